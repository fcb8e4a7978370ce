/*
 * Starts a .NET assembly through the dotnet host, drains both of its output pipes while it runs,
 * and hands back the non-empty output lines; a timeout or a non-zero exit code fails the calling
 * test.
 */
using System.Diagnostics;

namespace PemberDash.Game.Tests;

/// <summary>Runs a test assembly as a program in a process of its own and returns what it printed.</summary>
internal static class ChildProcess
{
    public static string[] Run(string assembly, TimeSpan limit, params string[] args)
    {
        // An unset or empty DOTNET_HOST_PATH falls back to the dotnet command.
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
        using var process = Process.Start(start)!;
        // Both reads begin before the wait: a child that fills a pipe nobody reads blocks on its
        // write and would run into the limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The child run ({string.Join(' ', args)}) did not end within {limit}.");
        }
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"The child run ({string.Join(' ', args)}) exited with {process.ExitCode}: {errors.Result}");
        return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
