using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace PemberDash.Engine.Physics;

/// <summary>
/// Finds, after each step, which collider pairs touch (solid contacts from the solver's contact
/// list, trigger contacts by overlap tests, since the simulator has no triggers), compares them
/// with the last step and raises begin, stay and end on the behaviours of both objects and, for a
/// collider below its body, on the body's object too.
/// </summary>
internal sealed class ContactTracker
{
    private readonly PhysicsWorld world;
    private readonly Dictionary<long, Pair> collisionPairs = new();
    private readonly Dictionary<long, Pair> triggerPairs = new();
    private readonly List<Pair> order = new();
    private readonly List<Pair> ended = new();
    private readonly List<Pair> current = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Behaviour> receivers = new();
    private int step;

    public ContactTracker(PhysicsWorld world)
    {
        this.world = world;
    }

    private enum Phase
    {
        Begin,
        Stay,
        End,
    }

    public void Collect(int stepIndex, PhysicsCosts costs)
    {
        step = stepIndex;
        CollectCollisions();
        costs.EndPart(PhysicsCosts.StepPart.Collisions);
        CollectTriggers();
        costs.EndPart(PhysicsCosts.StepPart.Triggers);
    }

    public void Dispatch()
    {
        ended.Clear();
        for (var i = 0; i < order.Count; i++)
        {
            var p = order[i];
            if (p.Seen != step)
            {
                ended.Add(p);
                (p.IsTrigger ? triggerPairs : collisionPairs).Remove(p.Key);
            }
        }
        if (ended.Count > 0)
        {
            order.RemoveAll(p => p.Seen != step);
        }
        // Colliders are numbered as they join, so ordering by pair gives the same callback order on every run.
        ended.Sort(ByKey);
        foreach (var p in ended)
        {
            if (p.BeginRaised)
            {
                Raise(p, Phase.End);
            }
        }
        if (order.Count == 0)
        {
            return;
        }
        // Callbacks may add or end pairs: the walk is over a copy, kept from step to step.
        current.Clear();
        current.AddRange(order);
        current.Sort(ByKey);
        foreach (var p in current)
        {
            if (!p.BeginRaised && Live(p))
            {
                p.BeginRaised = true;
                Raise(p, Phase.Begin);
            }
        }
        foreach (var p in current)
        {
            if (p.BeginRaised && Live(p))
            {
                Raise(p, Phase.Stay);
            }
        }
    }

    private static int ByKey(Pair a, Pair b)
    {
        var byKind = a.IsTrigger.CompareTo(b.IsTrigger);
        return byKind != 0 ? byKind : a.Key.CompareTo(b.Key);
    }

    private static bool Live(Pair p) => p.A.IsActiveAndEnabled && p.B.IsActiveAndEnabled;

    private void CollectCollisions()
    {
        var shapes = world.BodyShapes;
        foreach (var body in world.Bodies)
        {
            // The arbiters of a body sit in a hashed set whose order changes from process to
            // process; where a collider pair touches through several shape pairs, the one with the
            // lowest shape ids speaks for it, so callbacks carry the same point in every run.
            foreach (var arbiter in body.J!.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                // Low bits: contacts still valid after the step; high bits: contacts the solver used
                // in it. A touch that lasted one step has broken again by the end of that step, yet it
                // moved the bodies: it counts.
                var mask = data.UsageMask;
                var touched = (mask | (mask >> 4)) & 0xFu;
                if (touched == 0)
                {
                    continue;
                }
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                var c1 = shapes.GetValueOrDefault(data.Key.Key1);
                var c2 = shapes.GetValueOrDefault(data.Key.Key2);
                c1 ??= StaticOf(c2, b1, b2);
                c2 ??= StaticOf(c1, b1, b2);
                if (c1 is null || c2 is null || c1 == c2)
                {
                    continue;
                }
                var (a, b) = c1.PhysicsId < c2.PhysicsId ? (c1, c2) : (c2, c1);
                var key = Key(a, b);
                if (collisionPairs.TryGetValue(key, out var known) && known.Seen == step && !Precedes(data.Key, known.ShapeKey))
                {
                    continue;
                }
                var slot = (mask & 0xFu) != 0 ? mask & 0xFu : touched;
                ref var contact = ref data.Contact0;
                if ((slot & 1u) == 0)
                {
                    contact = ref (slot & 2u) != 0 ? ref data.Contact1 : ref (slot & 4u) != 0 ? ref data.Contact2 : ref data.Contact3;
                }
                var point = b1.Position.ToNumerics() + contact.RelativePosition1.ToNumerics();
                // The solver's normal is the direction its impulse pushes the second body: towards it.
                var towardsSecond = contact.Normal.ToNumerics();
                var normalTowardsA = Host(a) == b2 ? towardsSecond : -towardsSecond;
                var relative = PointVelocity(a, point) - PointVelocity(b, point);
                var pair = known ?? Add(collisionPairs, key, a, b, isTrigger: false);
                pair.Seen = step;
                pair.ShapeKey = data.Key;
                pair.Point = point;
                pair.Normal = SafeNormalize(normalTowardsA);
                pair.RelativeVelocity = relative;
                pair.BodyA = a.Owner?.SceneObject;
                pair.BodyB = b.Owner?.SceneObject;
            }
        }
    }

    private static bool Precedes(ArbiterKey a, ArbiterKey b) => a.Key1 != b.Key1 ? a.Key1 < b.Key1 : a.Key2 < b.Key2;

    /// <summary>
    /// Trigger contacts of the bodies. A body's own triggers look for what they touch in the
    /// simulator's tree, a query a trigger shape over its own box (a car's roof meets the road it
    /// lands on, another car's body); then one query a body, over the box around all its shapes,
    /// looks for the static triggers it is in, in the trigger world, which holds nothing else. A
    /// body's solid shapes never look through the simulator's tree: the road triangles under a car
    /// are no trigger's business, and another body's trigger finds them from its side.
    /// </summary>
    private void CollectTriggers()
    {
        if (world.TriggerCount == 0)
        {
            return;
        }
        var tree = world.Simulator.DynamicTree;
        var triggerTree = world.TriggerWorld?.DynamicTree;
        foreach (var body in world.Bodies)
        {
            var any = false;
            var box = default(Jitter2.LinearMath.JBoundingBox);
            foreach (var c in body.Attached)
            {
                foreach (var shape in c.Shapes)
                {
                    if (shape.RigidBody is null)
                    {
                        continue;
                    }
                    if (c.IsTrigger)
                    {
                        candidates.Clear();
                        tree.Query(candidates, shape.WorldBoundingBox);
                        foreach (var proxy in candidates)
                        {
                            Touch(c, shape, proxy);
                        }
                    }
                    box = any ? Jitter2.LinearMath.JBoundingBox.CreateMerged(box, shape.WorldBoundingBox) : shape.WorldBoundingBox;
                    any = true;
                }
            }
            if (!any || triggerTree is null)
            {
                continue;
            }
            candidates.Clear();
            triggerTree.Query(candidates, box);
            foreach (var proxy in candidates)
            {
                foreach (var c in body.Attached)
                {
                    foreach (var shape in c.Shapes)
                    {
                        if (shape.RigidBody is not null && Touch(c, shape, proxy))
                        {
                            break;
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Tests a body's collider's shape against a shape found in a tree, and records a trigger pair
    /// when one of the two is a trigger and they overlap; true when the pair is known for this step.
    /// </summary>
    private bool Touch(Collider c, RigidBodyShape shape, IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape otherShape || otherShape.RigidBody is not { } otherHost || otherHost == shape.RigidBody
            || world.ColliderOf(otherShape) is not { } other || other == c || !(c.IsTrigger || other.IsTrigger))
        {
            return false;
        }
        if (!world.LayersCollide(c.SceneObject.Layer, other.SceneObject.Layer))
        {
            return false;
        }
        var (a, b) = c.PhysicsId < other.PhysicsId ? (c, other) : (other, c);
        var key = Key(a, b);
        if (triggerPairs.TryGetValue(key, out var known) && known.Seen == step)
        {
            return true;
        }
        // The tree hands out fattened boxes: shapes whose own boxes are apart cannot touch, and
        // need no exact test; nor does a shape clear of a road triangle's plane.
        var host = shape.RigidBody!;
        if (Apart(shape.WorldBoundingBox, otherShape.WorldBoundingBox)
            || (otherShape is MeshTriangle triangle && shape is not MeshTriangle && TriangleClearance.Clear(triangle, shape))
            || !NarrowPhase.Overlap(shape, otherShape, host.Orientation, otherHost.Orientation, host.Position, otherHost.Position))
        {
            return false;
        }
        var pair = known ?? Add(triggerPairs, key, a, b, isTrigger: true);
        pair.Seen = step;
        pair.BodyA = a.Owner?.SceneObject;
        pair.BodyB = b.Owner?.SceneObject;
        return true;
    }

    private static bool Apart(in Jitter2.LinearMath.JBoundingBox a, in Jitter2.LinearMath.JBoundingBox b) =>
        a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y || a.Max.Z < b.Min.Z || b.Max.Z < a.Min.Z;

    private Pair Add(Dictionary<long, Pair> pairs, long key, Collider a, Collider b, bool isTrigger)
    {
        var pair = new Pair(key, a, b, isTrigger);
        pairs[key] = pair;
        order.Add(pair);
        return pair;
    }

    private void Raise(Pair p, Phase phase)
    {
        if (p.IsTrigger)
        {
            Notify(p.A.SceneObject, p.BodyA, phase, p.B, null);
            Notify(p.B.SceneObject, p.BodyB, phase, p.A, null);
            return;
        }
        var seenFromA = new Collision(p.B, p.RelativeVelocity, p.Point, p.Normal);
        var seenFromB = new Collision(p.A, -p.RelativeVelocity, p.Point, -p.Normal);
        Notify(p.A.SceneObject, p.BodyA, phase, p.B, seenFromA);
        Notify(p.B.SceneObject, p.BodyB, phase, p.A, seenFromB);
    }

    private void Notify(SceneObject own, SceneObject? body, Phase phase, Collider other, Collision? collision)
    {
        Call(own, phase, other, collision);
        if (body is not null && body != own)
        {
            Call(body, phase, other, collision);
        }
    }

    private void Call(SceneObject target, Phase phase, Collider other, Collision? collision)
    {
        if (target.IsDestroyed)
        {
            return;
        }
        // Hooks may add components or raise nothing: walk a copy, taken fresh for each object.
        var start = receivers.Count;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour behaviour and not Collider and not RigidBody)
            {
                receivers.Add(behaviour);
            }
        }
        for (var i = start; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (phase, collision)
                {
                    case (Phase.Begin, null):
                        b.OnTriggerBegin(other);
                        break;
                    case (Phase.Stay, null):
                        b.OnTriggerStay(other);
                        break;
                    case (Phase.End, null):
                        b.OnTriggerEnd(other);
                        break;
                    case (Phase.Begin, _):
                        b.OnCollisionBegin(collision!);
                        break;
                    case (Phase.Stay, _):
                        b.OnCollisionStay(collision!);
                        break;
                    default:
                        b.OnCollisionEnd(collision!);
                        break;
                }
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error($"{b.GetType().Name} on '{b.Name}' failed in its {(collision is null ? "trigger" : "collision")} {phase.ToString().ToLowerInvariant()}", e);
            }
        }
        receivers.RemoveRange(start, receivers.Count - start);
    }

    private static Collider? StaticOf(Collider? known, JBody b1, JBody b2)
    {
        if (known is null)
        {
            return null;
        }
        var other = Host(known) == b1 ? b2 : b1;
        return (other.Tag as BodyLink)?.Single;
    }

    private static JBody? Host(Collider c) => c.Owner?.J ?? c.StaticBody;

    private static Vector3 PointVelocity(Collider c, Vector3 point)
    {
        if (c.Owner is not { J: { } jb } body)
        {
            return Vector3.Zero;
        }
        return body.PreStepVelocity + Vector3.Cross(body.PreStepAngularVelocity, point - jb.Position.ToNumerics());
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-12f ? v / length : Vector3.UnitY;
    }

    private static long Key(Collider a, Collider b) => ((long)a.PhysicsId << 32) | (uint)b.PhysicsId;

    private sealed class Pair(long key, Collider a, Collider b, bool isTrigger)
    {
        public long Key { get; } = key;

        /// <summary>The collider with the lower id.</summary>
        public Collider A { get; } = a;

        public Collider B { get; } = b;

        public bool IsTrigger { get; } = isTrigger;

        public SceneObject? BodyA { get; set; }

        public SceneObject? BodyB { get; set; }

        public int Seen { get; set; }

        /// <summary>The shape pair whose contact this step's point, normal and speed come from.</summary>
        public ArbiterKey ShapeKey { get; set; }

        public bool BeginRaised { get; set; }

        public Vector3 Point { get; set; }

        /// <summary>Points from B towards A.</summary>
        public Vector3 Normal { get; set; }

        /// <summary>A's velocity minus B's at the contact point, before the step.</summary>
        public Vector3 RelativeVelocity { get; set; }
    }
}
