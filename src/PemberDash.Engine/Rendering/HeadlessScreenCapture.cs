using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// Screen capture without a window: writes a small placeholder picture (the sky's gradient) so the
/// file exists where the game expects it, and logs that it did.
/// </summary>
public sealed class HeadlessScreenCapture : IScreenCapture
{
    private readonly World world;
    private readonly List<string> written = new();

    public HeadlessScreenCapture(World world, string? folder = null)
    {
        this.world = world;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "PemberDash", "captures");
    }

    public string Folder { get; set; }

    public IReadOnlyList<string> Written => written;

    public void Capture(string fullPath, Action<bool>? done = null)
    {
        var sky = RenderSettings.Of(world).EffectiveSky;
        var image = new PngImage(64, 36);
        for (var y = 0; y < image.Height; y++)
        {
            var c = sky.Sample(1f - 2f * y / (image.Height - 1));
            for (var x = 0; x < image.Width; x++)
            {
                image.SetPixel(x, y, c);
            }
        }
        try
        {
            image.Save(fullPath);
            written.Add(fullPath);
            Log.Info($"Screen capture (no window): wrote a placeholder to '{fullPath}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Screen capture to '{fullPath}' failed: {e.Message}");
            done?.Invoke(false);
            return;
        }
        done?.Invoke(true);
    }
}
