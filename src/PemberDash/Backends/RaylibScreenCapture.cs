using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Rendering;
using Raylib_cs;

namespace PemberDash.App.Backends;

/// <summary>Captures the window's picture into PNG files once the frame is fully drawn.</summary>
internal sealed class RaylibScreenCapture : IScreenCapture
{
    private readonly List<(string Path, Action<bool>? Done)> pending = new();

    public RaylibScreenCapture(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; set; }

    public bool HasPending => pending.Count > 0;

    public void Capture(string fullPath, Action<bool>? done = null)
    {
        // Two asks for one file in a frame write it once and both hear how it went.
        pending.Add((fullPath, done));
    }

    /// <summary>Writes the pending captures from the finished frame; the window calls it just before showing the frame.</summary>
    public void TakePending()
    {
        if (pending.Count == 0)
        {
            return;
        }
        // Draws still waiting in the batch (the UI drawn last) must reach the screen before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var written = new Dictionary<string, bool>();
            foreach (var (path, done) in pending)
            {
                if (!written.TryGetValue(path, out var ok))
                {
                    ok = Export(image, path);
                    written[path] = ok;
                }
                done?.Invoke(ok);
            }
        }
        finally
        {
            pending.Clear();
            Raylib.UnloadImage(image);
        }
    }

    private static bool Export(Image image, string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            if (Raylib.ExportImage(image, path))
            {
                Log.Info($"Screen captured to '{path}' ({image.Width}x{image.Height}).");
                return true;
            }
            Log.Warning($"Screen capture to '{path}' failed.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Screen capture to '{path}' failed: {e.Message}");
        }
        return false;
    }
}
