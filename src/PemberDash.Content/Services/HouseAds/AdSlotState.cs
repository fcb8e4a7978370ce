using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Content.Services.HouseAds;

/// <summary>Where one ad of the house network is in its life.</summary>
public enum AdSlotState
{
    Empty,
    Loading,
    Loaded,
    Failed,
    Showing,
}
