using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Routines;
using PemberDash.Engine.Scenes;
using PemberDash.Engine.Services;
using PemberDash.Engine.Settings;
using PemberDash.Engine.Timing;

namespace PemberDash.Engine;

/// <summary>
/// One running game: its scenes, clocks, routines, stored settings, log, random source, platform
/// systems and services. A world runs on one thread; everything static in the game lives in the
/// world's own store (<see cref="WorldStatic{T}"/>) and is reached through the world current on
/// that thread, so several worlds can run side by side and none outlives its world.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic]
    private static World? current;

    private readonly List<IWorldSystem> systems = new();
    private IWorldSystem[] systemsInOrder = [];
    private readonly Dictionary<Template, SceneObject> prototypes = new();
    private float physicsAccumulator;
    private bool disposed;

    public World(IStoredSettings? settings = null, int? seed = null)
    {
        Settings = settings ?? new MemoryStoredSettings();
        Random = new GameRandom(seed);
        Clock = new GameClock();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        TimedCalls = new TimedCalls(this);
        Hooks = new HookLists();
        Destroyer = new Destroyer(this);
        MakeCurrent();
    }

    /// <summary>The world of this thread.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is current on this thread.");

    public static World? CurrentOrNull => current;

    public GameClock Clock { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public TimedCalls TimedCalls { get; }

    public IStoredSettings Settings { get; set; }

    public LogBook Log { get; } = new();

    public GameRandom Random { get; }

    public MainThreadQueue MainThread { get; } = new();

    public ServiceRegistry Services { get; } = new();

    /// <summary>The physics world, once something made one.</summary>
    public IPhysicsStepper? Physics { get; set; }

    /// <summary>The most physics steps one frame may run; the rest of a slow frame is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>
    /// Raised on the disposing thread once a world has been torn down, with its log still readable:
    /// where a harness looks back over what the world went through (the tests check its error lines).
    /// </summary>
    public static event Action<World>? Ended;

    /// <summary>Raised between the after-frame hooks and the end-of-frame routines: the host draws here.</summary>
    public event Action<World>? Render;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Physics steps run by the last frame.</summary>
    public int LastFramePhysicsSteps { get; private set; }

    /// <summary>Wall-clock seconds the last frame spent in the physics world's steps (contacts included).</summary>
    public double LastFramePhysicsSeconds { get; private set; }

    /// <summary>The game asked to close (a Quit button); the window or headless loop ends after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>What the process reports when the loop closes: 0, or what the quit asked for.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Asks the loop that runs this world to close it, with the exit code the process should end with.</summary>
    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    internal HookLists Hooks { get; }

    /// <summary>The values of the game's statics for this world.</summary>
    internal WorldStatics Statics { get; } = new();

    internal Destroyer Destroyer { get; }

    public void MakeCurrent() => current = this;

    /// <summary>Makes this world current for a while, restoring the previous one after.</summary>
    public IDisposable Enter()
    {
        var previous = current;
        current = this;
        return new Restore(previous);
    }

    public void AddSystem(IWorldSystem system)
    {
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        systemsInOrder = systems.ToArray();
    }

    public T? FindSystem<T>()
        where T : class, IWorldSystem => systems.OfType<T>().FirstOrDefault();

    /// <summary>Runs one frame of the given real length in seconds.</summary>
    public void Step(float frameSeconds)
    {
        var previous = current;
        current = this;
        InFrame = true;
        try
        {
            RunFrame(MathF.Max(0f, frameSeconds));
        }
        finally
        {
            InFrame = false;
            current = previous;
        }
    }

    private void RunFrame(float dt)
    {
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = dt;
        clock.RealTime += dt;
        var scaled = dt * clock.TimeScale;
        clock.DeltaTime = scaled;
        clock.Time += scaled;

        MainThread.Drain();
        var frameSystems = systemsInOrder;
        foreach (var system in frameSystems)
        {
            try
            {
                system.BeginFrame(this);
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error(system.GetType().Name, e);
            }
        }
        Scenes.AdvanceBackground();
        Hooks.ProcessStarts();

        RunPhysics(MathF.Min(scaled, clock.MaximumDeltaTime));
        clock.DeltaTime = scaled;

        Hooks.RunFrame();
        Routines.ResumeFrame();
        TimedCalls.Run();
        Hooks.RunAfterFrame();

        if (Render is { } render)
        {
            try
            {
                render(this);
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error("render", e);
            }
        }
        Routines.ResumeEndOfFrame();
        foreach (var system in systemsInOrder)
        {
            try
            {
                system.EndFrame(this);
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error(system.GetType().Name, e);
            }
        }
        Destroyer.Flush();
        Scenes.ApplyPending();
        Hooks.Compact();
    }

    private void RunPhysics(float scaled)
    {
        var clock = Clock;
        var step = clock.FixedDeltaTime;
        physicsAccumulator += scaled;
        var steps = 0;
        long physicsTicks = 0;
        clock.InPhysicsStep = true;
        clock.DeltaTime = step;
        while (physicsAccumulator >= step - 1e-6f && step > 0f)
        {
            if (steps == MaxPhysicsStepsPerFrame)
            {
                // Too far behind: drop the rest instead of spiralling.
                physicsAccumulator = 0f;
                break;
            }
            Hooks.RunPhysics();
            if (Physics is { } physics)
            {
                var began = System.Diagnostics.Stopwatch.GetTimestamp();
                try
                {
                    physics.Step(step);
                }
                catch (Exception e)
                {
                    Diagnostics.Log.Error("physics", e);
                }
                physicsTicks += System.Diagnostics.Stopwatch.GetTimestamp() - began;
            }
            Routines.ResumeAfterPhysicsStep();
            clock.FixedTime += step;
            physicsAccumulator -= step;
            steps++;
        }
        clock.InPhysicsStep = false;
        LastFramePhysicsSteps = steps;
        LastFramePhysicsSeconds = physicsTicks / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    internal SceneObject Prototype(Template template)
    {
        if (!prototypes.TryGetValue(template, out var proto))
        {
            proto = template.BuildDetached();
            prototypes[template] = proto;
        }
        return proto;
    }

    /// <summary>The first active component of this type in the loaded scenes.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        foreach (var obj in Scenes.ActiveObjects())
        {
            var c = obj.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    public List<T> FindComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var obj in Scenes.ActiveObjects())
        {
            list.AddRange(obj.GetComponents<T>());
        }
        return list;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        // The world's objects end with it: their destroyed hooks run, so nothing that outlives the
        // world on this thread (a manager's static instance) can take it for a live object.
        using (Enter())
        {
            try
            {
                Scenes.UnloadAll();
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error("unloading the scenes", e);
            }
        }
        foreach (var s in systems.OfType<IDisposable>())
        {
            s.Dispose();
        }
        foreach (var s in Services.All.OfType<IDisposable>())
        {
            s.Dispose();
        }
        (Settings as IDisposable)?.Dispose();
        // Last, so destroyed hooks above could still clear their instances.
        Statics.Clear();
        Log.Dispose();
        if (current == this)
        {
            current = null;
        }
        Ended?.Invoke(this);
    }

    private sealed class Restore(World? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }
}
