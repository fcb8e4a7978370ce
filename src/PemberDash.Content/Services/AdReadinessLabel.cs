using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Services;

/// <summary>A small line with a light under the double-score offer that says whether a rewarded ad is ready.</summary>
public sealed class AdReadinessLabel : Behaviour
{
    public TextLabel? label;

    public UiImage? light;

    protected override void OnFrame()
    {
        var ads = AdServices.Facade;
        var ready = ads is not null && ads.IsRewardedAdReady();
        if (label is not null)
        {
            label.Text = ads is null ? "No ads in this session" : ready ? "A short video doubles your score" : "Finding a video...";
        }
        if (light is not null)
        {
            light.Color = ready ? ServicePalette.Mint : ServicePalette.Gold;
        }
    }
}
