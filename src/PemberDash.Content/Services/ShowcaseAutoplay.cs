using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;
using PemberDash.Engine.Services.GameServices;
using PemberDash.Engine.UI;
using PemberDash.Game.Decor;
using PemberDash.Game.Services;

namespace PemberDash.Content.Services;

/// <summary>What the showcase does by itself, for its scripted variants (pictures of each service at work).</summary>
public enum ShowcaseAct
{
    None,

    /// <summary>Presses the double-score offer once a video is ready.</summary>
    RewardedAd,

    /// <summary>Presses the leaderboard button, and again once signed in.</summary>
    Leaderboard,

    /// <summary>Loads an interstitial and shows it once ready.</summary>
    Interstitial,

    /// <summary>Turns the debug markers on, picks the dusk sky and opens the sky list.</summary>
    Options,
}

/// <summary>Plays one act of the showcase without a player.</summary>
public sealed class ShowcaseAutoplay : Behaviour
{
    public ShowcaseAct act;

    public RewardedAdBehaviour? offer;

    public showleaderboard? board;

    public UiDropdown? sky;

    private bool done;

    protected override void OnStarted()
    {
        if (act == ShowcaseAct.Leaderboard)
        {
            // An empty board gets a few sample runs, so the picture has rows to show.
            if (World.Current.Services.Find<LocalGameServices>() is { } local && local.Scores(ServiceKeys.ChaseLeaderboard).Count == 0)
            {
                foreach (var score in new long[] { 412, 365, 290, 174, 74 })
                {
                    local.ReportScore(ServiceKeys.ChaseLeaderboard, score);
                }
            }
            board?.ShowLeaderboards();
        }
        else if (act == ShowcaseAct.Interstitial)
        {
            AdServices.Facade?.LoadInterstitial();
        }
        else if (act == ShowcaseAct.Options && sky is not null)
        {
            DebugDraw.Enabled = true;
            sky.Value = 2;
        }
    }

    protected override void OnFrame()
    {
        if (done)
        {
            return;
        }
        var ads = AdServices.Facade;
        switch (act)
        {
            case ShowcaseAct.RewardedAd when ads is not null && ads.IsRewardedAdReady():
                offer?.RewardedAdDoubleScore();
                done = true;
                break;
            case ShowcaseAct.Interstitial when ads is not null && ads.IsInterstitialReady():
                ads.ShowInterstitial();
                done = true;
                break;
            case ShowcaseAct.Options when Time.FrameCount > 3:
                // After a layout, so the list knows where it fits.
                sky?.Show();
                done = true;
                break;
            case ShowcaseAct.Leaderboard when World.Current.Services.Find<IGameServices>() is { IsSignedIn: true }:
                board?.ShowLeaderboards();
                done = true;
                break;
        }
    }
}
