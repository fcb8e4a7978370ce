/*
 * Compares driving settings by running the oval once for each of eight combinations of aim lead,
 * steering angle and feeler length, and printing one result line per run. It asserts nothing, and
 * returns at once unless AI_SWEEP is set to 1. Setting AI_SOLO to 1 leaves just the first car on
 * the track, which shows the settings without traffic.
 */
using System.Numerics;
using PemberDash.Content.Race;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Maths;
using PemberDash.Game.Input;
using Xunit.Abstractions;

namespace PemberDash.Game.Tests.AI;

public class SweepTrace(ITestOutputHelper output)
{
    [Fact]
    public void Sweep()
    {
        if (Environment.GetEnvironmentVariable("AI_SWEEP") != "1")
        {
            return;
        }
        foreach (var lead in new[] { 12f, 16f })
        {
            foreach (var yaw in new[] { 50, 70 })
            {
                foreach (var feeler in new[] { 6f, 9f })
                {
                    // A new host for each combination keeps one run's state and log out of the
                    // next; it is disposed at the end of the loop body.
                    using var host = new HeadlessHost(frameSeconds: 0.02f);
                    List<PemberDash.Game.Vehicle.CarController> cars = null!;
                    host.World.Scenes.Register(0, "Oval", _ =>
                    {
                        InputDefaults.InputsNoData(null);
                        // Each car number gets a target with an AimLead child, 12 or 16 units
                        // along its local Z axis. They are created before the cars, so they exist
                        // when the cars are placed.
                        for (var n = 1; n <= 4; n++)
                        {
                            var m = new SceneObject("P" + n + "_Target");
                            m.AddChild("AimLead").Transform.LocalPosition = new Vector3(0f, 0f, lead);
                            m.FindChild("AimLead")!.AddChild("P" + n + "_Target_Part2");
                        }
                        var track = TestOval.BuildTrack();
                        cars = TestOval.PlaceCars(track);
                        foreach (var c in cars)
                        {
                            var ai = c.GetComponent<PemberDash.Game.Vehicle.CarAI>()!;
                            // The settings go in while the scene is being built, before the first
                            // measured frame.
                            ai.CarAIEulerRotation = yaw;
                            ai.raycastLength = feeler;
                        }
                    });
                    host.World.Scenes.Load(0);
                    host.Step(1);
                    var solo = Environment.GetEnvironmentVariable("AI_SOLO") == "1";
                    if (solo)
                    {
                        for (var i = 1; i < 4; i++)
                        {
                            cars[i].SceneObject.SetActive(false);
                        }
                    }
                    var finish = new float[4];
                    var walls = 0;
                    // At 0.02 s a frame this allows 150 s of simulated time.
                    for (var frame = 0; frame < 50 * 150; frame++)
                    {
                        host.Step(1);
                        for (var i = 0; i < 4; i++)
                        {
                            // A counter above 3 means three laps done. Zero doubles as "not
                            // finished", so the time is taken once, and a printed 0 means that the
                            // car never got there.
                            if (finish[i] == 0f && cars[i].GetComponent<PemberDash.Game.Vehicle.CarPathFollow>()!.iLapCounter > 3)
                            {
                                finish[i] = frame * 0.02f;
                            }
                            // The idle value is the text "Null", not a null reference. The count
                            // rises once per car per frame, so it adds up over the cars.
                            if (cars[i].GetComponent<PemberDash.Game.Vehicle.CarAI>()!.Obstacles != "Null")
                            {
                                walls++;
                            }
                        }
                        // In solo mode the other three cars never finish, so waiting for all four
                        // would use up the whole budget.
                        if (solo ? finish[0] > 0f : finish.All(x => x > 0f))
                        {
                            break;
                        }
                    }
                    var back = host.World.Log.Lines.Count(l => l.Contains("Backward"));
                    output.WriteLine($"lead {lead} yaw {yaw} feeler {feeler}: finish {string.Join(" ", finish.Select(x => x.ToString("F0")))} avoid-steps {walls} backups {back}");
                }
            }
        }
    }
}
