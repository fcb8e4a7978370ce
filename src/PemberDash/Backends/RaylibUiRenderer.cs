using PemberDash.Engine;

namespace PemberDash.App.Backends;

/// <summary>Draws the world's screen-space canvases over the 3D view.</summary>
internal sealed class RaylibUiRenderer
{
    /// <summary>Called every frame after the cameras have drawn, inside the window's drawing.</summary>
    public void Draw(World world)
    {
    }
}
