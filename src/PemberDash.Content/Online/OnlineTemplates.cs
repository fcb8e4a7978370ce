/*
 * Describes how the race's crates, TNT, bombs, rockets and particle effects are assembled, and
 * stores each recipe under a name in `Templates`. `Register` must run before the template
 * properties are read, because they only look names up. The builders receive an empty root and add
 * colliders, behaviours and visible pieces, using `Part` for meshes and `Burst` for one-off
 * particles. Meshes and materials held in static fields are shared by the objects built from them.
 * TNT, bomb and rocket builders also look up the explosion template and the explosion sound.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Game.Online;
using PemberDash.Game.Vehicle;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Online;

/// <summary>
/// The race's crates, projectiles and effects. All are registered by name, so the room service
/// can build the networked ones ("Crate", "TNT") on every client.
/// </summary>
public static class OnlineTemplates
{
    public const string BombName = "Bomb";
    public const string RocketName = "Rocket";
    public const string CratePickupEffectName = "Effects/CratePickup";
    public const string ExplosionName = "Effects/Explosion";
    public const string RespawnEffectName = "Effects/Respawn";
    public const string KartDeathName = "Effects/KartDeath";

    private static readonly Mesh Cube = EngineMeshes.Cube();
    /// <summary>
    /// The texture is generated during static initialization, so the crates share one texture and
    /// one material instead of making them per crate.
    /// </summary>
    private static readonly Material CrateWood = new(new Color(1f, 0.78f, 0.3f), "Pickup Crate") { MainTexture = CrateTexture(), EmissionColor = new Color(0.25f, 0.16f, 0.02f), Shininess = 20f };
    private static readonly Material TntRed = new(new Color(0.78f, 0.08f, 0.06f), "TNT") { Shininess = 30f };
    private static readonly Material Fuse = new(new Color(1f, 0.85f, 0.2f), "Fuse") { EmissionColor = new Color(1f, 0.6f, 0.1f), Unlit = true };
    private static readonly Material BombBlack = new(new Color(0.1f, 0.1f, 0.12f), "Bomb") { Shininess = 70f };
    private static readonly Material RocketWhite = new(new Color(0.92f, 0.93f, 0.95f), "Rocket") { Shininess = 50f };
    private static readonly Material RocketRed = new(new Color(0.85f, 0.12f, 0.1f), "Rocket Fins") { Shininess = 30f };

    /// <summary>
    /// Goes from 0 to 1 on the first `Register` call and is not set back here.
    /// </summary>
    private static int registered;

    /// <summary>
    /// The `!` only quiets the compiler and checks nothing at run time, so this is whatever the
    /// lookup yields. Call `Register` first; the same holds for the properties below.
    /// </summary>
    public static Template Bomb => Templates.Find(BombName)!;

    public static Template Rocket => Templates.Find(RocketName)!;

    public static Template CratePickupEffect => Templates.Find(CratePickupEffectName)!;

    public static Template Explosion => Templates.Find(ExplosionName)!;

    public static Template RespawnEffect => Templates.Find(RespawnEffectName)!;

    public static Template KartDeath => Templates.Find(KartDeathName)!;

    /// <summary>Registers every template once per process.</summary>
    public static void Register()
    {
        // The exchange returns the previous value in one atomic step: the first caller sees 0 and
        // goes on, later ones see 1 and leave, so two threads cannot both register.
        if (Interlocked.Exchange(ref registered, 1) == 1)
        {
            return;
        }
        Templates.Register(CratePickupEffectName, root => Burst(root, new Color(1f, 0.85f, 0.25f), new Color(1f, 1f, 1f, 0f), 40, 6f, 0.6f, 1.2f));
        // Registered ahead of the TNT, bomb and rocket because their builders look this template
        // up.
        Templates.Register(ExplosionName, BuildExplosion);
        Templates.Register(KartDeathName, root => Burst(root, new Color(0.35f, 0.35f, 0.38f, 0.9f), new Color(0.2f, 0.2f, 0.2f, 0f), 50, 4f, 1f, 2.5f));
        Templates.Register(RespawnEffectName, BuildRespawnEffect);
        // Crate and TNT take their names from `OnlineWire` and carry a `NetworkView`. The bomb and
        // rocket have neither, and remove themselves on a timer instead.
        Templates.Register(OnlineWire.Crate, BuildCrate);
        Templates.Register(OnlineWire.TNT, BuildTnt);
        Templates.Register(BombName, BuildBomb);
        Templates.Register(RocketName, BuildRocket);
    }

    private static void BuildCrate(SceneObject root)
    {
        root.AddComponent<NetworkView>();
        root.Tag = Online_PlayerController.CrateTag;
        // A trigger, so karts pass through instead of bumping into it. With height 2 and centre y
        // = 1 it reaches from the ground to 2.
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(1.8f, 2f, 1.8f);
            c.Center = new Vector3(0f, 1f, 0f);
            c.IsTrigger = true;
        });
        var model = root.AddChild("Model");
        // The tilt and `CrateSpin` go on this child, so the trigger on the root keeps its upright
        // pose.
        model.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        model.Transform.LocalRotation = Rotations.FromEuler(20f, 0f, 20f);
        model.AddComponent<CrateSpin>();
        Part(model, "Box", Cube, CrateWood, Vector3.Zero, new Vector3(1.3f));
        var mark = model.AddChild("Mark");
        mark.AddComponent<TextMesh>(t =>
        {
            t.Text = "?";
            t.Size = 0.9f;
            t.Color = Color.White;
            t.FaceCamera = true;
        });
        var glow = root.AddChild("Glow");
        // The disc is 0.02 thick, so it spans 0.02 to 0.04 and stays just clear of the ground
        // surface.
        glow.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        Part(glow, "Ring", EngineMeshes.Cylinder(1.2f, 0.02f, 28), new Material(new Color(1f, 0.85f, 0.3f, 0.45f), "Crate Glow") { Unlit = true }, Vector3.Zero, Vector3.One);
    }

    private static void BuildTnt(SceneObject root)
    {
        root.AddComponent<NetworkView>();
        root.Tag = KillerBehaviour.KillerTag;
        root.AddComponent<SphereCollider>(c =>
        {
            // The trigger is twice as wide as the barrel's 0.45 radius, so a near miss also counts
            // as contact.
            c.Radius = 0.9f;
            c.Center = new Vector3(0f, 0.5f, 0f);
            c.IsTrigger = true;
        });
        root.AddComponent<KillerBehaviour>(k =>
        {
            k.killerType = KillerBehaviour.KillerType.TNT;
            k.effect = Explosion;
            k.hitSFX = OnlineSounds.Explosion;
        });
        Part(root, "Barrel", EngineMeshes.Cylinder(0.45f, 0.9f, 16), TntRed, new Vector3(0f, 0.45f, 0f), Vector3.One);
        // The slightly larger radius, 0.47 against 0.45, keeps the band outside the barrel's
        // surface so it is not hidden.
        Part(root, "Band", EngineMeshes.Cylinder(0.47f, 0.12f, 16), BombBlack, new Vector3(0f, 0.6f, 0f), Vector3.One);
        Part(root, "Fuse", EngineMeshes.Cylinder(0.05f, 0.35f, 6), Fuse, new Vector3(0f, 1.05f, 0f), Vector3.One);
        var label = root.AddChild("Label");
        label.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        label.AddComponent<TextMesh>(t =>
        {
            t.Text = "TNT";
            t.Size = 0.5f;
            t.Color = new Color(1f, 0.85f, 0.2f);
            t.FaceCamera = true;
        });
        var sparks = root.AddChild("Sparks");
        sparks.Transform.LocalPosition = new Vector3(0f, 1.25f, 0f);
        // Particles leave along local forward, so this quarter turn points the sparks upward from
        // the top of the fuse, which ends near 1.23.
        sparks.Transform.LocalRotation = Rotations.FromEuler(-90f, 0f, 0f);
        sparks.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = 30f;
            p.StartLifetime = new FloatRange(0.2f, 0.4f);
            p.StartSpeed = new FloatRange(1f, 2f);
            p.StartSize = new FloatRange(0.06f, 0.12f);
            p.StartColor = new Color(1f, 0.8f, 0.2f);
            p.EndColor = new Color(1f, 0.3f, 0f, 0f);
            p.ShapeAngle = 40f;
            p.ShapeRadius = 0.02f;
            p.WorldSpace = true;
        });
    }

    private static void BuildBomb(SceneObject root)
    {
        root.Tag = KillerBehaviour.KillerTag;
        root.AddComponent<RigidBody>(b =>
        {
            b.Mass = 1f;
            b.Drag = 0.1f;
        });
        // Two spheres do different jobs: this solid one matches the visible ball and lets it
        // collide with the world, while the 0.6 trigger around it detects contact a little further
        // out.
        root.AddComponent<SphereCollider>(c => c.Radius = 0.35f);
        root.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 0.6f;
            c.IsTrigger = true;
        });
        root.AddComponent<KillerBehaviour>(k =>
        {
            // Bomb and rocket share this type, so code that reads `killerType` alone cannot tell
            // them apart.
            k.killerType = KillerBehaviour.KillerType.BmbOrRkt;
            k.effect = Explosion;
            k.hitSFX = OnlineSounds.Explosion;
        });
        root.AddComponent<AutoDestroy>(a => a.Seconds = 4f);
        Part(root, "Ball", EngineMeshes.Sphere(0.35f, 16, 12), BombBlack, Vector3.Zero, Vector3.One);
        Part(root, "Cap", EngineMeshes.Cylinder(0.12f, 0.16f, 10), RocketWhite, new Vector3(0f, 0.36f, 0f), Vector3.One);
        Part(root, "Fuse", EngineMeshes.Cylinder(0.04f, 0.22f, 6), Fuse, new Vector3(0f, 0.52f, 0f), Vector3.One);
    }

    private static void BuildRocket(SceneObject root)
    {
        root.Tag = KillerBehaviour.KillerTag;
        root.AddComponent<RigidBody>(b =>
        {
            // With gravity off and only a trigger for a collider, the rocket neither falls nor is
            // stopped by solid objects; the 6-second timer bounds its life.
            b.Mass = 1f;
            b.UseGravity = false;
        });
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.7f, 0.7f, 1.8f);
            c.Center = new Vector3(0f, 0.7f, 0f);
            c.IsTrigger = true;
        });
        root.AddComponent<KillerBehaviour>(k =>
        {
            k.killerType = KillerBehaviour.KillerType.BmbOrRkt;
            k.effect = Explosion;
            k.hitSFX = OnlineSounds.Explosion;
        });
        root.AddComponent<RocketFollower>();
        root.AddComponent<AutoDestroy>(a => a.Seconds = 6f);
        var body = root.AddChild("Body");
        body.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        // Cylinders and cones are built along Y, so a quarter turn about X lays them along Z, the
        // direction of travel. The 1.3-long tube then runs from -0.65 to 0.65, and the nose begins
        // at 0.625, slightly inside it.
        var along = Rotations.FromEuler(90f, 0f, 0f);
        var tube = Part(body, "Tube", EngineMeshes.Cylinder(0.2f, 1.3f, 14), RocketWhite, Vector3.Zero, Vector3.One);
        tube.Transform.LocalRotation = along;
        var nose = Part(body, "Nose", EngineMeshes.Cone(0.2f, 0.45f, 14), RocketRed, new Vector3(0f, 0f, 0.85f), Vector3.One);
        nose.Transform.LocalRotation = along;
        Part(body, "Fin Left", Cube, RocketRed, new Vector3(-0.28f, 0f, -0.5f), new Vector3(0.36f, 0.05f, 0.35f));
        Part(body, "Fin Right", Cube, RocketRed, new Vector3(0.28f, 0f, -0.5f), new Vector3(0.36f, 0.05f, 0.35f));
        Part(body, "Fin Top", Cube, RocketRed, new Vector3(0f, 0.28f, -0.5f), new Vector3(0.05f, 0.36f, 0.35f));
        var flame = body.AddChild("Flame");
        // Sits just behind the tube's rear end at -0.65 and is turned half round so the particles
        // stream backward. World space leaves them behind as a trail.
        flame.Transform.LocalPosition = new Vector3(0f, 0f, -0.7f);
        flame.Transform.LocalRotation = Rotations.FromEuler(0f, 180f, 0f);
        flame.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = 60f;
            p.StartLifetime = new FloatRange(0.25f, 0.5f);
            p.StartSpeed = new FloatRange(2f, 4f);
            p.StartSize = new FloatRange(0.25f, 0.4f);
            p.EndSizeFactor = 2.5f;
            p.StartColor = new Color(1f, 0.75f, 0.2f);
            p.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);
            p.ShapeAngle = 8f;
            p.ShapeRadius = 0.08f;
            p.WorldSpace = true;
        });
    }

    private static void BuildExplosion(SceneObject root)
    {
        Burst(root, new Color(1f, 0.6f, 0.15f), new Color(0.35f, 0.3f, 0.3f, 0f), 70, 9f, 0.5f, 1.2f);
        var smoke = root.AddChild("Smoke");
        // The smoke gets no timer of its own because it is a child of the root, whose timer of 1.2
        // + 0.5 = 1.7 seconds removes both.
        Burst(smoke, new Color(0.3f, 0.3f, 0.32f, 0.8f), new Color(0.5f, 0.5f, 0.5f, 0f), 30, 2.5f, 1.2f, 2f, withLifetime: false);
    }

    private static void BuildRespawnEffect(SceneObject root)
    {
        root.AddComponent<ParticleSystem>(p =>
        {
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 1.4f;
            // Emits steadily rather than in one burst: at 80 a second with lives of 0.4 to 0.8
            // seconds, roughly 32 to 64 particles are alive at once. The negative gravity below
            // makes them drift up.
            p.EmissionRate = 80f;
            p.StartLifetime = new FloatRange(0.4f, 0.8f);
            p.StartSpeed = new FloatRange(0.5f, 1.5f);
            p.StartSize = new FloatRange(0.12f, 0.25f);
            p.StartColor = new Color(0.35f, 0.85f, 1f);
            p.EndColor = new Color(1f, 1f, 1f, 0f);
            p.GravityModifier = -0.3f;
            p.WorldSpace = true;
        });
        root.AddComponent<AutoDestroy>(a => a.Seconds = 4f);
    }

    /// <summary>A one-off burst of particles that removes itself.</summary>
    private static void Burst(SceneObject root, Color start, Color end, int count, float speed, float size, float life, bool withLifetime = true)
    {
        root.AddComponent<ParticleSystem>(p =>
        {
            p.Looping = false;
            p.Duration = 0.2f;
            p.EmissionRate = 0f;
            // With the steady rate at zero and looping off, this single burst at time 0 is the
            // only source of particles.
            p.Bursts.Add(new ParticleBurst(0f, count));
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 0.4f;
            // The arguments are upper limits, with lower ones derived so particles differ. The
            // crate pickup passes speed 6, size 0.6 and life 1.2, giving speeds of 2.4 to 6, sizes
            // of 0.36 to 0.6 and lives of 0.72 to 1.2 seconds.
            p.StartLifetime = new FloatRange(life * 0.6f, life);
            p.StartSpeed = new FloatRange(speed * 0.4f, speed);
            p.StartSize = new FloatRange(size * 0.6f, size);
            p.EndSizeFactor = 1.8f;
            p.StartColor = start;
            p.EndColor = end;
            p.Drag = 1.5f;
            p.GravityModifier = -0.05f;
            p.WorldSpace = true;
        });
        if (withLifetime)
        {
            // The extra half second lets the longest-lived particles fade before the object goes.
            root.AddComponent<AutoDestroy>(a => a.Seconds = life + 0.5f);
        }
    }

    internal static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        // Position and scale are relative to `parent`. The child is returned so a caller can
        // adjust it further, as the rocket does to rotate its tube and nose. The material is
        // assigned as shared, so editing it later changes every part that uses it.
        var part = parent.AddChild(name);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
            r.CastShadows = true;
        });
        return part;
    }

    private static Texture CrateTexture() => Texture.Generate("Pickup Crate", 64, 64, (x, y) =>
    {
        // Darkens a frame 6 pixels wide, columns and rows 0 to 5 and 58 to 63, to 0.55. Inside,
        // the sine depends on x alone and gives vertical stripes about 10.5 pixels apart with
        // brightness from 0.9 to 1. The result is pure grey, leaving the hue to the material's
        // colour.
        var border = x < 6 || x > 57 || y < 6 || y > 57;
        var k = border ? 0.55f : 0.95f + 0.05f * MathF.Sin(x * 0.6f);
        return new Color(k, k, k);
    });
}
