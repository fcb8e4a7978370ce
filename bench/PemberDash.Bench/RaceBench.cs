using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using PemberDash.Content.Race;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Paths;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Bench;

/// <summary>
/// Headless four-car, three-lap races on the real tracks, driven by computer drivers. First the
/// headline: simulated seconds per wall-clock second on one core, three runs a track, each beside
/// the bare simulator stepping the same bodies with the rays a race needs (<see cref="BareRace"/>),
/// then where a step goes (the physics world, the rays, the rest of the game). Then a report over
/// seeded races per track and difficulty: races finished by all cars, the longest time any car
/// spent below 1 m/s, put-backs, the computer cars' mean lap from the start signal, a
/// fingerprint of the final poses that two runs must share, and the errors the races logged.
/// Arguments: "races N" (default 3 per row; 20 for the long report), "parallel N" (rows raced at
/// once, default 3), "report" (skip the speed figures), "speed" (skip the report), "track NAME"
/// (one track only), "where" (print where cars were slow for more than 2 s, where they were put
/// back from and where they came back on the track, and each race's first logged error).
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
        var only = Array.IndexOf(args, "track") is var t && t >= 0 && t + 1 < args.Length ? args[t + 1] : null;
        if (Array.IndexOf(args, "profile") >= 0)
        {
            Profile(only ?? Tracks[0], races);
            return;
        }
        if (Array.IndexOf(args, "report") < 0)
        {
            Speed(only);
        }
        if (Array.IndexOf(args, "speed") < 0)
        {
            Report(races, parallel, args);
        }
    }

    private static readonly string[] Tracks = ["Track_01", "Track_02", "Track_03"];

    /// <summary>A track scene with an Arcade race for one player whose car a computer driver takes too.</summary>
    private static (HeadlessHost Host, List<CarController> Cars) Race(int seed, int difficulty, string track)
    {
        var host = new HeadlessHost(frameSeconds: Step, seed: seed);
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

    private static PemberDash.Game.Race.LapCounter LapCounterOf(HeadlessHost host)
    {
        using (host.World.Enter())
        {
            return SceneObject.Find("StartLine_lapCounter")!.GetComponent<PemberDash.Game.Race.LapCounter>()!;
        }
    }

    /// <summary>Steps through the countdown: the race clock starts at the start signal.</summary>
    private static void ToStartSignal(HeadlessHost host, PemberDash.Game.Race.LapCounter counter)
    {
        for (var frames = 0; !counter.startTimer && frames < 1000; frames++)
        {
            host.Step(1);
        }
    }

    /// <summary>What one timed race cost, beside the bare simulator stepping the same bodies.</summary>
    private sealed record Timed(float Simulated, double RaceSeconds, double BareSeconds, double SizedSeconds, long GameRays, long BareRays, long Steps, bool Finished, double BareStepSeconds, double BareRaySeconds, float LargestGap)
    {
        /// <summary>The race simulator's and the bare one's own accounts of their steps (milliseconds by stage), when profiled.</summary>
        public (double[] Race, double[] Bare, int RaceSlots, int BareSlots)? Stages { get; init; }
    }

    /// <summary>
    /// One race of the headline: from the start signal until every car has finished, in blocks of
    /// steps taken in turn with the bare simulator (which starts from the same grid), so that both
    /// run on the machine as it is at that moment.
    /// </summary>
    private static Timed TimeRace(string track, int seed, bool profile, out PhysicsCosts costs)
    {
        var (host, cars) = Race(seed, 1, track);
        using var _ = host;
        var counter = LapCounterOf(host);
        ToStartSignal(host, counter);
        var physics = PhysicsWorld.Of(host.World);
        using var bare = new BareRace(physics, cars, Step);
        using var sized = new BareRace(physics, cars, Step, sizedPairTable: true);
        physics.Costs.Reset();
        physics.Costs.Timing = profile;
        bare.Timing = profile;
        const int block = 50;
        var race = new Stopwatch();
        var baseline = new Stopwatch();
        var sizedBaseline = new Stopwatch();
        long steps = 0;
        var poses = new List<(Jitter2.LinearMath.JVector, Jitter2.LinearMath.JQuaternion)>(block * cars.Count);
        var stages = new double[(int)Jitter2.World.Timings.Last];
        while (steps * Step < TimeLimit && counter.raceFinished.Any(f => !f))
        {
            // The race records its cars' poses as it goes (a copy of four poses a step, timed
            // with the race), and the bare simulator follows them.
            poses.Clear();
            race.Start();
            for (var i = 0; i < block; i++)
            {
                host.Step(1);
                BareRace.Record(cars, poses);
                if (profile)
                {
                    BareRace.AddStages(stages, physics.Simulator.DebugTimings);
                }
            }
            race.Stop();
            baseline.Start();
            for (var i = 0; i < block; i++)
            {
                bare.Step(CollectionsMarshal.AsSpan(poses).Slice(i * cars.Count, cars.Count));
            }
            baseline.Stop();
            sizedBaseline.Start();
            for (var i = 0; i < block; i++)
            {
                sized.Step(CollectionsMarshal.AsSpan(poses).Slice(i * cars.Count, cars.Count));
            }
            sizedBaseline.Stop();
            steps += block;
        }
        costs = physics.Costs;
        return new Timed(steps * Step, race.Elapsed.TotalSeconds, baseline.Elapsed.TotalSeconds, sizedBaseline.Elapsed.TotalSeconds, physics.Costs.Rays, bare.Rays, steps, counter.raceFinished.All(f => f), bare.StepTime.TotalSeconds, bare.RayTime.TotalSeconds, bare.LargestGap)
        {
            Stages = profile ? (stages, bare.SimulatorStages, physics.Simulator.DynamicTree.HashSetInfo.TotalSize, bare.PairSlots) : null,
        };
    }

    /// <summary>
    /// The headline: a three-lap race of four computer-driven cars on each real track, as many
    /// simulated seconds per wall-clock second as it runs on one core, beside the bare simulator
    /// on the same bodies with the rays a race cannot do without; then where the race's time goes.
    /// </summary>
    private static void Speed(string? only)
    {
        Console.WriteLine("race speed: 4 cars, 3 laps, Medium, computer drivers, one core; timed from the start signal to the last finish");
        Console.WriteLine("bare physics: the same bodies stepped by the bare simulator along the race cars' poses, wheel rays and feelers cast raw, in turn with the race");
        Console.WriteLine("bare with the race's sized pair table: the same, its pair table kept sized to its pairs as the game's physics world keeps its own (the library's minimum is 16,384 slots, walked every step)");
        // Warm the code paths first: the first seconds of a process run on unoptimised code, then
        // on code that counts what it does for the optimiser, which one race was not long enough
        // to leave behind (the first timed run came out up to 1.7 times slower than the next).
        var measured = Tracks.Where(t => only is null || t == only).ToList();
        if (measured.Count == 0)
        {
            Console.WriteLine($"No track named {only}: {string.Join(", ", Tracks)}.");
            return;
        }
        foreach (var track in measured.Count > 1 ? measured : [measured[0], measured[0]])
        {
            TimeRace(track, 1, profile: false, out _);
        }
        foreach (var track in measured)
        {
            for (var round = 1; round <= 3; round++)
            {
                var t = TimeRace(track, 1000 + round, profile: false, out _);
                var race = t.Simulated / t.RaceSeconds;
                var bareSpeed = t.Simulated / t.BareSeconds;
                Console.WriteLine($"{track} run {round}: race {race,5:F0}x real time (goal 300x) | bare physics {bareSpeed,5:F0}x | race / bare {t.RaceSeconds / t.BareSeconds,4:F2} (goal at most 1.2) | bare with the race's sized pair table {t.Simulated / t.SizedSeconds,5:F0}x, race / it {t.RaceSeconds / t.SizedSeconds,4:F2} | {t.Simulated,5:F1} s{(t.Finished ? "" : ", unfinished")}");
            }
            var p = TimeRace(track, 1000, profile: true, out var costs);
            var perStep = p.RaceSeconds / p.Steps * 1e6;
            var physicsUs = costs.StepTime.TotalMicroseconds / p.Steps;
            var raysUs = costs.RayTime.TotalMicroseconds / p.Steps;
            var logicUs = Math.Max(0, perStep - physicsUs - raysUs);
            var bareUs = p.BareSeconds / p.Steps * 1e6;
            var bareStepUs = p.BareStepSeconds / p.Steps * 1e6;
            Console.WriteLine("  the physics world's step: " + string.Join(", ", Enumerable.Range(0, (int)PhysicsCosts.StepPart.Count).Select(i => $"{((PhysicsCosts.StepPart)i).ToString().ToLowerInvariant()} {costs.PartTime((PhysicsCosts.StepPart)i).TotalMicroseconds / p.Steps:F1} us")));
            if (p.Stages is var (raceStages, bareStages, raceSlots, bareSlots))
            {
                // The simulator's narrow phase walks every slot of its pair table; the bare line keeps the library's table.
                double Us(double[] stages, Jitter2.World.Timings stage) => stages[(int)stage] * 1000 / p.Steps;
                double Rest(double[] stages) => stages.Sum() * 1000 / p.Steps - Us(stages, Jitter2.World.Timings.NarrowPhase) - Us(stages, Jitter2.World.Timings.BroadPhase);
                Console.WriteLine($"  the simulators' own accounts, race / bare: narrow phase {Us(raceStages, Jitter2.World.Timings.NarrowPhase):F1} / {Us(bareStages, Jitter2.World.Timings.NarrowPhase):F1} us (walking a pair table of {raceSlots} / {bareSlots} slots), broad phase {Us(raceStages, Jitter2.World.Timings.BroadPhase):F1} / {Us(bareStages, Jitter2.World.Timings.BroadPhase):F1} us, solver and the rest {Rest(raceStages):F1} / {Rest(bareStages):F1} us");
            }
            Console.WriteLine($"  where a step goes: {perStep:F0} us (bare {bareUs:F0} us, of which its simulator {bareStepUs:F0} us, its rays {p.BareRaySeconds / p.Steps * 1e6:F0} us); physics world {physicsUs:F0} us {physicsUs / perStep:P0}; rays {raysUs:F0} us {raysUs / perStep:P0} ({(double)p.GameRays / p.Steps / 4:F1} per car, bare {(double)p.BareRays / p.Steps / 4:F1}); game logic {logicUs:F0} us {logicUs / perStep:P0}; bare cars at most {p.LargestGap:F2} m off the race's path");
        }
    }

    /// <summary>
    /// Races alone, without the bare simulator beside them: for a sampling profiler attached to the
    /// process ("profile", with "races N" and "track NAME"), so that every sample is the race's.
    /// </summary>
    private static void Profile(string track, int races)
    {
        using var sampler = new AllocationSampler();
        var sw = new Stopwatch();
        long steps = 0;
        long bytes = 0;
        // As many races again first, untimed, so that the profile sees the optimised code.
        for (var r = -races; r < races; r++)
        {
            if (r == 0)
            {
                steps = 0;
                bytes = 0;
                sw.Reset();
                Console.WriteLine($"timed from monotonic clock {Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency:F6} s");
            }
            var (host, _) = Race(1000 + r, 1, track);
            using var _host = host;
            var counter = LapCounterOf(host);
            ToStartSignal(host, counter);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            sampler.Counting = r >= 0;
            sw.Start();
            for (var s = 0; s * Step < TimeLimit && counter.raceFinished.Contains(false); s++)
            {
                ProfiledStep(host);
                steps++;
            }
            sw.Stop();
            sampler.Counting = false;
            bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
        Console.WriteLine($"{track}: {races} races, {steps} steps, {sw.Elapsed.TotalMicroseconds / steps:F0} us a step, {steps * Step / sw.Elapsed.TotalSeconds:F0}x real time, {(double)bytes / steps:F0} bytes allocated a step");
        foreach (var (type, amount) in sampler.Bytes.OrderByDescending(x => x.Value).Take(12))
        {
            Console.WriteLine($"  allocated, sampled: {type} about {(double)amount / steps:F0} bytes a step");
        }
    }

    /// <summary>One step of a profiled race: a frame of its own in the profile, apart from the set-up's steps.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ProfiledStep(HeadlessHost host) => host.Step(1);

    /// <summary>One seeded race on a track, every car in a computer driver's hands, timed from the start signal.</summary>
    private sealed record TrackRace(bool AllFinished, float LongestSlow, int ComputerPutBacks, int PlayerPutBacks, float[] ComputerLaps, ulong Fingerprint, float Simulated, double Seconds, int Errors);

    private static TrackRace RunTrackRace(string track, int seed, int difficulty, bool where)
    {
        var (host, cars) = Race(seed, difficulty, track);
        using var _ = host;
        var sw = Stopwatch.StartNew();
        var counter = LapCounterOf(host);
        ToStartSignal(host, counter);
        WaypointCircuit circuit;
        using (host.World.Enter())
        {
            circuit = SceneObject.Find("Track_Path")!.GetComponent<WaypointCircuit>()!;
        }
        var slowFrom = new Vector3[4];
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
                    if (where)
                    {
                        Place(track, difficulty, seed, i, now, "taken off for a put-back", car.Transform.Position, circuit);
                    }
                }
                else if (!car.b_CarIsRespawning && wasRespawning[i] && where)
                {
                    Place(track, difficulty, seed, i, now, "back on the track", car.Transform.Position, circuit);
                }
                wasRespawning[i] = car.b_CarIsRespawning;
                if (counter.raceFinished[i] || car.rb!.Velocity.Length() >= 1f)
                {
                    if (where && now - slowSince[i] > 2f)
                    {
                        Place(track, difficulty, seed, i, now, $"slow {now - slowSince[i]:F1} s", slowFrom[i], circuit);
                    }
                    slowSince[i] = now;
                    slowFrom[i] = car.Transform.Position;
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
        // A game part that throws mid-race is a fault even when the race still ends.
        var errors = host.World.Log.Errors;
        if (where)
        {
            foreach (var line in errors.Take(1))
            {
                Console.WriteLine($"  {track} {DifficultyPresets.Names[difficulty]} seed {seed}: {errors.Count} errors logged, the first: {line.Split('\n')[0]}");
            }
        }
        return new TrackRace(counter.raceFinished.All(f => f), longest, putBacks.Skip(1).Sum(), putBacks[0], laps, fingerprint, now, sw.Elapsed.TotalSeconds, errors.Count);
    }

    /// <summary>Where a car was slow for long or put back: for finding the spots of a track that catch the drivers.</summary>
    private static void Place(string track, int difficulty, int seed, int car, float now, string what, Vector3 at, WaypointCircuit circuit)
    {
        Console.WriteLine($"  {track} {DifficultyPresets.Names[difficulty]} seed {seed} car {car + 1} at {now:F1} s: {what} at ({at.X:F1}, {at.Y:F1}, {at.Z:F1}), {circuit.NearestDistance(at):F0} m along the track");
    }

    private static void Report(int races, int parallel, string[] args)
    {
        var where = Array.IndexOf(args, "where") >= 0;
        Console.WriteLine();
        Console.WriteLine($"race report: {races} seeded races per track and difficulty, {Laps} laps, limit {TimeLimit:F0} s from the start signal");
        Console.WriteLine("every car is driven by a computer driver; put-backs and mean laps are the computer cars' (cars 2-4), player 1's car in brackets");
        Console.WriteLine("track      difficulty  all finished  longest < 1 m/s  put-backs  mean lap   fingerprint       speed  errors logged");
        var only = Array.IndexOf(args, "track") is var t && t >= 0 && t + 1 < args.Length ? args[t + 1] : null;
        var rows = (from track in Tracks where only is null || track == only from d in Enumerable.Range(0, DifficultyPresets.Names.Length) select (track, d)).ToList();
        var results = new List<TrackRace>[rows.Count];
        Parallel.For(0, rows.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, r =>
        {
            results[r] = Enumerable.Range(0, races).Select(i => RunTrackRace(rows[r].track, 1000 + i * 31, rows[r].d, where)).ToList();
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
            Console.WriteLine($"{track,-10} {DifficultyPresets.Names[d],-10}  {finished,5}/{races,-6}  {list.Max(x => x.LongestSlow),12:F1} s  {list.Sum(x => x.ComputerPutBacks),5} ({list.Sum(x => x.PlayerPutBacks)})  {laps,6:F1} s  {fingerprint:x16}  {speed,4:F0}x  {list.Sum(x => x.Errors),6}");
        }
        foreach (var track in Tracks.Where(t => only is null || t == only))
        {
            Console.WriteLine($"{track}: Expert mean lap / Easy mean lap = {meanLaps[(track, 2)] / meanLaps[(track, 0)]:F3} (goal at most 0.9)");
        }
    }
}
