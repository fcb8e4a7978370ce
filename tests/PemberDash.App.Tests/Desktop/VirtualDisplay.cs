using System.Diagnostics;

namespace PemberDash.App.Tests.Desktop;

/// <summary>
/// A private X server (Xvfb) for one test: the game's window and the test's fake input meet there
/// and nowhere else, so windows of tests running side by side never take each other's clicks.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display name to hand to a program, such as ":3".</summary>
    public string Name { get; }

    /// <summary>Why there is no virtual display here, or null when one can be started.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "the desktop tests drive an X server, which runs on Linux";
        }
        if (!File.Exists("/usr/bin/Xvfb") && !File.Exists("/usr/local/bin/Xvfb"))
        {
            return "Xvfb is not installed (bash .ci/run installs it)";
        }
        return XTest.Missing();
    }

    public static VirtualDisplay Start(int width = 1280, int height = 720)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server picks a free display number and writes it to standard output.
        // -noreset: the server stays as it is when the last window closes, ready for the next launch.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(a);
        }
        var server = new Process { StartInfo = start };
        string? first = null;
        var said = new ManualResetEventSlim();
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && first is null)
            {
                first = e.Data;
                said.Set();
            }
        };
        server.ErrorDataReceived += (_, _) => { };
        server.Start();
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        if (!said.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(first, out var number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it serves.");
        }
        return new VirtualDisplay(server, ":" + number);
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(10_000);
        }
        server.Dispose();
    }
}
