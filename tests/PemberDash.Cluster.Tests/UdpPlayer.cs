/*
 * Lets a test act as one player and read back, as text, what the client reported. Connect puts the
 * player in the caller's list, and Require steps each world in that list that is not disposed, on
 * the calling thread, until a condition holds. Actions on a client go through Do, which enters the
 * player's world first. The callbacks append to Calls in the order they arrive, and tests search
 * it with Has or read its last entry.
 */
using System.Diagnostics;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Client;
using PemberDash.Net.Transport;

namespace PemberDash.Cluster.Tests;

/// <summary>One player: a world with the room service client over UDP, and what its callbacks said.</summary>
internal sealed class UdpPlayer : IMultiplayerCallbacks, IDisposable
{
    /// <summary>Makes a player, adds it to the others and waits (bounded) until it is connected or has given up.</summary>
    public static UdpPlayer Connect(List<UdpPlayer> players, string nick, string address, string appId = "PemberDash")
    {
        var player = new UdpPlayer(nick, address, appId);
        // Listed before connecting, so that Require steps it and the caller can dispose of it even
        // if the wait fails.
        players.Add(player);
        player.Do(() => player.Client.Connect());
        // Being disconnected also ends the wait, so a return does not prove that the player is
        // connected.
        Require(players, () => player.Client.State is ClientState.ConnectedToMaster or ClientState.Disconnected, $"{nick} connects to {address}", TimeSpan.FromSeconds(20));
        return player;
    }

    /// <summary>Steps the players' worlds, a millisecond apart, until the condition holds or the time runs out.</summary>
    public static void Require(IReadOnlyList<UdpPlayer> players, Func<bool> condition, string what, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        // The condition runs at least twice, so it should only look at state and change nothing.
        while (!condition() && clock.Elapsed < limit)
        {
            foreach (var p in players)
            {
                if (!p.disposed)
                {
                    // Each round is a sixtieth of a second of world time, while the limit counts
                    // real time: 60 rounds make one world second, however long they really take.
                    p.World.Step(1f / 60f);
                }
            }
            // Real sockets and the cluster answer in real time: a millisecond per round lets them.
#pragma warning disable RS0030
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
        Assert.True(condition(), $"Timed out after {limit.TotalSeconds:F0} s waiting until {what}");
    }

    private bool disposed;

    public UdpPlayer(string nick, string address, string appId)
    {
        Nick = nick;
        World = new World();
        World.Scenes.Register(0, "Lobby", _ => { });
        World.Scenes.Load(0);
        Client = new MultiplayerClient(World, new LiteNetClientTransport(), new MultiplayerSettings { ServerAddress = address, AppId = appId });
        // Registered before any connection is made, so the first callback is recorded too.
        Client.AddCallbackTarget(this);
        Do(() => Client.NickName = nick);
    }

    public string Nick { get; }

    public World World { get; }

    public MultiplayerClient Client { get; }

    public List<string> Calls { get; } = new();

    public string? RoomName => Client.CurrentRoom?.Name;

    /// <summary>
    /// Matches by prefix, so "Disconnected" finds it with any cause. Calls is not cleared here, so
    /// an earlier failure still counts after a later success.
    /// </summary>
    public bool Has(string call) => Calls.Any(c => c.StartsWith(call, StringComparison.Ordinal));

    public void Do(Action action)
    {
        using (World.Enter())
        {
            action();
        }
    }

    public void OnConnectedToMaster() => Calls.Add("ConnectedToMaster");

    public void OnDisconnected(DisconnectCause cause) => Calls.Add("Disconnected " + cause);

    public void OnJoinedRoom() => Calls.Add("JoinedRoom " + RoomName);

    public void OnCreatedRoom() => Calls.Add("CreatedRoom");

    public void OnJoinRandomFailed(short returnCode, string message) => Calls.Add($"JoinRandomFailed {returnCode}");

    public void OnJoinRoomFailed(short returnCode, string message) => Calls.Add($"JoinRoomFailed {returnCode}");

    public void OnCreateRoomFailed(short returnCode, string message) => Calls.Add($"CreateRoomFailed {returnCode}");

    public void OnPlayerEnteredRoom(IRoomPlayer newPlayer) => Calls.Add("PlayerEntered " + newPlayer.NickName);

    public void OnPlayerLeftRoom(IRoomPlayer otherPlayer) => Calls.Add("PlayerLeft " + otherPlayer.NickName);

    /// <summary>
    /// If the sender cannot be found in the room, the text ends after "from ".
    /// </summary>
    public void OnEvent(byte eventCode, int senderActorNumber) => Calls.Add($"Event {eventCode} from {Client.CurrentRoom?.GetPlayer(senderActorNumber)?.NickName}");

    public void Dispose()
    {
        if (!disposed)
        {
            // Set first, so Require skips this player from here on and a second Dispose does
            // nothing.
            disposed = true;
            World.Dispose();
        }
    }
}
