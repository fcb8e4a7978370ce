/*
 * Maps each engine texture, by reference, to a card texture and the Version it was uploaded from.
 * Get returns the entry while the versions match; otherwise it frees the stale copy and has Load
 * build another from the pixels in memory or, without those, from the file. Only successful
 * uploads are stored, so after a null answer the next Get calls Load again. The cache owns the
 * textures it returns.
 */
using Raylib_cs;
using EngineTexture = PemberDash.Engine.Rendering.Texture;
using EngineFilter = PemberDash.Engine.Rendering.TextureFilter;

namespace PemberDash.App.Backends;

/// <summary>Engine textures on the graphics card, uploaded again when their pixels change.</summary>
internal sealed unsafe class RaylibTextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, (int Version, Texture2D Texture)> entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Paths found missing; later loads return null without checking the disk or repeating the
    /// warning.
    /// </summary>
    private readonly HashSet<string> failed = new();

    /// <summary>The card's texture, or null when the picture cannot be had.</summary>
    public Texture2D? Get(EngineTexture texture)
    {
        if (entries.TryGetValue(texture, out var e) && e.Version == texture.Version)
        {
            return e.Texture;
        }
        // For a texture not in the cache, e is the default tuple with Id 0, so only an outdated
        // upload is freed.
        if (e.Texture.Id != 0)
        {
            Raylib.UnloadTexture(e.Texture);
            entries.Remove(texture);
        }
        var loaded = Load(texture);
        if (loaded is { } t)
        {
            entries[texture] = (texture.Version, t);
        }
        return loaded;
    }

    public void Dispose()
    {
        foreach (var (_, t) in entries.Values)
        {
            Raylib.UnloadTexture(t);
        }
        entries.Clear();
    }

    private Texture2D? Load(EngineTexture texture)
    {
        var mipmapped = texture.Filter != EngineFilter.Point;
        Texture2D result;
        if (texture.Pixels is { } pixels)
        {
            fixed (byte* p = pixels)
            {
                // This image borrows the pinned managed array, so unlike the file branch it must
                // not go to UnloadImage.
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                result = mipmapped ? MipmappedTexture.Upload(image) : Raylib.LoadTextureFromImage(image);
            }
        }
        else if (texture.FilePath is { } path)
        {
            if (failed.Contains(path))
            {
                return null;
            }
            if (!File.Exists(path))
            {
                failed.Add(path);
                Engine.Diagnostics.Log.Warning($"Texture file '{path}' is missing.");
                return null;
            }
            var image = Raylib.LoadImage(path);
            // Width 0 means the file gave no picture; the default texture's Id 0 then makes Load
            // return null.
            result = image.Width == 0 ? default : mipmapped ? MipmappedTexture.Upload(image) : Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        else
        {
            return null;
        }
        if (result.Id == 0)
        {
            return null;
        }
        if (!mipmapped)
        {
            Raylib.SetTextureFilter(result, TextureFilter.Point);
        }
        Raylib.SetTextureWrap(result, TextureWrap.Repeat);
        return result;
    }
}
