/*
 * Runs four computer-driven cars round the test oval until each has three laps, and fails if the
 * frame budget runs out first. The frame loop takes lap counts from each car's path follower, logs
 * lap times and counts respawning frames. Setting AI_TRACE to 1 adds a line of driving state every
 * 25 frames; neither the trace nor the respawn count affects the result.
 */
using Xunit.Abstractions;

namespace PemberDash.Game.Tests.AI;

public class OvalDrivingTests(ITestOutputHelper output)
{
    [Fact]
    public void FourComputerCarsLapTheOval()
    {
        using var f = new OvalFixture();
        var laps = new int[4];
        var lapStart = new float[4];
        var respawns = 0;
        // Laps take 17 to 45 s here; the bound leaves room for a car that is put back a few times.
        for (var frame = 0; frame < 50 * 300; frame++)
        {
            f.Host.Step(1);
            for (var i = 0; i < 4; i++)
            {
                var p = f.Cars[i].GetComponent<PemberDash.Game.Vehicle.CarPathFollow>()!;
                // The counter runs one ahead of the completed laps, so 2 means one lap done.
                // Comparing with the stored count logs a lap once.
                if (p.iLapCounter - 1 > laps[i])
                {
                    laps[i] = p.iLapCounter - 1;
                    // The factor must match the fixture's frame length: frame 500 is 10.0 s.
                    var now = frame * 0.02f;
                    output.WriteLine($"car {i + 1} lap {laps[i]} at {now:F1} ({now - lapStart[i]:F1})");
                    lapStart[i] = now;
                }
                if (f.Cars[i].b_CarIsRespawning)
                {
                    respawns++;
                }
            }
            if (frame % 25 == 0 && Environment.GetEnvironmentVariable("AI_TRACE") == "1")
            {
                var sb = new System.Text.StringBuilder($"{frame * 0.02f,6:F1}");
                for (var i = 0; i < 4; i++)
                {
                    var c = f.Cars[i];
                    var ai = f.Ai(i);
                    var p = c.GetComponent<PemberDash.Game.Vehicle.CarPathFollow>()!;
                    sb.Append($" | {c._localVelovity(),5:F1} {ai.Obstacles[0]}{ai.ObstacleDistance,4:F1} a{ai.angle,4:F0} d{p.progressDistance,5:F0} {(ai.b_endBackward ? "B" : " ")}{(ai.CarMoveForward ? " " : "R")}{(ai.b_contactWithOtherCar ? "C" : " ")}{(c.b_CarIsRespawning ? "S" : " ")}");
                }
                output.WriteLine(sb.ToString());
            }
            if (laps.All(l => l >= 3))
            {
                break;
            }
        }
        // The world's log is written before the assertion, so a failing run shows it too.
        foreach (var line in f.Host.World.Log.Lines)
        {
            output.WriteLine(line);
        }
        output.WriteLine("respawn frames " + respawns);
        Assert.All(laps, l => Assert.True(l >= 3));
    }
}
