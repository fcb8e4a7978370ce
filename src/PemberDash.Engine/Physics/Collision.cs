using System.Numerics;

namespace PemberDash.Engine.Physics;

/// <summary>A contact between two solid colliders, as seen from one of them.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's own object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public RigidBody? RigidBody => Collider.Owner;

    /// <summary>The object of the other collider's body, or its own object when it is static.</summary>
    public SceneObject BodyObject => Collider.Owner?.SceneObject ?? Collider.SceneObject;

    /// <summary>
    /// This side's velocity minus the other side's, at the contact point, as they were just before
    /// the step in which they touched (or, for stay and end, before the latest step). Its length is
    /// the impact speed.
    /// </summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal at the contact, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }
}
