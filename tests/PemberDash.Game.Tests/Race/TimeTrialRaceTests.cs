/*
 * Plays a time trial from the track scene to the main menu and follows the finish time all the
 * way. The car is driven by its CarAI until the lap counter reports a finish, then the name entry
 * is operated through its own methods and the validate button. The score saved at the finish must
 * appear in the name entry, in the track's stored leaderboard and in a leaderboard display built
 * on the menu. The steps depend on each other, since validating is what stores the entry and loads
 * the menu.
 */
using PemberDash.Content.Race;
using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;
using static PemberDash.Game.Tests.Race.FullRaceTests;

namespace PemberDash.Game.Tests.Race;

/// <summary>A whole time trial on a real track, beside the arcade races of <see cref="FullRaceTests"/>.</summary>
public sealed class TimeTrialRaceTests
{
    /// <summary>A computer-driven time trial ends in the name entry; the validated time shows on the menu's board.</summary>
    [Fact]
    public void ATimeTrialEndsInTheNameEntryAndTheMenuBoardShowsTheTime()
    {
        using var host = Track("Track_02", SettingKeys.ModeTimeTrial);
        var (manager, counter) = In(host, () => (Game_Manager.instance!, SceneObject.Find("StartLine_lapCounter")!.GetComponent<LapCounter>()!));
        Assert.Single(manager.list_Cars, c => c is not null);
        // A time trial has a single car, the player's own, so its computer driver is switched on
        // here to take it round without input.
        In(host, () => manager.list_Cars[0]!.GetComponent<CarAI>()!.Enabled = true);
        var frames = 0;
        // Gives up after 240 simulated seconds, so a car that gets stuck fails the assertion below
        // instead of hanging the test. Stepping 25 frames at a time may overshoot the finish,
        // which is harmless because carTime keeps the recorded time.
        while (frames < 240 * FramesPerSecond && !counter.raceFinished[0])
        {
            host.Step(25);
            frames += 25;
        }
        Assert.True(counter.raceFinished[0]);
        // The name entry opens only after the manager's own delay, so the wait is taken from that
        // field with a small margin.
        host.RunFor(manager.TimeBetweenCongratulationAndResultBoard + 0.2f);
        var board = manager.leaderboard!;
        Assert.True(board.SceneObject.ActiveInHierarchy);
        var ms = In(host, () => StoredSettings.GetInt(SettingKeys.CurrentScore));
        // The cast truncates while the score is rounded, so the two may differ by one: 83.4567
        // seconds casts to 83456 but rounds to 83457.
        Assert.InRange(ms, (int)(counter.carTime[0] * 1000f) - 1, (int)(counter.carTime[0] * 1000f) + 1);
        Assert.Equal(LeaderboardSystem.F_Timer(ms * 0.001f), board.txt_Leaderboard_Score!.Text);
        // The pause key does nothing over the name entry.
        var input = In(host, () => PemberDash.Engine.Input.ScriptedInputBackend.For(host.World));
        input.Tap(PemberDash.Engine.Input.KeyCode.P);
        host.Step(2);
        Assert.False(In(host, () => SceneObject.Find("PauseManager")!.GetComponent<PauseManager>()!.IsPaused));

        // Type "ACE" on the wheel: the selected slot starts on the wheel's fifth character.
        In(host, () =>
        {
            string Selected() => board.SelectedCharacter;
            string[] letters = ["A", "C", "E"];
            foreach (var letter in letters)
            {
                // Turns the wheel until the wanted letter is selected. The bound is one full set
                // of characters, so a missing letter fails with a message and does not loop
                // forever.
                for (var turns = 0; Selected() != letter; turns++)
                {
                    Assert.True(turns < ResultPages.Characters.Length, "The wheel has no " + letter);
                    board.Display_Next_Letter();
                }
                board.AddLetter();
            }
            SceneObject.Find("Button_Validate")!.GetComponent<UiButton>()!.Press();
            return 0;
        });
        Assert.Equal("ACE", board.PlayerName());
        host.Step(3);
        Assert.Equal("MainMenu", host.World.Scenes.ActiveName);
        In(host, () =>
        {
            // The time must be in the entry as the same whole milliseconds that were read before
            // validating, for example "ACE,83457,,83457,".
            Assert.Contains("ACE," + ms + ",," + ms + ",", StoredSettings.GetString(SettingKeys.TrackLeaderboard("Track_02")), StringComparison.Ordinal);
            var menu = SceneObject.Find("ScrollMenu_Manager")!.GetComponent<MainMenu>()!;
            // Points the carousel at the track just raced. The display takes both its entries and
            // its title from this index, so another value would show a different board.
            menu.CurrentScene = menu.SceneName.IndexOf("Track_02");
            // The menu's leaderboard display finds the carousel's track by itself.
            var display = new SceneObject("LeaderboardSystem").AddComponent<LeaderboardSystem>(l =>
            {
                l.txt_OnLeaderboard_Name = new SceneObject("Names").AddComponent<TextLabel>();
                l.txt_OnLeaderboard_Score = new SceneObject("Scores").AddComponent<TextLabel>();
                l.txt_OnLeaderboard_LCD_Name = new SceneObject("Title").AddComponent<TextLabel>();
            });
            display.UpdateLeaderboard();
            Assert.Contains("ACE", display.txt_OnLeaderboard_Name!.Text, StringComparison.Ordinal);
            Assert.Contains(LeaderboardSystem.F_Timer(ms * 0.001f), display.txt_OnLeaderboard_Score!.Text, StringComparison.Ordinal);
            Assert.Equal(menu.TableName[menu.CurrentScene], display.txt_OnLeaderboard_LCD_Name!.Text);
            return 0;
        });
    }
}
