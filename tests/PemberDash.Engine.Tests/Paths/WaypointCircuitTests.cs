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
}
