using PemberDash.Content.Demo;
using PemberDash.Content.Gallery;
using PemberDash.Content.Online;
using PemberDash.Content.Tracks;
using PemberDash.Engine;

namespace PemberDash.Content;

/// <summary>Registers every scene and template of the game with a world.</summary>
public static class ContentCatalog
{
    public static void Register(World world)
    {
        world.Scenes.Register(0, DemoScene.Name, DemoScene.Build);
        world.Scenes.Register(DemoScene.SplitName, DemoScene.BuildSplit);
        world.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
        world.Scenes.Register(TuningZoneScene.Name, TuningZoneScene.Build);
        OnlineContent.Register(world);
    }
}
