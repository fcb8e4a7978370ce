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
    public void TheInMemoryNetworkKeepsReliableOrderDropsStaleUnreliablePacketsAndRepeatsWithASeed()
    {
        static List<string> Run(int seed)
        {
            var clock = new ManualNetClock();
            var net = new InMemoryNetwork(seed, clock) { Delay = 0.03, Jitter = 0.02, LossRate = 0.25 };
            var server = net.Listen();
            var client = net.CreateClient();
            var atServer = new Recorder();
            var atClient = new Recorder();
            var peer = client.Connect(server.Address);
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
                client.Send(peer, [(byte)i], Channel.ReliableOrdered);
                client.Send(peer, [(byte)i], Channel.UnreliableSequenced);
                clock.Advance(0.005);
                server.Poll(atServer);
            }
            for (var i = 0; i < 100; i++)
            {
                clock.Advance(0.01);
                server.Poll(atServer);
            }
            var reliable = atServer.Data.Where(d => d.Channel == Channel.ReliableOrdered).Select(d => (int)d.Byte).ToList();
            var unreliable = atServer.Data.Where(d => d.Channel == Channel.UnreliableSequenced).Select(d => (int)d.Byte).ToList();
            Assert.Equal(Enumerable.Range(0, 200), reliable);
            Assert.InRange(unreliable.Count, 60, 170);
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
        Assert.Equal(["disconnected ConnectionFailed 0"], events.Log);

        var server = net.Listen("here");
        Assert.Throws<InvalidOperationException>(() => net.Listen("here"));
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
        client.Poll(events);
        Assert.Equal(["connected", "disconnected Remote 4"], events.Log);
        Assert.Equal(0, net.OpenLinks);
    }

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
        if (ok)
        {
            Assert.Equal(host, h);
            Assert.Equal(port, p);
        }
    }

    private sealed class Recorder : ITransportHandler
    {
        public List<string> Log { get; } = new();

        public List<(Channel Channel, byte Byte)> Data { get; } = new();

        public void OnConnected(int peer) => Log.Add("connected");

        public void OnDisconnected(int peer, TransportDisconnectReason reason, byte kickCode) => Log.Add($"disconnected {reason} {kickCode}");

        public void OnReceived(int peer, ReadOnlySpan<byte> packet, Channel channel, double receivedAt) => Data.Add((channel, packet[0]));
    }
}
