using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Content.Services.HouseAds;

/// <summary>The full-screen kinds of house ad.</summary>
public enum HouseAdKind
{
    /// <summary>A video with a countdown: watched to the end it pays, skipped it does not.</summary>
    Rewarded,

    /// <summary>A full-screen ad between scenes that can be closed after a few seconds.</summary>
    Interstitial,
}
