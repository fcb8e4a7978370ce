using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Chase;

/// <summary>
/// The one helper that lives for the whole session and makes a restarted chase begin its run by
/// itself: the restart button sets <see cref="didPlay"/> and reloads the scene, the new controller
/// sets <see cref="didRestart"/> when it starts, and the helper then presses the start button
/// (the button tagged "Killer").
/// </summary>
public sealed class RestartGameHack : Behaviour
{
    private static readonly WorldStatic<RestartGameHack> Current = new();

    public bool didPlay;
    public bool didRestart;

    /// <summary>The one live helper of this world, or null.</summary>
    public static RestartGameHack? Instance
    {
        get => Current.Value is { IsDestroyed: false } helper ? helper : null;
        private set => Current.Value = value;
    }

    protected override void OnCreated()
    {
        if (Instance is null)
        {
            Instance = this;
            SceneObject.KeepAcrossLoads(SceneObject);
        }
        else
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnFrame()
    {
        if (didPlay && didRestart)
        {
            didPlay = false;
            didRestart = false;
            RestartGame();
        }
    }

    /// <summary>Presses the start button: the click action of the object tagged "Killer".</summary>
    public static void RestartGame() => SceneObject.FindWithTag(KestGameController.KillerTag)?.GetComponent<UiButton>()?.OnClick.Invoke();
}
