using System.ComponentModel;
using System.Diagnostics;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Services.Links;

namespace PemberDash.App.Backends;

/// <summary>
/// Opens web and mail addresses with the desktop's handler, never through a shell: on Linux and
/// the BSDs "xdg-open" with the address as its one argument, on macOS "open", on Windows the shell's
/// handler for the checked address itself. Every address is checked again here, so nothing but
/// http, https and mailto ever reaches the system. The handler's answer is watched off the game's
/// thread: a link counts as opened only when the handler says so, and its failure (no browser, no
/// mail program) is logged as a failure.
/// </summary>
internal sealed class SystemLinkOpener : ILinkOpener
{
    /// <summary>How long the handler may take to answer before the link is left to it.</summary>
    public static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(15);

    private readonly string? handler;

    /// <param name="handler">The program given the address; null takes the desktop's own.</param>
    public SystemLinkOpener(string? handler = null)
    {
        this.handler = handler;
    }

    public bool Open(Uri address) => OpenAndWatch(address).Started;

    /// <summary>Hands the address over; the outcome is true once the handler reports success, false on its failure.</summary>
    internal (bool Started, Task<bool> Outcome) OpenAndWatch(Uri address)
    {
        if (!LinkAddress.TryParse(address.OriginalString, out var checkedAddress, out var reason))
        {
            Log.Warning($"Link refused: '{address.OriginalString}': {reason}.");
            return (false, Task.FromResult(false));
        }
        var text = checkedAddress.AbsoluteUri;
        ProcessStartInfo start;
        if (handler is null && OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(text) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(handler ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open"))
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(text);
        }
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Link '{text}' could not be opened: {e.Message}");
            return (false, Task.FromResult(false));
        }
        if (process is null)
        {
            // The Windows shell may hand the address to a program that is already running.
            Log.Info($"Link opened: {text}");
            return (true, Task.FromResult(true));
        }
        var log = World.CurrentOrNull?.Log;
        return (true, Watch(process, text, log));
    }

    private static async Task<bool> Watch(Process process, string text, LogBook? log)
    {
        using (process)
        {
            using var limit = new CancellationTokenSource(AnswerLimit);
            var said = ReadAll(process);
            try
            {
                await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Write(log, $"Link handed to the system: {text} (its handler has not answered yet).");
                return true;
            }
            var output = (await said.ConfigureAwait(false)).Trim();
            if (process.ExitCode == 0)
            {
                Write(log, $"Link opened: {text}");
                return true;
            }
            var detail = output.Length == 0 ? "" : ": " + (output.Length > 200 ? output[..200] + "..." : output);
            Write(log, $"Warning: link '{text}' could not be opened: the system's handler failed with exit code {process.ExitCode}{detail}");
            return false;
        }
    }

    private static async Task<string> ReadAll(Process process)
    {
        try
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            return string.Join(" ", new[] { await errors.ConfigureAwait(false), await output.ConfigureAwait(false) }.Where(s => s.Trim().Length > 0));
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    // The handler answers on a pool thread; the world's log book takes lines from any thread.
    private static void Write(LogBook? log, string line)
    {
        if (log is null)
        {
            Console.WriteLine(line);
        }
        else
        {
            log.Write(line);
        }
    }
}
