namespace PemberDash.Engine;

/// <summary>The current world's stored records, when its stored settings keep them.</summary>
public static class StoredRecords
{
    public static Settings.IStoredRecords? Current => World.CurrentOrNull?.Settings as Settings.IStoredRecords;
}
