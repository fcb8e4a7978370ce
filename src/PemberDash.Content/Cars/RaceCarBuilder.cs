/*
 * Assembles a complete race car under one root object from a sheet of sizes, forces and colours.
 * Build first tags the root and gives it a rigid body, then hangs colliders, wheels, bodywork,
 * marker points and sounds below it, and only then adds the controller, which takes references to
 * those parts. Heights are relative to the root, so a point h above the ground at rest is written
 * h - RideHeight. Sound clips, wheel meshes and the trim, glass and light materials are shared
 * between cars, while the body mesh and its two paints are made for each car. The respawn puff is
 * a separate template that the controller only refers to.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Cars;

/// <summary>
/// Builds a solo-race car: one rigid body on four raycast springs. The root sits at hub height,
/// about 0.5 above the ground when the car rests on its springs; every collider lives on the car
/// layer so the car's own wheel rays never see it.
/// </summary>
public static class RaceCarBuilder
{
    /// <summary>Height of the root above the ground at rest.</summary>
    public const float RideHeight = 0.5f;

    /// <summary>
    /// The same 0.36 as the tyre mesh in CarParts; if only one of them changes, the drawn wheels
    /// float above the road or sink into it.
    /// </summary>
    private const float WheelRadius = 0.36f;

    /// <summary>
    /// Each clip is generated when the first car asks for its value, and every later car plays that
    /// same clip, so a change made to a clip at run time would be heard on all cars.
    /// </summary>
    private static readonly Lazy<AudioClip> EngineClip = new(() => ClipFactory.EngineLoop(58f, 1f, 0.45f));
    private static readonly Lazy<AudioClip> SkidClip = new(() => ClipFactory.SkidLoop(1f, 0.35f));
    private static readonly Lazy<AudioClip> ImpactClip = new(() => ClipFactory.Impact(0.7f));

    /// <summary>
    /// Expects a root with none of these parts on it yet, because it adds and never looks for
    /// existing ones. The order matters: the tag comes before the first Child call, which reads it
    /// from the parent, and the controller comes after the parts it is handed.
    /// </summary>
    internal static void Build(SceneObject root, RaceCarSheet sheet)
    {
        root.Tag = "Car";
        root.Layer = GameLayers.Car;
        var halfLength = sheet.Length / 2f;
        var halfWidth = sheet.Width / 2f;
        // Forward is +z and right is +x. A sheet 1.8 wide and 4 long puts the wheels at x = ±0.86
        // and z = ±1.25.
        var wheelX = halfWidth - 0.04f;
        var wheelZ = halfLength - 0.75f;

        root.AddComponent<RigidBody>(b =>
        {
            b.Mass = sheet.Mass;
            // A car knocked into a spin settles within a second instead of turning on for ever.
            b.AngularDrag = 2f;
            // Smooth panels: a car scraping a barrier or another car slides along it. With the
            // grip of rubber the contact high on the body tipped cars hitting a wall at a corner
            // exit onto their side or their roof. The wheels are rays and keep their own grip.
            b.Friction = 0.15f;
        });

        // The box is 0.6 high around 0.12, so it reaches from -0.18 to 0.42; its underside matches
        // the painted body's, 0.32 above the ground at rest. A change to the body's bottom in
        // BuildBody has to be repeated here.
        var bodyCollider = Child(root, "BodyCollider", new Vector3(0f, 0.12f, 0f));
        bodyCollider.AddComponent<BoxCollider>(c => c.Size = new Vector3(sheet.Width, 0.6f, sheet.Length - 0.2f));
        // The two capsules lie across the car and hang lower than the box: -0.05 - 0.28 = -0.33,
        // which is 0.17 above the ground at rest. Their rounded undersides therefore meet a kerb
        // or a ramp before the box's edge does.
        var capsuleFront = Child(root, "Capsule_Front", new Vector3(0f, -0.05f, halfLength - 0.4f));
        capsuleFront.AddComponent<CapsuleCollider>(c => Capsule(c, sheet.Width));
        var capsuleRear = Child(root, "Capsule_Rear", new Vector3(0f, -0.05f, -halfLength + 0.4f));
        capsuleRear.AddComponent<CapsuleCollider>(c => Capsule(c, sheet.Width));

        // The trigger hovers over the cabin. The painted roof ends at BodyHeight + CabinHeight -
        // 0.18, so the centre is 0.23 above it and the underside, half of 0.15 lower, 0.155 above
        // it. Being a trigger, it reports an overlap without holding the car up.
        var roof = Child(root, "ColliderCarOnBack", new Vector3(0f, sheet.BodyHeight + sheet.CabinHeight + 0.05f, -0.2f));
        roof.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(sheet.Width - 0.5f, 0.15f, sheet.CabinLength);
            c.IsTrigger = true;
        });
        var onBack = roof.AddComponent<CheckCarOnHisBack>();

        // The three arrays share one index: 0 front left, 1 front right, 2 rear left, 3 rear
        // right. The controller receives all three, so an entry must mean the same wheel in each.
        var rays = new SceneObject?[4];
        var spins = new SceneObject?[4];
        var pivots = new SceneObject?[4];
        var bodyGroup = Child(root, "Grp_BodyPlusBlobShadow", Vector3.Zero);
        for (var i = 0; i < 4; i++)
        {
            // Even indices are on the left and the first two are in front: i = 2 gives -wheelX and
            // -wheelZ, the rear left wheel.
            var x = i % 2 == 0 ? -wheelX : wheelX;
            var z = i < 2 ? wheelZ : -wheelZ;
            // The ray origin hangs from the root at hub height and not from the body group, so it
            // does not depend on whether the group is shown. The visible wheel starts at 0.36 -
            // 0.5 = -0.14, which puts the tyre's lowest point at -0.5, on the ground at rest.
            rays[i] = Child(root, "RayCastWheel_" + i, new Vector3(x, 0f, z));
            // Under the body group, so a put-back hides the wheels with the body.
            var pivot = Child(bodyGroup, "Wheel_Z_" + i, new Vector3(x, WheelRadius - RideHeight, z));
            pivots[i] = pivot;
            // Right-hand wheels are turned round so the same spin sign rolls them forward.
            var spin = Child(pivot, "Wheel_X_" + i, Vector3.Zero);
            if (i % 2 == 1)
            {
                spin.Transform.LocalRotation = Rotations.FromEuler(0f, 180f, 0f);
            }
            spins[i] = spin;
            AddWheelMeshes(spin);
        }
        BuildBody(bodyGroup, sheet);

        var applyForce = Child(root, "t_ApplyForce", new Vector3(0f, -0.2f, 0.35f));
        var camTarget = Child(root, "camTarget", new Vector3(0f, 0.9f, 0f));
        var pivotSelection = Child(root, "pivotCarSelection", Vector3.Zero);
        var pivotFrontRight = Child(root, "pivotCheckCarCollisionFrontRight", new Vector3(halfWidth + 0.05f, 0.1f, halfLength - 0.5f));
        var pivotRearRight = Child(root, "pivotCheckCarCollisionRearRight", new Vector3(halfWidth + 0.05f, 0.1f, -halfLength + 0.5f));

        // Engine and skid loops start playing at once but muted, so they become audible by
        // unmuting, without a restart. The impact sound is the reverse: not muted, but silent
        // until something plays it.
        var engine = Sound(root, "Audio_Engine", EngineClip.Value, loop: true, volume: 0.35f, mute: true);
        var skid = Sound(root, "Audio_Skid", SkidClip.Value, loop: true, volume: 0.5f, mute: true);
        var impact = Sound(root, "Audio_Impact", ImpactClip.Value, loop: false, volume: 0.3f, mute: false);

        var car = root.AddComponent<CarController>(c =>
        {
            c.myLayerMask = GameLayers.WheelMask;
            c.curveRotation = Curve.Polyline((0f, 0.35f), (0.6f, 0.8f), (1f, 1f));
            c.curveAcceleration = Curve.Polyline((0f, 0.55f), (1f, 1f));
            c.curve_01 = Curve.Linear(0f, 1f, 1f, 3f);
            c.MaxSpeed = sheet.MaxSpeed;
            c.CarRotationSpeed = sheet.SteeringBuildUp;
            c.springConstant = 420f;
            c.damperConstant = 28f;
            // At rest each spring carries a quarter of the weight and is compressed by that force
            // divided by the spring constant; adding this to the ride height leaves the root at
            // RideHeight once the car has settled. With a mass of 84 that is 84 * 9.81 / 4 / 420 =
            // 0.49, so a rest length of 0.99. The 420 repeats springConstant, and the two must
            // change together.
            c.restLength = RideHeight + sheet.Mass * 9.81f / 4f / 420f;
            c.dis = 0.72f;
            c.offsetWheelFront = WheelRadius + 0.03f;
            c.offsetWheelRear = WheelRadius + 0.03f;
            c.eulerAngleVelocity = new Vector3(0f, sheet.YawRate, 0f);
            c.Force = sheet.Force;
            c.BrakeForce = 35f;
            // Full lock still slides, but the tail comes back instead of drifting wide into the wall.
            c.refCoeffZ_Min = 0.9f;
            c.t_ApplyForce = applyForce.Transform;
            c.com = new Vector3(0f, -0.3f, 0.05f);
            c.RayCastWheels = rays;
            c.Wheel_X_Rotate = spins;
            c.Wheel_Z_Rotate = pivots;
            // The controller has two fields for each capsule and two for the body box; both of a
            // pair must point at the same object, so a replaced collider has to be assigned twice.
            c.frontCapsuleCollider = capsuleFront;
            c.rearCapsuleCollider = capsuleRear;
            c.Capsule_Front = capsuleFront;
            c.Capsule_Rear = capsuleRear;
            c.BodyCollider = bodyCollider;
            c.CarBodyCollider = bodyCollider;
            c.ColliderCarOnBack = roof;
            c.Grp_BodyPlusBlobShadow = bodyGroup;
            c.pivotCarSelection = pivotSelection.Transform;
            c.camTarget = camTarget;
            c.audio_ = engine;
            c.objSkid_Sound = skid;
            c.obj_CarImpact_Sound = impact;
            c.RespawnCloud = RespawnCloud;
        });
        // Set only now because the roof trigger is built before the controller exists.
        onBack.carController = car;
        root.AddComponent<CarPathFollow>();
        bodyCollider.AddComponent<CheckOtherCarCollision>();
        root.AddComponent<CarAI>(ai => Race.ComputerDriver.Configure(ai, pivotFrontRight, pivotRearRight));
    }

    /// <summary>The puff a car leaves when it is put back on the track.</summary>
    public static readonly Template RespawnCloud = Templates.Register(new Template("RespawnCloud", root =>
    {
        // One burst of 40 particles and no steady emission. The longest-lived particle is gone
        // after 0.9 seconds, so the 2 seconds given to AutoDestroy do not cut the puff short; a
        // longer lifetime would need a longer wait there.
        root.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 40));
            p.StartLifetime = new FloatRange(0.5f, 0.9f);
            p.StartSpeed = new FloatRange(1.5f, 3.5f);
            p.StartSize = new FloatRange(0.5f, 1.1f);
            p.StartColor = new Color(0.95f, 0.95f, 0.95f, 0.8f);
            p.Looping = false;
            p.Duration = 0.5f;
            p.Shape = ParticleShape.Sphere;
            p.EndColor = new Color(0.9f, 0.9f, 0.9f, 0f);
        });
        root.AddComponent<Game.Vehicle.AutoDestroy>(d => d.Seconds = 2f);
    }));

    private static void Capsule(CapsuleCollider c, float width)
    {
        c.Axis = CapsuleAxis.X;
        c.Radius = 0.28f;
        c.Height = width;
    }

    /// <summary>
    /// Passes the car tag down from parent to child, so it reaches nested parts such as the wheel
    /// spins only if every link in between was also made here. Objects made with a plain AddChild,
    /// such as the meshes, do not get it from this method.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var child = parent.AddChild(name);
        child.Transform.LocalPosition = position;
        if (parent.Layer == GameLayers.Car || parent.Tag == "Car")
        {
            child.Tag = "Car";
        }
        return child;
    }

    private static AudioSource Sound(SceneObject root, string name, AudioClip clip, bool loop, float volume, bool mute)
    {
        var obj = Child(root, name, Vector3.Zero);
        return obj.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = loop;
            s.Volume = volume;
            s.Mute = mute;
            // A looping sound starts with the car, a one-shot waits to be played.
            s.PlayOnStart = loop;
        });
    }

    private static void AddWheelMeshes(SceneObject spin)
    {
        // Tyre, hub and the spoke that shows the wheel turning: one mesh, drawn in two runs (rubber, rim).
        spin.AddChild("Wheel").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CarParts.Wheel;
            r.SharedMaterials = [CarParts.Rubber, CarParts.Rim];
        });
    }

    private static void BuildBody(SceneObject group, RaceCarSheet sheet)
    {
        var paint = new Material(sheet.Paint, sheet.DisplayName + " Paint") { Shininess = 40f };
        var accent = new Material(sheet.Accent, sheet.DisplayName + " Accent") { Shininess = 30f };
        // The body's underside, 0.32 above the ground at rest, is -0.18 from the root; all the
        // heights below are built up from it.
        var bottom = 0.32f - RideHeight;
        var bodyY = bottom + sheet.BodyHeight / 2f;
        var top = bottom + sheet.BodyHeight;
        var l = sheet.Length;
        var w = sheet.Width;
        // The body's boxes never move against each other: one mesh with a run of triangles per
        // material draws the whole body in six draws instead of seventeen.
        var body = new BodyMesh();
        body.Box(new Vector3(0f, bodyY, 0f), new Vector3(w - 0.16f, sheet.BodyHeight, l), paint);
        body.Box(new Vector3(0f, bottom + 0.06f, 0f), new Vector3(w - 0.1f, 0.12f, l - 1.9f), CarParts.Trim);
        body.Box(new Vector3(0f, top + sheet.CabinHeight / 2f, -0.25f), new Vector3(w - 0.3f, sheet.CabinHeight, sheet.CabinLength), paint);
        // The pane's centre is 0.02 in front of the cabin and it is 0.05 thick, so it stands 0.045
        // proud of the paint. Flush faces would flicker against each other.
        body.Box(new Vector3(0f, top + sheet.CabinHeight / 2f, -0.25f + sheet.CabinLength / 2f + 0.02f), new Vector3(w - 0.4f, sheet.CabinHeight - 0.08f, 0.05f), CarParts.Glass);
        body.Box(new Vector3(0f, top + sheet.CabinHeight / 2f, -0.25f - sheet.CabinLength / 2f - 0.02f), new Vector3(w - 0.4f, sheet.CabinHeight - 0.1f, 0.05f), CarParts.Glass);
        // One box serves as both side windows: it is 0.04 wider than the cabin and so shows 0.02
        // on each side, while being shorter and lower keeps it inside the paint everywhere else.
        body.Box(new Vector3(0f, top + sheet.CabinHeight / 2f + 0.02f, -0.25f), new Vector3(w - 0.26f, sheet.CabinHeight - 0.14f, sheet.CabinLength - 0.3f), CarParts.Glass);
        body.Box(new Vector3(0f, top + 0.005f, l / 4f + 0.1f), new Vector3(0.35f, 0.02f, l / 2f - 0.3f), accent);
        body.Box(new Vector3(0f, bottom + 0.1f, l / 2f + 0.03f), new Vector3(w + 0.04f, 0.2f, 0.12f), CarParts.Trim);
        body.Box(new Vector3(0f, bottom + 0.1f, -l / 2f - 0.03f), new Vector3(w + 0.04f, 0.2f, 0.12f), CarParts.Trim);
        body.Box(new Vector3(-w / 2f + 0.3f, bodyY + 0.06f, l / 2f + 0.01f), new Vector3(0.36f, 0.12f, 0.04f), CarParts.Headlight);
        body.Box(new Vector3(w / 2f - 0.3f, bodyY + 0.06f, l / 2f + 0.01f), new Vector3(0.36f, 0.12f, 0.04f), CarParts.Headlight);
        body.Box(new Vector3(-w / 2f + 0.3f, bodyY + 0.06f, -l / 2f - 0.01f), new Vector3(0.36f, 0.1f, 0.04f), CarParts.Taillight);
        body.Box(new Vector3(w / 2f - 0.3f, bodyY + 0.06f, -l / 2f - 0.01f), new Vector3(0.36f, 0.1f, 0.04f), CarParts.Taillight);
        if (sheet.Spoiler)
        {
            // The wing's underside is at top + 0.255 and the struts reach top + 0.26, so they
            // overlap slightly and leave no gap. Accent and trim are already in use, so a spoiler
            // adds no draw.
            body.Box(new Vector3(0f, top + 0.28f, -l / 2f + 0.2f), new Vector3(w - 0.1f, 0.05f, 0.34f), accent);
            body.Box(new Vector3(-w / 2f + 0.35f, top + 0.13f, -l / 2f + 0.2f), new Vector3(0.06f, 0.26f, 0.12f), CarParts.Trim);
            body.Box(new Vector3(w / 2f - 0.35f, top + 0.13f, -l / 2f + 0.2f), new Vector3(0.06f, 0.26f, 0.12f), CarParts.Trim);
        }
        group.AddChild("Body").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = body.ToMesh(sheet.DisplayName + " Body");
            // Read after the last Box call, since the array is a copy of the list at that moment
            // and must have one entry for each sub-mesh.
            r.SharedMaterials = body.Materials;
            r.CastShadows = true;
        });
        var shadow = group.AddChild("BlobShadow");
        // Lies 0.03 above the ground at rest, so that it does not flicker against the road
        // surface.
        shadow.Transform.LocalPosition = new Vector3(0f, 0.03f - RideHeight, 0f);
        shadow.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Plane(w + 0.5f, l + 0.5f);
            r.SharedMaterial = CarParts.Shadow;
        });
    }

    /// <summary>Boxes gathered into one mesh, a sub-mesh per material in the order the materials first come.</summary>
    private sealed class BodyMesh
    {
        private readonly MeshBuilder builder = new();
        private readonly List<Material> materials = new();

        public Material[] Materials => materials.ToArray();

        public void Box(Vector3 position, Vector3 size, Material material)
        {
            // The position in the list is also the sub-mesh number, which is what ties triangles
            // to their material. Boxes of one material may come in any order: paint, trim, paint
            // gives 0, 1, 0.
            var index = materials.IndexOf(material);
            if (index < 0)
            {
                index = materials.Count;
                materials.Add(material);
            }
            builder.SubMesh = index;
            // Scale comes first, then translation; the other way round the position would be
            // scaled along with the box.
            builder.Append(CarParts.Cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(position));
        }

        public Mesh ToMesh(string name) => builder.ToMesh(name);
    }
}
