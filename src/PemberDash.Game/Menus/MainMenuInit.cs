using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.State;

namespace PemberDash.Game.Menus;

/// <summary>Opens the main menu on the title page, or on the page for returning racers after a race.</summary>
public sealed class MainMenuInit : Behaviour
{
    /// <summary>The page shown to a player back from a race.</summary>
    public const int BackFromRacePage = 2;

    public Menu_Manager? menuManager;
    public EventSystem? eventSystem;
    public SceneObject? Case01_FirstSelectedObject;
    public SceneObject? Case02_FirstSelectedObject;
    public SceneObject? leaderboard;
    public SceneObject? leaderboardShadow;
    public SceneObject? difficulty_01;
    public SceneObject? difficulty_02;
    public SceneObject? difficulty_03;
    public SceneObject? difficulty_04;

    protected override void OnCreated()
    {
        var back = StoredSettings.GetInt(SettingKeys.WeAreOnTrack) == 1;
        menuManager?.GoToOtherPageWithHisNumber(back ? BackFromRacePage : 0);
        var first = back ? Case01_FirstSelectedObject : Case02_FirstSelectedObject;
        if (eventSystem is not null)
        {
            // The event system selects its first object when it starts: make it this one.
            eventSystem.FirstSelected = first;
            eventSystem.SetSelected(first);
        }
        StoredSettings.SetInt(SettingKeys.WeAreOnTrack, 0);
        ShowModeControls();
    }

    /// <summary>Time trial shows the leaderboard button; a race for positions shows the difficulty.</summary>
    public void ShowModeControls()
    {
        var trial = StoredSettings.GetString(SettingKeys.WhichGameMode) == SettingKeys.ModeTimeTrial;
        leaderboard?.SetActive(trial);
        leaderboardShadow?.SetActive(trial);
        difficulty_01?.SetActive(!trial);
        difficulty_02?.SetActive(!trial);
        difficulty_03?.SetActive(!trial);
        difficulty_04?.SetActive(!trial);
    }
}
