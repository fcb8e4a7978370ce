namespace PemberDash.Engine.Settings;

/// <summary>The rules for shelf names, which become table names in the settings file.</summary>
public static class RecordShelf
{
    /// <summary>Every shelf's table starts with this, so clearing the store can find them all.</summary>
    public const string TablePrefix = "records_";

    public const int MaxNameLength = 40;

    public static bool IsValidName(string? shelf)
    {
        if (string.IsNullOrEmpty(shelf) || shelf.Length > MaxNameLength || shelf[0] is < 'a' or > 'z')
        {
            return false;
        }
        foreach (var c in shelf)
        {
            if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '_'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The shelf's table; only ever built from a name that passed <see cref="IsValidName"/>.</summary>
    public static string Table(string shelf) =>
        IsValidName(shelf) ? TablePrefix + shelf : throw new ArgumentException($"'{shelf}' is not a shelf name (lower-case letters, digits and underscores, from a letter).", nameof(shelf));
}
