using System.Globalization;

namespace PemberDash.Net.Protocol;

/// <summary>What names and keys may contain.</summary>
public static class NameRules
{
    /// <summary>At most 11 printable characters (letters, digits, punctuation, symbols, spaces); may be empty.</summary>
    public static bool IsValidNickName(string? name)
    {
        if (name is null || name.Length > Limits.MaxNickNameLength)
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!IsPrintable(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>1 to 32 ASCII letters, digits, '-' or '_': safe in links and logs.</summary>
    public static bool IsValidRoomName(string? name) => IsSafe(name, Limits.MaxRoomNameLength, allowDash: true);

    public static bool IsValidUserId(string? id) => IsSafe(id, Limits.MaxUserIdLength, allowDash: true);

    /// <summary>1 to 32 ASCII letters, digits or '_'.</summary>
    public static bool IsValidPropertyKey(string? key) => IsSafe(key, Limits.MaxPropertyKeyLength, allowDash: false);

    /// <summary>An identifier: a letter or '_' first, then letters, digits or '_', at most 32.</summary>
    public static bool IsValidRpcName(string? name) =>
        IsSafe(name, Limits.MaxRpcNameLength, allowDash: false) && !char.IsAsciiDigit(name![0]);

    /// <summary>Template and scene names: 1 to 64 printable ASCII characters (they are only ever looked up by name).</summary>
    public static bool IsValidTemplateName(string? name) => IsPrintableAscii(name, Limits.MaxTemplateNameLength);

    public static bool IsValidSceneName(string? name) => IsPrintableAscii(name, Limits.MaxSceneNameLength);

    public static bool IsValidAppText(string? text) => IsPrintableAscii(text, Limits.MaxAppIdLength);

    /// <summary>A property string or remote-call string: printable, at most 64 characters.</summary>
    public static bool IsValidValueString(string? text, int maxLength)
    {
        if (text is null || text.Length > maxLength)
        {
            return false;
        }
        foreach (var c in text)
        {
            if (!IsPrintable(c))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsPrintable(char c)
    {
        switch (char.GetUnicodeCategory(c))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.OtherNotAssigned:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
                return false;
            default:
                return true;
        }
    }

    private static bool IsSafe(string? text, int maxLength, bool allowDash)
    {
        if (string.IsNullOrEmpty(text) || text.Length > maxLength)
        {
            return false;
        }
        foreach (var c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || allowDash && c == '-'))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsPrintableAscii(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text) || text.Length > maxLength)
        {
            return false;
        }
        foreach (var c in text)
        {
            if (c < 0x20 || c > 0x7E)
            {
                return false;
            }
        }
        return true;
    }
}
