using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Services.Links;

/// <summary>
/// Opens addresses for the game: checks them (<see cref="LinkAddress"/>), then hands them to the
/// world's <see cref="ILinkOpener"/>. A refused address, or a world without an opener, is a log line.
/// </summary>
public static class ExternalLinks
{
    public static bool Open(string? address)
    {
        if (!LinkAddress.TryParse(address, out var uri, out var reason))
        {
            Log.Warning($"Link refused: '{Shorten(address)}': {reason}.");
            return false;
        }
        var opener = World.CurrentOrNull?.Services.Find<ILinkOpener>();
        if (opener is null)
        {
            Log.Info($"No link opener in this session; '{uri.AbsoluteUri}' is not opened.");
            return false;
        }
        return opener.Open(uri);
    }

    private static string Shorten(string? text)
    {
        var s = new string((text ?? "").Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return s.Length <= 120 ? s : s[..120] + "...";
    }
}
