namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>The current world's room service.</summary>
public static class Multiplayer
{
    /// <summary>The service registered in the current world; throws when there is none.</summary>
    public static IMultiplayerService Service => World.Current.Services.Get<IMultiplayerService>();

    /// <summary>The service registered in the current world, or null.</summary>
    public static IMultiplayerService? Find() => World.CurrentOrNull?.Services.Find<IMultiplayerService>();

    /// <summary>Registers a component's callbacks with the current world's service (when it is enabled), remembering which.</summary>
    public static void Subscribe(IMultiplayerCallbacks target, ref IMultiplayerService? subscribedTo)
    {
        subscribedTo = Find();
        subscribedTo?.AddCallbackTarget(target);
    }

    /// <summary>Takes back what <see cref="Subscribe"/> registered (when the component is disabled).</summary>
    public static void Unsubscribe(IMultiplayerCallbacks target, ref IMultiplayerService? subscribedTo)
    {
        subscribedTo?.RemoveCallbackTarget(target);
        subscribedTo = null;
    }
}
