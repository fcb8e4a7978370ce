using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Game.Services;

/// <summary>Loads an interstitial on the first start of a scene that carries it, then on every third.</summary>
public sealed class every3ad : Behaviour
{
    /// <summary>The starts of every3ad components since the application started; 0 at first.</summary>
    public static int loadCount
    {
        get => Count().Value;
        set => Count().Value = value;
    }

    protected override void OnStarted()
    {
        if (loadCount % 3 == 0)
        {
            ShowIntAd();
        }
        loadCount += 1;
    }

    /// <summary>Asks the facade to load an interstitial (it only loads, whatever the name says).</summary>
    public static void ShowIntAd() => AdServices.Facade?.LoadInterstitial();

    private static Every3AdCount Count()
    {
        var services = World.Current.Services;
        var count = services.Find<Every3AdCount>();
        if (count is null)
        {
            count = new Every3AdCount();
            services.Register(count);
        }
        return count;
    }
}
