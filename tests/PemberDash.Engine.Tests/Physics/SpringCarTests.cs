/*
 * Checks that a car held up only by SpringCar's four wheel rays comes to rest level, still and at
 * the height the spring law predicts, on a flat box and on a triangle mesh. The car is dropped,
 * given 150 steps to settle, then watched for 50 more.
 */
using System.Numerics;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

public class SpringCarTests
{
    [Theory]
    [InlineData(false, 60f, 3f)]
    [InlineData(true, 60f, 3f)]
    [InlineData(true, 300f, 10f)]
    public void CarOnFourRaycastSpringsSettlesLevelAndStill(bool onMesh, float spring, float damper)
    {
        using var f = new PhysicsFixture();
        if (onMesh)
        {
            var (vertices, indices) = PhysicsFixture.Grid(20, 40f);
            new SceneObject("Track").AddComponent<MeshCollider>(m => m.SetMesh(vertices, indices));
        }
        else
        {
            f.Ground();
        }
        // Wheels straddle grid lines of the mesh: x = ±0.12 around 2, z = ±0.18 around 0.
        var car = SpringCar.Build("Car", new Vector3(2f, 0.3f, 0f), spring, damper);
        var rig = car.GetComponent<SpringCar>()!;
        var body = car.GetComponent<RigidBody>()!;
        f.Steps(150);
        var heights = new List<float>();
        for (var i = 0; i < 50; i++)
        {
            f.Steps(1);
            heights.Add(car.Transform.Position.Y);
            Assert.Equal(4, rig.GroundedWheels);
        }
        // Rest: the springs carry 9.81 N, each compressed by 9.81 / (4 k).
        var compression = 9.81f / (4f * spring);
        // The wheels sit 0.02 below the car's origin. With k = 60 the compression is about 0.041
        // and the height 0.129; with k = 300 they are 0.008 and 0.162.
        var expected = rig.RestLength - compression + 0.02f;
        Assert.Equal(expected, heights.Average(), 0.003f);
        Assert.True(heights.Max() - heights.Min() < 1e-4f, $"bobbing by {heights.Max() - heights.Min()}");
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.99999f);
        Assert.True(body.Velocity.Length() < 1e-3f && body.AngularVelocity.Length() < 1e-3f);
        Assert.True(MathF.Abs(car.Transform.Position.X - 2f) < 1e-3f && MathF.Abs(car.Transform.Position.Z) < 1e-3f);
    }
}
