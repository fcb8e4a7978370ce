namespace PemberDash.Engine.Rendering;

/// <summary>
/// The screen of a world without a window: it takes every size it is given at once and keeps a
/// list of the requests, so tests can check what the game asked for.
/// </summary>
public sealed class HeadlessScreen : IScreen
{
    public static readonly IReadOnlyList<Resolution> CommonResolutions =
    [
        new(800, 600, 60), new(1024, 768, 60), new(1280, 720, 60), new(1280, 800, 60), new(1366, 768, 60),
        new(1600, 900, 60), new(1920, 1080, 60),
    ];

    private readonly List<(int Width, int Height, bool FullScreen)> requests = new();

    public HeadlessScreen(int width = 1280, int height = 720, IReadOnlyList<Resolution>? resolutions = null)
    {
        Width = width;
        Height = height;
        Resolutions = resolutions ?? CommonResolutions;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool FullScreen { get; set; }

    public IReadOnlyList<Resolution> Resolutions { get; set; }

    /// <summary>Every <see cref="SetResolution"/> call, oldest first.</summary>
    public IReadOnlyList<(int Width, int Height, bool FullScreen)> Requests => requests;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        requests.Add((width, height, fullScreen));
        if (width > 0 && height > 0)
        {
            Width = width;
            Height = height;
        }
        FullScreen = fullScreen;
    }
}
