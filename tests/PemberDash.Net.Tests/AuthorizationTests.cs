/*
 * Plays a client that ignores the game's own code and sends hand-made messages to the server, then
 * checks that the server refuses them and that the honest players notice nothing. NetHarness runs
 * the server and the normal clients, while RawClient and Wire provide the unchecked connection and
 * its messages. The first theory sends one bad request per row into a room with a host and a guest
 * and compares the whole state of the room afterwards. The second tries the ways into a room whose
 * race has loaded, and the last test covers the reasons for which a connection is dropped. Network
 * effects take several ticks, so each stage waits with Require before the next begins.
 */
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Protocol;

namespace PemberDash.Net.Tests;

/// <summary>Requests a client may not make, sent over the raw wire: each is refused and the room carries on.</summary>
public sealed class AuthorizationTests
{
    private const string RoomName = "Arena";

    /// <summary>
    /// The names steer the test. One that starts with "room" or "empty room" is sent from outside a
    /// room and, as a room request, must be answered with a failure message. Each name also needs
    /// its own case in the switch: without one nothing is sent, and the check on violations fails.
    /// </summary>
    public static TheoryData<string> Attacks => new()
    {
        "foreign stream", "stream of a room object", "foreign destroy", "destroy of a room object", "player creating a room object", "network id of another player",
        "close the room", "hide the room", "load a level", "foreign property", "twelve-character nickname", "control character in a nickname",
        "direction override in a nickname", "room name with a space", "room name with a path", "room name too long", "empty room name",
        "room name with a line break", "room name with an accent", "room of 200 players", "oversized stream", "oversized property string",
        "too many properties at once", "template name too long", "remote call with nine parameters", "remote call with a bad name",
        "flood of events", "forged start on the host's kart", "forged start on one's own kart", "room name of 200 characters",
        "room name of 200 characters to join",
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void AnUnauthorizedRequestIsRefusedAndTheRoomStaysIntact(string attack)
    {
        using var h = new NetHarness();
        var host = h.AddClient("Host");
        host.Do(() => host.Client.CreateRoom(RoomName, new RoomOptions { MaxPlayers = 4 }));
        h.Require(() => host.Client.InRoom, "the room exists");
        var guest = h.AddClient("Guest");
        guest.Do(() => guest.Client.JoinRoom(RoomName));
        h.Require(() => guest.Client.InRoom, "the guest joins");
        // The kart is spawned before the crate, and the final check compares the sorted ids in the
        // order kart, crate, Mallory's kart.
        var kartId = host.Spawn()!.GetComponent<Engine.Services.Multiplayer.NetworkView>()!.ViewId;
        var crateId = host.Spawn(TestKart.CrateName, roomObject: true)!.GetComponent<Engine.Services.Multiplayer.NetworkView>()!.ViewId;
        // The guest must hold both objects before the attack; otherwise their presence at the end
        // would prove nothing, and the mirror lookup below would fail.
        h.Require(() => guest.Client.Find(kartId) is not null && guest.Client.Find(crateId) is not null, "the guest has the objects");

        var raw = new RawClient(h);
        h.Require(() => raw.Connected, "the raw client connects");
        raw.Send(Wire.Hello("Mallory"));
        // "stream of a room object" does not start with "room", so it is sent from inside like the
        // other object attacks.
        var inRoom = !attack.StartsWith("room", StringComparison.Ordinal) && !attack.StartsWith("empty room", StringComparison.Ordinal);
        if (inRoom)
        {
            raw.Send(Wire.JoinRoom(RoomName));
            // Three players are the host, the guest and Mallory. Waiting for the host's list too
            // means that the room has settled before it is measured.
            h.Require(() => raw.Actor != 0 && host.Client.PlayerList.Count == 3, "Mallory is in the room");
        }
        else
        {
            h.Require(() => raw.ReceivedTypes.Contains(MessageType.Welcome), "Mallory is welcomed");
        }
        // Each actor has its own block of ids, starting at its actor number times the stride.
        // Outside a room the actor is 0, and the resulting id serves only for a lookup near the
        // end.
        var ownKartId = raw.Actor * Limits.ViewIdStride + 1;
        if (attack == "forged start on one's own kart")
        {
            // The kart is properly spawned first, so the later refusal concerns the call itself
            // and not an unknown object.
            raw.Send(Wire.Instantiate(ownKartId, false, TestKart.TemplateName));
            h.Require(() => host.Client.Find(ownKartId) is not null, "the host has Mallory's kart");
        }
        var room = h.Server.Rooms[RoomName];
        // The count is taken after the lawful set-up, so a rise can come only from the attack.
        var before = h.Server.Stats.Violations;
        var mirror = guest.Client.Find(kartId)!.GetComponent<TestKart>()!;
        var guestEvents = guest.Events.Count;

        switch (attack)
        {
            case "foreign stream":
                // The counter of -1 marks the forged state, and the check on the mirror's reads
                // looks for that value.
                raw.Send(Wire.Stream(kartId, 60000, Wire.KartState(-1)));
                break;
            case "stream of a room object":
                // A room object (a crate, a computer kart) moves only as the master client says.
                raw.Send(Wire.Stream(crateId, 60000, Wire.KartState(-1)));
                break;
            case "foreign destroy":
                raw.Send(Wire.Destroy(kartId));
                break;
            case "destroy of a room object":
                raw.Send(Wire.Destroy(crateId));
                break;
            case "player creating a room object":
                // The id lies in Mallory's own block, so the flag for a room object is what makes
                // this request wrong.
                raw.Send(Wire.Instantiate(raw.Actor * Limits.ViewIdStride + 1, true, TestKart.CrateName));
                break;
            case "network id of another player":
                // Here the flag is in order, but the id lies in the host's block.
                raw.Send(Wire.Instantiate(host.Actor * Limits.ViewIdStride + 77, false, TestKart.TemplateName));
                break;
            case "close the room":
                raw.Send(Wire.RoomFlags(0b01));
                break;
            case "hide the room":
                raw.Send(Wire.RoomFlags(0b0100));
                break;
            case "load a level":
                raw.Send(Wire.LoadLevel(NetHarness.RaceScene));
                break;
            case "foreign property":
                // The property would be acceptable on Mallory's own actor; it is aimed at the
                // host, and both honest clients are later checked for it.
                raw.Send(Wire.Properties(host.Actor, new() { ["Ready"] = true }));
                break;
            case "twelve-character nickname":
                raw.Send(Wire.NickName("TwelveLetter"));
                break;
            case "control character in a nickname":
                raw.Send(Wire.NickName("Mal\u0007"));
                break;
            case "direction override in a nickname":
                // U+202E makes the text after it display from right to left, so "yrollam" would
                // appear as "mallory".
                raw.Send(Wire.NickName("\u202Eyrollam"));
                break;
            case "room name with a space":
                raw.Send(Wire.JoinOrCreate("Bob Smith"));
                break;
            case "room name with a path":
                raw.Send(Wire.JoinOrCreate("../../etc"));
                break;
            case "room name too long":
                raw.Send(Wire.JoinOrCreate(new string('a', 33)));
                break;
            case "empty room name":
                raw.Send(Wire.JoinOrCreate(""));
                break;
            case "room name with a line break":
                raw.Send(Wire.JoinOrCreate("Room\nTwo"));
                break;
            case "room name with an accent":
                raw.Send(Wire.JoinOrCreate("Zoë123"));
                break;
            case "room of 200 players":
                raw.Send(Wire.JoinOrCreate("Huge", 200));
                break;
            case "oversized stream":
                raw.Send(Wire.Stream(raw.Actor * Limits.ViewIdStride + 1, 1, new byte[300]));
                break;
            case "oversized property string":
                // The target is Mallory's own actor, so ownership is in order and the 65-character
                // string is the reason for refusal.
                raw.Send(Wire.Properties(raw.Actor, new() { ["Name"] = new string('x', 65) }));
                break;
            case "too many properties at once":
                // Keys K0 to K16 make 17 properties, each of them short and plain, so only their
                // number is out of bounds.
                raw.Send(Wire.Properties(raw.Actor, Enumerable.Range(0, 17).ToDictionary(i => "K" + i, i => (object)i)));
                break;
            case "template name too long":
                raw.Send(Wire.Instantiate(raw.Actor * Limits.ViewIdStride + 1, false, new string('T', 65)));
                break;
            case "remote call with nine parameters":
                raw.Send(Wire.Rpc(kartId, "Mark", 1, 2, 3, 4, 5, 6, 7, 8, 9));
                break;
            case "remote call with a bad name":
                raw.Send(Wire.Rpc(kartId, "Mark(1)"));
                break;
            case "forged start on the host's kart":
                raw.Send(Wire.Rpc(kartId, "StartRaceTime", 1f));
                break;
            case "forged start on one's own kart":
                // Owning the kart does not give the right to start the race; together with the
                // case above, this shows that the call is refused whoever owns the object.
                raw.Send(Wire.Rpc(ownKartId, "StartRaceTime", 1f));
                break;
            case "room name of 200 characters":
                raw.Send(Wire.JoinOrCreate(new string('r', 200)));
                break;
            case "room name of 200 characters to join":
                raw.Send(Wire.JoinRoom(new string('r', 200)));
                break;
            case "flood of events":
                // 30 batches of 100 make 3000 events, sent without a tick in between.
                for (var i = 0; i < 30; i++)
                {
                    raw.Send(Enumerable.Range(0, 100).Select(_ => Wire.Event(9)).ToArray());
                }
                break;
        }
        // These ticks let the server handle the request and pass on anything it wrongly accepted;
        // without them the checks that nothing arrived would pass too early.
        h.Run(20);

        Assert.True(h.Server.Stats.Violations > before, "the request is counted against the sender");
        // The request must be turned down by a rule. A handler that failed with an exception would
        // show up here.
        Assert.Equal(0, h.Server.Stats.InternalErrors);
        // The room is intact: its players, master, flags, level and objects.
        Assert.Same(room, h.Server.Rooms[RoomName]);
        Assert.True(room.IsOpen && room.IsVisible);
        Assert.Equal("", room.Level);
        Assert.Equal(host.Actor, room.MasterActor);
        // Only the start is refused in this case, so the kart spawned lawfully beforehand must
        // still be there: three objects instead of two.
        var mallorysKart = attack == "forged start on one's own kart" ? [ownKartId] : Array.Empty<int>();
        Assert.Equal([kartId, crateId, .. mallorysKart], room.Objects.Keys.Order());
        // Nobody's race starts at a guest's word.
        Assert.DoesNotContain(new[] { host, guest }.SelectMany(c => new[] { kartId, ownKartId }.Select(id => c.Client.Find(id)?.GetComponent<TestKart>())),
            k => k is not null && k.Received.Any(r => r.StartsWith("StartRaceTime", StringComparison.Ordinal)));
        Assert.True(host.Client.InRoom && guest.Client.InRoom);
        Assert.Equal(NetHarness.LobbyScene, guest.World.Scenes.ActiveName);
        Assert.NotNull(guest.Client.Find(kartId));
        Assert.NotNull(guest.Client.Find(crateId));
        // The guest's copy of the host's kart may have read real states in the meantime, so only
        // the forged marker is excluded.
        Assert.DoesNotContain(mirror.Read, r => r.Counter == -1);
        Assert.False(host.Client.LocalPlayer.HasProperty("Ready"));
        Assert.False(guest.Client.CurrentRoom!.GetPlayer(host.Actor)!.HasProperty("Ready"));
        Assert.Equal(1, h.Server.RoomCount);
        Assert.Equal(2 + mallorysKart.Length, h.Server.ObjectCount);
        // A dropped sender is no longer a member, so looking it up would throw. For the others,
        // the name unchanged on the server and at the guest shows that a bad nickname reached
        // neither.
        if (inRoom && !raw.Disconnected)
        {
            Assert.Equal("Mallory", h.Server.Rooms[RoomName].Members[raw.Actor].NickName);
            Assert.Equal("Mallory", guest.Client.CurrentRoom!.GetPlayer(raw.Actor)!.NickName);
        }
        if (attack.StartsWith("room", StringComparison.Ordinal) || attack == "empty room name")
        {
            Assert.Contains(MessageType.OperationFailed, raw.ReceivedTypes);
        }
        if (attack == "flood of events")
        {
            Assert.True(raw.Disconnected, "the flooder is dropped");
            Assert.Equal(KickReason.Violations, raw.Kick);
            // Some events may be relayed before the sender is cut off, but at most 450 of the 3000
            // may reach the guest. Zero is allowed, since the cut may come first.
            Assert.InRange(guest.Events.Count - guestEvents, 0, 450);
            h.Require(() => host.Client.PlayerList.Count == 2, "the flooder is gone from the room");
        }
    }

    /// <summary>
    /// Joining by name, join-or-create and the raw message meet a closed room, while a random join
    /// simply finds no match. The row without a callback name takes the raw path.
    /// </summary>
    [Theory]
    [InlineData("join by name", "JoinRoomFailed", MultiplayerErrorCode.RoomClosed)]
    [InlineData("join or create", "JoinRoomFailed", MultiplayerErrorCode.RoomClosed)]
    [InlineData("random join", "JoinRandomFailed", MultiplayerErrorCode.NoMatchFound)]
    [InlineData("raw join", null, MultiplayerErrorCode.RoomClosed)]
    public void ARoomWhoseRaceHasLoadedTakesNoNewcomer(string how, string? failure, short code)
    {
        using var h = new NetHarness();
        var host = h.AddClient("Host");
        host.Do(() => host.Client.CreateRoom(RoomName, new RoomOptions { MaxPlayers = 4 }));
        h.Require(() => host.Client.InRoom, "the room exists");
        var guest = h.AddClient("Guest");
        guest.Do(() => guest.Client.JoinRoom(RoomName));
        h.Require(() => guest.Client.InRoom, "the guest joins");
        // The guest follows the host's level only with this set, so it must come before LoadLevel.
        guest.Do(() => guest.Client.AutomaticallySyncScene = true);
        // As a quick game does when it starts: the race loads and the room is never closed.
        Assert.True(host.Do(() => host.Client.LoadLevel(NetHarness.RaceScene)));
        h.Require(() => guest.World.Scenes.ActiveName == NetHarness.RaceScene, "the guest follows into the race");
        var room = h.Server.Rooms[RoomName];
        // The room is open, visible and has two of its four places free, so the loaded race is the
        // only thing left to keep a newcomer out.
        Assert.True(room.IsOpen && room.IsVisible && room.HasFreePlace);

        if (failure is null)
        {
            var raw = new RawClient(h);
            h.Require(() => raw.Connected, "the raw client connects");
            raw.Send(Wire.Hello("Mallory"), Wire.JoinRoom(RoomName));
            h.Require(() => raw.ReceivedTypes.Contains(MessageType.OperationFailed), "Mallory hears no");
            // An actor number of 0 means that the raw client was never given a place.
            Assert.Equal(0, raw.Actor);
        }
        else
        {
            var late = h.AddClient("Late");
            late.Do(() => _ = how switch
            {
                "join by name" => late.Client.JoinRoom(RoomName),
                "join or create" => late.Client.JoinOrCreateRoom(RoomName, new RoomOptions { MaxPlayers = 4 }),
                _ => late.Client.JoinRandomRoom(),
            });
            h.Require(() => late.Has(failure), "the latecomer hears no");
            Assert.Contains($"{failure} {code}", late.Calls);
            Assert.False(late.Client.InRoom);
            // A refused client must fall back to the state in which it can try another room, not
            // hang halfway through joining.
            Assert.Equal(ClientState.ConnectedToMaster, late.Client.State);
        }
        h.Run(10);
        Assert.Equal([host.Actor, guest.Actor], room.Members.Keys);
        Assert.Equal(2, host.Client.PlayerList.Count);
        // A count of one also shows that join-or-create did not open a second room after being
        // refused.
        Assert.Equal(1, h.Server.RoomCount);
    }

    /// <summary>
    /// Three connections are dropped for three different reasons, one after another on the same
    /// server, while the host stays in its room throughout.
    /// </summary>
    [Fact]
    public void ARepeatOffenderIsDisconnectedAndSoIsAStrangerThatNeverSaysHello()
    {
        using var h = new NetHarness();
        var host = h.AddClient("Host");
        host.Do(() => host.Client.CreateRoom(RoomName, new RoomOptions()));
        h.Require(() => host.Client.InRoom, "the room exists");
        var kartId = host.Spawn()!.GetComponent<Engine.Services.Multiplayer.NetworkView>()!.ViewId;

        var raw = new RawClient(h);
        h.Require(() => raw.Connected, "connected");
        raw.Send(Wire.Hello("Mallory"), Wire.JoinRoom(RoomName));
        h.Require(() => raw.Actor != 0, "in the room");
        // One refused destroy is sent per tick until the server has had enough; the limit of 30
        // stops the loop if it never reacts, and the wait below then fails.
        for (var i = 0; i < 30 && !raw.Disconnected; i++)
        {
            raw.Send(Wire.Destroy(kartId));
            h.Tick();
        }
        h.Require(() => raw.Disconnected, "the offender is dropped");
        Assert.Equal(KickReason.Violations, raw.Kick);
        h.Require(() => host.Has("PlayerLeft Mallory"), "the host sees Mallory go");
        // None of the repeated requests may have got through before the disconnect.
        Assert.NotNull(host.Client.Find(kartId));

        var silent = new RawClient(h);
        h.Require(() => silent.Connected, "connected");
        // The wait allows 720 frames because this client sends nothing at all and must outlast the
        // server's time limit for a hello.
        h.Require(() => silent.Disconnected, "a connection that never introduces itself is dropped", maxFrames: 60 * 12);
        Assert.Equal(KickReason.HelloTimeout, silent.Kick);

        var stranger = new RawClient(h);
        h.Require(() => stranger.Connected, "connected");
        // The hello is well formed apart from the application id, so the kick reason must name
        // that and not a violation.
        stranger.Send(Wire.Hello("Other", appId: "SomeOtherGame"));
        h.Require(() => stranger.Disconnected, "another application is turned away");
        Assert.Equal(KickReason.WrongApplication, stranger.Kick);
        Assert.True(host.Client.InRoom);
    }
}
