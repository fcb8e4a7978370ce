namespace PemberDash.Engine.Physics;

/// <summary>Hung on a simulator body (its tag) to find our collider from any of its shapes.</summary>
internal sealed class BodyLink
{
    private BodyLink(Collider? single, RigidBody? body)
    {
        Single = single;
        Body = body;
    }

    /// <summary>The collider of a static body: every shape of the body is this collider's.</summary>
    public Collider? Single { get; }

    /// <summary>The component of a simulated body, whose shapes map through <see cref="PhysicsWorld"/>'s shape table.</summary>
    public RigidBody? Body { get; }

    public static BodyLink ForStatic(Collider collider) => new(collider, null);

    public static BodyLink ForBody(RigidBody body) => new(null, body);
}
