using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

using Physics = PemberDash.Engine.Physics.Physics;

/// <summary>
/// Short rays are answered from a grid of the static shapes, long ones by our walk of the
/// simulator's tree; either must find the very hit the library's own walk finds (same collider,
/// same distance and normal to the bit), or seeded races would not repeat across versions.
/// </summary>
public class RayGridTests
{
    /// <summary>
    /// A rolling road of shared edges, a barrier of turned boxes, a ground box under everything
    /// and a few bodies, one of which the rays pass through.
    /// </summary>
    private static (SceneObject Barrier, List<SceneObject> Bodies) Scene(PhysicsFixture f, int cars = 4)
    {
        var (vertices, indices) = PhysicsFixture.Grid(12, 48f, (x, z) => 0.4f * MathF.Sin(x * 0.3f) + 0.1f * z);
        new SceneObject("Road").AddComponent<MeshCollider>(m => m.SetMesh(vertices, indices));
        f.Ground(-3f, 400f);
        var barrier = new SceneObject("Barrier");
        barrier.AddComponent<CompoundBoxCollider>(c =>
        {
            for (var i = 0; i < 24; i++)
            {
                var angle = i * MathF.Tau / 24f;
                c.AddBox(new Vector3(14f * MathF.Cos(angle), 0.8f, 14f * MathF.Sin(angle)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle), new Vector3(0.3f, 1.2f, 3.9f));
            }
        });
        var bodies = new List<SceneObject>();
        for (var i = 0; i < cars; i++)
        {
            var at = cars <= 4 ? new Vector3(-6f + 4f * i, 1.5f, 2f * i - 3f) : new Vector3(-18f + 4f * (i % 10), 1.5f, 6f * (i / 10) - 9f);
            var car = f.Box("Car" + i, at, new Vector3(1f, 0.5f, 2f));
            car.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; c.Axis = CapsuleAxis.Z; });
            bodies.Add(car);
        }
        return (barrier, bodies);
    }

    /// <summary>The library's walk with the same rules: solid colliders, not the ignored body's, a hit only with a normal.</summary>
    private static bool LibraryCast(PhysicsWorld physics, Vector3 origin, Vector3 direction, float length, RigidBody? ignore, out Collider? collider, out float distance, out Vector3 normal)
    {
        // As the world makes it unit length.
        var d = direction / direction.Length();
        var found = physics.Simulator.DynamicTree.RayCast(
            origin.ToJ(),
            d.ToJ(),
            length,
            p => p is RigidBodyShape s && s.RigidBody != ignore?.J && physics.ColliderOf(p) is { IsTrigger: false } c && (ignore is null || c.Owner != ignore),
            static r => r.Normal.X != 0f || r.Normal.Y != 0f || r.Normal.Z != 0f,
            out var proxy,
            out var n,
            out distance);
        collider = found ? physics.ColliderOf(proxy!) : null;
        normal = found ? Vector3.Normalize(n.ToNumerics()) : default;
        return found;
    }

    /// <summary>Casts seeded rays of every kind the game casts and counts those whose answer differs from the library's walk.</summary>
    private static int Disagreements(PhysicsFixture f, List<SceneObject> bodies, int seed, List<string> found)
    {
        var random = new Random(seed);
        var wrong = 0;
        for (var i = 0; i < 3000; i++)
        {
            var origin = new Vector3(random.NextSingle() * 40f - 20f, random.NextSingle() * 3f - 0.5f, random.NextSingle() * 40f - 20f);
            if (i % 5 == 0)
            {
                // Down exactly, from a point on a grid line of the road (4 m cells): shared edges and corners.
                origin = new Vector3(MathF.Round(origin.X / 4f) * 4f, origin.Y, i % 10 == 0 ? MathF.Round(origin.Z / 4f) * 4f : origin.Z);
            }
            var direction = (i % 4) switch
            {
                0 => -Vector3.UnitY,
                1 => new Vector3(random.NextSingle() - 0.5f, -1f, random.NextSingle() - 0.5f),
                2 => new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 0.2f - 0.1f, random.NextSingle() - 0.5f),
                _ => Vector3.UnitX,
            };
            var length = (i % 7) switch
            {
                0 => 0.45f,
                1 => 0.72f,
                2 => 3f,
                3 => 6f,
                4 => 10f,
                5 => 100f,
                _ => float.PositiveInfinity,
            };
            var ignore = i % 3 == 0 ? bodies[i % bodies.Count].GetComponent<RigidBody>() : null;
            if (ignore is not null)
            {
                origin = ignore.Transform.Position + new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() * 2f - 1f);
            }
            var ours = Physics.Raycast(origin, direction, out var hit, length, Physics.AllLayers, ignore);
            var theirs = LibraryCast(f.PhysicsWorld, origin, direction, length, ignore, out var collider, out var distance, out var normal);
            if (ours != theirs || (ours && (hit.Collider != collider || hit.Distance != distance || hit.Normal != normal)))
            {
                wrong++;
            }
            if (ours)
            {
                found.Add(hit.Collider.SceneObject.Name);
            }
        }
        return wrong;
    }

    [Fact]
    public void ShortAndLongRaysFindTheLibraryWalksHitAsTheTrackChanges()
    {
        using var f = new PhysicsFixture();
        var (barrier, bodies) = Scene(f);
        f.Steps(30);
        var names = new List<string>();
        Assert.Equal(0, Disagreements(f, bodies, 1, names));
        // The rays met every kind of shape.
        Assert.Contains("Road", names);
        Assert.Contains("Barrier", names);
        Assert.Contains("Ground", names);
        Assert.Contains(names, n => n.StartsWith("Car", StringComparison.Ordinal));

        // A moved static collider, a body gone, a static collider gone: the grid follows.
        barrier.Transform.Position = new Vector3(3f, 0f, -2f);
        SceneObject.Destroy(bodies[1]);
        bodies.RemoveAt(1);
        f.Steps(2);
        names.Clear();
        Assert.Equal(0, Disagreements(f, bodies, 2, names));
        Assert.True(Physics.Raycast(new Vector3(3f + 14f - 2f, 0.8f, -2f), Vector3.UnitX, out var moved, 3f));
        Assert.Equal("Barrier", moved.SceneObject.Name);

        SceneObject.Destroy(barrier);
        f.Steps(1);
        names.Clear();
        Assert.Equal(0, Disagreements(f, bodies, 3, names));
        Assert.DoesNotContain("Barrier", names);
    }

    [Fact]
    public void WithBodiesByTheScoreRaysStillFindTheLibraryWalksHit()
    {
        // More bodies' shapes than the grid tests one by one: the rays walk the tree instead.
        using var f = new PhysicsFixture();
        var (_, bodies) = Scene(f, cars: 40);
        f.Steps(30);
        var names = new List<string>();
        Assert.Equal(0, Disagreements(f, bodies, 4, names));
        Assert.Contains(names, n => n.StartsWith("Car", StringComparison.Ordinal));
    }
}
