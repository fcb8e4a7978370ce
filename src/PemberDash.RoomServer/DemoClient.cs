/*
 * Run builds a world and a multiplayer service, registers the client for callbacks before
 * connecting, then steps the world in a loop. The callbacks carry the client from connection to
 * room, while the loop watches the player list to see when somebody else is there. Both sides
 * share two fields: metOtherAt, which starts the leaving timers, and done, which ends the loop.
 */
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net;

namespace PemberDash.RoomServer;

/// <summary>
/// Two of these, started side by side, meet in one room: each connects (the first one on the machine
/// serves on loopback, the second joins it), joins a random room or makes one, and prints the room
/// and everybody in it as players come and go.
/// </summary>
internal sealed class DemoClient : IMultiplayerCallbacks
{
    private readonly IMultiplayerService service;
    private readonly string name;
    /// <summary>
    /// Seconds on Run's stopwatch when a second player was first seen; -1 until then, so tests for
    /// &gt;= 0 mean "has met somebody".
    /// </summary>
    private double metOtherAt = -1;
    private bool done;

    private DemoClient(IMultiplayerService service, string name)
    {
        this.service = service;
        this.name = name;
    }

    /// <summary>
    /// Returns 0 if another player was seen and 1 if not, so a script can test the meeting by exit
    /// code. The loop gives up after 120 seconds.
    /// </summary>
    public static int Run(string name, string? server, int port, ManualResetEventSlim stop)
    {
        using var world = new World();
        world.Log.EchoToConsole = false;
        world.Scenes.Register(0, "Demo", _ => { });
        world.Scenes.Load(0);
        world.Settings.SetInt(MultiplayerFactory.PortSettingKey, port);
        var service = MultiplayerFactory.Create(world, server);
        var demo = new DemoClient(service, name);
        service.AddCallbackTarget(demo);
        service.NickName = name;
        Console.WriteLine($"{name}: connecting to {server ?? $"the room server on this machine (port {port})"}...");
        service.Connect();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!demo.done && !stop.IsSet && clock.Elapsed.TotalSeconds < 120)
        {
            world.Step(1f / 60f);
            // The game that serves the room stays until the other one is gone; the other leaves soon after meeting.
            var hosting = world.Log.Contains("Room server started");
            // A client that does not serve the room leaves two seconds after the meeting: met at
            // 5.0, it goes just after 7.0. The serving one is held back here, since its going
            // would take the server away from the other.
            if (demo.metOtherAt >= 0 && !hosting && clock.Elapsed.TotalSeconds - demo.metOtherAt > 2 && service.InRoom)
            {
                service.LeaveRoom();
            }
            // The upper limit for both roles: 15 seconds after the meeting the loop ends even if
            // no callback has set done.
            if (demo.metOtherAt >= 0 && clock.Elapsed.TotalSeconds - demo.metOtherAt > 15)
            {
                demo.done = true;
            }
            if (demo.metOtherAt < 0 && service.PlayerList.Count > 1)
            {
                demo.metOtherAt = clock.Elapsed.TotalSeconds;
            }
            Thread.Sleep(15);
        }
        service.Disconnect();
        world.Step(1f / 60f);
        return demo.metOtherAt >= 0 ? 0 : 1;
    }

    public void OnConnectedToMaster()
    {
        if (done)
        {
            return;
        }
        // Being connected again after a meeting means the room has been left, so the run ends here
        // instead of searching for another room.
        if (metOtherAt >= 0)
        {
            done = true;
            return;
        }
        Console.WriteLine($"{name}: connected; looking for a room.");
        service.JoinRandomRoom();
    }

    public void OnJoinRandomFailed(short returnCode, string message)
    {
        // Six hex digits of a new GUID, as in "Demo3fa91c", make a clash with another demo room
        // unlikely.
        var room = "Demo" + Guid.NewGuid().ToString("N")[..6];
        Console.WriteLine($"{name}: no open room ({message}); making {room}.");
        service.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 4 });
    }

    public void OnCreateRoomFailed(short returnCode, string message) => Console.WriteLine($"{name}: could not make the room: {message}");

    public void OnJoinedRoom()
    {
        PrintRoom("joined");
        service.RaiseEvent(0);
    }

    public void OnPlayerEnteredRoom(IRoomPlayer newPlayer) => PrintRoom($"{newPlayer.NickName} entered");

    public void OnPlayerLeftRoom(IRoomPlayer otherPlayer)
    {
        PrintRoom($"{otherPlayer.NickName} left");
        // Whoever stays behind has nothing left to show; this normally ends the serving client
        // before its 15 seconds are up.
        done = true;
    }

    public void OnMasterClientSwitched(IRoomPlayer newMasterClient) => Console.WriteLine($"{name}: {newMasterClient.NickName} is the master client now.");

    public void OnEvent(byte eventCode, int senderActorNumber)
    {
        var sender = service.CurrentRoom?.GetPlayer(senderActorNumber)?.NickName ?? "?";
        Console.WriteLine($"{name}: event {eventCode} from {sender}.");
    }

    public void OnLeftRoom() => Console.WriteLine($"{name}: left the room.");

    public void OnDisconnected(DisconnectCause cause)
    {
        Console.WriteLine($"{name}: disconnected ({cause}).");
        done = true;
    }

    private void PrintRoom(string what)
    {
        // A callback may come when there is no current room; then there is nothing to print.
        if (service.CurrentRoom is not { } room)
        {
            return;
        }
        Console.WriteLine($"{name}: {what}. Room {room.Name}, {room.PlayerCount}/{room.MaxPlayers} players:");
        foreach (var p in room.Players)
        {
            var marks = (p.IsLocal ? " (me)" : "") + (p.IsMasterClient ? " (master)" : "");
            Console.WriteLine($"    {p.ActorNumber}. {p.NickName}{marks}");
        }
    }
}
