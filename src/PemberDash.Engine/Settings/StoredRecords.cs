namespace PemberDash.Engine;

/// <summary>The current world's stored records, when its stored settings keep them.</summary>
public static class StoredRecords
{
    public static Settings.IStoredRecords? Current => World.CurrentOrNull?.Settings as Settings.IStoredRecords;

    /// <summary>A record's bytes, or null when there is none or it could not be read.</summary>
    public static byte[]? ReadRecord(this Settings.IStoredRecords records, string shelf, string key) =>
        records.TryReadRecord(shelf, key, out var data) ? data : null;
}
