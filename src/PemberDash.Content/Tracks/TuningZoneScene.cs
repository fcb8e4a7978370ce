/*
 * Builds a flat driving ground in code, with no track layout or lap path. Build runs top to
 * bottom: render settings, the manager, solid obstacles, the respawn trigger and checkpoint
 * markers, then two cars, and last the cameras and canvas that refer to those cars. Solid and
 * Visual make the scenery, Place makes a player-driven car, and Telemetry ties a text line to one
 * car. The manager component is created early but gets its cameras and split-screen line only once
 * those objects exist, so that order has to hold.
 */
using System.Numerics;
using PemberDash.Content.Cars;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Scenes;
using PemberDash.Engine.UI;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Tracks;

/// <summary>
/// A free-driving test ground: a flat area with a ramp, a banked curve, walls and a respawn pit.
/// Player 1 drives the left car with the arrow keys or pad 1, player 2 the right one with
/// S/E/D/F or pad 2; a line of numbers under each view shows how the car behaves.
/// </summary>
public static class TuningZoneScene
{
    public const string Name = "TuningZone";

    /// <summary>
    /// These materials are shared by reference between objects and between builds, so changing one
    /// at run time recolours everything that uses it.
    /// </summary>
    private static readonly Material Asphalt = new(new Color(0.25f, 0.26f, 0.28f), "Asphalt");
    private static readonly Material Concrete = new(new Color(0.62f, 0.6f, 0.56f), "Concrete");
    private static readonly Material WallPaint = new(new Color(0.85f, 0.2f, 0.15f), "Wall");
    private static readonly Material Grass = new(new Color(0.36f, 0.6f, 0.28f), "Grass");
    private static readonly Material Pit = new(new Color(0.15f, 0.35f, 0.75f, 0.45f), "Respawn Pit");

    public static void Build(Scene scene)
    {
        GameLayers.Register();
        var look = RenderSettings.Active;
        look.Sky = Sky.Day;
        look.SunDirection = new Vector3(-0.4f, -1f, 0.5f);
        look.Fog = true;
        look.FogStart = 120f;
        look.FogEnd = 400f;

        var manager = new SceneObject("Game_Manager");
        var gm = manager.AddComponent<Game_Manager>(g => g.b_TuningZone = true);

        // The top face lies at y = 0 (-0.5 plus half of the height 1). The pad's lies at 0.02,
        // which keeps the two surfaces from flickering through each other.
        Solid("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f), Quaternion.Identity, Grass);
        Solid("Pad", new Vector3(0f, -0.48f, 20f), new Vector3(60f, 1f, 120f), Quaternion.Identity, Asphalt);
        // Tilted by 12 degrees, the 12-long slab reaches about 1.25 above and below its centre at
        // 0.6, so its low end is sunk in the ground and a car meets no step.
        Solid("Ramp", new Vector3(0f, 0.6f, 55f), new Vector3(8f, 0.4f, 12f), Rotations.FromEuler(-12f, 0f, 0f), Concrete);
        Solid("Bank", new Vector3(-26f, 1.2f, 20f), new Vector3(10f, 0.4f, 60f), Rotations.FromEuler(0f, 0f, -14f), Concrete);
        foreach (var (name, position, size) in new[]
        {
            ("Wall North", new Vector3(0f, 0.75f, 82f), new Vector3(60f, 1.5f, 1f)),
            ("Wall South", new Vector3(0f, 0.75f, -42f), new Vector3(60f, 1.5f, 1f)),
            ("Wall East", new Vector3(31f, 0.75f, 20f), new Vector3(1f, 1.5f, 124f)),
            ("Wall Slalom 1", new Vector3(10f, 0.75f, 10f), new Vector3(1f, 1.5f, 6f)),
            ("Wall Slalom 2", new Vector3(16f, 0.75f, 24f), new Vector3(1f, 1.5f, 6f)),
        })
        {
            Solid(name, position, size, Quaternion.Identity, WallPaint).Tag = "Wall";
        }
        // The trigger box spans y 0 to 1, so cars pass into it instead of hitting it. Its visible
        // slab is lowered by 0.47 to y = 0.03, where its top just clears the pad.
        var pit = new SceneObject("Respawn Pit") { Tag = "RespawnZone" };
        pit.Transform.Position = new Vector3(20f, 0.5f, 60f);
        pit.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(8f, 1f, 8f);
            c.IsTrigger = true;
        });
        Visual(pit, new Vector3(8f, 0.05f, 8f), Pit, new Vector3(0f, -0.47f, 0f));
        foreach (var (x, z) in new[] { (-6f, 0f), (6f, 0f), (-6f, 40f), (6f, 40f) })
        {
            // Checkpoints here are only tagged positions, without collider or mesh.
            var checkpoint = new SceneObject("Checkpoint") { Tag = "Checkpoint" };
            checkpoint.Transform.Position = new Vector3(x, 0.5f, z);
        }

        var p1 = Place(RaceCars.Sheets[0], 1, new Vector3(-4f, RaceCarBuilder.RideHeight + 0.1f, 0f));
        var p2 = Place(RaceCars.Sheets[1], 2, new Vector3(4f, RaceCarBuilder.RideHeight + 0.1f, 0f));

        // Player 1 starts with the whole screen. Player 2's camera covers the right half but
        // starts inactive; the manager holds both.
        gm.cam_P1 = TrackBuilder.FollowCamera("Camera_P1", new Rect(0f, 0f, 1f, 1f), 0f, p1.Transform);
        var cam2 = TrackBuilder.FollowCamera("Camera_P2", new Rect(0.5f, 0f, 0.5f, 1f), 1f, p2.Transform);
        cam2.SceneObject.SetActive(false);
        gm.cam_P2 = cam2;

        var canvasObject = new SceneObject("Canvas_Tuning");
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<Canvas>();
        var separator = UiKit.Node(canvasObject, "Separator", new Vector2(0f, 0f), new Vector2(6f, 720f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        UiKit.Image(separator, new Color(0.05f, 0.05f, 0.06f));
        gm.obj_LineSplitScreen_Part_01 = separator;
        // Both lines hang from the bottom edge: anchor y is 1 and the offset is 44 up. Player 2's
        // starts 16 right of the middle, inside the right half.
        Telemetry(canvasObject, p1, new Vector2(0f, 1f), new Vector2(16f, -44f));
        Telemetry(canvasObject, p2, new Vector2(0.5f, 1f), new Vector2(16f, -44f));
        var help = UiKit.Node(canvasObject, "Help", new Vector2(16f, 12f), new Vector2(900f, 28f));
        UiKit.Label(help, "Tuning zone   P1: arrows, H respawn   P2: S F E D, C respawn   pads 1 and 2", 18f, Color.White, TextAnchor.MiddleLeft, bold: true).ShadowColor = new Color(0f, 0f, 0f, 0.7f);
    }

    /// <summary>
    /// The car template must carry both CarController and CarAI, or this throws. The AI is switched
    /// off so that only the player steers, and the number is set before Telemetry uses it in a node
    /// name.
    /// </summary>
    private static CarController Place(RaceCarSheet sheet, int player, Vector3 position)
    {
        var car = RaceCars.Template(sheet).Instantiate(position, Quaternion.Identity);
        car.Name = sheet.Name;
        var controller = car.GetComponent<CarController>()!;
        controller.playerNumber = player;
        car.GetComponent<CarAI>()!.Enabled = false;
        return controller;
    }

    private static void Telemetry(SceneObject canvas, CarController car, Vector2 anchor, Vector2 offset)
    {
        var node = UiKit.Node(canvas, "Telemetry_P" + car.playerNumber, offset, new Vector2(620f, 28f), anchor, new Vector2(0f, 0f));
        var label = UiKit.Label(node, "", 17f, new Color(1f, 0.95f, 0.6f), TextAnchor.MiddleLeft, bold: true);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        node.AddComponent<CarTelemetry>(t =>
        {
            t.car = car;
            t.label = label;
        });
    }

    private static SceneObject Solid(string name, Vector3 position, Vector3 size, Quaternion rotation, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.AddComponent<BoxCollider>(c => c.Size = size);
        Visual(obj, size, material, Vector3.Zero);
        return obj;
    }

    /// <summary>
    /// The mesh sits on a child so that only the child is scaled; scaling the parent would stretch
    /// its collider as well.
    /// </summary>
    private static void Visual(SceneObject parent, Vector3 size, Material material, Vector3 offset)
    {
        var visual = parent.AddChild("Visual");
        visual.Transform.LocalPosition = offset;
        visual.Transform.LocalScale = size;
        visual.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Cube();
            r.SharedMaterial = material;
        });
    }
}
