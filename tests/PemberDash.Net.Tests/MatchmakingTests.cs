/*
 * Checks how players find, fill, share and leave rooms, and which error codes they get when turned
 * away. Each test builds its own `NetHarness`, acts through a client's `Do`, and waits with
 * `Require` until the effect shows. Most assertions read the recorded `Calls`, whose order
 * matters, and some look at the server's own rooms. A client that sees a change says nothing about
 * the others, so each observer is waited for separately.
 */
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Protocol;

namespace PemberDash.Net.Tests;

public sealed class MatchmakingTests
{
    [Fact]
    public void AFailedRandomJoinLeadsToANewRoomThatTheNextPlayersJoinUntilTheFourthFillsIt()
    {
        using var h = new NetHarness();
        var a = h.AddClient("Alice");
        a.Do(() => a.Client.JoinRandomRoom());
        h.Require(() => a.Has("JoinRandomFailed"), "Alice hears that no room was found");
        Assert.Contains($"JoinRandomFailed {MultiplayerErrorCode.NoMatchFound}", a.Calls);
        Assert.Equal(ClientState.ConnectedToMaster, a.Client.State);

        a.Do(() => a.Client.JoinOrCreateRoom("AliceAb12Cd", new RoomOptions { MaxPlayers = 4 }));
        h.Require(() => a.Client.InRoom, "Alice's room exists");
        // The two skipped entries are ConnectedToMaster and JoinRandomFailed. What remains fixes
        // the order: created comes before joined.
        Assert.Equal(["CreatedRoom", "JoinedRoom AliceAb12Cd"], a.Calls.Skip(2));
        Assert.True(a.Client.IsMasterClient);
        Assert.Equal(1, a.Client.CurrentRoom!.PlayerCount);

        // The three join one after another, each waited for, which is what makes the actor numbers
        // below predictable.
        var others = Array.ConvertAll(["Bob", "Cleo", "Dan"], h.AddPlayerInRandomRoom);
        // The helper creates a room of its own when the search fails, for example "QuickBob", so
        // the name proves that each one really found Alice's.
        Assert.All(others, o => Assert.Equal("AliceAb12Cd", o.Client.CurrentRoom!.Name));
        // The others being in the room does not mean that Alice's client has heard of them yet.
        h.Require(() => a.Client.CurrentRoom!.PlayerCount == 4, "Alice sees four players");
        Assert.Equal(["PlayerEntered Bob", "PlayerEntered Cleo", "PlayerEntered Dan"], a.Calls.Where(c => c.StartsWith("PlayerEntered")));

        // Players are listed by join number on every client, the same everywhere.
        var names = a.Client.PlayerList.Select(p => p.NickName).ToArray();
        Assert.Equal(["Alice", "Bob", "Cleo", "Dan"], names);
        Assert.Equal([1, 2, 3, 4], a.Client.PlayerList.Select(p => p.ActorNumber));
        // Bob and Cleo joined before Dan, so their lists match only if they were told of the later
        // arrivals too.
        Assert.All(others, o => Assert.Equal(names, o.Client.PlayerList.Select(p => p.NickName)));
        Assert.Equal(4, others[2].Actor);
        Assert.True(others[2].Client.LocalPlayer.IsLocal);
        Assert.False(others[2].Client.IsMasterClient);
        Assert.Equal("Alice", others[2].Client.MasterClient!.NickName);

        // The room is full: a fifth random join finds nothing, a join by name is refused.
        var eve = h.AddClient("Eve");
        eve.Do(() => eve.Client.JoinRandomRoom());
        h.Require(() => eve.Has("JoinRandomFailed"), "Eve finds no room");
        eve.Do(() => eve.Client.JoinRoom("AliceAb12Cd"));
        h.Require(() => eve.Has("JoinRoomFailed"), "Eve is refused");
        Assert.Contains($"JoinRoomFailed {MultiplayerErrorCode.RoomFull}", eve.Calls);
        // Asks the server itself, so a refused join that still left a member behind would show.
        Assert.Equal(4, h.Server.Rooms["AliceAb12Cd"].Members.Count);
    }

    [Fact]
    public void WhenTheMasterLeavesTheEarliestRemainingPlayerBecomesMasterOnEveryClient()
    {
        using var h = new NetHarness();
        // Ann finds no room and creates one; Ben and Cat then find it, so the join order is Ann,
        // Ben, Cat.
        var players = Array.ConvertAll(["Ann", "Ben", "Cat"], h.AddPlayerInRandomRoom);
        h.Require(() => players.All(p => p.Client.PlayerList.Count == 3), "everybody sees three players");

        players[0].Do(() => players[0].Client.LeaveRoom());
        // The first ConnectedToMaster dates from connecting, so only a second one proves the
        // return from the room.
        h.Require(() => players[0].Has("ConnectedToMaster") && players[0].Count("ConnectedToMaster") == 2, "Ann is back on the master server");
        Assert.Equal(["LeftRoom", "ConnectedToMaster"], players[0].Calls.TakeLast(2));
        Assert.False(players[0].Client.InRoom);
        Assert.Empty(players[0].Client.PlayerList);

        h.Require(() => players[1].Has("MasterSwitched") && players[2].Has("MasterSwitched"), "the others hear of the new master");
        foreach (var p in players.Skip(1))
        {
            // Keeps just the two kinds of interest and so fixes their order: the departure is
            // reported before the new master.
            Assert.Equal(["PlayerLeft Ann", "MasterSwitched Ben"], p.Calls.Where(c => c.StartsWith("PlayerLeft") || c.StartsWith("MasterSwitched")));
            Assert.Equal("Ben", p.Client.MasterClient!.NickName);
            Assert.Equal(2, p.Client.CurrentRoom!.PlayerCount);
        }
        Assert.True(players[1].Client.IsMasterClient);
        Assert.False(players[2].Client.IsMasterClient);

        // A disconnection counts as leaving; the last one out closes the room.
        players[1].Do(() => players[1].Client.Disconnect());
        h.Require(() => players[2].Client.IsMasterClient, "Cat is master");
        // Disconnecting inside a room reports leaving it first, then the disconnection with its
        // cause.
        Assert.Equal(["LeftRoom", "Disconnected DisconnectByClient"], players[1].Calls.TakeLast(2));
        players[2].Do(() => players[2].Client.LeaveRoom());
        h.Require(() => h.Server.RoomCount == 0, "the empty room is gone");
    }

    [Fact]
    public void ClosedAndHiddenRoomsKeepRandomPlayersOutWhileAHiddenRoomIsStillJoinedByName()
    {
        using var h = new NetHarness();
        var host = h.AddClient("Host");
        host.Do(() => host.Client.JoinOrCreateRoom("Friends1", new RoomOptions { IsVisible = false, MaxPlayers = 4, PublishUserId = true }));
        h.Require(() => host.Client.InRoom, "the friends room exists");

        var stranger = h.AddClient("Stranger");
        stranger.Do(() => stranger.Client.JoinRandomRoom());
        // This is the only room on the server, so a failed search shows that the hidden flag is
        // respected.
        h.Require(() => stranger.Has("JoinRandomFailed"), "a hidden room is not found at random");

        var friend = h.AddClient("Friend");
        friend.Do(() => friend.Client.JoinRoom("Friends1"));
        h.Require(() => friend.Client.InRoom, "the friend joins by name");
        // The friend being in does not mean the host knows it yet, and the next assertion looks
        // the friend up through the host's room.
        h.Require(() => host.Client.PlayerList.Count == 2, "the host sees the friend");
        // The room publishes user ids: both see each other's.
        Assert.Equal(friend.Client.LocalPlayer.UserId, host.Client.CurrentRoom!.GetPlayer(friend.Actor)!.UserId);
        // Without this, the comparison above would also pass if both ids were missing.
        Assert.False(string.IsNullOrEmpty(friend.Client.LocalPlayer.UserId));

        host.Do(() => host.Client.CurrentRoom!.IsOpen = false);
        h.Require(() => friend.Has("RoomFlags open=False"), "the friend sees the room closed");
        // Stranger asks by name, so the closed flag is what refuses: hiding alone let Friend in.
        stranger.Do(() => stranger.Client.JoinRoom("Friends1"));
        h.Require(() => stranger.Has("JoinRoomFailed"), "the closed room refuses");
        Assert.Contains($"JoinRoomFailed {MultiplayerErrorCode.RoomClosed}", stranger.Calls);

        // Only the master changes the room; the friend's attempt goes nowhere.
        friend.Do(() => friend.Client.CurrentRoom!.IsOpen = true);
        // A change that must not happen gives nothing to wait for, so ten frames are run to let it
        // show if it were going to.
        h.Run(10);
        Assert.False(h.Server.Rooms["Friends1"].IsOpen);
        // The friend's own view must not keep the attempted value either.
        Assert.False(friend.Client.CurrentRoom!.IsOpen);
    }

    [Fact]
    public void RoomsOfAnotherGameVersionStayApartAndBadNamesAreRefusedWithAMessage()
    {
        using var h = new NetHarness();
        var old = h.AddClient("Old", gameVersion: "0.9");
        old.Do(() => old.Client.CreateRoom("Versioned", new RoomOptions()));
        h.Require(() => old.Client.InRoom, "the old room exists");
        var current = h.AddClient("New");
        current.Do(() => current.Client.JoinRandomRoom());
        // A visible, open room exists, so only the version, "1" against "0.9", keeps it out of the
        // search.
        h.Require(() => current.Has("JoinRandomFailed"), "no room of this version");
        current.Do(() => current.Client.JoinRoom("Versioned"));
        h.Require(() => current.Has("JoinRoomFailed"), "the other version refuses");
        Assert.Contains($"JoinRoomFailed {MultiplayerErrorCode.WrongGameVersion}", current.Calls);

        current.Do(() => current.Client.CreateRoom("Versioned", new RoomOptions()));
        // Versions separate who may join but not the names: one taken by another version cannot be
        // created again.
        h.Require(() => current.Has("CreateRoomFailed"), "the name is taken");
        Assert.Contains($"CreateRoomFailed {MultiplayerErrorCode.RoomAlreadyExists}", current.Calls);
        // A bad name is reported twice over, by `false` at once and by a callback that the next
        // line waits for.
        Assert.False(current.Do(() => current.Client.JoinOrCreateRoom("Bob Smith12ab", new RoomOptions())));
        h.Require(() => current.Count("CreateRoomFailed") == 2, "a name with a space is refused");
        Assert.Equal($"CreateRoomFailed {MultiplayerErrorCode.InvalidRoomName}", current.Calls[^1]);
        Assert.False(current.Do(() => current.Client.JoinRoom(new string('r', 200))));
        // The code is part of the wait because an earlier JoinRoomFailed, for the wrong version,
        // is already in the list.
        h.Require(() => current.Has("JoinRoomFailed " + MultiplayerErrorCode.InvalidRoomName), "a 200-character name is refused");
        // Refusals leave the client connected and able to try again.
        Assert.Equal(ClientState.ConnectedToMaster, current.Client.State);
    }

    [Fact]
    public void ConnectingAgainWhileConnectedReportsTheConnectionAndAMissingServerReportsAFailure()
    {
        using var h = new NetHarness();
        var a = h.AddClient("Again");
        // `Connect` on a live connection returns true and repeats the callback, so the count goes
        // from one to two.
        Assert.True(a.Do(() => a.Client.Connect()));
        h.Require(() => a.Count("ConnectedToMaster") == 2, "the connection is reported again");

        // Built by hand, since `AddClient` would by default wait for a connection that cannot
        // come. Adding it to `Clients` is what gets it stepped and disposed.
        var lost = new TestClient(h, "Lost", "1", "nowhere");
        h.Clients.Add(lost);
        lost.Do(() => lost.Client.Connect());
        h.Require(() => lost.Has("Disconnected"), "the failure is reported");
        // `Single` also proves that nothing else was reported, such as leaving a room it never
        // entered.
        Assert.Equal("Disconnected ConnectionFailed", lost.Calls.Single());
        Assert.False(lost.Client.IsConnectedAndReady);
    }

    [Fact]
    public void ASecondPlayerOfOneNameIsKeptOutOfTheRoomAndAQuickGameFindsItAnother()
    {
        using var h = new NetHarness();
        var ann = h.AddPlayerInRandomRoom("Ann");
        var room = ann.Client.CurrentRoom!.Name;
        var twin = h.AddClient("Ann");
        twin.Do(() => twin.Client.JoinRoom(room));
        h.Require(() => twin.Has("JoinRoomFailed"), "the second Ann is refused");
        Assert.Contains($"JoinRoomFailed {MultiplayerErrorCode.NickNameTaken}", twin.Calls);
        twin.Do(() => twin.Client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 4 }));
        // Join-or-create reports this as a failed join, because the room exists and creation is
        // not attempted.
        h.Require(() => twin.Count("JoinRoomFailed") == 2, "join-or-create is refused too");
        // The search is made directly. `AddPlayerInRandomRoom` would fall back on "QuickAnn",
        // which is the very room Ann is in.
        twin.Do(() => twin.Client.JoinRandomRoom());
        h.Require(() => twin.Has("JoinRandomFailed"), "a quick game passes Ann's room by");
        Assert.Single(h.Server.Rooms[room].Members);
        Assert.Contains(h.ServerLog, l => l.Contains("a player of that name is in it", StringComparison.Ordinal));

        // Renaming oneself to a room mate's name is refused on both sides.
        var bob = h.AddPlayerInRandomRoom("Bob");
        Assert.Equal(room, bob.Client.CurrentRoom!.Name);
        bob.Do(() => bob.Client.NickName = "Ann");
        // No tick has run since the rename, so the refusal is the client's own, from the player
        // list it already holds.
        Assert.Equal("Bob", bob.Client.NickName);
        Assert.Contains(bob.World.Log.Lines, l => l.Contains("another player of the room has it", StringComparison.Ordinal));

        // A game that skips its own check hears no from the server, and the room keeps the names apart.
        using var raw = new RawClient(h);
        h.Require(() => raw.Connected, "the raw client connects");
        raw.Send(Wire.Hello("Mallory"), Wire.JoinRoom(room));
        // Ann, Bob and Mallory make three; the rename has to come after Mallory is a member to be
        // judged against room mates.
        h.Require(() => ann.Client.PlayerList.Count == 3, "Mallory is in the room");
        raw.Send(Wire.NickName("Ann"));
        h.Require(() => raw.ReceivedTypes.Contains(MessageType.Refused), "Mallory is refused the name");
        // Extra frames give a wrongly announced rename time to reach Ann before her list is
        // compared.
        h.Run(10);
        Assert.Equal(["Ann", "Bob", "Mallory"], ann.Client.PlayerList.Select(p => p.NickName));
    }
}
