namespace PemberDash.Engine.Hosting;

/// <summary>
/// How the game was started (the command line), registered in the world's services so any part of
/// the game can read it: input reads <see cref="Touch"/>, the online menus read the server and link.
/// </summary>
public sealed record LaunchOptions
{
    /// <summary>The data folder in use (stored settings, log, screenshots).</summary>
    public string DataFolder { get; init; } = "";

    /// <summary>The scene to open first; null opens the scene of build index 0.</summary>
    public string? Scene { get; init; }

    /// <summary>Window size for this run; null opens at the stored size (or 1280 x 720).</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    /// <summary>Full screen or not for this run; null follows the stored choice (a window at first).</summary>
    public bool? FullScreen { get; init; }

    /// <summary>Quit after this many frames; null runs until closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Capture the last frame into this file.</summary>
    public string? Screenshot { get; init; }

    /// <summary>The graphics quality level for this run, by name; null follows the stored choice.</summary>
    public string? Quality { get; init; }

    /// <summary>No window and no sound: for servers, bots and checks.</summary>
    public bool Headless { get; init; }

    /// <summary>The session runs on a touch screen: on-screen buttons are wanted.</summary>
    public bool Touch { get; init; }

    /// <summary>A room server to join instead of the embedded one, as host and port.</summary>
    public string? ServerHost { get; init; }

    public int? ServerPort { get; init; }

    /// <summary>A link received at start (an invitation), to be handled like a link opened later.</summary>
    public string? Link { get; init; }

    /// <summary>
    /// Play online unattended under this nickname: a quick game from the online menu to the final
    /// board, the kart steered along its lane, the result written to the log, then quit.
    /// </summary>
    public string? Bot { get; init; }

    /// <summary>Splits "host:port" (or "[v6 address]:port"); false with a reason when it is not one.</summary>
    public static bool TryParseServer(string text, out string host, out int port, out string error)
    {
        host = "";
        port = 0;
        error = "";
        var s = text.Trim();
        var colon = s.LastIndexOf(':');
        if (colon <= 0 || colon == s.Length - 1)
        {
            error = $"'{text}' is not host:port.";
            return false;
        }
        host = s[..colon];
        var bracketed = host.StartsWith('[') && host.EndsWith(']');
        if (bracketed)
        {
            host = host[1..^1];
        }
        else if (host.Contains(':'))
        {
            error = $"'{text}': write an IPv6 address in brackets, as [::1]:port.";
            return false;
        }
        // Brackets hold an IPv6 address and nothing else; outside them a name or an IPv4 address.
        var kind = Uri.CheckHostName(host);
        if (bracketed ? kind != UriHostNameType.IPv6 : kind is not (UriHostNameType.Dns or UriHostNameType.IPv4))
        {
            error = $"'{text}' has no usable host name.";
            host = "";
            return false;
        }
        if (!int.TryParse(s[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
        {
            error = $"'{text}': the port must be a number from 1 to 65535.";
            return false;
        }
        return true;
    }
}
