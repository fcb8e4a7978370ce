using System.Numerics;
using PemberDash.Engine.Paths;
using PemberDash.Engine.Tests.Core;

namespace PemberDash.Engine.Tests.Paths;

public sealed class WaypointCircuitTests
{
    [Theory]
    // Around a hair short of the reach: the window starts a hair before 0, which once folded
    // into the loop's length itself and ran off the end of the samples.
    [InlineData(15f - 1e-6f, 0f, 15f, 15f)]
    [InlineData(15f, 0f, 15f, 15f)]
    // Around the start of the loop and around its full length (where the nearest point can
    // stand): the window spans the seam.
    [InlineData(0f, 2f, 0f, 218f)]
    [InlineData(220f, 0f, 5f, 5f)]
    [InlineData(220f - 1e-5f, 2f, 0f, 218f)]
    public void TheWindowedLookUpAnswersFromEitherSideOfTheLoopsSeam(float around, float x, float z, float expected)
    {
        using var fixture = new Fixture();
        using var _ = fixture.World.Enter();
        var loop = new SceneObject("Loop").AddComponent<WaypointCircuit>();
        loop.Smooth = false;
        loop.SetWaypoints([new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 100f), new Vector3(10f, 0f, 100f), new Vector3(10f, 0f, 0f)]);
        Assert.Equal(220f, loop.Length, 3);

        Assert.True(loop.NearestDistance(new Vector3(x, 0f, z), around, 15f, out var distance));
        Assert.Equal(expected, distance, 3);
    }

    /// <summary>
    /// The search passes over runs of segments far from the position: on a winding loop that
    /// doubles back close beside itself, the point it answers is never farther than any point of
    /// the loop (or, windowed, of the stretch it looks along), so no run holding the nearest was passed over.
    /// </summary>
    [Fact]
    public void TheNearestPointIsNeverFartherThanAnyPointOfTheLoop()
    {
        using var fixture = new Fixture();
        using var _ = fixture.World.Enter();
        var loop = new SceneObject("Loop").AddComponent<WaypointCircuit>();
        var waypoints = new List<Vector3>();
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.Tau / 24f;
            var r = 40f + 25f * MathF.Sin(3f * a);
            waypoints.Add(new Vector3(r * MathF.Cos(a), 2f * MathF.Sin(5f * a), r * MathF.Sin(a)));
        }
        loop.SetWaypoints(waypoints);
        var random = new Random(7);
        for (var n = 0; n < 400; n++)
        {
            var position = new Vector3(random.NextSingle() * 140f - 70f, random.NextSingle() * 6f - 3f, random.NextSingle() * 140f - 70f);
            var found = Vector3.Distance(position, loop.GetRoutePosition(loop.NearestDistance(position)));
            var around = random.NextSingle() * loop.Length;
            var windowed = loop.NearestDistance(position, around, 15f, out var near);
            var foundNear = Vector3.Distance(position, loop.GetRoutePosition(near));
            for (var d = 0f; d < loop.Length; d += 0.05f)
            {
                var gap = Vector3.Distance(position, loop.GetRoutePosition(d));
                Assert.True(found <= gap + 1e-3f, $"{position}: answered {found} m away, the loop passes {gap} m away at {d}");
                var offset = (d - around + 1.5f * loop.Length) % loop.Length - loop.Length / 2f;
                if (windowed && MathF.Abs(offset) < 14f)
                {
                    Assert.True(foundNear <= gap + 1e-3f, $"{position} around {around}: answered {foundNear} m away, the stretch passes {gap} m away at {d}");
                }
            }
        }
    }
}
