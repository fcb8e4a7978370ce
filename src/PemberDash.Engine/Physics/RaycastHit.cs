using System.Numerics;

namespace PemberDash.Engine.Physics;

/// <summary>Where a ray met a collider. The object, tag and transform are the collider's own; <see cref="RigidBody"/> is the body it belongs to.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, float distance, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Distance = distance;
        Point = point;
        Normal = normal;
    }

    public Collider Collider { get; }

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float Distance { get; }

    public Vector3 Point { get; }

    /// <summary>Unit surface normal at the hit point.</summary>
    public Vector3 Normal { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public string Tag => Collider?.Tag ?? "";

    /// <summary>The rigid body the collider belongs to (the root body of a compound), or null for static geometry.</summary>
    public RigidBody? RigidBody => Collider?.Owner;

    /// <summary>The object of <see cref="RigidBody"/>, or the collider's own object for static geometry.</summary>
    public SceneObject BodyObject => Collider.Owner?.SceneObject ?? Collider.SceneObject;

    public override string ToString() => Collider is null ? "no hit" : $"{Collider} at {Distance:F3}";
}
