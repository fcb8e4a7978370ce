/*
 * Turns a ChaseCarDesign into a drivable scene object. Build sets up the root's body and trigger,
 * hangs the chassis, lights and wheels below it, then adds the minimap icon, the animation clips
 * and the KestCar that receives the design's driving values and the transforms just made. Geometry
 * comes from BodyMesh and LightsMesh, which assemble side profiles and boxes into submeshes whose
 * numbers must match the material arrays in Build. Both meshes are cached by design name under a
 * lock, while the objects and the paint and accent materials are new for each call. Shapes are in
 * car space: y is 0 at the ground, +z is the nose and x is centred.
 */
using System.Numerics;
using PemberDash.Content.Cars;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Game.Chase;
using PemberDash.Game.State;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Chase;

/// <summary>
/// Builds a chase car: a root that drives (a kinematic body with a trigger box on the car layer),
/// its body "Base" with the painted "Chasis" (one mesh, four materials: paint, accent, glass, trim)
/// that leans, and four wheels whose "WheelObject" spins. Body meshes are made once per car.
/// </summary>
internal static class ChaseCarBuilder
{
    /// <summary>
    /// Keyed by design name alone, so two designs with the same name would share whichever shape
    /// was built first, and a design changed after its first build keeps its old meshes.
    /// </summary>
    private static readonly Dictionary<string, (Mesh Body, Mesh Lights)> Made = new();
    /// <summary>
    /// Held while meshes are built as well as looked up, so two threads asking for the same car
    /// cannot both build it.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// The path is resolved by object name, so it has to change together with the "Base" and
    /// "Chasis" children made in Build. The first and last heights are both 0, which lets the 0.6
    /// second loop repeat without a jump.
    /// </summary>
    private static readonly AnimationClip Move = new AnimationClip("Move", AnimationWrap.Loop)
        .Key("Base/Chasis", AnimatedProperty.LocalPositionY, Curve.Polyline((0f, 0f), (0.3f, 0.025f), (0.6f, 0f)));

    /// <summary>
    /// A quicker, rougher shake than Move: up 0.045, down to -0.01 and back to 0 within 0.18
    /// seconds.
    /// </summary>
    private static readonly AnimationClip Skid = new AnimationClip("Skid", AnimationWrap.Loop)
        .Key("Base/Chasis", AnimatedProperty.LocalPositionY, Curve.Polyline((0f, 0f), (0.06f, 0.045f), (0.12f, -0.01f), (0.18f, 0f)));

    /// <summary>
    /// The forPlayer flag changes only the minimap icon and the drift angle; speed, health, damage
    /// and shape come from the design either way.
    /// </summary>
    public static void Build(SceneObject root, ChaseCarDesign design, bool forPlayer)
    {
        root.Tag = design.Tag;
        root.Layer = GameLayers.Car;
        root.AddComponent<RigidBody>(b => b.IsKinematic = true);
        root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            // With a height of 1.3 the box spans y 0.1 to 1.4, clear of the ground. It is the same
            // height for low and tall styles, and lies 0.05 inside the design's width and length
            // on each side.
            c.Center = new Vector3(0f, 0.75f, 0f);
            c.Size = new Vector3(design.Width - 0.1f, 1.3f, design.Length - 0.1f);
        });

        var (bodyMesh, lightsMesh) = Meshes(design);
        var body = Child(root, "Base", Vector3.Zero);
        var chassis = Child(body, "Chasis", Vector3.Zero);
        // Paint and accent belong to this one car, while glass and trim are shared through
        // CarParts, so altering those two at run time would show on other cars too.
        var paint = new Material(design.Paint, design.DisplayName + " Paint") { Shininess = 45f };
        var accent = new Material(design.Accent, design.DisplayName + " Accent") { Shininess = 30f };
        chassis.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = bodyMesh;
            // The order is the submesh order: PaintPart 0, AccentPart 1, GlassPart 2, TrimPart 3.
            r.SharedMaterials = [paint, accent, CarParts.Glass, CarParts.Trim];
            r.CastShadows = true;
        });
        var lights = Child(chassis, "Lights", Vector3.Zero);
        lights.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = lightsMesh;
            // Submesh 0 of the lights mesh is the headlights and submesh 1 the taillights.
            r.SharedMaterials = [CarParts.Headlight, CarParts.Taillight];
        });
        if (design.LightBar)
        {
            AddLightBar(chassis, design);
        }

        var wheelRadius = WheelRadius(design);
        // Wheel centres sit 0.08 inside the flanks and 0.78 in from the ends: a car 2 wide and 4
        // long gets x of ±0.92 and z of ±1.22.
        var wheelX = design.Width / 2f - 0.08f;
        var wheelZ = design.Length / 2f - 0.78f;
        var wheels = new Transform[4];
        for (var i = 0; i < 4; i++)
        {
            // Even indices go to -x and odd to +x, and the first two are at the front, giving
            // front 0 and 1, then rear 2 and 3. KestCar's frontWheels = 2 relies on this order.
            var x = i % 2 == 0 ? -wheelX : wheelX;
            var z = i < 2 ? wheelZ : -wheelZ;
            // Raising the pivot by the wheel radius puts the bottom of the tyre at y 0.
            var pivot = Child(body, i < 2 ? "Wheel_Front_" + i : "Wheel_Rear_" + i, new Vector3(x, wheelRadius, z));
            var spin = Child(pivot, "WheelObject", Vector3.Zero);
            var tyre = Child(spin, "Tyre", Vector3.Zero);
            // The quarter turn about z lays the tyre's own y axis across the car, so in the scale
            // below x and z set the radius and y the tread width. The division treats 0.36 as the
            // mesh's own radius: 0.38 gives about 1.06, a truck's 0.48 gives 1.33.
            tyre.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, 90f);
            tyre.Transform.LocalScale = new Vector3(wheelRadius / 0.36f, 1f, wheelRadius / 0.36f);
            tyre.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = CarParts.Tyre;
                r.SharedMaterial = CarParts.Rubber;
            });
            // As a child of the tyre, the hub takes over its quarter turn and scale.
            var hub = Child(tyre, "Hub", Vector3.Zero);
            hub.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = CarParts.Hub;
                r.SharedMaterial = CarParts.Rim;
            });
            // Hung on the spinning object and not on the tyre, so its size is in plain car axes.
            // It is 1.3 radii long, short of the 2 radii of the full wheel.
            var spoke = Child(spin, "Spoke", Vector3.Zero);
            spoke.Transform.LocalScale = new Vector3(0.32f, 0.09f, wheelRadius * 1.3f);
            spoke.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = CarParts.Cube;
                r.SharedMaterial = CarParts.Rim;
            });
            wheels[i] = pivot.Transform;
        }

        // The player test comes first, so a player car whose design carries the zombie tag still
        // gets the player icon.
        ChaseMinimap.AddIcon(root, forPlayer ? ChaseMinimap.PlayerIcon : design.Tag == KestCar.ZombieTag ? ChaseMinimap.ZombieIcon : ChaseMinimap.ChaserIcon, forPlayer);

        root.AddComponent<AnimationPlayer>(p =>
        {
            p.AddClip(Move);
            p.AddClip(Skid);
        });
        root.AddComponent<KestCar>(c =>
        {
            c.health = design.Health;
            c.speed = design.Speed;
            c.rotateSpeed = design.RotateSpeed;
            c.damage = design.Damage;
            c.speedVariation = design.SpeedVariation;
            c.chassis = chassis.Transform;
            c.wheels = wheels;
            c.frontWheels = 2;
            c.driftAngle = forPlayer ? 28f : 35f;
            c.leanAngle = 7f;
            // The design's width counts only above 2: a car 1.9 wide gets 2, one 2.3 wide gets
            // 2.3.
            c.detectAngle = MathF.Max(2f, design.Width);
            c.detectDistance = 4f;
            c.chaseAngleRange = new Vector2(2f, 24f);
            c.hurtFlashColor = new Color(0.75f, 0.75f, 0.75f);
            c.hitEffect = ChaseEffects.Hit;
            c.deathEffect = ChaseEffects.Explosion;
        });
    }

    /// <summary>
    /// Build uses this one value for pivot height, tyre scale and spoke length, which keeps the
    /// wheel on the ground when it changes.
    /// </summary>
    private static float WheelRadius(ChaseCarDesign design) => design.Style == ChaseBodyStyle.Truck ? 0.48f : 0.38f;

    private static void AddLightBar(SceneObject chassis, ChaseCarDesign design)
    {
        var top = RoofHeight(design);
        // The bar hangs on the chassis, so it leans and bounces with it. It covers top + 0.01 to
        // top + 0.17, and its base covers top to top + 0.04, so the two overlap and leave no gap.
        var bar = Child(chassis, "LightBar", new Vector3(0f, top + 0.09f, -0.35f));
        bar.Transform.LocalScale = new Vector3(1.05f, 0.16f, 0.3f);
        bar.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CarParts.Cube;
            r.SharedMaterial = new Material(new Color(1f, 0.1f, 0.1f), "Light Bar") { Unlit = true };
        });
        bar.AddComponent<KestAnimateColors>(a =>
        {
            Color red = new(1f, 0.12f, 0.1f);
            Color blue = new(0.15f, 0.35f, 1f);
            a.colorList = [red, blue];
            a.changeTime = 0.16f;
            a.changeSpeed = 30f;
            a.isLooping = true;
        });
        // AddComponent returns the renderer, and its Transform is the new child's own, so the
        // scale at the end applies to the base and not to the chassis.
        Child(chassis, "LightBar_Base", new Vector3(0f, top + 0.02f, -0.35f)).AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CarParts.Cube;
            r.SharedMaterial = CarParts.Trim;
        }).Transform.LocalScale = new Vector3(1.1f, 0.04f, 0.34f);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var child = parent.AddChild(name);
        child.Transform.LocalPosition = position;
        return child;
    }

    private static (Mesh Body, Mesh Lights) Meshes(ChaseCarDesign design)
    {
        lock (Gate)
        {
            if (!Made.TryGetValue(design.Name, out var made))
            {
                // Stored only once both meshes exist; if either build throws, nothing is cached
                // and the next call tries again.
                made = (BodyMesh(design), LightsMesh(design));
                Made[design.Name] = made;
            }
            return made;
        }
    }

    // ------------------------------------------------------------------ shapes

    private const int PaintPart = 0;
    /// <summary>
    /// These numbers are submesh indices into the body's material array in Build; renumbering one
    /// means reordering that array.
    /// </summary>
    private const int AccentPart = 1;
    private const int GlassPart = 2;
    private const int TrimPart = 3;

    /// <summary>
    /// Underside height of the side profiles; some styles add up to 0.12 to lift an end.
    /// </summary>
    private const float Floor = 0.28f;

    /// <summary>
    /// Shared by the body and the light bar so the bar follows the roof. A style without its own
    /// entry gets the truck's height, just as BodyMesh gives it the truck's shape.
    /// </summary>
    private static float RoofHeight(ChaseCarDesign design) => design.Style switch
    {
        ChaseBodyStyle.Hatch => 1.52f,
        ChaseBodyStyle.Coupe => 1.2f,
        ChaseBodyStyle.Pickup => 1.6f,
        ChaseBodyStyle.Muscle => 1.3f,
        ChaseBodyStyle.Wedge => 1.1f,
        ChaseBodyStyle.Pod => 1.08f,
        ChaseBodyStyle.Sedan => 1.42f,
        _ => 2.15f,
    };

    /// <summary>
    /// In the outlines, h - n is measured back from the nose and -h + n forward from the tail, so
    /// the choice decides which part stretches when the design's length changes.
    /// </summary>
    private static Mesh BodyMesh(ChaseCarDesign design)
    {
        var b = new MeshBuilder();
        var h = design.Length / 2f;
        var w = design.Width;
        var roof = RoofHeight(design);
        switch (design.Style)
        {
            case ChaseBodyStyle.Hatch:
                Side(b, PaintPart, w, (-h, Floor), (h, Floor), (h, 0.78f), (h - 0.55f, 0.92f), (-h + 0.05f, 0.98f), (-h, 0.9f));
                // The glass ends at roof - 0.06, just inside the panel that Roof lays over it,
                // whose underside is at roof - 0.065.
                Cabin(b, w - 0.2f, (h - 0.95f, 0.92f), (-h + 0.12f, 0.98f), (-h + 0.3f, roof - 0.06f), (h - 1.55f, roof - 0.06f));
                Roof(b, w - 0.3f, roof, -h + 0.28f, h - 1.5f);
                Stripe(b, w, 0.93f, h - 0.9f, h - 0.1f, 0.5f);
                break;
            case ChaseBodyStyle.Coupe:
                Side(b, PaintPart, w, (-h, Floor + 0.05f), (h, Floor), (h, 0.66f), (h - 1.1f, 0.82f), (-h, 0.88f));
                Cabin(b, w - 0.24f, (h - 1.2f, 0.82f), (-h + 0.35f, 0.87f), (-h + 1.25f, roof - 0.05f), (h - 1.95f, roof - 0.05f));
                Roof(b, w - 0.36f, roof, -h + 1.2f, h - 1.95f);
                Wing(b, w, h, 1.16f);
                Stripe(b, w, 0.8f, -h + 0.3f, h - 0.15f, 0.34f);
                break;
            case ChaseBodyStyle.Pickup:
                Side(b, PaintPart, w, (-h, Floor), (h, Floor), (h, 0.86f), (h - 0.6f, 1.02f), (-h, 1.02f));
                // The cab is placed from the nose and the bed below from the tail, so they run
                // into each other on a design shorter than about 4.1. The base at 1.0 is sunk 0.02
                // into the 1.02 deck.
                Cabin(b, w - 0.16f, (h - 1.05f, 1.0f), (h - 2.05f, 1.0f), (h - 2.05f, roof - 0.06f), (h - 1.45f, roof - 0.06f));
                Roof(b, w - 0.2f, roof, h - 2.1f, h - 1.4f);
                // The open bed: a dark floor and two side walls.
                Box(b, TrimPart, new Vector3(0f, 1.03f, -h + 1.05f), new Vector3(w - 0.3f, 0.02f, 2f));
                Box(b, PaintPart, new Vector3(-w / 2f + 0.07f, 1.16f, -h + 1.05f), new Vector3(0.14f, 0.28f, 2.05f));
                Box(b, PaintPart, new Vector3(w / 2f - 0.07f, 1.16f, -h + 1.05f), new Vector3(0.14f, 0.28f, 2.05f));
                Box(b, PaintPart, new Vector3(0f, 1.16f, -h + 0.07f), new Vector3(w, 0.28f, 0.14f));
                Box(b, AccentPart, new Vector3(0f, roof + 0.08f, h - 1.75f), new Vector3(w - 0.2f, 0.1f, 0.18f));
                break;
            case ChaseBodyStyle.Muscle:
                Side(b, PaintPart, w, (-h, Floor + 0.04f), (h, Floor), (h, 0.78f), (h - 0.3f, 0.86f), (-h + 0.1f, 0.9f), (-h, 0.84f));
                // All four points are measured from the tail, so a longer design gains bonnet and
                // the cabin stays 1.35 long at its base.
                Cabin(b, w - 0.24f, (-h + 1.9f, 0.88f), (-h + 0.55f, 0.9f), (-h + 0.95f, roof - 0.05f), (-h + 1.55f, roof - 0.05f));
                Roof(b, w - 0.36f, roof, -h + 0.9f, -h + 1.6f);
                Box(b, TrimPart, new Vector3(0f, 0.96f, h - 1.3f), new Vector3(0.6f, 0.16f, 0.9f));
                Stripe(b, w, 0.87f, -h + 0.2f, h - 0.05f, 0.18f, 0.32f);
                Box(b, TrimPart, new Vector3(0f, 0.5f, h + 0.02f), new Vector3(w - 0.3f, 0.22f, 0.06f));
                break;
            case ChaseBodyStyle.Wedge:
                Side(b, PaintPart, w, (-h, Floor + 0.1f), (h, Floor), (h, 0.48f), (-h + 0.4f, 0.86f), (-h, 0.86f));
                // No Roof panel here, so the glass itself goes up to the roof height as a canopy.
                Cabin(b, w - 0.7f, (h - 1.4f, 0.62f), (-h + 1.0f, 0.8f), (-h + 1.3f, roof), (h - 2.4f, roof - 0.02f));
                Wing(b, w - 0.1f, h, 1.0f);
                Box(b, TrimPart, new Vector3(-w / 2f + 0.02f, 0.55f, -h + 1.4f), new Vector3(0.06f, 0.18f, 0.9f));
                Box(b, TrimPart, new Vector3(w / 2f - 0.02f, 0.55f, -h + 1.4f), new Vector3(0.06f, 0.18f, 0.9f));
                Stripe(b, w, 0.6f, -h + 0.3f, h - 0.2f, 0.9f);
                break;
            case ChaseBodyStyle.Pod:
                Side(b, PaintPart, w, (-h, Floor + 0.12f), (-h + 0.3f, Floor), (h - 0.4f, Floor), (h, 0.45f), (h - 0.7f, 0.72f), (-h + 0.2f, 0.8f));
                Cabin(b, w - 0.6f, (h - 1.0f, 0.7f), (-h + 0.9f, 0.78f), (-h + 1.4f, roof), (h - 1.9f, roof));
                // The fins run from 0.725, below the deck, to 1.275, where the crossbar at 1.26
                // joins their tops.
                Box(b, AccentPart, new Vector3(-w / 2f + 0.1f, 1.0f, -h + 0.45f), new Vector3(0.08f, 0.55f, 0.7f));
                Box(b, AccentPart, new Vector3(w / 2f - 0.1f, 1.0f, -h + 0.45f), new Vector3(0.08f, 0.55f, 0.7f));
                Box(b, AccentPart, new Vector3(0f, 1.26f, -h + 0.45f), new Vector3(w - 0.1f, 0.05f, 0.5f));
                break;
            case ChaseBodyStyle.Sedan:
                Side(b, PaintPart, w, (-h, Floor), (h, Floor), (h, 0.78f), (h - 0.4f, 0.88f), (-h + 0.2f, 0.92f), (-h, 0.86f));
                Cabin(b, w - 0.22f, (h - 1.3f, 0.88f), (-h + 0.95f, 0.91f), (-h + 1.45f, roof - 0.05f), (h - 1.85f, roof - 0.05f));
                Roof(b, w - 0.32f, roof, -h + 1.4f, h - 1.8f);
                // The extra 0.02 of width brings the band 0.01 out of each flank; at equal width
                // the faces would coincide and flicker.
                Box(b, AccentPart, new Vector3(0f, 0.62f, 0f), new Vector3(w + 0.02f, 0.16f, design.Length - 1.6f));
                break;
            default:
                Side(b, PaintPart, w, (-h, Floor + 0.1f), (h, Floor + 0.1f), (h, 1.05f), (h - 0.3f, 1.15f), (-h, 1.15f));
                Cabin(b, w - 0.1f, (h - 0.15f, 1.14f), (h - 1.65f, 1.14f), (h - 1.65f, roof - 0.08f), (h - 0.45f, roof - 0.08f));
                Roof(b, w - 0.14f, roof, h - 1.7f, h - 0.4f);
                // Centre and length work together: the box ends 0.15 ahead of the tail and 1.95
                // behind the nose at any length, which leaves 0.3 between it and the cab's back
                // wall.
                Box(b, AccentPart, new Vector3(0f, 1.85f, -0.9f), new Vector3(w + 0.04f, 1.45f, design.Length - 2.1f));
                Box(b, TrimPart, new Vector3(0f, 0.72f, h + 0.03f), new Vector3(w - 0.1f, 0.5f, 0.08f));
                break;
        }
        // Bumpers and the dark sill every car has.
        Box(b, TrimPart, new Vector3(0f, 0.36f, h + 0.02f), new Vector3(w + 0.04f, 0.18f, 0.12f));
        Box(b, TrimPart, new Vector3(0f, 0.36f, -h - 0.02f), new Vector3(w + 0.04f, 0.18f, 0.12f));
        Box(b, TrimPart, new Vector3(0f, Floor + 0.04f, 0f), new Vector3(w + 0.02f, 0.1f, design.Length - 1.6f));
        return b.ToMesh(design.Name + " Body");
    }

    private static Mesh LightsMesh(ChaseCarDesign design)
    {
        var b = new MeshBuilder();
        var h = design.Length / 2f;
        var w = design.Width;
        // Lamp height follows the nose: the wedge's ends at 0.48, so lamps centred at 0.4 and 0.12
        // tall still fit on it.
        var y = design.Style switch
        {
            ChaseBodyStyle.Wedge or ChaseBodyStyle.Pod => 0.4f,
            ChaseBodyStyle.Truck => 0.9f,
            _ => 0.64f,
        };
        b.SubMesh = 0;
        Box(b, 0, new Vector3(-w / 2f + 0.32f, y, h + 0.02f), new Vector3(0.36f, 0.12f, 0.05f));
        Box(b, 0, new Vector3(w / 2f - 0.32f, y, h + 0.02f), new Vector3(0.36f, 0.12f, 0.05f));
        Box(b, 1, new Vector3(-w / 2f + 0.3f, y + 0.06f, -h - 0.02f), new Vector3(0.36f, 0.12f, 0.05f));
        Box(b, 1, new Vector3(w / 2f - 0.3f, y + 0.06f, -h - 0.02f), new Vector3(0.36f, 0.12f, 0.05f));
        if (design.Style == ChaseBodyStyle.Pod)
        {
            // Glowing side strips.
            Box(b, 0, new Vector3(-w / 2f - 0.01f, 0.5f, 0f), new Vector3(0.03f, 0.05f, design.Length - 1.2f));
            Box(b, 0, new Vector3(w / 2f + 0.01f, 0.5f, 0f), new Vector3(0.03f, 0.05f, design.Length - 1.2f));
        }
        return b.ToMesh(design.Name + " Lights");
    }

    /// <summary>A side profile (length z, height y) extruded across the car's width.</summary>
    private static void Side(MeshBuilder b, int part, float width, params (float Z, float Y)[] outline)
    {
        // The outline's z becomes the prism's x, its y stays up, and the prism is as deep as the
        // car is wide.
        var prism = EngineMeshes.Prism(outline.Select(p => new Vector2(p.Z, p.Y)).ToList(), width);
        // The prism's x runs along the car and its z across: swap them.
        var swap = new Matrix4x4(0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 1f);
        // The part is chosen before Append because the builder adds geometry to its current
        // submesh.
        b.SubMesh = part;
        b.Append(prism, swap);
    }

    private static void Cabin(MeshBuilder b, float width, params (float Z, float Y)[] outline) => Side(b, GlassPart, width, outline);

    /// <summary>
    /// The panel reaches 0.05 past both given ends and from top - 0.065 to top + 0.005, which
    /// covers the upper edge of the glass.
    /// </summary>
    private static void Roof(MeshBuilder b, float width, float top, float back, float front) =>
        Box(b, PaintPart, new Vector3(0f, top - 0.03f, (back + front) / 2f), new Vector3(width, 0.07f, front - back + 0.1f));

    /// <summary>
    /// The struts run from 0.8 up to the blade, starting inside the tail deck, so height has to be
    /// above 0.8 for them to have a positive size.
    /// </summary>
    private static void Wing(MeshBuilder b, float width, float half, float height)
    {
        Box(b, AccentPart, new Vector3(0f, height, -half + 0.25f), new Vector3(width - 0.05f, 0.05f, 0.38f));
        Box(b, TrimPart, new Vector3(-width / 2f + 0.3f, (height + 0.8f) / 2f, -half + 0.25f), new Vector3(0.06f, height - 0.8f, 0.14f));
        Box(b, TrimPart, new Vector3(width / 2f - 0.3f, (height + 0.8f) / 2f, -half + 0.25f), new Vector3(0.06f, height - 0.8f, 0.14f));
    }

    /// <summary>
    /// Here gap is the distance between the centres of two stripes, not the space between them:
    /// 0.32 with a width of 0.18 puts them at ±0.16 and leaves 0.14 clear. Zero or less draws a
    /// single centred stripe.
    /// </summary>
    private static void Stripe(MeshBuilder b, float width, float y, float back, float front, float stripeWidth, float gap = 0f)
    {
        if (gap <= 0f)
        {
            Box(b, AccentPart, new Vector3(0f, y, (back + front) / 2f), new Vector3(stripeWidth, 0.03f, front - back));
            return;
        }
        Box(b, AccentPart, new Vector3(-gap / 2f, y, (back + front) / 2f), new Vector3(stripeWidth, 0.03f, front - back));
        Box(b, AccentPart, new Vector3(gap / 2f, y, (back + front) / 2f), new Vector3(stripeWidth, 0.03f, front - back));
    }

    private static void Box(MeshBuilder b, int part, Vector3 centre, Vector3 size)
    {
        b.SubMesh = part;
        // Scale comes first, then the move; the other way round the centre would be multiplied by
        // the size as well.
        b.Append(CarParts.Cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre));
    }
}
