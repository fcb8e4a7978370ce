/*
 * Builds a small outdoor showroom from generated meshes, textures and materials, in three variants
 * that differ in cameras and extras. Each public build method calls BuildPlace first, which sets
 * the light and fog, lays the road, adds the props and returns the car; cameras and the physics
 * corner are then placed relative to that car. RoadX ties the place together: the road line, car,
 * trees, cones, crates, lamps and sign take their sideways position from it. Random numbers come
 * from fixed seeds, so the scenery is the same on each build.
 */
using System.Numerics;
using PemberDash.Content.Meshes;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Scenes;
using PemberDash.Engine.UI;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Demo;

/// <summary>
/// A showroom scene: a boxy red car on four wheels parked on a winding road through a green field,
/// with trees, cones, crates, lamps and a sign, and a camera slowly circling it. "DemoSplit" shows
/// the same place through two cameras side by side.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const string SplitName = "DemoSplit";

    private static readonly Color CarRed = new(0.82f, 0.1f, 0.08f);

    public static void Build(Scene scene)
    {
        // The place comes first because the camera and the physics corner both need the car's
        // position.
        var car = BuildPlace();
        OrbitCamera(car, Rect.Unit, 0f, Camera.MainCameraTag);
        Title();
        PhysicsCorner(car.Transform.Position + PhysicsCornerOffset);
    }

    public const string PhysicsName = "PhysicsDemo";

    /// <summary>
    /// Measured from the car, which stands at x = -1.6 and z = 0, so the corner lies at (14.4, 0,
    /// 24). The road's centre is at about x = 4.6 there, which leaves the corner well clear of the
    /// 4.5 half width and the kerb.
    /// </summary>
    private static readonly Vector3 PhysicsCornerOffset = new(16f, 0f, 24f);

    /// <summary>The showroom seen from the physics corner: boxes and balls falling onto the ramp.</summary>
    public static void BuildPhysics(Scene scene)
    {
        var car = BuildPlace();
        var corner = car.Transform.Position + PhysicsCornerOffset;
        PhysicsCorner(corner);
        var eye = new SceneObject("Physics Camera") { Tag = Camera.MainCameraTag };
        // The camera stands 16 behind the corner and 7 up, and looks at a point 2 up with the same
        // x, so it faces straight along z and slightly down. LookAt works from the current
        // position, so the position has to be set first.
        eye.Transform.Position = corner + new Vector3(-4f, 7f, -16f);
        eye.Transform.LookAt(corner + new Vector3(-4f, 2f, 0f));
        eye.AddComponent<Camera>(c => c.FieldOfView = 50f);
    }

    /// <summary>The physics showcase beside the road: boxes and balls tumbling down a ramp.</summary>
    private static void PhysicsCorner(Vector3 where)
    {
        PhysicsShowcase.Build();
        // The showcase is found by the name of its root. If there is none, an empty root takes its
        // place, and the loop below has nothing to dress.
        var root = SceneObject.Find("Showcase_Physics") ?? scenelessRoot();
        // Moving the root carries its children along, so the arrangement of ramp, boxes and balls
        // stays as built.
        root.Transform.Position = where;
        var crate = new Material(new Color(0.85f, 0.62f, 0.25f), "Showcase Box") { Shininess = 20f };
        var ball = new Material(new Color(0.2f, 0.55f, 0.95f), "Showcase Ball") { Shininess = 70f };
        var ramp = new Material(new Color(0.7f, 0.7f, 0.72f), "Showcase Ramp");
        // Gives the showcase's direct children a visible mesh that matches their collider. The
        // ground is skipped, as the grass plane already shows a floor, and a child with neither a
        // box nor a sphere collider stays as it is.
        foreach (var child in root.Transform.Children)
        {
            var obj = child.SceneObject;
            if (obj.Name == PhysicsShowcase.GroundName)
            {
                continue;
            }
            if (obj.GetComponent<Engine.Physics.BoxCollider>() is { } box)
            {
                // The cube is stretched to the collider's size on a child object, so the physics
                // object keeps its own scale.
                var look = obj.AddChild("Look");
                look.Transform.LocalScale = box.Size;
                look.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = EngineMeshes.Cube();
                    r.SharedMaterial = obj.Name == PhysicsShowcase.RampName ? ramp : crate;
                    r.CastShadows = true;
                });
            }
            else if (obj.GetComponent<Engine.Physics.SphereCollider>() is { } sphere)
            {
                obj.AddComponent<MeshRenderer>(r =>
                {
                    // The mesh is made with the collider's radius, so it needs no scaling and can
                    // sit on the physics object itself.
                    r.Mesh = EngineMeshes.Sphere(sphere.Radius, 20, 14);
                    r.SharedMaterial = ball;
                    r.CastShadows = true;
                });
            }
        }

        static SceneObject scenelessRoot() => new("Showcase_Physics");
    }

    /// <summary>The game's name over the showroom.</summary>
    private static void Title()
    {
        var canvasObject = new SceneObject("Canvas_Title");
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<Canvas>().ScreenMatch = ScreenMatchMode.Expand;
        // Anchored to the middle of the top edge, with y counting downwards, so the name stays
        // centred at the top for different window shapes. The tagline starts at 118, where this 80
        // high box ends at 120.
        var title = UiKit.Node(canvasObject, "Title", new Vector2(0f, 40f), new Vector2(900f, 80f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        var label = UiKit.Label(title, "<color=#FF7A2F>PEMBER</color> DASH", 64f, Color.White, TextAnchor.MiddleCenter, bold: true);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.55f);
        label.ShadowOffset = new Vector2(3f, 3f);
        var tag = UiKit.Node(canvasObject, "Tagline", new Vector2(0f, 118f), new Vector2(900f, 34f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        UiKit.Label(tag, "circuit races  ·  endless chase  ·  online karts", 24f, Color.White, TextAnchor.MiddleCenter).ShadowColor = new Color(0f, 0f, 0f, 0.6f);
    }

    public static void BuildSplit(Scene scene)
    {
        var car = BuildPlace();
        // The circling camera takes the left half and the main camera tag. It also brings the
        // audio listener, which is why the second camera adds none.
        OrbitCamera(car, new Rect(0f, 0f, 0.5f, 1f), 0f, Camera.MainCameraTag);
        var chase = new SceneObject("Chase Camera");
        // TransformPoint turns a point in the car's own space into a world position, so the camera
        // stands 6.5 behind the car along the direction it faces, including its 8 degree turn.
        // This is worked out once; the camera is not a child of the car and would not follow it.
        chase.Transform.Position = car.Transform.TransformPoint(new Vector3(1.2f, 1.6f, -6.5f));
        chase.Transform.LookAt(car.Transform.TransformPoint(new Vector3(0f, 0.8f, 4f)));
        chase.AddComponent<Camera>(c =>
        {
            // The right half of the screen: x starts at 0.5 and the width is 0.5, so it meets the
            // other camera's picture without overlapping it.
            c.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
            c.Depth = 1f;
            c.FieldOfView = 60f;
        });
    }

    /// <summary>Builds everything but the cameras and returns the car.</summary>
    private static SceneObject BuildPlace()
    {
        var look = RenderSettings.Active;
        look.SkyMaterial = null;
        look.Sky = Sky.Day;
        look.SunDirection = new Vector3(-0.45f, -1f, 0.55f);
        look.Fog = true;
        // The fog builds up between 60 and 320 units. The field's rim, 300 from its middle, lies
        // close to the far end of that range, so a larger FogEnd makes the rim easier to see.
        look.FogStart = 60f;
        look.FogEnd = 320f;

        var ground = new SceneObject("Ground");
        var grass = new Material(new Color(0.42f, 0.66f, 0.3f), "Grass") { MainTexture = GrassTexture() };
        grass.MainTextureScale = new Vector2(90f, 90f);
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Plane(600f, 600f, 8);
            r.SharedMaterial = grass;
        });

        // Road, edge lines, centre line and kerbs are built along this one list of points, so they
        // bend together.
        var road = RoadLine();
        var asphalt = new Material(new Color(0.22f, 0.22f, 0.24f), "Asphalt") { MainTexture = AsphaltTexture() };
        asphalt.MainTextureScale = new Vector2(1f, 0.25f);
        var paint = new Material(new Color(0.95f, 0.95f, 0.9f), "Paint");
        // The small lifts stack the layers: asphalt 0.01 above the grass, edge paint 0.02.
        // Surfaces at the same height would flicker through each other.
        Renderer("Road", EngineMeshes.Ribbon(road, -4.5f, 4.5f, lift: 0.01f, uvLength: 4f), asphalt);
        Renderer("Road Edge Left", EngineMeshes.Ribbon(road, -4.25f, -4.05f, lift: 0.02f), paint);
        Renderer("Road Edge Right", EngineMeshes.Ribbon(road, 4.05f, 4.25f, lift: 0.02f), paint);
        Renderer("Road Centre", PropMeshes.DashedLine(road), paint);
        var kerbStripes = Texture.Generate("Kerb", 2, 2, (_, y) => y == 0 ? new Color(0.85f, 0.12f, 0.1f) : new Color(0.95f, 0.95f, 0.95f));
        // Point filtering keeps the border between the red and the white row hard; smoothing a 2 x
        // 2 texture would blur the stripes into a gradient.
        kerbStripes.Filter = TextureFilter.Point;
        var kerb = new Material(Color.White, "Kerb") { MainTexture = kerbStripes };
        // The profile is a low box, 0.6 wide and 0.12 high, whose inner side meets the asphalt at
        // 4.5. Both kerb profiles list their points in order of rising x.
        Renderer("Kerb Left", EngineMeshes.Extrude([new Vector2(-5.1f, 0f), new Vector2(-5.1f, 0.12f), new Vector2(-4.5f, 0.12f), new Vector2(-4.5f, 0f)], road, uvLength: 4f), kerb);
        Renderer("Kerb Right", EngineMeshes.Extrude([new Vector2(4.5f, 0f), new Vector2(4.5f, 0.12f), new Vector2(5.1f, 0.12f), new Vector2(5.1f, 0f)], road, uvLength: 4f), kerb);

        // RoadX(0) is 0, so the car stands at x = -1.6, in the left half of the road.
        var car = BuildCar(new Vector3(RoadX(0f) - 1.6f, 0f, 0f));
        BuildProps(road);
        return car;
    }

    /// <summary>
    /// The car points along +z, with headlights at z = 2.06 and taillights at -2.06. Its origin is
    /// on the ground between the wheels, so the heights of the parts count from the road.
    /// </summary>
    private static SceneObject BuildCar(Vector3 position)
    {
        var car = new SceneObject("DemoCar");
        car.Transform.Position = position;
        car.Transform.Rotation = Rotations.FromEuler(0f, 8f, 0f);
        var paint = new Material(CarRed, "Car Paint") { Shininess = 40f };
        var dark = new Material(new Color(0.12f, 0.12f, 0.13f), "Trim") { Shininess = 8f };
        var glass = new Material(new Color(0.1f, 0.15f, 0.22f), "Glass") { Shininess = 90f };
        var rubber = new Material(new Color(0.06f, 0.06f, 0.06f), "Rubber");
        var rim = new Material(new Color(0.78f, 0.78f, 0.8f), "Rim") { Shininess = 60f };
        var headlight = new Material(new Color(1f, 0.97f, 0.85f), "Headlight") { EmissionColor = new Color(0.9f, 0.85f, 0.6f) };
        var taillight = new Material(new Color(0.6f, 0.05f, 0.05f), "Taillight") { EmissionColor = new Color(0.7f, 0.05f, 0.03f) };
        // One cube serves for the bodywork, glass, bumpers and lights; the size of a part comes
        // from its scale.
        var cube = EngineMeshes.Cube();

        // The body reaches from 0.36 to 0.88 in height and the cabin starts at 0.86, so they
        // overlap slightly and leave no gap. Part does not set CastShadows, so it is switched on
        // here through the returned object.
        var body = Part(car, "Body", cube, paint, new Vector3(0f, 0.62f, 0f), new Vector3(1.9f, 0.52f, 4.1f));
        body.GetComponent<MeshRenderer>()!.CastShadows = true;
        Part(car, "Cabin", cube, paint, new Vector3(0f, 1.1f, -0.35f), new Vector3(1.6f, 0.48f, 2.1f));
        // The panes are thin boxes that poke out of the cabin. Its front is at -0.35 + 2.1 / 2 =
        // 0.70 and this pane runs from 0.69 to 0.75; flush with the cabin, glass and paint would
        // flicker.
        Part(car, "Windscreen", cube, glass, new Vector3(0f, 1.1f, 0.72f), new Vector3(1.5f, 0.42f, 0.06f));
        Part(car, "Rear Window", cube, glass, new Vector3(0f, 1.1f, -1.42f), new Vector3(1.5f, 0.4f, 0.06f));
        Part(car, "Side Window Left", cube, glass, new Vector3(-0.81f, 1.12f, -0.35f), new Vector3(0.04f, 0.36f, 1.8f));
        Part(car, "Side Window Right", cube, glass, new Vector3(0.81f, 1.12f, -0.35f), new Vector3(0.04f, 0.36f, 1.8f));
        Part(car, "Front Bumper", cube, dark, new Vector3(0f, 0.42f, 2.08f), new Vector3(1.94f, 0.22f, 0.14f));
        Part(car, "Rear Bumper", cube, dark, new Vector3(0f, 0.42f, -2.08f), new Vector3(1.94f, 0.22f, 0.14f));
        Part(car, "Spoiler", cube, dark, new Vector3(0f, 1.02f, -1.95f), new Vector3(1.8f, 0.06f, 0.35f));
        Part(car, "Headlight Left", cube, headlight, new Vector3(-0.65f, 0.68f, 2.06f), new Vector3(0.4f, 0.14f, 0.04f));
        Part(car, "Headlight Right", cube, headlight, new Vector3(0.65f, 0.68f, 2.06f), new Vector3(0.4f, 0.14f, 0.04f));
        Part(car, "Taillight Left", cube, taillight, new Vector3(-0.65f, 0.7f, -2.06f), new Vector3(0.4f, 0.12f, 0.04f));
        Part(car, "Taillight Right", cube, taillight, new Vector3(0.65f, 0.7f, -2.06f), new Vector3(0.4f, 0.12f, 0.04f));

        var tyre = EngineMeshes.Cylinder(0.38f, 0.3f, 20);
        // Slightly longer than the tyre is wide, 0.32 against 0.3, so the rim shows by 0.01 on
        // both sides.
        var hub = EngineMeshes.Cylinder(0.22f, 0.32f, 14);
        // The cylinder stands upright as made, like the lamp poles below, so a quarter turn about
        // z lays its axis across the car.
        var sideways = Rotations.FromEuler(0f, 0f, 90f);
        string[] names = ["Wheel Front Left", "Wheel Front Right", "Wheel Rear Left", "Wheel Rear Right"];
        for (var i = 0; i < 4; i++)
        {
            // Even numbers are left and the first two are front, which has to match the order of
            // the names. For i = 2 this gives x = -0.88 and z = -1.3, the rear left wheel.
            var x = i % 2 == 0 ? -0.88f : 0.88f;
            var z = i < 2 ? 1.3f : -1.3f;
            var wheel = car.AddChild(names[i]);
            // The height equals the tyre's radius of 0.38, so the wheels just touch the road.
            wheel.Transform.LocalPosition = new Vector3(x, 0.38f, z);
            wheel.Transform.LocalRotation = sideways;
            wheel.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = tyre;
                r.SharedMaterial = rubber;
            });
            var cap = wheel.AddChild("Hub");
            cap.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = hub;
                r.SharedMaterial = rim;
            });
        }

        var exhaust = car.AddChild("Exhaust");
        exhaust.Transform.LocalPosition = new Vector3(0.55f, 0.32f, -2.2f);
        // The half turn about y points the exhaust away from the back of the car.
        exhaust.Transform.LocalRotation = Rotations.FromEuler(-10f, 180f, 0f);
        exhaust.AddComponent<ParticleSystem>(p =>
        {
            // Puffs stay where they were released instead of moving with the car.
            p.WorldSpace = true;
            p.EmissionRate = 22f;
            p.StartLifetime = new FloatRange(1.2f, 1.8f);
            p.StartSpeed = new FloatRange(0.6f, 1.3f);
            p.StartSize = new FloatRange(0.18f, 0.3f);
            // Puffs grow to four times their starting size, so 0.18 to 0.3 becomes 0.72 to 1.2,
            // while the end colour's zero alpha fades them out. That way they do not vanish
            // abruptly at the end of their life.
            p.EndSizeFactor = 4f;
            p.StartColor = new Color(0.55f, 0.55f, 0.58f, 0.55f);
            p.EndColor = new Color(0.75f, 0.75f, 0.78f, 0f);
            // Negative gravity lets the smoke drift slowly upwards.
            p.GravityModifier = -0.04f;
            p.ShapeAngle = 12f;
            p.ShapeRadius = 0.05f;
            p.Drag = 0.6f;
        });

        var tag = car.AddChild("Name Tag");
        tag.Transform.LocalPosition = new Vector3(0f, 2.05f, 0f);
        tag.AddComponent<TextMesh>(t =>
        {
            t.Text = "PLAYER 1";
            t.Size = 0.38f;
            t.Color = new Color(1f, 0.86f, 0.2f);
            // Turns the text to the viewer, so it stays readable while the camera circles.
            t.FaceCamera = true;
        });

        car.AddComponent<AudioSource>(a =>
        {
            a.Clip = ClipFactory.EngineLoop();
            a.Loop = true;
            a.Volume = 0.35f;
            a.SpatialBlend = 0.6f;
            a.PlayOnStart = true;
        });
        return car;
    }

    private static void OrbitCamera(SceneObject car, Rect viewport, float depth, string tag)
    {
        // The rig stands at the car's position and turns, and the camera is its child, so turning
        // the rig moves the camera round in a circle. The rig is not a child of the car and does
        // not take on its rotation.
        var rig = new SceneObject("Camera Rig");
        rig.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 0f);
        // The turn runs from 25 to 385 degrees, a full 360, so its end matches its start and the
        // loop has no jump.
        rig.AddComponent<AnimationPlayer>(p =>
        {
            // One slow turn round the car every 40 seconds.
            p.AddClip(new AnimationClip("Orbit", AnimationWrap.Loop).Key("", AnimatedProperty.LocalEulerY, Curve.Linear(0f, 25f, 40f, 385f)));
        });
        var cam = rig.AddChild("Main Camera");
        cam.Tag = tag;
        // This offset sets the circle: about 8.7 units from the car's middle and 2.4 up.
        cam.Transform.LocalPosition = new Vector3(-4.2f, 2.4f, 7.6f);
        // Aimed once, before the rig turns. The camera's angle relative to the rig then stays the
        // same, so the car remains in the middle of the picture all the way round.
        cam.Transform.LookAt(rig.Transform.Position + new Vector3(0f, 0.75f, 0f));
        cam.AddComponent<Camera>(c =>
        {
            c.Rect = viewport;
            c.Depth = depth;
            c.FieldOfView = 50f;
            c.FarClip = 800f;
        });
        cam.AddComponent<AudioListener>();
    }

    private static void BuildProps(IReadOnlyList<Vector3> road)
    {
        // The fixed seed gives the same scenery on each build. The numbers are drawn in sequence,
        // so one more or one fewer draw changes what is placed after it.
        var random = new Random(1234);
        var props = new Material(Color.White, "Props") { Shininess = 4f };
        var fir = PropMeshes.FirTree(7f);
        var round = PropMeshes.RoundTree(5.5f);
        var trees = new SceneObject("Trees");
        for (var i = 0; i < 90; i++)
        {
            var z = random.NextSingle() * 320f - 160f;
            var side = random.Next(2) == 0 ? -1f : 1f;
            // Trees stand 9 to 69 units from the road's centre on a random side, and so stay
            // outside the kerb's 5.1.
            var x = RoadX(z) + side * (9f + random.NextSingle() * 60f);
            var tree = trees.AddChild("Tree");
            tree.Transform.Position = new Vector3(x, 0f, z);
            tree.Transform.Rotation = Rotations.FromEuler(0f, random.NextSingle() * 360f, 0f);
            var s = 0.7f + random.NextSingle() * 0.6f;
            tree.Transform.LocalScale = new Vector3(s);
            tree.AddComponent<MeshRenderer>(r =>
            {
                // One tree in three on average is round, the others are firs. The two meshes are
                // shared by the 90 trees.
                r.Mesh = random.Next(3) == 0 ? round : fir;
                r.SharedMaterial = props;
                r.CastShadows = true;
            });
        }

        var cone = PropMeshes.TrafficCone();
        var cones = new SceneObject("Cones");
        for (var i = 0; i < 8; i++)
        {
            // Eight cones from z = 5 to 27.4. Taking x from RoadX for each z makes the row follow
            // the bend, 3.2 left of the centre.
            var z = 5f + i * 3.2f;
            var c = cones.AddChild("Cone");
            c.Transform.Position = new Vector3(RoadX(z) - 3.2f, 0f, z);
            c.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = cone;
                r.SharedMaterial = props;
                r.CastShadows = true;
            });
        }

        var wood = new Material(new Color(0.78f, 0.6f, 0.38f), "Crate") { MainTexture = CrateTexture() };
        var crates = new SceneObject("Crates");
        // The x values count from the road's centre at that z, which is added below. A height of
        // 0.5 rests a cube on the ground, and the third, at 1.5, lies on top of the first two.
        Vector3[] spots = [new(-9f, 0.5f, -3f), new(-10.1f, 0.5f, -2.4f), new(-9.5f, 1.5f, -2.7f), new(8.5f, 0.5f, 9f)];
        foreach (var spot in spots)
        {
            var crate = crates.AddChild("Crate");
            crate.Transform.Position = spot + new Vector3(RoadX(spot.Z), 0f, 0f);
            crate.Transform.Rotation = Rotations.FromEuler(0f, random.NextSingle() * 30f, 0f);
            crate.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = EngineMeshes.Cube();
                r.SharedMaterial = wood;
                r.CastShadows = true;
            });
        }

        var metal = new Material(new Color(0.55f, 0.57f, 0.6f), "Metal") { Shininess = 30f };
        var lamp = new Material(new Color(1f, 0.95f, 0.8f), "Lamp") { EmissionColor = new Color(0.8f, 0.75f, 0.5f) };
        for (var i = 0; i < 6; i++)
        {
            // Six lamps from z = -60 to 60, on the right beside the road. Their arms reach towards
            // negative x and so over the kerb.
            var z = -60f + i * 24f;
            var post = new SceneObject("Lamp Post");
            post.Transform.Position = new Vector3(RoadX(z) + 6f, 0f, z);
            // The cylinder already has its real size, so the scale stays at one. At 5 long with
            // its middle at 2.5, it runs from the ground to just above the arm.
            Part(post, "Pole", EngineMeshes.Cylinder(0.08f, 5f, 10), metal, new Vector3(0f, 2.5f, 0f), Vector3.One);
            Part(post, "Arm", EngineMeshes.Cube(), metal, new Vector3(-0.6f, 4.95f, 0f), new Vector3(1.3f, 0.08f, 0.1f));
            Part(post, "Light", EngineMeshes.Cube(), lamp, new Vector3(-1.15f, 4.85f, 0f), new Vector3(0.4f, 0.1f, 0.25f));
        }

        var sign = new SceneObject("Sign");
        sign.Transform.Position = new Vector3(RoadX(26f) - 7.5f, 0f, 26f);
        sign.Transform.Rotation = Rotations.FromEuler(0f, 25f, 0f);
        var blue = new Material(new Color(0.1f, 0.25f, 0.6f), "Sign");
        Part(sign, "Post Left", EngineMeshes.Cube(), metal, new Vector3(-1.7f, 1.2f, 0.1f), new Vector3(0.12f, 2.4f, 0.12f));
        Part(sign, "Post Right", EngineMeshes.Cube(), metal, new Vector3(1.7f, 1.2f, 0.1f), new Vector3(0.12f, 2.4f, 0.12f));
        Part(sign, "Board", EngineMeshes.Cube(), blue, new Vector3(0f, 2.9f, 0.1f), new Vector3(4.2f, 1.2f, 0.1f));
        var words = sign.AddChild("Text");
        // The board's near face is at z = 0.1 - 0.05 = 0.05, so the words float 0.05 in front of
        // it on the side that faces the car. At the board's own depth they would be hidden inside
        // it.
        words.Transform.LocalPosition = new Vector3(0f, 2.9f, 0f);
        words.AddComponent<TextMesh>(t =>
        {
            t.Text = "PEMBER DASH";
            t.Size = 0.7f;
        });
    }

    /// <summary>
    /// The scale sits on the part itself, so anything added under the returned object would be
    /// stretched with it.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var part = parent.AddChild(name);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
        return part;
    }

    /// <summary>
    /// For meshes whose points are already world positions, like those along the road. The object
    /// stays at the origin; moving it would shift the mesh off the road line.
    /// </summary>
    private static void Renderer(string name, Mesh mesh, Material material)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
    }

    /// <summary>The road's centre line: a gentle S from far behind the car to far ahead.</summary>
    private static List<Vector3> RoadLine()
    {
        var points = new List<Vector3>();
        // Steps of 4 are exact in floating point, so the last point at z = 200 is reached and the
        // line has 101 points.
        for (var z = -200f; z <= 200f; z += 4f)
        {
            points.Add(new Vector3(RoadX(z), 0f, z));
        }
        return points;
    }

    /// <summary>
    /// The road's centre for a given z: it swings 9 units to either side and repeats after about
    /// 283 units (2 pi x 45). Callers add their distance along x and not at right angles to the
    /// road, which is close enough as the slope stays within 9 / 45 = 0.2.
    /// </summary>
    private static float RoadX(float z) => 9f * MathF.Sin(z / 45f);

    private static Texture GrassTexture()
    {
        var noise = new Random(5);
        // The noise is stored before drawing because each pixel also reads its eight neighbours.
        var values = new float[64 * 64];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = noise.NextSingle();
        }
        return Texture.Generate("Grass", 64, 64, (x, y) =>
        {
            // Blurred noise so the field shows blades and patches, not static.
            var v = 0f;
            for (var dy = -1; dy <= 1; dy++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    // The coordinates wrap round, so the tile repeats without a seam: for y = 0
                    // and dy = -1 the row is 63. Adding 64 first matters because the remainder of
                    // a negative number is negative in C#.
                    v += values[((y + dy + 64) % 64) * 64 + (x + dx + 64) % 64];
                }
            }
            // Dividing by 9 gives the average, and the result lies between 0.82 and 1.12. It is a
            // grey factor; the green comes from the material's colour.
            var k = 0.82f + 0.3f * (v / 9f);
            return new Color(k, k, k);
        });
    }

    private static Texture AsphaltTexture()
    {
        var noise = new Random(8);
        return Texture.Generate("Asphalt", 64, 64, (_, _) =>
        {
            // Unblurred grain between 0.85 and 1.15, one draw per pixel, so the pattern depends on
            // the order in which pixels are asked for.
            var k = 0.85f + 0.3f * noise.NextSingle();
            return new Color(k, k, k);
        });
    }

    private static Texture CrateTexture() => Texture.Generate("Crate", 64, 64, (x, y) =>
    {
        // A frame 5 pixels wide: 0 to 4 and 59 to 63 on both axes.
        var border = x < 5 || x > 58 || y < 5 || y > 58;
        var diagonal = Math.Abs(x - y) < 4 || Math.Abs(x + y - 63) < 4;
        // Planks are 12 pixels high and alternate in brightness. Row 30 gives 30 / 12 = 2, which
        // is even and therefore light; row 15 gives 1 and is darker.
        var plank = (y / 12) % 2 == 0 ? 1f : 0.9f;
        // Frame and cross braces win over the planks, so they run across them in one dark tone.
        var k = border || diagonal ? 0.62f : plank;
        return new Color(k, k * 0.97f, k * 0.94f);
    });
}
