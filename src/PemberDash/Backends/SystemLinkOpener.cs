using System.ComponentModel;
using System.Diagnostics;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Services.Links;

namespace PemberDash.App.Backends;

/// <summary>
/// Opens web and mail addresses with the desktop's handler, never through a shell: on Linux and
/// the BSDs "xdg-open" with the address as its one argument, on macOS "open", on Windows the shell's
/// handler for the checked address itself. Every address is checked again here, so nothing but
/// http, https and mailto ever reaches the system.
/// </summary>
internal sealed class SystemLinkOpener : ILinkOpener
{
    public bool Open(Uri address)
    {
        if (!LinkAddress.TryParse(address.OriginalString, out var checkedAddress, out var reason))
        {
            Log.Warning($"Link refused: '{address.OriginalString}': {reason}.");
            return false;
        }
        var text = checkedAddress.AbsoluteUri;
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(text) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(text);
        }
        try
        {
            using var process = Process.Start(start);
            Log.Info($"Link opened: {text}");
            return process is not null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Link '{text}' could not be opened: {e.Message}");
            return false;
        }
    }
}
