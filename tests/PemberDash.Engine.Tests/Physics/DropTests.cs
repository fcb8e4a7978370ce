/*
 * Checks that falling bodies settle, slide and tumble as expected on box and mesh grounds. Each
 * test builds its scene inside its own PhysicsFixture, which must exist before the first
 * SceneObject because objects are created in the current world, and then advances time through
 * Steps. The drop and ramp tests compare the final pose with heights worked out from the shapes.
 * The last test runs one fixed scene twice with a single physics switch changed and requires
 * identical poses, so it depends on the simulation being repeatable.
 */
using System.Numerics;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

public class DropTests
{
    public enum Ground
    {
        Box,
        Mesh,
    }

    public enum Shape
    {
        Box,
        Sphere,
        Capsule,
    }

    /// <summary>
    /// The rest height is that of the body's centre: half the edge of the default unit box (0.5),
    /// or the radius of the sphere (0.4) and of the capsule on its side (0.3).
    /// </summary>
    [Theory]
    [InlineData(Ground.Box, Shape.Box, 0.5f)]
    [InlineData(Ground.Mesh, Shape.Box, 0.5f)]
    [InlineData(Ground.Box, Shape.Sphere, 0.4f)]
    [InlineData(Ground.Mesh, Shape.Sphere, 0.4f)]
    [InlineData(Ground.Mesh, Shape.Capsule, 0.3f)]
    public void DroppedBodyComesToRestAtItsHeight(Ground ground, Shape shape, float restHeight)
    {
        using var f = new PhysicsFixture();
        if (ground == Ground.Box)
        {
            f.Ground();
        }
        else
        {
            // Twenty cells over 40 give cells 2 wide, so the unit box dropped at x = 0.3 spans
            // -0.2 to 0.8 and lands across the grid line x = 0, on more than one triangle.
            var (vertices, indices) = PhysicsFixture.Grid(20, 40f);
            new SceneObject("Track").AddComponent<MeshCollider>(m => m.SetMesh(vertices, indices));
        }
        var obj = new SceneObject("Dropped");
        obj.Transform.Position = new Vector3(0.3f, 4f, -0.7f);
        switch (shape)
        {
            case Shape.Box:
                obj.AddComponent<BoxCollider>();
                break;
            case Shape.Sphere:
                obj.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
                break;
            case Shape.Capsule:
                // Lying along z, so it rests on its side.
                obj.AddComponent<CapsuleCollider>(c =>
                {
                    c.Radius = 0.3f;
                    c.Height = 1.5f;
                    c.Axis = CapsuleAxis.Z;
                });
                break;
        }
        var body = obj.AddComponent<RigidBody>(b => b.Mass = 3f);
        // 200 steps of 0.02 seconds make 4 simulated seconds, which must cover both the fall and
        // the settling.
        f.Steps(200);
        Assert.Equal(restHeight, obj.Transform.Position.Y, 0.02f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        // A dot product of 0.999 allows a lean of about 2.6 degrees; for the sphere and the
        // capsule it also catches rolling.
        Assert.True(Vector3.Dot(obj.Transform.Up, Vector3.UnitY) > 0.999f, "it tipped over");
    }

    [Fact]
    public void BoxSlidesDownATiltedRampAndStopsOnTheGround()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var ramp = new SceneObject("Ramp");
        ramp.Transform.Position = new Vector3(0f, 1f, 0f);
        // A negative turn about z lowers the +x end. That end's centre sits at 1 - 3 sin 0.5,
        // about -0.44, so the ramp runs into the ground and leaves no step for the box to catch
        // on; its top meets y = 0 near x = 2.04.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f);
        ramp.AddComponent<BoxCollider>(c => c.Size = new Vector3(6f, 0.2f, 3f));
        var box = f.Box("Box", new Vector3(-1.5f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        // The slope's tangent is about 0.55, so the friction is set well below that to let the box
        // slide instead of sticking.
        box.GetComponent<RigidBody>()!.Friction = 0.1f;
        f.Steps(250);
        // Down the slope is +x; it ends on the ground, beyond the ramp's lower end.
        Assert.True(box.Transform.Position.X > 2.5f, $"at {box.Transform.Position}");
        // Half the box's 0.5 edge: it lies flat on the ground, not on the ramp.
        Assert.Equal(0.25f, box.Transform.Position.Y, 0.05f);
    }

    /// <summary>
    /// Boxes, spheres and capsules tumbling over a bumpy, tilted mesh, falling, sliding and rolling
    /// over its triangles, with and without the shortcut that spares the exact test for a shape
    /// wholly off a triangle's plane: every pose the same to the bit at every tenth step.
    /// </summary>
    [Fact]
    public void ShapesClearOfATrianglesPlaneMoveAsWithTheExactTest()
    {
        // Everything but the flag is fixed, with no random input, so any difference between two
        // runs comes from the flag. The result holds 30 samples of nine poses, in body order
        // within each sample.
        static List<(Vector3, Quaternion)> Run(bool skip)
        {
            using var f = new PhysicsFixture();
            f.PhysicsWorld.SkipsClearTriangles = skip;
            var (vertices, indices) = PhysicsFixture.Grid(16, 32f, (x, z) => 0.25f * x + 0.3f * MathF.Sin(z * 0.7f));
            new SceneObject("Track").AddComponent<MeshCollider>(m => m.SetMesh(vertices, indices));
            var bodies = new List<RigidBody>();
            for (var i = 0; i < 9; i++)
            {
                var obj = new SceneObject("Body" + i);
                // The x positions run from -6 to 6. The surface is never above 0.25x + 0.3, so the
                // start height leaves each body's centre at least 1.2 above it.
                obj.Transform.Position = new Vector3(-6f + 1.5f * i, 1.5f + 0.4f * MathF.Abs(-6f + 1.5f * i) + 0.3f * i, 0.7f * i - 3f);
                obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.2f * i, 0.1f);
                switch (i % 3)
                {
                    case 0:
                        obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 0.4f, 1.8f));
                        break;
                    case 1:
                        obj.AddComponent<SphereCollider>(c => c.Radius = 0.35f);
                        break;
                    default:
                        obj.AddComponent<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = 1.2f; c.Axis = CapsuleAxis.X; });
                        break;
                }
                bodies.Add(obj.AddComponent<RigidBody>(b => b.Mass = 1f + i));
            }
            var poses = new List<(Vector3, Quaternion)>();
            for (var step = 0; step < 300; step += 10)
            {
                f.Steps(10);
                poses.AddRange(bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)));
            }
            return poses;
        }

        var exact = Run(skip: false);
        var skipping = Run(skip: true);
        // The lists are compared element by element with no tolerance, so a drift in the last
        // digit of one coordinate fails the test.
        Assert.Equal(exact, skipping);
        // The bodies met the mesh: none fell through it, and they moved.
        Assert.All(skipping.TakeLast(9), p => Assert.True(p.Item1.Y > 0.25f * p.Item1.X - 1f, $"fell through at {p.Item1}"));
        // The last nine entries are the final sample, so [^9] is the first body at step 300, set
        // against the same body at step 10.
        Assert.NotEqual(exact[0], exact[^9]);
    }
}
