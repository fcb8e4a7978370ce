using PemberDash.Engine;
using PemberDash.Engine.Scenes;
using PemberDash.Game.Audio;

namespace PemberDash.Content.Chase;

/// <summary>
/// Keeps the chase's music to the chase. The music object lives across the chase's own reloads
/// (a restart, its menu), and while it plays the menus' music is stopped; a load of any other
/// scene (the hub, where the menus' music starts again) takes it away.
/// </summary>
public sealed class ChaseMusicScope : Behaviour
{
    private string scene = "";
    private SceneManager? scenes;

    protected override void OnStarted()
    {
        scene = World.Scenes.ActiveName;
        scenes = World.Scenes;
        scenes.SceneLoaded += Loaded;
        MyAudioManager.Instance?.backgroundSource?.Stop();
    }

    private void Loaded(Scene next)
    {
        if (next.Name != scene)
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnDestroyed()
    {
        if (scenes is not null)
        {
            scenes.SceneLoaded -= Loaded;
        }
    }
}
