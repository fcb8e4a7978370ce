/*
 * Exercises two transports behind one handler interface: LiteNetLib over real loopback sockets,
 * and an in-memory network on a hand-moved clock. Address parsing and the Linux scheduler request
 * are checked alongside. Events reach a Recorder through Poll, so each test must keep polling both
 * ends for a connection to progress. The UDP tests wait in real time with a bounded number of
 * rounds, while the in-memory ones advance ManualNetClock, which makes a run repeatable from its
 * seed.
 */
using PemberDash.Net.Transport;

namespace PemberDash.Net.Tests;

public sealed class TransportTests
{
    [Fact]
    public void TheUdpServerFindsThePerPeerUpdateOfThisLitenetlibSoItNeverGoesRoundEveryPeerToSend()
    {
        // Without it the server still works, but each flush updates every peer: a LiteNetLib upgrade must keep it.
        Assert.True(LiteNetSocketManager.FlushesChosenPeers);
    }

    [Fact]
    public void OverUdpEachPacketArrivesOnTheChannelItWasSentOnBothWays()
    {
        // A stream taken for reliable at the server was relayed reliably, with acknowledgements and re-sends.
        using var server = new LiteNetServerTransport(System.Net.IPAddress.Loopback, 0, 8);
        using var client = new LiteNetClientTransport();
        var atServer = new Recorder();
        var atClient = new Recorder();
        // The server asked for port 0, so the system picked a free one; the address to connect to
        // has to be read back from the server.
        var peer = client.Connect(server.Address);
        // The two ends learn of the connection at different moments, and each must know its peer
        // before it sends.
        Poll(() => atServer.Log.Count > 0 && atClient.Log.Count > 0, "both ends connected");
        client.Send(peer, [1], Channel.ReliableOrdered);
        client.Send(peer, [2], Channel.UnreliableSequenced);
        client.Flush();
        Poll(() => atServer.Data.Count == 2, "the server has both packets");
        // The server numbers its peers from 1, so its only client is peer 1.
        server.Send(1, [3], Channel.ReliableOrdered);
        server.Send(1, [4], Channel.UnreliableSequenced);
        server.Flush();
        Poll(() => atClient.Data.Count == 2, "the client has both packets");
        // Nothing fixes the order between two channels, so the packets are sorted by their byte
        // before comparing; the channel of each is what matters here.
        Assert.Equal([(Channel.ReliableOrdered, (byte)1), (Channel.UnreliableSequenced, (byte)2)], atServer.Data.OrderBy(d => d.Byte));
        Assert.Equal([(Channel.ReliableOrdered, (byte)3), (Channel.UnreliableSequenced, (byte)4)], atClient.Data.OrderBy(d => d.Byte));

        void Poll(Func<bool> done, string what)
        {
            for (var i = 0; i < 2000 && !done(); i++)
            {
                server.Poll(atServer);
                client.Poll(atClient);
                // Real sockets answer in real time; the count bounds the wait.
#pragma warning disable RS0030
                Thread.Sleep(1);
#pragma warning restore RS0030
            }
            // Asked once more after the loop, so a condition met in the very last round still
            // counts.
            Assert.True(done(), "Timed out waiting until " + what);
        }
    }

    [Fact]
    public void OverUdpEveryClientGetsAllItsReliablePacketsInOrderWhicheverSenderOwnsIt()
    {
        // Six peers: each of the server's senders owns some, and both write while the reader takes the acknowledgements in.
        const int Clients = 6;
        // Below 256, so each packet's number fits in its single byte without repeating.
        const int Packets = 40;
        using var server = new LiteNetServerTransport(System.Net.IPAddress.Loopback, 0, 16);
        // The list is built at once: a lazy Select would make new transports on each pass over it.
        var clients = Enumerable.Range(0, Clients).Select(_ => new LiteNetClientTransport()).ToList();
        var atServer = new Recorder();
        var atClients = clients.Select(_ => new Recorder()).ToList();
        try
        {
            foreach (var c in clients)
            {
                c.Connect(server.Address);
            }
            Poll(() => atServer.Log.Count == Clients && atClients.All(r => r.Log.Count == 1), "every client connected");
            for (var i = 0; i < Packets; i++)
            {
                // Peer numbers run from 1 to Clients, in whatever order the clients connected.
                // This does no harm, as all of them get the same packets.
                for (var peer = 1; peer <= Clients; peer++)
                {
                    Assert.True(server.Send(peer, [(byte)i], Channel.ReliableOrdered));
                }
                // Flushed after each round, so that writing to the six peers overlaps with their
                // acknowledgements coming in.
                server.Flush();
            }
            Poll(() => atClients.All(r => r.Data.Count == Packets), "every client has every packet");
            // Compared without sorting: within the reliable channel the order itself is part of
            // the promise.
            Assert.All(atClients, r => Assert.Equal(Enumerable.Range(0, Packets).Select(i => (Channel.ReliableOrdered, (byte)i)), r.Data));
        }
        finally
        {
            // Runs even when an assert fails, and before the server, whose using ends with the
            // method.
            clients.ForEach(c => c.Dispose());
        }

        void Poll(Func<bool> done, string what)
        {
            for (var i = 0; i < 3000 && !done(); i++)
            {
                server.Poll(atServer);
                for (var c = 0; c < Clients; c++)
                {
                    // Each client has its own recorder at the same index, so a packet sent to the
                    // wrong peer would show.
                    clients[c].Poll(atClients[c]);
                }
#pragma warning disable RS0030
                Thread.Sleep(1);
#pragma warning restore RS0030
            }
            Assert.True(done(), "Timed out waiting until " + what);
        }
    }

    [Fact]
    public void OnLinuxAThreadThatAsksForShortSchedulerSlicesGetsThem()
    {
        // A wrong system call number or layout would leave the relay's threads waiting out other threads' slices, silently.
        // Kernels before 6.12 take the request and keep their own slices.
        if (!OperatingSystem.IsLinux() || Environment.OSVersion.Version < new Version(6, 12) || !File.Exists("/proc/thread-self/sched"))
        {
            // The test passes here without checking anything, since the slice cannot be read or is
            // not honoured.
            return;
        }
        string? slice = null;
        var granted = false;
        // Uses a thread of its own, so the shorter slice does not stay on a thread of the test
        // runner.
        var thread = new Thread(() =>
        {
            granted = SchedulerSlice.TryShorten(SchedulerSlice.Shortest);
            // Must be read by the thread that made the request, because thread-self stands for
            // whichever thread opens the file.
            slice = File.ReadLines("/proc/thread-self/sched").FirstOrDefault(l => l.StartsWith("se.slice", StringComparison.Ordinal));
        });
        thread.Start();
        // Join also makes the thread's writes to granted and slice visible here, so both are read
        // only after it.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the thread finished");
        Assert.True(granted);
        Assert.NotNull(slice);
        // The space in front pins the whole number: 1100000 ends in the same digits but would not
        // match.
        Assert.EndsWith(" 100000", slice);
    }

    [Fact]
    public void AServerNameThatDoesNotResolveEndsTheAttemptWithADisconnect()
    {
        // "invalid" is a name no resolver answers; the attempt must end rather than wait for ever.
        using var client = new LiteNetClientTransport();
        var events = new Recorder();
        var peer = client.Connect("nosuch.invalid:5000");
        // The attempt may fail in two ways: Connect gives a negative number at once, or a
        // disconnect arrives through Poll. Either ends the loop.
        for (var i = 0; i < 5000 && peer >= 0 && events.Log.Count == 0; i++)
        {
            client.Poll(events);
#pragma warning disable RS0030
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
        Assert.True(peer < 0 || events.Log.Any(l => l.StartsWith("disconnected", StringComparison.Ordinal)), $"attempt {peer}: {string.Join(", ", events.Log)}");
    }

    [Fact]
    public void TheInMemoryNetworkKeepsReliableOrderDropsStaleUnreliablePacketsAndRepeatsWithASeed()
    {
        // Static, so it cannot capture anything: each run has its own clock and network, and the
        // seed is its only input.
        static List<string> Run(int seed)
        {
            var clock = new ManualNetClock();
            var net = new InMemoryNetwork(seed, clock) { Delay = 0.03, Jitter = 0.02, LossRate = 0.25 };
            var server = net.Listen();
            var client = net.CreateClient();
            var atServer = new Recorder();
            var atClient = new Recorder();
            var peer = client.Connect(server.Address);
            // Twenty steps of 0.01 make 0.2 seconds, enough for a handshake whose trips take about
            // 0.03 to 0.05 each.
            for (var i = 0; i < 20; i++)
            {
                clock.Advance(0.01);
                server.Poll(atServer);
                client.Poll(atClient);
            }
            Assert.Equal(["connected"], atClient.Log);
            Assert.Single(atServer.Log);
            for (var i = 0; i < 200; i++)
            {
                // The values go up to 199, so the byte does not wrap and stands for the sending
                // order.
                client.Send(peer, [(byte)i], Channel.ReliableOrdered);
                client.Send(peer, [(byte)i], Channel.UnreliableSequenced);
                // A step of 0.005 is shorter than the jitter of 0.02, so a later packet can
                // overtake earlier ones.
                clock.Advance(0.005);
                server.Poll(atServer);
            }
            // One more second with nothing new sent, for the delayed and repeated reliable packets
            // to come in.
            for (var i = 0; i < 100; i++)
            {
                clock.Advance(0.01);
                server.Poll(atServer);
            }
            var reliable = atServer.Data.Where(d => d.Channel == Channel.ReliableOrdered).Select(d => (int)d.Byte).ToList();
            var unreliable = atServer.Data.Where(d => d.Channel == Channel.UnreliableSequenced).Select(d => (int)d.Byte).ToList();
            Assert.Equal(Enumerable.Range(0, 200), reliable);
            // A loss of a quarter leaves about 150 of 200, and overtaken packets are dropped on
            // top of that. A count near 200 would mean that the loss is not applied.
            Assert.InRange(unreliable.Count, 60, 170);
            // Sorted here and without duplicates in the next line: together, strictly rising.
            Assert.Equal(unreliable.Order(), unreliable);
            Assert.Equal(unreliable.Distinct(), unreliable);

            client.Dispose();
            for (var i = 0; i < 10; i++)
            {
                clock.Advance(0.02);
                server.Poll(atServer);
            }
            Assert.StartsWith("disconnected Remote", atServer.Log[^1]);
            Assert.Equal(0, net.OpenLinks);
            return atServer.Data.Select(d => $"{d.Channel}{d.Byte}").ToList();
        }

        // Two separate runs must give the same trace of channels and bytes; the other seed then
        // shows that the seed is really used.
        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }

    [Fact]
    public void ConnectingToNothingFailsAndAServerGoingAwayTellsItsClients()
    {
        var clock = new ManualNetClock();
        var net = new InMemoryNetwork(1, clock) { Delay = 0.01 };
        var client = net.CreateClient();
        var events = new Recorder();
        client.Connect("nobody");
        clock.Advance(0.05);
        client.Poll(events);
        // Connect itself does not fail: the refusal comes as an event once the clock has moved
        // past the delay.
        Assert.Equal(["disconnected ConnectionFailed 0"], events.Log);

        var server = net.Listen("here");
        // An address can have only one listener at a time.
        Assert.Throws<InvalidOperationException>(() => net.Listen("here"));
        // Drops the failed attempt from the log, so the final comparison covers only the second
        // connection, made by the same client.
        events.Log.Clear();
        client.Connect("here");
        var atServer = new Recorder();
        for (var i = 0; i < 5; i++)
        {
            clock.Advance(0.01);
            server.Poll(atServer);
            client.Poll(events);
        }
        server.Dispose();
        clock.Advance(0.05);
        // Only the client is polled now; the news of the closing was already under way when the
        // server was disposed.
        client.Poll(events);
        Assert.Equal(["connected", "disconnected Remote 4"], events.Log);
        Assert.Equal(0, net.OpenLinks);
    }

    /// <summary>
    /// A null host marks a text that must be refused: no host, or a port outside 1 to 65535.
    /// Without a port the default applies, and the brackets around an IPv6 address are not part of
    /// the host.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:47620", "127.0.0.1", 47620)]
    [InlineData("example.org", "example.org", ServerAddress.DefaultPort)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:70000", null, 0)]
    [InlineData(":5000", null, 0)]
    [InlineData("", null, 0)]
    public void ServerAddressesAreReadAsHostAndPort(string text, string? host, int port)
    {
        var ok = ServerAddress.TryParse(text, out var h, out var p);
        Assert.Equal(host is not null, ok);
        // After a refusal the out values are not looked at.
        if (ok)
        {
            Assert.Equal(host, h);
            Assert.Equal(port, p);
        }
    }

    /// <summary>
    /// Leaves the peer number out, so the logs of a server and a client read alike.
    /// </summary>
    private sealed class Recorder : ITransportHandler
    {
        public List<string> Log { get; } = new();

        public List<(Channel Channel, byte Byte)> Data { get; } = new();

        public void OnConnected(int peer) => Log.Add("connected");

        public void OnDisconnected(int peer, TransportDisconnectReason reason, byte kickCode) => Log.Add($"disconnected {reason} {kickCode}");

        /// <summary>
        /// Keeps only the first byte, which is the whole packet in these tests; a span cannot be
        /// stored in a list, so anything longer would have to be copied.
        /// </summary>
        public void OnReceived(int peer, ReadOnlySpan<byte> packet, Channel channel, double receivedAt) => Data.Add((channel, packet[0]));
    }
}
