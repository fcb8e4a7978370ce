/*
 * Covers scene loading by index, by name, in the background and by reload, together with objects
 * kept across loads and template copies. TwoScenes registers builder callbacks on a headless host;
 * loading a scene runs its builder, whose Recorder components write labelled events to a journal
 * shared with the test. The tests then compare that journal, the active scene's name and lookups
 * through SceneObject.Find.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;

namespace PemberDash.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The setup callbacks give each Recorder its journal and label before it reports its creation;
    /// otherwise "track:created" could not appear under that label. The caller owns the returned
    /// host and has to dispose it.
    /// </summary>
    private static HeadlessHost TwoScenes(List<string> journal)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register(0, "Menu", _ => new SceneObject("MenuThing").AddComponent<Recorder>(r =>
        {
            r.Journal = journal;
            r.Label = "menu";
        }));
        host.World.Scenes.Register(1, "Track_01", _ => new SceneObject("TrackThing").AddComponent<Recorder>(r =>
        {
            r.Journal = journal;
            r.Label = "track";
        }));
        return host;
    }

    [Fact]
    public void LoadByIndexAndByNameReplacesTheSceneAtTheEndOfTheFrame()
    {
        var journal = new List<string>();
        // The load of index 7 at the end logs this error, so the host is told of it beforehand.
        using var host = TwoScenes(journal).ExpectErrors("Scene 'build index 7' is not registered.");
        host.World.Scenes.Load(0);
        // Outside a frame the load takes effect at once: Menu is active before any step.
        Assert.Equal("Menu", host.World.Scenes.ActiveName);
        host.Step();
        // Here the load is requested from inside OnFrame, in the middle of a frame, and the swap
        // must be complete when that Step returns.
        new SceneObject("Loader").AddComponent<LoadOnFrame>(l => l.Target = "Track_01");
        host.Step();
        Assert.Equal("Track_01", host.World.Scenes.ActiveName);
        Assert.Null(SceneObject.Find("MenuThing"));
        Assert.Contains("menu:destroyed", journal);
        Assert.NotNull(SceneObject.Find("TrackThing"));
        Assert.Equal(1, host.World.Scenes.Active!.BuildIndex);
        // An unregistered index gives false and a log entry, not an exception.
        Assert.False(host.World.Scenes.Load(7));
        Assert.True(host.World.Log.Contains("Scene 'build index 7' is not registered."));
    }

    [Fact]
    public void ReloadBuildsTheActiveSceneAfresh()
    {
        var journal = new List<string>();
        using var host = TwoScenes(journal);
        host.World.Scenes.Load("Track_01");
        var first = SceneObject.Find("TrackThing");
        host.World.Scenes.Reload();
        var second = SceneObject.Find("TrackThing");
        Assert.NotSame(first, second);
        Assert.True(first!.IsDestroyed);
        // One entry comes from Load and one from Reload, so the builder ran again and the old
        // object was not reused.
        Assert.Equal(2, journal.Count(j => j == "track:created"));
    }

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        var journal = new List<string>();
        using var host = TwoScenes(journal);
        host.World.Scenes.Load(0);
        var op = host.World.Scenes.LoadInBackground("Track_01")!;
        op.AllowSceneActivation = false;
        // With activation withheld, even twenty frames leave progress at 0.9, the operation
        // unfinished and Menu active.
        host.Step(20);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("Menu", host.World.Scenes.ActiveName);
        op.AllowSceneActivation = true;
        // One frame after permission is given is enough to finish the load and switch scenes.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Track_01", host.World.Scenes.ActiveName);
    }

    [Fact]
    public void KeptObjectsSurviveLoadsAndSceneObjectsWakeTogether()
    {
        var journal = new List<string>();
        using var host = TwoScenes(journal);
        host.World.Scenes.Register(2, "Wired", scene =>
        {
            // A gets its component before B exists. FoundB can be true only if OnCreated waits
            // until the builder has made all its objects.
            var a = new SceneObject("A");
            a.AddComponent<FindsB>();
            _ = new SceneObject("B");
        });
        host.World.Scenes.Load(0);
        var keeper = new SceneObject("Music");
        // Without this call the keeper would go with the Menu scene when Wired replaces it.
        SceneObject.KeepAcrossLoads(keeper);
        host.World.Scenes.Load("Wired");
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, SceneObject.Find("Music"));
        Assert.True(SceneObject.Find("A")!.GetComponent<FindsB>()!.FoundB);
    }

    [Fact]
    public void TemplateCopiesAreNamedCloneAndPrototypesStayOutOfScenes()
    {
        var journal = new List<string>();
        using var host = TwoScenes(journal);
        host.World.Scenes.Load(0);
        var template = new Template("Car_Red", root =>
        {
            root.Tag = "Car";
            new SceneObject("camTarget", root).Transform.LocalPosition = new Vector3(0, 2, -4);
            root.AddComponent<Recorder>(r =>
            {
                r.Journal = journal;
                r.Label = "car";
            });
        });
        // The prototype is built once and then reused. Building it neither raises the creation
        // event nor makes it findable by name; both belong to the copies.
        var proto = template.Prototype;
        Assert.Same(proto, template.Prototype);
        Assert.DoesNotContain("car:created", journal);
        Assert.Null(SceneObject.Find("Car_Red"));
        var copy = template.Instantiate(new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Equal("Car_Red(Clone)", copy.Name);
        Assert.Contains("car:created", journal);
        // The child's offset (0, 2, -4) adds to the copy's position (5, 0, 0), giving (5, 2, -4).
        Assert.Equal(new Vector3(5, 2, -4), copy.FindChild("camTarget")!.Transform.Position);
        var parent = new SceneObject("Grid");
        parent.Transform.Position = new Vector3(0, 0, 10);
        // A copy made under a parent sits at local zero, so its world position is the parent's (0,
        // 0, 10).
        var child = template.Instantiate(parent.Transform);
        Assert.Equal(new Vector3(0, 0, 10), child.Transform.Position);
        Assert.Same(parent.Transform, child.Transform.Parent);
    }

    private sealed class LoadOnFrame : Behaviour
    {
        public string Target { get; set; } = "";

        protected internal override void OnFrame() => World.Scenes.Load(Target);
    }

    private sealed class FindsB : Behaviour
    {
        public bool FoundB { get; private set; }

        /// <summary>
        /// The search result is fixed at the moment of creation, so a B that appears later would
        /// not change it.
        /// </summary>
        protected internal override void OnCreated() => FoundB = SceneObject.Find("B") is not null;
    }
}
