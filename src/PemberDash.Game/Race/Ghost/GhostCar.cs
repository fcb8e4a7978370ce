using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Rendering;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Race;

/// <summary>
/// The see-through car a recorded lap is shown on: the car's look and nothing else. It is a copy
/// of the car template's objects with their meshes in see-through copies of their materials; no
/// body, collider, driver, sound or tag comes along, so nothing can touch it, count it or find it
/// as a car.
/// </summary>
public sealed class GhostCar : Behaviour
{
    public const string NamePrefix = "Ghost_";

    /// <summary>How much of what is behind it a ghost lets through by default.</summary>
    public const float DefaultOpacity = 0.45f;

    /// <summary>The parts a frame moves.</summary>
    public CarRig? rig;

    /// <summary>The template the ghost shows.</summary>
    public string carName = "";

    /// <summary>A ghost of the template's car, placed at the root of the active scene; null (logged) when the template is no race car.</summary>
    public static GhostCar? Create(Template template, float opacity)
    {
        var source = template.Prototype;
        if (source.GetComponent<CarController>() is not { } car)
        {
            Log.Warning($"Ghost: '{template.Name}' is not a race car; the lap is not shown.");
            return null;
        }
        var copies = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var looks = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        var root = new SceneObject(NamePrefix + template.Name);
        Mirror(source, root, copies, looks, Math.Clamp(opacity, 0.05f, 0.95f));
        return root.AddComponent<GhostCar>(g =>
        {
            g.carName = template.Name;
            g.rig = CarRig.Of(root.Transform, car, o => copies.GetValueOrDefault(o));
        });
    }

    public void Show(in GhostFrame frame) => rig?.Show(frame);

    /// <summary>How the ghost looks now, read the way a live car is recorded.</summary>
    public GhostFrame Capture() => rig?.Capture() ?? default;

    private static void Mirror(SceneObject source, SceneObject copy, Dictionary<SceneObject, SceneObject> copies, Dictionary<Material, Material> looks, float opacity)
    {
        copies[source] = copy;
        copy.Layer = source.Layer;
        foreach (var renderer in source.GetComponents<MeshRenderer>())
        {
            var materials = renderer.SharedMaterials.Select(m => SeeThrough(m, looks, opacity)).ToArray();
            copy.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = renderer.Mesh;
                r.SharedMaterials = materials;
                r.Enabled = renderer.Enabled;
            });
        }
        foreach (var child in source.Transform.Children)
        {
            var obj = child.SceneObject;
            var twin = new SceneObject(obj.Name, copy);
            twin.Transform.LocalPosition = child.LocalPosition;
            twin.Transform.LocalRotation = child.LocalRotation;
            twin.Transform.LocalScale = child.LocalScale;
            Mirror(obj, twin, copies, looks, opacity);
            if (!obj.ActiveSelf)
            {
                twin.SetActive(false);
            }
        }
    }

    /// <summary>How far a ghost's colours are paled towards white, and how much of its colour it gives off as light.</summary>
    private const float Pale = 0.3f;

    private const float Glow = 0.3f;

    /// <summary>
    /// The same look, paled, faintly glowing and let through by the ghost's opacity, so the ghost
    /// reads as a ghost over dark asphalt too; shared by every part that shares the original.
    /// </summary>
    private static Material SeeThrough(Material original, Dictionary<Material, Material> looks, float opacity)
    {
        if (!looks.TryGetValue(original, out var look))
        {
            var colour = Color.Blend(original.Color, Color.White, Pale);
            var glow = original.EmissionColor;
            look = new Material(original)
            {
                Name = original.Name + " (Ghost)",
                Color = colour.WithAlpha(original.Color.A * opacity),
                EmissionColor = new Color(MathF.Max(glow.R, colour.R * Glow), MathF.Max(glow.G, colour.G * Glow), MathF.Max(glow.B, colour.B * Glow)),
            };
            looks[original] = look;
        }
        return look;
    }
}
