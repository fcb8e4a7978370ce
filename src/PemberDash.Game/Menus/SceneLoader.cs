using PemberDash.Engine;

namespace PemberDash.Game.Menus;

/// <summary>Plain loaders for the solo menu (build index 0) and the hub (build index 1).</summary>
public sealed class SceneLoader : Behaviour
{
    public void SoloPlayerScene(int sceneNo) => World.Scenes.Load(0);

    public void MultiplayerScene(int sceneNo) => World.Scenes.Load(1);
}
