/*
 * Pins down how the race's lap counter ranks cars, formats its clock and decides that a car or a
 * race has finished. Race tests build a RaceFixture from a few stored settings, write lap and
 * distance or rank straight into the counter's state, then advance frames with Steps or call
 * CarCrossedLine through In. Because the values are planted by hand, startTimer has to be set
 * first wherever ranking or finishing is tested. The results are read from the counter, the
 * position labels and the stored score.
 */
using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Race;

public sealed class StandingsTests
{
    /// <summary>
    /// Below 60 seconds the minutes part is left out, and from 60 on it appears without padding:
    /// 59.5 gives "59:500", 60 gives "1:00:000". Seconds keep two digits and thousandths three.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:000")]
    [InlineData(7.045f, "07:045")]
    [InlineData(59.5f, "59:500")]
    [InlineData(60f, "1:00:000")]
    [InlineData(127.25f, "2:07:250")]
    [InlineData(605.5f, "10:05:500")]
    public void TheClockReadsSecondsAndThousandthsWithMinutesFromOneMinute(float seconds, string text) =>
        Assert.Equal(text, LapCounter.FormatClock(seconds));

    /// <summary>
    /// CompareTo returns the plain difference of the totals, not just a sign: 5000 against 3500
    /// gives 1500, and the reverse -1500. Against null it returns 1, so a missing record sorts
    /// below a present one.
    /// </summary>
    [Fact]
    public void RecordsCompareByTheirTotalsAndAMissingRecordIsSmaller()
    {
        var a = new progressionCompare(null, 5000);
        Assert.Equal(1500, a.CompareTo(new progressionCompare(null, 3500)));
        Assert.Equal(-1500, new progressionCompare(null, 3500).CompareTo(a));
        Assert.Equal(1, a.CompareTo(null));
    }

    private static RaceFixture Race(int players) => new(s =>
    {
        s.SetString(SettingKeys.WhichGameMode, "Arcade");
        s.SetInt(SettingKeys.HowManyPlayers, players);
    });

    /// <summary>
    /// Overwrites a car's lap and distance in place. The counter ranks on these values at a later
    /// frame, so a Steps call must follow before the standings are read.
    /// </summary>
    private static void Progress(RaceFixture f, int slot, int lap, float distance)
    {
        var follow = f.Counter.car[slot]!;
        follow.iLapCounter = lap;
        follow.progressDistance = distance;
    }

    [Fact]
    public void BeforeTheClockStartsPlayerOneReadsLastAndPlayerTwoThird()
    {
        // The clock is left unstarted on purpose: after 30 frames the ranks are still 0, so the
        // "4/4" and "3/4" labels cannot come from them.
        using var f = Race(1);
        f.Steps(30);
        Assert.Equal("4/4", f.P1Position.Text);
        Assert.Equal("3/4", f.P2Position.Text);
        Assert.All(f.Counter.carPosition.Take(2), p => Assert.Equal(0, p));
    }

    [Fact]
    public void TheStandingsRankByLapsAndDistanceAndTheTextsFollowAtTheirPace()
    {
        using var f = Race(1);
        f.Steps(2);
        f.Counter.startTimer = true;
        f.Counter.b_Pause = false;
        // Keep the cars' own progress still: the test sets it.
        foreach (var car in f.Counter.car)
        {
            car!.Enabled = false;
        }
        // Laps outweigh distance: slots 0 and 2 are on lap 2 and take ranks 2 and 1 by distance
        // (10 against 50), while slot 1 stays third on lap 1 despite its 300. Slot 3, with 20, is
        // last.
        Progress(f, 0, 2, 10f);
        Progress(f, 1, 1, 300f);
        Progress(f, 2, 2, 50f);
        Progress(f, 3, 1, 20f);
        f.Steps(12);
        Assert.Equal([2, 3, 1, 4], f.Counter.carPosition);
        Assert.Equal("2/4", f.P1Position.Text);
        // One frame is enough to move the rank to 1, but the label still reads "2/4" until up to
        // ten more frames have passed, so the text refreshes less often than the ranking.
        Progress(f, 0, 3, 0f);
        f.Steps(1);
        Assert.Equal(1, f.Counter.carPosition[0]);
        Assert.Equal("2/4", f.P1Position.Text);
        f.Steps(10);
        Assert.Equal("1/4", f.P1Position.Text);
        var clock = f.Counter.Timer;
        // Pausing freezes the ranking along with the clock: slot 3 is given lap 5, which would
        // lead the field, yet it remains fourth after 20 frames.
        f.In(() => SceneObject.Find("PauseManager")!.GetComponent<PauseManager>()!.PauseGame());
        Progress(f, 3, 5, 0f);
        f.Steps(20);
        Assert.Equal(clock, f.Counter.Timer);
        Assert.Equal(4, f.Counter.carPosition[3]);
    }

    [Fact]
    public void ACarFinishesOnlyWhenItCrossesTheLineAfterItsLastLapHasWrapped()
    {
        using var f = Race(1);
        f.Steps(2);
        f.Counter.startTimer = true;
        var player = f.Counter.carController[0]!.SceneObject;
        var computer = f.Counter.carController[2]!.SceneObject;

        // A computer car finishing first keeps its time and rank and ends nothing.
        f.Counter.car[2]!.iLapCounter = 4;
        f.Counter.carPosition[2] = 1;
        f.In(() => f.Counter.CarCrossedLine(computer));
        Assert.True(f.Counter.raceFinished[2]);
        Assert.True(f.Counter.carController[2]!.raceIsFinished);
        Assert.False(f.Host.World.Settings.HasKey(SettingKeys.CurrentScore));

        // In this race lap 3 is still the last lap being driven, so crossing the line on it
        // finishes nothing. Only at lap 4, after the wrap, does the same call record the time.
        f.Counter.car[0]!.iLapCounter = 3;
        f.In(() => f.Counter.CarCrossedLine(player));
        Assert.False(f.Counter.raceFinished[0]);
        f.Steps(10);
        f.Counter.car[0]!.iLapCounter = 4;
        var time = f.Counter.Timer;
        f.In(() => f.Counter.CarCrossedLine(player));
        Assert.True(f.Counter.raceFinished[0]);
        Assert.Equal(time, f.Counter.carTime[0]);
        // The stored score is the finish time in whole milliseconds, rounded half to even and not
        // truncated. An expected value computed by a bare cast could be one lower.
        Assert.Equal((int)Math.Round(time * 1000f, MidpointRounding.ToEven), f.Host.World.Settings.GetInt(SettingKeys.CurrentScore));
        Assert.True(f.Counter.carController[0]!.raceIsFinished);
    }

    [Fact]
    public void ATwoPlayerRaceEndsWhenTheSecondHumanFinishes()
    {
        EventSystem? events = null;
        using var f = new RaceFixture(
            s =>
            {
                s.SetString(SettingKeys.WhichGameMode, "Arcade");
                s.SetInt(SettingKeys.HowManyPlayers, 2);
            },
            setup: g =>
            {
                events = new SceneObject("EventSystem").AddComponent<EventSystem>();
                // A marker value: the race end is recognised by this name changing to "Submit", so
                // it must start as something else.
                events.SubmitInputName = "Nothing";
                g.inputModule = events;
            });
        f.Steps(2);
        f.Counter.startTimer = true;
        // Slot 1 is the second human and slots 2 and 3 are computer cars. With slot 0 still
        // driving, these three finishes must leave the input name untouched. Slot 0 then ends the
        // race, and no score is stored with two players.
        foreach (var slot in new[] { 1, 2, 3 })
        {
            f.Counter.car[slot]!.iLapCounter = 4;
            f.In(() => f.Counter.CarCrossedLine(f.Counter.carController[slot]!.SceneObject));
        }
        Assert.Equal("Nothing", events!.SubmitInputName);
        Assert.False(f.Counter.player2IsManageByCPU);
        f.Counter.car[0]!.iLapCounter = 4;
        f.In(() => f.Counter.CarCrossedLine(f.Counter.carController[0]!.SceneObject));
        Assert.Equal("Submit", events.SubmitInputName);
        Assert.False(f.Host.World.Settings.HasKey(SettingKeys.CurrentScore));
    }
}
