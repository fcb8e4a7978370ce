using PemberDash.Engine;
using PemberDash.Engine.Scenes;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Game.Services;

/// <summary>
/// Shows the banner at the bottom of the screen when its scene starts. The banner stays across
/// scene loads (the ad network keeps it), but it belongs to the scenes that carry this component:
/// the next scene takes it down unless it carries one too, so a chase's banner never covers the
/// menus and races the player goes on to.
/// </summary>
#pragma warning disable CS8981 // the name the scenes know it by
public sealed class showbannerad : Behaviour
#pragma warning restore CS8981
{
    protected override void OnStarted() => AdServices.Facade?.ShowBanner(BannerPosition.Bottom);

    protected override void OnDestroyed()
    {
        var world = World;
        var scenes = world.Scenes;
        void Next(Scene scene)
        {
            scenes.SceneLoaded -= Next;
            if (world.FindComponent<showbannerad>() is null)
            {
                AdServices.Facade?.HideBanner();
            }
        }
        scenes.SceneLoaded += Next;
    }
}
