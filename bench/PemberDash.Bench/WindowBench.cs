using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace PemberDash.Bench;

/// <summary>
/// The window's cost, beside the floor of the machine it runs on. Each round runs the game at
/// 1280x720 on each split-screen track at each quality level and at the level the game picks for
/// itself, then the four-way split of four players on the first track at Low and at the game's own
/// level; right before each run, a trivial program clears a window of the same size and lays one
/// full-screen textured quad over it each frame (the floor: what any frame costs here). It prints the frame cost, the frames per second and the ratio to a floor run just before it,
/// and the processor time a frame takes over all threads (the software rasteriser's too) with its
/// ratio, which a busy machine disturbs less; then launch to the first frame shown, the game's
/// start-up scene beside a trivial window (three pairs a round); then the medians of each level
/// over every track and round beside the goals.
/// Arguments: "rounds N" (default 3), "frames N" (default 300, of which the game leaves out the
/// first 60), "scene NAME" (default every split-screen track and the four-way split; with a name, that
/// scene alone). Run it under a display (xvfb-run on
/// a machine without one); the game is the build of the same configuration in src/PemberDash.
/// </summary>
public static partial class WindowBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const string FloorFlag = "--floor";
    private const string FirstFrameLine = "First frame shown";
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(4);
    private static readonly string[] Levels = ["Low", "Medium", "High", ""];
    private static readonly string[] SplitTracks = ["Track_01_DemoSplit", "Track_02_DemoSplit", "Track_03_DemoSplit"];
    private const string FourWay = "Track_01_DemoFour";
    private static readonly string[] FourWayLevels = ["Low", ""];

    public static void Run(string[] args)
    {
        if (args.Contains(FloorFlag))
        {
            Floor(Argument(args, "frames", 300));
            return;
        }
        var rounds = Argument(args, "rounds", 3);
        var frames = Math.Max(Argument(args, "frames", 300), 120);
        var sceneAt = Array.IndexOf(args, "scene");
        var scenes = sceneAt >= 0 && sceneAt + 1 < args.Length ? [args[sceneAt + 1]] : SplitTracks;
        if (GameExecutable() is not { } game)
        {
            Console.WriteLine("The game is not built: build src/PemberDash in the configuration of this bench first.");
            return;
        }
        var data = Directory.CreateTempSubdirectory("pember-window-bench-");
        try
        {
            Console.WriteLine($"window bench: {Width}x{Height}, {frames} frames a run, {rounds} rounds; the game is {game}");
            Console.WriteLine("each line's floor is a run of the trivial program just before it, so a machine whose load changes meanwhile disturbs both alike");
            var launches = new List<(double Game, double Trivial)>();
            var shippedLaunches = new List<(double Game, double Trivial)>();
            // The game as it ships: published ahead of time compiled (ready to run), as players get it.
            var shipped = Shipped(data);
            var figures = new Dictionary<string, List<(double Ms, double Ratio, double ProcessorRatio)>>();
            // One line: the floor run just before the game's, both figures beside each other; false when there is no display.
            bool RunLine(string scene, string level, string key)
            {
                var floor = RunFloor(frames);
                if (floor is null)
                {
                    Console.WriteLine("  the trivial program did not report its frames; is there a display?");
                    return false;
                }
                var run = RunGame(game, data.FullName, scene, level, frames);
                var name = $"{scene} {(level.Length == 0 ? "default" : level)}";
                if (run?.FrameMs is not { } ms || run.ProcessorMs is not { } cpu)
                {
                    Console.WriteLine($"  {name,-32} no figure (see {Path.Combine(data.FullName, "pemberdash.log")})");
                    return true;
                }
                var (floorMs, floorCpu) = (floor.Value.FrameMs, floor.Value.ProcessorMs);
                var picked = level.Length == 0 && run.Level is { } l ? $"  (picked {l})" : "";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-32} {ms,7:0.00} ms {1000 / ms,6:0.0} FPS  floor {floorMs,6:0.00} ms {ms / floorMs,5:0.00}x  processor {cpu,6:0.00} ms, floor {floorCpu,6:0.00} ms {cpu / floorCpu,5:0.00}x{picked}"));
                if (!figures.TryGetValue(key, out var list))
                {
                    figures[key] = list = [];
                }
                list.Add((ms, ms / floorMs, cpu / floorCpu));
                return true;
            }
            for (var round = 1; round <= rounds; round++)
            {
                Console.WriteLine($"round {round}");
                foreach (var scene in scenes)
                {
                    foreach (var level in Levels)
                    {
                        if (!RunLine(scene, level, level.Length == 0 ? "default" : level))
                        {
                            return;
                        }
                    }
                }
                // The four-way split (four players on one screen) on the first track, at Low and at the default.
                foreach (var level in scenes == SplitTracks ? FourWayLevels : [])
                {
                    if (!RunLine(FourWay, level, $"four-way {(level.Length == 0 ? "default" : level)}"))
                    {
                        return;
                    }
                }
                // Launch: the game as a player starts it (the start-up scene, its own quality) beside a trivial window, three pairs a round.
                for (var pair = 0; pair < 3; pair++)
                {
                    var trivial = RunFloor(2)?.FirstFrameSeconds;
                    var launch = RunGame(game, data.FullName, null, "", 2)?.FirstFrameSeconds;
                    var shippedLaunch = shipped is null ? null : RunGame(shipped, data.FullName, null, "", 2)?.FirstFrameSeconds;
                    if (trivial is { } t && launch is { } g)
                    {
                        launches.Add((g, t));
                        var asShipped = "";
                        if (shippedLaunch is { } sg)
                        {
                            shippedLaunches.Add((sg, t));
                            asShipped = string.Create(CultureInfo.InvariantCulture, $"   as shipped {sg:0.000} s {sg / t,5:0.00}x");
                        }
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"launch to first frame",-32} {g,7:0.000} s   trivial window {t:0.000} s {g / t,5:0.00}x{asShipped}"));
                    }
                }
            }
            Console.WriteLine("medians over every track and round (the four-way split: its track, every round):");
            foreach (var (key, list) in figures)
            {
                var goal = key switch
                {
                    "Low" => "  (goals: 1.50x the floor or less, 60 FPS or more)",
                    "default" => "  (goal: 3.00x the floor or less)",
                    _ => "",
                };
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {key,-17} {Median(list.Select(f => f.Ms)),7:0.00} ms {1000 / Median(list.Select(f => f.Ms)),6:0.0} FPS {Median(list.Select(f => f.Ratio)),5:0.00}x the floor, processor {Median(list.Select(f => f.ProcessorRatio)),5:0.00}x{goal}"));
            }
            if (launches.Count > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  launch to first frame, median of {launches.Count}: game {Median(launches.Select(l => l.Game)):0.000} s, trivial window {Median(launches.Select(l => l.Trivial)):0.000} s, ratio {Median(launches.Select(l => l.Game / l.Trivial)):0.00}x"));
            }
            if (shippedLaunches.Count > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  launch to first frame as shipped (ready to run), median of {shippedLaunches.Count}: game {Median(shippedLaunches.Select(l => l.Game)):0.000} s, trivial window {Median(shippedLaunches.Select(l => l.Trivial)):0.000} s, ratio {Median(shippedLaunches.Select(l => l.Game / l.Trivial)):0.00}x  (goal: 2.00x or less)"));
            }
        }
        finally
        {
            try
            {
                data.Delete(true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record Figures(double? FrameMs, double? ProcessorMs, double? FirstFrameSeconds, string? Level);

    /// <summary>The trivial program, in a process of its own like the game.</summary>
    private static (double FrameMs, double ProcessorMs, double FirstFrameSeconds)? RunFloor(int frames)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        }
        foreach (var a in new[] { "window", FloorFlag, "frames", frames.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }
        var (lines, first) = Launch(start, "first frame");
        var cost = lines.Select(l => FloorCost().Match(l)).FirstOrDefault(m => m.Success);
        if (first is null)
        {
            return null;
        }
        var ms = cost is null ? double.NaN : double.Parse(cost.Groups[1].Value, CultureInfo.InvariantCulture);
        var processor = cost is null ? double.NaN : double.Parse(cost.Groups[2].Value, CultureInfo.InvariantCulture);
        return (ms, processor, first.Value);
    }

    private static Figures? RunGame(string game, string data, string? scene, string level, int frames)
    {
        var start = new ProcessStartInfo(game);
        var args = new List<string> { "--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--width", $"{Width}", "--height", $"{Height}" };
        if (scene is not null)
        {
            args.AddRange(["--scene", scene]);
        }
        if (level.Length > 0)
        {
            args.AddRange(["--quality", level]);
        }
        args.ForEach(start.ArgumentList.Add);
        var (lines, first) = Launch(start, FirstFrameLine);
        var cost = lines.Select(l => GameCost().Match(l)).FirstOrDefault(m => m.Success);
        var picked = lines.Select(l => PickedLevel().Match(l)).FirstOrDefault(m => m.Success);
        return new Figures(
            cost is null ? null : double.Parse(cost.Groups[1].Value, CultureInfo.InvariantCulture),
            cost is null ? null : double.Parse(cost.Groups[2].Value, CultureInfo.InvariantCulture),
            first,
            picked?.Groups[1].Value);
    }

    /// <summary>Runs a program to its end; its output lines, and the seconds from launch to the line that starts with <paramref name="marker"/>.</summary>
    private static (List<string> Lines, double? Marker) Launch(ProcessStartInfo start, string marker)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var lines = new List<string>();
        double? seen = null;
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            lock (lines)
            {
                if (seen is null && e.Data.StartsWith(marker, StringComparison.Ordinal))
                {
                    seen = clock.Elapsed.TotalSeconds;
                }
                lines.Add(e.Data);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(RunLimit))
        {
            process.Kill(true);
            Console.WriteLine($"  {Path.GetFileName(start.FileName)} ran past {RunLimit.TotalMinutes} minutes and was stopped");
        }
        process.WaitForExit();
        lock (lines)
        {
            return (lines.ToList(), seen);
        }
    }

    /// <summary>The floor: the window the game opens, cleared, with one full-screen textured quad, as fast as it goes.</summary>
    private static void Floor(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "floor");
        var image = Raylib.GenImageGradientLinear(Width, Height, 0, Color.SkyBlue, Color.DarkGreen);
        var picture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var source = new Rectangle(0, 0, Width, -Height);
        var costs = new List<double>();
        var last = Stopwatch.GetTimestamp();
        var warmUp = Math.Min(60, frames / 4);
        var processorAtStart = TimeSpan.Zero;
        for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawTexturePro(picture, source, new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), System.Numerics.Vector2.Zero, 0f, Color.White);
            Raylib.EndDrawing();
            var now = Stopwatch.GetTimestamp();
            if (frame == 0)
            {
                Console.WriteLine("first frame");
            }
            else if (frame == warmUp)
            {
                processorAtStart = ProcessorTime();
            }
            else if (frame > warmUp)
            {
                costs.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            }
            last = now;
        }
        if (costs.Count > 0)
        {
            var processor = (ProcessorTime() - processorAtStart).TotalMilliseconds / costs.Count;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"floor frame cost {costs.Average():0.000} ms, {processor:0.000} ms of processor time"));
        }
        Raylib.UnloadTexture(picture);
        Raylib.CloseWindow();
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>The game's executable beside this bench's build: the same configuration of src/PemberDash.</summary>
    private static string? GameExecutable()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // bench/PemberDash.Bench/bin/<configuration>/<framework>/
        var framework = here.Name;
        var configuration = here.Parent?.Name;
        var root = RepositoryRoot();
        if (root is null || configuration is null)
        {
            return null;
        }
        var folder = Path.Combine(root.FullName, "src", "PemberDash", "bin", configuration, framework);
        var exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "PemberDash.exe" : "PemberDash");
        return File.Exists(exe) ? exe : null;
    }

    /// <summary>
    /// Publishes the game as it ships (ahead of time compiled for this machine's platform) into a
    /// folder beside the bench's data; null, with the reason, when that cannot be done here.
    /// </summary>
    private static string? Shipped(DirectoryInfo beside)
    {
        if (RepositoryRoot() is not { } root)
        {
            return null;
        }
        var output = Path.Combine(beside.FullName, "shipped");
        Console.WriteLine("publishing the game as it ships (ready to run) for the launch lines...");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(root.FullName, "src", "PemberDash"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", output, "-v", "q", "-nologo" })
        {
            start.ArgumentList.Add(a);
        }
        using var publish = Process.Start(start)!;
        var said = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEndAsync();
        if (!publish.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            publish.Kill(entireProcessTree: true);
            Console.WriteLine("  publishing took over 5 minutes; the launch lines show the build only");
            return null;
        }
        var exe = Path.Combine(output, OperatingSystem.IsWindows() ? "PemberDash.exe" : "PemberDash");
        if (publish.ExitCode != 0 || !File.Exists(exe))
        {
            Console.WriteLine($"  publishing failed (exit {publish.ExitCode}); the launch lines show the build only: {said.Result}{errors.Result}".TrimEnd());
            return null;
        }
        return exe;
    }

    /// <summary>The checkout the bench was built in: the folder above it that holds the solution.</summary>
    private static DirectoryInfo? RepositoryRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "PemberDash.slnx")))
        {
            root = root.Parent;
        }
        return root;
    }

    private static int Argument(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    [GeneratedRegex(@"^Frame cost: ([\d.]+) ms on average.*; ([\d.]+) ms of processor time")]
    private static partial Regex GameCost();

    [GeneratedRegex(@"^floor frame cost ([\d.]+) ms, ([\d.]+) ms of processor time")]
    private static partial Regex FloorCost();

    [GeneratedRegex(@"^Graphics quality: (\w+)")]
    private static partial Regex PickedLevel();
}
