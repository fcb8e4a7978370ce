/*
 * Walks the menu with simulated key, pad and click input and checks that the ghost toggle, its
 * stored setting and the race started afterwards agree. The steps depend on their order: each
 * press acts on the page and selection left by the one before. The value stored in the first half
 * is what the reloaded menu and the race are checked against.
 */
using PemberDash.Engine;
using PemberDash.Engine.Input;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;
using PemberDash.Game.Race;
using PemberDash.Game.State;

namespace PemberDash.Game.Tests.Menus;

/// <summary>The time-trial ghost's switch under the Time trial card of the mode page.</summary>
public sealed class GhostOptionTests : IDisposable
{
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    private void Press(KeyCode key)
    {
        f.Input.Tap(key);
        f.Step(3);
    }

    [Fact]
    public void TheKeysSwitchTheGhostOffThePadBackOnAndATimeTrialFromTheMenuObeys()
    {
        f.Load("MainMenu");
        Press(KeyCode.Return);
        Press(KeyCode.Return);
        Assert.Equal(MainMenuInit.BackFromRacePage + 1, f.Get<Menu_Manager>("Canvas_MainMenu").CurrentPage);
        Press(KeyCode.RightArrow);
        Assert.Equal("Btn_TimeTrial", f.Events.SelectedObject?.Name);
        Press(KeyCode.DownArrow);
        Assert.Equal("Toggle_Ghost", f.Events.SelectedObject?.Name);
        var toggle = f.Get<UiToggle>("Toggle_Ghost");
        Assert.True(toggle.IsOn);
        // The toggle is on with nothing stored, so on is the default and only a press writes the
        // key.
        Assert.False(StoredSettings.HasKey(SettingKeys.TimeTrialGhost));

        Press(KeyCode.Return);
        Assert.False(toggle.IsOn);
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, StoredSettings.GetInt(SettingKeys.TimeTrialGhost, -1));
        f.Input.TapPadButton(1, 16);
        f.Step(3);
        Assert.Equal(1, StoredSettings.GetInt(SettingKeys.TimeTrialGhost, -1));
        Assert.True(toggle.IsOn);
        // Ends on off, the opposite of the default, so the reloaded menu cannot pass by showing
        // its default.
        Press(KeyCode.Return);
        Assert.Equal(0, StoredSettings.GetInt(SettingKeys.TimeTrialGhost, -1));

        // The menu shows the stored switch next time, and the race it starts keeps to it.
        f.Load("MainMenu");
        Press(KeyCode.Return);
        Press(KeyCode.Return);
        Assert.False(f.Get<UiToggle>("Toggle_Ghost").IsOn);
        Press(KeyCode.RightArrow);
        Press(KeyCode.Return);
        Assert.Equal(SettingKeys.ModeTimeTrial, StoredSettings.GetString(SettingKeys.WhichGameMode));
        f.Click("Btn_Next_Cars");
        f.Step(2);
        Press(KeyCode.Return);
        // Waits at most ten frames for the scene change; if it never comes, the assertion below
        // fails instead of the loop hanging.
        for (var i = 0; i < 10 && f.World.Scenes.ActiveName == "MainMenu"; i++)
        {
            f.Step();
        }
        Assert.Equal("Track_01", f.World.Scenes.ActiveName);
        f.Step(2);
        var ghost = Game_Manager.instance!.timeTrialGhost!;
        Assert.False(ghost.b_ShowGhost);
        Assert.True(f.World.Log.Contains("the ghost is switched off") || f.World.Log.Contains("Ghost: no best lap kept for Track_01"));
    }
}
