using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Game.Services;

/// <summary>A button action that shows a rewarded ad through the facade, with no reward of its own.</summary>
#pragma warning disable CS8981 // the name the scenes know it by
public sealed class showrewardedad : Behaviour
#pragma warning restore CS8981
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button's action: buttons call it on this component.")]
    public void LoadRewardedAd()
    {
        var ads = AdServices.Facade;
        if (ads is not null && ads.IsRewardedAdReady())
        {
            ads.ShowRewardedAd();
        }
    }
}
