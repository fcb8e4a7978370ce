using PemberDash.Content.Services.HouseAds;
using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;
using PemberDash.Engine.Services.GameServices;
using PemberDash.Engine.Services.Links;

namespace PemberDash.Content.Services;

/// <summary>
/// The services of a game session and their scenes: the house ads with the game's own creatives,
/// the local game services with their leaderboard screen, a link opener that only logs when the
/// session brought none (the window brings the system's), the services showcase and the intro.
/// </summary>
public static class ServicesContent
{
    public static void Register(World world)
    {
        Install(world);
        world.Scenes.Register(ServicesShowcase.Name, ServicesShowcase.Build);
        world.Scenes.Register(ServicesShowcase.AdName, _ => ServicesShowcase.Build(ShowcaseAct.RewardedAd));
        world.Scenes.Register(ServicesShowcase.BoardName, _ => ServicesShowcase.Build(ShowcaseAct.Leaderboard));
        world.Scenes.Register(ServicesShowcase.InterstitialName, _ => ServicesShowcase.Build(ShowcaseAct.Interstitial));
        world.Scenes.Register(ServicesShowcase.OptionsName, _ => ServicesShowcase.Build(ShowcaseAct.Options));
        world.Scenes.Register(IntroScene.Name, IntroScene.Build);
    }

    /// <summary>Installs each service the world does not have yet.</summary>
    public static void Install(World world)
    {
        if (!world.Services.Has<IAdsFacade>())
        {
            HouseAdNetwork.Install(world, creatives: HouseAdCreatives.All);
        }
        if (!world.Services.Has<IGameServices>())
        {
            LocalGameServices.Install(world).Screen = LeaderboardScreen.Show;
        }
        if (!world.Services.Has<ILinkOpener>())
        {
            world.Services.Register<ILinkOpener>(new RecordingLinkOpener());
        }
    }
}
