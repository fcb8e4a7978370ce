using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace PemberDash.Engine.Physics;

/// <summary>
/// A shape that takes part in physics: solid, or a trigger that only reports contacts. A collider
/// on an object with a <see cref="RigidBody"/>, or below one, is part of that body (the nearest body
/// above it); a collider with no body above it is static and moves only when its transform is
/// moved. A disabled collider, or one on an inactive object, takes no part at all. Sizes honour the
/// object's lossy scale.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;

    private protected Collider()
    {
    }

    /// <summary>A trigger reports contacts and never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }
            isTrigger = value;
            // A static collider moves between the simulator and the trigger world.
            Registry?.MarkShapeChanged(this);
        }
    }

    /// <summary>The rigid body this collider belongs to, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            Registry?.Flush();
            return Owner;
        }
    }

    /// <summary>The object of the body this collider belongs to, or the collider's own object when it is static.</summary>
    public SceneObject BodyObject => AttachedRigidBody?.SceneObject ?? SceneObject;

    /// <summary>True while the collider is in the simulation (enabled, active, and its body if any is too).</summary>
    public bool IsInSimulation
    {
        get
        {
            Registry?.Flush();
            return Shapes.Count > 0;
        }
    }

    internal PhysicsWorld? Registry { get; set; }

    /// <summary>Unique within its physics world; 0 until the collider first registers.</summary>
    internal int PhysicsId { get; set; }

    internal List<RigidBodyShape> Shapes { get; } = new();

    /// <summary>The simulator body of a static collider (its own), else null.</summary>
    internal JBody? StaticBody { get; set; }

    internal RigidBody? Owner { get; set; }

    internal long PoseSignature { get; set; }

    internal Vector3 BuiltScale { get; set; }

    internal bool ShapeDirty { get; set; }

    /// <summary>Counted among the world's triggers in the simulation.</summary>
    internal bool CountedAsTrigger { get; set; }

    /// <summary>Meshes collide only as static geometry.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>
    /// Builds the simulator shapes of this collider in a frame where its object sits at
    /// <paramref name="offset"/> with <paramref name="rotation"/>, at the given lossy scale. With
    /// <paramref name="wrap"/>, every shape is a transformed shape so that its offset can be moved.
    /// </summary>
    internal abstract void BuildShapes(Quaternion rotation, Vector3 offset, Vector3 scale, bool wrap, List<RigidBodyShape> into);

    /// <summary>Called when a size or centre changes: the shapes are rebuilt at the next physics step or query.</summary>
    private protected void ShapeChanged() => Registry?.MarkShapeChanged(this);

    protected internal override void OnEnabled() => PhysicsWorld.Of(World).MarkCollider(this);

    protected internal override void OnDisabled() => Registry?.MarkCollider(this);

    protected internal override void OnDestroyed() => Registry?.MarkCollider(this);

    /// <summary>Wraps a primitive so it sits at a translation and rotation of the body frame.</summary>
    private protected static RigidBodyShape Place(RigidBodyShape shape, Quaternion rotation, Vector3 translation, bool wrap)
    {
        var rotated = !JitterConvert.IsIdentity(rotation);
        if (!wrap && !rotated && translation.LengthSquared() < 1e-14f)
        {
            return shape;
        }
        return new TransformedShape(shape, translation.ToJ(), rotation.ToJMatrix());
    }

    private protected static float Positive(float value) => MathF.Max(MathF.Abs(value), 1e-4f);
}
