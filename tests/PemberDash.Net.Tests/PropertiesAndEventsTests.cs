/*
 * Checks what clients in a room tell each other apart from objects: player properties, raised
 * events and nicknames. Each test acts through Do on one player, then waits with h.Require until
 * the effect shows on another client, because changes travel by way of the server. The harness
 * player records its callbacks, and the tests read them as text lines through Has, Count and
 * Calls, or as values in PropertyUpdates and Events. Check-and-set writes take a second dictionary
 * of expected values, and the server decides whether they still hold.
 */
using PemberDash.Engine.Services.Multiplayer;

namespace PemberDash.Net.Tests;

public sealed class PropertiesAndEventsTests
{
    [Fact]
    public void PropertiesReachEveryClientAndACheckAndSetWriteThatConflictsIsRefused()
    {
        using var h = new NetHarness();
        var a = h.AddPlayerInRandomRoom("Alice");
        var b = h.AddPlayerInRandomRoom("Bob");
        h.Require(() => a.Client.PlayerList.Count == 2, "both in the room");

        b.Do(() => b.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["Ready"] = true, ["Color"] = 1, ["Rank"] = 1234.5f, ["Car"] = "Kart_Red" }));
        h.Require(() => a.Has("Properties Bob") && b.Has("Properties Bob"), "both hear of Bob's properties");
        // This is Alice's view of Bob, so the values read from it have crossed the network. It is
        // used again below to try writing to a player who isn't the local one.
        var seen = a.Client.CurrentRoom!.GetPlayer(b.Actor)!;
        Assert.True(seen.GetBool("Ready"));
        Assert.Equal(1, seen.GetInt("Color"));
        Assert.Equal(1234.5f, seen.GetFloat("Rank"));
        Assert.Equal("Kart_Red", seen.GetString("Car"));
        // Four keys set in one call arrive as one update with four changes; Single would throw if
        // they had been split up.
        Assert.Equal(4, a.PropertyUpdates.Single().Changes.Count);

        // "Loaded" is written only while it is still false on the server: the second write conflicts.
        b.Do(() => b.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["Loaded"] = false }));
        h.Require(() => a.Client.CurrentRoom!.GetPlayer(b.Actor)!.HasProperty("Loaded"), "Loaded=false arrives");
        var loaded = new Dictionary<string, object> { ["Loaded"] = true, ["ViewID"] = 200001 };
        var stillFalse = new Dictionary<string, object> { ["Loaded"] = false };
        // Both writes leave in one Do, before any answer can come back, so each is sent expecting
        // Loaded to be false. The server takes the first, which makes Loaded true, and the second
        // then no longer matches. Both calls return true, which means sent and not accepted.
        b.Do(() =>
        {
            Assert.True(b.Client.LocalPlayer.SetCustomProperties(loaded, stillFalse));
            Assert.True(b.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["Loaded"] = true, ["ViewID"] = 999 }, stillFalse));
            // Not applied before the server accepts it.
            Assert.False(b.Client.LocalPlayer.GetBool("Loaded"));
        });
        h.Require(() => b.Has("PropertiesRefused"), "the second write is refused");
        // The refusal names all the keys of the write, including ViewID, which had no expected
        // value of its own.
        Assert.Equal("PropertiesRefused Loaded,ViewID", b.Calls.Single(c => c.StartsWith("PropertiesRefused")));
        h.Run(5);
        foreach (var client in new[] { a, b })
        {
            var bob = client.Client.CurrentRoom!.GetPlayer(b.Actor)!;
            Assert.True(bob.GetBool("Loaded"));
            // 200001 comes from the accepted write. Seeing 999 would mean the refused write had
            // been applied in part, although its ViewID alone conflicted with nothing.
            Assert.Equal(200001, bob.GetInt("ViewID"));
        }
        Assert.Equal(200001, h.Server.Rooms[a.Client.CurrentRoom!.Name].Members[b.Actor].Properties["ViewID"]);

        // A key expected absent: only the first writer of "FinalRank" wins.
        var absent = new Dictionary<string, object> { ["FinalRank"] = PropertyValues.Absent };
        b.Do(() => b.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["FinalRank"] = 1 }, absent));
        b.Do(() => b.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["FinalRank"] = 2 }, absent));
        // The count is two because the refusal of the Loaded write above is still recorded.
        h.Require(() => b.Count("PropertiesRefused") == 2, "the second first-write is refused");
        Assert.Equal(1, a.Client.CurrentRoom!.GetPlayer(b.Actor)!.GetInt("FinalRank"));

        // Another player's properties cannot be set from here; bad keys and values are refused locally.
        Assert.False(a.Do(() => seen.SetCustomProperties(new Dictionary<string, object> { ["Ready"] = false })));
        Assert.False(a.Do(() => a.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["bad key"] = 1 })));
        Assert.False(a.Do(() => a.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["Rank"] = float.NaN })));
        // 1.5 without a suffix is a double. Rank was accepted earlier as the float 1234.5f, so the
        // type is what gets this value refused.
        Assert.False(a.Do(() => a.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["Pos"] = 1.5 })));
    }

    [Fact]
    public void PropertiesSetOutsideARoomTravelWithTheJoin()
    {
        using var h = new NetHarness();
        var a = h.AddPlayerInRandomRoom("Alice");
        var b = h.AddClient("Bob");
        b.Do(() => b.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["Ready"] = false }));
        b.Do(() => b.Client.JoinRandomRoom());
        h.Require(() => b.Client.InRoom && a.Client.PlayerList.Count == 2, "Bob joins");
        // The default is true, so false can only come from the stored property; a property lost on
        // the way would read as true and fail here.
        Assert.False(a.Client.CurrentRoom!.GetPlayer(b.Actor)!.GetBool("Ready", defaultValue: true));
        Assert.True(a.Client.CurrentRoom!.GetPlayer(b.Actor)!.HasProperty("Ready"));
    }

    [Fact]
    public void EventsReachEveryClientTheSenderIncludedInTheOrderRaised()
    {
        // Delay, jitter and loss make packets arrive late, out of order or not at all, so the
        // order checked below has to come from the channel and the server rather than from a
        // perfect line.
        using var h = new NetHarness(delay: 0.03, jitter: 0.02, loss: 0.2);
        var players = Array.ConvertAll(["Ann", "Ben", "Cat"], h.AddPlayerInRandomRoom);
        h.Require(() => players.All(p => p.Client.PlayerList.Count == 3), "all in the room");

        players[1].Do(() =>
        {
            players[1].Client.RaiseEvent(0);
            players[1].Client.RaiseEvent(1);
        });
        players[2].Do(() => players[2].Client.RaiseEvent(7));
        h.Require(() => players.All(p => p.Events.Count == 3), "every client gets three events");
        foreach (var p in players)
        {
            // Events are filtered by sender because Cat's event may fall before, between or after
            // Ben's two; only the order within one sender is fixed in advance.
            var fromBen = p.Events.Where(e => e.Sender == players[1].Actor).Select(e => e.Code);
            Assert.Equal([0, 1], fromBen);
            Assert.Contains(((byte)7, players[2].Actor), p.Events);
        }
        // Everybody sees the same order, since the server relays them one by one.
        Assert.All(players, p => Assert.Equal(players[0].Events, p.Events));
    }

    [Fact]
    public void AComponentListeningForEventsStopsHearingThemOnceDestroyed()
    {
        using var h = new NetHarness();
        var a = h.AddPlayerInRandomRoom("Alice");
        var listener = a.Do(() => new Engine.SceneObject("Lobby_UI").AddComponent<EventListener>());
        a.Do(() => a.Client.RaiseEvent(0));
        h.Require(() => listener.Codes.Count == 1, "the listener hears the event");
        a.Do(() => Engine.SceneObject.Destroy(listener.SceneObject));
        h.Tick();
        a.Do(() => a.Client.RaiseEvent(1));
        // Waiting for the player's own record to reach two proves that the second event was
        // delivered. Checking the listener sooner could pass merely because nothing had arrived
        // yet.
        h.Require(() => a.Events.Count == 2, "the event comes back");
        Assert.Equal([0], listener.Codes);
    }

    [Fact]
    public void ANicknameChangedInTheRoomReachesTheOthersAndAnInvalidOneIsKeptOut()
    {
        using var h = new NetHarness();
        var a = h.AddPlayerInRandomRoom("Alice");
        var b = h.AddPlayerInRandomRoom("Bob");
        h.Require(() => a.Client.PlayerList.Count == 2, "both in the room");
        b.Do(() => b.Client.NickName = "Robert");
        h.Require(() => a.Client.CurrentRoom!.GetPlayer(b.Actor)!.NickName == "Robert", "the new name arrives");

        // The first name has 12 characters, one over the limit; the others hold a bell, a
        // right-to-left override and a line break. The setter doesn't throw on them, it keeps the
        // earlier name.
        foreach (var bad in new[] { "TwelveLetter", "Bo\u0007b", "\u202Eevil", "Line\nBreak" })
        {
            b.Do(() => b.Client.NickName = bad);
            Assert.Equal("Robert", b.Client.NickName);
        }
        Assert.Contains(b.World.Log.Lines, l => l.Contains("Nickname 'TwelveLetter' refused", StringComparison.Ordinal));
        b.Do(() => b.Client.NickName = "Player12345");
        h.Require(() => a.Client.CurrentRoom!.GetPlayer(b.Actor)!.NickName == "Player12345", "an 11-character name is fine");
    }

    private sealed class EventListener : Engine.Behaviour, IMultiplayerCallbacks
    {
        public List<byte> Codes { get; } = new();

        public void OnEvent(byte eventCode, int senderActorNumber) => Codes.Add(eventCode);

        /// <summary>
        /// Registers when enabled and has no code for leaving, so the test depends on destruction
        /// alone to end the callbacks.
        /// </summary>
        protected override void OnEnabled() => Multiplayer.Service.AddCallbackTarget(this);
    }
}
