using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Chase;

/// <summary>The minimap's markers: flat shapes high above cars and pick-ups, on a layer only the minimap camera draws.</summary>
internal static class ChaseMinimap
{
    /// <summary>Drawn by the minimap camera only.</summary>
    public const int IconLayer = 30;

    public static readonly Material PlayerIcon = Icon(new Color(0.3f, 1f, 0.45f));
    public static readonly Material ChaserIcon = Icon(new Color(1f, 0.22f, 0.18f));
    public static readonly Material ZombieIcon = Icon(new Color(0.75f, 0.85f, 0.2f));
    public static readonly Material ItemIcon = Icon(new Color(1f, 0.85f, 0.2f));
    public static readonly Material ObstacleIcon = Icon(new Color(0.55f, 0.55f, 0.6f));

    private static readonly Mesh Arrow = EngineMeshes.Prism([new Vector2(0f, 2.6f), new Vector2(1.8f, -1.6f), new Vector2(0f, -0.8f), new Vector2(-1.8f, -1.6f)], 0.2f);
    private static readonly Mesh Square = EngineMeshes.Box(new Vector3(2.4f, 0.2f, 3.2f));
    private static readonly Mesh Dot = EngineMeshes.Cylinder(1.1f, 0.2f, 12);

    /// <summary>A marker on an object: an arrow for the player, a block for a chaser, a dot for anything else.</summary>
    public static void AddIcon(SceneObject owner, Material material, bool arrow, bool dot = false)
    {
        var icon = owner.AddChild("MinimapIcon");
        icon.Layer = IconLayer;
        icon.Transform.LocalPosition = new Vector3(0f, 20f, 0f);
        if (arrow)
        {
            // The arrow's outline is drawn in x-y; lay it flat, pointing forward.
            icon.Transform.LocalRotation = Engine.Maths.Rotations.FromEuler(90f, 0f, 0f);
        }
        icon.AddComponent<Engine.Rendering.MeshRenderer>(r =>
        {
            r.Mesh = arrow ? Arrow : dot ? Dot : Square;
            r.SharedMaterial = material;
        });
    }

    private static Material Icon(Color color) => new(color, "Minimap Icon") { Unlit = true };
}
