using System.Collections;
using PemberDash.Engine;

namespace PemberDash.Game.Menus;

/// <summary>Loads a scene by build index, or the active scene again, in the background.</summary>
public sealed class LoadAScene : Behaviour
{
    public void LoadASceneWithThisNumber(int value) => StartRoutine(Load(World.Scenes.Entry(value)?.Name));

    public void ReloadAScene() => StartRoutine(Load(World.Scenes.ActiveName));

    private IEnumerator Load(string? name)
    {
        if (name is null)
        {
            yield break;
        }
        var op = World.Scenes.LoadInBackground(name);
        if (op is null)
        {
            yield break;
        }
        op.AllowSceneActivation = false;
        op.AllowSceneActivation = true;
    }
}
