using System.Runtime.InteropServices;

namespace PemberDash.App.Backends.InputDevices;

/// <summary>On Windows: the system's "pressed since last asked" bit of each mouse button.</summary>
internal sealed partial class WindowsMousePresses : MousePresses
{
    private static readonly int[] Buttons = [0x01, 0x02, 0x04];

    public override int Take()
    {
        var mask = 0;
        for (var i = 0; i < Buttons.Length; i++)
        {
            if ((GetAsyncKeyState(Buttons[i]) & 1) != 0)
            {
                mask |= 1 << i;
            }
        }
        return mask;
    }

    [LibraryImport("user32.dll")]
    private static partial short GetAsyncKeyState(int key);
}
