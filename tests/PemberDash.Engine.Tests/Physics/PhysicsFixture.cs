/*
 * Sets up the world that the physics tests share as a pattern: a headless host, a loaded empty
 * scene, and helpers that add ground, boxes and mesh data. The constructor makes its world
 * current, and the helpers create objects in whichever world is current, so a test holding two
 * fixtures must switch worlds itself. Steps drives the host, and disposing the fixture disposes
 * the host with its world.
 */
using System.Numerics;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

/// <summary>A headless world with one empty live scene, stepped at 50 frames a second (one physics step a frame).</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Host = new HeadlessHost(frameSeconds: 0.02f);
        // The world is made current and its scene loaded here, so a test can create objects
        // straight after construction.
        World.MakeCurrent();
        World.Scenes.Register(0, "Physics", _ => { });
        World.Scenes.Load(0);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public PhysicsWorld PhysicsWorld => PhysicsWorld.Of(World);

    public void Steps(int count) => Host.Step(count);

    /// <summary>
    /// Static, as it has no RigidBody. The parameter y is the top surface: the box is 1 thick and
    /// its centre is put 0.5 lower.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "It builds in the fixture's world, the current one while the fixture lives.")]
    public SceneObject Ground(float y = 0f, float size = 40f)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 1f, size));
        return ground;
    }

    /// <summary>
    /// A dynamic box; position is its centre, and a null size means a unit cube.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "It builds in the fixture's world, the current one while the fixture lives.")]
    public SceneObject Box(string name, Vector3 position, Vector3? size = null, float mass = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>(c => c.Size = size ?? Vector3.One);
        obj.AddComponent<RigidBody>(b => b.Mass = mass);
        return obj;
    }

    /// <summary>A flat square of triangles, front faces up, with n × n cells.</summary>
    public static (Vector3[] Vertices, int[] Indices) Grid(int n, float size, Func<float, float, float>? height = null)
    {
        // Vertices are stored row by row along x, so (x, z) is at z * (n + 1) + x. With n = 10
        // there are 121 vertices and 600 indices. n must be at least 1, since the coordinates
        // divide by it.
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (var z = 0; z <= n; z++)
        {
            for (var x = 0; x <= n; x++)
            {
                var px = -size / 2f + size * x / n;
                var pz = -size / 2f + size * z / n;
                vertices[z * (n + 1) + x] = new Vector3(px, height?.Invoke(px, pz) ?? 0f, pz);
            }
        }
        var indices = new List<int>();
        for (var z = 0; z < n; z++)
        {
            for (var x = 0; x < n; x++)
            {
                var i = z * (n + 1) + x;
                // A, B, C clockwise seen from above: (B - A) x (C - A) points up.
                indices.AddRange([i, i + n + 1, i + n + 2, i, i + n + 2, i + 1]);
            }
        }
        return (vertices, indices.ToArray());
    }

    public void Dispose() => Host.Dispose();
}
