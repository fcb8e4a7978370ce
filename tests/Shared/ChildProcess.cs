using System.Diagnostics;

namespace PemberDash.Testing;

/// <summary>
/// Runs a test assembly as a program in a process of its own (its ChildEntry) and returns the
/// lines it printed: what only separate processes can show, such as hash orders that .NET seeds
/// anew in each process.
/// </summary>
internal static class ChildProcess
{
    public static string[] Run(string assembly, TimeSpan limit, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assembly);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        var lines = new List<string>();
        var errors = new List<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (errors)
                {
                    errors.Add(line);
                }
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(10));
            throw new TimeoutException($"The child run ({string.Join(' ', args)}) did not end within {limit}.");
        }
        // Drains the last lines of the output once the process has ended.
        process.WaitForExit();
        lock (errors)
        {
            Assert.True(process.ExitCode == 0, $"The child run ({string.Join(' ', args)}) exited with {process.ExitCode}: {string.Join('\n', errors)}");
        }
        lock (lines)
        {
            return lines.ToArray();
        }
    }
}
