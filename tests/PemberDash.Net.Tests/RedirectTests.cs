/*
 * Drives clients and room servers over an in-memory network and checks how a join ends when the
 * room lives on another server. Most tests give each server a view of one SharedDirectory, bound
 * to that server's address, so that a room claimed through one server is found by the others. A
 * test acts on a client through Do, lets Require run frames until a condition holds, then compares
 * the recorded callbacks, address, state and redirect counts. Where a server must misbehave or
 * speak another version, ScriptedServer answers message by message and moves only when the test
 * polls it.
 */
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Protocol;
using PemberDash.Net.Server;
using PemberDash.Net.Transport;

namespace PemberDash.Net.Tests;

/// <summary>How the client follows a room to another server, and what happens when it cannot.</summary>
public sealed class RedirectTests
{
    [Fact]
    public void APlayerIsSentToTheServerOfItsRoomWithItsNameAndPropertiesAndTheGameSeesOneJoin()
    {
        var directory = new SharedDirectory();
        using var h = new NetHarness(options: new RoomServerOptions());
        // The harness starts with a server of its own. Clearing the list has to come before
        // AddServer, or it would drop the cluster members as well.
        h.Servers.Clear();
        // The address given to For must equal the one the server listens on: a claim stores it in
        // Holders, and the other servers send players to exactly that address.
        var a = h.AddServer(new RoomServerOptions { Directory = directory.For("mem-a") }, "mem-a");
        var b = h.AddServer(new RoomServerOptions { Directory = directory.For("mem-b") }, "mem-b");
        var ann = h.AddClient("Ann", server: a.Address);
        // Nobody holds "Meet" yet, so the claim writes Holders["Meet"] = "mem-a" and the answer is
        // Here. That entry is what later makes server b send Ben away.
        ann.Do(() => ann.Client.JoinOrCreateRoom("Meet", new RoomOptions { MaxPlayers = 4 }));
        h.Require(() => ann.Client.InRoom, "Ann's room on server a");

        var ben = h.AddClient("Ben", server: b.Address);
        // Set while Ben is on server b and in no room, so Ann can see the value only if the client
        // carries it along to server a.
        ben.Do(() => ben.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["Color"] = 3 }));
        // Taken before the move, to compare with the id Ben has after it.
        var userId = ben.Client.LocalPlayer.UserId;
        ben.Do(() => ben.Client.JoinRoom("Meet"));
        h.Require(() => ben.Client.InRoom, "Ben is sent to server a and joins");
        Assert.Equal("mem-a", ben.Client.CurrentServerAddress);
        // The whole list is compared, so this also rules out a Disconnected or a second
        // ConnectedToMaster during the move.
        Assert.Equal(["ConnectedToMaster", "JoinedRoom Meet"], ben.Calls);
        Assert.Equal(0, b.ConnectionCount);
        // Ann made the room and is entry 0, so Ben is entry 1.
        var seen = ann.Client.PlayerList[1];
        // The name and colour come from Ann's view of Ben, but the id is read from Ben's own
        // client: it must be the same as before the move.
        Assert.Equal(("Ben", 3, userId), (seen.NickName, (int)seen.CustomProperties["Color"], ben.Client.LocalPlayer.UserId));
        Assert.Equal(1, b.Stats.Redirects);
    }

    [Fact]
    public void ARoomServerOutOfReachSendsThePlayerBackAndTheJoinFailsWithoutADisconnection()
    {
        var directory = new SharedDirectory();
        // Pinned by hand to an address where nobody listens: the lookup answers with mem-gone, and
        // the client's attempt to connect there has to fail.
        directory.Holders["Far"] = "mem-gone";
        using var h = new NetHarness(options: new RoomServerOptions { Directory = directory.For("mem-1") });
        var cat = h.AddClient("Cat");
        cat.Do(() => cat.Client.JoinRoom("Far"));
        // 900 frames are 15 seconds at 60 frames a second: the client must give up on mem-gone and
        // get back to its first server before it reports the failure.
        h.Require(() => cat.Has("JoinRoomFailed"), "the join fails", maxFrames: 60 * 15);
        Assert.Equal(["ConnectedToMaster", $"JoinRoomFailed {MultiplayerErrorCode.ServiceUnavailable}"], cat.Calls);
        Assert.Equal(ClientState.ConnectedToMaster, cat.Client.State);
        Assert.Equal(h.Server.Address, cat.Client.CurrentServerAddress);

        // Still connected where it was: the next request is answered there.
        cat.Do(() => cat.Client.JoinOrCreateRoom("Near", new RoomOptions()));
        h.Require(() => cat.Client.InRoom, "Cat makes a room on her own server");
    }

    [Fact]
    public void ServersThatKeepSendingAPlayerOnAreStoppedAfterTwoMoves()
    {
        // LocateAsync looks at Elsewhere before Holders, so no server ever claims the room: a
        // names b, b names a, and only a limit in the client can end the loop.
        var directory = new SharedDirectory { Elsewhere = me => me == "mem-a" ? "mem-b" : "mem-a" };
        using var h = new NetHarness(options: new RoomServerOptions());
        h.Servers.Clear();
        var a = h.AddServer(new RoomServerOptions { Directory = directory.For("mem-a") }, "mem-a");
        h.AddServer(new RoomServerOptions { Directory = directory.For("mem-b") }, "mem-b");
        var dan = h.AddClient("Dan", server: a.Address);
        dan.Do(() => dan.Client.JoinOrCreateRoom("Loop", new RoomOptions()));
        h.Require(() => dan.Has("CreateRoomFailed"), "the request ends");
        // Only the last callback is compared. A failed JoinOrCreateRoom is reported as
        // CreateRoomFailed, not as JoinRoomFailed.
        Assert.Equal($"CreateRoomFailed {MultiplayerErrorCode.ServiceUnavailable}", dan.Calls[^1]);
        // Ending exactly at the limit shows that the client stopped because its moves were used
        // up, not because a server was out of reach.
        Assert.Equal(Limits.MaxRedirects, dan.Client.Redirects);
        Assert.Equal(ClientState.ConnectedToMaster, dan.Client.State);
    }

    [Fact]
    public void AQuickGameSentToARoomThatFilledMeanwhileLooksAgainThere()
    {
        var directory = new SharedDirectory();
        using var h = new NetHarness(options: new RoomServerOptions());
        h.Servers.Clear();
        var a = h.AddServer(new RoomServerOptions { Directory = directory.For("mem-a") }, "mem-a");
        var b = h.AddServer(new RoomServerOptions { Directory = directory.For("mem-b") }, "mem-b");
        var host = h.AddClient("Host", server: a.Address);
        host.Do(() => host.Client.JoinOrCreateRoom("Pair", new RoomOptions { MaxPlayers = 2 }));
        var other = h.AddClient("Other", server: a.Address);
        other.Do(() => other.Client.JoinOrCreateRoom("Open", new RoomOptions { MaxPlayers = 4 }));
        h.Require(() => host.Client.InRoom && other.Client.InRoom, "two rooms on server a");
        var mate = h.AddClient("Mate", server: a.Address);
        mate.Do(() => mate.Client.JoinRoom("Pair"));
        // Waiting for the listing to go matters: the notice of the full room removes "Pair" from
        // Listed, and if it came later it would wipe out the stale entry planted below.
        h.Require(() => host.Client.PlayerList.Count == 2 && !directory.Listed.ContainsKey("Pair"), "Pair fills up");
        // Matchmaking has not heard yet: it still offers "Pair" as the fullest room with a free place.
        directory.Listed["Pair"] = ("mem-a", 3);

        var eve = h.AddClient("Eve", server: b.Address);
        // The listing with the most players wins, so "Pair" with 3 beats "Open" with 1 and b sends
        // Eve to a. There "Pair" is full, and the search must be repeated without it, which the
        // exclude argument of FindRandomAsync allows.
        eve.Do(() => eve.Client.JoinRandomRoom());
        // Either outcome ends the wait, so a failed quick game shows up in the asserts below
        // instead of as a timeout.
        h.Require(() => eve.Client.InRoom || eve.Has("JoinRandomFailed"), "Eve's quick game ends");
        Assert.Equal("Open", eve.Client.CurrentRoom?.Name);
        Assert.Equal("mem-a", eve.Client.CurrentServerAddress);
        // One move only: the second search is answered on server a, which holds "Open" itself.
        Assert.Equal(1, eve.Client.Redirects);
        Assert.Equal(["ConnectedToMaster", "JoinedRoom Open"], eve.Calls);
    }

    [Fact]
    public void AServerSentToThatNamesOneHomeNeverNamedHasThePlayerAskHomeAgain()
    {
        var directory = new SharedDirectory();
        using var h = new NetHarness(options: new RoomServerOptions());
        h.Servers.Clear();
        var a = h.AddServer(new RoomServerOptions { Directory = directory.For("mem-a") }, "mem-a");
        var b = h.AddServer(new RoomServerOptions { Directory = directory.For("mem-b") }, "mem-b");
        var c = h.AddServer(new RoomServerOptions { Directory = directory.For("mem-c") }, "mem-c");
        var host = h.AddClient("Host", server: c.Address);
        host.Do(() => host.Client.JoinOrCreateRoom("Ridge", new RoomOptions()));
        h.Require(() => host.Client.InRoom, "Host's room on server c");
        // Server a's directory is behind by a moment: it still thinks the room is on b, which knows better.
        directory.StaleOnce[("mem-a", "Ridge")] = "mem-b";

        var dot = h.AddClient("Dot", server: a.Address);
        // The stale answer is removed as it is given: a's first lookup of "Ridge" yields mem-b,
        // and its second falls through to Holders and yields mem-c.
        dot.Do(() => dot.Client.JoinRoom("Ridge"));
        h.Require(() => dot.Client.InRoom || dot.Has("JoinRoomFailed"), "Dot's join ends");
        Assert.Equal(["ConnectedToMaster", "JoinedRoom Ridge"], dot.Calls);
        Assert.Equal("mem-c", dot.Client.CurrentServerAddress);
        // a → b, b names c (not home's word) → back to a, a names c → c.
        Assert.Equal(3, dot.Client.Redirects);
        // The final address would be the same if Dot had followed b's word straight to c; this log
        // line proves the way back through a.
        Assert.True(dot.World.Log.Contains("which mem-a has not named: asking mem-a again"));
        // Server a redirects twice, to b and then to c; b redirects once; c takes the player in.
        Assert.Equal((2L, 1L, 0L), (a.Stats.Redirects, b.Stats.Redirects, c.Stats.Redirects));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AServerOutsideAnyClusterCannotSendThePlayerToAServerItDidNotAskFor(bool namedOnTheSideChannel)
    {
        using var h = new NetHarness();
        // The trap answers nothing. It exists so that its connection count can show whether the
        // client ever went there.
        var trap = new ScriptedServer(h.Network.Listen("mem-trap"), (_, _, _) => { });
        var forger = new ScriptedServer(h.Network.Listen("mem-forger"), (server, peer, type) =>
        {
            switch (type)
            {
                // The client must be welcomed before it can ask for a room, so the forger has to
                // answer Hello properly first.
                case MessageType.Hello:
                    server.Send(peer, Channel.ReliableOrdered, Msg(MessageType.Welcome).Str("forged-user").F64(0));
                    break;
                case MessageType.JoinRoom:
                    if (namedOnTheSideChannel)
                    {
                        // Sent ahead of the redirect but on the unreliable channel. Both cases
                        // expect the same refusal, so a server named this way does not count as
                        // one of the cluster.
                        server.Send(peer, Channel.UnreliableSequenced, Msg(MessageType.ClusterServer).Str("mem-trap"));
                    }
                    server.Send(peer, Channel.ReliableOrdered, Msg(MessageType.Redirect).Str("mem-trap").Str("Bait").U8((byte)RedirectMode.ByName));
                    break;
            }
        });
        // Connected by hand further down, because the scripted servers answer only while Step
        // polls them.
        var fay = h.AddClient("Fay", connect: false, server: "mem-forger");
        // Returns true so that it can stand first in a Require condition: each check of the
        // condition then polls both servers before looking at the client.
        bool Step()
        {
            forger.Poll();
            trap.Poll();
            return true;
        }
        fay.Do(() => fay.Client.Connect());
        h.Require(() => Step() && fay.Has("ConnectedToMaster"), "the forger welcomes Fay");
        fay.Do(() => fay.Client.JoinRoom("Bait"));
        h.Require(() => Step() && fay.Has("JoinRoomFailed"), "the join fails");
        Assert.Equal($"JoinRoomFailed {MultiplayerErrorCode.ServiceUnavailable}", fay.Calls[^1]);
        // Fay is still connected to the server she chose, and the trap saw no connection at all,
        // not even a short one.
        Assert.Equal(("mem-forger", ClientState.ConnectedToMaster, 0), (fay.Client.CurrentServerAddress, fay.Client.State, trap.Connections));
        Assert.True(fay.World.Log.Contains("mem-forger never named as one of its cluster"));
        forger.Dispose();
        trap.Dispose();
    }

    [Fact]
    public void OldAndNewPeersRefuseEachOtherByProtocolVersion()
    {
        using var h = new NetHarness();
        // A raw client writes its own Hello, so it can claim protocol 1.
        var old = new RawClient(h);
        h.Require(() => old.Connected, "connected");
        old.Send(Wire.Hello("Oldie", protocol: 1));
        h.Require(() => old.Disconnected, "a client of the first protocol is turned away");
        Assert.Equal(KickReason.ProtocolMismatch, old.Kick);
        Assert.Contains(h.ServerLog, l => l.Contains("it speaks protocol 1, this server 2", StringComparison.Ordinal));

        // A server of another version turns this client away the same way; the game hears why.
        var other = new ScriptedServer(h.Network.Listen("mem-other"), (server, peer, _) => server.Disconnect(peer, KickReason.ProtocolMismatch));
        var newer = h.AddClient("Newer", connect: false, server: "mem-other");
        newer.Do(() => newer.Client.Connect());
        // The poll sits inside the condition for the same reason as Step above: without it the
        // other server would never read the Hello.
        h.Require(() => { other.Poll(); return newer.Has("Disconnected"); }, "the other server turns it away");
        // Single also fails on a second callback, so the game is not told of a connection before
        // the refusal.
        Assert.Equal($"Disconnected {DisconnectCause.ProtocolMismatch}", newer.Calls.Single());
        Assert.True(newer.World.Log.Contains("speaks another version of the protocol"));
        other.Dispose();
    }

    /// <summary>
    /// The type must be written first, since receivers read it from the first byte; the fields then
    /// follow in the order they are chained.
    /// </summary>
    private static PacketWriter Msg(MessageType type) => new PacketWriter().Type(type);

    /// <summary>A server that answers as the test scripts it: a server of another version, or one that forges redirects.</summary>
    private sealed class ScriptedServer(IServerTransport transport, Action<ScriptedServer, int, MessageType> onMessage) : ITransportHandler, IDisposable
    {
        /// <summary>
        /// Reused for each packet. A handler must not poll the transport from inside onMessage, as
        /// a packet arriving then would change the list while it is being walked.
        /// </summary>
        private readonly List<Range> ranges = new();

        /// <summary>
        /// Counts up on each connection and is not lowered on a disconnect, so zero means that
        /// nobody ever connected.
        /// </summary>
        public int Connections { get; private set; }

        public void Poll() => transport.Poll(this);

        /// <summary>
        /// Framed even when sent alone, because a receiver splits each packet into messages before
        /// reading them.
        /// </summary>
        public void Send(int peer, Channel channel, PacketWriter message) => transport.Send(peer, RawClient.Frame(message.ToArray()), channel);

        public void Disconnect(int peer, KickReason reason) => transport.Disconnect(peer, (byte)reason);

        public void Dispose() => transport.Dispose();

        void ITransportHandler.OnConnected(int peer) => Connections++;

        void ITransportHandler.OnDisconnected(int peer, TransportDisconnectReason reason, byte kickCode)
        {
        }

        void ITransportHandler.OnReceived(int peer, ReadOnlySpan<byte> packet, Channel channel, double receivedAt)
        {
            ranges.Clear();
            // One packet can carry several messages; Split adds a range for each, which is why the
            // list is cleared first.
            Framing.Split(packet, ranges);
            foreach (var range in ranges)
            {
                // Only the type byte is passed on, so a script can react to the kind of message
                // but not to its contents.
                onMessage(this, peer, (MessageType)packet[range][0]);
            }
        }
    }
}
