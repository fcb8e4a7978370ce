using System.Numerics;
using PemberDash.Engine.Maths;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// A view of the world from its object's transform, looking along its forward axis. Each enabled
/// camera draws into its viewport rectangle (0..1 screen units, (0, 0) at the bottom left), in
/// ascending <see cref="Depth"/>, so two cameras with half-screen rectangles make a split screen.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Where the camera draws, in 0..1 screen units with y up from the bottom.</summary>
    public Rect Rect { get; set; } = Rect.Unit;

    /// <summary>Drawing order: higher depths draw later, over lower ones.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>One bit per layer: objects on layers whose bit is clear are not drawn.</summary>
    public int CullingMask { get; set; } = -1;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units (orthographic cameras).</summary>
    public float OrthographicSize { get; set; } = 5f;

    internal int EnableOrder { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => MainOf(World.Current);

    /// <summary>The first enabled camera tagged "MainCamera" in a world, or null.</summary>
    public static Camera? MainOf(World world)
    {
        Camera? best = null;
        foreach (var c in RenderRegistry.Of(world).Cameras)
        {
            if (c.SceneObject.Tag == MainCameraTag && (best is null || c.EnableOrder < best.EnableOrder))
            {
                best = c;
            }
        }
        return best;
    }

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Of(World.Current).CamerasByDepth();

    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The viewport in pixels of the given screen (y up from the bottom), clipped to the screen.</summary>
    public Rect PixelRect(int screenWidth, int screenHeight)
    {
        var x0 = Math.Clamp(Rect.X, 0f, 1f) * screenWidth;
        var y0 = Math.Clamp(Rect.Y, 0f, 1f) * screenHeight;
        var x1 = Math.Clamp(Rect.XMax, 0f, 1f) * screenWidth;
        var y1 = Math.Clamp(Rect.YMax, 0f, 1f) * screenHeight;
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public Rect PixelRect() => PixelRect(Screen.Width, Screen.Height);

    /// <summary>Width over height of the viewport on the current screen.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect();
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>
    /// A world point in viewport units: x and y 0..1 across the viewport (y up), z the distance in
    /// front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => WorldToViewportPoint(world, Aspect);

    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float halfHeight;
        if (Orthographic)
        {
            halfHeight = OrthographicSize;
        }
        else
        {
            var depth = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            halfHeight = depth * MathF.Tan(FieldOfView * MathOps.Deg2Rad / 2f);
        }
        var x = local.X / (halfHeight * aspect);
        var y = local.Y / halfHeight;
        return new Vector3(0.5f + x / 2f, 0.5f + y / 2f, local.Z);
    }

    /// <summary>A world point in screen pixels (y up from the bottom), z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var r = PixelRect();
        var v = WorldToViewportPoint(world, r.Height > 0f ? r.Width / r.Height : 1f);
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The ray from the camera through a viewport point (0..1, y up): its origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        var aspect = Aspect;
        var x = (viewport.X * 2f - 1f) * aspect;
        var y = viewport.Y * 2f - 1f;
        var rotation = Transform.Rotation;
        if (Orthographic)
        {
            var origin = Transform.Position + Vector3.Transform(new Vector3(x * OrthographicSize, y * OrthographicSize, NearClip), rotation);
            return (origin, Transform.Forward);
        }
        var t = MathF.Tan(FieldOfView * MathOps.Deg2Rad / 2f);
        var direction = Vector3.Normalize(Vector3.Transform(new Vector3(x * t, y * t, 1f), rotation));
        return (Transform.Position + direction * NearClip, direction);
    }

    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect();
        var v = new Vector2(r.Width > 0f ? (screen.X - r.X) / r.Width : 0.5f, r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0.5f);
        return ViewportPointToRay(v);
    }

    protected internal override void OnEnabled() => RenderRegistry.Of(World).Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Of(World).Remove(this);

    protected internal override void OnDestroyed() => RenderRegistry.Of(World).Remove(this);
}
