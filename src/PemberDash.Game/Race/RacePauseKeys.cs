using PemberDash.Engine;
using PemberDash.Engine.Input;
using PemberDash.Game.Input;
using PemberDash.Game.Menus;
using EngineInput = PemberDash.Engine.Input.Input;

namespace PemberDash.Game.Race;

/// <summary>
/// Pauses and resumes a race from the keyboard ("P" or Escape) or either player's stored pad
/// pause button: the pause page opens over the race and the race view comes back on resume.
/// Nothing happens once the race is over and its result pages are showing.
/// </summary>
public sealed class RacePauseKeys : Behaviour
{
    public PauseManager? pauseManager;
    public Menu_Manager? menu;
    public Game_Manager? gameManager;

    private KeyCode padPause1 = KeyCode.None;
    private KeyCode padPause2 = KeyCode.None;

    protected override void OnStarted()
    {
        pauseManager ??= SceneObject.Find("PauseManager")?.GetComponent<PauseManager>();
        gameManager ??= SceneObject.Find("Game_Manager")?.GetComponent<Game_Manager>();
        menu ??= gameManager?.canvas_MainMenu;
        padPause1 = KeyCodes.FromName(InputDefaults.Read(1, InputActions.Pad, InputActions.Pause));
        padPause2 = KeyCodes.FromName(InputDefaults.Read(2, InputActions.Pad, InputActions.Pause));
    }

    protected override void OnFrame()
    {
        var pressed = EngineInput.GetKeyDown(KeyCode.P) || EngineInput.GetKeyDown(KeyCode.Escape)
            || (padPause1 != KeyCode.None && EngineInput.GetKeyDown(padPause1))
            || (padPause2 != KeyCode.None && EngineInput.GetKeyDown(padPause2));
        if (pressed)
        {
            TogglePause();
        }
    }

    /// <summary>Opens the pause page and pauses, or closes it and resumes; also the pause page's button.</summary>
    public void TogglePause()
    {
        if (pauseManager is null || RaceOver())
        {
            return;
        }
        var pausing = !pauseManager.IsPaused;
        menu?.GoToOtherPageWithHisNumber(pausing ? Game_Manager.PagePause : Game_Manager.PageRace);
        pauseManager.PauseGame();
    }

    private bool RaceOver()
    {
        var counter = gameManager?.lapcounter;
        if (counter is null)
        {
            return false;
        }
        return counter.raceFinished.Count > 0 && counter.raceFinished[0]
            && (counter.player2IsManageByCPU || (counter.raceFinished.Count > 1 && counter.raceFinished[1]));
    }
}
