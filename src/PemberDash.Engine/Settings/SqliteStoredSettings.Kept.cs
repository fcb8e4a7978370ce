using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Settings;

/// <summary>
/// Changes still kept back when the store closes (another program held the file to the end) go
/// into a small file beside it, the settings file's name + ".unsaved", and are written into the
/// settings file when it is next opened, so that quitting while the file is held loses nothing.
/// </summary>
public sealed partial class SqliteStoredSettings
{
    /// <summary>What the file of kept changes is called: the settings file's name and this.</summary>
    public const string KeptFileSuffix = ".unsaved";

    /// <summary>Set once the changes of the kept file are in memory; the file goes when they are written.</summary>
    private bool keptFileTaken;

    public string KeptFilePath => Path + KeptFileSuffix;

    /// <summary>A setting's change as the kept file holds it: the value in invariant text, null for a deletion.</summary>
    internal sealed record KeptSetting(string Key, StoredType Type, string? Value);

    /// <summary>A record's change as the kept file holds it: null data for a deletion.</summary>
    internal sealed record KeptRecord(string Table, string Key, byte[]? Data);

    internal sealed record KeptChanges(List<KeptSetting> Settings, List<KeptRecord> Records);

    /// <summary>Takes the changes a session that closed while the file was held kept beside it, and writes them.</summary>
    internal void TakeBackKeptChanges()
    {
        if (!File.Exists(KeptFilePath))
        {
            return;
        }
        KeptChanges? kept;
        try
        {
            kept = JsonSerializer.Deserialize<KeptChanges>(File.ReadAllBytes(KeptFilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Stored settings: the changes kept in '{KeptFilePath}' when the game last closed cannot be read ({e.Message}); the file is left as it is.");
            return;
        }
        lock (gate)
        {
            var count = 0;
            foreach (var s in kept?.Settings ?? [])
            {
                if (s?.Key is { } key && !unsaved.ContainsKey(key) && Parse(s) is { } change)
                {
                    unsaved[key] = change;
                    count++;
                }
            }
            foreach (var r in kept?.Records ?? [])
            {
                if (r?.Table is { } table && r.Key is { } key && table.StartsWith(RecordShelf.TablePrefix, StringComparison.Ordinal)
                    && RecordShelf.IsValidName(table[RecordShelf.TablePrefix.Length..]) && unsavedRecords.TryAdd((table, key), r.Data))
                {
                    count++;
                }
            }
            keptFileTaken = true;
            Log.Info($"Stored settings: {count} change(s) kept in '{KeptFilePath}' when the game last closed are written now.");
            Flush(quick: false);
        }
    }

    private static (StoredType, object?)? Parse(KeptSetting s)
    {
        if (s.Value is null)
        {
            return (s.Type, null);
        }
        return s.Type switch
        {
            StoredType.Int when int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) => (s.Type, i),
            StoredType.Float when float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => (s.Type, f),
            StoredType.String => (s.Type, s.Value),
            _ => null,
        };
    }

    /// <summary>The changes still kept back at close, into the kept file; said in the log either way.</summary>
    private void KeepInFile()
    {
        var count = unsaved.Count + unsavedRecords.Count;
        var kept = new KeptChanges(
            unsaved.Select(u => new KeptSetting(u.Key, u.Value.Type, u.Value.Value switch
            {
                null => null,
                float f => f.ToString("R", CultureInfo.InvariantCulture),
                IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
                var v => v.ToString(),
            })).ToList(),
            unsavedRecords.Select(r => new KeptRecord(r.Key.Table, r.Key.Key, r.Value)).ToList());
        var temporary = KeptFilePath + ".new";
        try
        {
            File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(kept));
            File.Move(temporary, KeptFilePath, overwrite: true);
            Log.Warning($"Stored settings: {count} change(s) could not be written to '{Path}' before the game closed; "
                + $"they are kept in '{KeptFilePath}' and written when the game next opens the file.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Stored settings: {count} change(s) could not be written to '{Path}' before the game closed, nor kept beside it ({e.Message}).");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing was written there, or it cannot go either: the next close writes it again.
            }
        }
    }

    /// <summary>Once every change is in the settings file, the kept file from an earlier close has done its work.</summary>
    private void ForgetKeptFile()
    {
        if (!keptFileTaken)
        {
            return;
        }
        keptFileTaken = false;
        try
        {
            File.Delete(KeptFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Stored settings: '{KeptFilePath}' was written into the settings file but cannot be deleted ({e.Message}).");
        }
    }

    /// <summary>Why the file refused a change, in the player's words.</summary>
    private static string Why(SqliteException e) => e.SqliteErrorCode switch
    {
        5 or 6 => "another program holds the settings file",
        8 => "the settings file has become read-only",
        13 => "the disk is full",
        _ => "the settings file refused them",
    };
}
