namespace PemberDash.Engine.Settings;

/// <summary>
/// Binary records kept beside the stored settings, in the same file: larger things than a setting
/// holds (a recorded lap). Records live on named shelves, each its own table, under a key of their
/// own. A shelf name is lower-case letters, digits and underscores, starting with a letter. A
/// record that cannot be read or written just now is logged and reported; nothing here throws for
/// a troubled file.
/// </summary>
public interface IStoredRecords
{
    /// <summary>
    /// Reads a record: true with its bytes, or true with null when there is none; false (with a
    /// log line) when the file could not be read just now, so a caller never takes a record it
    /// could not read for one that is not there.
    /// </summary>
    bool TryReadRecord(string shelf, string key, out byte[]? data);

    /// <summary>Keeps the record at once, replacing one under the same key; false (with a log line) when it could not be kept.</summary>
    bool WriteRecord(string shelf, string key, byte[] data);

    void DeleteRecord(string shelf, string key);

    /// <summary>The keys on a shelf, in ordinal order.</summary>
    IReadOnlyList<string> RecordKeys(string shelf);
}
