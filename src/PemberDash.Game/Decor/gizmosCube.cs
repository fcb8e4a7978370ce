using PemberDash.Engine;
using PemberDash.Engine.Rendering;

namespace PemberDash.Game.Decor;

/// <summary>A scene marker: while debug drawing is on, a filled and a wire unit cube with the object's position, rotation and scale.</summary>
#pragma warning disable CS8981 // the name the scenes know it by
public sealed class gizmosCube : Behaviour
#pragma warning restore CS8981
{
    public Color GizmoColor = new(0f, 0.9f, 1f, 0.5f);

    private SceneObject? marker;

    /// <summary>The placeholder while it shows.</summary>
    public SceneObject? Marker => marker;

    protected override void OnAfterFrame()
    {
        var wanted = DebugDraw.Enabled;
        if (wanted && !marker.IsAlive())
        {
            marker = DebugMarkers.Cube(SceneObject, GizmoColor);
        }
        else if (!wanted)
        {
            Remove();
        }
    }

    protected override void OnDisabled() => Remove();

    private void Remove()
    {
        if (marker is not null)
        {
            SceneObject.Destroy(marker);
            marker = null;
        }
    }
}
