using System.Diagnostics;
using System.Text.RegularExpressions;

namespace PemberDash.Cluster.Tests;

/// <summary>A built program of this repository run as a process of its own, with what it prints kept line by line.</summary>
internal sealed class SpawnedProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();

    private SpawnedProcess(string name, Process process)
    {
        Name = name;
        this.process = process;
    }

    public string Name { get; }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    public string[] Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    public string Output => string.Join("\n", Lines);

    /// <summary>Runs "dotnet dll args" from this test's output folder.</summary>
    public static SpawnedProcess Start(string name, string dll, params string[] args) => Start(name, dll, null, args);

    /// <summary>Runs "dotnet dll args" from this test's output folder, with variables added to its environment.</summary>
    public static SpawnedProcess Start(string name, string dll, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = Capped(host);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        var process = new Process { StartInfo = start };
        var child = new SpawnedProcess(name, process);
        process.OutputDataReceived += (_, e) => child.Add(e.Data);
        process.ErrorDataReceived += (_, e) => child.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return child;
    }

    /// <summary>
    /// Starts the program under a time cap (coreutils' timeout, which passes a TERM on): a test
    /// host that is itself killed cannot kill its children, and they must not outlive it by long.
    /// </summary>
    public static ProcessStartInfo Capped(string program)
    {
        if (!File.Exists(TimeoutTool))
        {
            return new ProcessStartInfo(program) { UseShellExecute = false };
        }
        var start = new ProcessStartInfo(TimeoutTool) { UseShellExecute = false };
        start.ArgumentList.Add("--kill-after=10");
        start.ArgumentList.Add(MaxLifetimeSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add(program);
        return start;
    }

    /// <summary>The longest any spawned program may run: far past the longest test, short of a forgotten process.</summary>
    private const int MaxLifetimeSeconds = 600;

    private const string TimeoutTool = "/usr/bin/timeout";

    /// <summary>The first line that matches, waited for until the limit; fails saying what was printed.</summary>
    public Match WaitFor(Regex pattern, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            foreach (var line in Lines)
            {
                if (pattern.Match(line) is { Success: true } m)
                {
                    return m;
                }
            }
            if (process.HasExited && process.WaitForExit(TimeSpan.FromSeconds(1)) && !Lines.Any(l => pattern.IsMatch(l)))
            {
                break;
            }
            // Waiting for another process to print: bounded by the limit above.
#pragma warning disable RS0030
            Thread.Sleep(20);
#pragma warning restore RS0030
        }
        throw new TimeoutException($"{Name} printed no line like /{pattern}/ within {limit.TotalSeconds:F0} s:\n{Output}");
    }

    public bool WaitForExit(TimeSpan limit) => process.WaitForExit(limit) && process.WaitForExit(TimeSpan.FromSeconds(5));

    /// <summary>Ends it at once, as a crash or a pulled plug would: nothing is said to anybody.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>Asks it to stop, as a service manager does (TERM).</summary>
    public void Terminate()
    {
        if (!process.HasExited)
        {
            using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit(TimeSpan.FromSeconds(5));
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (lines)
        {
            lines.Add(line);
        }
    }
}
