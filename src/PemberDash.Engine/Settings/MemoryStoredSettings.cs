namespace PemberDash.Engine.Settings;

/// <summary>Stored settings that live only as long as the process (narrow tests, throwaway worlds).</summary>
public sealed class MemoryStoredSettings : IStoredSettings
{
    private readonly Dictionary<string, (StoredType Type, object Value)> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Type == StoredType.Int ? (int)v.Value : defaultValue;

    public void SetInt(string key, int value) => values[key] = (StoredType.Int, value);

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Type == StoredType.Float ? (float)v.Value : defaultValue;

    public void SetFloat(string key, float value) => values[key] = (StoredType.Float, value);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Type == StoredType.String ? (string)v.Value : defaultValue;

    public void SetString(string key, string value) => values[key] = (StoredType.String, value ?? "");

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();
}
