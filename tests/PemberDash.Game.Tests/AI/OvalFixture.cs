/*
 * Hosts the test oval in a headless world for driving tests. The constructor registers the scene
 * builder, loads scene 0 and steps one frame; the builder fills Track and Cars, so both can be
 * used once construction ends.
 */
using PemberDash.Content.Race;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Paths;
using PemberDash.Game.Input;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.AI;

/// <summary>The walled test oval with four computer cars, stepped at 50 frames a second.</summary>
internal sealed class OvalFixture : IDisposable
{
    public OvalFixture(int seed = 12345)
    {
        Host = new HeadlessHost(frameSeconds: 0.02f, seed: seed);
        Host.World.Scenes.Register(0, "Oval", _ =>
        {
            InputDefaults.InputsNoData(null);
            Track = TestOval.BuildTrack();
            Cars = TestOval.PlaceCars(Track);
        });
        Host.World.Scenes.Load(0);
        Host.Step(1);
    }

    public HeadlessHost Host { get; }

    public WaypointCircuit Track { get; private set; } = null!;

    public List<CarController> Cars { get; private set; } = null!;

    /// <summary>
    /// The index is zero-based, so 0 to 3 covers the four cars.
    /// </summary>
    public CarAI Ai(int index) => Cars[index].GetComponent<CarAI>()!;

    public void Dispose() => Host.Dispose();
}
