namespace PemberDash.Engine.Services.Clipboard;

/// <summary>A clipboard that keeps its text in the game (no window, or until the window offers the system's).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";

    /// <summary>The world's clipboard; a memory one is made on first use.</summary>
    public static IClipboard Of(World world)
    {
        var found = world.Services.Find<IClipboard>();
        if (found is null)
        {
            found = new MemoryClipboard();
            world.Services.Register(found);
        }
        return found;
    }
}
