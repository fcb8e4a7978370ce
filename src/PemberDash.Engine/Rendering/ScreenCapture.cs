namespace PemberDash.Engine.Rendering;

/// <summary>
/// Captures the current world's screen into a PNG file. A bare or relative file name goes into the
/// capture folder (the game's data folder in the window); the window takes the picture at the end
/// of the frame, once everything is drawn.
/// </summary>
public static class ScreenCapture
{
    public static IScreenCapture Of(World world) => WorldServices.GetOrAdd<IScreenCapture>(world, w => new HeadlessScreenCapture(w));

    /// <summary>The full path a file name is captured to.</summary>
    public static string ResolvePath(World world, string fileName) =>
        Path.GetFullPath(Path.IsPathRooted(fileName) ? fileName : Path.Combine(Of(world).Folder, fileName));

    /// <param name="done">Told whether the file was written, once it is known.</param>
    public static void CaptureToFile(string fileName, Action<bool>? done = null)
    {
        var world = World.Current;
        if (string.IsNullOrWhiteSpace(fileName))
        {
            Diagnostics.Log.Warning("Screen capture needs a file name.");
            done?.Invoke(false);
            return;
        }
        Of(world).Capture(ResolvePath(world, fileName), done);
    }
}
