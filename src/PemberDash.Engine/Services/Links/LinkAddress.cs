namespace PemberDash.Engine.Services.Links;

/// <summary>
/// Which addresses the game hands to the system: absolute http and https addresses with a host,
/// and mailto addresses with a recipient. Anything else (files, other schemes, relative paths)
/// is refused, and so is text that looks like it was made for a shell or a command line: white
/// space, control characters, quotes, back-ticks, pipes, semicolons, redirections, "$(", "${",
/// "&amp;&amp;", or a leading "-".
/// </summary>
public static class LinkAddress
{
    public const int MaxLength = 2048;

    private static readonly char[] Refused = ['"', '\'', '`', '<', '>', '\\', '|', ';', '^', '{', '}'];

    private static readonly string[] RefusedSequences = ["$(", "${", "&&"];

    /// <summary>True with the parsed address when it may be opened; false with the reason otherwise.</summary>
    public static bool TryParse(string? text, out Uri address, out string reason)
    {
        address = null!;
        if (string.IsNullOrEmpty(text))
        {
            reason = "the address is empty";
            return false;
        }
        if (text.Length > MaxLength)
        {
            reason = $"the address is longer than {MaxLength} characters";
            return false;
        }
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                reason = "the address holds white space or control characters";
                return false;
            }
            if (Array.IndexOf(Refused, c) >= 0)
            {
                reason = $"the address holds '{c}'";
                return false;
            }
        }
        foreach (var sequence in RefusedSequences)
        {
            if (text.Contains(sequence, StringComparison.Ordinal))
            {
                reason = $"the address holds '{sequence}'";
                return false;
            }
        }
        if (text[0] == '-')
        {
            reason = "the address starts with '-'";
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            reason = "it is not a full address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(uri.Host))
            {
                reason = "the web address has no host";
                return false;
            }
        }
        else if (uri.Scheme == Uri.UriSchemeMailto)
        {
            var recipient = text[(text.IndexOf(':') + 1)..].Split('?')[0];
            if (recipient.Length == 0 || !recipient.Contains('@'))
            {
                reason = "the mail address has no recipient";
                return false;
            }
        }
        else
        {
            reason = $"'{uri.Scheme}:' addresses are not opened, only http, https and mailto";
            return false;
        }
        address = uri;
        reason = "";
        return true;
    }
}
