/*
 * Compares what one side of a room sends with what the others see: the owner's state stream, the
 * server clock as each client estimates it, and the level the master loads. The harness moves time
 * by frames, 60 to the second, so rates and delays can be held to narrow ranges. For the stream,
 * the owner's TestKart writes a growing counter, and the mirror's copy records each packet with
 * its send and read times.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;

namespace PemberDash.Net.Tests;

public sealed class StreamAndClockTests
{
    [Fact]
    public void AMirrorReadsTheOwnerStreamInOrderWithSendTimesAtTheSerializationRate()
    {
        using var h = new NetHarness(delay: 0.04, jitter: 0.03, loss: 0.1);
        var a = h.AddPlayerInRandomRoom("Owner");
        var b = h.AddPlayerInRandomRoom("Mirror");
        h.Require(() => a.Client.PlayerList.Count == 2, "both in the room");
        Assert.Equal(25, a.Client.SendRate);
        Assert.Equal(20, a.Client.SerializationRate);
        var kart = a.Spawn()!;
        var id = kart.GetComponent<NetworkView>()!.ViewId;
        h.Require(() => b.Client.Find(id) is not null, "the mirror exists");
        var mirror = b.Client.Find(id)!.GetComponent<TestKart>()!;
        var owner = kart.GetComponent<TestKart>()!;
        // Writes made while waiting for the mirror are left out by counting from here.
        var start = owner.Written;

        for (var frame = 0; frame < 180; frame++)
        {
            kart.Transform.Position = new Vector3(frame, 0, 0);
            h.Tick();
        }
        // Three seconds at 20 writes a second.
        Assert.InRange(owner.Written - start, 59, 61);
        // About 60 packets are sent. Losing a tenth leaves some 54, and those overtaken by a newer
        // one are dropped too, so 40 leaves a margin.
        Assert.True(mirror.Read.Count > 40, $"only {mirror.Read.Count} packets read");
        for (var i = 1; i < mirror.Read.Count; i++)
        {
            // Strictly greater, so a repeated packet fails as well as a late one; gaps from lost
            // packets are allowed.
            Assert.True(mirror.Read[i].Counter > mirror.Read[i - 1].Counter, "packets are read in order");
            Assert.True(mirror.Read[i].SentTime > mirror.Read[i - 1].SentTime);
        }
        foreach (var p in mirror.Read)
        {
            // Sent before it was read, by about the one-way delay plus the wait for the next send slot.
            var lag = p.ReadAt - p.SentTime;
            // Delay 0.04, jitter up to 0.03 and a wait of up to 0.04 at 25 sends a second make
            // about 0.11 seconds; the rest is margin.
            Assert.InRange(lag, 0.0, 0.2);
        }
        // The mirror never writes: the stream belongs to the owner.
        Assert.Equal(0, mirror.Written);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ClocksOfAllClientsAgreeWithinAFewMilliseconds(int seed)
    {
        using var h = new NetHarness(seed, delay: 0.03, jitter: 0.005);
        var clients = Array.ConvertAll(["A", "B", "C"], n => h.AddClient(n));
        // A single sample is skewed by jitter, so the comparison waits until each client has at
        // least 16.
        h.Require(() => clients.All(c => c.Client.ClockSamples >= 16), "clocks settle");
        h.Run(30);
        var reference = h.Server.ServerTime;
        foreach (var c in clients)
        {
            Assert.InRange(c.Client.ServerTime - reference, -0.003, 0.003);
            // Two trips of 30 ms make 60; jitter and the wait for the next frame at either end
            // widen the range.
            Assert.InRange(c.Client.RoundTripMilliseconds, 40, 110);
        }
        // Each clock may be 3 ms off in opposite directions, which makes 6; the rest allows for
        // rounding to whole milliseconds.
        Assert.InRange(Math.Abs(clients[0].Client.ServerTimestamp - clients[1].Client.ServerTimestamp), 0, 8);
    }

    [Fact]
    public void TheMasterLoadsALevelForTheRoomAndLaterMessagesLandInIt()
    {
        using var h = new NetHarness();
        var players = Array.ConvertAll(["Host", "Guest"], h.AddPlayerInRandomRoom);
        foreach (var p in players)
        {
            // Needed on the guest, which otherwise would not follow the host into the race scene.
            p.Client.AutomaticallySyncScene = true;
        }
        h.Require(() => players[0].Client.PlayerList.Count == 2, "both in the room");
        var (host, guest) = (players[0], players[1]);
        host.World.ExpectErrors("Scene 'No_Such_Scene' is not registered.");
        guest.World.ExpectErrors("Only the master client loads a level for the room");
        Assert.False(guest.Do(() => guest.Client.LoadLevel(NetHarness.RaceScene)));
        Assert.False(host.Do(() => host.Client.LoadLevel("No_Such_Scene")));

        var crateId = 0;
        host.Do(() =>
        {
            Assert.True(host.Client.LoadLevel(NetHarness.RaceScene));
        });
        // The host makes a room object right after its race scene is up.
        h.Require(() => host.World.Scenes.ActiveName == NetHarness.RaceScene, "the host is in the race");
        // Spawned only once the race scene is active, so the crate belongs to it and not to the
        // scene being left.
        crateId = host.Spawn(TestKart.CrateName, roomObject: true)!.GetComponent<NetworkView>()!.ViewId;
        h.Require(() => guest.World.Scenes.ActiveName == NetHarness.RaceScene && guest.Client.Find(crateId) is not null, "the guest follows");
        Assert.True(guest.Client.Find(crateId)!.SceneObject.IsLive);
        // The crate may reach the guest around its own scene change; it must end up in the new
        // scene, not go away with the old one.
        Assert.Equal(NetHarness.RaceScene, guest.Client.Find(crateId)!.SceneObject.Scene!.Name);

        // Nobody joins a race under way (see the authorization tests).
        var late = h.AddClient("Late");
        late.Do(() => late.Client.JoinRoom(host.Client.CurrentRoom!.Name));
        h.Require(() => late.Has("JoinRoomFailed"), "the latecomer is turned away");
        Assert.Null(late.Client.Find(crateId));
    }
}
