namespace PemberDash.Engine.Services.Ads;

/// <summary>Where one ad of the house network is in its life.</summary>
public enum AdSlotState
{
    Empty,
    Loading,
    Loaded,
    Failed,
    Showing,
}
