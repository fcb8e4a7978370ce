using System.Globalization;

namespace PemberDash.Engine.Settings;

/// <summary>
/// What a stored row may hold for each kind of value, and how a row of the wrong shape is told
/// apart from a missing key or a key of another kind. The game writes ints as SQLite integers,
/// floats as reals and strings as text; anything else in a row (a hand edit, another tool, a
/// damaged page) reads as the caller's default so no reader ever sees a half-converted value.
/// </summary>
internal static class StoredValue
{
    /// <summary>How a stored row reads for the kind asked.</summary>
    public enum Outcome
    {
        /// <summary>The row holds a value of the kind asked.</summary>
        Value,

        /// <summary>No row, or a row of another known kind: the default, and nothing to say.</summary>
        Absent,

        /// <summary>The row is of the kind asked (or of no known kind) but its value cannot be one.</summary>
        Bad,
    }

    public static Outcome Read(StoredType wanted, object? typeColumn, object? raw, out object value)
    {
        value = null!;
        if (typeColumn is not long typeCode || typeCode is < (long)StoredType.Int or > (long)StoredType.String)
        {
            return Outcome.Bad;
        }
        if ((StoredType)typeCode != wanted)
        {
            return Outcome.Absent;
        }
        switch (wanted)
        {
            case StoredType.Int when raw is long l && l is >= int.MinValue and <= int.MaxValue:
                value = (int)l;
                return Outcome.Value;
            case StoredType.Float when raw is double or long:
                var f = raw is double d ? (float)d : (float)(long)raw;
                if (!float.IsFinite(f))
                {
                    return Outcome.Bad;
                }
                value = f;
                return Outcome.Value;
            case StoredType.String when raw is string s:
                value = s;
                return Outcome.Value;
            default:
                return Outcome.Bad;
        }
    }

    /// <summary>A short picture of a raw value for a log line.</summary>
    public static string Describe(object? raw) => raw switch
    {
        null or DBNull => "nothing (NULL)",
        byte[] blob => $"a blob of {blob.Length} byte(s)",
        string s => "'" + (s.Length > 40 ? s[..40] + "..." : s) + "'",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        _ => raw.GetType().Name,
    };

    public static string KindName(StoredType type) => type switch
    {
        StoredType.Int => "an int",
        StoredType.Float => "a float",
        _ => "a string",
    };
}
