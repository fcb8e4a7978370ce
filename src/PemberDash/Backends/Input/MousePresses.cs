using PemberDash.Engine.Diagnostics;

namespace PemberDash.App.Backends.InputDevices;

/// <summary>
/// Mouse presses straight from the desktop, next to the window's own mouse state: the window only
/// knows whether a button is down when it looks, so a click shorter than a frame would be lost.
/// </summary>
internal abstract class MousePresses : IDisposable
{
    /// <summary>The buttons (bit 0 left, 1 right, 2 middle) pressed since the last call.</summary>
    public abstract int Take();

    /// <summary>
    /// Where on the desktop the pointer was when the last presses were taken, or null where the
    /// desktop does not say. The window hears of pointer moves on its own connection, which can
    /// lag behind the press on a busy machine: a click just after a move would land where the
    /// pointer used to be.
    /// </summary>
    public virtual System.Numerics.Vector2? PressedAt => null;

    public virtual void Dispose()
    {
    }

    /// <summary>The desktop's own press reports, or null (with a log line) where there are none to read.</summary>
    public static MousePresses? Open()
    {
        if (OperatingSystem.IsWindows())
        {
            return new WindowsMousePresses();
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (X11MousePresses.TryOpen(out var x11, out var why))
            {
                return x11;
            }
            Log.Info($"Mouse clicks shorter than a frame may be missed: {why}.");
        }
        return null;
    }
}
