/*
 * Loads the tuning scene in a headless host, presses three keys, then times whole host steps,
 * physics steps alone and single downward rays, in that order. All three stages share one world,
 * so each starts from the state the one before it left. The figures go to the console only.
 */
using System.Diagnostics;
using PemberDash.Content;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Game.Vehicle;

namespace PemberDash.Bench;

/// <summary>Cost of the physics step of cars on the tuning ground, against the 20 ms step budget.</summary>
public static class CarBench
{
    public static void Run(string[] args)
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        ContentCatalog.Register(host.World);
        host.World.Scenes.Load("TuningZone");
        var input = ScriptedInputBackend.For(host.World);
        // With the second run of 50 after the key presses, this keeps the first 100 steps out of
        // the timing.
        host.Step(50);
        input.Press(KeyCode.UpArrow);
        input.Press(KeyCode.E);
        input.Press(KeyCode.RightArrow);
        host.Step(50);
        var cars = host.World.FindComponents<CarController>().Count;
        const int steps = 3000;
        var physics = PemberDash.Engine.Physics.PhysicsWorld.Of(host.World);
        var sw = Stopwatch.StartNew();
        host.Step(steps);
        sw.Stop();
        var perStep = sw.Elapsed.TotalMicroseconds / steps;
        var physicsTime = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++)
        {
            // Called on the physics world directly, bypassing the host's frame.
            physics.Step(0.02f);
        }
        physicsTime.Stop();
        // Needs at least one car in the scene; the index throws on an empty list.
        var car = host.World.FindComponents<CarController>()[0];
        var rays = Stopwatch.StartNew();
        for (var i = 0; i < 10_000; i++)
        {
            PemberDash.Engine.Physics.Physics.Raycast(car.Transform.Position, -System.Numerics.Vector3.UnitY, out _, 10f, car.myLayerMask);
        }
        rays.Stop();
        Console.WriteLine($"one wheel-style ray: {rays.Elapsed.TotalMicroseconds / 10_000:F2} us");
        Console.WriteLine($"the physics world step alone: {physicsTime.Elapsed.TotalMicroseconds / steps:F1} us ({physics.SubstepCount} substeps)");
        Console.WriteLine($"tuning ground, {cars} cars driving: {perStep:F1} us per 0.02 s step (whole frame: car logic, rays, physics), {perStep / cars:F1} us per car");
        // For example, 200 us per step is 200 / 20,000 = 1% of the budget, or 100x real time.
        Console.WriteLine($"ratio to the 20 ms step budget: {perStep / 20_000.0:P2} ({20_000.0 / perStep:F0}x faster than real time)");
    }
}
