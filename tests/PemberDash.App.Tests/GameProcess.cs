/*
 * Starts a child process, gathers its standard output and error into one text, and returns that
 * with the exit code. Run blocks until the child ends; past Limit it kills the child and throws
 * with the text so far. Tests that start the game by other means take GameDll and Limit from here,
 * and whoever calls TempFolder must delete the folder.
 */
using System.Diagnostics;
using System.Text;

namespace PemberDash.App.Tests;

/// <summary>Runs the built game executable as a separate process and collects what it prints.</summary>
internal static class GameProcess
{
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "PemberDash.dll");

    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>Runs the game; with a wrapper (a command and its arguments) the game runs under it, as in "unshare ... dotnet game.dll".</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, IReadOnlyList<string>? wrapper = null)
    {
        // With the wrapper ["unshare", "-n"] the command becomes unshare -n, the dotnet host,
        // GameDll, then args. With a null or empty wrapper the host is itself the program started.
        var start = new ProcessStartInfo(wrapper is { Count: > 0 } ? wrapper[0] : DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper is { Count: > 0 })
        {
            foreach (var w in wrapper.Skip(1))
            {
                start.ArgumentList.Add(w);
            }
            start.ArgumentList.Add(DotnetHost);
        }
        start.ArgumentList.Add(GameDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[k] = v;
        }
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // The two streams are read on background threads and StringBuilder is not thread-safe,
            // so each use while they may run takes this lock. The end of a stream arrives as null
            // data and adds an empty line.
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
            throw new TimeoutException($"The game did not finish within {Limit}: {output}");
        }
        // The timed wait can return before the redirected output has been handled. This one also
        // waits for the end of both streams, so the returned text is complete.
        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    /// <summary>A fresh empty folder for one test's data.</summary>
    public static string TempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "pemberdash-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
