namespace PemberDash.Engine.Settings;

/// <summary>
/// The persistent key-value store. Keys are case-sensitive; each holds an int, a float or a
/// string. Reads return the caller's default when the key is missing or holds another type;
/// every write is persistent at once.
/// </summary>
public interface IStoredSettings
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();
}

/// <summary>The kind of value a stored key holds.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The kinds are named after GetInt, GetFloat and GetString.")]
public enum StoredType
{
    Int = 1,
    Float = 2,
    String = 3,
}
