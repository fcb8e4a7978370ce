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
/// made tough enough to last), beside the same frame with the player alone as the anchor: the whole
/// headless frame, the physics steps timed inside it (the trigger contacts of every car as they
/// happen), and the rest, the chase logic (driving, feelers, steering, animations, light bars).
/// The code is warmed up at the full count first, so no line carries the JIT. The last line makes
/// every car follow the ground with its own rays instead of the ground plane. "chase survival"
/// runs the survival lines (<see cref="ChaseSurvivalBench"/>); "chase" alone runs both.
/// </summary>
public static class ChaseBench
{
    private const int Warmup = 180;
    private const int Frames = 600;

    public static void Run(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "all";
        if (what is "frame" or "all")
        {
            // "chase frame 300" measures one count only (for a profiler).
            if (args.Length > 1 && int.TryParse(args[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var only))
            {
                Run(only, groundRays: false);
                Best(only, groundRays: false);
                return;
            }
            Frame();
        }
        if (what is "survival" or "all")
        {
            ChaseSurvivalBench.Run(args.Skip(1).ToArray());
        }
    }

    private static void Frame()
    {
        Console.WriteLine("chasers | whole frame median / p95 (ms) | physics in the frame (ms) | chase logic (ms) | goal: 300 chasers, whole frame <= 1.5 ms");
        // Warm up at the full count, then each line is the best of three runs, to keep a busy machine's noise out.
        Run(300, groundRays: false);
        foreach (var n in new[] { 0, 50, 150, 300 })
        {
            Best(n, groundRays: false);
        }
        Best(300, groundRays: true);
    }

    private static void Best(int chasers, bool groundRays)
    {
        var best = Enumerable.Range(0, 3).Select(_ => Run(chasers, groundRays)).MinBy(r => r.Median);
        var label = groundRays ? $"{chasers} + ground rays" : chasers == 0 ? "0 (anchor)" : chasers.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"{label,18} | {best.Median,6:F3} / {best.P95,6:F3} | {best.Physics,6:F3} ({best.StepsPerFrame:F2} steps) | {best.Median - best.Physics,6:F3} | {best.Alive} cars chasing");
    }

    private static (double Median, double P95, double Physics, double StepsPerFrame, int Alive) Run(int chasers, bool groundRays)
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
        var physics = new double[Frames];
        var physicsSteps = 0;
        for (var i = 0; i < Frames; i++)
        {
            var sw = Stopwatch.StartNew();
            world.Step(host.FrameSeconds);
            samples[i] = sw.Elapsed.TotalMilliseconds;
            physics[i] = world.LastFramePhysicsSeconds * 1000.0;
            physicsSteps += world.LastFramePhysicsSteps;
        }
        var median = Median(samples);
        var physicsMs = Median(physics);
        Array.Sort(samples);
        var p95 = samples[(int)(Frames * 0.95)];
        var alive = world.FindComponents<KestCar>().Count - 1;
        return (median, p95, physicsMs, physicsSteps / (double)Frames, alive);
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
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
