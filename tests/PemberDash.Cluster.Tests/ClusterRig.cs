using System.Net;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Server;
using PemberDash.Net.Transport;

namespace PemberDash.Cluster.Tests;

/// <summary>
/// Three room servers on loopback UDP, each inside one member of the test cluster, serving an
/// application id of their own; and players (client worlds over real sockets) stepped together in
/// real time until a condition holds, within a limit of wall-clock time.
/// </summary>
internal sealed class ClusterRig : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public ClusterRig(SiloFixture silos)
    {
        AppId = "Test" + Guid.NewGuid().ToString("N")[..12];
        for (var i = 0; i < SiloFixture.Silos; i++)
        {
            var transport = new LiteNetServerTransport(IPAddress.Loopback, 0, 256);
            var index = i;
            var log = new Action<string>(line =>
            {
                lock (Log)
                {
                    Log.Add($"server {index + 1}: {line}");
                }
            });
            var directory = OrleansRoomDirectory.ForSilo(silos.Services(i), AppId, transport.Address, log);
            Directories.Add(directory);
            Servers.Add(new RoomServerHost(transport, new RoomServerOptions { AppId = AppId, Log = log, Directory = directory }));
        }
    }

    public string AppId { get; }

    public List<RoomServerHost> Servers { get; } = new();

    public List<OrleansRoomDirectory> Directories { get; } = new();

    public List<UdpPlayer> Players { get; } = new();

    public List<string> Log { get; } = new();

    public string Address(int server) => Servers[server].Address;

    /// <summary>The rooms of one server, by name, with their player counts.</summary>
    public Dictionary<string, int> RoomsOf(int server) =>
        Servers[server].Inspect(s => s.Rooms.ToDictionary(r => r.Key, r => r.Value.Members.Count));

    /// <summary>A player connected (and waited for) to one of the servers.</summary>
    public UdpPlayer Connect(string nick, int server)
    {
        var player = UdpPlayer.Connect(Players, nick, Address(server), AppId);
        Assert.Equal(ClientState.ConnectedToMaster, player.Client.State);
        return player;
    }

    /// <summary>Steps every player's world, a millisecond apart, until the condition holds or the time runs out.</summary>
    public void Require(Func<bool> condition, string what, TimeSpan? limit = null) => UdpPlayer.Require(Players, condition, what, limit ?? Limit);

    /// <summary>Until every question to the cluster is answered and every room change has reached it.</summary>
    public void Settle() => Require(
        () => Servers.All(s => s.Inspect(x => x.PendingDirectoryCalls) == 0) && Directories.All(d => d.PendingNotices == 0),
        "the cluster has heard everything");

    public void Dispose()
    {
        Disposal.All([.. Players, .. Servers]);
        foreach (var d in Directories)
        {
            Assert.True(d.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10)), "a directory says goodbye in time");
        }
    }
}
