/*
 * Builds the online karts in code and registers a builder for each under the name by which it is
 * looked up. Register walks the designs once; BuildKart makes the full networked kart,
 * BuildComputerKart calls it and adds a driver, and BuildShowcase makes only something to look at.
 * Both kinds of body come from BuildModel, which hands back the parts the kart's controller moves.
 * ShopItems finds the showcase models by name, so Register has to run before it. The static meshes
 * and materials are shared between karts, so changing one changes them all.
 */
using System.Numerics;
using PemberDash.Content.Cars;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Game.Chase;
using PemberDash.Game.Online;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Online;

/// <summary>
/// The online karts, one per shop car ("MultiplayerCars/" + the car's name), the turning models
/// the online car chooser shows ("OnlineShowcase/" + the car's name), and the computer karts
/// that fill a room's free places ("ComputerKarts/" + number + "/" + car). The later shop cars
/// are a little quicker, so buying one pays off online too.
/// </summary>
public static class KartTemplates
{
    public const string ShowcasePrefix = "OnlineShowcase/";

    /// <summary>
    /// The order carries meaning: the first three are also the computer karts' cars, and ShopItems
    /// derives price and ownership from the position (Comet 0 and owned, Bolt 15000, Nova 75000).
    /// The list must stay above ComputerDesigns, because static fields are initialised from top to
    /// bottom and that one reads this.
    /// </summary>
    public static readonly IReadOnlyList<KartDesign> Designs =
    [
        new(ShopCarNames.Comet, "Comet", new Color(0.86f, 0.12f, 0.1f), new Color(0.96f, 0.96f, 0.96f), 10f, 200f, 50f, 7),
        new(ShopCarNames.Bolt, "Bolt", new Color(0.98f, 0.8f, 0.12f), new Color(0.1f, 0.1f, 0.12f), 10.3f, 205f, 48f, 11),
        new(ShopCarNames.Ranger, "Ranger", new Color(0.2f, 0.66f, 0.25f), new Color(0.95f, 0.9f, 0.7f), 10.6f, 200f, 50f, 23),
        new(ShopCarNames.Brute, "Brute", new Color(0.95f, 0.45f, 0.08f), new Color(0.12f, 0.12f, 0.12f), 10.9f, 190f, 45f, 44),
        new(ShopCarNames.Viper, "Viper", new Color(0.52f, 0.2f, 0.78f), new Color(0.3f, 0.95f, 0.75f), 11.2f, 210f, 52f, 66),
        new(ShopCarNames.Nova, "Nova", new Color(0.15f, 0.75f, 0.92f), new Color(1f, 1f, 1f), 11.5f, 215f, 55f, 99),
    ];

    /// <summary>
    /// Scaled per part into most of the bodywork, so one mesh serves many boxes.
    /// </summary>
    private static readonly Mesh Cube = EngineMeshes.Cube();
    private static readonly Mesh TyreMesh = EngineMeshes.Cylinder(0.34f, 0.3f, 18);
    private static readonly Mesh FrontTyreMesh = EngineMeshes.Cylinder(0.27f, 0.24f, 16);
    private static readonly Mesh HubMesh = EngineMeshes.Cylinder(0.14f, 0.32f, 10);
    private static readonly Mesh Helmet = EngineMeshes.Sphere(0.3f, 16, 12);
    private static readonly Mesh Disc = EngineMeshes.Cylinder(1f, 0.01f, 24);
    private static readonly Material Rubber = new(new Color(0.07f, 0.07f, 0.08f), "Kart Rubber");
    private static readonly Material Rim = new(new Color(0.8f, 0.8f, 0.82f), "Kart Rim") { Shininess = 60f };
    private static readonly Material Frame = new(new Color(0.16f, 0.16f, 0.18f), "Kart Frame") { Shininess = 20f };
    private static readonly Material Seat = new(new Color(0.1f, 0.1f, 0.1f), "Kart Seat");
    private static readonly Material Visor = new(new Color(0.08f, 0.1f, 0.16f), "Visor") { Shininess = 90f };
    private static readonly Material Suit = new(new Color(0.2f, 0.22f, 0.3f), "Suit");
    /// <summary>
    /// Unlit and partly see-through, so the blob looks equally dark whatever the scene's light.
    /// </summary>
    private static readonly Material BlobShadow = new(new Color(0f, 0f, 0f, 0.4f), "Kart Shadow") { Unlit = true };
    private static readonly Material ShieldGlass = new(new Color(0.35f, 0.8f, 1f, 0.3f), "Shield") { EmissionColor = new Color(0.15f, 0.45f, 0.6f), Unlit = true };

    /// <summary>The cars computer karts drive: the shop's first three, so a player who bought a better kart has the edge.</summary>
    public static readonly IReadOnlyList<KartDesign> ComputerDesigns = Designs.Take(3).ToList();

    /// <summary>Each computer kart's pace (a share of its car's speed) and lane (metres right of the racing line), by number.</summary>
    private static readonly (float Pace, float Lane)[] ComputerStyle = [(0.985f, -1.2f), (0.96f, 1.2f), (0.935f, 0f)];

    /// <summary>
    /// 0 until Register has been called, then 1 for the rest of the process.
    /// </summary>
    private static int registered;

    public static string KartName(string carName) => OnlineWire.KartPrefix + carName;

    public static string ShowcaseName(string carName) => ShowcasePrefix + carName;

    /// <summary>Registers every kart and showcase model once per process.</summary>
    public static void Register()
    {
        // The swap returns the old value, so just one caller sees 0 and goes on, even if two
        // threads arrive together.
        if (Interlocked.Exchange(ref registered, 1) == 1)
        {
            return;
        }
        foreach (var design in Designs)
        {
            // The lambda captures the design and fills whatever root it is handed; no kart is
            // built at this point.
            Templates.Register(KartName(design.CarName), root => BuildKart(root, design));
            Templates.Register(ShowcaseName(design.CarName), root => BuildShowcase(root, design));
        }
        foreach (var design in ComputerDesigns)
        {
            // Numbers start at 1, and each is registered with each computer car, so any pairing of
            // the two can be found by name.
            for (var n = 1; n <= OnlineWire.MaxComputers; n++)
            {
                // A for loop has one variable shared by all its lambdas. Without this copy each
                // builder would see the value after the loop, MaxComputers + 1.
                var number = n;
                Templates.Register(OnlineWire.ComputerKart(number, design.CarName), root => BuildComputerKart(root, design, number));
            }
        }
    }

    /// <summary>A kart like a player's, with a computer driver; its pace and lane come with its number, so any master client drives it the same.</summary>
    private static void BuildComputerKart(SceneObject root, KartDesign design, int number)
    {
        // Must come first: the speed below is set on the controller that this call adds.
        BuildKart(root, design);
        // Number 1 takes the first style, and numbers beyond the table wrap round, so 4 drives
        // like 1.
        var (pace, lane) = ComputerStyle[(number - 1) % ComputerStyle.Length];
        // Replaces the full speed BuildKart has set: number 2 in a Comet gets 10 × 0.96 = 9.6.
        root.GetComponent<Online_PlayerController>()!.speed = design.Speed * pace;
        // After the kart's controller: the stream carries the kart's motion first, then the driver's race.
        root.AddComponent<OnlineComputerDriver>(d =>
        {
            d.number = number;
            d.lane = lane;
        });
    }

    /// <summary>The shop's cars as the online chooser sees them when the chase shop is not in the scene: the first is owned.</summary>
    public static ShopItem[] ShopItems() => Designs.Select((s, i) => new ShopItem
    {
        itemIcon = Templates.Find(ShowcaseName(s.CarName)),
        templateName = s.CarName,
        lockState = i == 0 ? 1 : 0,
        price = 15000 * i,
    }).ToArray();

    /// <summary>
    /// Puts together everything player and computer karts have in common. Component order matters
    /// here, as the network view must exist before the rest and the controller needs the finished
    /// model and shield.
    /// </summary>
    private static void BuildKart(SceneObject root, KartDesign design)
    {
        // The view first: the room service binds it while the copy is being built.
        root.AddComponent<NetworkView>();
        root.Tag = KillerBehaviour.PlayerTag;
        root.Layer = OnlineLayers.Kart;
        // Kinematic, so forces and gravity do not move the kart; its motion has to come from code.
        root.AddComponent<RigidBody>(b => b.IsKinematic = true);
        root.AddComponent<BoxCollider>(c =>
        {
            // The centre lies at half the height, so the box reaches from the ground at 0 up to
            // 1.2. As a trigger it reports overlaps without pushing anything away.
            c.Size = new Vector3(1.6f, 1.2f, 2.4f);
            c.Center = new Vector3(0f, 0.6f, 0f);
            c.IsTrigger = true;
        });

        // The returned body and wheels go to the controller below.
        var model = BuildModel(root, design, withTrail: true);
        var shadow = root.AddChild("Shadow");
        // Lifted slightly so the disc does not flicker against the road surface. The stretch along
        // Z makes the round blob an oval 2 wide and 2.9 long, roughly the kart's outline.
        shadow.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        shadow.Transform.LocalScale = new Vector3(1f, 1f, 1.45f);
        // The blob is itself the shadow, so it must not cast another.
        Part(shadow, "Blob", Disc, BlobShadow, Vector3.Zero, Vector3.One).GetComponent<MeshRenderer>()!.CastShadows = false;

        var tag = root.AddChild("NameTag");
        // Clears both the helmet, whose top is at 1.45, and the shield bubble, which ends at about
        // 1.98.
        tag.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
        tag.AddComponent<TextMesh>(t =>
        {
            // The car's name is what the tag starts with.
            t.Text = design.DisplayName;
            t.Size = 0.45f;
            t.Color = Color.White;
        });
        tag.AddComponent<PlayerNameFace>();

        var shield = root.AddChild("Shield");
        shield.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        // The scale flattens the ball to half sizes of 1.6 across, 1.28 up and 1.84 along, enough
        // to enclose the kart from nose to bumper.
        Part(shield, "Bubble", EngineMeshes.Sphere(1.6f, 24, 16), ShieldGlass, Vector3.Zero, new Vector3(1f, 0.8f, 1.15f)).GetComponent<MeshRenderer>()!.CastShadows = false;
        // Hidden at the start; the controller receives it as shieldObj.
        shield.SetActive(false);

        var body = model.Body;
        root.AddComponent<AnimationPlayer>(p =>
        {
            // The path must match the object names made in BuildModel. Only the body's height is
            // animated, so the chassis shakes while the wheels stay on the ground: 2.5 cm twice a
            // second here, 4.5 cm ten times a second in Skid.
            p.AddClip(new AnimationClip("Move", AnimationWrap.Loop)
                .Key("Base/Body", AnimatedProperty.LocalPositionY, Curve.Polyline((0f, 0f), (0.25f, 0.025f), (0.5f, 0f))));
            p.AddClip(new AnimationClip("Skid", AnimationWrap.Loop)
                .Key("Base/Body", AnimatedProperty.LocalPositionY, Curve.Polyline((0f, 0f), (0.05f, 0.045f), (0.1f, 0f))));
        });
        root.AddComponent<Online_PlayerController>(k =>
        {
            // Speed, turning and drift come from the design; the values below them are the same
            // for each car.
            k.speed = design.Speed;
            k.rotateSpeed = design.RotateSpeed;
            k.driftAngle = design.DriftAngle;
            k.leanAngle = 10f;
            k.rightAngle = 0f;
            k.hurtDelayCount = 0f;
            k.chassis = body.Transform;
            k.wheels = model.Wheels;
            // Counts from the start of the wheels array, so it relies on BuildModel listing the
            // two front wheels first.
            k.frontWheels = 2;
            k.shieldObj = shield;
            k.shieldTime = 10f;
            k.deathEffect = OnlineTemplates.KartDeath;
        });
    }

    /// <summary>
    /// Makes a kart for display only: no network view, collider, controller or trail, just the
    /// model on a stand.
    /// </summary>
    private static void BuildShowcase(SceneObject root, KartDesign design)
    {
        BuildModel(root, design, withTrail: false);
        var plate = root.AddChild("Stand");
        // Half the disc's thickness of 0.1, which puts its top at exactly 0, where the tyres
        // touch.
        plate.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        Part(plate, "Disc", EngineMeshes.Cylinder(2.1f, 0.1f, 40), new Material(new Color(0.2f, 0.22f, 0.28f), "Stand") { Shininess = 40f }, Vector3.Zero, Vector3.One);
        // A little wider than the disc and lower, from -0.05 to -0.11, so it shows as a glowing
        // ring in the car's colour around the stand.
        Part(plate, "Rim", EngineMeshes.Cylinder(2.2f, 0.06f, 40), new Material(design.Paint, "Stand Rim") { EmissionColor = design.Paint.Scaled(0.35f) }, new Vector3(0f, -0.03f, 0f), Vector3.One);
    }

    /// <summary>
    /// What the controller needs from a built model: the body it uses as chassis and the wheel
    /// pivots, front ones first.
    /// </summary>
    private sealed record Model(SceneObject Body, Transform[] Wheels);

    /// <summary>The kart's look under a "Base" pivot: chassis, bodywork, driver, four wheels and, for the race, a trail.</summary>
    private static Model BuildModel(SceneObject root, KartDesign design, bool withTrail)
    {
        // Paint and accent depend on the design, so they are made per model instead of shared like
        // the static materials.
        var paint = new Material(design.Paint, design.DisplayName + " Paint") { Shininess = 45f };
        var accent = new Material(design.Accent, design.DisplayName + " Accent") { Shininess = 30f };
        var pivot = root.AddChild("Base");
        if (withTrail)
        {
            var trail = pivot.AddChild("Trail");
            // Low behind the kart, just past the rear bumper.
            trail.Transform.LocalPosition = new Vector3(0f, 0.25f, -1.2f);
            trail.Transform.LocalRotation = Rotations.FromEuler(-15f, 180f, 0f);
            trail.AddComponent<ParticleSystem>(p =>
            {
                // Puffs stay where they were emitted instead of being dragged along with the kart.
                p.WorldSpace = true;
                p.EmissionRate = 26f;
                p.StartLifetime = new FloatRange(0.5f, 0.9f);
                p.StartSpeed = new FloatRange(0.5f, 1.2f);
                p.StartSize = new FloatRange(0.22f, 0.38f);
                // Each puff swells to three times its size while its colour fades to fully
                // transparent, so it thins out instead of vanishing at once. At 26 a second and at
                // most 0.9 s of life, about 23 are alive together.
                p.EndSizeFactor = 3f;
                p.StartColor = new Color(0.85f, 0.82f, 0.75f, 0.5f);
                p.EndColor = new Color(0.9f, 0.9f, 0.9f, 0f);
                p.ShapeAngle = 20f;
                p.ShapeRadius = 0.3f;
                p.Drag = 1f;
            });
        }
        // Kept apart from the wheels, which hang on the pivot, so that the body can bob and lean
        // without lifting them. The animation clips find it by this name.
        var body = pivot.AddChild("Body");
        Part(body, "Floor", Cube, Frame, new Vector3(0f, 0.22f, 0f), new Vector3(1.15f, 0.1f, 2.1f));
        Part(body, "Nose", Cube, paint, new Vector3(0f, 0.38f, 0.95f), new Vector3(0.95f, 0.22f, 0.55f));
        Part(body, "Nose Tip", Cube, accent, new Vector3(0f, 0.33f, 1.27f), new Vector3(1.3f, 0.12f, 0.16f));
        Part(body, "Pod Left", Cube, paint, new Vector3(-0.66f, 0.36f, -0.05f), new Vector3(0.24f, 0.22f, 1.0f));
        Part(body, "Pod Right", Cube, paint, new Vector3(0.66f, 0.36f, -0.05f), new Vector3(0.24f, 0.22f, 1.0f));
        // The stripe is 0.01 wider than the pod and sinks slightly into its top, so no two faces
        // lie in the same plane and flicker.
        Part(body, "Stripe Left", Cube, accent, new Vector3(-0.66f, 0.48f, -0.05f), new Vector3(0.25f, 0.03f, 1.0f));
        Part(body, "Stripe Right", Cube, accent, new Vector3(0.66f, 0.48f, -0.05f), new Vector3(0.25f, 0.03f, 1.0f));
        Part(body, "Seat", Cube, Seat, new Vector3(0f, 0.5f, -0.45f), new Vector3(0.6f, 0.5f, 0.2f));
        Part(body, "Engine", Cube, Frame, new Vector3(0f, 0.42f, -0.85f), new Vector3(0.55f, 0.3f, 0.35f));
        Part(body, "Bumper", Cube, accent, new Vector3(0f, 0.3f, -1.12f), new Vector3(1.45f, 0.12f, 0.14f));
        Part(body, "Wing", Cube, paint, new Vector3(0f, 0.85f, -1.05f), new Vector3(1.3f, 0.06f, 0.3f));
        Part(body, "Wing Post", Cube, Frame, new Vector3(0f, 0.65f, -1.05f), new Vector3(0.08f, 0.35f, 0.08f));
        Part(body, "Steering", Cube, Frame, new Vector3(0f, 0.62f, 0.35f), new Vector3(0.36f, 0.05f, 0.05f));
        Part(body, "Torso", Cube, Suit, new Vector3(0f, 0.72f, -0.22f), new Vector3(0.46f, 0.45f, 0.32f));
        Part(body, "Helmet", Helmet, paint, new Vector3(0f, 1.15f, -0.2f), Vector3.One);
        Part(body, "Visor", Cube, Visor, new Vector3(0f, 1.17f, 0.06f), new Vector3(0.36f, 0.14f, 0.06f));
        var number = body.AddChild("Number");
        // Just in front of the nose, whose front face ends at 1.225; further back the digits would
        // sink into it.
        number.Transform.LocalPosition = new Vector3(0f, 0.5f, 1.23f);
        // Turned half round so the number reads correctly for someone looking at the kart from the
        // front.
        number.Transform.LocalRotation = Rotations.FromEuler(0f, 180f, 0f);
        number.AddComponent<TextMesh>(t =>
        {
            t.Text = design.Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            t.Size = 0.22f;
            t.Color = design.Accent;
        });

        // Filled in the order of the spots below. Each spot's height equals its tyre's radius,
        // 0.27 in front and 0.34 at the rear, so the tyres just touch the ground.
        var wheels = new Transform[4];
        (string Name, Vector3 At, bool Front)[] spots =
        [
            ("Wheel Front Left", new Vector3(-0.72f, 0.27f, 0.78f), true),
            ("Wheel Front Right", new Vector3(0.72f, 0.27f, 0.78f), true),
            ("Wheel Rear Left", new Vector3(-0.76f, 0.34f, -0.72f), false),
            ("Wheel Rear Right", new Vector3(0.76f, 0.34f, -0.72f), false),
        ];
        // Cylinders are made standing upright; a quarter turn about Z lays them along the axle.
        var sideways = Rotations.FromEuler(0f, 0f, 90f);
        for (var i = 0; i < spots.Length; i++)
        {
            var wheelPivot = pivot.AddChild(spots[i].Name);
            wheelPivot.Transform.LocalPosition = spots[i].At;
            // A second object inside the pivot carries the visible parts, so the wheel can roll
            // without turning the pivot. Its name comes from the controller's constant and must
            // stay in step with it.
            var spin = wheelPivot.AddChild(Online_PlayerController.WheelObjectName);
            var tyre = Part(spin, "Tyre", spots[i].Front ? FrontTyreMesh : TyreMesh, Rubber, Vector3.Zero, Vector3.One);
            tyre.Transform.LocalRotation = sideways;
            // Slightly longer than the tyre is wide, 0.32 against 0.3 or 0.24, so the rim shows on
            // both sides.
            var hub = Part(spin, "Hub", HubMesh, Rim, Vector3.Zero, Vector3.One);
            hub.Transform.LocalRotation = sideways;
            // A bare round wheel looks the same at any angle; this bar sticks out past the hub and
            // makes the rolling visible.
            Part(spin, "Spoke", Cube, Rim, Vector3.Zero, new Vector3(0.33f, 0.36f, 0.06f));
            // The outer pivot is stored, not the spinning child.
            wheels[i] = wheelPivot.Transform;
        }
        return new Model(body, wheels);
    }

    /// <summary>
    /// Passes straight on to the shared helper, so karts get their parts the same way as the other
    /// online models.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale) =>
        OnlineTemplates.Part(parent, name, mesh, material, position, scale);
}
