using PemberDash.Engine;
using PemberDash.Engine.Rendering;

namespace PemberDash.Game.Decor;

/// <summary>A scene marker: while debug drawing is on, a sphere of radius <see cref="_Size"/> at the object's position.</summary>
#pragma warning disable CS8981 // the name the scenes know it by
public sealed class gizmosName : Behaviour
#pragma warning restore CS8981
{
    public static readonly Color MarkerColor = new(1f, 0.092f, 0.016f, 0.5f);

    public float _Size = 0.25f;

    private SceneObject? marker;

    /// <summary>The placeholder while it shows.</summary>
    public SceneObject? Marker => marker;

    protected override void OnAfterFrame()
    {
        if (!DebugDraw.Enabled)
        {
            Remove();
            return;
        }
        if (!marker.IsAlive())
        {
            // A root of its own: the sphere sits at the position, unturned and unscaled by the object.
            marker = DebugMarkers.Sphere(Name + "_gizmosName", _Size, MarkerColor);
        }
        marker!.Transform.Position = Transform.Position;
    }

    protected override void OnDisabled() => Remove();

    protected override void OnDestroyed() => Remove();

    private void Remove()
    {
        if (marker is not null)
        {
            SceneObject.Destroy(marker);
            marker = null;
        }
    }
}
