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
/// difficulty: races finished by all cars, the longest time any car spent below 1 m/s, put-backs,
/// the computer cars' mean lap from the start signal, and a fingerprint of the final poses that
/// two runs must share. Arguments: "races N" (default 3 per row; 20 for the long report),
/// "parallel N" (rows raced at once, default 3), "report" (skip the speed figures), "track NAME"
/// (one track only).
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
        var parallel = 3;
        at = Array.IndexOf(args, "parallel");
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var p))
        {
            parallel = Math.Max(1, p);
        }
        if (Array.IndexOf(args, "report") < 0)
        {
            Speed();
        }
        Report(races, parallel, args);
    }

    private sealed record RaceResult(bool AllFinished, float LongestStuck, float MeanLap, float Simulated, long Frames, double Seconds);

    private static readonly string[] Tracks = ["Track_01", "Track_02", "Track_03"];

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

    /// <summary>One seeded race on a track, every car in a computer driver's hands, timed from the start signal.</summary>
    private sealed record TrackRace(bool AllFinished, float LongestSlow, int ComputerPutBacks, int PlayerPutBacks, float[] ComputerLaps, ulong Fingerprint, float Simulated, double Seconds);

    private static TrackRace RunTrackRace(string track, int seed, int difficulty)
    {
        var (host, cars) = Race(seed, difficulty, track);
        using var _ = host;
        var sw = Stopwatch.StartNew();
        PemberDash.Game.Race.LapCounter counter;
        using (host.World.Enter())
        {
            counter = SceneObject.Find("StartLine_lapCounter")!.GetComponent<PemberDash.Game.Race.LapCounter>()!;
        }
        var frames = 0;
        // The countdown: the race clock starts at the start signal.
        while (!counter.startTimer && frames < 1000)
        {
            host.Step(1);
            frames++;
        }
        var slowSince = new float[4];
        var wasRespawning = new bool[4];
        var putBacks = new int[4];
        var longest = 0f;
        var now = 0f;
        while (now < TimeLimit && counter.raceFinished.Any(f => !f))
        {
            host.Step(1);
            now += Step;
            for (var i = 0; i < 4; i++)
            {
                var car = cars[i];
                if (car.b_CarIsRespawning && !wasRespawning[i])
                {
                    putBacks[i]++;
                }
                wasRespawning[i] = car.b_CarIsRespawning;
                if (counter.raceFinished[i] || car.rb!.Velocity.Length() >= 1f)
                {
                    slowSince[i] = now;
                }
                longest = MathF.Max(longest, now - slowSince[i]);
            }
        }
        sw.Stop();
        var fingerprint = 14695981039346656037UL;
        foreach (var car in cars)
        {
            var p = car.Transform.Position;
            var q = car.Transform.Rotation;
            foreach (var x in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                fingerprint = (fingerprint ^ (uint)BitConverter.SingleToInt32Bits(x)) * 1099511628211UL;
            }
        }
        var laps = Enumerable.Range(1, 3).Where(i => counter.raceFinished[i]).Select(i => counter.carTime[i] / Laps).ToArray();
        return new TrackRace(counter.raceFinished.All(f => f), longest, putBacks.Skip(1).Sum(), putBacks[0], laps, fingerprint, now, sw.Elapsed.TotalSeconds);
    }

    private static void Report(int races, int parallel, string[] args)
    {
        Console.WriteLine();
        Console.WriteLine($"race report: {races} seeded races per track and difficulty, {Laps} laps, limit {TimeLimit:F0} s from the start signal");
        Console.WriteLine("every car is driven by a computer driver; put-backs and mean laps are the computer cars' (cars 2-4), player 1's car in brackets");
        Console.WriteLine("track      difficulty  all finished  longest < 1 m/s  put-backs  mean lap   fingerprint       speed");
        var only = Array.IndexOf(args, "track") is var t && t >= 0 && t + 1 < args.Length ? args[t + 1] : null;
        var rows = (from track in Tracks where only is null || track == only from d in Enumerable.Range(0, DifficultyPresets.Names.Length) select (track, d)).ToList();
        var results = new List<TrackRace>[rows.Count];
        Parallel.For(0, rows.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, r =>
        {
            results[r] = Enumerable.Range(0, races).Select(i => RunTrackRace(rows[r].track, 1000 + i * 31, rows[r].d)).ToList();
        });
        var meanLaps = new Dictionary<(string, int), float>();
        for (var r = 0; r < rows.Count; r++)
        {
            var (track, d) = rows[r];
            var list = results[r];
            var finished = list.Count(x => x.AllFinished);
            var laps = list.SelectMany(x => x.ComputerLaps).DefaultIfEmpty(float.NaN).Average();
            meanLaps[(track, d)] = laps;
            var fingerprint = list.Aggregate(14695981039346656037UL, (h, x) => (h ^ x.Fingerprint) * 1099511628211UL);
            var speed = list.Sum(x => x.Simulated) / list.Sum(x => x.Seconds);
            Console.WriteLine($"{track,-10} {DifficultyPresets.Names[d],-10}  {finished,5}/{races,-6}  {list.Max(x => x.LongestSlow),12:F1} s  {list.Sum(x => x.ComputerPutBacks),5} ({list.Sum(x => x.PlayerPutBacks)})  {laps,6:F1} s  {fingerprint:x16}  {speed,4:F0}x");
        }
        foreach (var track in Tracks.Where(t => only is null || t == only))
        {
            Console.WriteLine($"{track}: Expert mean lap / Easy mean lap = {meanLaps[(track, 2)] / meanLaps[(track, 0)]:F3} (goal at most 0.9)");
        }
    }
}
