namespace PemberDash.Engine.Rendering;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum TextureFilter
{
    Point,
    Bilinear,
}

/// <summary>
/// A picture for materials: pixels made in code (RGBA rows from the top) or a file the window loads.
/// The texture repeats outside 0..1. <see cref="Version"/> is bumped when the pixels change.
/// </summary>
public sealed class Texture
{
    private byte[]? pixels;

    private Texture(string name, int width, int height, byte[]? pixels, string? filePath)
    {
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels;
        FilePath = filePath;
    }

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Where the picture comes from, for loaded textures; null for generated ones.</summary>
    public string? FilePath { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public int Version { get; private set; }

    /// <summary>The pixels: generated ones, or a loaded PNG's once read; null for a file not read yet.</summary>
    public byte[]? Pixels => pixels;

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA texture.", nameof(rgba));
        }
        return new Texture(name, width, height, rgba, null);
    }

    /// <summary>A texture read from a file when first drawn (PNG here; other formats by the window).</summary>
    public static Texture FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), 0, 0, null, Path.GetFullPath(path));

    /// <summary>Builds the pixels from a function of (x, y), y counted from the top.</summary>
    public static Texture Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var image = new PngImage(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                image.SetPixel(x, y, pixel(x, y));
            }
        }
        return new Texture(name, width, height, image.Rgba, null);
    }

    public static Texture Solid(Color color) => Generate("Solid", 1, 1, (_, _) => color);

    /// <summary>A checkerboard of squares of <paramref name="cell"/> pixels.</summary>
    public static Texture Checker(Color a, Color b, int size = 64, int cell = 8) =>
        Generate("Checker", size, size, (x, y) => ((x / cell) + (y / cell)) % 2 == 0 ? a : b);

    /// <summary>Reads a PNG file's pixels now; false (and a log line) when it cannot be read.</summary>
    public bool TryReadFile()
    {
        if (pixels is not null)
        {
            return true;
        }
        if (FilePath is null || !FilePath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        try
        {
            var image = PngImage.Load(FilePath);
            SetPixels(image.Width, image.Height, image.Rgba);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Diagnostics.Log.Warning($"Texture '{FilePath}' could not be read: {e.Message}");
            return false;
        }
    }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes do not make a {width}x{height} RGBA texture.", nameof(rgba));
        }
        Width = width;
        Height = height;
        pixels = rgba;
        Version++;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
