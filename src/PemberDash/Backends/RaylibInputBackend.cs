using PemberDash.Engine;

namespace PemberDash.App.Backends;

/// <summary>Feeds the world's input from the window's keyboard, mouse, pads and touch.</summary>
internal sealed class RaylibInputBackend
{
    /// <summary>Called once after the window opens.</summary>
    public void Attach(World world)
    {
    }
}
