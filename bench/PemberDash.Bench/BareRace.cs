using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PemberDash.Engine.Physics;
using PemberDash.Game.Vehicle;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace PemberDash.Bench;

/// <summary>
/// The same bodies as a race, stepped by the bare simulator: the track's solid colliders and the
/// cars' solid shapes copied into a simulator world of their own, with the same step settings.
/// Each step the cars are moved along the poses the race's cars took (velocities that carry each
/// body from where it is to where the race's car was one step later), so the simulator meets the
/// same walls and the same cars at the same moments; each car casts its four wheel rays and the
/// computer driver's feelers as the driver casts them (the straight ray, the two short ones only
/// when it misses, the two slanted ones, the side ray and the second side ray only when the first
/// meets a car): the least a race of raycast cars asks of the library, cast raw, without the
/// game's layers, filters or objects.
/// </summary>
public sealed class BareRace : IDisposable
{
    private const float Feeler = 6f;

    private readonly JWorld world;
    private readonly List<Car> cars = new();
    private readonly float step;
    private readonly bool sizedPairTable;
    private readonly DynamicTree.RayCastFilterPre groundOnly = static proxy => proxy is RigidBodyShape { RigidBody.MotionType: MotionType.Static };
    private static readonly DynamicTree.RayCastFilterPost Solid = static hit => hit.Normal.X != 0f || hit.Normal.Y != 0f || hit.Normal.Z != 0f;

    /// <param name="sizedPairTable">Keep the simulator's pair table sized to its pairs, as the game's physics world does (the library's own minimum is 16,384 slots, walked every step).</param>
    public BareRace(PhysicsWorld game, IReadOnlyList<CarController> controllers, float step, bool sizedPairTable = false)
    {
        this.step = step;
        this.sizedPairTable = sizedPairTable;
        var source = game.Simulator;
        world = new JWorld
        {
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
            SolveMode = source.SolveMode,
            AllowDeactivation = source.AllowDeactivation,
        };
        var carBodies = new Dictionary<JBody, CarController>();
        foreach (var c in controllers)
        {
            carBodies[c.rb!.J!] = c;
        }
        foreach (var body in source.RigidBodies)
        {
            if (body == source.NullBody || body.Shapes.Count == 0)
            {
                continue;
            }
            var shapes = new List<RigidBodyShape>();
            foreach (var shape in body.Shapes)
            {
                // Triggers are the game's, not the simulator's: it never solves them.
                if (game.ColliderOf(shape) is { IsTrigger: false })
                {
                    shapes.Add(Copy(shape));
                }
            }
            if (shapes.Count == 0 || (body.MotionType != MotionType.Static && !carBodies.ContainsKey(body)))
            {
                continue;
            }
            var copy = world.CreateRigidBody();
            copy.MotionType = body.MotionType == MotionType.Static ? MotionType.Static : MotionType.Dynamic;
            copy.Position = body.Position;
            copy.Orientation = body.Orientation;
            copy.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            copy.Friction = body.Friction;
            copy.Restitution = body.Restitution;
            if (body.MotionType == MotionType.Static)
            {
                // Track geometry never moves: its broad-phase entries need no refresh each step.
                foreach (var shape in shapes)
                {
                    world.DynamicTree.DeactivateProxy(shape);
                }
                continue;
            }
            var controller = carBodies[body];
            copy.SetMassInertia(controller.rb!.Mass);
            copy.Damping = body.Damping;
            copy.Velocity = body.Velocity;
            copy.AngularVelocity = body.AngularVelocity;
            cars.Add(new Car(copy, controller, controller.rb.AppliedCenterOfMass, controllers.ToList().IndexOf(controller)));
        }
    }

    public int CarCount => cars.Count;

    /// <summary>The farthest a bare car has been from where the race's car was after the same step, metres.</summary>
    public float LargestGap { get; private set; }

    /// <summary>Rays cast so far.</summary>
    public long Rays { get; private set; }

    /// <summary>Time the simulator's steps apart from the rest (the rays and the arithmetic).</summary>
    public bool Timing { get; set; }

    /// <summary>Time spent in ray casts while timing was on.</summary>
    public TimeSpan RayTime { get; private set; }

    /// <summary>Time spent in the simulator's steps while timing was on.</summary>
    public TimeSpan StepTime { get; private set; }

    /// <summary>The simulator's own account of its steps while timing was on, milliseconds by its stages.</summary>
    public double[] SimulatorStages { get; } = new double[(int)JWorld.Timings.Last];

    /// <summary>The slots of the simulator's table of broad-phase pairs, which every step walks.</summary>
    public int PairSlots => world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>The pose of each car's body (centre of mass and orientation), in the order of the cars given.</summary>
    public static void Record(IReadOnlyList<CarController> controllers, List<(JVector Position, JQuaternion Orientation)> into)
    {
        foreach (var c in controllers)
        {
            var body = c.rb!.J!;
            into.Add((body.Position, body.Orientation));
        }
    }

    /// <summary>One step, the cars heading for the poses the race's cars had after the same step.</summary>
    public void Step(ReadOnlySpan<(JVector Position, JQuaternion Orientation)> next)
    {
        for (var i = 0; i < cars.Count; i++)
        {
            Drive(cars[i], next[cars[i].Index]);
        }
        var started = Timing ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        world.Step(step, multiThread: false);
        if (sizedPairTable)
        {
            PairTable.Trim(world.DynamicTree);
        }
        if (Timing)
        {
            StepTime += System.Diagnostics.Stopwatch.GetElapsedTime(started);
            AddStages(SimulatorStages, world.DebugTimings);
        }
    }

    private void Drive(Car car, (JVector Position, JQuaternion Orientation) next)
    {
        var body = car.Body;
        var q = body.Orientation;
        var up = JVector.Transform(JVector.UnitY, q);
        var forward = JVector.Transform(JVector.UnitZ, q);
        var right = JVector.Transform(JVector.UnitX, q);
        for (var i = 0; i < 4; i++)
        {
            var origin = car.Point(car.Wheels[i]);
            if (!Cast(origin, -up, car.RayLength, groundOnly, out _, out _, out var lambda))
            {
                continue;
            }
            var compression = car.RestLength - lambda;
            var speed = (compression - car.Compression[i]) / step;
            car.Compression[i] = compression;
            body.AddForce(up * (car.Spring * compression + car.Damper * speed), origin);
        }

        var front = car.Point(car.Front);
        if (Feel(car, front, forward, Feeler) == 0 && Feel(car, car.Point(car.Wheels[1]), forward, Feeler / 2f) == 0)
        {
            Feel(car, car.Point(car.Wheels[0]), forward, Feeler / 2f);
        }
        Feel(car, car.Point(car.Wheels[0]), forward + 0.4f * right, Feeler * 0.7f);
        Feel(car, car.Point(car.Wheels[1]), forward - 0.4f * right, Feeler * 0.7f);
        if (Cast(car.Point(car.SideFront), -forward + 0.2f * right, 0.45f, null, out var sideHit, out _, out _)
            && sideHit is RigidBodyShape { RigidBody.MotionType: MotionType.Dynamic })
        {
            Cast(car.Point(car.SideRear), forward + 0.2f * right, 0.45f, null, out _, out _, out _);
        }

        // Along the race's path: the velocities that bring the body to the race car's next pose.
        if (car.Following)
        {
            LargestGap = MathF.Max(LargestGap, (car.Expected - body.Position).Length());
        }
        car.Expected = next.Position;
        car.Following = true;
        body.Velocity = (next.Position - body.Position) * (1f / step);
        var turn = next.Orientation * JQuaternion.Conjugate(q);
        if (turn.W < 0f)
        {
            turn = new JQuaternion(-turn.X, -turn.Y, -turn.Z, -turn.W);
        }
        var axis = new JVector(turn.X, turn.Y, turn.Z);
        var sin = axis.Length();
        body.AngularVelocity = sin < 1e-7f ? JVector.Zero : axis * (2f * MathF.Atan2(sin, turn.W) / sin / step);
    }

    /// <summary>One feeler: 1 when it meets something (steer away to the right of it), 0 when clear.</summary>
    private int Feel(Car car, JVector origin, JVector direction, float length)
    {
        return Cast(origin, direction, length, car.NotSelf, out _, out var normal, out _) && normal.Y <= 0.6f ? 1 : 0;
    }

    private bool Cast(JVector origin, JVector direction, float length, DynamicTree.RayCastFilterPre? pre, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        Rays++;
        var started = Timing ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        var hit = world.DynamicTree.RayCast(origin, direction, length, pre, Solid, out proxy, out normal, out lambda);
        if (Timing)
        {
            RayTime += System.Diagnostics.Stopwatch.GetElapsedTime(started);
        }
        return hit;
    }

    private static RigidBodyShape Copy(RigidBodyShape shape) => shape switch
    {
        TransformedShape t => new TransformedShape(Copy(t.OriginalShape), t.Translation, t.Transformation),
        BoxShape b => new BoxShape(b.Size),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        SphereShape s => new SphereShape(s.Radius),
        // The game's own triangle, whose ray test counts the edges.
        MeshTriangle t => new MeshTriangle(t.Mesh, t.Index),
        _ => throw new NotSupportedException("No copy for a " + shape.GetType().Name),
    };

    /// <summary>Adds a simulator's account of its last step to a running total.</summary>
    public static void AddStages(double[] into, ReadOnlySpan<double> last)
    {
        for (var i = 0; i < into.Length && i < last.Length; i++)
        {
            into[i] += last[i];
        }
    }

    public void Dispose() => world.Dispose();

    /// <summary>A car's body and what its controller knows of it, as offsets from its centre of mass.</summary>
    private sealed class Car
    {
        public Car(JBody body, CarController controller, Vector3 centre, int index)
        {
            Body = body;
            Index = index;
            Wheels = controller.RayCastWheels.Select(w => Offset(w!.Transform.LocalPosition, centre)).ToArray();
            Front = Offset(controller.frontCapsuleCollider!.Transform.LocalPosition, centre);
            var ai = controller.GetComponent<CarAI>()!;
            SideFront = Offset(ai.obj_pivotCheckCarCollisionFrontRight!.Transform.LocalPosition, centre);
            SideRear = Offset(ai.obj_pivotCheckCarCollisionRearRight!.Transform.LocalPosition, centre);
            RestLength = controller.restLength;
            RayLength = controller.dis;
            Spring = controller.springConstant;
            Damper = controller.damperConstant;
            NotSelf = proxy => proxy is not RigidBodyShape s || s.RigidBody != body;
        }

        public JBody Body { get; }

        public JVector[] Wheels { get; }

        public JVector Front { get; }

        public JVector SideFront { get; }

        public JVector SideRear { get; }

        public float[] Compression { get; } = new float[4];

        public float RestLength { get; }

        public float RayLength { get; }

        public float Spring { get; }

        public float Damper { get; }

        public int Index { get; }

        public JVector Expected { get; set; }

        public bool Following { get; set; }

        public DynamicTree.RayCastFilterPre NotSelf { get; }

        public JVector Point(JVector offset) => Body.Position + JVector.Transform(offset, Body.Orientation);

        private static JVector Offset(Vector3 local, Vector3 centre) => new(local.X - centre.X, local.Y - centre.Y, local.Z - centre.Z);
    }
}
