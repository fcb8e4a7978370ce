namespace PemberDash.Engine.Input;

/// <summary>
/// One gamepad as the game sees it: connected or not, its name, 20 numbered buttons (0 to 19) and
/// 10 numbered axes (1 to 10). How a physical pad maps onto the numbers is <see cref="StandardPad"/>.
/// </summary>
public sealed class PadState
{
    public const int ButtonCount = 20;
    public const int AxisCount = 10;

    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly float[] axes = new float[AxisCount + 1];

    public bool Connected { get; set; }

    public string Name { get; set; } = "";

    /// <summary>Button b (0 to 19); false for any other number.</summary>
    public bool Button(int button) => button is >= 0 and < ButtonCount && buttons[button];

    /// <summary>Axis a (1 to 10); 0 for any other number.</summary>
    public float Axis(int axis) => axis is >= 1 and <= AxisCount ? axes[axis] : 0f;

    public void SetButton(int button, bool held)
    {
        if (button is >= 0 and < ButtonCount)
        {
            buttons[button] = held;
        }
    }

    /// <summary>Sets axis a (1 to 10), clamped to -1..1.</summary>
    public void SetAxis(int axis, float value)
    {
        if (axis is >= 1 and <= AxisCount)
        {
            axes[axis] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
        }
    }

    /// <summary>Every button released and every axis at rest; the connection stays.</summary>
    public void ClearControls()
    {
        Array.Clear(buttons);
        Array.Clear(axes);
    }

    public void CopyFrom(PadState other)
    {
        Connected = other.Connected;
        Name = other.Name;
        Array.Copy(other.buttons, buttons, ButtonCount);
        Array.Copy(other.axes, axes, axes.Length);
    }
}
