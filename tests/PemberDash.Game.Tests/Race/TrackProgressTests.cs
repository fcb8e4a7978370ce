using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Paths;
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
}
