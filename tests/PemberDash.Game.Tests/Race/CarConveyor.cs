using System.Numerics;
using PemberDash.Content.Tracks;
using PemberDash.Engine;
using PemberDash.Engine.Paths;
using PemberDash.Engine.Physics;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Race;

/// <summary>
/// Carries a race car round the track at a set speed once the race is on, as a driver that never
/// errs would: its body turns kinematic and follows the centre line at the car's own grid lane, so
/// the race sees a real car cross its real line, at a moment the test chooses. The car's own
/// driving and put-backs are switched off; its computer driver keeps its enabled flag but pauses.
/// </summary>
internal sealed class CarConveyor : Behaviour
{
    public WaypointCircuit? track;
    public float speed;
    public Func<bool> running = () => true;

    /// <summary>The distance along the loop the car has reached (not wrapped).</summary>
    public float distance;

    /// <summary>How far it has been carried since the race began.</summary>
    public float travelled;

    private float lateral;
    private float lift;
    private RigidBody? body;

    public static CarConveyor Attach(CarController car, WaypointCircuit track, float speed, Func<bool> running)
    {
        car.Enabled = false;
        // A computer driver stays on the books (the board tells computer cars by it) but dozes:
        // awake, it would find its kinematic car too slow and put it back on the track.
        if (car.GetComponent<CarAI>() is { } driver)
        {
            driver.b_Pause = true;
        }
        foreach (var onBack in car.GetComponentsInChildren<CheckCarOnHisBack>(includeInactive: true))
        {
            onBack.Enabled = false;
        }
        var body = car.GetComponent<RigidBody>()!;
        body.IsKinematic = true;
        return car.SceneObject.AddComponent<CarConveyor>(c =>
        {
            c.track = track;
            c.speed = speed;
            c.running = running;
            c.body = body;
            c.Place(car.Transform.Position);
        });
    }

    private void Place(Vector3 position)
    {
        // The nearest point of the centre line, on the ground plane.
        var best = float.MaxValue;
        for (var d = 0f; d < track!.Length; d += 0.25f)
        {
            var p = track.GetRoutePosition(d);
            var dx = p.X - position.X;
            var dz = p.Z - position.Z;
            if (dx * dx + dz * dz < best)
            {
                best = dx * dx + dz * dz;
                distance = d;
            }
        }
        var point = track.GetRoutePoint(distance);
        lateral = Vector3.Dot(position - point.Position, Right(point.Direction));
        lift = position.Y - point.Position.Y;
    }

    /// <summary>Where the car stands along the loop, wrapped to one lap.</summary>
    public float LoopDistance => distance % track!.Length;

    private static Vector3 Right(Vector3 direction) => Vector3.Transform(Vector3.UnitX, TrackBuilder.Flat(direction));

    protected override void OnPhysicsStep()
    {
        if (track is null || body is null || !running())
        {
            return;
        }
        var step = speed * Time.FixedDeltaTime;
        distance += step;
        travelled += step;
        var point = track.GetRoutePoint(distance);
        body.MovePosition(point.Position + Right(point.Direction) * lateral + new Vector3(0f, lift, 0f));
        body.MoveRotation(TrackBuilder.Flat(point.Direction));
    }
}
