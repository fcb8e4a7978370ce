/*
 * Sets up a small driving world for the computer driver tests. The constructor loads a scene with
 * ground and aim points and calls the test's build callback, in which Car and Wall place objects.
 * It runs no frame itself, so tests call Step before they read driver state.
 */
using System.Numerics;
using PemberDash.Content.Cars;
using PemberDash.Content.Race;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Physics;
using PemberDash.Game.Input;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.AI;

/// <summary>Flat ground, markers with aim points, and computer cars placed by the test; 50 frames a second.</summary>
internal sealed class AiFixture : IDisposable
{
    public AiFixture(Action? build = null, int seed = 12345)
    {
        Host = new HeadlessHost(frameSeconds: 0.02f, seed: seed);
        Host.World.Scenes.Register(0, "AiTest", _ =>
        {
            GameLayers.Register();
            InputDefaults.InputsNoData(null);
            var ground = new SceneObject("Ground");
            // The collider is 1 thick, so a centre at -0.5 puts its top at height 0.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(400f, 1f, 400f));
            // Built before the callback, which can then look up markers such as "P3_Target".
            RaceAimPoints.Build();
            build?.Invoke();
        });
        Host.World.Scenes.Load(0);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>A computer car (or a human one) with a player number, standing at a place.</summary>
    public static CarController Car(int player, Vector3 position, float yaw = 0f, bool computer = true, string template = "Car_Scarlet")
    {
        // The extra 0.02 starts the car just above its ride height, so it does not begin inside
        // the ground.
        var obj = RaceCars.Template(template).Instantiate(position + new Vector3(0f, RaceCarBuilder.RideHeight + 0.02f, 0f), Engine.Maths.Rotations.FromEuler(0f, yaw, 0f));
        obj.Name = template + "_" + player;
        var car = obj.GetComponent<CarController>()!;
        car.playerNumber = player;
        car.b_CountdownActivate = false;
        // A human car keeps its CarAI component, only switched off, so tests can still fetch it.
        obj.GetComponent<CarAI>()!.Enabled = computer;
        return car;
    }

    /// <summary>
    /// The position is the centre of the box, so a wall standing on the ground needs y at half its
    /// height.
    /// </summary>
    public static SceneObject Wall(Vector3 position, Vector3 size, float yaw = 0f)
    {
        var wall = new SceneObject("Wall") { Tag = "Wall" };
        wall.Transform.Position = position;
        wall.Transform.Rotation = Engine.Maths.Rotations.FromEuler(0f, yaw, 0f);
        wall.AddComponent<BoxCollider>(c => c.Size = size);
        return wall;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}
