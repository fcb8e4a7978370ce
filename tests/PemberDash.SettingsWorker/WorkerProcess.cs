using System.Diagnostics;

namespace PemberDash.SettingsWorker;

/// <summary>The worker (or another program) run as a separate process by a test: its printed lines, a bounded wait for one, and a hard kill.</summary>
public sealed class WorkerProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly TaskCompletionSource exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private WorkerProcess(Process process) => this.process = process;

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "PemberDash.SettingsWorker.dll");

    public static WorkerProcess Start(params string[] args) => StartProgram(Dll, args);

    /// <summary>Any .NET program by its dll (the game itself, for a test that kills it mid-run).</summary>
    public static WorkerProcess StartProgram(string dll, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        var worker = new WorkerProcess(new Process { StartInfo = start, EnableRaisingEvents = true });
        worker.process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                worker.exited.TrySetResult();
                return;
            }
            lock (worker.lines)
            {
                worker.lines.Add(e.Data);
                Monitor.PulseAll(worker.lines);
            }
        };
        worker.process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (worker.lines)
                {
                    worker.lines.Add("stderr: " + e.Data);
                }
            }
        };
        worker.process.Start();
        worker.process.BeginOutputReadLine();
        worker.process.BeginErrorReadLine();
        return worker;
    }

    public int Id => process.Id;

    /// <summary>A copy of every line printed so far.</summary>
    public List<string> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    /// <summary>Waits until some line matches or the limit passes; false if the worker ended or time ran out first.</summary>
    public bool WaitFor(Func<IReadOnlyList<string>, bool> condition, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        lock (lines)
        {
            while (!condition(lines))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || exited.Task.IsCompleted)
                {
                    return condition(lines);
                }
                Monitor.Wait(lines, TimeSpan.FromMilliseconds(Math.Min(left.TotalMilliseconds, 50)));
            }
            return true;
        }
    }

    /// <summary>SIGKILL on Unix: no handler, no flush, no goodbye. Then every line it had printed is read.</summary>
    public void KillHard()
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        process.WaitForExit(30_000);
        exited.Task.Wait(TimeSpan.FromSeconds(30));
    }

    /// <summary>Closes its input, which ends a worker that waits for it.</summary>
    public bool Finish(TimeSpan limit)
    {
        process.StandardInput.Close();
        return process.WaitForExit(limit);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            KillHard();
        }
        process.Dispose();
    }
}
