/*
 * Builds the smallest scene in which the race controller and karts can run. Build lays the ground,
 * makes the checkpoints and the interface objects, and finally adds a GameManager whose fields
 * point at them, so a test needs no loaded track. Wall and Mine are called afterwards, inside a
 * client's Do, to put one obstacle where a test wants it. Their tags and layers are what the
 * karts' feelers and hit checks go by, so they must match those of the real track.
 */
using System.Numerics;
using PemberDash.Content.Online;
using PemberDash.Engine;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Scenes;
using PemberDash.Game.Online;

namespace PemberDash.Game.Tests.Online;

/// <summary>
/// A flat test ground with a race controller and nothing else: no track, no crates, six
/// checkpoints 10 apart along +z, four pickup icons. Tests place karts, walls and obstacles.
/// </summary>
internal static class KartFixture
{
    /// <summary>
    /// Sets how many checkpoints Build makes; the last one therefore stands at z = 10 * (6 - 1) =
    /// 50.
    /// </summary>
    public const int Checkpoints = 6;

    public static void Build(Scene scene)
    {
        // Done first, before the scene objects are made and the layer masks are handed to the
        // GameManager below.
        OnlineLayers.Register();
        var ground = new SceneObject("GroundCollider");
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, the height at which
        // tests place karts.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400f, 1f, 400f));

        var checkpoints = new SceneObject("CheckPoints");
        for (var i = 0; i < Checkpoints; i++)
        {
            checkpoints.AddChild("CheckPoint_" + i).Transform.Position = new Vector3(0f, 0f, 10f * i);
        }
        var pickupUi = new SceneObject("CratePickupUI");
        var icons = new SceneObject?[4];
        for (var i = 0; i < icons.Length; i++)
        {
            icons[i] = pickupUi.AddChild("Icon_" + i);
        }
        pickupUi.SetActive(false);
        var counting = new SceneObject("CountingCanvas");
        var countingText = counting.AddComponent<Engine.UI.TextLabel>();
        var ranks = new SceneObject("EndRanks");
        // The nesting matters: a row holds Name, and Time is a child of Name, not of the row. Rows
        // start hidden, like the final-lap and end-race canvases.
        for (var i = 0; i < 4; i++)
        {
            var row = ranks.AddChild("Row_" + i);
            var name = row.AddChild("Name");
            name.AddComponent<Engine.UI.TextLabel>();
            name.AddChild("Time").AddComponent<Engine.UI.TextLabel>();
            row.SetActive(false);
        }
        var finalLap = new SceneObject("FinalLapCanvas");
        finalLap.SetActive(false);
        var endRace = new SceneObject("EndRaceCanvas");
        endRace.SetActive(false);
        var lap = new SceneObject("LapText").AddComponent<Engine.UI.TextLabel>();
        var clock = new SceneObject("Clock").AddComponent<Engine.UI.TextLabel>();
        // The callback fills the controller's fields with the objects made above, so this step has
        // to stay last.
        new SceneObject("GameManager").AddComponent<GameManager>(g =>
        {
            g.finalLapCanvas = finalLap;
            g.endRaceCanvas = endRace;
            g.lapText = lap;
            g.currentTimeText = clock;
            g.sideLayer = OnlineLayers.SideMask;
            g.playerLayer = OnlineLayers.KartMask;
            g.checkPoints = checkpoints;
            g.CratePickupUI = pickupUi;
            g.CratePickupRandoms = icons;
            g.CrateRollCounter = 1f;
            g.countingCanvas = counting;
            g.countingText = countingText;
            g.endRanksObj = ranks;
            g.bombItem = OnlineTemplates.Bomb;
            g.rocketItem = OnlineTemplates.Rocket;
            g.CratePickupEffect = OnlineTemplates.CratePickupEffect;
            g.respawnEffect = OnlineTemplates.RespawnEffect;
        });
    }

    /// <summary>A static box on the barrier layer, as the track's walls are.</summary>
    public static SceneObject Wall(Vector3 position, Vector3 size)
    {
        // A wall needs both marks: the tag names it as a wall, and the Side layer puts it in the
        // mask given to the GameManager as sideLayer.
        var wall = new SceneObject("TestWall") { Tag = KillerBehaviour.WallTag, Layer = OnlineLayers.Side };
        wall.Transform.Position = position;
        wall.AddComponent<BoxCollider>(c => c.Size = size);
        return wall;
    }

    /// <summary>A deadly trigger, as the track's mines are.</summary>
    public static SceneObject Mine(Vector3 position)
    {
        var mine = new SceneObject("TestMine") { Tag = Online_PlayerController.ObstacleTag };
        mine.Transform.Position = position;
        mine.AddComponent<SphereCollider>(c =>
        {
            // A trigger reports the touch without blocking, so a shielded kart can drive on
            // through the mine.
            c.Radius = 0.6f;
            c.IsTrigger = true;
        });
        return mine;
    }
}
