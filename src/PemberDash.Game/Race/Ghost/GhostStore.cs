using System.Globalization;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Game.Race;

/// <summary>
/// The best lap of each track, one record per track layout on the "ghost_laps" shelf of the stored
/// records (key: the track's scene name, "@", the layout's fingerprint). Ghosts of other layouts
/// stay on the shelf untouched; a record that cannot be raced is kept aside under a key of its own
/// rather than overwritten, except one written by a newer game, which is left where it is.
/// </summary>
public static class GhostStore
{
    public const string Shelf = "ghost_laps";

    /// <summary>What a record moved out of the way is kept under: its key, this, and the time.</summary>
    public const string AsideMark = "~unreadable-";

    public static string Key(string track, string layout) => track + "@" + layout;

    /// <summary>
    /// The best lap kept for this layout of the track at this physics step, or null. <paramref name="canKeep"/>
    /// says whether a new best lap may be stored (false with no records at all, or beside a newer game's lap).
    /// </summary>
    public static GhostLap? Load(string track, string layout, float stepSeconds, out bool canKeep)
    {
        canKeep = false;
        if (StoredRecords.Current is not { } records)
        {
            Log.Info("Ghost: these stored settings keep no records; best laps are not kept.");
            return null;
        }
        var key = Key(track, layout);
        NoteOtherLayouts(records, track, key);
        if (!records.TryReadRecord(Shelf, key, out var data))
        {
            // Not readable just now: a lap driven today must not overwrite one that may be better.
            Log.Warning($"Ghost: the best lap kept for {track} could not be read; it is not raced, and no new best lap replaces it this time.");
            return null;
        }
        canKeep = true;
        if (data is null)
        {
            return null;
        }
        var result = GhostLap.TryDecode(data, out var lap, out var reason);
        if (result == GhostReadResult.Ok && lap is not null)
        {
            if (lap.Track != track || lap.Layout != layout)
            {
                result = GhostReadResult.Foreign;
                reason = $"it is a lap of {lap.Track} (layout {lap.Layout})";
            }
            else if (MathF.Abs(lap.StepSeconds - stepSeconds) > 1e-6f)
            {
                result = GhostReadResult.Foreign;
                reason = FormattableString.Invariant($"it was recorded at steps of {lap.StepSeconds} s, not {stepSeconds} s");
            }
        }
        switch (result)
        {
            case GhostReadResult.Ok:
                return lap;
            case GhostReadResult.Newer:
                Log.Warning($"Ghost: the best lap kept for {track} is skipped: {reason}. It is left as it is, and no new best lap replaces it.");
                canKeep = false;
                return null;
            default:
                var aside = Aside(records, key, data);
                Log.Warning($"Ghost: the best lap kept for {track} is skipped: {reason}."
                    + (aside is null ? " It could not be moved aside; the next best lap replaces it." : $" It is kept as '{aside}'."));
                return null;
        }
    }

    /// <summary>Keeps a lap as the best of its track's layout; false (logged by the store) when it could not be written.</summary>
    public static bool Save(GhostLap lap) =>
        StoredRecords.Current is { } records && records.WriteRecord(Shelf, Key(lap.Track, lap.Layout), lap.Encode());

    private static string? Aside(Engine.Settings.IStoredRecords records, string key, byte[] data)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var existing = records.RecordKeys(Shelf);
        var aside = key + AsideMark + stamp;
        for (var n = 2; existing.Contains(aside); n++)
        {
            aside = key + AsideMark + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        if (!records.WriteRecord(Shelf, aside, data))
        {
            return null;
        }
        records.DeleteRecord(Shelf, key);
        return aside;
    }

    private static void NoteOtherLayouts(Engine.Settings.IStoredRecords records, string track, string key)
    {
        var prefix = track + "@";
        var others = records.RecordKeys(Shelf).Count(k => k.StartsWith(prefix, StringComparison.Ordinal) && k != key && !k.Contains(AsideMark, StringComparison.Ordinal));
        if (others > 0)
        {
            Log.Info($"Ghost: {others} best lap{(others == 1 ? "" : "s")} of {track} recorded on another layout of the track {(others == 1 ? "is" : "are")} not raced here.");
        }
    }
}
