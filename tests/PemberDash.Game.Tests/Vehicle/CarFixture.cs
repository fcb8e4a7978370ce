/*
 * Registers a small scene in a headless world, loads it, and gives tests the car, its rigid body,
 * scripted input and ways to advance time. The scene callback sets Car, which tests use as soon as
 * the constructor returns. Each fixture owns its host, so it must be disposed.
 */
using System.Numerics;
using PemberDash.Content.Cars;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Engine.Physics;
using PemberDash.Game.Input;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Vehicle;

/// <summary>A flat ground with one car on it, stepped at 50 frames a second so each frame is one physics step.</summary>
internal sealed class CarFixture : IDisposable
{
    public CarFixture(bool computer = false, string groundTag = "Untagged", float dropHeight = 0.1f, string car = "Car_Scarlet")
    {
        Host = new HeadlessHost(frameSeconds: 0.02f);
        Input = ScriptedInputBackend.For(Host.World);
        Host.World.Scenes.Register(0, "CarTest", _ =>
        {
            GameLayers.Register();
            InputDefaults.InputsNoData(null);
            var ground = new SceneObject("Ground") { Tag = groundTag };
            // The box is 1 high and centred at -0.5, which puts its top at y = 0; dropHeight is
            // therefore the gap above the ride height.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400f, 1f, 400f));
            var obj = RaceCars.Template(car).Instantiate(new Vector3(0f, RaceCarBuilder.RideHeight + dropHeight, 0f), Quaternion.Identity);
            Car = obj.GetComponent<CarController>()!;
            Car.playerNumber = computer ? 3 : 1;
            // The template carries a CarAI in both cases, so it is switched off for a human car,
            // where it could compete with the scripted input.
            obj.GetComponent<CarAI>()!.Enabled = computer;
        });
        Host.World.Scenes.Load(0);
    }

    public HeadlessHost Host { get; }

    public ScriptedInputBackend Input { get; }

    public CarController Car { get; private set; } = null!;

    public RigidBody Body => Car.rb!;

    public float Speed => Body.Velocity.Length();

    public void Steps(int count) => Host.Step(count);

    public void Seconds(float seconds) => Host.RunFor(seconds);

    public void Dispose() => Host.Dispose();
}
