using Raylib_cs;

namespace PemberDash.App.Backends;

/// <summary>
/// A clear font for 3D labels: a system sans-serif when one is found, the library's own otherwise.
/// It is loaded the first time a label needs it, as most scenes have none.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    public const int BaseSize = 64;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    private Font? label;
    private bool owned;

    public Font Label => label ??= Load();

    public void Dispose()
    {
        if (owned && label is { } f)
        {
            Raylib.UnloadFont(f);
        }
        label = null;
        owned = false;
    }

    private Font Load()
    {
        foreach (var path in Candidates)
        {
            if (File.Exists(path))
            {
                var f = Raylib.LoadFontEx(path, BaseSize, null!, 0);
                if (f.Texture.Id != 0)
                {
                    MipmappedTexture.AddMipmaps(ref f.Texture);
                    owned = true;
                    return f;
                }
            }
        }
        return Raylib.GetFontDefault();
    }
}
