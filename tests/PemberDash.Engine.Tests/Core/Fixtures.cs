/*
 * Supplies the world and the witness used by the tests of hook order. Fixture opens a headless
 * host with a scene loaded, and Recorder turns each hook call into a labelled line. Recorders
 * given the fixture's Journal write to one list, so the order of calls across components can be
 * compared directly.
 */
using PemberDash.Engine;
using PemberDash.Engine.Hosting;

namespace PemberDash.Engine.Tests.Core;

/// <summary>A headless world with one empty scene loaded, and a shared event journal.</summary>
internal sealed class Fixture : IDisposable
{
    public Fixture(float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(frameSeconds: frameSeconds);
        World.Scenes.Register(0, "Empty", _ => { });
        World.Scenes.Register(1, "Other", _ => { });
        World.Scenes.Load(0);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public List<string> Journal { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Ends the world too, which is when error lines that no test declared are raised as an
    /// exception.
    /// </summary>
    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every lifecycle call into a journal.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Assign a shared list in AddComponent's callback; set any later, it misses the created and
    /// enabled lines, which go to this private list.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "r";

    public int Frames { get; private set; }

    public int PhysicsSteps { get; private set; }

    protected internal override void OnCreated() => Journal.Add(Label + ":created");

    protected internal override void OnEnabled() => Journal.Add(Label + ":enabled");

    protected internal override void OnStarted() => Journal.Add(Label + ":started");

    protected internal override void OnFrame()
    {
        Frames++;
        Journal.Add(Label + ":frame");
    }

    protected internal override void OnPhysicsStep()
    {
        PhysicsSteps++;
        Journal.Add(Label + ":physics");
    }

    protected internal override void OnAfterFrame() => Journal.Add(Label + ":after");

    protected internal override void OnDisabled() => Journal.Add(Label + ":disabled");

    protected internal override void OnDestroyed() => Journal.Add(Label + ":destroyed");
}
