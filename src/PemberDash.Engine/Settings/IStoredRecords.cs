namespace PemberDash.Engine.Settings;

/// <summary>
/// Binary records kept beside the stored settings, in the same file: larger things than a setting
/// holds (a recorded lap). Records live on named shelves, each its own table, under a key of their
/// own. A shelf name is lower-case letters, digits and underscores, starting with a letter. A
/// record that cannot be read or written is logged and read as missing; nothing here throws for
/// a damaged file.
/// </summary>
public interface IStoredRecords
{
    /// <summary>The record's bytes, or null when there is none (or it could not be read).</summary>
    byte[]? ReadRecord(string shelf, string key);

    /// <summary>Keeps the record at once, replacing one under the same key; false (with a log line) when it could not be kept.</summary>
    bool WriteRecord(string shelf, string key, byte[] data);

    void DeleteRecord(string shelf, string key);

    /// <summary>The keys on a shelf, in ordinal order.</summary>
    IReadOnlyList<string> RecordKeys(string shelf);
}
