using PemberDash.Engine;
using PemberDash.Game.Online;

namespace PemberDash.Content.Online;

/// <summary>Registers the online menu, the race scene and every template of the online race.</summary>
public static class OnlineContent
{
    /// <summary>The online menu's scene name.</summary>
    public const string MenuScene = "OnlineMenu";

    public static void Register(World world)
    {
        RegisterTemplates();
        world.Scenes.Register(MenuScene, OnlineMenuScene.Build);
        world.Scenes.Register(OnlineWire.RaceScene, RaceMapScene.Build);
    }

    /// <summary>The karts, crates, projectiles and effects, by name (once per process).</summary>
    public static void RegisterTemplates()
    {
        OnlineTemplates.Register();
        KartTemplates.Register();
    }
}
