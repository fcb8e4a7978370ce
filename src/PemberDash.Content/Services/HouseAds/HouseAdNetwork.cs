using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Services.HouseAds;

/// <summary>
/// The game's own ad network: house ads for the game's modes, shown as an overlay canvas. Loads take
/// real time on a timer and can be made to fail (<see cref="HouseAdOptions"/>); every event of the
/// SDK and of the facade is raised on the thread pool, in order, never on the world's thread, as
/// a real ad network does. <see cref="Install"/> registers the SDK (<see cref="IAdSdk"/>) and the
/// facade (<see cref="IAdsFacade"/>) with a world; both share the one rewarded video.
/// </summary>
public sealed class HouseAdNetwork : IDisposable
{
    private readonly World world;
    private readonly EventStrand strand;
    private readonly CancellationTokenSource stopping = new();
    private readonly object idleGate = new();
    private IReadOnlyList<HouseAdCreative> creatives = [HouseAdCreative.Plain];
    private int busy;
    private int nextCreative;
    private volatile bool disposed;

    private HouseAdNetwork(World world, HouseAdOptions options)
    {
        this.world = world;
        Options = options;
        strand = new EventStrand(e => LogLine($"Error: ad event handler: {e.GetType().Name}: {e.Message}"));
        Video = new HouseRewardedVideoAd(this);
        Sdk = new HouseAdSdk(this, Video);
        Facade = new HouseAdsFacade(this, Video);
    }

    public HouseAdOptions Options { get; }

    public HouseAdSdk Sdk { get; }

    public HouseAdsFacade Facade { get; }

    /// <summary>The one rewarded video, shared by the SDK and the facade.</summary>
    public HouseRewardedVideoAd Video { get; }

    /// <summary>The ads shown, taken in turn; an empty list shows a plain one.</summary>
    public IReadOnlyList<HouseAdCreative> Creatives
    {
        get => creatives;
        set => creatives = value.Count > 0 ? value : [HouseAdCreative.Plain];
    }

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public HouseAdOverlay? Overlay { get; internal set; }

    /// <summary>The banner on screen now, if any.</summary>
    public HouseAdBanner? Banner { get; internal set; }

    /// <summary>The world the ads show in.</summary>
    public World World => world;

    /// <summary>Makes the network of a world and registers its SDK and facade, replacing an earlier one.</summary>
    public static HouseAdNetwork Install(World world, HouseAdOptions? options = null, IReadOnlyList<HouseAdCreative>? creatives = null)
    {
        world.Services.Find<HouseAdNetwork>()?.Dispose();
        var network = new HouseAdNetwork(world, options ?? new HouseAdOptions());
        if (creatives is not null)
        {
            network.Creatives = creatives;
        }
        world.Services.Register(network);
        world.Services.Register<IAdSdk>(network.Sdk);
        world.Services.Register<IAdsFacade>(network.Facade);
        world.AddSystem(new HouseAdInputGate(network));
        network.Facade.Start();
        return network;
    }

    /// <summary>
    /// Waits (bounded) until no load is pending and every event raised so far has been delivered;
    /// the handlers' posted work then runs in the world's next frame.
    /// </summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (idleGate)
        {
            while (busy > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(idleGate, left))
                {
                    return busy == 0;
                }
            }
            return true;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        // The world may be walking its services to dispose them, so this one stays registered.
        stopping.Cancel();
        lock (idleGate)
        {
            busy = 0;
            Monitor.PulseAll(idleGate);
        }
    }

    internal bool IsDisposed => disposed;

    internal bool OnWorldThread => World.CurrentOrNull == world;

    internal void LogLine(string line) => world.Log.Write(line);

    /// <summary>Runs work on the world's thread: now when already there, otherwise at the start of its next frame.</summary>
    internal void RunOnWorld(Action work)
    {
        if (OnWorldThread)
        {
            work();
        }
        else if (!disposed)
        {
            world.MainThread.Post(work);
        }
    }

    /// <summary>Runs work on the thread pool after a delay of real time (a load finishing).</summary>
    internal void Later(TimeSpan delay, Action work)
    {
        if (disposed)
        {
            return;
        }
        Enter();
        Task.Delay(delay, stopping.Token).ContinueWith(
            t =>
            {
                try
                {
                    if (!t.IsCanceled && !disposed)
                    {
                        work();
                    }
                }
                catch (Exception e)
                {
                    LogLine($"Error: ad load: {e.GetType().Name}: {e.Message}");
                }
                finally
                {
                    Leave();
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>Raises an event on the network's event thread, after every event raised before it.</summary>
    internal void Raise(Action raise)
    {
        if (disposed)
        {
            return;
        }
        Enter();
        strand.Enqueue(() =>
        {
            try
            {
                if (!disposed)
                {
                    raise();
                }
            }
            finally
            {
                Leave();
            }
        });
    }

    /// <summary>Puts a full-screen ad on screen (world thread only).</summary>
    internal void Present(HouseAdKind kind, float seconds, Action earned, Action closed)
    {
        var creative = creatives[nextCreative++ % creatives.Count];
        Overlay = HouseAdOverlay.Open(this, kind, creative, seconds, earned, closed);
        LogLine($"Ads: showing the {kind.ToString().ToLowerInvariant()} house ad \"{creative.Headline}\".");
    }

    /// <summary>
    /// The root of an ad's own canvas (1280x720 reference, fitting the screen), built apart from any
    /// scene and then kept across loads, so a scene change never takes an ad off screen.
    /// </summary>
    internal static SceneObject NewCanvas(string name, int sortOrder)
    {
        var root = SceneObject.CreateDetached(name);
        root.AddComponent<UiRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ScreenMatch = ScreenMatchMode.Expand;
        canvas.SortOrder = sortOrder;
        return root;
    }

    internal HouseAdCreative BannerCreative() => creatives[(nextCreative + creatives.Count - 1) % creatives.Count];

    private void Enter()
    {
        lock (idleGate)
        {
            busy++;
        }
    }

    private void Leave()
    {
        lock (idleGate)
        {
            if (busy > 0 && --busy == 0)
            {
                Monitor.PulseAll(idleGate);
            }
        }
    }
}
