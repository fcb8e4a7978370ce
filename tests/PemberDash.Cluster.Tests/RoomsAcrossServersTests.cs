using PemberDash.Engine.Services.Multiplayer;

namespace PemberDash.Cluster.Tests;

/// <summary>Three room servers on loopback in one cluster share one world of rooms.</summary>
[Collection(SiloCollection.Name)]
public sealed class RoomsAcrossServersTests(SiloFixture silos)
{
    private static readonly RoomOptions Friends = new() { MaxPlayers = 4, IsVisible = false, PublishUserId = true };

    [Fact]
    public void PlayersReachingDifferentServersMeetInOneNamedRoomWithoutTheGameNoticingTheMove()
    {
        using var rig = new ClusterRig(silos);
        var ann = rig.Connect("Ann", 0);
        var ben = rig.Connect("Ben", 1);
        var cat = rig.Connect("Cat", 2);

        ann.Do(() => ann.Client.JoinOrCreateRoom("Picnic", Friends));
        rig.Require(() => ann.Client.InRoom, "Ann makes her friends room on server 1");
        ben.Do(() => ben.Client.JoinRoom("Picnic"));
        rig.Require(() => ben.Client.InRoom, "Ben reaches Ann's room from server 2");
        cat.Do(() => cat.Client.JoinOrCreateRoom("Picnic", Friends));
        rig.Require(() => ann.Client.PlayerList.Count == 3 && cat.Client.InRoom, "Cat reaches it from server 3");

        Assert.Equal(["Ann", "Ben", "Cat"], cat.Client.PlayerList.Select(p => p.NickName));
        Assert.All([ben, cat], p => Assert.Equal(rig.Address(0), p.Client.CurrentServerAddress));
        Assert.All([ben, cat], p => Assert.Equal(1, p.Client.Redirects));
        Assert.Equal(new Dictionary<string, int> { ["Picnic"] = 3 }, rig.RoomsOf(0));
        Assert.Empty(rig.RoomsOf(1));
        Assert.Empty(rig.RoomsOf(2));
        // The game saw one connection and one join, never the hop between servers.
        Assert.All([ben, cat], p => Assert.Equal(["ConnectedToMaster", "JoinedRoom Picnic"], p.Calls.Where(c => !c.StartsWith("PlayerEntered", StringComparison.Ordinal))));
        Assert.False(cat.Has("CreatedRoom"));
        // They share the room's user ids, as a friends room does, with the ids the first servers gave them.
        Assert.Equal(ben.Client.LocalPlayer.UserId, ann.Client.PlayerList[1].UserId);

        cat.Do(() => cat.Client.RaiseEvent(0));
        rig.Require(() => new[] { ann, ben, cat }.All(p => p.Has("Event 0 from Cat")), "an event reaches everybody in the room");

        // A name nobody holds is not found from any server, and the player stays where it was.
        var dan = rig.Connect("Dan", 2);
        dan.Do(() => dan.Client.JoinRoom("Nowhere"));
        rig.Require(() => dan.Has("JoinRoomFailed"), "a room nobody made is not found");
        Assert.Equal($"JoinRoomFailed {MultiplayerErrorCode.RoomNotFound}", dan.Calls[^1]);
        Assert.Equal(ClientState.ConnectedToMaster, dan.Client.State);
        Assert.Equal(rig.Address(2), dan.Client.CurrentServerAddress);

        // When the last player leaves, the name is free again: made anew on the server asked.
        foreach (var p in new[] { ann, ben, cat })
        {
            p.Do(() => p.Client.LeaveRoom());
        }
        rig.Require(() => rig.RoomsOf(0).Count == 0, "the room closes with its last player");
        rig.Settle();
        dan.Do(() => dan.Client.JoinOrCreateRoom("Picnic", Friends));
        rig.Require(() => dan.Client.InRoom, "Dan makes a room of the freed name");
        Assert.True(dan.Has("CreatedRoom"));
        Assert.Equal(["Picnic"], rig.RoomsOf(2).Keys);
        Assert.Equal(rig.Address(2), dan.Client.CurrentServerAddress);
    }

    [Fact]
    public async Task RandomJoinsFillTheFullestOpenRoomOfAnyServerFirst()
    {
        using var rig = new ClusterRig(silos);
        // Server 2 has a room of two, server 1 one of one made before server 3's room of one;
        // server 3 also has a hidden room and a closed one, which a quick game never takes.
        MakeRoom(rig, "Duo", 1, "Ann", "Ben");
        MakeRoom(rig, "OldSolo", 0, "Cat");
        MakeRoom(rig, "NewSolo", 2, "Dan");
        MakeRoom(rig, "Hidden", 2, new RoomOptions { MaxPlayers = 4, IsVisible = false }, "Eve", "Fay", "Gil");
        var closer = MakeRoom(rig, "Shut", 2, "Hal", "Ivy", "Jon")[0];
        closer.Do(() => closer.Client.CurrentRoom!.IsOpen = false);
        rig.Require(() => rig.Servers[2].Inspect(s => !s.Rooms["Shut"].IsOpen), "the room is closed");
        rig.Settle();

        // Two quick games from server 3 fill "Duo" on server 2; then the older of the rooms of one.
        var expected = new[] { ("Kim", "Duo"), ("Lou", "Duo"), ("Max", "OldSolo"), ("Ned", "OldSolo"), ("Oli", "OldSolo"), ("Pat", "NewSolo") };
        foreach (var (nick, room) in expected)
        {
            var p = rig.Connect(nick, 2);
            p.Do(() => p.Client.JoinRandomRoom());
            rig.Require(() => p.Client.InRoom || p.Has("JoinRandomFailed"), nick + " finds a room");
            if (p.RoomName != room)
            {
                var listed = await rig.Directories[0].Matchmaker("1").List().WaitAsync(TimeSpan.FromSeconds(5));
                Assert.Fail($"{nick} is in {p.RoomName}, not {room}; matchmaking lists {string.Join(", ", listed.Select(l => $"{l.Room} ({l.Players})"))}");
            }
            rig.Settle();
        }
        Assert.Equal(new Dictionary<string, int> { ["OldSolo"] = 4 }, rig.RoomsOf(0));
        Assert.Equal(new Dictionary<string, int> { ["Duo"] = 4 }, rig.RoomsOf(1));
        Assert.Equal(2, rig.RoomsOf(2)["NewSolo"]);

        // Once no open room has a free place, the search says so and the game makes its own room.
        var last = rig.Connect("Quy", 0);
        var full = rig.Players.Where(p => p.RoomName == "NewSolo").ToList();
        full[0].Do(() => full[0].Client.CurrentRoom!.IsOpen = false);
        rig.Require(() => rig.Servers[2].Inspect(s => !s.Rooms["NewSolo"].IsOpen), "the last open room is closed");
        rig.Settle();
        last.Do(() => last.Client.JoinRandomRoom());
        rig.Require(() => last.Has("JoinRandomFailed") || last.Client.InRoom, "the search ends");
        Assert.Equal($"JoinRandomFailed {MultiplayerErrorCode.NoMatchFound}", last.Calls[^1]);
        Assert.Equal(rig.Address(0), last.Client.CurrentServerAddress);
    }

    [Fact]
    public void TheSameNameMadeAtOnceOnSeveralServersIsOneRoom()
    {
        using var rig = new ClusterRig(silos);
        const int Names = 6;
        var players = new List<UdpPlayer>();
        for (var n = 0; n < Names; n++)
        {
            for (var server = 0; server < SiloFixture.Silos; server++)
            {
                players.Add(rig.Connect($"P{n}s{server}", server));
            }
        }
        // Every name asked for by one player on each server, in the same frame.
        foreach (var p in players)
        {
            var name = "Clash" + p.Nick[1];
            p.Do(() => p.Client.JoinOrCreateRoom(name, new RoomOptions { MaxPlayers = 4 }));
        }
        rig.Require(() => players.All(p => p.Client.InRoom), "everybody is in a room");
        var rooms = Enumerable.Range(0, SiloFixture.Silos).SelectMany(rig.RoomsOf).ToList();
        Assert.Equal(Names, rooms.Count);
        Assert.All(rooms, r => Assert.Equal(SiloFixture.Silos, r.Value));
        for (var n = 0; n < Names; n++)
        {
            var same = players.Where(p => p.Nick[1] == (char)('0' + n)).ToList();
            Assert.Single(same.Select(p => p.Client.CurrentServerAddress).Distinct());
            Assert.Single(same, p => p.Has("CreatedRoom"));
        }

        // Made (not joined) at once on two servers: one makes it, the other hears it exists.
        var a = rig.Connect("Ada", 0);
        var b = rig.Connect("Bo", 1);
        a.Do(() => a.Client.CreateRoom("Only", new RoomOptions()));
        b.Do(() => b.Client.CreateRoom("Only", new RoomOptions()));
        rig.Require(() => (a.Client.InRoom || a.Has("CreateRoomFailed")) && (b.Client.InRoom || b.Has("CreateRoomFailed")), "both hear back");
        Assert.Single(new[] { a, b }, p => p.Client.InRoom);
        Assert.Single(new[] { a, b }, p => p.Calls[^1] == $"CreateRoomFailed {MultiplayerErrorCode.RoomAlreadyExists}");
    }

    [Fact]
    public void AServerThatStopsTakingRoomsSendsNewOnesElsewhereWhileItsOwnPlayOn()
    {
        using var rig = new ClusterRig(silos);
        var staying = MakeRoom(rig, "Staying", 2, "Ann", "Ben");
        rig.Servers[2].Server.StopTakingRooms();
        rig.Settle();

        // A new room asked of server 3 is made on another server; a quick game does not pick server 3's room.
        var cat = rig.Connect("Cat", 2);
        cat.Do(() => cat.Client.JoinOrCreateRoom("Fresh", new RoomOptions { MaxPlayers = 4 }));
        rig.Require(() => cat.Client.InRoom, "Cat's room is made somewhere");
        Assert.True(cat.Has("CreatedRoom"));
        Assert.NotEqual(rig.Address(2), cat.Client.CurrentServerAddress);
        var dan = rig.Connect("Dan", 0);
        dan.Do(() => dan.Client.JoinRandomRoom());
        rig.Require(() => dan.Client.InRoom, "Dan's quick game");
        Assert.Equal("Fresh", dan.RoomName);

        // The room already there plays on, and friends still find it by name.
        var eve = rig.Connect("Eve", 1);
        eve.Do(() => eve.Client.JoinRoom("Staying"));
        rig.Require(() => eve.Client.InRoom, "Eve joins her friends' room on the stopping server");
        staying[0].Do(() => staying[0].Client.RaiseEvent(1));
        rig.Require(() => eve.Has("Event 1 from Ann") && staying[1].Has("Event 1 from Ann"), "the room plays on");
        Assert.Equal(["Staying"], rig.RoomsOf(2).Keys);
    }

    private static List<UdpPlayer> MakeRoom(ClusterRig rig, string name, int server, params string[] nicks) =>
        MakeRoom(rig, name, server, new RoomOptions { MaxPlayers = 4 }, nicks);

    private static List<UdpPlayer> MakeRoom(ClusterRig rig, string name, int server, RoomOptions options, params string[] nicks)
    {
        var players = new List<UdpPlayer>();
        foreach (var nick in nicks)
        {
            var p = rig.Connect(nick, server);
            p.Do(() => p.Client.JoinOrCreateRoom(name, options));
            rig.Require(() => p.Client.InRoom, $"{nick} is in {name}");
            players.Add(p);
        }
        return players;
    }
}
