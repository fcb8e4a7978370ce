namespace PemberDash.Engine.Rendering;

/// <summary>Takes pictures of the screen: the window's at the end of the frame, a placeholder in headless worlds.</summary>
public interface IScreenCapture
{
    /// <summary>Where relative file names go (the game's data folder in the window).</summary>
    string Folder { get; set; }

    /// <summary>
    /// Captures into a PNG file at this full path, replacing one that is there; <paramref name="done"/>
    /// hears whether the file was written, once it is known (the window writes at the end of the frame).
    /// </summary>
    void Capture(string fullPath, Action<bool>? done = null);
}
