using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Content;
using PemberDash.Engine.Paths;
using PemberDash.Engine.Physics;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Race;

public sealed class TrackProgressTests
{
    /// <summary>A car marker on a square loop 0-100 up the z axis, 10 across and back down.</summary>
    private static (HeadlessHost Host, CarPathFollow Follow, SceneObject Marker) Loop(Vector3 carAt, bool waypoints = true, float progress = 0f)
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        CarPathFollow follow = null!;
        SceneObject marker = null!;
        host.World.Scenes.Register(0, "Progress", _ =>
        {
            var path = new SceneObject("Track_Path").AddComponent<WaypointCircuit>();
            path.Smooth = false;
            path.SetWaypoints(waypoints ? [new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 100f), new Vector3(10f, 0f, 100f), new Vector3(10f, 0f, 0f)] : []);
            marker = new SceneObject("Marker");
            marker.Transform.Position = new Vector3(50f, 50f, 50f);
            var car = new SceneObject("Car");
            car.Transform.Position = carAt;
            follow = car.AddComponent<CarPathFollow>(f =>
            {
                f.target = marker.Transform;
                f.progressDistance = progress;
            });
        });
        host.World.Scenes.Load(0);
        host.Step(1);
        return (host, follow, marker);
    }

    [Fact]
    public void AProgressPointBehindTheCarGainsHalfTheGapEachFrame()
    {
        var (host, follow, marker) = Loop(new Vector3(0f, 0f, 10f));
        using (host)
        {
            // The first frame: the point at 0 lies 10 behind the car.
            Assert.Equal(5f, follow.progressDistance, 3);
            host.Step(1);
            Assert.Equal(7.5f, follow.progressDistance, 3);
            // The marker rides 1.45 ahead of the progress it had at the start of the frame, on the line.
            Assert.Equal(5f + CarPathFollow.TargetLead, marker.Transform.Position.Z, 2);
            Assert.Equal(0f, marker.Transform.Position.X, 3);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(0f, 0f, -20f)]
    public void ACarLevelWithOrBehindItsProgressPointGainsNothing(float x, float y, float z)
    {
        var (host, follow, _) = Loop(new Vector3(x, y, z));
        using (host)
        {
            host.Step(5);
            Assert.Equal(0f, follow.progressDistance);
        }
    }

    [Fact]
    public void APathWithoutWaypointsNeverMovesTheMarkerOrTheProgress()
    {
        var (host, follow, marker) = Loop(new Vector3(0f, 0f, 10f), waypoints: false);
        using (host)
        {
            host.Step(5);
            Assert.False(follow.pathExist);
            Assert.Equal(0f, follow.progressDistance);
            Assert.Equal(new Vector3(50f, 50f, 50f), marker.Transform.Position);
        }
    }

    [Theory]
    [InlineData(220f, 1, 220f)]
    [InlineData(220.5f, 2, 0.5f)]
    public void TheProgressWrapsOnlyOnceItExceedsTheLoop(float progress, int lap, float after)
    {
        // The car stands level with the progress point, so the progress itself does not move.
        var (host, follow, _) = Loop(new Vector3(5f, 0f, -40f), progress: progress);
        using (host)
        {
            Assert.Equal(220f, follow.Track!.Length, 3);
            Assert.Equal(lap, follow.iLapCounter);
            Assert.Equal(after, follow.progressDistance, 3);
        }
    }

    [Theory]
    // Forward to 50, then back to: where the progress then stands.
    [InlineData(45f, 50f)]
    [InlineData(40.5f, 50f)]
    [InlineData(30f, 40f)]
    [InlineData(5f, 15f)]
    public void ShortReversingKeepsTheProgressAndTurningRoundGivesItBack(float backTo, float expected)
    {
        var (host, follow, _) = Loop(new Vector3(0f, 0f, 0f));
        using (host)
        {
            var car = follow.SceneObject.Transform;
            for (var z = 0.5f; z <= 50f; z += 0.5f)
            {
                car.Position = new Vector3(0f, 0f, z);
                host.Step(1);
            }
            host.Step(30);
            Assert.Equal(50f, follow.progressDistance, 0.01f);
            for (var z = 49.5f; z >= backTo; z -= 0.5f)
            {
                car.Position = new Vector3(0f, 0f, z);
                host.Step(1);
            }
            host.Step(5);
            Assert.Equal(expected, follow.progressDistance, 0.01f);
            Assert.Equal(1, follow.iLapCounter);
        }
    }

    [Fact]
    public void AProgressLookUpAHairShortOfTheSearchReachStillFollowsTheCar()
    {
        // Where the car stands, the search window starts a hair before the start of the loop. That
        // once threw every frame from then on, the progress froze, and a computer car circled its
        // frozen aim point and was put back beside it again and again.
        var (host, follow, marker) = Loop(new Vector3(0f, 0f, CarPathFollow.SearchReach - 1e-6f), progress: CarPathFollow.SearchReach - 1e-6f);
        using (host)
        {
            var car = follow.SceneObject.Transform;
            for (var z = 16f; z <= 30f; z += 0.5f)
            {
                car.Position = new Vector3(0f, 0f, z);
                host.Step(1);
            }
            host.Step(20);
            Assert.Empty(host.World.Log.Errors);
            Assert.Equal(30f, follow.progressDistance, 0.01f);
            Assert.Equal(30f + CarPathFollow.TargetLead, marker.Transform.Position.Z, 0.01f);
        }
    }

    [Fact]
    public void DrivingTheWrongWayRoundTrack01NeverEarnsALap()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        ContentCatalog.Register(host.World);
        host.World.Settings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeTimeTrial);
        host.World.Scenes.Load("Track_01");
        LapCounter Counter()
        {
            using var scope = host.World.Enter();
            return SceneObject.Find("StartLine_lapCounter")!.GetComponent<LapCounter>()!;
        }

        Assert.True(host.RunUntil(() => Counter().startTimer, 400), "the race starts");
        CarController car;
        WaypointCircuit line;
        float along;
        using (host.World.Enter())
        {
            car = Game_Manager.instance!.list_Cars[0]!;
            car.rb!.IsKinematic = true;
            line = SceneObject.Find("Track_Path")!.GetComponent<WaypointCircuit>()!;
            along = line.NearestDistance(car.Transform.Position);
        }
        var follow = car.GetComponent<CarPathFollow>()!;
        var highest = follow.iLapCounter;

        // Drive along the centre line by a distance at 0.4 a frame, taking the car's own progress along.
        void Drive(float distance)
        {
            var steps = (int)MathF.Round(MathF.Abs(distance) / 0.4f);
            for (var i = 0; i < steps; i++)
            {
                along += MathF.Sign(distance) * 0.4f;
                using (host.World.Enter())
                {
                    var p = line.GetRoutePoint(along);
                    car.Transform.Position = p.Position + new Vector3(0f, 0.55f, 0f);
                    car.Transform.Rotation = PemberDash.Engine.Maths.Rotations.LookRotation(distance < 0f ? -p.Direction : p.Direction, Vector3.UnitY);
                }
                host.Step(1);
                highest = Math.Max(highest, follow.iLapCounter);
            }
        }

        var lengths = line.Length;
        Drive(-4.2f * lengths);
        var counter = Counter();
        Assert.Equal(1, highest);
        Assert.False(counter.raceFinished[0]);
        Assert.False(host.World.Settings.HasKey(SettingKeys.CurrentScore));
        Assert.True(follow.iLapCounter <= -2, $"four loops the wrong way leave the car laps behind (lap {follow.iLapCounter})");

        // Turned round again: back on the grid, behind the start, in the lap before the first.
        Drive(4.2f * lengths);
        Assert.Equal(0, follow.iLapCounter);
        Assert.False(counter.raceFinished[0]);
        // Three loops from the grid end just short of the line; the finish comes on crossing it.
        Drive(3f * lengths);
        Assert.False(counter.raceFinished[0]);
        Drive(40f);
        Assert.True(counter.raceFinished[0], "three laps the right way finish the time trial");
        Assert.True(host.World.Settings.HasKey(SettingKeys.CurrentScore));
    }
}
