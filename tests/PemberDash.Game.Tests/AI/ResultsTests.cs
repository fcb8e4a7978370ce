/*
 * Checks what players see after a race: the results rows, the arcade name entry and the stored
 * leaderboard. Each test that needs a scene builds a Board, which sets up a lap counter with four
 * cars and the result pages, then changes the counter or the stored settings and reads the labels
 * back. Results rows refresh on a host step, so those tests step after each change, while
 * leaderboard calls take effect at once. Records travel as one comma-separated string in the
 * stored settings.
 */
using System.Numerics;
using PemberDash.Content.Race;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.UI;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.AI;

public class ResultsTests
{
    private sealed class Board : IDisposable
    {
        /// <summary>
        /// The scene name matters to tests that save: a board built as Track_02 stores its records
        /// under Track_02_Lead.
        /// </summary>
        public Board(string scene = "Track_Test")
        {
            Host = new HeadlessHost();
            Host.World.Scenes.Register(0, scene, _ =>
            {
                var counter = new SceneObject("StartLine_lapCounter").AddComponent<LapCounter>();
                // Car numbers and ranks start at 1 but the counter's arrays at 0, hence n - 1.
                // Only car 1 has its CarAI disabled, which makes it the human player.
                for (var n = 1; n <= 4; n++)
                {
                    var obj = new SceneObject("Car_" + n) { Tag = "Car" };
                    var car = obj.AddComponent<CarController>();
                    car.playerNumber = n;
                    obj.AddComponent<CarAI>().Enabled = n > 1;
                    counter.carController[n - 1] = car;
                    counter.carPosition[n - 1] = n;
                }
                Counter = counter;
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<UiRect>();
                canvas.AddComponent<Canvas>();
                Pages = ResultPages.Build(canvas, counter, () => { }, () => { });
            });
            Host.World.Scenes.Load(0);
            Host.Step(1);
            // Both pages are switched on before the leaderboard labels are wired, and one more
            // step follows, so tests start after a frame that ran with the labels in place.
            Pages.ArcadeBoard.SceneObject.SetActive(true);
            Pages.NameEntry.SceneObject.SetActive(true);
            // The display columns of the menu's leaderboard page.
            var display = Pages.NameEntry.SceneObject;
            Leaderboard.txt_OnLeaderboard_LCD_Name = display.AddChild("Title").AddComponent<TextLabel>();
            Leaderboard.txt_OnLeaderboard_Name = display.AddChild("Names").AddComponent<TextLabel>();
            Leaderboard.txt_OnLeaderboard_Position = display.AddChild("Ranks").AddComponent<TextLabel>();
            Leaderboard.txt_OnLeaderboard_Score = display.AddChild("Times").AddComponent<TextLabel>();
            Leaderboard.txt_OnLeaderboard_Loop = display.AddChild("Laps").AddComponent<TextLabel>();
            Host.Step(1);
        }

        public HeadlessHost Host { get; }

        public LapCounter Counter { get; private set; } = null!;

        public ResultPageSet Pages { get; private set; } = null!;

        public LeaderboardSystem Leaderboard => Pages.Leaderboard;

        /// <summary>
        /// Entries are in row order, so index 0 is the leader's row, not car 1.
        /// </summary>
        public string[] Names => Pages.Board.Player_Name.Select(l => l!.Text).ToArray();

        public string[] Times => Pages.Board.Player_Time.Select(l => l!.Text).ToArray();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void RowsFollowTheStandingsUntilACarFinishesThenKeepItsTime()
    {
        using var b = new Board();
        // The array is indexed by car and holds its rank. Car 3 leads, then cars 2, 1 and 4, so
        // the human car 1 appears in the third row.
        b.Counter.carPosition[0] = 3;
        b.Counter.carPosition[2] = 1;
        b.Counter.carPosition[1] = 2;
        b.Counter.carPosition[3] = 4;
        b.Host.Step(1);
        Assert.Equal(["CPU ", "CPU ", "P1", "CPU "], b.Names);
        Assert.All(b.Times, t => Assert.Equal("Waiting...", t));

        // Car 3 finishes in the lead, so row 0 shows its time. Cars 1 and 2 then swap places
        // behind it, which moves P1 up to the second row while both still wait.
        b.Counter.raceFinished[2] = true;
        b.Counter.carTime[2] = 65.432f;
        b.Counter.carPosition[0] = 2;
        b.Counter.carPosition[1] = 3;
        b.Host.Step(1);
        Assert.Equal(["1:05:432", "Waiting...", "Waiting...", "Waiting..."], b.Times);
        Assert.Equal("P1", b.Names[1]);

        b.Counter.raceFinished[0] = true;
        b.Counter.carTime[0] = 42.1f;
        b.Host.Step(1);
        // This board leaves out the minutes below one minute; the leaderboard's own format pads
        // them to 00.
        Assert.Equal("42:100", b.Times[1]);
    }

    [Fact]
    public void ASecondHumanAndCarNamesAreLabelledAsAsked()
    {
        using var b = new Board();
        // The label depends on whether the car's CarAI is enabled, not on its number: turning it
        // off makes car 2 read P2.
        b.Counter.carController[1]!.GetComponent<CarAI>()!.Enabled = false;
        b.Host.Step(1);
        Assert.Equal(["P1", "P2", "CPU ", "CPU "], b.Names);
        b.Pages.Board.useCarName = true;
        b.Host.Step(1);
        Assert.Equal(["Car_1", "Car_2", "Car_3", "Car_4"], b.Names);
    }

    [Theory]
    [InlineData(65.432f, "01:05:432")]
    [InlineData(42.1f, "00:42:100")]
    [InlineData(0f, "00:00:000")]
    [InlineData(605.5f, "10:05:500")]
    public void TheLeaderboardTimeAlwaysShowsEveryField(float seconds, string expected)
    {
        using var b = new Board();
        Assert.Equal(expected, LeaderboardSystem.F_Timer(seconds));
    }

    [Fact]
    public void TheNameEntryTakesFiveLettersDeletesBackToADashAndTypesASpaceForTheBlank()
    {
        using var b = new Board();
        var l = b.Leaderboard;
        // An empty name reads as a dash, so the first letter replaces the dash instead of
        // following it.
        Assert.Equal("-", l.PlayerName());
        Assert.Equal(ResultPages.Characters[l.OffsetLetter], l.SelectedCharacter);
        l.AddLetter();
        Assert.Equal(ResultPages.Characters[l.OffsetLetter], l.PlayerName());
        l.SupprLetter();
        Assert.Equal("-", l.PlayerName());
        // Deleting from an already empty name must leave the dash alone.
        l.SupprLetter();
        Assert.Equal("-", l.PlayerName());

        // Turn back to the blank entry (the last one) and type it.
        for (var turns = 0; l.SelectedCharacter != ""; turns++)
        {
            // One full turn of the wheel is the limit, so a missing blank entry fails the test
            // instead of looping for ever.
            Assert.True(turns < ResultPages.Characters.Length, "The wheel has no blank entry");
            l.Display_Last_Letter();
        }
        l.AddLetter();
        Assert.Equal(" ", l.PlayerName());
        // The blank is the last entry, so one step forward wraps round to A. The typed space
        // already takes one of the five places; of the six letters added next, four fit and two
        // are ignored.
        l.Display_Next_Letter();
        for (var i = 0; i < 6; i++)
        {
            l.AddLetter();
        }
        Assert.Equal(5, l.PlayerName().Length);
        Assert.Equal(" AAAA", l.PlayerName());
        Assert.Equal(l.txt_Center.Length, l.txt_Center.Count(t => t!.Text.Length <= 1));
    }

    [Fact]
    public void ValidatingAppendsARecordPerCallAndRemembersTheName()
    {
        using var b = new Board("Track_02");
        // The score is a whole number of thousandths of a second, so 65432 reads as 01:05:432.
        StoredSettings.SetInt(SettingKeys.CurrentScore, 65432);
        b.Leaderboard.InitPlayerScore();
        Assert.Equal("01:05:432", b.Leaderboard.txt_Leaderboard_Score!.Text);
        // Validate takes the name from this label, so the test can set it without turning the
        // wheel.
        b.Leaderboard.txt_PlayerName!.Text = "ABC";
        b.Leaderboard.Validate();
        b.Leaderboard.Validate();
        // A record is name, score, an empty field and the score again, each followed by a comma.
        // The second call appends an identical record rather than replacing the first.
        Assert.Equal("ABC,65432,,65432,ABC,65432,,65432,", StoredSettings.GetString("Track_02_Lead"));
        Assert.Equal("ABC", StoredSettings.GetString(SettingKeys.LastTimeTrialPlayer));
    }

    [Fact]
    public void TheBoardListsTheFiftyFastestOfSixtySortedAndSkipsDamage()
    {
        using var b = new Board();
        // Records are stored slowest first, from N0 at 100000 to N59 at 41000, so the sort has to
        // reverse them. The cut at fifty then leaves N10, at 90000, in the last row.
        var value = string.Concat(Enumerable.Range(0, 60).Select(i => $"N{i},{100000 - i * 1000},,{100000 - i * 1000},"));
        // The last field, x1, is not a number, so the record must be skipped and logged. Its 12
        // would otherwise beat N59 to the first row.
        StoredSettings.SetString("Track_01_Lead", value + "BAD,12,,x1,");
        var l = b.Leaderboard;
        l.UpdateLeaderboard("Track_01", "Sunny Loop");
        Assert.Equal("Sunny Loop", l.txt_OnLeaderboard_LCD_Name!.Text);
        // Splitting on the end of each row leaves the opening colour tag in front of the name.
        var rows = l.txt_OnLeaderboard_Name!.Text.Split("\n</color>", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(50, rows.Length);
        Assert.Equal("<color=#FFFFFFFF>N59", rows[0]);
        Assert.Equal("<color=#FFFFFFFF>N10", rows[49]);
        Assert.StartsWith("<color=#FFFFFFFF>1\n</color><color=#FFFFFFFF>2\n</color>", l.txt_OnLeaderboard_Position!.Text);
        Assert.StartsWith("<color=#FFFFFFFF>00:41:000\n</color>", l.txt_OnLeaderboard_Score!.Text);
        // The third field of these records is empty, so their lap rows hold only the colour tags.
        Assert.StartsWith("<color=#FFFFFFFF>\n</color>", l.txt_OnLeaderboard_Loop!.Text);
        Assert.Contains(b.Host.World.Log.Lines, line => line.Contains("damaged record"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("A,1,,1,B,2")]
    public void AnEmptyOrDamagedKeyShowsOnlyWhatItCanWithTheTitle(string stored)
    {
        using var b = new Board();
        StoredSettings.SetString("Track_03_Lead", stored);
        var l = b.Leaderboard;
        // Old text is put in first, so a list that is not cleared for an empty or damaged key
        // would show.
        l.txt_OnLeaderboard_Name!.Text = "old";
        l.UpdateLeaderboard("Track_03", "Night Run");
        Assert.Equal("Night Run", l.txt_OnLeaderboard_LCD_Name!.Text);
        var expected = stored.StartsWith("A,") ? "<color=#FFFFFFFF>A\n</color>" : "";
        Assert.Equal(expected, l.txt_OnLeaderboard_Name.Text);
    }

    [Fact]
    public void RecordsSortFastestFirstAndANullRecordCountsAsSmaller()
    {
        var a = new PlayerScoreCompare("A", "2", "", 2);
        var c = new PlayerScoreCompare("C", "1", "", 1);
        // The order comes from the numeric score: 2 sorts after 1, so the faster C ends up first.
        Assert.True(a.CompareTo(c) > 0);
        Assert.Equal(1, a.CompareTo(null));
        var list = new List<PlayerScoreCompare> { a, c };
        list.Sort();
        Assert.Equal("C", list[0].name);
        _ = Vector3.Zero;
    }
}
