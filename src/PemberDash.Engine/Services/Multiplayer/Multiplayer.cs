namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>The current world's room service.</summary>
public static class Multiplayer
{
    /// <summary>The service registered in the current world; throws when there is none.</summary>
    public static IMultiplayerService Service => World.Current.Services.Get<IMultiplayerService>();

    /// <summary>The service registered in the current world, or null.</summary>
    public static IMultiplayerService? Find() => World.CurrentOrNull?.Services.Find<IMultiplayerService>();
}
