using System.Collections.Concurrent;
using PemberDash.Content.Services.HouseAds;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Game.Tests.Services;

/// <summary>
/// A headless world with a scene holding only an event system, and the house ad network: loads finish at once (on the
/// network's timer thread), a rewarded video runs half a second and an interstitial a quarter.
/// Every event the SDK and the facade raise is recorded with the thread it came on.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public AdsFixture(Action<HouseAdOptions>? options = null)
    {
        Host = new HeadlessHost(frameSeconds: 0.05f);
        Script = ScriptedInputBackend.For(Host.World);
        Host.World.Scenes.Register("Empty", _ => new SceneObject("EventSystem").AddComponent<Engine.UI.EventSystem>());
        Host.World.Scenes.Load("Empty");
        Host.Step();
        var o = new HouseAdOptions { LoadTime = TimeSpan.Zero, RewardedSeconds = 0.5f, InterstitialSeconds = 0.25f };
        options?.Invoke(o);
        Network = HouseAdNetwork.Install(Host.World, o);
        var video = Network.Sdk.RewardedVideo;
        video.Loaded += () => Record("loaded");
        video.FailedToLoad += m => Record("failed: " + m);
        video.Rewarded += r => Record($"rewarded {r.Amount} {r.Type}");
        video.Closed += () => Record("closed");
        Network.Facade.RewardedAdCompleted += (n, p) => Record($"completed {n} {p}");
        Network.Facade.RewardedAdSkipped += (n, p) => Record($"skipped {n} {p}");
        Settle();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public ScriptedInputBackend Script { get; }

    public HouseAdNetwork Network { get; }

    public ConcurrentQueue<(string Event, int Thread)> Events { get; } = new();

    public List<string> EventNames => Events.Select(e => e.Event).ToList();

    /// <summary>Waits for pending loads and events, then runs a frame so posted work is done.</summary>
    public void Settle()
    {
        Assert.True(Network.WaitUntilIdle(Patience), "the ad network did not go idle");
        Host.Step();
    }

    /// <summary>Runs real time for the open ad (frames of 0.05 s).</summary>
    public void Watch(float seconds) => Host.RunFor(seconds);

    public void Dispose() => Host.Dispose();

    private void Record(string name) => Events.Enqueue((name, Environment.CurrentManagedThreadId));
}
