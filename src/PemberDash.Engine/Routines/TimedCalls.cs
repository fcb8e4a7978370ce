/*
 * Keeps a list of delayed calls and fires the due ones each time Run is called, reading the
 * world's scaled clock. Add stores an absolute due time; Cancel and Run only flag entries, and the
 * sweep at the end of Run is what removes them. The list therefore never shrinks while Run walks
 * it, and an invoked method may add or cancel calls freely.
 */
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Routines;

/// <summary>Calls by method name after a delay, then optionally every period, in scaled time.</summary>
public sealed class TimedCalls
{
    private readonly World world;
    private readonly List<Entry> entries = new();

    internal TimedCalls(World world)
    {
        this.world = world;
    }

    internal void Add(Behaviour owner, string method, float delay, float period)
    {
        entries.Add(new Entry(owner, method, world.Clock.Time + MathF.Max(0f, delay), period));
    }

    internal void Cancel(Behaviour owner, string? method)
    {
        foreach (var e in entries)
        {
            if (e.Owner == owner && (method is null || e.Method == method))
            {
                e.Cancelled = true;
            }
        }
    }

    internal bool IsPending(Behaviour owner, string method) =>
        entries.Any(e => !e.Cancelled && e.Owner == owner && e.Method == method);

    internal void Run()
    {
        var now = world.Clock.Time;
        // Calls added by an invoked method lie past this count and wait for the next Run, even
        // with zero delay.
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Cancelled)
            {
                continue;
            }
            if (e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            // An inactive owner's call stays in the list and fires on the first Run after it
            // becomes active again.
            if (now < e.DueAt || !e.Owner.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            if (e.Period > 0f)
            {
                // With due time 1.0 and period 0.5, running at 1.2 gives 1.5, which keeps the
                // rhythm; running at 2.3 gives 2.8.
                e.DueAt += e.Period;
                if (e.DueAt <= now)
                {
                    // A long frame fires a repeating call once, not in a burst.
                    e.DueAt = now + e.Period;
                }
            }
            else
            {
                // Flagged before the call, so the method sees itself as no longer pending and can
                // schedule itself again.
                e.Cancelled = true;
            }
            try
            {
                Messages.Invoke(e.Owner, e.Method, null);
            }
            catch (Exception ex)
            {
                Log.Error($"timed call {e.Method}", ex);
            }
        }
        entries.RemoveAll(x => x.Cancelled);
    }

    private sealed class Entry(Behaviour owner, string method, float dueAt, float period)
    {
        public Behaviour Owner { get; } = owner;

        public string Method { get; } = method;

        public float DueAt { get; set; } = dueAt;

        public float Period { get; } = period;

        public bool Cancelled { get; set; }
    }
}
