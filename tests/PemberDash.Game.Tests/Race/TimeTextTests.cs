/*
 * Checks that one finish time reads the same wherever it is shown, although it travels as float
 * seconds on the clock and as whole milliseconds in the stored score. One test compares the
 * formatters with an integer-only reference over a long range of values. The other drives a real
 * finish through the lap counter, the result board and the settings, then formats the stored score
 * as the leaderboard does.
 */
using System.Globalization;
using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Race;
using PemberDash.Game.State;

namespace PemberDash.Game.Tests.Race;

/// <summary>The race clock, the Arcade board, the leaderboard and the stored score tell one time the same way.</summary>
public sealed class TimeTextTests
{
    /// <summary>
    /// The reference works in integers only, so float rounding cannot creep into the expected text.
    /// For 65432 it takes 1 minute, 65 % 60 = 5 seconds and 432 thousandths, giving "1:05:432".
    /// </summary>
    private static string Clock(int ms) =>
        (ms >= 60000 ? (ms / 60000).ToString(CultureInfo.InvariantCulture) + ":" : "") + (ms / 1000 % 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (ms % 1000).ToString("000", CultureInfo.InvariantCulture);

    /// <summary>Every whole millisecond under ten minutes, as a finish time the race clock can hold.</summary>
    [Fact]
    public void EveryMillisecondUnderTenMinutesReadsTheSameOnTheClockTheBoardAndTheLeaderboard()
    {
        var wrong = new List<string>();
        // Stops after ten mismatches, so a broken formatter gives a readable failure instead of
        // hundreds of thousands of lines.
        for (var ms = 0; ms < 600_000 && wrong.Count < 10; ms++)
        {
            var seconds = ms / 1000f;
            var clock = LapCounter.FormatClock(seconds);
            // The leaderboard always shows minutes with two digits, so its expected text is built
            // from the minutes plus the remainder: 65432 becomes "01" and "05:432". It is fed ms *
            // 0.001f, the same conversion a stored score goes through, which can differ in the
            // last float bit from ms / 1000f.
            if (clock != Clock(ms) || LapCounter.Milliseconds(seconds) != ms
                || LeaderboardSystem.F_Timer(ms * 0.001f) != (ms / 60000).ToString("00", CultureInfo.InvariantCulture) + ":" + Clock(ms % 60000).PadLeft(6, '0'))
            {
                wrong.Add(ms + " ms: clock " + clock + ", score " + LapCounter.Milliseconds(seconds) + ", leaderboard " + LeaderboardSystem.F_Timer(ms * 0.001f));
            }
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// The 7.0456 case shows that thousandths are rounded and not cut off: both texts end in 046.
    /// </summary>
    [Theory]
    [InlineData(65.432f, "1:05:432", "01:05:432")]
    [InlineData(42.1f, "42:100", "00:42:100")]
    [InlineData(59.5f, "59:500", "00:59:500")]
    [InlineData(60f, "1:00:000", "01:00:000")]
    [InlineData(605.5f, "10:05:500", "10:05:500")]
    [InlineData(7.0456f, "07:046", "00:07:046")]
    public void AFinishShowsOneTimeOnTheClockTheBoardAndTheNameEntry(float finish, string clock, string leaderboard)
    {
        TimeResult? board = null;
        TextLabel? timer = null;
        using var f = new RaceFixture(s =>
        {
            s.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeArcade);
            s.SetInt(SettingKeys.HowManyPlayers, 1);
        });
        f.In(() =>
        {
            timer = new SceneObject("Timer").AddComponent<TextLabel>();
            f.Counter.Txt_Timer = timer;
            board = new SceneObject("Board").AddComponent<TimeResult>(b =>
            {
                b.lapCounter = f.Counter;
                for (var r = 0; r < 4; r++)
                {
                    b.Player_Name.Add(new SceneObject("Name_" + r).AddComponent<TextLabel>());
                    b.Player_Time.Add(new SceneObject("Time_" + r).AddComponent<TextLabel>());
                }
            });
        });
        f.Steps(2);
        f.Counter.startTimer = true;
        // Player 1 leads (the test holds every car's progress still), so the board's first row is theirs.
        foreach (var follow in f.Counter.car)
        {
            follow!.Enabled = false;
        }
        f.Counter.car[0]!.progressDistance = 50f;
        // The frames run just below the finish time give the counter a chance to rank player 1
        // first. The clock is then set outright, so the recorded time is exactly the given value
        // and not one summed up from frames.
        f.Counter.Timer = finish - 0.1f;
        f.Steps(5);
        f.Counter.Timer = finish;
        // A lap count one past lapNumber means the last lap has wrapped, which the crossing needs
        // in order to count as a finish.
        f.Counter.car[0]!.iLapCounter = f.Counter.lapNumber + 1;
        f.In(() => f.Counter.CarCrossedLine(f.Counter.carController[0]!.SceneObject));
        f.Steps(30);
        // The clock runs on underneath, but the screen keeps the player's time; the board and the score are that time.
        Assert.True(f.Counter.Timer > finish + 0.5f);
        Assert.Equal(clock, timer!.Text);
        Assert.Equal(1, f.Counter.carPosition[0]);
        Assert.Equal("P1", board!.Player_Name[0]!.Text);
        Assert.Equal(clock, board.Player_Time[0]!.Text);
        // The score is whole milliseconds, so 65.432 is stored as 65432 and comes back as
        // "01:05:432".
        var score = f.Host.World.Settings.GetInt(SettingKeys.CurrentScore);
        Assert.Equal(leaderboard, LeaderboardSystem.F_Timer(score * 0.001f));
    }
}
