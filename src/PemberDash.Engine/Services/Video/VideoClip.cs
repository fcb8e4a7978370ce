using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.Services.Video;

/// <summary>
/// A short clip whose frames are drawn in code: a size, a frame rate, a number of frames and a
/// function that paints frame n into a picture. Drawing must not touch the world: a video player
/// draws the frames on a worker thread while it prepares.
/// </summary>
public sealed class VideoClip
{
    private readonly Action<int, PngImage> draw;

    public VideoClip(string name, int width, int height, float frameRate, int frameCount, Action<int, PngImage> draw)
    {
        if (width <= 0 || height <= 0 || frameCount <= 0 || !(frameRate > 0f))
        {
            throw new ArgumentException($"Video clip '{name}' needs a positive size, frame rate and frame count.");
        }
        Name = name;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        FrameCount = frameCount;
        this.draw = draw;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public float FrameRate { get; }

    public int FrameCount { get; }

    public float Duration => FrameCount / FrameRate;

    /// <summary>Paints every frame, as RGBA rows from the top.</summary>
    internal byte[][] RenderFrames(CancellationToken cancel)
    {
        var frames = new byte[FrameCount][];
        for (var i = 0; i < FrameCount; i++)
        {
            cancel.ThrowIfCancellationRequested();
            var image = new PngImage(Width, Height);
            draw(i, image);
            frames[i] = image.Rgba;
        }
        return frames;
    }
}
