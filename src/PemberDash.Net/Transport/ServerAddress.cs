/*
 * Splits address text into host and port by string rules alone: nothing is looked up, and a host
 * is refused only when it is empty.
 */
using System.Globalization;

namespace PemberDash.Net.Transport;

/// <summary>Reads "host:port", "[v6]:port" or a bare host.</summary>
public static class ServerAddress
{
    public const int DefaultPort = 47620;

    /// <summary>
    /// Use host and port only after true: a failed parse can leave them half filled, with port 0
    /// when its text was no number.
    /// </summary>
    public static bool TryParse(string? text, out string host, out int port)
    {
        host = "";
        port = DefaultPort;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        text = text.Trim();
        string portText = "";
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']');
            if (close < 0)
            {
                return false;
            }
            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                {
                    return false;
                }
                portText = rest[1..];
            }
        }
        else
        {
            // Only a lone colon marks a port: "::1" has two, so it is all host, while "[::1]:5000"
            // gives "::1" and 5000.
            var colon = text.LastIndexOf(':');
            if (colon >= 0 && text.IndexOf(':') == colon)
            {
                host = text[..colon];
                portText = text[(colon + 1)..];
            }
            else
            {
                host = text;
            }
        }
        if (host.Length == 0)
        {
            return false;
        }
        // An empty port, as in "host:", keeps DefaultPort; NumberStyles.None takes digits only, so
        // "+80" fails.
        if (portText.Length > 0 && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            return false;
        }
        return true;
    }
}
