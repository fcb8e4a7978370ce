using System.Collections.Concurrent;
using PemberDash.Engine.Diagnostics;
using Raylib_cs;

namespace PemberDash.App.Backends.Ui;

/// <summary>
/// The UI font's glyphs rasterised into atlas pictures on a thread of their own while the window
/// opens, so the first frame only has to hand the finished pictures to the driver. Turning a
/// TrueType font into glyphs at a large size takes tens of milliseconds of the processor, and the
/// first screen needs several sizes; none of it needs the window. A size asked for before it is
/// ready is waited for (within a limit), and one never prepared is left to the caller to load.
/// </summary>
internal static unsafe class FontAtlases
{
    /// <summary>Rasterised glyphs and their atlas, waiting to be made a font on the window's thread.</summary>
    internal sealed class Prepared(int size, GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        public int Size { get; } = size;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public int Count { get; } = count;

        public Image Atlas { get; } = atlas;
    }

    /// <summary>Padding round each glyph in the atlas, as the drawing library's own font loading has it.</summary>
    public const int GlyphPadding = 4;

    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(5);
    private static readonly ConcurrentDictionary<(int Size, bool Bold), Task<Prepared?>> Pending = new();

    /// <summary>
    /// Starts rasterising the given sizes (the first in the list first) on a thread of their own,
    /// with the font files <paramref name="paths"/> gives (regular, bold), found there too.
    /// </summary>
    public static void PrepareInBackground(Func<(string? Regular, string? Bold)> paths, int[] codepoints, IEnumerable<(int Size, bool Bold)> sizes)
    {
        var files = new Lazy<(string? Regular, string? Bold)>(paths, LazyThreadSafetyMode.ExecutionAndPublication);
        var order = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var previous = order.Task;
        foreach (var key in sizes)
        {
            // One after another on the pool: the earliest sizes are the first screen's.
            var task = previous.ContinueWith(_ => Rasterise(key.Bold ? files.Value.Bold : files.Value.Regular, key.Size, codepoints), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            if (!Pending.TryAdd(key, task))
            {
                continue;
            }
            previous = task;
        }
        order.SetResult();
    }

    /// <summary>
    /// The prepared glyphs of a size, taken out of the waiting list (the caller owns them then);
    /// null when that size was never prepared, could not be, or took past the limit.
    /// </summary>
    public static Prepared? Take(int size, bool bold)
    {
        if (!Pending.TryRemove((size, bold), out var task))
        {
            return null;
        }
        try
        {
            if (task.Wait(WaitLimit))
            {
                return task.Result;
            }
            Log.Warning($"UI: the font at {size} pixels was not ready within {WaitLimit.TotalSeconds:0} s; it is loaded on the window's thread.");
        }
        catch (AggregateException e)
        {
            Log.Warning($"UI: preparing the font at {size} pixels failed ({e.InnerException?.Message}); it is loaded on the window's thread.");
        }
        return null;
    }

    /// <summary>The font made from prepared glyphs; call on the window's thread.</summary>
    public static Font ToFont(Prepared prepared)
    {
        var font = new Font
        {
            BaseSize = prepared.Size,
            GlyphCount = prepared.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = prepared.Glyphs,
            Recs = prepared.Recs,
            Texture = Raylib.LoadTextureFromImage(prepared.Atlas),
        };
        Raylib.UnloadImage(prepared.Atlas);
        return font;
    }

    /// <summary>Frees what was prepared and never taken.</summary>
    public static void Release()
    {
        foreach (var key in Pending.Keys)
        {
            if (Pending.TryRemove(key, out var task) && task.Wait(WaitLimit) && task.Result is { } prepared)
            {
                Raylib.UnloadFontData(prepared.Glyphs, prepared.Count);
                Raylib.MemFree(prepared.Recs);
                Raylib.UnloadImage(prepared.Atlas);
            }
        }
    }

    private static Prepared? Rasterise(string? path, int size, int[] codepoints)
    {
        if (path is null)
        {
            return null;
        }
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs is null)
            {
                return null;
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            if (atlas.Data is null || recs is null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                return null;
            }
            return new Prepared(size, glyphs, recs, codepoints.Length, atlas);
        }
    }
}
