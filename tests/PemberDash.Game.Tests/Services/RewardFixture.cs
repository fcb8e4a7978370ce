using PemberDash.Content.Services.HouseAds;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Services.Ads;
using PemberDash.Game.Services;

namespace PemberDash.Game.Tests.Services;

/// <summary>
/// A headless chase-like scene: the stand-in controller on "GameController" (money 100, score 37),
/// an ad manager for the SDK path and the double-score offer for the facade path, over the house
/// ad network (loads finish at once; a video runs half a second).
/// </summary>
internal sealed class RewardFixture : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public RewardFixture(bool withNetwork = true, bool withController = true, bool withManager = true, Action<HouseAdOptions>? options = null)
    {
        Host = new HeadlessHost(frameSeconds: 0.05f);
        World.Settings.SetInt("Money", 100);
        if (withNetwork)
        {
            var o = new HouseAdOptions { LoadTime = TimeSpan.Zero, RewardedSeconds = 0.5f };
            options?.Invoke(o);
            Network = HouseAdNetwork.Install(World, o);
        }
        World.Scenes.Register("Chase", _ =>
        {
            if (withController)
            {
                var controllerObject = new SceneObject("Game_Controller") { Tag = "GameController" };
                Controller = controllerObject.AddComponent<StandInChaseController>();
            }
            if (withManager)
            {
                Manager = new SceneObject("Ads_Manager").AddComponent<RBAdmanager>();
            }
            Offer = new SceneObject("GameOver_Canvas").AddComponent<RewardedAdBehaviour>();
        });
        World.Scenes.Load("Chase");
        Host.Step();
        Settle();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public HouseAdNetwork? Network { get; }

    public StandInChaseController? Controller { get; private set; }

    public RBAdmanager? Manager { get; private set; }

    public RewardedAdBehaviour Offer { get; private set; } = null!;

    public int Money => World.Settings.GetInt("Money");

    public IReadOnlyList<string> Log => World.Log.Lines;

    /// <summary>Waits (bounded) for the network's pending loads and events, then runs a frame for the posted handlers.</summary>
    public void Settle()
    {
        if (Network is not null)
        {
            Assert.True(Network.WaitUntilIdle(Patience), "the ad network did not go idle");
        }
        Host.Step();
    }

    /// <summary>Plays the open ad to its end and closes it.</summary>
    public void WatchToTheEnd()
    {
        var overlay = Network!.Overlay!;
        Assert.True(Host.RunUntil(() => overlay.TimeIsUp, 40));
        Assert.True(overlay.Dismiss());
        Settle();
        Settle();
    }

    public void Dispose() => Host.Dispose();
}
