/*
 * Loads the shipped track scenes without a screen and checks that they hold what a race relies on.
 * Scene tests register the content catalogue on a fresh HeadlessHost, load a scene, step it so
 * that objects start and cars settle, and only then enter the world to look things up. The layout
 * test needs no host, as it reads the track designs directly.
 */
using PemberDash.Content;
using PemberDash.Content.Tracks;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Physics;
using PemberDash.Game.Race;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Race;

public sealed class TrackSceneTests
{
    [Theory]
    [InlineData("Track_01")]
    [InlineData("Track_02")]
    [InlineData("Track_03")]
    public void ATrackWithNoStoredChoicesStartsAOnePlayerArcadeRaceOnItsGrid(string name)
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        ContentCatalog.Register(host.World);
        host.World.Scenes.Load(name);
        // 120 frames of 0.02 seconds are 2.4 simulated seconds, enough for the cars to come to
        // rest on their springs before the wheel contacts are read.
        host.Step(120);
        // Static lookups such as SceneObject.Find work on the entered world, so the scope has to
        // be open before the first one. Declared after the host, it is also disposed before it.
        using var scope = host.World.Enter();
        // These objects are looked up by name, so renaming one in a track scene fails here, with
        // the missing name as the message.
        foreach (var required in new[] { "Track_Path", "StartLine_lapCounter", "Game_Manager", "PauseManager", "Start_Position_01", "Start_Position_04", "P1_Target", "P4_Target", "EventSystem", "Check_GamepadInputs", "AudioManager" })
        {
            Assert.True(SceneObject.Find(required) is not null, required);
        }
        for (var n = 1; n <= 4; n++)
        {
            Assert.NotNull(SceneObject.Find("P" + n + "_Target")!.FindChild("AimLead/P" + n + "_Target_Part2"));
        }
        Assert.True(SceneObject.FindAllWithTag("Checkpoint").Length >= 20);
        Assert.NotEmpty(SceneObject.FindAllWithTag("RespawnZone"));
        // A barrier each side, each one collider of many boxes.
        Assert.Equal(2, SceneObject.FindAllWithTag("Wall").Length);
        Assert.All(SceneObject.FindAllWithTag("Wall"), w => Assert.True(w.GetComponent<CompoundBoxCollider>()!.Boxes.Count > 50));
        Assert.All(SceneObject.FindAllWithTag("TriggerAI"), t =>
        {
            // An AI trigger must be a trigger volume, not a solid box, and must list four cars,
            // matching the grid of four checked below.
            Assert.True(t.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Equal(4, t.GetComponent<TriggersAI>()!.l_Cars.Count);
        });
        Assert.Equal(3, SceneObject.Find("Game_Manager")!.GetComponent<DifficultyManager>()!.difficulties.Count);
        // The touch canvas is part of every race but shows only on a touch screen.
        Assert.Null(SceneObject.Find("Canvas_MobileButtons"));
        Assert.Single(SceneObject.FindAllWithTag("CarCamera"));
        var manager = Game_Manager.instance!;
        Assert.Equal(4, manager.list_Cars.Count(c => c is not null));
        Assert.True(manager.countdown!.b_ActivateCountdown);
        // Every car stands on its springs on the road, level.
        Assert.All(manager.list_Cars, c =>
        {
            Assert.Equal(4, c!.NumberOfWheelThatTouchGround);
            Assert.True(System.Numerics.Vector3.Dot(c.Transform.Up, System.Numerics.Vector3.UnitY) > 0.98f, c.SceneObject.Name);
        });
    }

    [Fact]
    public void EveryTrackDrawsItsTreesInSquaresWithFewerTrianglesFromAfarOverTheSameGround()
    {
        foreach (var design in RaceTracks.All)
        {
            using var host = new HeadlessHost(frameSeconds: 0.02f);
            ContentCatalog.Register(host.World);
            host.World.Scenes.Load(design.SceneName);
            host.Step();
            using var scope = host.World.Enter();
            // Having a far mesh is what marks a renderer as a tree square here, so giving one to
            // any other kind of object would bring it under these checks too.
            var squares = Engine.Rendering.RenderRegistry.Of(host.World).Renderers.Where(r => r.FarMesh is not null).ToList();
            Assert.True(squares.Count > 4, design.SceneName);
            Assert.All(squares, r =>
            {
                Assert.True(r.Enabled && r.SceneObject.IsStatic, r.SceneObject.Name);
                var near = r.Mesh!;
                var far = r.FarMesh!;
                // Integer form of "under 60 per cent": with 1000 triangles near, 599 far passes
                // (2995 < 3000) and 600 does not.
                Assert.True(far.TriangleCount * 5 < near.TriangleCount * 3, $"{r.SceneObject.Name}: {far.TriangleCount} of {near.TriangleCount}");
                // Both corners of the bounds must agree within one unit, so that swapping meshes
                // at a distance does not visibly move or shrink the trees.
                Assert.True(System.Numerics.Vector3.Distance(near.Bounds.Min, far.Bounds.Min) < 1f && System.Numerics.Vector3.Distance(near.Bounds.Max, far.Bounds.Max) < 1f, r.SceneObject.Name);
                Assert.True(r.FarDistance is > 30f and < 200f);
            });
        }
    }

    /// <summary>
    /// The centre line does not have to repeat its first point at the end. A gap below 6 units
    /// between the last and first points counts as closed, and corners need a radius of at least
    /// 15.
    /// </summary>
    [Fact]
    public void EveryLayoutClosesOnItselfWithWideEnoughCorners()
    {
        foreach (var design in RaceTracks.All)
        {
            Assert.All(design.Corners, c => Assert.True(c.Radius >= 15f, design.SceneName));
            var first = design.CentreLine[0];
            var last = design.CentreLine[^1];
            Assert.True(System.Numerics.Vector3.Distance(first, last) < 6f, design.SceneName + " does not close");
        }
    }

    /// <summary>
    /// In this scene every car must have its computer driver enabled, players' cars included, while
    /// the second player's camera stays active. Checking only the drivers would miss a fall back to
    /// a single view.
    /// </summary>
    [Fact]
    public void TheSplitShowcaseHandsBothPlayersCarsToComputerDriversAndKeepsTheSplitScreen()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        ContentCatalog.Register(host.World);
        host.World.Scenes.Load("Track_01_DemoSplit");
        host.Step(10);
        using var scope = host.World.Enter();
        var manager = Game_Manager.instance!;
        Assert.All(manager.list_Cars, c => Assert.True(c!.GetComponent<CarAI>()!.Enabled));
        Assert.True(manager.cam_P2!.SceneObject.ActiveSelf);
    }
}
