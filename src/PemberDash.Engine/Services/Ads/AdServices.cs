namespace PemberDash.Engine.Services.Ads;

/// <summary>The current world's ad services, or null where a world has none (tests, servers).</summary>
public static class AdServices
{
    public static IAdsFacade? Facade => World.CurrentOrNull?.Services.Find<IAdsFacade>();

    public static IAdSdk? Sdk => World.CurrentOrNull?.Services.Find<IAdSdk>();
}
