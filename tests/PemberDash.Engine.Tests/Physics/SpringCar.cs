using System.Numerics;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

/// <summary>
/// A car body carried by four raycast springs, as the race cars are: every physics step each wheel
/// casts a ray down its own axis and pushes the body up at the wheel with spring and damper forces.
/// </summary>
internal sealed class SpringCar : Behaviour
{
    private readonly float[] previous = new float[4];

    public float SpringConstant { get; set; } = 60f;

    public float DamperConstant { get; set; } = 3f;

    public float RestLength { get; set; } = 0.15f;

    public float RayLength { get; set; } = 0.2f;

    public int LayerMask { get; set; } = PemberDash.Engine.Physics.Physics.DefaultRaycastLayers;

    public List<SceneObject> Wheels { get; } = new();

    public int GroundedWheels { get; private set; }

    /// <summary>Builds the car: a 0.3 x 0.12 x 0.5 body with a lowered centre of mass and four wheel ray origins.</summary>
    public static SceneObject Build(string name, Vector3 position, float spring = 60f, float damper = 3f)
    {
        var car = new SceneObject(name) { Tag = "Car", Layer = 9 };
        car.Transform.Position = position;
        var body = car.AddComponent<RigidBody>(b => b.Mass = 1f);
        var shell = new SceneObject("BodyCollider", car);
        shell.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 0.12f, 0.5f));
        body.CenterOfMass = new Vector3(0f, -0.05f, 0f);
        var rig = car.AddComponent<SpringCar>(s =>
        {
            s.SpringConstant = spring;
            s.DamperConstant = damper;
            s.LayerMask = ~(1 << 9);
        });
        foreach (var (x, z) in new[] { (0.12f, 0.18f), (-0.12f, 0.18f), (0.12f, -0.18f), (-0.12f, -0.18f) })
        {
            var wheel = new SceneObject("Wheel", car);
            wheel.Transform.LocalPosition = new Vector3(x, -0.02f, z);
            rig.Wheels.Add(wheel);
        }
        return car;
    }

    protected internal override void OnPhysicsStep()
    {
        var body = GetComponent<RigidBody>()!;
        var h = Time.DeltaTime;
        GroundedWheels = 0;
        for (var i = 0; i < Wheels.Count; i++)
        {
            var wheel = Wheels[i].Transform;
            var down = -wheel.Up;
            if (!PemberDash.Engine.Physics.Physics.Raycast(wheel.Position, down, out var hit, RayLength, LayerMask))
            {
                previous[i] = 0f;
                continue;
            }
            var compression = RestLength - hit.Distance;
            var speed = (compression - previous[i]) / h;
            previous[i] = compression;
            body.AddForceAtPosition(wheel.Up * (SpringConstant * compression + DamperConstant * speed), wheel.Position);
            GroundedWheels++;
        }
    }
}
