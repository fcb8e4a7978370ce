using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.UI;
using Raylib_cs;

namespace PemberDash.App.Backends.Ui;

/// <summary>
/// The UI's TrueType font, loaded from the system (DejaVu Sans if present, else any .ttf, else
/// Raylib's own font) at a ladder of pixel sizes; text is drawn from the smallest loaded size that
/// is at least as big as asked, so it is only ever scaled down a little and stays crisp. It also
/// measures text for the layout, with the same font the drawing uses.
/// </summary>
internal sealed class FontSet : ITextMeasurer, IDisposable
{
    private static readonly int[] Sizes = [12, 16, 20, 26, 34, 44, 58, 76, 100, 132];

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? regularPath;
    private readonly string? boldPath;
    private readonly Dictionary<(int Size, bool Bold), Font> loaded = new();
    private bool warned;

    /// <summary>The sizes the first screens draw with, rasterised while the window opens (<see cref="PrepareInBackground"/>), the start-up screen's first.</summary>
    private static readonly (int Size, bool Bold)[] EarlySizes =
    [
        (100, true), (26, false), (16, false), (20, false), (20, true), (26, true), (34, true), (44, true), (16, true), (12, false), (34, false),
    ];

    private static readonly Lazy<(string? Regular, string? Bold)> Files = new(FindFiles, LazyThreadSafetyMode.ExecutionAndPublication);

    public FontSet()
    {
        (regularPath, boldPath) = Files.Value;
    }

    /// <summary>
    /// Finds the font files and rasterises the sizes the first screens use on a thread of their own;
    /// call once at start, before the window opens.
    /// </summary>
    public static void PrepareInBackground() =>
        FontAtlases.PrepareInBackground(() => Files.Value, Codepoints, EarlySizes);

    private static (string? Regular, string? Bold) FindFiles()
    {
        var regular = FindFont("DejaVuSans.ttf") ?? FindAnyFont();
        return (regular, FindFont("DejaVuSans-Bold.ttf") ?? regular);
    }

    /// <summary>The font file in use, or null for Raylib's own font.</summary>
    public string? RegularPath => regularPath;

    public Font For(float size, bool bold)
    {
        var bucket = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= size - 0.01f)
            {
                bucket = s;
                break;
            }
        }
        var key = (bucket, bold && boldPath is not null);
        if (loaded.TryGetValue(key, out var font))
        {
            return font;
        }
        font = FontAtlases.Take(bucket, key.Item2) is { } prepared ? FromPrepared(prepared) : Load(key.Item2 ? boldPath : regularPath, bucket);
        loaded[key] = font;
        return font;
    }

    public float Width(string text, float fontSize, bool bold)
    {
        if (text.Length == 0)
        {
            return 0f;
        }
        return Raylib.MeasureTextEx(For(fontSize, bold), text, fontSize, 0f).X;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void Dispose()
    {
        var fallback = Raylib.GetFontDefault();
        foreach (var font in loaded.Values)
        {
            if (font.Texture.Id != fallback.Texture.Id)
            {
                Raylib.UnloadFont(font);
            }
        }
        loaded.Clear();
        FontAtlases.Release();
    }

    private static Font FromPrepared(FontAtlases.Prepared prepared)
    {
        var font = FontAtlases.ToFont(prepared);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private Font Load(string? path, int size)
    {
        if (path is not null)
        {
            var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
        }
        if (!warned)
        {
            warned = true;
            Log.Warning("UI: no TrueType font could be loaded; text uses Raylib's built-in font.");
        }
        return Raylib.GetFontDefault();
    }

    private static string? FindFont(string fileName)
    {
        foreach (var dir in FontFolders())
        {
            try
            {
                var hit = Directory.EnumerateFiles(dir, fileName, SearchOption.AllDirectories).FirstOrDefault();
                if (hit is not null)
                {
                    return hit;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    private static string? FindAnyFont()
    {
        foreach (var dir in FontFolders())
        {
            try
            {
                var hit = Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault();
                if (hit is not null)
                {
                    return hit;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    private static IEnumerable<string> FontFolders()
    {
        string[] candidates =
        [
            "/usr/share/fonts",
            "/usr/local/share/fonts",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
            Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
            "/System/Library/Fonts",
            "/Library/Fonts",
        ];
        return candidates.Where(d => !string.IsNullOrEmpty(d) && Directory.Exists(d));
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }
        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }
        // Punctuation and symbols the menus use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x221E, 0x2713, 0x2717, 0x2605, 0x2665, 0x266A]);
        return list.ToArray();
    }
}
