using System.Diagnostics;
using System.Numerics;
using PemberDash.Content.Chase;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Game.Chase;

namespace PemberDash.Bench;

/// <summary>
/// One chase frame with 50, 150 and 300 chasers closing in on the player (the real chaser templates,
/// made tough enough to last): the whole headless frame, the physics step on its own (the trigger
/// contacts of every car, timed alone, so without the teleports of the moved cars), and what is
/// left for the chase logic (driving, feelers, steering, animations, light bars): an upper bound.
/// The last line makes every car follow the ground with its own rays instead of the ground plane.
/// </summary>
public static class ChaseBench
{
    private const int Warmup = 180;
    private const int Frames = 600;

    public static void Run(string[] args)
    {
        Console.WriteLine("chasers | frame median / p95 (ms) | physics step (ms) | chase logic per frame (ms) | goal: 300 chasers within 2 ms of logic");
        // A first pass warms the code up; each line is the best of three runs, to keep a busy machine's noise out.
        Run(50, groundRays: false);
        foreach (var n in new[] { 50, 150, 300 })
        {
            Best(n, groundRays: false);
        }
        Best(300, groundRays: true);
    }

    private static void Best(int chasers, bool groundRays)
    {
        var best = Enumerable.Range(0, 3).Select(_ => Run(chasers, groundRays)).MinBy(r => r.Logic);
        var label = groundRays ? $"{chasers} + ground rays" : chasers.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"{label,18} | {best.Median,6:F2} / {best.P95,6:F2} | {best.Physics,6:F2} x {best.StepsPerFrame:F2} | {best.Logic,6:F2} | {best.Alive} cars chasing");
    }

    private static (double Median, double P95, double Physics, double StepsPerFrame, double Logic, int Alive) Run(int chasers, bool groundRays)
    {
        using var host = new HeadlessHost(frameSeconds: 1f / 60f, seed: 7);
        var world = host.World;
        using var scope = world.Enter();
        KestGameController? controller = null;
        world.Scenes.Register("ChaseBench", _ => controller = Build(groundRays));
        world.Scenes.Load("ChaseBench");
        host.Step();
        controller!.StartGame();
        controller.playerObject!.health = 1e9f;
        var random = new Random(3);
        var templates = ChaseCars.Chasers;
        for (var i = 0; i < chasers; i++)
        {
            var angle = random.NextSingle() * 360f;
            var distance = 20f + random.NextSingle() * 70f;
            var position = Vector3.Transform(Vector3.UnitZ * distance, Rotations.FromEuler(0f, angle, 0f));
            var car = templates[i % templates.Count].Instantiate(position, Rotations.FromEuler(0f, random.NextSingle() * 360f, 0f));
            car.GetComponent<KestCar>()!.health = 1e9f;
        }
        host.Step(Warmup);

        var samples = new double[Frames];
        var physicsSteps = 0;
        for (var i = 0; i < Frames; i++)
        {
            var sw = Stopwatch.StartNew();
            world.Step(host.FrameSeconds);
            samples[i] = sw.Elapsed.TotalMilliseconds;
            physicsSteps += world.LastFramePhysicsSteps;
        }
        Array.Sort(samples);
        var median = samples[Frames / 2];
        var p95 = samples[(int)(Frames * 0.95)];

        var physics = PhysicsWorld.Of(world);
        const int steps = 100;
        var psw = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++)
        {
            physics.Step(world.Clock.FixedDeltaTime);
        }
        var physicsMs = psw.Elapsed.TotalMilliseconds / steps;
        var stepsPerFrame = physicsSteps / (double)Frames;
        var logic = median - physicsMs * stepsPerFrame;
        var alive = world.FindComponents<KestCar>().Count - 1;
        return (median, p95, physicsMs, stepsPerFrame, logic, alive);
    }

    private static KestGameController Build(bool groundRays)
    {
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, -0.5f, 0f);
            c.Size = new Vector3(600f, 1f, 600f);
        });
        var obj = new SceneObject("GameController") { Tag = "GameController" };
        return obj.AddComponent<KestGameController>(c =>
        {
            c.playerTemplate = ChaseCars.Shop[0];
            c.groundLayer = LayerMask.Of(Layers.Default);
            c.groundObject = groundRays ? null : ground.Transform;
            c.startDelay = 0f;
        });
    }
}
