namespace PemberDash.Game.Services;

/// <summary>
/// The stored-settings keys of the outside services' identifiers and the maker's addresses. A key
/// that is missing reads as the default beside it, so a fresh install works as shipped and an
/// account's real values can be stored over them.
/// </summary>
public static class ServiceKeys
{
    public const string AdApplicationId = "Ads_ApplicationId";
    public const string AdRewardedUnitId = "Ads_RewardedUnitId";

    public const string MakerWebsite = "Maker_Website";
    public const string MakerContact = "Maker_Contact";
    public const string MakerPrivacyPolicy = "Maker_PrivacyPolicy";
    public const string MakerPromotion = "Maker_Promotion";

    public const string DefaultAdApplicationId = "house-pember-dash";
    public const string DefaultAdRewardedUnitId = "house-rewarded-double-score";

    /// <summary>The chase's leaderboard, by the name the game reports to.</summary>
    public const string ChaseLeaderboard = "Pember Kings";
}
