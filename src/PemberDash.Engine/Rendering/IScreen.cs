namespace PemberDash.Engine.Rendering;

/// <summary>The screen a world draws to: the window's in the game, a pretend one in headless worlds.</summary>
public interface IScreen
{
    /// <summary>Width of the drawing area in pixels.</summary>
    int Width { get; }

    int Height { get; }

    bool FullScreen { get; set; }

    /// <summary>Supported resolutions, smallest first.</summary>
    IReadOnlyList<Resolution> Resolutions { get; }

    /// <summary>Asks for a new size and full-screen state; the window applies it at the end of the frame.</summary>
    void SetResolution(int width, int height, bool fullScreen);
}
