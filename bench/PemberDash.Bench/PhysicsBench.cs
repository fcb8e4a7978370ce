/*
 * Builds one terrain and one set of rays, and gives both to two worlds: an engine world, reached
 * through its physics layer, and a Jitter2 world used directly. Run times the same casts on each
 * side through Time, then passes both worlds on to StepCost, which drops matching boxes into them
 * and times their steps in alternating blocks. The printed ratios mean something only while both
 * sides hold equal geometry, bodies and solver settings, so a change to one side needs its twin on
 * the other.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using MassInertiaUpdateMode = Jitter2.Dynamics.MassInertiaUpdateMode;
using MotionType = Jitter2.Dynamics.MotionType;
using Jitter2.LinearMath;
using PemberDash.Engine;
using PemberDash.Engine.Physics;
using JWorld = Jitter2.World;

namespace PemberDash.Bench;

/// <summary>
/// Ray casts against a 20,000-triangle track mesh and one physics step with four boxes on it,
/// through our physics layer and through the bare simulator side by side.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Cells per side, so a side has 101 vertices, and 100 x 100 x 2 gives the 20,000 triangles.
    /// </summary>
    private const int Cells = 100;
    private const float Size = 200f;
    private const int Rays = 1000;
    /// <summary>
    /// Timed passes over the whole ray set: 200 x 1000 casts a side. Time divides by this, and its
    /// callers then divide by Rays.
    /// </summary>
    private const int Rounds = 200;

    public static void Run(string[] args)
    {
        var (vertices, indices) = Terrain();
        var rays = MakeRays();
        Console.WriteLine($"mesh: {indices.Length / 3} triangles over {Size} x {Size}; {Rays} rays, {Rounds} rounds");

        using var world = new World();
        world.Scenes.Register(0, "Bench", _ =>
        {
            new SceneObject("Track").AddComponent<MeshCollider>(m => m.SetMesh(vertices, indices));
        });
        world.Scenes.Load(0);
        var ours = PhysicsWorld.Of(world);

        using var bare = new JWorld();
        var ground = bare.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        var mesh = new TriangleMesh(vertices.Select(v => new JVector(v.X, v.Y, v.Z)).ToArray(), indices);
        // Preserve keeps the body's mass as it is instead of deriving one from thousands of flat
        // triangles; a static body isn't moved by forces, so its mass plays no part.
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);

        var oursHits = 0;
        var bareHits = 0;
        var oursUs = Time(() =>
        {
            // Reset on every pass, so the printed count is that of the last pass and not a sum
            // over warm-up and timed ones.
            oursHits = 0;
            foreach (var (origin, direction) in rays)
            {
                if (ours.Raycast(origin, direction, out _, 60f, PemberDash.Engine.Physics.Physics.DefaultRaycastLayers, false))
                {
                    oursHits++;
                }
            }
        }) / Rays;
        var bareUs = Time(() =>
        {
            bareHits = 0;
            foreach (var (origin, direction) in rays)
            {
                if (bare.DynamicTree.RayCast(new JVector(origin.X, origin.Y, origin.Z), new JVector(direction.X, direction.Y, direction.Z), 60f, null, null, out _, out _, out _))
                {
                    bareHits++;
                }
            }
        }) / Rays;
        Console.WriteLine($"ray cast, our layer:    {oursUs:F3} us per ray ({oursHits} of {Rays} hit)");
        Console.WriteLine($"ray cast, bare Jitter2: {bareUs:F3} us per ray ({bareHits} of {Rays} hit)");
        Console.WriteLine($"ray cast ratio (ours / bare): {oursUs / bareUs:F2}");

        // Comes after the ray casts because it adds boxes to both worlds; until here the rays can
        // meet only the mesh.
        StepCost(world, ours, bare);
    }

    private static void StepCost(World world, PhysicsWorld ours, JWorld bare)
    {
        // Four boxes kept awake on the mesh (woken every step, as driven cars are), so every step works.
        bare.SubstepCount = ours.SubstepCount;
        // Both sides must solve equally hard, or the ratio would compare settings instead of
        // layers.
        bare.SolverIterations = (ours.SolverIterations, ours.RelaxationIterations);
        using (world.Enter())
        {
            for (var i = 0; i < 4; i++)
            {
                var box = new SceneObject("Box" + i);
                // Boxes start at x = -6, -2, 2 and 6. The ground never rises above 1.5 and a box
                // reaches 0.3 below its centre, so all start clear of it and fall.
                box.Transform.Position = new Vector3(-6f + 4f * i, 3f, 1.5f * i);
                box.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 0.6f, 1.6f));
                box.AddComponent<RigidBody>(b => b.Mass = 2f);
            }
        }
        var bareBoxes = new List<Jitter2.Dynamics.RigidBody>();
        // Looked up once, after the boxes exist, which keeps the search out of the timed loops.
        var ourBoxes = world.FindComponents<RigidBody>();
        for (var i = 0; i < 4; i++)
        {
            var box = bare.CreateRigidBody();
            bareBoxes.Add(box);
            box.AddShape(new BoxShape(1f, 0.6f, 1.6f));
            // Follows AddShape, since adding a shape recomputes the mass from it and the inertia
            // for 2 is worked out from the shapes present.
            box.SetMassInertia(2f);
            box.Position = new JVector(-6f + 4f * i, 3f, 1.5f * i);
            // The same contact and drag settings as our bodies get by default.
            box.Friction = 0.5f;
            // 0.05 x 0.02 = 0.001, and 0.001 / 1.001 is about 0.000999, leaving 1 / 1.001. The
            // 0.02 is the step length h written out, so changing h means changing this too.
            box.Damping = (0f, 0.05f * 0.02f / (1f + 0.05f * 0.02f));
        }
        const float h = 0.02f;
        const int steps = 2000;
        using (world.Enter())
        {
            // Ten simulated seconds, untimed, let the boxes land and the code warm up.
            for (var i = 0; i < 500; i++)
            {
                ours.Step(h);
                bare.Step(h, false);
            }
            // Blocks taken in turn, so both see the boxes in the same state of settling.
            var oursUs = 0.0;
            var bareUs = 0.0;
            var sw = new Stopwatch();
            // 2000 / 50 = 40 blocks a side. Steps must stay a multiple of 50, or dividing the sums
            // by it below would understate the cost.
            for (var block = 0; block < steps / 50; block++)
            {
                sw.Restart();
                for (var i = 0; i < 50; i++)
                {
                    // Waking is inside the timed span here and in the bare loop alike.
                    foreach (var b in ourBoxes)
                    {
                        b.WakeUp();
                    }
                    ours.Step(h);
                }
                oursUs += sw.Elapsed.TotalMicroseconds;
                sw.Restart();
                for (var i = 0; i < 50; i++)
                {
                    foreach (var b in bareBoxes)
                    {
                        b.SetActivationState(true);
                    }
                    // False keeps the step on the calling thread.
                    bare.Step(h, false);
                }
                bareUs += sw.Elapsed.TotalMicroseconds;
            }
            oursUs /= steps;
            bareUs /= steps;
            Console.WriteLine($"physics step, 4 boxes on the mesh, {ours.SubstepCount} substeps x {ours.SolverIterations} iterations:");
            // h * 1e6 is 20,000 us, so a step of 100 us would print as 0.50 %.
            Console.WriteLine($"  our layer:    {oursUs:F1} us per step ({oursUs / (h * 1e6) * 100:F2} % of the 0.02 s it simulates)");
            Console.WriteLine($"  bare Jitter2: {bareUs:F1} us per step");
            Console.WriteLine($"  ratio (ours / bare): {oursUs / bareUs:F2}");
        }
    }

    /// <summary>
    /// Returns the mean microseconds of one call of work, after 20 untimed calls that let the JIT
    /// and caches settle.
    /// </summary>
    private static double Time(Action work)
    {
        for (var i = 0; i < 20; i++)
        {
            work();
        }
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Rounds; i++)
        {
            work();
        }
        return sw.Elapsed.TotalMicroseconds / Rounds;
    }

    private static List<(Vector3 Origin, Vector3 Direction)> MakeRays()
    {
        // A fixed seed repeats the same rays from run to run, so results can be compared.
        var random = new Random(7);
        var rays = new List<(Vector3, Vector3)>(Rays);
        for (var i = 0; i < Rays; i++)
        {
            // Origins stay within 90 of the centre on a mesh reaching 100, so every vertical ray
            // has ground below it, while a slanted one near the rim may pass the edge and miss.
            var origin = new Vector3((random.NextSingle() - 0.5f) * Size * 0.9f, 10f, (random.NextSingle() - 0.5f) * Size * 0.9f);
            // Mostly wheel-like rays straight down, some slanted feelers.
            var direction = i % 4 == 0
                ? Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -0.4f, random.NextSingle() - 0.5f))
                : -Vector3.UnitY;
            rays.Add((origin, direction));
        }
        return rays;
    }

    /// <summary>Rolling ground: 100 x 100 cells, two triangles each, front faces up.</summary>
    private static (Vector3[] Vertices, int[] Indices) Terrain()
    {
        var vertices = new Vector3[(Cells + 1) * (Cells + 1)];
        for (var z = 0; z <= Cells; z++)
        {
            for (var x = 0; x <= Cells; x++)
            {
                var px = -Size / 2f + Size * x / Cells;
                var pz = -Size / 2f + Size * z / Cells;
                // Rows run along x, so vertex (x, z) sits at z * 101 + x; the index loop below
                // relies on this layout.
                vertices[z * (Cells + 1) + x] = new Vector3(px, 1.5f * MathF.Sin(px * 0.05f) * MathF.Cos(pz * 0.07f), pz);
            }
        }
        var indices = new int[Cells * Cells * 6];
        var k = 0;
        for (var z = 0; z < Cells; z++)
        {
            for (var x = 0; x < Cells; x++)
            {
                // For x = 1, z = 2, i is 203 and the triangles are 203, 304, 305 and 203, 305,
                // 204. This winding makes the normals point to +Y; swapping two indices would turn
                // a face over.
                var i = z * (Cells + 1) + x;
                indices[k++] = i;
                indices[k++] = i + Cells + 1;
                indices[k++] = i + Cells + 2;
                indices[k++] = i;
                indices[k++] = i + Cells + 2;
                indices[k++] = i + 1;
            }
        }
        return (vertices, indices);
    }
}
