using System.Diagnostics;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Hosting;

namespace PemberDash.Engine.Services.Links;

/// <summary>
/// Opens http, https and mailto addresses, and nothing else. In a windowed game it hands the
/// address to the system's opener as a single argument (never through a shell); without a window
/// (tests, servers) it only remembers what it was asked to open.
/// </summary>
public sealed class LinkOpener : ILinkOpener
{
    private readonly List<string> opened = new();

    /// <summary>Start the system's opener; false only records the addresses.</summary>
    public bool LaunchesSystemHandler { get; init; }

    /// <summary>Every address accepted so far, in order.</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <summary>The world's link opener; made on first use (it launches the system's opener only in a windowed game).</summary>
    public static ILinkOpener Of(World world)
    {
        var found = world.Services.Find<ILinkOpener>();
        if (found is null)
        {
            var options = world.Services.Find<LaunchOptions>();
            found = new LinkOpener { LaunchesSystemHandler = options is { Headless: false } };
            world.Services.Register(found);
        }
        return found;
    }

    public static bool IsOpenable(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "mailto";

    public bool Open(string address)
    {
        if (!IsOpenable(address))
        {
            Log.Warning($"Not opening '{address}': only http, https and mailto addresses are opened.");
            return false;
        }
        opened.Add(address);
        Log.Info("Opening " + address);
        if (!LaunchesSystemHandler)
        {
            return true;
        }
        try
        {
            var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e)
        {
            Log.Error("opening " + address, e);
            return false;
        }
    }
}
