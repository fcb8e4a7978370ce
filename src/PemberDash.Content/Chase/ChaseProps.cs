/*
 * Builds the chase's obstacles, pick-ups and power-up bodies out of simple scaled meshes. Obstacle
 * and Item wrap a look, given as a callback, in the parts a prop needs to work: a trigger box, a
 * behaviour, a minimap icon and a timed removal, and they register the result as a template for
 * ChaseScene's spawner. BuildRobot and BuildVx1 instead return one finished, inactive object each,
 * which ChaseScene hands to the power-up behaviours. Static fields initialise from top to bottom,
 * so the materials and meshes must stay above the templates that use them.
 */
using System.Numerics;
using PemberDash.Content.Cars;
using PemberDash.Content.Meshes;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Game.Chase;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Chase;

/// <summary>What the spawner scatters around the player: obstacles that hurt and pick-ups that score, heal or transform.</summary>
internal static class ChaseProps
{
    /// <summary>Spawned props clear away after this long, so a long run does not pile them up.</summary>
    public const float PropLifetime = 45f;

    /// <summary>
    /// These materials are single instances shared by the parts that name them, so changing one at
    /// run time would recolour other props too.
    /// </summary>
    private static readonly Material Rock = new(new Color(0.5f, 0.46f, 0.42f), "Rock") { Shininess = 4f };
    private static readonly Material BarrelRed = new(new Color(0.85f, 0.15f, 0.08f), "Barrel") { Shininess = 30f };
    private static readonly Material Hazard = new(new Color(1f, 0.8f, 0.1f), "Hazard");
    private static readonly Material Steel = new(new Color(0.6f, 0.62f, 0.66f), "Steel") { Shininess = 60f };
    private static readonly Material Props = new(Color.White, "Props") { Shininess = 4f };
    private static readonly Material Gold = new(new Color(1f, 0.78f, 0.15f), "Gold") { Shininess = 80f, EmissionColor = new Color(0.35f, 0.25f, 0.02f) };
    private static readonly Material White = new(new Color(0.96f, 0.96f, 0.96f), "White") { Shininess = 20f };
    private static readonly Material CrossRed = new(new Color(0.9f, 0.1f, 0.12f), "Cross") { EmissionColor = new Color(0.3f, 0.02f, 0.02f) };
    private static readonly Material RobotMetal = new(new Color(0.62f, 0.66f, 0.72f), "Robot Metal") { Shininess = 70f };
    private static readonly Material RobotDark = new(new Color(0.16f, 0.18f, 0.22f), "Robot Dark") { Shininess = 20f };
    private static readonly Material Visor = new(new Color(0.2f, 0.9f, 1f), "Visor") { EmissionColor = new Color(0.1f, 0.7f, 0.9f) };
    private static readonly Material VxBody = new(new Color(0.1f, 0.12f, 0.16f), "VX1 Body") { Shininess = 90f };
    private static readonly Material VxTrim = new(new Color(1f, 0.25f, 0.55f), "VX1 Trim") { Shininess = 40f };
    /// <summary>
    /// Unlit keeps its full colour whatever the sun and ambient light do, which makes flames and
    /// thrusters look bright.
    /// </summary>
    private static readonly Material Thruster = new(new Color(0.5f, 0.8f, 1f), "Thruster") { Unlit = true };

    /// <summary>
    /// The round meshes are one unit across, so the scale given to Part reads as a size in world
    /// units: the barrel's 0.9, 1.2, 0.9 makes a drum 0.9 wide and 1.2 high.
    /// </summary>
    private static readonly Mesh Sphere = EngineMeshes.Sphere(0.5f, 12, 8);
    private static readonly Mesh Cylinder = EngineMeshes.Cylinder(0.5f, 1f, 16);
    private static readonly Mesh Cone = EngineMeshes.Cone(0.5f, 1f, 8);
    private static readonly Mesh Star = StarMesh();

    /// <summary>
    /// The three stones are one sphere mesh squashed to different scales and turned by 10, 40 and
    /// 75 degrees, so they don't look alike. Rocks stay after a hit and have no hit effect.
    /// </summary>
    public static readonly Template Rocks = Obstacle("Obstacle_Rocks", new Vector3(2.6f, 1.4f, 2.4f), 0.08f, false, null, root =>
    {
        Part(root, "Rock_A", Sphere, Rock, new Vector3(-0.5f, 0.35f, 0.2f), new Vector3(1.5f, 0.9f, 1.3f), 10f);
        Part(root, "Rock_B", Sphere, Rock, new Vector3(0.6f, 0.28f, -0.3f), new Vector3(1.1f, 0.7f, 1.2f), 40f);
        Part(root, "Rock_C", Sphere, Rock, new Vector3(0.2f, 0.6f, 0.5f), new Vector3(0.8f, 0.8f, 0.7f), 75f);
    });

    /// <summary>
    /// Unlike the rocks and spikes, the barrel goes when hit and leaves an explosion, so its damage
    /// is one large figure, 3 against their 0.08 and 0.12.
    /// </summary>
    public static readonly Template Barrel = Obstacle("Obstacle_Barrel", new Vector3(1.2f, 1.4f, 1.2f), 3f, true, ChaseEffects.Explosion, root =>
    {
        Part(root, "Barrel", Cylinder, BarrelRed, new Vector3(0f, 0.6f, 0f), new Vector3(0.9f, 1.2f, 0.9f), 0f);
        // The bands are 0.93 wide on a drum of 0.9, so they stand 0.015 proud of it; at the same
        // width the two surfaces would coincide and flicker.
        Part(root, "Band_Top", Cylinder, Hazard, new Vector3(0f, 0.9f, 0f), new Vector3(0.93f, 0.12f, 0.93f), 0f);
        Part(root, "Band_Low", Cylinder, Hazard, new Vector3(0f, 0.3f, 0f), new Vector3(0.93f, 0.12f, 0.93f), 0f);
    });

    public static readonly Template Spikes = Obstacle("Obstacle_Spikes", new Vector3(3.6f, 0.8f, 0.8f), 0.12f, false, null, root =>
    {
        Part(root, "Strip", CarParts.Cube, Steel, new Vector3(0f, 0.05f, 0f), new Vector3(3.6f, 0.1f, 0.5f), 0f);
        // Nine cones 0.4 apart run from -1.6 to 1.6, which leaves 0.2 free at both ends of the 3.6
        // strip. A change to the count or the step needs a matching strip and trigger box.
        for (var i = 0; i < 9; i++)
        {
            Part(root, "Spike", Cone, Steel, new Vector3(-1.6f + i * 0.4f, 0.25f, 0f), new Vector3(0.18f, 0.32f, 0.18f), 0f);
        }
    });

    public static readonly Template Cones = Obstacle("Obstacle_Cones", new Vector3(2.2f, 1f, 1.4f), 0.5f, true, ChaseEffects.Hit, root =>
    {
        // One mesh serves the three cones of a group. It comes at its own size, so the parts keep
        // a scale of one.
        var cone = PropMeshes.TrafficCone(0.8f);
        Part(root, "Cone_A", cone, Props, new Vector3(-0.7f, 0f, 0f), Vector3.One, 0f);
        Part(root, "Cone_B", cone, Props, new Vector3(0f, 0f, 0.3f), Vector3.One, 0f);
        Part(root, "Cone_C", cone, Props, new Vector3(0.7f, 0f, -0.1f), Vector3.One, 0f);
    });

    public static readonly Template Coin = Item("Item_Coin", "ChangeScore", 25f, root =>
    {
        // The pitch of 90 degrees stands the flat disc on its edge, so the spin about the vertical
        // axis shows its faces in turn.
        Part(root, "Coin", Cylinder, Gold, Vector3.Zero, new Vector3(1.1f, 0.16f, 1.1f), 0f, pitch: 90f);
    });

    public static readonly Template StarItem = Item("Item_Star", "ChangeScore", 100f, root =>
    {
        Part(root, "Star", Star, Gold, Vector3.Zero, new Vector3(1.4f), 0f);
    });

    public static readonly Template Health = Item("Item_Health", "ChangeHealth", 5f, root =>
    {
        Part(root, "Box", CarParts.Cube, White, Vector3.Zero, new Vector3(1f, 1f, 1f), 0f);
        // Each bar is 1.04 long through a box of 1, so it sticks out 0.02 at both ends. The first
        // two run along X and draw a cross on the side faces; the last two run along Z and do the
        // same for the front and back.
        Part(root, "Cross_A", CarParts.Cube, CrossRed, Vector3.Zero, new Vector3(1.04f, 0.22f, 0.6f), 0f);
        Part(root, "Cross_B", CarParts.Cube, CrossRed, Vector3.Zero, new Vector3(1.04f, 0.6f, 0.22f), 0f);
        Part(root, "Cross_C", CarParts.Cube, CrossRed, Vector3.Zero, new Vector3(0.22f, 0.6f, 1.04f), 0f);
        Part(root, "Cross_D", CarParts.Cube, CrossRed, Vector3.Zero, new Vector3(0.6f, 0.22f, 1.04f), 0f);
    });

    public static readonly Template RobotToken = Item("Item_Robot", "TurnPlayerToRobot", 10f, root =>
    {
        Part(root, "Head", CarParts.Cube, RobotMetal, Vector3.Zero, new Vector3(1f, 0.85f, 0.9f), 0f);
        Part(root, "Visor", CarParts.Cube, Visor, new Vector3(0f, 0.08f, 0.45f), new Vector3(0.8f, 0.22f, 0.06f), 0f);
        Part(root, "Antenna", Cylinder, RobotDark, new Vector3(0f, 0.65f, 0f), new Vector3(0.08f, 0.5f, 0.08f), 0f);
        // The root here is the Visual child that Item passes in, not the prop's own root, so the
        // ring spins and bobs with the token.
        Glow(root, [new Color(0.2f, 0.9f, 1f), new Color(0.1f, 0.4f, 1f)]);
    });

    public static readonly Template Vx1Token = Item("Item_VX1", "TurnPlayerToVX1", 8f, root =>
    {
        Part(root, "Hull", Sphere, VxBody, Vector3.Zero, new Vector3(0.9f, 0.4f, 1.6f), 0f);
        Part(root, "Wing", CarParts.Cube, VxTrim, new Vector3(0f, 0f, -0.2f), new Vector3(1.8f, 0.06f, 0.5f), 0f);
        // The hull ends at Z -0.8, and the pitch lays the cone along that axis, so the flame
        // trails out behind it.
        Part(root, "Flame", Cone, Thruster, new Vector3(0f, 0f, -0.95f), new Vector3(0.3f, 0.5f, 0.3f), 0f, pitch: -90f);
        Glow(root, [new Color(1f, 0.25f, 0.55f), new Color(1f, 0.7f, 0.2f)]);
    });

    /// <summary>The robot the player's car turns into: a boxy walker with a glowing visor.</summary>
    public static SceneObject BuildRobot()
    {
        // The parts hang under a Body child, which carries the animation. The outer object's
        // transform stays free for whoever places the robot, and the stomp adds to it.
        var robot = new SceneObject("Robot");
        var body = robot.AddChild("Body");
        Part(body, "Leg_Left", CarParts.Cube, RobotDark, new Vector3(-0.45f, 0.55f, 0f), new Vector3(0.42f, 1.1f, 0.55f), 0f);
        Part(body, "Leg_Right", CarParts.Cube, RobotDark, new Vector3(0.45f, 0.55f, 0f), new Vector3(0.42f, 1.1f, 0.55f), 0f);
        Part(body, "Foot_Left", CarParts.Cube, RobotMetal, new Vector3(-0.45f, 0.1f, 0.15f), new Vector3(0.55f, 0.2f, 0.9f), 0f);
        Part(body, "Foot_Right", CarParts.Cube, RobotMetal, new Vector3(0.45f, 0.1f, 0.15f), new Vector3(0.55f, 0.2f, 0.9f), 0f);
        Part(body, "Torso", CarParts.Cube, RobotMetal, new Vector3(0f, 1.65f, 0f), new Vector3(1.6f, 1.2f, 1f), 0f);
        Part(body, "Chest", CarParts.Cube, Visor, new Vector3(0f, 1.75f, 0.51f), new Vector3(0.5f, 0.3f, 0.04f), 0f);
        Part(body, "Arm_Left", CarParts.Cube, RobotDark, new Vector3(-1.05f, 1.5f, 0.1f), new Vector3(0.4f, 1.3f, 0.45f), 0f);
        Part(body, "Arm_Right", CarParts.Cube, RobotDark, new Vector3(1.05f, 1.5f, 0.1f), new Vector3(0.4f, 1.3f, 0.45f), 0f);
        Part(body, "Fist_Left", CarParts.Cube, RobotMetal, new Vector3(-1.05f, 0.78f, 0.2f), new Vector3(0.5f, 0.45f, 0.55f), 0f);
        Part(body, "Fist_Right", CarParts.Cube, RobotMetal, new Vector3(1.05f, 0.78f, 0.2f), new Vector3(0.5f, 0.45f, 0.55f), 0f);
        Part(body, "Head", CarParts.Cube, RobotMetal, new Vector3(0f, 2.55f, 0.05f), new Vector3(0.8f, 0.6f, 0.75f), 0f);
        Part(body, "Visor", CarParts.Cube, Visor, new Vector3(0f, 2.6f, 0.43f), new Vector3(0.62f, 0.16f, 0.04f), 0f);
        // The bounce peaks at 0.12 and is back at 0 by 0.4 seconds, while the sway goes from -3 to
        // 3 degrees and returns at 0.8. Both curves end on their starting value, so the loop has
        // no jump.
        body.AddComponent<AnimationPlayer>(p => p.AddClip(new AnimationClip("Stomp", AnimationWrap.Loop)
            .Key("", AnimatedProperty.LocalPositionY, Curve.Polyline((0f, 0f), (0.2f, 0.12f), (0.4f, 0f)))
            .Key("", AnimatedProperty.LocalEulerZ, Curve.Polyline((0f, -3f), (0.4f, 3f), (0.8f, -3f)))));
        // Handed back switched off, so it stays out of sight until the power-up needs it;
        // ChaseScene gives it to TurnToRobot.
        robot.SetActive(false);
        return robot;
    }

    /// <summary>The VX1: a hovering jet car with glowing thrusters.</summary>
    public static SceneObject BuildVx1()
    {
        var vx1 = new SceneObject("VX1");
        var body = vx1.AddChild("Body");
        Part(body, "Hull", Sphere, VxBody, new Vector3(0f, 0.75f, 0f), new Vector3(1.9f, 0.6f, 4.6f), 0f);
        Part(body, "Canopy", Sphere, CarParts.Glass, new Vector3(0f, 1.02f, 0.2f), new Vector3(0.9f, 0.5f, 1.6f), 0f);
        Part(body, "Wing", CarParts.Cube, VxTrim, new Vector3(0f, 0.7f, -0.8f), new Vector3(3.6f, 0.08f, 1.1f), 0f);
        Part(body, "Fin_Left", CarParts.Cube, VxTrim, new Vector3(-1.2f, 1.1f, -1.7f), new Vector3(0.08f, 0.7f, 0.8f), 0f);
        Part(body, "Fin_Right", CarParts.Cube, VxTrim, new Vector3(1.2f, 1.1f, -1.7f), new Vector3(0.08f, 0.7f, 0.8f), 0f);
        Part(body, "Thruster_Left", Cylinder, Thruster, new Vector3(-0.5f, 0.7f, -2.3f), new Vector3(0.35f, 0.3f, 0.35f), 0f, pitch: 90f);
        Part(body, "Thruster_Right", Cylinder, Thruster, new Vector3(0.5f, 0.7f, -2.3f), new Vector3(0.35f, 0.3f, 0.35f), 0f, pitch: 90f);
        Part(body, "Glow", Cylinder, Thruster, new Vector3(0f, 0.22f, 0f), new Vector3(1.6f, 0.04f, 3.6f), 0f);
        // One eased rise from 0.25 to 0.45 in 0.6 seconds is enough, since PingPong plays it
        // backwards for the way down: a full hover takes 1.2 seconds.
        body.AddComponent<AnimationPlayer>(p => p.AddClip(new AnimationClip("Hover", AnimationWrap.PingPong)
            .Key("", AnimatedProperty.LocalPositionY, Curve.EaseInOut(0f, 0.25f, 0.6f, 0.45f))));
        vx1.SetActive(false);
        return vx1;
    }

    /// <summary>
    /// Makes and registers an obstacle template whose look is built straight on the root. The box
    /// is the full size of the trigger in world units, and a null hitEffect means that a hit shows
    /// nothing.
    /// </summary>
    private static Template Obstacle(string name, Vector3 box, float damage, bool removeOnHit, Template? hitEffect, Action<SceneObject> look) =>
        Templates.Register(new Template(name, root =>
        {
            look(root);
            root.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                // Raising the centre by half the height rests the box on the ground: rocks 1.4
                // high get a centre of 0.7 and span 0 to 1.4.
                c.Center = new Vector3(0f, box.Y / 2f, 0f);
                c.Size = box;
            });
            root.AddComponent<KestObstacle>(o =>
            {
                o.damage = damage;
                o.removeOnHit = removeOnHit;
                o.hitEffect = hitEffect;
            });
            ChaseMinimap.AddIcon(root, ChaseMinimap.ObstacleIcon, arrow: false, dot: true);
            root.AddComponent<KestRemoveAfterTime>(r => r.removeAfterTime = PropLifetime);
        }));

    /// <summary>
    /// Makes and registers a pick-up template. The function name travels as plain text with its one
    /// number to KestItem, so the compiler can't catch a misspelt name.
    /// </summary>
    private static Template Item(string name, string function, float argument, Action<SceneObject> look) =>
        Templates.Register(new Template(name, root =>
        {
            // The look goes on a child so that only the child spins and bobs; the trigger box and
            // the icon stay still on the root.
            var visual = root.AddChild("Visual");
            visual.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
            look(visual);
            // A full turn and one rise and fall both take 2 seconds and end where they began, so
            // the loop is seamless. The height keys replace the child's own height, so they must
            // start from the same 1.1 as the position set above.
            visual.AddComponent<AnimationPlayer>(p => p.AddClip(new AnimationClip("Spin", AnimationWrap.Loop)
                .Key("", AnimatedProperty.LocalEulerY, Curve.Linear(0f, 0f, 2f, 360f))
                .Key("", AnimatedProperty.LocalPositionY, Curve.Polyline((0f, 1.1f), (1f, 1.4f), (2f, 1.1f)))));
            // Pick-ups share this box whatever their look. It spans 0 to 2 in height and, at 2.4
            // wide, reaches past the 1.1 coin, so a near miss still collects it.
            root.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Center = new Vector3(0f, 1f, 0f);
                c.Size = new Vector3(2.4f, 2f, 2.4f);
            });
            root.AddComponent<KestItem>(i =>
            {
                i.touchFunction = function;
                i.functionParameter = argument;
                i.pickupEffect = ChaseEffects.Pickup;
            });
            ChaseMinimap.AddIcon(root, ChaseMinimap.ItemIcon, arrow: false, dot: true);
            root.AddComponent<KestRemoveAfterTime>(r => r.removeAfterTime = PropLifetime);
        }));

    /// <summary>A ring under a power-up token whose colour pulses.</summary>
    private static void Glow(SceneObject visual, Color[] colors)
    {
        // The material is made anew for each ring, because its colour is animated and a shared one
        // would pulse elsewhere too. The first colour is read here, so the array must not be
        // empty. At 0.9 below a visual 1.1 high, the ring starts 0.2 above the ground.
        var ring = Part(visual, "Ring", Cylinder, new Material(colors[0], "Token Glow") { Unlit = true }, new Vector3(0f, -0.9f, 0f), new Vector3(2f, 0.03f, 2f), 0f);
        ring.AddComponent<KestAnimateColors>(a =>
        {
            a.colorList = colors;
            a.changeTime = 0.5f;
            a.changeSpeed = 4f;
            a.isLooping = true;
        });
    }

    /// <summary>
    /// Adds one drawn piece under the parent, with position and scale in the parent's space and
    /// angles in degrees. It returns the piece so that a caller such as Glow can add behaviours to
    /// it.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, float yaw, float pitch = 0f)
    {
        var part = parent.AddChild(name);
        part.Transform.LocalPosition = position;
        // FromEuler takes pitch before yaw, the reverse of this method's own parameter order.
        part.Transform.LocalRotation = Rotations.FromEuler(pitch, yaw, 0f);
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
            r.CastShadows = true;
        });
        return part;
    }

    /// <summary>
    /// Ten points 36 degrees apart go round once, starting at 90 degrees so that a tip points
    /// straight up. Even points lie at radius 0.5 and odd ones at 0.22: point 0 is (0, 0.5) and
    /// point 1, at 126 degrees, is about (-0.13, 0.18). The outline is then given a thickness of
    /// 0.18.
    /// </summary>
    private static Mesh StarMesh()
    {
        var outline = new List<Vector2>();
        for (var i = 0; i < 10; i++)
        {
            var angle = MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? 0.5f : 0.22f;
            outline.Add(new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r));
        }
        return EngineMeshes.Prism(outline, 0.18f);
    }
}
