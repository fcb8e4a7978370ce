/*
 * Fills a world's scene list by handing it a name and a build function per scene, some of them
 * through the Register methods of other content classes. Registering builds nothing yet; the
 * functions run when a scene is loaded.
 */
using PemberDash.Content.Demo;
using PemberDash.Content.Gallery;
using PemberDash.Content.Menus;
using PemberDash.Content.Online;
using PemberDash.Content.Tracks;
using PemberDash.Content.UI;
using PemberDash.Engine;

namespace PemberDash.Content;

/// <summary>Registers every scene and template of the game with a world.</summary>
public static class ContentCatalog
{
    /// <summary>Starts making, on worker threads, what the first scenes of a launch need and take long to make.</summary>
    public static void WarmUp() => Menus.MenuKit.WarmUp();

    /// <summary>
    /// The main menu and the hub also get the fixed indices 0 and 1, while the scenes below go by
    /// name.
    /// </summary>
    public static void Register(World world)
    {
        world.Scenes.Register(0, MainMenuScene.Name, MainMenuScene.Build);
        world.Scenes.Register(1, HubScene.Name, HubScene.Build);
        world.Scenes.Register(StartUpScene.Name, StartUpScene.Build);
        for (var page = 1; page <= 10; page++)
        {
            // The copy is needed because a for loop has one variable shared by the lambdas.
            // Without it, builders running later would all see 11 instead of their own page.
            var shown = page;
            world.Scenes.Register(MainMenuScene.Name + "_Page_" + shown, scene =>
            {
                MainMenuScene.Build(scene);
                new SceneObject("OpenPage").AddComponent<OpenPageLater>(o => o.page = shown);
            });
        }
        world.Scenes.Register(DemoScene.Name, DemoScene.Build);
        world.Scenes.Register(DemoScene.SplitName, DemoScene.BuildSplit);
        world.Scenes.Register(DemoScene.PhysicsName, DemoScene.BuildPhysics);
        world.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
        world.Scenes.Register(GalleryScene.ViewsName, GalleryScene.BuildViews);
        world.Scenes.Register(TuningZoneScene.Name, TuningZoneScene.Build);
        RaceTracks.Register(world);
        world.Scenes.Register(Chase.ChaseScene.Name, Chase.ChaseScene.Build);
        Services.ServicesContent.Register(world);
        OnlineContent.Register(world);
    }
}
