using System.Diagnostics;
using System.Globalization;
using PemberDash.Content;
using PemberDash.Content.Chase;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;

namespace PemberDash.Bench;

/// <summary>
/// How long the chase lets a car live: the real chase scene, each shop car on the same seeds, once
/// with no hands on the wheel and once with the evasive pilot steering through a gamepad stick. It
/// prints the median survival (game seconds from the end of the start delay to the crash) of both
/// and their ratio. The chase should catch a passive car quickly (goal: within 90 s, median) and
/// reward driving (goal: the pilot lives at least 1.5 times as long on the same seeds).
/// </summary>
public static class ChaseSurvivalBench
{
    /// <summary>A run that lasts this long is stopped and counted at this length.</summary>
    public const float Cap = 400f;

    public static void Run(string[] args)
    {
        var seeds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 10;
        // Difficulty values to try instead of the scene's, as name=value (for example fullAfter=100).
        var tryout = args.Skip(1).Select(a => a.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => float.Parse(p[1], CultureInfo.InvariantCulture));
        if (tryout.Count > 0)
        {
            Console.WriteLine("trying " + string.Join(", ", tryout.Select(kv => $"{kv.Key}={kv.Value.ToString(CultureInfo.InvariantCulture)}")));
        }
        var workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
        Console.WriteLine($"chase survival over {seeds} seeds per car (game seconds, median; runs stopped at {Cap:0} s) | goal: no input caught within 90 s, pilot >= 1.5x no input");
        Console.WriteLine("car      | no input median (min..max) | pilot median (min..max) | pilot / no input | caught < 90 s");
        var jobs = new List<(int Car, int Seed, bool Pilot)>();
        for (var car = 0; car < ChaseCars.Shop.Count; car++)
        {
            for (var seed = 0; seed < seeds; seed++)
            {
                jobs.Add((car, seed, false));
                jobs.Add((car, seed, true));
            }
        }
        var results = new float[jobs.Count];
        var next = -1;
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, workers).Select(_ => new Thread(() =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < jobs.Count)
            {
                results[i] = Survive(jobs[i].Car, 1000 + jobs[i].Seed, jobs[i].Pilot, tryout);
            }
        }, 16 * 1024 * 1024)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        for (var car = 0; car < ChaseCars.Shop.Count; car++)
        {
            var passive = jobs.Select((j, i) => (j, i)).Where(x => x.j.Car == car && !x.j.Pilot).Select(x => results[x.i]).ToArray();
            var piloted = jobs.Select((j, i) => (j, i)).Where(x => x.j.Car == car && x.j.Pilot).Select(x => results[x.i]).ToArray();
            var still = Median(passive);
            var driven = Median(piloted);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{ChaseCars.ShopDesigns[car].DisplayName,-8} | {still,6:0.0} ({passive.Min(),5:0.0}..{passive.Max(),5:0.0})      | {driven,6:0.0} ({piloted.Min(),5:0.0}..{piloted.Max(),5:0.0})   | {driven / still,5:0.00}x           | {(still <= 90f ? "yes" : "NO")}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"({jobs.Count} runs on {workers} threads in {clock.Elapsed.TotalSeconds:0} s)"));
    }

    /// <summary>One run of the chase scene with shop car <paramref name="car"/>: game seconds until the crash.</summary>
    public static float Survive(int car, int seed, bool pilot, IReadOnlyDictionary<string, float>? tryout = null)
    {
        using var host = new HeadlessHost(frameSeconds: 1f / 60f, seed: seed);
        var world = host.World;
        var input = ScriptedInputBackend.For(world);
        ContentCatalog.Register(world);
        StoredSettings.SetInt("CurrentCar", car);
        world.Scenes.Load(ChaseScene.Name);
        host.Step(2);
        var controller = world.FindComponent<KestGameController>()!;
        if (tryout is not null && controller.GetComponent<ChaseDifficulty>() is { } difficulty)
        {
            foreach (var (name, value) in tryout)
            {
                if (name.StartsWith("group", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), out var g))
                {
                    var shares = difficulty.groupRateAtFull.Length > g ? difficulty.groupRateAtFull : new float[g + 1].Select((_, k) => k < difficulty.groupRateAtFull.Length ? difficulty.groupRateAtFull[k] : difficulty.spawnRateAtFull).ToArray();
                    shares[g] = value;
                    difficulty.groupRateAtFull = shares;
                }
                else
                {
                    typeof(ChaseDifficulty).GetField(name)?.SetValue(difficulty, value);
                }
            }
        }
        if (pilot)
        {
            input.ConnectPad(1);
            var stick = StandardPad.AxisNumber(PadControl.LeftStickX);
            new SceneObject("Pilot").AddComponent<ChaseEvasivePilot>(p =>
            {
                p.controller = controller;
                p.steer = v => input.SetPadAxis(1, stick, v);
                foreach (var (name, value) in tryout ?? new Dictionary<string, float>())
                {
                    if (name.StartsWith("pilot.", StringComparison.Ordinal))
                    {
                        typeof(ChaseEvasivePilot).GetField(name[6..])?.SetValue(p, value);
                    }
                }
            });
        }
        SceneObject.FindWithTag(KestGameController.KillerTag)!.GetComponent<UiButton>()!.OnClick.Invoke();
        host.Step();
        host.RunUntil(() => controller.startDelay <= 0f, 600);
        var start = world.Clock.Time;
        var limit = (int)(Cap * 60f) + 10;
        host.RunUntil(() => controller.isGameOver, limit);
        return MathF.Min(Cap, world.Clock.Time - start);
    }

    private static float Median(float[] values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2f;
    }
}
