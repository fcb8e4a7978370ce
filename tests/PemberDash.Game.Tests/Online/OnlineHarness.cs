using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.ExceptionServices;
using PemberDash.Content.Online;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Scenes;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Engine.Settings;
using PemberDash.Game.Online;
using PemberDash.Game.State;
using PemberDash.Net.Client;
using PemberDash.Net.Server;
using PemberDash.Net.Transport;

namespace PemberDash.Game.Tests.Online;

/// <summary>
/// A room server and several game worlds over an in-memory network on a hand-moved clock. Each
/// world lives on its own thread, as it would in its own game; a tick moves the clock one frame,
/// polls the server and steps every world in turn.
/// </summary>
internal sealed class OnlineHarness : IDisposable
{
    public const float Frame = 1f / 60f;
    public const string MainMenuScene = "MainMenu";
    public const string FixtureScene = "KartFixture";

    /// <param name="serverAddress">The name the server listens at on the in-memory network ("host:port" for menus that type one); a fresh one when null.</param>
    public OnlineHarness(int seed = 1, double delay = 0.01, double loss = 0, RoomServerOptions? options = null, string? serverAddress = null)
    {
        Network = new InMemoryNetwork(seed, Clock) { Delay = delay, LossRate = loss };
        options ??= new RoomServerOptions();
        options.Log ??= _ => { };
        Server = new RoomServer(Network.Listen(serverAddress), options);
    }

    public ManualNetClock Clock { get; } = new();

    public InMemoryNetwork Network { get; }

    public RoomServer Server { get; }

    public List<OnlineClient> Clients { get; } = new();

    public int Ticks { get; private set; }

    /// <summary>A game world with its stored nickname (and kart), showing the scene asked for.</summary>
    public OnlineClient AddClient(string nick, string? car = null, string? scene = OnlineContent.MenuScene, Action<IStoredSettings>? settings = null)
    {
        var client = new OnlineClient(this, nick, car, scene, settings, Clients.Count);
        Clients.Add(client);
        return client;
    }

    public void Tick()
    {
        Clock.Advance(Frame);
        Server.Poll();
        foreach (var c in Clients.ToArray())
        {
            c.Step();
        }
        Ticks++;
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Tick();
        }
    }

    public void RunFor(float seconds) => Run((int)MathF.Round(seconds / Frame));

    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Tick();
        }
        return condition();
    }

    public void Require(Func<bool> condition, string what, int maxFrames = 900) =>
        Assert.True(RunUntil(condition, maxFrames), "Timed out waiting until " + what);

    /// <summary>Puts the clients straight into one room (no menu), the first as its host.</summary>
    public void JoinRoom(string room, params OnlineClient[] clients)
    {
        foreach (var c in clients)
        {
            c.Do(() =>
            {
                c.Service.AutomaticallySyncScene = true;
                c.Service.Connect();
            });
            Require(() => c.Do(() => c.Service.State == ClientState.ConnectedToMaster), c.Nick + " connects");
            c.Do(() =>
            {
                c.Service.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [OnlineWire.Loaded] = false });
                c.Service.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 4 });
            });
            Require(() => c.Do(() => c.Service.InRoom), c.Nick + " joins " + room);
        }
        Require(() => clients.All(c => c.Do(() => c.Service.PlayerList.Count == clients.Length)), "everybody sees everybody");
    }

    public void Dispose() => Disposal.All([.. Clients, Server]);
}

/// <summary>One game world on its own thread; everything that reads the world's statics goes through <see cref="Do{T}"/>.</summary>
internal sealed class OnlineClient : IDisposable
{
    /// <summary>How long one piece of work on a world thread may take before the test gives up on it.</summary>
    private static readonly TimeSpan WorkLimit = TimeSpan.FromMinutes(2);

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private HeadlessHost host = null!;
    private bool disposed;

    public OnlineClient(OnlineHarness harness, string nick, string? car, string? scene, Action<IStoredSettings>? settings, int index)
    {
        Nick = nick;
        thread = new Thread(Loop) { IsBackground = true, Name = "World " + nick };
        thread.Start();
        Do(() =>
        {
            var store = new MemoryStoredSettings();
            if (nick.Length > 0)
            {
                store.SetString(SettingKeys.NickName, nick);
            }
            if (car is not null)
            {
                store.SetString(SettingKeys.MultiplayerCarName, car);
            }
            settings?.Invoke(store);
            // The same seed in every run, so a race that goes wrong once goes wrong again.
            host = new HeadlessHost(store, OnlineHarness.Frame, seed: Seeds.Of(nick) + 7919 * index);
            World = host.World;
            using var entered = World.Enter();
            Script = ScriptedInputBackend.For(World);
            World.Scenes.Register(0, OnlineHarness.MainMenuScene, scene => _ = new SceneObject("Main Menu"));
            World.Scenes.Register(OnlineHarness.FixtureScene, KartFixture.Build);
            OnlineContent.Register(World);
            Client = new MultiplayerClient(World, harness.Network.CreateClient(), new MultiplayerSettings { ServerAddress = harness.Server.Address });
            Client.NickName = nick;
            if (scene is not null)
            {
                World.Scenes.Load(scene);
                World.Step(OnlineHarness.Frame);
            }
        });
    }

    public string Nick { get; }

    public World World { get; private set; } = null!;

    public MultiplayerClient Client { get; private set; } = null!;

    public IMultiplayerService Service => Client;

    public ScriptedInputBackend Script { get; private set; } = null!;

    /// <summary>Steers the local kart along the track at this offset to the right of the centre line.</summary>
    public float? Lane { get; set; }

    public string ActiveScene => Do(() => World.Scenes.ActiveName);

    public UIManager Ui => Do(() => UIManager.Instance) ?? throw new InvalidOperationException("No UIManager in " + Nick);

    public Online_NetworkManager Manager => Do(() => Online_NetworkManager.Instance) ?? throw new InvalidOperationException("No network manager in " + Nick);

    public GameManager? Race => Do(() => World.FindComponent<GameManager>());

    public Online_PlayerController? Kart => Do(() => Race?.LocalKart);

    public bool InRace => Do(() => World.Scenes.ActiveName == OnlineWire.RaceScene && Race?.LocalKart is not null);

    public void Do(Action action) => Do<bool>(() =>
    {
        action();
        return true;
    });

    /// <summary>Runs on the world's thread, with the world current, and hands back the result.</summary>
    public T Do<T>(Func<T> action)
    {
        if (Thread.CurrentThread == thread)
        {
            return action();
        }
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        // A completion source rather than an event: if the wait below gives up, the world thread
        // can still finish the work later without touching anything disposed.
        var done = new TaskCompletionSource();
        work.Add(() =>
        {
            try
            {
                using (World?.Enter())
                {
                    result = action();
                }
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.SetResult();
            }
        });
        if (!done.Task.Wait(WorkLimit))
        {
            throw new TimeoutException($"{Nick}'s world thread did not finish a piece of work within {WorkLimit.TotalSeconds} s: it is stuck or the machine is starved");
        }
        failure?.Throw();
        return result;
    }

    public void Step() => Do(() =>
    {
        if (Lane is { } lane)
        {
            Steer(lane);
        }
        World.Step(OnlineHarness.Frame);
    });

    public List<string> Log => Do(() => World.Log.Lines.ToList());

    /// <summary>Holds the arrow key that turns the kart towards a point a little ahead on its lane.</summary>
    private void Steer(float lane)
    {
        Script.Release(KeyCode.LeftArrow);
        Script.Release(KeyCode.RightArrow);
        if (Race?.LocalKart is not { } kart)
        {
            return;
        }
        switch (KartTrack.SteerTowardsLane(kart.Transform.Position, kart.Transform.Forward, lane))
        {
            case 1:
                Script.Press(KeyCode.RightArrow);
                break;
            case -1:
                Script.Press(KeyCode.LeftArrow);
                break;
        }
    }

    private void Loop()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            action();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        // A failure to dispose the world stays in front of a thread that then does not end.
        var ended = false;
        try
        {
            Do(() => host?.Dispose());
        }
        finally
        {
            work.CompleteAdding();
            ended = thread.Join(WorkLimit);
        }
        if (!ended)
        {
            throw new TimeoutException($"{Nick}'s world thread did not end within {WorkLimit.TotalSeconds} s of being told to");
        }
    }
}
