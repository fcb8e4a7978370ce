using System.Diagnostics;
using System.Numerics;
using PemberDash.Content.Race;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Physics;
using PemberDash.Game.Input;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Bench;

/// <summary>
/// Headless four-car, three-lap races driven by computer drivers: how many simulated seconds run
/// per wall-clock second on one core (with a break-down into the physics world, the drivers'
/// feelers and the rest of the game logic), then a report over seeded races per track and
/// difficulty. Arguments: "races N" (default 3 per difficulty; 20 for the long report).
/// </summary>
public static class RaceBench
{
    private const float Step = 0.02f;
    private const int Laps = 3;
    private const float TimeLimit = 240f;

    public static void Run(string[] args)
    {
        var races = 3;
        var at = Array.IndexOf(args, "races");
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n))
        {
            races = Math.Max(1, n);
        }
        Speed();
        Report(races);
    }

    private sealed record RaceResult(bool AllFinished, float LongestStuck, float MeanLap, float Simulated, long Frames, double Seconds);

    private static readonly string[] Tracks = ["TestOval", "Track_01", "Track_02", "Track_03"];

    private static (HeadlessHost Host, List<CarController> Cars) Race(int seed, int difficulty, string track = "TestOval")
    {
        var host = new HeadlessHost(frameSeconds: Step, seed: seed);
        if (track != "TestOval")
        {
            // A real track scene: an Arcade race for one player whose car a computer driver takes too.
            PemberDash.Content.ContentCatalog.Register(host.World);
            host.World.Settings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeArcade);
            host.World.Settings.SetInt(SettingKeys.HowManyPlayers, 1);
            host.World.Settings.SetInt(SettingKeys.DifficultyChoise, difficulty);
            host.World.Scenes.Load(track);
            host.Step(2);
            using (host.World.Enter())
            {
                var list = PemberDash.Game.Race.Game_Manager.instance!.list_Cars.Select(c => c!).ToList();
                list[0].GetComponent<CarAI>()!.Enabled = true;
                return (host, list);
            }
        }
        List<CarController> cars = null!;
        host.World.Scenes.Register(0, "Oval", _ =>
        {
            InputDefaults.InputsNoData(null);
            StoredSettings.SetInt(SettingKeys.DifficultyChoise, difficulty);
            DifficultyPresets.Attach(new SceneObject("Game_Manager"));
            var track = TestOval.BuildTrack();
            cars = TestOval.PlaceCars(track);
        });
        host.World.Scenes.Load(0);
        host.Step(1);
        return (host, cars);
    }

    private static RaceResult RunRace(int seed, int difficulty, string track = "TestOval")
    {
        var (host, cars) = Race(seed, difficulty, track);
        using var _ = host;
        var finish = new float[4];
        var slowSince = new float[4];
        var longest = 0f;
        var sw = Stopwatch.StartNew();
        long frames = 0;
        var now = 0f;
        while (now < TimeLimit && finish.Any(f => f == 0f))
        {
            host.Step(1);
            frames++;
            now += Step;
            for (var i = 0; i < 4; i++)
            {
                if (finish[i] > 0f)
                {
                    continue;
                }
                var car = cars[i];
                if (car.carPathFollow?.iLapCounter > Laps || car.GetComponent<CarPathFollow>()!.iLapCounter > Laps)
                {
                    finish[i] = now;
                    car.raceIsFinished = true;
                }
                var slow = car.rb!.Velocity.Length() < 2f && now > 3f;
                if (!slow)
                {
                    slowSince[i] = now;
                }
                longest = MathF.Max(longest, now - slowSince[i]);
            }
        }
        sw.Stop();
        var done = finish.Where(f => f > 0f).ToArray();
        var mean = done.Length == 0 ? float.NaN : done.Average() / Laps;
        return new RaceResult(done.Length == 4, longest, mean, now, frames, sw.Elapsed.TotalSeconds);
    }

    private static void Speed()
    {
        // Warm the code paths first.
        RunRace(1, 2);
        var total = RunRace(7, 2);
        var perStep = total.Seconds / total.Frames;
        Console.WriteLine($"race speed: {total.Simulated:F1} s simulated in {total.Seconds:F2} s wall = {total.Simulated / total.Seconds:F0}x real time (goal 300x), {perStep * 1e6:F0} us per step");

        // Break-down on the same scene: the bare physics world step, and the drivers' feelers alone.
        var (host, cars) = Race(7, 2);
        using (host)
        {
            host.RunFor(5f);
            var physics = PhysicsWorld.Of(host.World);
            const int rounds = 500;
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < rounds; i++)
            {
                physics.Step(Step);
            }
            var physicsPerStep = sw.Elapsed.TotalSeconds / rounds;
            sw.Restart();
            for (var i = 0; i < rounds; i++)
            {
                foreach (var car in cars)
                {
                    Feelers(car);
                }
            }
            var raysPerStep = sw.Elapsed.TotalSeconds / rounds;
            var logic = Math.Max(0, perStep - physicsPerStep - raysPerStep);
            Console.WriteLine($"  physics world {physicsPerStep * 1e6,7:F0} us  {physicsPerStep / perStep,6:P0}");
            Console.WriteLine($"  feeler rays   {raysPerStep * 1e6,7:F0} us  {raysPerStep / perStep,6:P0}  (7 per car)");
            Console.WriteLine($"  game logic    {logic * 1e6,7:F0} us  {logic / perStep,6:P0}  (cars, wheel rays, drivers, progress, frame)");
        }
    }

    private static void Feelers(CarController car)
    {
        var t = car.Transform;
        var origin = car.frontCapsuleCollider!.Transform.Position;
        var f = t.Forward;
        var r = t.Right;
        var mask = GameLayers.ObstacleMask;
        Physics.Raycast(origin, f, out _, ComputerDriver.FeelerLength, mask, car.rb);
        Physics.Raycast(origin - r, f, out _, ComputerDriver.FeelerLength / 2f, mask, car.rb);
        Physics.Raycast(origin + r, f, out _, ComputerDriver.FeelerLength / 2f, mask, car.rb);
        Physics.Raycast(origin + r, f + 0.4f * r, out _, ComputerDriver.FeelerLength * 0.7f, mask, car.rb);
        Physics.Raycast(origin - r, f - 0.4f * r, out _, ComputerDriver.FeelerLength * 0.7f, mask, car.rb);
        Physics.Raycast(origin + r * 1.05f, -f + 0.2f * r, out _, 0.45f);
        Physics.Raycast(origin + r * 1.05f - f * 3f, f + 0.2f * r, out _, 0.45f);
    }

    private static void Report(int races)
    {
        Console.WriteLine();
        Console.WriteLine($"race report: {races} seeded races per difficulty, {Laps} laps, limit {TimeLimit:F0} s");
        Console.WriteLine("track      difficulty  all finished  longest stuck  mean lap  speed");
        foreach (var track in Tracks)
        {
            for (var d = 0; d < DifficultyPresets.Names.Length; d++)
            {
                var results = Enumerable.Range(0, races).Select(i => RunRace(1000 + i * 31, d, track)).ToList();
                var finished = results.Count(r => r.AllFinished);
                var laps = results.Where(r => !float.IsNaN(r.MeanLap)).Select(r => r.MeanLap).DefaultIfEmpty(float.NaN).Average();
                var speed = results.Sum(r => r.Simulated) / results.Sum(r => r.Seconds);
                Console.WriteLine($"{track,-10} {DifficultyPresets.Names[d],-10}  {finished,5}/{races,-6}  {results.Max(r => r.LongestStuck),10:F1} s  {laps,6:F1} s  {speed,6:F0}x");
            }
        }
    }
}
