/*
 * Keeps one mipmapped texture per Sprite object, uploaded the first time Get is asked for it and
 * replaced when the sprite's Version differs from the stored one. The cache owns the textures, so
 * callers must not unload what Get returns.
 */
using PemberDash.Engine.UI;
using Raylib_cs;

namespace PemberDash.App.Backends.Ui;

/// <summary>Sprites uploaded to the graphics card once (again only when a sprite says it changed).</summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    /// <summary>
    /// Keys are compared by reference, so two sprites with equal pixels still get a texture each.
    /// </summary>
    private readonly Dictionary<Sprite, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var entry))
        {
            if (entry.Version == sprite.Version)
            {
                return entry.Texture;
            }
            // The stale texture is freed here because overwriting the entry below would lose its
            // handle.
            Raylib.UnloadTexture(entry.Texture);
        }
        Texture2D texture;
        fixed (byte* p = sprite.Pixels)
        {
            var image = new Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = MipmappedTexture.Upload(image);
        }
        textures[sprite] = (texture, sprite.Version);
        return texture;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        textures.Clear();
    }
}
