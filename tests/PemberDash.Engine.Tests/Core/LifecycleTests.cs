/*
 * Pins down when the engine calls a Behaviour's hooks and when objects come and go. The usual path
 * is to open a Fixture, attach a Recorder, step a known number of frames and compare the journal
 * or the counters. Objects join the fixture's world without naming it, so the fixture must exist
 * first. Created and enabled lines appear as soon as an active object gets its component, while
 * started and the frame hooks wait for a step.
 */
using PemberDash.Engine;

namespace PemberDash.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void CreatedEnabledStartedThenFrameHooksInOrder()
    {
        // Frames of 0.02 seconds give exactly one physics step each; at the default 1/60 the first
        // frame would be too short for one.
        using var f = new Fixture(frameSeconds: 0.02f);
        var r = new SceneObject("A").AddComponent<Recorder>(x => x.Journal = f.Journal);
        Assert.Equal(["r:created", "r:enabled"], f.Journal);
        f.Step();
        Assert.Equal(["r:created", "r:enabled", "r:started", "r:physics", "r:frame", "r:after"], f.Journal);
        Assert.Equal(LifeState.Started, r.State);
    }

    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.01f, 2, 1)]
    [InlineData(0.05f, 1, 2)]
    [InlineData(0.1f, 1, 5)]
    public void PhysicsStepsFollowTheFrameTime(float frameSeconds, int frames, int expectedSteps)
    {
        // The rows fit a physics step of 0.02 seconds with the remainder carried over: two frames
        // of 0.01 make one step, and one of 0.05 makes two.
        using var f = new Fixture(frameSeconds);
        var r = new SceneObject("A").AddComponent<Recorder>();
        f.Step(frames);
        Assert.Equal(expectedSteps, r.PhysicsSteps);
    }

    [Fact]
    public void ASlowFrameCatchesUpOnlyToTheCap()
    {
        using var f = new Fixture(frameSeconds: 5f);
        var r = new SceneObject("A").AddComponent<Recorder>();
        f.Step();
        Assert.Equal(f.World.MaxPhysicsStepsPerFrame, r.PhysicsSteps);
        // Back at one step's worth of time, the next frame must add just one step. The part of the
        // 5 seconds beyond the cap is dropped, not owed to later frames.
        f.Host.FrameSeconds = 0.02f;
        f.Step();
        Assert.Equal(f.World.MaxPhysicsStepsPerFrame + 1, r.PhysicsSteps);
    }

    [Fact]
    public void AComponentCreatedDuringAFrameStartsInTheNext()
    {
        using var f = new Fixture();
        Recorder? late = null;
        // The late object is made inside another component's OnFrame, so its created and enabled
        // hooks run in mid-frame while its start is held over to the next step.
        new SceneObject("Spawner").AddComponent<Spawner>(s => s.OnSpawn = () => late = new SceneObject("Late").AddComponent<Recorder>(x => x.Journal = f.Journal));
        f.Step();
        Assert.NotNull(late);
        Assert.Equal(["r:created", "r:enabled"], f.Journal);
        f.Step();
        // Physics lines are left out because at 1/60 of a second they don't fall in every frame.
        Assert.Equal(["r:created", "r:enabled", "r:started", "r:frame", "r:after"], f.Journal.Where(x => !x.EndsWith("physics")).ToList());
    }

    [Fact]
    public void DeactivationPropagatesAndWakesInactiveChildrenOnFirstActivation()
    {
        using var f = new Fixture();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent);
        child.SetActive(false);
        var r = child.AddComponent<Recorder>(x => x.Journal = f.Journal);
        // On an inactive object even OnCreated waits, so nothing is written until the first
        // activation.
        Assert.Empty(f.Journal);
        child.SetActive(true);
        Assert.Equal(["r:created", "r:enabled"], f.Journal);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal("r:disabled", f.Journal[^1]);
        // Stepped while the parent is off, so that the final count of 1 can only come from the
        // step after reactivation.
        f.Step();
        Assert.DoesNotContain("r:frame", f.Journal);
        parent.SetActive(true);
        f.Step();
        Assert.Contains("r:started", f.Journal);
        Assert.Contains("r:frame", f.Journal);
        Assert.Equal(1, r.Frames);
    }

    [Fact]
    public void DisabledBehaviourSkipsHooksAndStartsWhenEnabled()
    {
        using var f = new Fixture();
        var r = new SceneObject("A").AddComponent<Recorder>(x =>
        {
            x.Journal = f.Journal;
            x.Enabled = false;
        });
        f.Step(2);
        // A disabled behaviour on an active object is still created; only enabling and all that
        // follows it wait. An inactive object holds back creation as well.
        Assert.Equal(["r:created"], f.Journal);
        r.Enabled = true;
        f.Step();
        Assert.Equal(["r:created", "r:enabled", "r:started"], f.Journal.Take(3));
    }

    [Fact]
    public void DestroyedObjectsGoAtTheEndOfTheFrame()
    {
        using var f = new Fixture();
        var obj = new SceneObject("Doomed");
        var child = new SceneObject("Kid", obj);
        var r = child.AddComponent<Recorder>(x => x.Journal = f.Journal);
        f.Step();
        // Destroy only marks the object: it can still be found until the next step ends, and then
        // its child and their components go with it.
        SceneObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        Assert.NotNull(SceneObject.Find("Doomed"));
        f.Step();
        Assert.True(obj.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Assert.Null(SceneObject.Find("Doomed"));
        // A component is told it is disabled before it is told it is destroyed.
        Assert.Equal(["r:disabled", "r:destroyed"], f.Journal.TakeLast(2));
    }

    [Fact]
    public void DelayedDestructionWaitsScaledTime()
    {
        using var f = new Fixture(frameSeconds: 0.1f);
        var obj = new SceneObject("Later");
        SceneObject.Destroy(obj, 0.35f);
        // Three frames of 0.1 reach 0.3, short of 0.35; the fourth reaches 0.4 and passes it.
        f.Step(3);
        Assert.False(obj.IsDestroyed);
        f.Step(1);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        using var f = new Fixture();
        // Declared before the failure, since disposing the fixture would otherwise fail the test
        // over these logged errors.
        f.World.ExpectErrors("Thrower on 'Bad' failed in its frame");
        new SceneObject("Bad").AddComponent<Thrower>();
        var r = new SceneObject("Good").AddComponent<Recorder>();
        f.Step(2);
        // The failing object was added first, so two frames here show that its exception stops
        // neither the rest of the frame nor the next one.
        Assert.Equal(2, r.Frames);
        Assert.True(f.World.Log.Contains("Thrower on 'Bad' failed in its frame"));
    }

    [Fact]
    public void FindByNameTagAndType()
    {
        using var f = new Fixture();
        var a = new SceneObject("Car") { Tag = "Car" };
        var b = new SceneObject("Car2") { Tag = "Car" };
        var hidden = new SceneObject("Hidden") { Tag = "Car" };
        hidden.SetActive(false);
        new SceneObject("Child", a).AddComponent<Recorder>();
        Assert.Same(a, SceneObject.Find("Car"));
        Assert.Null(SceneObject.Find("Hidden"));
        // The inactive object carries the same tag but is left out, and the others come in order
        // of creation.
        Assert.Equal([a, b], SceneObject.FindAllWithTag("Car"));
        Assert.NotNull(f.World.FindComponent<Recorder>());
        Assert.Same(a.FindChild("Child"), a.GetComponentInChildren<Recorder>()!.SceneObject);
    }

    [Fact]
    public void DisposingAWorldDestroysItsObjectsKeptOnesIncluded()
    {
        var journal = new List<string>();
        // Held without a using, because the test ends the world itself and then looks at what
        // became of the objects.
        var f = new Fixture();
        var scene = new SceneObject("InScene").AddComponent<Recorder>(r => r.Journal = journal);
        var kept = new SceneObject("Kept");
        kept.AddComponent<Recorder>(r =>
        {
            r.Journal = journal;
            r.Label = "kept";
        });
        SceneObject.KeepAcrossLoads(kept);
        f.Step();
        f.Dispose();
        Assert.True(scene.IsDestroyed);
        Assert.True(kept.IsDestroyed);
        Assert.Contains("r:destroyed", journal);
        Assert.Contains("kept:destroyed", journal);
    }

    private sealed class Spawner : Behaviour
    {
        public Action? OnSpawn { get; set; }

        protected internal override void OnFrame()
        {
            OnSpawn?.Invoke();
            // Cleared so that it fires in one frame only; otherwise the next step would add a
            // second recorder's lines to the journal.
            OnSpawn = null;
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
