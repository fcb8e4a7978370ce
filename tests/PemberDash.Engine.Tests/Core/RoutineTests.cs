/*
 * Exercises routines and timed calls on a behaviour: waits, nesting, starting and stopping by
 * name, and what ends them. Each test attaches a Runner to a new object, starts iterators on it
 * and advances the world with Fixture.Step, so elapsed time is the frame length times the number
 * of steps. The iterators leave traces in counters or lists, and the assertions compare those
 * traces before and after a stop, a pause or a deactivation.
 */
using System.Collections;
using PemberDash.Engine;
using PemberDash.Engine.Routines;

namespace PemberDash.Engine.Tests.Core;

public class RoutineTests
{
    [Fact]
    public void ScaledWaitNeverEndsAtTimeScaleZeroWhileARealWaitDoes()
    {
        using var f = new Fixture(frameSeconds: 0.1f);
        var r = new SceneObject("R").AddComponent<Runner>();
        f.Step();
        r.StartRoutine(r.Mark(Wait.Seconds(0.5f), "scaled"));
        r.StartRoutine(r.Mark(Wait.RealSeconds(0.5f), "real"));
        f.World.Clock.TimeScale = 0f;
        // Ten frames of 0.1 s carry the real wait past 0.5 s, while scaled time stands still at
        // scale 0.
        f.Step(10);
        Assert.Equal(["real"], r.Marks);
        f.World.Clock.TimeScale = 1f;
        // Six frames give 0.6 s of scaled time, one frame more than the 0.5 s wait needs, so float
        // rounding can't decide the result.
        f.Step(6);
        Assert.Equal(["real", "scaled"], r.Marks);
    }

    [Fact]
    public void StopByNameStopsOnlyThatName()
    {
        using var f = new Fixture();
        var r = new SceneObject("R").AddComponent<Runner>();
        r.StartRoutine("Ticker", "a");
        r.StartRoutine(r.Other());
        f.Step(2);
        r.StopRoutine("Ticker");
        // The counts are taken after the stop, so the test doesn't depend on how many ticks the
        // first frames produced.
        var ticks = r.Ticks;
        var others = r.OtherTicks;
        f.Step(3);
        Assert.Equal(ticks, r.Ticks);
        // Other adds one after each resume, so three frames add exactly 3 and show that it
        // outlived the stop of Ticker.
        Assert.Equal(others + 3, r.OtherTicks);
        // Other was started from an enumerator and not by name, so the name has to be matched to
        // the iterator method.
        r.StopRoutine("Other");
        f.Step();
        Assert.Equal(others + 3, r.OtherTicks);
    }

    [Fact]
    public void EndOfFrameWaitRunsAfterRendering()
    {
        using var f = new Fixture();
        var order = new List<string>();
        f.World.Render += _ => order.Add("render");
        var r = new SceneObject("R").AddComponent<Runner>();
        r.StartRoutine(EndOfFrame(order));
        f.Step();
        Assert.Equal(["render", "end of frame"], order);
    }

    [Fact]
    public void NestedRoutinesAndWaitsOnOtherRoutinesResumeTheParent()
    {
        using var f = new Fixture(frameSeconds: 0.1f);
        var r = new SceneObject("R").AddComponent<Runner>();
        var log = new List<string>();
        r.StartRoutine(Parent(r, log));
        // Twenty frames make 2 s, well beyond the 0.2 s and 0.3 s waits that the parent sits
        // through one after the other.
        f.Step(20);
        Assert.Equal(["parent", "child", "child done", "awaited", "awaited done", "parent done"], log);
    }

    [Fact]
    public void StartByNameTakesOneArgumentAndUnknownNamesAreLogged()
    {
        using var f = new Fixture();
        var r = new SceneObject("R").AddComponent<Runner>();
        r.StartRoutine("Ticker", "x");
        // No frame has been stepped yet, so StartRoutine itself must have run Ticker up to its
        // first yield.
        Assert.Equal("x", r.LastArgument);
        Assert.Null(r.StartRoutine("Nope"));
        Assert.True(f.World.Log.Contains("Routine 'Nope' was not found"));
    }

    [Fact]
    public void DeactivatingTheOwnerStopsItsRoutines()
    {
        using var f = new Fixture();
        var r = new SceneObject("R").AddComponent<Runner>();
        r.StartRoutine("Ticker", "a");
        f.Step(2);
        r.SceneObject.SetActive(false);
        f.Step(2);
        r.SceneObject.SetActive(true);
        // Ticks is read after the object is active again; if reactivation resumed the old routine,
        // the next two frames would raise it.
        var ticks = r.Ticks;
        f.Step(2);
        Assert.Equal(ticks, r.Ticks);
    }

    [Fact]
    public void TimedCallsFireAfterTheDelayRepeatStopAtScaleZeroAndCancel()
    {
        using var f = new Fixture(frameSeconds: 0.1f);
        var r = new SceneObject("R").AddComponent<Runner>();
        // The first call is due at 0.25 s and the next 0.5 s later. So nothing has fired at 0.2 s,
        // one call at 0.3 s, and the second, due at 0.75 s, by 0.8 s.
        r.CallRepeating("Count", 0.25f, 0.5f);
        f.Step(2);
        Assert.Equal(0, r.Calls);
        f.Step(1);
        Assert.Equal(1, r.Calls);
        f.Step(5);
        Assert.Equal(2, r.Calls);
        f.World.Clock.TimeScale = 0f;
        // Twenty frames at scale 0 add no scaled time, so the call doesn't fire but stays pending.
        f.Step(20);
        Assert.Equal(2, r.Calls);
        f.World.Clock.TimeScale = 1f;
        Assert.True(r.IsCallPending("Count"));
        r.CancelCall("Count");
        f.Step(20);
        Assert.Equal(2, r.Calls);
        r.CallLater("Count", 0.1f);
        f.Step(3);
        Assert.Equal(3, r.Calls);
        // A single call leaves the pending list once it has fired, unlike the repeating one above.
        Assert.False(r.IsCallPending("Count"));
    }

    private static IEnumerator EndOfFrame(List<string> order)
    {
        yield return Wait.EndOfFrame;
        order.Add("end of frame");
    }

    private static IEnumerator Parent(Runner r, List<string> log)
    {
        log.Add("parent");
        // Yielding a bare enumerator runs it as a nested routine; the parent goes on only after
        // "child done".
        yield return Child(log);
        // Awaited logs its first entry on being started, before the parent yields on the returned
        // handle to wait for its end.
        var awaited = r.StartRoutine(Awaited(log));
        yield return awaited;
        log.Add("parent done");
    }

    private static IEnumerator Child(List<string> log)
    {
        log.Add("child");
        yield return Wait.Seconds(0.2f);
        log.Add("child done");
    }

    private static IEnumerator Awaited(List<string> log)
    {
        log.Add("awaited");
        yield return Wait.Seconds(0.3f);
        log.Add("awaited done");
    }

    private sealed class Runner : Behaviour
    {
        public List<string> Marks { get; } = new();

        public int Ticks { get; private set; }

        public int OtherTicks { get; private set; }

        public int Calls { get; private set; }

        public string? LastArgument { get; private set; }

        public IEnumerator Mark(Wait wait, string mark)
        {
            yield return wait;
            Marks.Add(mark);
        }

        public IEnumerator Ticker(string argument)
        {
            LastArgument = argument;
            // The loop has no exit, so Ticker ends only by being stopped. It counts before
            // yielding, which makes the start itself the first tick, whereas Other counts after
            // its yield.
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public IEnumerator Other()
        {
            while (true)
            {
                yield return null;
                OtherTicks++;
            }
        }

        public void Count() => Calls++;
    }
}
