using Raylib_cs;

namespace PemberDash.App.Backends;

/// <summary>
/// Textures with their smaller copies (for smooth distant and shrunk text and sprites) made on the
/// processor before upload. Asking the driver to make them costs a processor-drawn window a shader
/// compile for each pixel format the first time, a fifth of a second each at launch, while
/// shrinking these small pictures here takes a few milliseconds.
/// </summary>
internal static class MipmappedTexture
{
    /// <summary>Uploads an image with its smaller copies, trilinear filtered; the image stays the caller's.</summary>
    public static Texture2D Upload(Image image)
    {
        var copy = Raylib.ImageCopy(image);
        Raylib.ImageMipmaps(ref copy);
        var texture = Raylib.LoadTextureFromImage(copy);
        Raylib.UnloadImage(copy);
        if (texture.Id != 0)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        return texture;
    }

    /// <summary>Gives a texture already on the card its smaller copies, replacing it.</summary>
    public static void AddMipmaps(ref Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        if (image.Width == 0)
        {
            return;
        }
        var replaced = Upload(image);
        Raylib.UnloadImage(image);
        if (replaced.Id == 0)
        {
            return;
        }
        Raylib.UnloadTexture(texture);
        texture = replaced;
    }
}
