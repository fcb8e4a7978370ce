using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Services;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Chase;

/// <summary>
/// Button actions that open a link, load a scene, restart the chase or go back to its menu after a
/// short delay, with a click sound and a transition. Every action first sets the time scale to 1,
/// so it works from a paused or slowed game.
/// </summary>
public sealed class KestLoadLevel : Behaviour
{
    public float loadDelay = 1f;
    public string urlName = "";
    public string levelName = "";
    public AudioClip? soundLoad;
    public string soundSourceTag = "Sound";
    public SceneObject? soundSource;
    public string? loadAnimation;
    public Template? transition;
    public bool loadOnClick;

    protected override void OnStarted()
    {
        if (loadOnClick && GetComponent<UiButton>() is { } button)
        {
            button.OnClick.AddListener(LoadLevel);
        }
    }

    public void LoadURL()
    {
        BeginAction();
        CallLater(nameof(ExecuteLoadURL), loadDelay);
    }

    /// <summary>Opens <see cref="urlName"/>: web and e-mail addresses only, through the system's link opener.</summary>
    public void ExecuteLoadURL()
    {
        Engine.Services.Links.ExternalLinks.Open(urlName);
    }

    public void LoadLevel()
    {
        BeginAction();
        if (transition is not null)
        {
            CallLater(nameof(ShowTransition), loadDelay - 1f);
        }
        CallLater(nameof(ExecuteLoadLevel), loadDelay);
    }

    public void ExecuteLoadLevel() => World.Scenes.Load(levelName);

    public void ShowTransition() => transition?.Instantiate();

    /// <summary>Restarts the chase: the reloaded scene begins its run without the start button.</summary>
    public void RestartLevel()
    {
        BeginAction();
        transition?.Instantiate();
        CallLater(nameof(ExecuteRestartLevel), loadDelay);
    }

    public void ExecuteRestartLevel()
    {
        if (RestartGameHack.Instance is { } hack)
        {
            hack.didPlay = true;
        }
        World.Scenes.Load(World.Scenes.ActiveName);
    }

    /// <summary>Back to the chase's menu: the scene reloads at once and waits for the start button.</summary>
    public void HomeMenu()
    {
        BeginAction();
        transition?.Instantiate();
        World.Scenes.Load(World.Scenes.ActiveName);
    }

    private void BeginAction()
    {
        Time.TimeScale = 1f;
        if (soundLoad is not null && soundSource.IsAlive() && soundSource!.GetComponent<AudioSource>() is { } source)
        {
            source.PlayOnce(soundLoad);
        }
    }
}
