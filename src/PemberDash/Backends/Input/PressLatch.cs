namespace PemberDash.App.Backends.InputDevices;

/// <summary>
/// Turns what the window reports about one key or button into a held state that never loses a
/// press. The window reports the state at the end of its event handling, so a press and release
/// that both arrive within one (slow) frame leave no trace in it; the press is then known only from
/// the window's list of presses. Such a press is held for one frame, so the game sees it go down
/// and come up again like any other. A press seen while the last one still shows as held waits a
/// frame, so two quick clicks stay two clicks.
/// </summary>
internal sealed class PressLatch
{
    private bool pending;
    private bool heldLast;

    public bool Update(bool held, bool pressSeen)
    {
        if (pressSeen)
        {
            pending = true;
        }
        if (held)
        {
            pending = false;
        }
        else if (pending && !heldLast)
        {
            pending = false;
            held = true;
        }
        heldLast = held;
        return held;
    }
}
