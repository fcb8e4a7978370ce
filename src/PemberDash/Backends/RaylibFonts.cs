using Raylib_cs;

namespace PemberDash.App.Backends;

/// <summary>A clear font for 3D labels: a system sans-serif when one is found, the library's own otherwise.</summary>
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

    private readonly bool owned;

    public RaylibFonts()
    {
        foreach (var path in Candidates)
        {
            if (File.Exists(path))
            {
                var f = Raylib.LoadFontEx(path, BaseSize, null!, 0);
                if (f.Texture.Id != 0)
                {
                    Raylib.GenTextureMipmaps(ref f.Texture);
                    Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                    Label = f;
                    owned = true;
                    return;
                }
            }
        }
        Label = Raylib.GetFontDefault();
    }

    public Font Label { get; }

    public void Dispose()
    {
        if (owned)
        {
            Raylib.UnloadFont(Label);
        }
    }
}
