using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Services.GameServices;

namespace PemberDash.Game.Services;

/// <summary>The leaderboard button: shows the game services' leaderboard screen, signing in first when needed.</summary>
#pragma warning disable CS8981 // the name the scenes know it by
public sealed class showleaderboard : Behaviour
#pragma warning restore CS8981
{
    /// <summary>Signed in: shows the screen. Not yet: starts the sign-in and shows nothing (a later press shows it).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button's action: buttons call it on this component.")]
    public void ShowLeaderboards()
    {
        var services = World.Current.Services.Find<IGameServices>();
        if (services is null)
        {
            Log.Info("showleaderboard: this session has no game services.");
            return;
        }
        if (services.IsSignedIn)
        {
            services.ShowLeaderboard();
        }
        else
        {
            services.Initialise();
        }
    }
}
