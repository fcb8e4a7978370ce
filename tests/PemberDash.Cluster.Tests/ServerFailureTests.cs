using System.Diagnostics;
using System.Text.RegularExpressions;
using PemberDash.Engine.Services.Multiplayer;
using Xunit.Abstractions;

namespace PemberDash.Cluster.Tests;

/// <summary>Stand-alone servers in their own processes: one of them dies the hard way.</summary>
public sealed partial class ServerFailureTests(ITestOutputHelper output)
{
    /// <summary>"A few seconds": how long the cluster may take to notice a dead server and forget its rooms.</summary>
    private static readonly TimeSpan FewSeconds = TimeSpan.FromSeconds(10);

    [Fact]
    public void KillingAServerFreesItsRoomsWithinSecondsAndLeavesTheOthersPlaying()
    {
        using var cluster = ProcessCluster.Start(3);
        var players = new List<UdpPlayer>();
        try
        {
            // Ann's room lives on server 1, Cat's on server 2; Ben and Dan come to them through server 3.
            var ann = Join(players, "Ann", cluster.Addresses[0], "Alpha");
            var ben = Join(players, "Ben", cluster.Addresses[2], "Alpha");
            var cat = Join(players, "Cat", cluster.Addresses[1], "Beta");
            var dan = Join(players, "Dan", cluster.Addresses[2], "Beta");
            Assert.Equal(cluster.Addresses[0], ben.Client.CurrentServerAddress);
            Assert.Equal(cluster.Addresses[1], dan.Client.CurrentServerAddress);

            var killedAt = Stopwatch.StartNew();
            cluster.Servers[1].Kill();
            // The servers still alive say when the cluster has declared it dead.
            foreach (var survivor in new[] { cluster.Servers[0], cluster.Servers[2] })
            {
                survivor.WaitFor(HasDied(), FewSeconds);
            }
            var noticed = killedAt.Elapsed;
            output.WriteLine($"the cluster declared the killed server dead after {noticed.TotalSeconds:F1} s");
            // Then they list their rooms again (the matchmaker may have lived on the dead server).
            foreach (var survivor in new[] { cluster.Servers[0], cluster.Servers[2] })
            {
                survivor.WaitFor(Reasserted(), FewSeconds);
            }

            // Its room is gone from the directory: asked for by name it is not found, and it can be made anew on a live server.
            var eve = UdpPlayer.Connect(players, "Eve", cluster.Addresses[2]);
            eve.Do(() => eve.Client.JoinRoom("Beta"));
            UdpPlayer.Require(players, () => eve.Has("JoinRoomFailed"), "Eve hears that Beta is gone", FewSeconds);
            Assert.Equal($"JoinRoomFailed {MultiplayerErrorCode.RoomNotFound}", eve.Calls[^1]);
            eve.Do(() => eve.Client.JoinOrCreateRoom("Beta", new RoomOptions { MaxPlayers = 4 }));
            UdpPlayer.Require(players, () => eve.Client.InRoom, "Eve makes Beta anew", FewSeconds);
            Assert.True(eve.Has("CreatedRoom"));
            Assert.Equal(cluster.Addresses[2], eve.Client.CurrentServerAddress);

            // The dead server's players lose their connection, as with one server.
            UdpPlayer.Require(players, () => cat.Has("Disconnected") && dan.Has("Disconnected"), "the dead server's players are disconnected", TimeSpan.FromSeconds(20));

            // Ann and Ben play on in their room on server 1, and a quick game finds them there.
            ann.Do(() => ann.Client.RaiseEvent(7));
            UdpPlayer.Require(players, () => ben.Has("Event 7 from Ann"), "Ann's room plays on", FewSeconds);
            var fay = UdpPlayer.Connect(players, "Fay", cluster.Addresses[2]);
            fay.Do(() => fay.Client.JoinRandomRoom());
            UdpPlayer.Require(players, () => fay.Client.InRoom, "Fay's quick game", FewSeconds);
            Assert.Equal("Alpha", fay.RoomName);
            Assert.All([ann, ben], p => Assert.False(p.Has("Disconnected")));
        }
        finally
        {
            Disposal.All(players);
        }
    }

    private static UdpPlayer Join(List<UdpPlayer> players, string nick, string address, string room)
    {
        var p = UdpPlayer.Connect(players, nick, address);
        p.Do(() => p.Client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 4 }));
        UdpPlayer.Require(players, () => p.Client.InRoom, $"{nick} is in {room}", FewSeconds);
        return p;
    }

    [GeneratedRegex("Cluster member .* has died")]
    private static partial Regex HasDied();

    [GeneratedRegex("Told the cluster again of")]
    private static partial Regex Reasserted();
}
