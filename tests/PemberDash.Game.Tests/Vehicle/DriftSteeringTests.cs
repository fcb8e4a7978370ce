/*
 * Checks DriftSteering on a bare hierarchy of transforms, with no physics and no scene. Each test
 * enters a headless world, builds one or more Car rigs and calls Steer by hand with a fixed time
 * step. The angles are then read back from the transforms, so the results depend only on the
 * values passed in and the number of calls. Where two rigs are compared, they get the same calls
 * except for the one thing under test.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Maths;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Vehicle;

public sealed class DriftSteeringTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Body hangs under Root, and the chassis and the four wheel pivots under Body. Each pivot
    /// holds a child with the spinner's name, so steering can turn the pivot while the roll turns
    /// the child.
    /// </summary>
    private sealed class Car
    {
        public Car()
        {
            Root = new SceneObject("Car").Transform;
            Body = new SceneObject("Base").Transform;
            Body.SetParent(Root, keepWorldPose: false);
            Chassis = new SceneObject("Chasis").Transform;
            Chassis.SetParent(Body, keepWorldPose: false);
            Wheels = Enumerable.Range(0, 4).Select(i =>
            {
                var pivot = new SceneObject("Wheel" + i).Transform;
                pivot.SetParent(Body, keepWorldPose: false);
                new SceneObject(DriftSteering.SpinnerName).Transform.SetParent(pivot, keepWorldPose: false);
                return pivot;
            }).ToArray();
            Steering = new DriftSteering(Root, Body, Chassis, Wheels, 2, null);
        }

        public Transform Root { get; }

        public Transform Body { get; }

        public Transform Chassis { get; }

        public Transform[] Wheels { get; }

        public DriftSteering Steering { get; }

        public float Spin(int wheel) => Wheels[wheel].Find(DriftSteering.SpinnerName)!.LocalEulerAngles.X;
    }

    /// <summary>
    /// A fixed Now keeps anything that depends on time the same from call to call.
    /// </summary>
    private static DriftSteering.Drift Values(float hurt = 0f, float now = 0.3f) => new(RotateSpeed: 200f, Speed: 10f, DriftAngle: 30f, LeanAngle: 8f, BodyPitch: 0f, Hurt: hurt, Now: now);

    [Fact]
    public void TurningYawsTheCarDriftsTheBodyLeansTheChassisAndSteersOnlyTheFrontWheels()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        using var scope = host.World.Enter();
        var car = new Car();
        var turned = 0f;
        for (var i = 0; i < 60; i++)
        {
            turned += car.Steering.Steer(Values(), 1f, Dt);
        }
        // 60 calls of 1/60 s at 200 degrees a second add up to 200 degrees.
        Assert.Equal(200f, turned, 2);
        // Both sides go through DeltaAngle because 200 degrees may also be read as -160.
        Assert.Equal(MathOps.DeltaAngle(0f, 200f), MathOps.DeltaAngle(0f, car.Root.LocalEulerAngles.Y), 1);
        var bodyYaw = car.Body.LocalEulerAngles.Y;
        Assert.InRange(bodyYaw, 10f, 30f);
        Assert.InRange(car.Chassis.LocalEulerAngles.Z, 2f, 8f);
        Assert.InRange(car.Wheels[0].LocalEulerAngles.Y, 25f, 30.01f);
        Assert.Equal(0f, car.Wheels[3].LocalEulerAngles.Y, 3);

        // Let go: nothing more turns and every part settles back straight.
        for (var i = 0; i < 240; i++)
        {
            // With no steering input the returned turn must be exactly zero in each of the 240
            // calls, which last four seconds and give the eased angles time to settle.
            Assert.Equal(0f, car.Steering.Steer(Values(), 0f, Dt));
        }
        // An angle just below zero may read as 359.9, which DeltaAngle turns into -0.1.
        Assert.Equal(0f, MathOps.DeltaAngle(0f, car.Body.LocalEulerAngles.Y), 1);
        Assert.Equal(0f, MathOps.DeltaAngle(0f, car.Chassis.LocalEulerAngles.Z), 1);
        Assert.Equal(0f, MathOps.DeltaAngle(0f, car.Wheels[1].LocalEulerAngles.Y), 1);
    }

    [Fact]
    public void AHurtCarWobblesAndASpinHeldBackIsShownWhole()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        using var scope = host.World.Enter();
        var calm = new Car();
        var hurt = new Car();
        calm.Steering.Steer(Values(), 1f, Dt);
        hurt.Steering.Steer(Values(hurt: 1.5f), 1f, Dt);
        Assert.NotEqual(calm.Body.LocalEulerAngles.Y, hurt.Body.LocalEulerAngles.Y, 2);

        var shown = new Car();
        var held = new Car();
        for (var i = 0; i < 3; i++)
        {
            shown.Steering.Steer(Values(), 0f, Dt);
            // The roll still adds up while it is hidden: three held calls leave the spinner at 0,
            // and the fourth shows the angle of all four.
            held.Steering.Steer(Values(), 0f, Dt, showSpin: false);
        }
        Assert.Equal(0f, held.Spin(2), 3);
        held.Steering.Steer(Values(), 0f, Dt);
        shown.Steering.Steer(Values(), 0f, Dt);
        Assert.Equal(shown.Spin(2), held.Spin(2), 2);
        // Four calls at speed 10 give 4 x 10 x 30 / 60 = 20 degrees.
        Assert.Equal(4 * 10f * 30f * Dt, shown.Spin(2), 2);
    }
}
