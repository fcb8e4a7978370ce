using System.Globalization;

namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>The values player properties can hold (bool, int, float, string) and how they are read.</summary>
public static class PropertyValues
{
    /// <summary>In an expected-values table: the key must not be set yet.</summary>
    public static readonly object Absent = new AbsentValue();

    public static bool IsSupported(object? value) => value is bool or int or string || value is float f && float.IsFinite(f);

    /// <summary>Same type and same value (floats compared bit for bit, so a value always equals itself).</summary>
    public static bool ValueEquals(object? a, object? b) => (a, b) switch
    {
        (bool x, bool y) => x == y,
        (int x, int y) => x == y,
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        _ => false,
    };

    public static string Describe(object? value) => value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        string s => '"' + s + '"',
        null => "null",
        _ => value.ToString() ?? "",
    };

    public static bool GetBool(this IRoomPlayer player, string key, bool defaultValue = false) =>
        player.CustomProperties.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;

    public static int GetInt(this IRoomPlayer player, string key, int defaultValue = 0) =>
        player.CustomProperties.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <summary>A float property; an int property is read as its float value.</summary>
    public static float GetFloat(this IRoomPlayer player, string key, float defaultValue = 0f) =>
        player.CustomProperties.TryGetValue(key, out var v) ? v switch
        {
            float f => f,
            int i => i,
            _ => defaultValue,
        } : defaultValue;

    public static string GetString(this IRoomPlayer player, string key, string defaultValue = "") =>
        player.CustomProperties.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public static bool HasProperty(this IRoomPlayer player, string key) => player.CustomProperties.ContainsKey(key);

    private sealed class AbsentValue
    {
        public override string ToString() => "(absent)";
    }
}
