/*
 * Feeds damaged traffic to a server and to a client and checks that both carry on. The first test
 * keeps four raw clients sending built packets at a room with two ordinary players, then empties
 * everything and counts what remains. The second hands damaged server messages straight to one
 * client's receive method. Both start from well-formed messages, made by `ClientMessages` and
 * `ServerMessages`, and damage them with `Mutate`, `Flip` and `RandomBytes`. Every helper draws
 * from the `Random` it is given, so adding, removing or reordering a draw changes all traffic that
 * follows.
 */
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Protocol;
using PemberDash.Net.Transport;

namespace PemberDash.Net.Tests;

public sealed class FuzzTests
{
    [Fact]
    public void RandomAndMutatedPacketsNeverBreakTheServerAndLeaveNothingBehind()
    {
        const int packets = 20_000;
        using var h = new NetHarness(seed: 7, delay: 0.005);
        var host = h.AddClient("Host");
        host.Do(() => host.Client.CreateRoom("Fuzz", new RoomOptions { MaxPlayers = 16 }));
        h.Require(() => host.Client.InRoom, "the room exists");
        var guest = h.AddClient("Guest");
        guest.Do(() => guest.Client.JoinRoom("Fuzz"));
        h.Require(() => guest.Client.InRoom, "the guest joins");
        var kartId = host.Spawn()!.GetComponent<NetworkView>()!.ViewId;
        var crateId = host.Spawn(TestKart.CrateName, roomObject: true)!.GetComponent<NetworkView>()!.ViewId;
        h.Require(() => guest.Client.Find(kartId) is not null, "the guest has the kart");
        // Garbled copies and state streams reach the honest players: each is refused with an error line.
        foreach (var player in new[] { host, guest })
        {
            // This has to precede the loop, because these error lines are an expected result of
            // the damaged streams and instantiations the players will receive.
            player.World.ExpectErrors("No template named", "reading the state stream of networked object");
        }

        var random = new Random(12345);
        var fuzzers = new List<RawClient>();
        var sent = 0;
        var joinedFuzzers = 0;
        // The total is tested only between rounds. Four clients sending at most five packets each
        // can carry it from 19,999 to 20,019 at the latest.
        while (sent < packets)
        {
            // Keep a few attackers around: dropped ones are replaced by fresh ones.
            fuzzers.RemoveAll(f => f.Disconnected);
            while (fuzzers.Count < 4)
            {
                var f = new RawClient(h);
                fuzzers.Add(f);
            }
            // A fresh client sits out the rounds until its connection is up, and one that was
            // dropped is skipped here and replaced in the next round.
            foreach (var f in fuzzers.Where(f => f.Connected && !f.Disconnected))
            {
                // Before a Welcome arrives, three rounds in four send a proper greeting and join.
                // The fourth falls through to damaged packets, so the server also meets those from
                // a peer that has not introduced itself.
                if (f.Actor == 0 && !f.ReceivedTypes.Contains(MessageType.Welcome) && random.Next(4) > 0)
                {
                    f.Send(Wire.Hello("Fuzz" + random.Next(100)), Wire.JoinRoom("Fuzz"));
                    // Counts join attempts, so one client can add several before its Welcome comes
                    // back.
                    joinedFuzzers++;
                    continue;
                }
                var count = random.Next(1, 6);
                for (var i = 0; i < count; i++)
                {
                    // One packet in three goes over the sequenced unreliable channel, so both
                    // delivery paths carry damaged data.
                    var channel = random.Next(3) == 0 ? Channel.UnreliableSequenced : Channel.ReliableOrdered;
                    f.SendPacket(Packet(random, f.Actor, kartId, crateId), channel);
                    sent++;
                }
            }
            h.Tick();
        }
        // Half a second of extra frames lets packets still in flight be handled before the
        // counters are read.
        h.Run(30);

        Assert.Equal(0, h.Server.Stats.InternalErrors);
        // The lower bounds here and below stop the test from passing on traffic that was mostly
        // accepted or barely reached a room.
        Assert.True(h.Server.Stats.Malformed > 1000, $"only {h.Server.Stats.Malformed} malformed messages were seen");
        Assert.True(h.Server.Stats.Kicked > 10, "offenders are dropped along the way");
        Assert.True(joinedFuzzers > 10);
        // The honest players are still there and still hear each other.
        Assert.True(host.Client.InRoom && guest.Client.InRoom);
        host.Do(() => host.Client.RaiseEvent(3));
        // The sender is matched along with the code, so an event 3 raised by one of the raw
        // clients would not satisfy the wait.
        h.Require(() => guest.Events.Contains(((byte)3, host.Actor)), "the room still works");
        Assert.DoesNotContain(host.World.Log.Lines, l => l.StartsWith("Error: MultiplayerClient", StringComparison.Ordinal));

        // Everybody leaves: nothing stays on the server or the network.
        foreach (var f in fuzzers)
        {
            f.Dispose();
        }
        host.Dispose();
        guest.Dispose();
        // The server learns of the departures only when it is polled, so the zero counts hold only
        // after some more ticks.
        h.Run(30);
        Assert.Equal(0, h.Server.ConnectionCount);
        Assert.Equal(0, h.Server.RoomCount);
        Assert.Equal(0, h.Server.ObjectCount);
        Assert.Equal(0, h.Network.OpenLinks);
    }

    [Fact]
    public void GarbageFromTheServerSideNeverBreaksAClient()
    {
        using var h = new NetHarness(seed: 3);
        var a = h.AddPlayerInRandomRoom("Alice");
        var b = h.AddPlayerInRandomRoom("Bob");
        h.Require(() => a.Client.PlayerList.Count == 2, "both in the room");
        var kartId = b.Spawn()!.GetComponent<NetworkView>()!.ViewId;
        h.Require(() => a.Client.Find(kartId) is not null, "Alice has Bob's kart");
        a.World.ExpectErrors("No template named", "reading the state stream of networked object");

        var random = new Random(99);
        // Calling the handler directly skips the network, so the client gets exactly these bytes,
        // in this order, as if from its own server peer.
        var handler = (ITransportHandler)a.Client;
        var valid = ServerMessages(kartId, b.Actor);
        for (var i = 0; i < 3000; i++)
        {
            var message = random.Next(3) == 0 ? RandomBytes(random, random.Next(1, 80)) : Mutate(random, valid[random.Next(valid.Length)]);
            handler.OnReceived(a.Client.ServerPeer, RawClient.Frame(message), Channel.ReliableOrdered, h.Clock.Now);
            // Sixty ticks are spread over the 3000 messages, which lets the world act on what it
            // accepted while more keeps coming.
            if (i % 50 == 0)
            {
                h.Tick();
            }
        }
        h.Run(5);
        Assert.DoesNotContain(a.World.Log.Lines, l => l.StartsWith("Error: MultiplayerClient", StringComparison.Ordinal));
        Assert.True(b.Client.InRoom);
    }

    /// <summary>
    /// Builds one packet. Cases 0 to 3 take a tenth each: pure noise (possibly empty), bits flipped
    /// anywhere in a framed packet, a good message followed by noise, and a frame short of its last
    /// one to three bytes. The other six tenths frame one to three mutated messages together, so
    /// the damage sits inside the messages instead of the framing.
    /// </summary>
    private static byte[] Packet(Random random, int actor, int kartId, int crateId)
    {
        var valid = ClientMessages(actor, kartId, crateId);
        return random.Next(10) switch
        {
            0 => RandomBytes(random, random.Next(0, 200)),
            1 => Flip(random, RawClient.Frame(valid[random.Next(valid.Length)])),
            2 => RawClient.Frame(valid[random.Next(valid.Length)], RandomBytes(random, random.Next(1, 30))),
            3 => RawClient.Frame(valid[random.Next(valid.Length)])[..^random.Next(1, 4)],
            _ => RawClient.Frame(Enumerable.Range(0, random.Next(1, 4)).Select(_ => Mutate(random, valid[random.Next(valid.Length)])).ToArray()),
        };
    }

    /// <summary>
    /// View ids are built as actor times the stride plus a small number, so those entries name the
    /// sender's own objects, while `kartId` and `crateId` name the host's. An actor of 0, before
    /// joining, gives ids 1 and 2.
    /// </summary>
    private static byte[][] ClientMessages(int actor, int kartId, int crateId) =>
    [
        Wire.Hello("Fz"), Wire.JoinRoom("Fuzz"), Wire.JoinOrCreate("Fuzz2"), Wire.JoinRandom(), Wire.Leave(),
        Wire.NickName("Fz2"), Wire.RoomFlags(0b1111), Wire.Properties(actor, new() { ["Ready"] = true, ["Rank"] = 2.5f, ["Car"] = "a" }),
        Wire.Properties(actor, new() { ["Loaded"] = true }, new() { ["Loaded"] = PropertyValues.Absent }), Wire.Event(1),
        Wire.Instantiate(actor * Limits.ViewIdStride + 1, false, TestKart.TemplateName), Wire.Instantiate(actor * Limits.ViewIdStride + 2, true, TestKart.CrateName),
        Wire.Destroy(kartId), Wire.Destroy(crateId), Wire.Destroy(actor * Limits.ViewIdStride + 1),
        Wire.Rpc(kartId, "Mark", 1, 2), Wire.Rpc(crateId, "HitCrate", 5), Wire.Stream(kartId, 5, Wire.KartState(1)),
        Wire.Stream(actor * Limits.ViewIdStride + 1, 6, Wire.KartState(2)), Wire.LoadLevel(NetHarness.RaceScene), Wire.Ping(),
    ];

    /// <summary>
    /// The messages are written field by field in the client's reading order. In the RpcCall
    /// entries the byte before the values is their count: 2 ahead of "text" and 2, then 1 ahead of
    /// `true`. A wrong count here would damage the message before `Mutate` touches it.
    /// </summary>
    private static byte[][] ServerMessages(int kartId, int actor)
    {
        static PacketWriter M(MessageType t) => new PacketWriter().Type(t);
        return
        [
            M(MessageType.PlayerEntered).I32(9).Str("X").Str("").Table(new Dictionary<string, object> { ["Ready"] = true }).ToArray(),
            M(MessageType.PlayerLeft).I32(actor).ToArray(),
            M(MessageType.MasterSwitched).I32(actor).ToArray(),
            M(MessageType.Properties).I32(actor).I32(0).Table(new Dictionary<string, object> { ["Rank"] = 1f }).ToArray(),
            M(MessageType.Event).U8(1).I32(actor).ToArray(),
            M(MessageType.Instantiated).I32(actor * Limits.ViewIdStride + 9).I32(actor).Str(TestKart.TemplateName).Vec3(default).Quat(System.Numerics.Quaternion.Identity).ToArray(),
            M(MessageType.Destroyed).I32(kartId).ToArray(),
            M(MessageType.RpcCall).I32(kartId).I32(actor).Str("Mark").F64(1).U8(2).Value("text").Value(2).ToArray(),
            M(MessageType.RpcCall).I32(kartId).I32(actor).Str("HitCrate").F64(1).U8(1).Value(true).ToArray(),
            M(MessageType.StreamData).I32(kartId).I32(actor).U16(70).F64(1).Bytes(Wire.KartState(5)).ToArray(),
            M(MessageType.StreamData).I32(kartId).I32(actor).U16(71).F64(1).Bytes([4, 1, 2, 3]).ToArray(),
            M(MessageType.RoomFlags).Bool(false).Bool(true).ToArray(),
            M(MessageType.NickName).I32(actor).Str("Y").ToArray(),
            M(MessageType.Refused).U8((byte)MessageType.Instantiate).I32(kartId).Str("no").ToArray(),
            M(MessageType.OperationFailed).U8((byte)MessageType.SetProperties).I16(11).Str("no").I32(5).ToArray(),
        ];
    }

    /// <summary>
    /// Damages a copy, since the second test reuses its message array for the whole run. The
    /// message must hold at least one byte: an empty one would fail in the cut and in the modulo
    /// below.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] message)
    {
        var m = (byte[])message.Clone();
        switch (random.Next(4))
        {
            case 0:
                return Flip(random, m);
            case 1:
                // The upper bound is exclusive, so between one byte and the entire message is
                // kept.
                return m[..random.Next(1, m.Length + 1)];
            case 2:
                return [.. m, .. RandomBytes(random, random.Next(1, 10))];
            default:
                // Spares index 0, where the type is written, so the damage lands in the fields.
                // Five bytes give an index from 1 to 4; a single byte gives 1 % 1 = 0, the only
                // case that overwrites the first.
                m[random.Next(1, Math.Max(2, m.Length)) % m.Length] = (byte)random.Next(256);
                return m;
        }
    }

    private static byte[] Flip(Random random, byte[] data)
    {
        // Without this return, the indexing below would fail on an empty array.
        if (data.Length == 0)
        {
            return data;
        }
        var d = (byte[])data.Clone();
        for (var i = random.Next(1, 4); i > 0; i--)
        {
            // XOR toggles a single bit: 0b0001 with a shift of 3 becomes 0b1001. Picking the same
            // bit twice restores it, so the result can equal the input.
            d[random.Next(d.Length)] ^= (byte)(1 << random.Next(8));
        }
        return d;
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var b = new byte[count];
        random.NextBytes(b);
        return b;
    }
}
