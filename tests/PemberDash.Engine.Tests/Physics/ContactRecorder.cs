/*
 * Adds one line per callback to Events, made of the kind, the other collider's name and the step
 * number, so a test can check both which callbacks came and in what order.
 */
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

/// <summary>Writes down every contact callback its object receives, with the physics step it came in.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public List<string> Events { get; } = new();

    /// <summary>
    /// Filled by collision begins only; stays, ends and triggers leave no entry here.
    /// </summary>
    public List<Collision> Collisions { get; } = new();

    /// <summary>
    /// Takes the word before the first space, so "CollisionStay Ground 12" gives "CollisionStay".
    /// It is evaluated anew on each enumeration and follows Events as it grows.
    /// </summary>
    public IEnumerable<string> Kinds => Events.Select(e => e.Split(' ')[0]);

    /// <summary>
    /// Falls back to 0 when the world has no physics world.
    /// </summary>
    private int StepNumber => PhysicsWorld.Find(World)?.StepCount ?? 0;

    protected internal override void OnTriggerBegin(Collider other) => Events.Add($"TriggerBegin {other.Name} {StepNumber}");

    protected internal override void OnTriggerStay(Collider other) => Events.Add($"TriggerStay {other.Name} {StepNumber}");

    protected internal override void OnTriggerEnd(Collider other) => Events.Add($"TriggerEnd {other.Name} {StepNumber}");

    protected internal override void OnCollisionBegin(Collision collision)
    {
        Events.Add($"CollisionBegin {collision.Collider.Name} {StepNumber}");
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionStay(Collision collision) => Events.Add($"CollisionStay {collision.Collider.Name} {StepNumber}");

    protected internal override void OnCollisionEnd(Collision collision) => Events.Add($"CollisionEnd {collision.Collider.Name} {StepNumber}");
}
