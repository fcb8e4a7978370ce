using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace PemberDash.Engine.Physics;

/// <summary>
/// Makes its object a simulated body: it carries the colliders on its object and below it
/// (the nearest body above a collider owns it). The object's transform and the body stay in step
/// both ways: after each physics step the transform takes the body's pose, and before each step a
/// transform moved by game code teleports the body there. Velocities are in the world frame, the
/// angular one in radians per second. A kinematic body ignores forces and keeps still unless it is
/// moved (<see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform), pushes dynamic
/// bodies and still touches triggers.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private float mass = 1f;
    private Vector3 centerOfMass;
    private bool automaticCenterOfMass = true;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidBodyConstraints constraints;
    private bool continuousCollision;
    private float friction = 0.5f;
    private float bounciness;
    private float maxAngularVelocity = 7f;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 1e-6f);
            Sync();
            J?.SetMassInertia(mass);
        }
    }

    /// <summary>
    /// The centre of mass in the object's local frame (rotated with it, not scaled). Until it is
    /// set it follows the middle of the colliders; it can be set at any time, also every step.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            Sync();
            return J is null ? centerOfMass : AppliedCenterOfMass;
        }
        set
        {
            automaticCenterOfMass = false;
            centerOfMass = value;
            Sync();
            if (J is not null)
            {
                Registry!.MoveCenterOfMass(this, value);
            }
        }
    }

    /// <summary>True while the centre of mass follows the colliders.</summary>
    public bool AutomaticCenterOfMass => automaticCenterOfMass;

    public Vector3 WorldCenterOfMass
    {
        get
        {
            Sync();
            return J is null ? Transform.TransformPoint(centerOfMass) : J.Position.ToNumerics();
        }
    }

    /// <summary>Velocity of the centre of mass, m/s, world frame. Setting it on a kinematic body does nothing.</summary>
    public Vector3 Velocity
    {
        get
        {
            Sync();
            return J is null ? pendingVelocity : J.Velocity.ToNumerics();
        }
        set
        {
            Sync();
            if (isKinematic)
            {
                return;
            }
            if (J is null)
            {
                pendingVelocity = value;
                return;
            }
            J.Velocity = value.ToJ();
            if (value != Vector3.Zero)
            {
                J.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity, rad/s, world frame: the axis is the direction, the speed the length.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            Sync();
            return J is null ? pendingAngularVelocity : J.AngularVelocity.ToNumerics();
        }
        set
        {
            Sync();
            if (isKinematic)
            {
                return;
            }
            if (J is null)
            {
                pendingAngularVelocity = value;
                return;
            }
            J.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero)
            {
                J.SetActivationState(true);
            }
        }
    }

    /// <summary>Linear drag per second: each step the velocity is divided by (1 + drag × step).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            J?.SetActivationState(true);
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }
            isKinematic = value;
            Sync();
            ClearPending();
            if (J is not null)
            {
                PhysicsWorld.ApplyMotionType(this);
            }
        }
    }

    /// <summary>Motions held still, about and along the world axes.</summary>
    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (J is not null)
            {
                J.AllowedMotion = AllowedMotion(value);
            }
        }
    }

    /// <summary>Sweeps the body between steps so that fast bodies do not pass through thin geometry; costs more.</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            if (J is not null)
            {
                J.EnableCcd = value;
            }
        }
    }

    /// <summary>Friction coefficient of this body's contacts (0 slides freely).</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0f, value);
            if (J is not null)
            {
                J.Friction = friction;
            }
        }
    }

    /// <summary>Bounce of this body's contacts, 0 (none) to 1 (elastic).</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = Math.Clamp(value, 0f, 1f);
            if (J is not null)
            {
                J.Restitution = bounciness;
            }
        }
    }

    /// <summary>
    /// The fastest the body may spin, rad/s (7 unless changed): a light body struck off its centre
    /// would otherwise whirl far faster than anything in a race looks right at. Applied at every step.
    /// </summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = MathF.Max(0f, value);
    }

    /// <summary>The object's position as simulated; setting it teleports the body and its transform.</summary>
    public Vector3 Position
    {
        get
        {
            Sync();
            return J is null ? Transform.Position : ObjectPosition();
        }
        set
        {
            Sync();
            Transform.Position = value;
            if (Registry is not null)
            {
                PhysicsWorld.TeleportFromTransform(this);
            }
        }
    }

    /// <summary>The object's rotation as simulated; setting it teleports the body and its transform.</summary>
    public Quaternion Rotation
    {
        get
        {
            Sync();
            return J is null ? Transform.Rotation : J.Orientation.ToNumerics();
        }
        set
        {
            Sync();
            Transform.Rotation = value;
            if (Registry is not null)
            {
                PhysicsWorld.TeleportFromTransform(this);
            }
        }
    }

    /// <summary>True while the simulation lets this body rest without moving it.</summary>
    public bool IsSleeping
    {
        get
        {
            Sync();
            return J is not null && !J.IsActive;
        }
    }

    /// <summary>The colliders that make up this body.</summary>
    public IReadOnlyList<Collider> Colliders
    {
        get
        {
            Sync();
            return Attached;
        }
    }

    internal PhysicsWorld? Registry { get; set; }

    internal JBody? J { get; set; }

    internal List<Collider> Attached { get; } = new();

    internal bool ShapesDirty { get; set; }

    internal long PoseSignature { get; set; }

    internal Vector3 AppliedCenterOfMass { get; set; }

    internal Vector3 BuiltScale { get; set; }

    internal Vector3 PendingForce { get; set; }

    internal Vector3 PendingAcceleration { get; set; }

    internal Vector3 PendingTorque { get; set; }

    internal Vector3 PendingAngularAcceleration { get; set; }

    internal Vector3? MoveTargetPosition { get; set; }

    internal Quaternion? MoveTargetRotation { get; set; }

    internal Vector3 PreStepVelocity { get; set; }

    internal Vector3 PreStepAngularVelocity { get; set; }

    internal Vector3 RequestedCenterOfMass => centerOfMass;

    internal bool HasPendingForces =>
        PendingForce != Vector3.Zero || PendingAcceleration != Vector3.Zero || PendingTorque != Vector3.Zero || PendingAngularAcceleration != Vector3.Zero;

    /// <summary>Adds a force through the centre of mass (world frame).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                J!.ApplyImpulse(force.ToJ());
                break;
            case ForceMode.VelocityChange:
                J!.Velocity = (J.Velocity.ToNumerics() + force).ToJ();
                J.SetActivationState(true);
                break;
        }
    }

    /// <summary>Adds a force given in the object's local frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a force at a world point: off the centre of mass it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force))
        {
            return;
        }
        var arm = position - J!.Position.ToNumerics();
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                PendingTorque += Vector3.Cross(arm, force);
                break;
            case ForceMode.Acceleration:
                // An acceleration at a point is the force that gives it to this mass there.
                PendingForce += force * mass;
                PendingTorque += Vector3.Cross(arm, force * mass);
                break;
            case ForceMode.Impulse:
                J.ApplyImpulse(force.ToJ(), position.ToJ());
                break;
            case ForceMode.VelocityChange:
                J.ApplyImpulse((force * mass).ToJ(), position.ToJ());
                break;
        }
    }

    /// <summary>Adds a torque about the centre of mass (world frame).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(torque))
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                break;
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                J!.AngularVelocity = (J.AngularVelocity.ToNumerics() + WorldInverseInertia(torque)).ToJ();
                J.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                J!.AngularVelocity = (J.AngularVelocity.ToNumerics() + torque).ToJ();
                J.SetActivationState(true);
                break;
        }
    }

    /// <summary>Adds a torque given in the object's local frame.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>
    /// Moves the body to a position. A kinematic body travels there during the next physics step
    /// (pushing what is in the way); a dynamic body is placed there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        Sync();
        if (J is null)
        {
            Transform.Position = position;
            return;
        }
        if (isKinematic)
        {
            MoveTargetPosition = position;
            return;
        }
        J.Position = (position + Vector3.Transform(AppliedCenterOfMass, J.Orientation.ToNumerics())).ToJ();
    }

    /// <summary>
    /// Turns the body to a rotation about the object's origin. A kinematic body turns during the
    /// next physics step; a dynamic body is turned at once and keeps its velocities.
    /// </summary>
    public void MoveRotation(Quaternion rotation)
    {
        Sync();
        rotation = Quaternion.Normalize(rotation);
        if (J is null)
        {
            Transform.Rotation = rotation;
            return;
        }
        if (isKinematic)
        {
            MoveTargetRotation = rotation;
            return;
        }
        var origin = ObjectPosition();
        if (constraints != RigidBodyConstraints.None)
        {
            J.Orientation = rotation.ToJ();
            J.Position = (origin + Vector3.Transform(AppliedCenterOfMass, rotation)).ToJ();
            return;
        }
        // A car is turned this way every step: the simulator's pose setters would each take the
        // body's shapes out of the broad phase and put them back, and forget its resting contacts,
        // twice a step. The pose goes straight into the body's data instead, and a shape is put
        // back only when it has left the margin the broad phase keeps round it (a large turn), as
        // the step itself would: ray casts meet the body where it now is either way.
        ref var data = ref J.Data;
        var q = rotation.ToJ();
        data.Orientation = q;
        data.Position = (origin + Vector3.Transform(AppliedCenterOfMass, rotation)).ToJ();
        var turned = JMatrix.CreateFromQuaternion(q);
        JSymmetricMatrix.Transform(J.InverseInertia, turned, out data.InverseInertiaWorld);
        Registry?.RefreshBroadPhase(J);
        if (!J.IsActive)
        {
            J.SetActivationState(true);
        }
    }

    /// <summary>The velocity of the body at a world point, including its spin.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        Sync();
        if (J is null)
        {
            return Vector3.Zero;
        }
        return J.Velocity.ToNumerics() + Vector3.Cross(J.AngularVelocity.ToNumerics(), worldPoint - J.Position.ToNumerics());
    }

    /// <summary>The velocity at a point given in the object's local frame.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Lets the centre of mass follow the colliders again.</summary>
    public void ResetCenterOfMass()
    {
        automaticCenterOfMass = true;
        Sync();
        if (J is not null)
        {
            ShapesDirty = true;
            Registry!.MarkDirty();
        }
    }

    public void WakeUp()
    {
        Sync();
        J?.SetActivationState(true);
    }

    public void Sleep()
    {
        Sync();
        J?.SetActivationState(false);
    }

    protected internal override void OnEnabled() => PhysicsWorld.Of(World).MarkBody(this);

    protected internal override void OnDisabled() => Registry?.MarkBody(this);

    protected internal override void OnDestroyed() => Registry?.MarkBody(this);

    /// <summary>Gives a freshly made simulator body this component's settings.</summary>
    internal void Configure(JBody body, float stepLength)
    {
        J = body;
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Gravity is given by the physics world, in step with the forces.
        body.AffectedByGravity = false;
        body.AllowedMotion = AllowedMotion(constraints);
        body.EnableCcd = continuousCollision;
        body.Friction = friction;
        body.Restitution = bounciness;
        ApplyDamping(stepLength);
    }

    /// <summary>Velocities to hand to a freshly made body, then forgotten.</summary>
    internal (Vector3 Linear, Vector3 Angular) TakePendingVelocity()
    {
        var result = (pendingVelocity, pendingAngularVelocity);
        pendingVelocity = Vector3.Zero;
        pendingAngularVelocity = Vector3.Zero;
        return result;
    }

    /// <summary>Keeps the velocity of a body that leaves the simulation, for when it comes back.</summary>
    internal void KeepVelocity(Vector3 linear, Vector3 angular)
    {
        pendingVelocity = isKinematic ? Vector3.Zero : linear;
        pendingAngularVelocity = isKinematic ? Vector3.Zero : angular;
    }

    internal void ApplyDamping() => ApplyDamping(Registry?.StepLength ?? 0.02f);

    internal void ApplyDamping(float stepLength)
    {
        if (J is null)
        {
            return;
        }
        // The simulator takes a fraction lost per step; drag is per second.
        var linear = drag * stepLength / (1f + drag * stepLength);
        var angular = angularDrag * stepLength / (1f + angularDrag * stepLength);
        J.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    internal void ClearPending()
    {
        PendingForce = Vector3.Zero;
        PendingAcceleration = Vector3.Zero;
        PendingTorque = Vector3.Zero;
        PendingAngularAcceleration = Vector3.Zero;
        MoveTargetPosition = null;
        MoveTargetRotation = null;
    }

    internal bool UsesAutomaticCenterOfMass => automaticCenterOfMass;

    /// <summary>Turns a world torque into the change of angular velocity it gives this body.</summary>
    internal Vector3 WorldInverseInertia(Vector3 torque)
    {
        var q = J!.Orientation;
        var local = JVector.Transform(torque.ToJ(), JQuaternion.Conjugate(q));
        var inverse = J.InverseInertia;
        var turned = JVector.Transform(local, inverse);
        return JVector.Transform(turned, q).ToNumerics();
    }

    internal Vector3 ObjectPosition() =>
        J!.Position.ToNumerics() - Vector3.Transform(AppliedCenterOfMass, J.Orientation.ToNumerics());

    private bool Accepts(Vector3 v)
    {
        Sync();
        if (J is null || isKinematic || !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            return false;
        }
        if (v == Vector3.Zero)
        {
            return false;
        }
        if (!J.IsActive)
        {
            J.SetActivationState(true);
        }
        return true;
    }

    private void Sync() => Registry?.Flush();

    private static MotionAxes AllowedMotion(RigidBodyConstraints c)
    {
        var axes = MotionAxes.All;
        if (c.HasFlag(RigidBodyConstraints.FreezePositionX))
        {
            axes &= ~MotionAxes.LinearX;
        }
        if (c.HasFlag(RigidBodyConstraints.FreezePositionY))
        {
            axes &= ~MotionAxes.LinearY;
        }
        if (c.HasFlag(RigidBodyConstraints.FreezePositionZ))
        {
            axes &= ~MotionAxes.LinearZ;
        }
        if (c.HasFlag(RigidBodyConstraints.FreezeRotationX))
        {
            axes &= ~MotionAxes.AngularX;
        }
        if (c.HasFlag(RigidBodyConstraints.FreezeRotationY))
        {
            axes &= ~MotionAxes.AngularY;
        }
        if (c.HasFlag(RigidBodyConstraints.FreezeRotationZ))
        {
            axes &= ~MotionAxes.AngularZ;
        }
        return axes;
    }
}
