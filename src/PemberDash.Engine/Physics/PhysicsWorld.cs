using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PemberDash.Engine.Diagnostics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace PemberDash.Engine.Physics;

/// <summary>
/// The rigid-body simulation of one world, made the first time a physics component wakes (or the
/// physics facade is used) and stepped by the world's physics steps.
/// <para>
/// When changes take effect: a collider or body that is enabled, disabled, activated, destroyed or
/// resized is marked, and the marks are carried out at one point, the next physics step or the next
/// query (ray cast, overlap, or reading a body's state), whichever comes first; never in the middle
/// of a step. So a body made in a contact callback first moves and touches in the next step, and a
/// collider removed in a callback raises its end contacts in the next step.
/// </para>
/// <para>
/// One step: structural marks are carried out; transforms moved by game code since the last step
/// teleport their bodies and static colliders; kinematic moves become velocities and the forces of
/// the step become velocity changes; the simulator steps; every awake body writes its pose to its
/// transform; then contacts are compared with the last step and raised: all ends, then all
/// begins, then all stays (a stay is raised on every step a contact lasts, its first included).
/// </para>
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepper, IWorldSystem, IDisposable
{
    /// <summary>Two substeps of 0.01 s each at the default 0.02 s step; see docs/physics.md.</summary>
    public const int DefaultSubsteps = 2;

    public const int DefaultSolverIterations = 8;

    public const int DefaultRelaxationIterations = 4;

    private readonly World world;
    private readonly JWorld sim;
    private JWorld? triggerWorld;
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> statics = new();
    private readonly List<RigidBody> dirtyBodies = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly HashSet<object> dirtySet = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Collider> bodyShapes = new();
    private readonly uint[] layerCollisions = new uint[Layers.Count];
    private readonly ContactTracker contacts;
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<RigidBodyShape> buildBuffer = new();
    private readonly RayGrid rayGrid = new();
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int queryMask;
    private bool queryTriggers;
    private RigidBody? queryIgnore;
    private JBody? queryIgnoreBody;
    private JBody? queryLastStatic;
    private bool queryLastAccepted;
    private int nextId = 1;

    // Counts the changes of static colliders (added, removed, moved, reshaped): the ray grid files
    // them again when it changes.
    private int staticVersion;

    // Counts the structural flushes, where bodies and colliders join and leave the simulator: the
    // ray grid checks its list of the bodies' shapes again only after one.
    private int structureVersion;
    private int triggerCount;
    private bool dirty;
    private bool flushing;
    private bool disposed;

    private PhysicsWorld(World world)
    {
        this.world = world;
        sim = new JWorld
        {
            SubstepCount = DefaultSubsteps,
            SolverIterations = (DefaultSolverIterations, DefaultRelaxationIterations),
            // Gravity and forces are ours, given in every substep of the step they belong to: the
            // simulator's own would reach the bodies one step late.
            Gravity = JVector.Zero,
            // Contacts are solved in a sorted order, not in the order of the simulator's hashed
            // pair store (which .NET seeds anew in every process): a seeded race then repeats
            // bit for bit in any process, not only within one.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        sim.PreSubStep += ApplyForces;
        sim.BroadPhaseFilter = new ContactFilter(this);
        Array.Fill(layerCollisions, uint.MaxValue);
        contacts = new ContactTracker(this);
        StepLength = world.Clock.FixedDeltaTime;
    }

    /// <summary>The physics world of a world, made on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        if (world.Physics is PhysicsWorld existing)
        {
            return existing;
        }
        if (world.Physics is not null)
        {
            throw new InvalidOperationException($"World already steps another physics world ({world.Physics.GetType().Name}).");
        }
        var created = new PhysicsWorld(world);
        world.Physics = created;
        // As a system it is disposed with the world.
        world.AddSystem(created);
        return created;
    }

    /// <summary>The physics world of a world, or null when nothing made one yet.</summary>
    public static PhysicsWorld? Find(World world) => world.Physics as PhysicsWorld;

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            foreach (var b in bodies)
            {
                b.J!.SetActivationState(true);
            }
        }
    }

    /// <summary>Solver substeps per physics step.</summary>
    public int SubstepCount
    {
        get => sim.SubstepCount;
        set => sim.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Contact and constraint solver iterations per substep.</summary>
    public int SolverIterations
    {
        get => sim.SolverIterations.solver;
        set => sim.SolverIterations = (Math.Max(1, value), sim.SolverIterations.relaxation);
    }

    /// <summary>Velocity relaxation iterations per substep.</summary>
    public int RelaxationIterations
    {
        get => sim.SolverIterations.relaxation;
        set => sim.SolverIterations = (sim.SolverIterations.solver, Math.Max(0, value));
    }

    /// <summary>Lets bodies that have come to rest sleep until something touches or moves them.</summary>
    public bool AllowSleeping
    {
        get => sim.AllowDeactivation;
        set => sim.AllowDeactivation = value;
    }

    /// <summary>The length of the last physics step, seconds.</summary>
    public float StepLength { get; private set; }

    /// <summary>Physics steps taken so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Steps and ray casts counted (and timed, when asked) for profiles of the game.</summary>
    public PhysicsCosts Costs { get; } = new();

    /// <summary>Bodies in the simulation.</summary>
    public int BodyCount
    {
        get
        {
            Flush();
            return bodies.Count;
        }
    }

    /// <summary>Static colliders in the simulation.</summary>
    public int StaticColliderCount
    {
        get
        {
            Flush();
            return statics.Count;
        }
    }

    int IWorldSystem.Order => 0;

    /// <summary>Keeps the simulator's pair table sized to its pairs (<see cref="PairTable"/>); on unless a test compares.</summary>
    internal bool TrimsPairTable { get; set; } = true;

    internal Dictionary<ulong, Collider> BodyShapes => bodyShapes;

    internal List<RigidBody> Bodies => bodies;

    /// <summary>Trigger colliders in the simulation; with none, no step looks for trigger contacts.</summary>
    internal int TriggerCount => triggerCount;

    internal JWorld Simulator => sim;

    /// <summary>
    /// Whether a road triangle and a body's shape wholly off the triangle's plane skip the
    /// simulator's exact overlap test (see <see cref="ContactFilter"/>); off, every pair whose boxes
    /// overlap is tested, for comparing the two.
    /// </summary>
    internal bool SkipsClearTriangles { get; set; } = true;

    /// <summary>
    /// The world that holds the static triggers, never stepped, made when the first one comes: a
    /// static trigger only reports what enters it, so it need not sit in the simulator's tree,
    /// where every step's broad phase, every ray and every query would meet it (a put-back zone
    /// under a whole track spans 3 km and made the tree four times costlier). Bodies' shapes are
    /// looked up in it once a step for their trigger contacts; rays and overlaps that take
    /// triggers look in it too.
    /// </summary>
    internal JWorld? TriggerWorld => triggerWorld;

    internal List<IDynamicTreeProxy> Candidates => candidates;

    void IWorldSystem.BeginFrame(World w)
    {
    }

    void IWorldSystem.EndFrame(World w)
    {
    }

    /// <summary>Whether objects on these two layers collide and touch triggers.</summary>
    public bool LayersCollide(int a, int b) =>
        a is >= 0 and < Layers.Count && b is >= 0 and < Layers.Count && (layerCollisions[a] & (1u << b)) != 0;

    /// <summary>Makes two layers pass through each other (or collide again); applies to contacts and triggers, not to ray casts.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or >= Layers.Count || b is < 0 or >= Layers.Count)
        {
            Log.Error($"Layer collision {a} / {b}: layers run from 0 to {Layers.Count - 1}.");
            return;
        }
        if (ignore)
        {
            layerCollisions[a] &= ~(1u << b);
            layerCollisions[b] &= ~(1u << a);
        }
        else
        {
            layerCollisions[a] |= 1u << b;
            layerCollisions[b] |= 1u << a;
        }
        foreach (var body in bodies)
        {
            body.J!.SetActivationState(true);
        }
    }

    /// <summary>Advances the simulation one step and raises the contact callbacks of the step.</summary>
    public void Step(float seconds)
    {
        if (disposed || seconds <= 0f)
        {
            return;
        }
        if (MathF.Abs(seconds - StepLength) > 1e-7f)
        {
            StepLength = seconds;
            foreach (var b in bodies)
            {
                b.ApplyDamping(seconds);
            }
        }
        var started = Costs.BeginStep();
        Flush();
        SyncFromTransforms();
        Flush();
        PrepareMotion(seconds);
        if (TrimsPairTable)
        {
            PairTable.Trim(sim.DynamicTree);
        }
        Costs.EndPart(PhysicsCosts.StepPart.Prepare);
        sim.Step(seconds, multiThread: false);
        Costs.EndPart(PhysicsCosts.StepPart.Simulator);
        FinishMotion();
        Costs.EndPart(PhysicsCosts.StepPart.WriteBack);
        StepCount++;
        contacts.Collect(StepCount, Costs);
        Costs.EndStep(started);
        contacts.Dispatch();
    }

    /// <summary>Teleports bodies and static colliders whose transforms game code moved since the last step.</summary>
    public void SyncTransforms()
    {
        Flush();
        SyncFromTransforms();
        Flush();
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The nearest collider on the ray within the distance, among the layers of the mask;
    /// triggers only when asked. A ray that starts inside a collider does not hit that collider.
    /// Mesh triangles are hit only from their front side.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers, null);

    /// <summary>A ray cast that passes through every collider of one body (a car feeling ahead past its own bumpers).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers, RigidBody? ignoreBody)
    {
        hit = default;
        if (!Prepare(ref direction, maxDistance))
        {
            return false;
        }
        BeginQuery(layerMask, includeTriggers, ignoreBody);
        var started = Costs.BeginRay();
        try
        {
            return CastNearest(origin, direction, out hit, maxDistance);
        }
        finally
        {
            queryIgnore = null;
            queryIgnoreBody = null;
            queryLastStatic = null;
            Costs.EndRay(started);
        }
    }

    private bool CastNearest(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var o = origin.ToJ();
        var d = direction.ToJ();
        if (float.IsPositiveInfinity(maxDistance))
        {
            found = TreeRayCast.Cast(sim.DynamicTree, this, o, d, float.MaxValue, out proxy, out normal, out lambda);
        }
        else if (maxDistance > RayGrid.MaxLength || !rayGrid.Cast(sim.DynamicTree, staticVersion, structureVersion, this, o, d, maxDistance, out found, out proxy, out normal, out lambda))
        {
            // A long ray, or one the grid cannot decide, walks the tree.
            found = TreeRayCast.Cast(sim.DynamicTree, this, o, d, maxDistance, out proxy, out normal, out lambda);
        }
        if (queryTriggers && triggerWorld is not null
            && TreeRayCast.Cast(triggerWorld.DynamicTree, this, o, d, found ? lambda : maxDistance, out var triggerProxy, out var triggerNormal, out var triggerLambda)
            && (!found || triggerLambda < lambda))
        {
            found = true;
            proxy = triggerProxy;
            normal = triggerNormal;
            lambda = triggerLambda;
        }
        if (!found || proxy is null || ColliderOf(proxy) is not { } collider)
        {
            return false;
        }
        hit = new RaycastHit(collider, lambda, origin + direction * lambda, Vector3.Normalize(normal.ToNumerics()));
        return true;
    }

    /// <summary>Every collider on the ray (its nearest point each), nearest first; same rules as <see cref="Raycast"/>.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers)
    {
        if (!Prepare(ref direction, maxDistance))
        {
            return [];
        }
        var started = Costs.BeginRay();
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        candidates.Clear();
        sim.DynamicTree.Query(candidates, origin.ToJ(), direction.ToJ());
        if (includeTriggers)
        {
            triggerWorld?.DynamicTree.Query(candidates, origin.ToJ(), direction.ToJ());
        }
        var best = new Dictionary<Collider, RaycastHit>();
        var o = origin.ToJ();
        var d = direction.ToJ();
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } collider || !AcceptsQuery(collider))
            {
                continue;
            }
            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda >= maxDistance)
            {
                continue;
            }
            if (normal.X == 0f && normal.Y == 0f && normal.Z == 0f)
            {
                continue;
            }
            if (!best.TryGetValue(collider, out var known) || lambda < known.Distance)
            {
                best[collider] = new RaycastHit(collider, lambda, origin + direction * lambda, Vector3.Normalize(normal.ToNumerics()));
            }
        }
        var hits = best.Values.ToArray();
        Array.Sort(hits, static (a, b) => a.Distance.CompareTo(b.Distance));
        Costs.EndRay(started);
        return hits;
    }

    /// <summary>Every collider that a box (centre, half extents, rotation) touches, among the layers of the mask.</summary>
    public void OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, bool includeTriggers, List<Collider> results)
    {
        var he = new Vector3(MathF.Abs(halfExtents.X), MathF.Abs(halfExtents.Y), MathF.Abs(halfExtents.Z));
        var box = SupportPrimitives.CreateBox(he.ToJ());
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var reach = new Vector3(
            MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
            MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
            MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
        Overlap(box, center, rotation, reach, layerMask, includeTriggers, results);
    }

    /// <summary>Every collider that a sphere touches, among the layers of the mask.</summary>
    public void OverlapSphere(Vector3 center, float radius, int layerMask, bool includeTriggers, List<Collider> results)
    {
        var sphere = SupportPrimitives.CreateSphere(MathF.Abs(radius));
        Overlap(sphere, center, Quaternion.Identity, new Vector3(MathF.Abs(radius)), layerMask, includeTriggers, results);
    }

    private void Overlap<T>(T support, Vector3 center, Quaternion rotation, Vector3 reach, int layerMask, bool includeTriggers, List<Collider> results)
        where T : ISupportMappable
    {
        results.Clear();
        Flush();
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        candidates.Clear();
        var aabb = new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ());
        sim.DynamicTree.Query(candidates, aabb);
        if (includeTriggers)
        {
            triggerWorld?.DynamicTree.Query(candidates, aabb);
        }
        var q = Quaternion.Normalize(rotation).ToJ();
        var p = center.ToJ();
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } host || ColliderOf(shape) is not { } collider || !AcceptsQuery(collider))
            {
                continue;
            }
            if (results.Contains(collider))
            {
                continue;
            }
            if (NarrowPhase.Overlap(support, shape, q, host.Orientation, p, host.Position))
            {
                results.Add(collider);
            }
        }
    }

    private bool Prepare(ref Vector3 direction, float maxDistance)
    {
        Flush();
        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f))
        {
            return false;
        }
        direction /= length;
        return true;
    }

    private void BeginQuery(int layerMask, bool includeTriggers, RigidBody? ignoreBody)
    {
        queryMask = layerMask;
        queryTriggers = includeTriggers;
        queryIgnore = ignoreBody;
        queryIgnoreBody = ignoreBody?.J;
        queryLastStatic = null;
    }

    /// <summary>
    /// Whether a ray tests a shape the tree meets: not the ignored body's, and its collider answers
    /// the query. The body a ray passes through is told apart by the shape's own body before
    /// anything is looked up (a car's wheel and feeler rays start among a dozen shapes of its own
    /// car), and a static body's answer is kept for the rest of the cast: every shape of it is one
    /// collider's.
    /// </summary>
    internal bool AcceptsRayCandidate(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body || body == queryIgnoreBody)
        {
            return false;
        }
        if (body == queryLastStatic)
        {
            return queryLastAccepted;
        }
        if (body.Tag is not BodyLink link)
        {
            return false;
        }
        if (link.Single is { } single)
        {
            queryLastStatic = body;
            queryLastAccepted = AcceptsQuery(single);
            return queryLastAccepted;
        }
        return bodyShapes.GetValueOrDefault(shape.ShapeId) is { } c && AcceptsQuery(c);
    }

    private bool AcceptsQuery(Collider c) =>
        (queryTriggers || !c.IsTrigger) && (queryMask & (1 << (c.SceneObject.Layer & 31))) != 0 && (queryIgnore is null || c.Owner != queryIgnore);

    // ---------------------------------------------------------------- bookkeeping

    internal static Collider? ColliderOf(IDynamicTreeProxy proxy, Dictionary<ulong, Collider> shapes)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not BodyLink link)
        {
            return null;
        }
        return link.Single ?? shapes.GetValueOrDefault(shape.ShapeId);
    }

    internal Collider? ColliderOf(IDynamicTreeProxy proxy) => ColliderOf(proxy, bodyShapes);

    internal void MarkDirty() => dirty = true;

    internal void RecountTrigger(Collider c)
    {
        var counted = c.IsTrigger && c.Shapes.Count > 0;
        if (counted != c.CountedAsTrigger)
        {
            c.CountedAsTrigger = counted;
            triggerCount += counted ? 1 : -1;
        }
    }

    internal void MarkCollider(Collider collider)
    {
        if (collider.Registry is null)
        {
            collider.Registry = this;
            collider.PhysicsId = nextId++;
        }
        if (dirtySet.Add(collider))
        {
            dirtyColliders.Add(collider);
        }
        dirty = true;
    }

    internal void MarkShapeChanged(Collider collider)
    {
        collider.ShapeDirty = true;
        MarkCollider(collider);
    }

    internal void MarkBody(RigidBody body)
    {
        body.Registry ??= this;
        if (dirtySet.Add(body))
        {
            dirtyBodies.Add(body);
        }
        dirty = true;
    }

    /// <summary>Carries out the pending structural changes; cheap when there are none.</summary>
    internal void Flush()
    {
        if (!dirty || flushing || disposed)
        {
            return;
        }
        flushing = true;
        structureVersion++;
        try
        {
            while (dirty)
            {
                dirty = false;
                while (dirtyBodies.Count > 0 || dirtyColliders.Count > 0)
                {
                    var bodyBatch = dirtyBodies.ToArray();
                    dirtyBodies.Clear();
                    foreach (var b in bodyBatch)
                    {
                        dirtySet.Remove(b);
                        UpdateBody(b);
                    }
                    var colliderBatch = dirtyColliders.ToArray();
                    dirtyColliders.Clear();
                    foreach (var c in colliderBatch)
                    {
                        dirtySet.Remove(c);
                        UpdateCollider(c);
                    }
                }
                foreach (var b in bodies)
                {
                    if (b.ShapesDirty)
                    {
                        RebuildBody(b);
                    }
                }
            }
        }
        finally
        {
            flushing = false;
        }
    }

    private void UpdateBody(RigidBody b)
    {
        var wanted = b.IsActiveAndEnabled;
        if (wanted && b.J is null)
        {
            var jb = sim.CreateRigidBody();
            jb.Tag = BodyLink.ForBody(b);
            b.Configure(jb, StepLength);
            b.AppliedCenterOfMass = Vector3.Zero;
            var t = b.Transform;
            jb.Orientation = t.Rotation.ToJ();
            jb.Position = t.Position.ToJ();
            b.PoseSignature = Signature(t, null, out _);
            var (linear, angular) = b.TakePendingVelocity();
            jb.Velocity = linear.ToJ();
            jb.AngularVelocity = angular.ToJ();
            bodies.Add(b);
            b.ShapesDirty = true;
            // Colliders that woke before this body and lie under it come over now.
            foreach (var c in b.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                MarkCollider(c);
            }
        }
        else if (!wanted && b.J is not null)
        {
            var jb = b.J;
            b.KeepVelocity(jb.Velocity.ToNumerics(), jb.AngularVelocity.ToNumerics());
            foreach (var c in b.Attached.ToArray())
            {
                Detach(c);
                MarkCollider(c);
            }
            sim.Remove(jb);
            b.J = null;
            b.ClearPending();
            bodies.Remove(b);
        }
    }

    private void UpdateCollider(Collider c)
    {
        RigidBody? owner = null;
        var wantStatic = false;
        if (c.IsActiveAndEnabled)
        {
            var body = c.SceneObject.GetComponentInParent<RigidBody>();
            if (body is null)
            {
                wantStatic = true;
            }
            else if (body.J is not null)
            {
                if (c.StaticOnly)
                {
                    Log.Warning($"{c} lies under the rigid body of '{body.Name}': meshes collide only as static geometry, so it takes no part.");
                }
                else
                {
                    owner = body;
                }
            }
        }
        // A static trigger lives in the trigger world, a solid in the simulator's.
        var home = wantStatic && c.IsTrigger ? triggerWorld ??= new JWorld() : sim;
        var unchanged = owner is not null ? c.Owner == owner : wantStatic ? c.StaticBody?.World == home : c.Owner is null && c.StaticBody is null;
        if (unchanged)
        {
            if (c.ShapeDirty)
            {
                c.ShapeDirty = false;
                if (owner is not null)
                {
                    owner.ShapesDirty = true;
                }
                else if (wantStatic)
                {
                    RebuildStatic(c);
                }
            }
            return;
        }
        Detach(c);
        c.ShapeDirty = false;
        if (owner is not null)
        {
            c.Owner = owner;
            owner.Attached.Add(c);
            owner.ShapesDirty = true;
        }
        else if (wantStatic)
        {
            var jb = home.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            jb.Tag = BodyLink.ForStatic(c);
            c.StaticBody = jb;
            PlaceStatic(c);
            RebuildStatic(c);
            statics.Add(c);
        }
    }

    /// <summary>Takes a collider's shapes out of the simulation, wherever they are.</summary>
    private void Detach(Collider c)
    {
        if (c.Owner is { } owner)
        {
            foreach (var s in c.Shapes)
            {
                bodyShapes.Remove(s.ShapeId);
                if (s.RigidBody is not null)
                {
                    owner.J?.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                }
            }
            owner.Attached.Remove(c);
            owner.ShapesDirty = owner.J is not null;
            c.Owner = null;
        }
        if (c.StaticBody is { } jb)
        {
            staticVersion++;
            jb.World.Remove(jb);
            c.StaticBody = null;
            statics.Remove(c);
        }
        c.Shapes.Clear();
        RecountTrigger(c);
    }

    private void PlaceStatic(Collider c)
    {
        staticVersion++;
        var t = c.Transform;
        var jb = c.StaticBody!;
        jb.Position = t.Position.ToJ();
        jb.Orientation = t.Rotation.ToJ();
        c.PoseSignature = Signature(t, null, out _);
        RestStaticProxies(c);
    }

    private void RebuildStatic(Collider c)
    {
        staticVersion++;
        var jb = c.StaticBody!;
        if (jb.Shapes.Count > 0)
        {
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        var scale = c.Transform.LossyScale;
        c.BuildShapes(Quaternion.Identity, Vector3.Zero, scale, wrap: false, c.Shapes);
        c.BuiltScale = scale;
        if (c.Shapes.Count > 0)
        {
            jb.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            RestStaticProxies(c);
        }
        RecountTrigger(c);
    }

    /// <summary>
    /// Static shapes never move by themselves, so the broad phase need not refresh their bounds each
    /// step; left active (as they stay while sleeping is off) a 20,000-triangle track costs over a
    /// millisecond a step. Moving the body refreshes them.
    /// </summary>
    private static void RestStaticProxies(Collider c)
    {
        var tree = c.StaticBody!.World.DynamicTree;
        if (c.Shapes.Count == 0 || !tree.IsActive(c.Shapes[0]))
        {
            return;
        }
        foreach (var s in c.Shapes)
        {
            tree.DeactivateProxy(s);
        }
    }

    /// <summary>Builds every shape of a body in its frame, finds the centre of mass, and sets mass and inertia.</summary>
    private void RebuildBody(RigidBody b)
    {
        b.ShapesDirty = false;
        var jb = b.J!;
        var rotation = jb.Orientation.ToNumerics();
        var origin = b.ObjectPosition();
        foreach (var s in jb.Shapes.ToArray())
        {
            bodyShapes.Remove(s.ShapeId);
        }
        if (jb.Shapes.Count > 0)
        {
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        var bodyTransform = b.Transform;
        var inverse = Quaternion.Inverse(bodyTransform.Rotation);
        var bodyPosition = bodyTransform.Position;
        buildBuffer.Clear();
        foreach (var c in b.Attached)
        {
            c.Shapes.Clear();
            var t = c.Transform;
            var relRotation = Quaternion.Normalize(inverse * t.Rotation);
            var relPosition = Vector3.Transform(t.Position - bodyPosition, inverse);
            c.BuildShapes(relRotation, relPosition, t.LossyScale, wrap: true, c.Shapes);
            c.PoseSignature = Signature(t, bodyTransform, out _);
            foreach (var s in c.Shapes)
            {
                bodyShapes[s.ShapeId] = c;
                buildBuffer.Add(s);
            }
            RecountTrigger(c);
        }
        b.BuiltScale = bodyTransform.LossyScale;
        var com = b.UsesAutomaticCenterOfMass ? Centroid(buildBuffer) : b.RequestedCenterOfMass;
        foreach (var s in buildBuffer)
        {
            var placed = (TransformedShape)s;
            placed.Translation -= com.ToJ();
        }
        if (buildBuffer.Count > 0)
        {
            jb.AddShapes(buildBuffer, MassInertiaUpdateMode.Preserve);
        }
        jb.SetMassInertia(b.Mass);
        ShiftCenter(b, com, origin, rotation);
        buildBuffer.Clear();
    }

    /// <summary>Moves the centre of mass of a body, keeping its shapes where they are in the world.</summary>
    internal void MoveCenterOfMass(RigidBody b, Vector3 com)
    {
        Flush();
        var jb = b.J!;
        var delta = com - b.AppliedCenterOfMass;
        if (delta.LengthSquared() < 1e-14f)
        {
            return;
        }
        var origin = b.ObjectPosition();
        foreach (var s in jb.Shapes)
        {
            var placed = (TransformedShape)s;
            placed.Translation -= delta.ToJ();
        }
        jb.SetMassInertia(b.Mass);
        ShiftCenter(b, com, origin, jb.Orientation.ToNumerics());
    }

    private static void ShiftCenter(RigidBody b, Vector3 com, Vector3 origin, Quaternion rotation)
    {
        var jb = b.J!;
        var oldCenter = jb.Position.ToNumerics();
        var newCenter = origin + Vector3.Transform(com, rotation);
        b.AppliedCenterOfMass = com;
        var w = jb.AngularVelocity.ToNumerics();
        // The new centre moves with the body's spin around the old one.
        var v = jb.Velocity.ToNumerics() + Vector3.Cross(w, newCenter - oldCenter);
        jb.Position = newCenter.ToJ();
        if (b.IsKinematic)
        {
            return;
        }
        jb.Velocity = v.ToJ();
    }

    private static Vector3 Centroid(List<RigidBodyShape> shapes)
    {
        var sum = Vector3.Zero;
        var total = 0f;
        foreach (var s in shapes)
        {
            s.CalculateMassInertia(out _, out var com, out var mass);
            sum += com.ToNumerics() * mass;
            total += mass;
        }
        return total > 1e-12f ? sum / total : Vector3.Zero;
    }

    internal static void ApplyMotionType(RigidBody b)
    {
        var jb = b.J!;
        if (b.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            jb.SetMassInertia(b.Mass);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        jb.SetActivationState(true);
    }

    /// <summary>
    /// After a body's pose was written into its data: its shapes' bounds follow, and a shape that
    /// has left the margin the broad phase keeps round it is put back in the tree.
    /// </summary>
    internal void RefreshBroadPhase(JBody jb)
    {
        var tree = sim.DynamicTree;
        foreach (var shape in jb.Shapes)
        {
            shape.UpdateWorldBoundingBox();
            if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox))
            {
                tree.Update(shape);
            }
        }
    }

    internal static void TeleportFromTransform(RigidBody b)
    {
        if (b.J is not { } jb)
        {
            return;
        }
        var t = b.Transform;
        var rotation = t.Rotation;
        var orientation = rotation.ToJ();
        var position = (t.Position + Vector3.Transform(b.AppliedCenterOfMass, rotation)).ToJ();
        if (!Same(jb.Orientation, orientation) || jb.Position != position)
        {
            // Each of the simulator's pose setters refits the body (its world inertia from the
            // orientation in its data, its contacts forgotten, every shape put back in the broad
            // phase, the body woken): a body that drove on and turned would be refitted twice.
            // The orientation goes into the body's data and the position setter refits once.
            jb.Data.Orientation = orientation;
            jb.Position = position;
        }
        b.PoseSignature = Signature(t, null, out _);
        b.MoveTargetPosition = null;
        b.MoveTargetRotation = null;
    }

    // ---------------------------------------------------------------- the step

    private void SyncFromTransforms()
    {
        foreach (var b in bodies)
        {
            var t = b.Transform;
            if (Signature(t, null, out _) != b.PoseSignature)
            {
                TeleportFromTransform(b);
                if (t.LossyScale != b.BuiltScale)
                {
                    b.ShapesDirty = true;
                    dirty = true;
                }
            }
            foreach (var c in b.Attached)
            {
                var signature = Signature(c.Transform, t, out var reached);
                if (!reached)
                {
                    // Moved out from under its body.
                    MarkCollider(c);
                }
                else if (signature != c.PoseSignature)
                {
                    b.ShapesDirty = true;
                    dirty = true;
                }
            }
        }
        foreach (var c in statics)
        {
            var t = c.Transform;
            if (Signature(t, null, out _) == c.PoseSignature)
            {
                continue;
            }
            PlaceStatic(c);
            if (t.LossyScale != c.BuiltScale)
            {
                c.ShapeDirty = true;
            }
            // A moved static collider may now lie under a body.
            MarkCollider(c);
        }
    }

    private void PrepareMotion(float h)
    {
        foreach (var b in bodies)
        {
            var jb = b.J!;
            if (b.IsKinematic)
            {
                if (b.MoveTargetPosition is not null || b.MoveTargetRotation is not null)
                {
                    var current = jb.Orientation.ToNumerics();
                    var targetRotation = b.MoveTargetRotation ?? current;
                    var targetOrigin = b.MoveTargetPosition ?? b.ObjectPosition();
                    var targetCenter = targetOrigin + Vector3.Transform(b.AppliedCenterOfMass, targetRotation);
                    jb.Velocity = ((targetCenter - jb.Position.ToNumerics()) / h).ToJ();
                    jb.AngularVelocity = (AngularStep(current, targetRotation) / h).ToJ();
                    jb.SetActivationState(true);
                }
                else if (!IsZero(jb.Velocity) || !IsZero(jb.AngularVelocity))
                {
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                }
            }
            else if (b.HasPendingForces)
            {
                jb.SetActivationState(true);
            }
            if (!b.IsKinematic)
            {
                LimitSpin(b);
            }
            b.PreStepVelocity = jb.Velocity.ToNumerics();
            b.PreStepAngularVelocity = jb.AngularVelocity.ToNumerics();
        }
    }

    /// <summary>
    /// Gives every awake dynamic body its gravity and the forces of the step, a substep's share at a
    /// time. The velocities are written to the body's data: the velocity properties would count as a
    /// nudge from outside and keep a resting body from ever falling asleep.
    /// </summary>
    private void ApplyForces(Jitter2.TimeStep timeStep)
    {
        var dt = timeStep.SubstepDt;
        foreach (var b in bodies)
        {
            var jb = b.J!;
            if (b.IsKinematic || !jb.IsActive)
            {
                continue;
            }
            ref var data = ref jb.Data;
            var inverseMass = data.InverseMassVector.ToNumerics();
            // Axes the body may not move along have no inverse mass; gravity skips them too.
            var free = new Vector3(inverseMass.X > 0f ? 1f : 0f, inverseMass.Y > 0f ? 1f : 0f, inverseMass.Z > 0f ? 1f : 0f);
            var accelerationFree = b.PendingAcceleration + (b.UseGravity ? gravity : Vector3.Zero);
            var dv = (b.PendingForce * inverseMass + accelerationFree * free) * dt;
            if (dv != Vector3.Zero)
            {
                data.Velocity = (data.Velocity.ToNumerics() + dv).ToJ();
            }
            if (b.PendingTorque != Vector3.Zero || b.PendingAngularAcceleration != Vector3.Zero)
            {
                var inertia = data.InverseInertiaWorld;
                var fromTorque = JVector.Transform(b.PendingTorque.ToJ(), inertia).ToNumerics();
                var c = b.Constraints;
                var turn = b.PendingAngularAcceleration * new Vector3(
                    c.HasFlag(RigidBodyConstraints.FreezeRotationX) ? 0f : 1f,
                    c.HasFlag(RigidBodyConstraints.FreezeRotationY) ? 0f : 1f,
                    c.HasFlag(RigidBodyConstraints.FreezeRotationZ) ? 0f : 1f);
                data.AngularVelocity = (data.AngularVelocity.ToNumerics() + (fromTorque + turn) * dt).ToJ();
            }
        }
    }

    private void FinishMotion()
    {
        foreach (var b in bodies)
        {
            var jb = b.J!;
            b.PendingForce = Vector3.Zero;
            b.PendingAcceleration = Vector3.Zero;
            b.PendingTorque = Vector3.Zero;
            b.PendingAngularAcceleration = Vector3.Zero;
            if (b.IsKinematic && (b.MoveTargetPosition is not null || b.MoveTargetRotation is not null))
            {
                var targetRotation = b.MoveTargetRotation ?? jb.Orientation.ToNumerics();
                var targetOrigin = b.MoveTargetPosition ?? b.ObjectPosition();
                var targetCenter = targetOrigin + Vector3.Transform(b.AppliedCenterOfMass, targetRotation);
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                // Land exactly on the target: integration leaves a rounding error.
                if (Vector3.DistanceSquared(jb.Position.ToNumerics(), targetCenter) > 1e-10f)
                {
                    jb.Position = targetCenter.ToJ();
                }
                if (MathF.Abs(Quaternion.Dot(jb.Orientation.ToNumerics(), targetRotation)) < 0.9999999f)
                {
                    jb.Orientation = targetRotation.ToJ();
                }
                b.MoveTargetPosition = null;
                b.MoveTargetRotation = null;
                WriteTransform(b);
                continue;
            }
            if (jb.IsActive)
            {
                if (!b.IsKinematic)
                {
                    LimitSpin(b);
                }
                WriteTransform(b);
            }
        }
    }

    private static void LimitSpin(RigidBody b)
    {
        var jb = b.J!;
        var w = jb.AngularVelocity.ToNumerics();
        var limit = b.MaxAngularVelocity;
        if (w.LengthSquared() > limit * limit)
        {
            jb.AngularVelocity = (w * (limit / w.Length())).ToJ();
        }
    }

    private static void WriteTransform(RigidBody b)
    {
        var jb = b.J!;
        var t = b.Transform;
        var rotation = jb.Orientation.ToNumerics();
        var origin = jb.Position.ToNumerics() - Vector3.Transform(b.AppliedCenterOfMass, rotation);
        t.Position = origin;
        t.Rotation = rotation;
        b.PoseSignature = Signature(t, null, out _);
    }

    /// <summary>The rotation vector (axis × angle) that turns one orientation into another along the short way.</summary>
    private static Vector3 AngularStep(Quaternion from, Quaternion to)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f)
        {
            delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        }
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        var sin = axis.Length();
        if (sin < 1e-9f)
        {
            return Vector3.Zero;
        }
        var angle = 2f * MathF.Atan2(sin, delta.W);
        return axis / sin * angle;
    }

    private static bool IsZero(JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;

    private static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    /// <summary>
    /// A value that changes whenever the world pose of a transform may have changed: its change
    /// stamp and those of its ancestors (up to, not including, <paramref name="stopAt"/>), mixed
    /// with who they are, so that reparenting shows too.
    /// </summary>
    internal static long Signature(Transform t, Transform? stopAt, out bool reached)
    {
        long h = 1469598103934665603L;
        reached = stopAt is null;
        for (var x = t; x is not null; x = x.Parent)
        {
            if (x == stopAt)
            {
                reached = true;
                break;
            }
            h = (h ^ RuntimeHelpers.GetHashCode(x)) * 1099511628211L;
            h = (h ^ x.ChangeStamp) * 1099511628211L;
        }
        return h;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        sim.Dispose();
        triggerWorld?.Dispose();
    }

    /// <summary>Keeps triggers out of the solver and applies the layer collision matrix.</summary>
    /// <summary>
    /// The simulator asks this of every pair of shapes whose boxes overlap in a step, right before
    /// its exact overlap test (and of the pairs a sweeping body meets). Besides the colliders' own
    /// rules it turns away, for that test, a road triangle and a body's shape that lies wholly on
    /// one side of the triangle's plane, more than a centimetre off it: the exact test finds no
    /// overlap there either, so the step is the same, without the test. A car body and its
    /// bumpers riding over the road triangles round them are most of a race's pairs. Pairs with a
    /// body that sweeps (continuous collision) keep the test.
    /// </summary>
    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (owner.SkipsClearTriangles && ((proxyA is MeshTriangle ta && proxyB is RigidBodyShape sb && OffPlane(ta, sb))
                || (proxyB is MeshTriangle tb && proxyA is RigidBodyShape sa && OffPlane(tb, sa))))
            {
                return false;
            }
            var a = owner.ColliderOf(proxyA);
            var b = owner.ColliderOf(proxyB);
            if (a is null || b is null)
            {
                return true;
            }
            if (a.IsTrigger || b.IsTrigger)
            {
                return false;
            }
            return owner.LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer);
        }

        /// <summary>Whether a body's shape, of a body without continuous collision, lies wholly off a static triangle's plane.</summary>
        private static bool OffPlane(MeshTriangle triangle, RigidBodyShape shape) =>
            shape is not MeshTriangle && shape.RigidBody is { EnableCcd: false } && triangle.RigidBody is { EnableCcd: false } && TriangleClearance.Clear(triangle, shape);
    }
}
