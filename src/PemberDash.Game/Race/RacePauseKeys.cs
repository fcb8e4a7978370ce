using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Audio;
using PemberDash.Game.Input;
using PemberDash.Game.Menus;
using EngineInput = PemberDash.Engine.Input.Input;
using KeyCode = PemberDash.Engine.Input.KeyCode;

namespace PemberDash.Game.Race;

/// <summary>
/// The pause page's side of a race. Opening the pause is the menu keys' job ("P" or a stored pad
/// Pause button, on "Check_GamepadInputs"); this component resumes (the Resume button), lets the
/// pause buttons of the screen open and close the page, keeps the touch canvas hidden while the
/// race is paused and brings it back on resume, switches the sound, and leaves the race for the
/// menu. Escape works as on any desktop game: it opens the pause, goes back from the pause's
/// controls page, and resumes from the pause page. Nothing opens once the race is over and its
/// result pages are showing.
/// </summary>
public sealed class RacePauseKeys : Behaviour
{
    public PauseManager? pauseManager;
    public Menu_Manager? menu;
    public Game_Manager? gameManager;
    public CheckForInputs? menuKeys;
    public SceneObject? touchCanvas;
    public MobileInitAfterPause? touchAfterPause;
    public TextLabel? soundText;

    /// <summary>The back button of the pause's controls page, which Escape presses there.</summary>
    public UiButton? inputsBack;

    protected override void OnStarted()
    {
        pauseManager ??= SceneObject.Find("PauseManager")?.GetComponent<PauseManager>();
        gameManager ??= SceneObject.Find("Game_Manager")?.GetComponent<Game_Manager>();
        menu ??= gameManager?.canvas_MainMenu;
        menuKeys ??= SceneObject.Find("Check_GamepadInputs")?.GetComponent<CheckForInputs>();
        ShowSound();
    }

    protected override void OnFrame()
    {
        if (pauseManager is { IsPaused: true } && touchCanvas is not null && touchCanvas.ActiveSelf)
        {
            touchCanvas.SetActive(false);
        }
        // A key being captured on the controls page turns navigation off: Escape is its own there.
        if (EngineInput.GetKeyDown(KeyCode.Escape) && gameManager?.eventSystem is not { NavigationEnabled: false })
        {
            Escape();
        }
    }

    /// <summary>What Escape does: back from the controls page, else open or close the pause.</summary>
    public void Escape()
    {
        if (pauseManager is { IsPaused: true } && menu is not null && menu.CurrentPage != Game_Manager.PagePause && inputsBack is not null)
        {
            inputsBack.Press();
            return;
        }
        TogglePause();
    }

    /// <summary>The touch pause button: opens the pause page like the pause key, or resumes.</summary>
    public void TogglePause()
    {
        if (pauseManager is null || RaceOver())
        {
            return;
        }
        if (pauseManager.IsPaused)
        {
            Resume();
        }
        else if (menuKeys is not null)
        {
            menuKeys.F_OpenMenu();
        }
        else
        {
            menu?.GoToOtherPageWithHisNumber(Game_Manager.PagePause);
            pauseManager.PauseGame();
        }
    }

    /// <summary>Closes the pause page and lets the race go on.</summary>
    public void Resume()
    {
        if (pauseManager is null || !pauseManager.IsPaused)
        {
            return;
        }
        menu?.GoToOtherPageWithHisNumber(Game_Manager.PageRace);
        pauseManager.PauseGame();
        // With nothing selected the pause key works again at once.
        gameManager?.eventSystem?.SetSelected(null);
        touchAfterPause?.ActivateMobileInput();
    }

    /// <summary>Leaves the race for the main menu, which welcomes the racer back.</summary>
    public void QuitRace() => World.Scenes.Load(0);

    /// <summary>Switches the sound off, or back on at half volume.</summary>
    public void ToggleSound()
    {
        if (SceneObject.Find("AudioManager")?.GetComponent<AudioManager>() is { } audio)
        {
            audio.MuteUnmuteAudio(audio.volume == 0f);
        }
        ShowSound();
    }

    private void ShowSound()
    {
        if (soundText is not null && SceneObject.Find("AudioManager")?.GetComponent<AudioManager>() is { } audio)
        {
            soundText.Text = audio.volume == 0f ? "Sound off" : "Sound on";
        }
    }

    /// <summary>Every player is home: the result pages are up or on their way.</summary>
    private bool RaceOver() => gameManager?.lapcounter is { } counter && counter.HumansHome();
}
