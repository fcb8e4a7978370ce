namespace PemberDash.App.Backends.InputDevices;

/// <summary>
/// Keeps every key press of a slow frame, in order. The window reports which keys are down when it
/// looks, and separately every press since it last looked; a key pressed and let go in between is
/// only in the second list. Such taps wait in line and reach the game one a frame, each held for
/// one frame with a frame up before the same key goes down again, so three quick presses of an
/// arrow move three times and a Return typed after them comes after them.
/// </summary>
internal sealed class KeyTaps
{
    /// <summary>Taps beyond this many waiting are dropped: a long stall is not replayed for seconds.</summary>
    public const int MaxWaiting = 32;

    private readonly List<int> waiting = new();
    private readonly bool[] downLast;
    private readonly bool[] heldLast;
    private readonly bool[] modifier;

    /// <param name="keys">How many keys there are.</param>
    /// <param name="isModifier">Shift, Control, Alt and the like: a tap of one goes down with the key tapped after it, so a quick Alt+Enter stays a chord.</param>
    public KeyTaps(int keys, Func<int, bool>? isModifier = null)
    {
        downLast = new bool[keys];
        heldLast = new bool[keys];
        modifier = Enumerable.Range(0, keys).Select(k => isModifier?.Invoke(k) ?? false).ToArray();
    }

    /// <summary>
    /// From the keys held now and the keys pressed since the last frame (in order), fills what the
    /// game sees as held this frame.
    /// </summary>
    public void Update(ReadOnlySpan<bool> held, IReadOnlyList<int> pressed, Span<bool> down)
    {
        for (var i = 0; i < pressed.Count; i++)
        {
            var key = pressed[i];
            // A key held now was pressed last by the press that holds it; any earlier press of it
            // in the list was a tap of its own.
            if (held[key] && LastIndexOf(pressed, key) == i)
            {
                continue;
            }
            if (waiting.Count < MaxWaiting)
            {
                waiting.Add(key);
            }
        }
        held.CopyTo(down);
        // The oldest tap goes down, once its key has been up for a frame; taps of a key being held
        // wait for it to come up, without holding back the taps of other keys.
        for (var i = 0; i < waiting.Count; i++)
        {
            var key = waiting[i];
            if (held[key])
            {
                continue;
            }
            if (!downLast[key])
            {
                down[key] = true;
                waiting.RemoveAt(i);
                // Modifiers tapped just before a key go down with it.
                while (modifier[key] && i < waiting.Count && !held[waiting[i]] && !downLast[waiting[i]] && !down[waiting[i]])
                {
                    key = waiting[i];
                    down[key] = true;
                    waiting.RemoveAt(i);
                }
            }
            break;
        }
        for (var i = 0; i < pressed.Count; i++)
        {
            var key = pressed[i];
            if (!modifier[key] && down[key] && !downLast[key])
            {
                KeepModifiersLetGo(held, down);
                break;
            }
        }
        down.CopyTo(downLast);
        held.CopyTo(heldLast);
    }

    /// <summary>
    /// A key pressed in a frame in which a modifier held the frame before was let go: the window
    /// cannot say which came first, and a quick Alt+Enter on a slow machine is just that (Alt seen
    /// held, then Enter tapped and Alt let go before the next look). The modifier stays down for
    /// the frame the key goes down in, so the chord stays a chord.
    /// </summary>
    private void KeepModifiersLetGo(ReadOnlySpan<bool> held, Span<bool> down)
    {
        for (var m = 0; m < modifier.Length; m++)
        {
            if (modifier[m] && heldLast[m] && !held[m])
            {
                down[m] = true;
            }
        }
    }

    private static int LastIndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] == value)
            {
                return i;
            }
        }
        return -1;
    }
}
