namespace PemberDash.Engine.Physics;

/// <summary>A shape that takes part in physics: solid, or a trigger that only reports contacts.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports contacts and never pushes.</summary>
    public bool IsTrigger { get; set; }
}
