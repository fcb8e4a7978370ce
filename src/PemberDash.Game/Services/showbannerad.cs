using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Game.Services;

/// <summary>Shows the banner at the bottom of the screen when its scene starts.</summary>
#pragma warning disable CS8981 // the name the scenes know it by
public sealed class showbannerad : Behaviour
#pragma warning restore CS8981
{
    protected override void OnStarted() => AdServices.Facade?.ShowBanner(BannerPosition.Bottom);
}
