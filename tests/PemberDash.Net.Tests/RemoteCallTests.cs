/*
 * Checks on which clients a remote call runs, by spawning a TestKart in a shared room and reading
 * the Received list of each client's copy. A call made on one client's view reaches the copies
 * with the same view id, where a marked method adds a line with its name and arguments. Require
 * waits for calls that must arrive, while a fixed run of extra frames comes before asserting that
 * something did not happen. Received keeps growing through a test, so each expected count includes
 * the steps before it.
 */
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;

namespace PemberDash.Net.Tests;

public sealed class RemoteCallTests
{
    /// <summary>
    /// Looks up this client's own copy, not the sender's object. Both lookups are taken as
    /// successful, so wait until Find gives a view before calling it.
    /// </summary>
    private static TestKart Kart(TestClient c, int viewId) => c.Client.Find(viewId)!.GetComponent<TestKart>()!;

    [Fact]
    public void CallsReachTheTargetsTheyName()
    {
        using var h = new NetHarness();
        // ConvertAll works through the names in order, so the first one enters an empty room and
        // becomes its master client.
        var players = Array.ConvertAll(["Master", "Ben", "Cat"], h.AddPlayerInRandomRoom);
        var (master, ben, cat) = (players[0], players[1], players[2]);
        h.Require(() => players.All(p => p.Client.PlayerList.Count == 3), "all in the room");
        var kart = ben.Spawn()!;
        var id = kart.GetComponent<NetworkView>()!.ViewId;
        h.Require(() => players.All(p => p.Client.Find(id) is not null), "every client has Ben's kart");

        // To all: the sender runs it at once.
        ben.Do(() => kart.GetComponent<NetworkView>()!.Rpc("DieSimulation", RpcTarget.All));
        Assert.Equal(["DieSimulation"], Kart(ben, id).Received);
        h.Require(() => Kart(cat, id).Received.Count == 1 && Kart(master, id).Received.Count == 1, "the others run it");

        // To the others: never on the sender.
        ben.Do(() => kart.GetComponent<NetworkView>()!.Rpc("DieSimulation", RpcTarget.Others));
        h.Require(() => Kart(cat, id).Received.Count == 2, "Cat runs it");
        // Gives a wrongly echoed call ten frames to reach Ben; without them the next assert could
        // pass too early.
        h.Run(10);
        Assert.Single(Kart(ben, id).Received);
        // Two on the master's copy: one from All and one from Others.
        Assert.Equal(2, Kart(master, id).Received.Count);

        // To the master client: only there, with the sender known.
        ben.Do(() => kart.GetComponent<NetworkView>()!.Rpc("HitCrate", RpcTarget.MasterClient, 42));
        h.Require(() => Kart(master, id).Received.Count == 3, "the master runs it");
        Assert.Equal($"HitCrate 42 from {ben.Actor}", Kart(master, id).Received[^1]);
        h.Run(10);
        // Cat stays at the two calls from before, so HitCrate did not reach her.
        Assert.Equal(2, Kart(cat, id).Received.Count);
        Assert.Single(Kart(ben, id).Received);
        // From the master itself it runs there and goes nowhere.
        master.Do(() => master.Client.Find(id)!.Rpc("HitCrate", RpcTarget.MasterClient, 7));
        Assert.Equal($"HitCrate 7 from {master.Actor}", Kart(master, id).Received[^1]);

        // Relayed by the server: the sender too, when the echo arrives; a float parameter; an int handed to a float.
        ben.Do(() => kart.GetComponent<NetworkView>()!.Rpc("SetTime", RpcTarget.AllViaServer, 12.5f));
        // Still only the DieSimulation from the first step: with AllViaServer the sender's copy
        // waits for the echo.
        Assert.Single(Kart(ben, id).Received);
        h.Require(() => players.All(p => Kart(p, id).Received[^1] == "SetTime 12.5"), "everybody runs it");
        ben.Do(() => kart.GetComponent<NetworkView>()!.Rpc("SetTime", RpcTarget.AllViaServer, 3));
        h.Require(() => players.All(p => Kart(p, id).Received[^1] == "SetTime 3"), "an int reaches the float handler");

        // Methods not marked for the network stay out of its reach; unknown names only log.
        ben.Do(() => kart.GetComponent<NetworkView>()!.Rpc("Explode", RpcTarget.AllViaServer));
        h.Run(10);
        Assert.DoesNotContain(players, p => Kart(p, id).Received.Contains("Explode"));
        Assert.Contains(cat.World.Log.Lines, l => l.Contains("Remote call Explode(0 parameters) found no handler", StringComparison.Ordinal));
        // This call and the next are turned down on the spot with a false result, not found out
        // later by a receiver.
        Assert.False(ben.Do(() => kart.GetComponent<NetworkView>()!.Rpc("Bad name", RpcTarget.All)));
        Assert.False(ben.Do(() => kart.GetComponent<NetworkView>()!.Rpc("Mark", RpcTarget.All, 1.0)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACallForTheWholeRoomRunsOnlyWhenTheMasterClientSentIt(bool serverFilters)
    {
        var options = new Server.RoomServerOptions();
        if (!serverFilters)
        {
            // An older server relays anything: the clients still hold the line.
            options.MasterClientCalls.Clear();
        }
        using var h = new NetHarness(options: options);
        var players = Array.ConvertAll(["Master", "Ben"], h.AddPlayerInRandomRoom);
        var (master, ben) = (players[0], players[1]);
        h.Require(() => players.All(p => p.Client.PlayerList.Count == 2), "both in the room");
        var bens = ben.Spawn()!.GetComponent<NetworkView>()!.ViewId;
        var masters = master.Spawn()!.GetComponent<NetworkView>()!.ViewId;
        h.Require(() => players.All(p => p.Client.Find(bens) is not null && p.Client.Find(masters) is not null), "both karts everywhere");

        // Ben tries it once on his own kart and once on the master's: owning the kart, or aiming
        // at the master's, must make no difference. The second call uses All, so Ben's local run
        // has to be refused too.
        ben.Do(() => ben.Client.Find(bens)!.Rpc("StartRaceTime", RpcTarget.AllViaServer, 5f));
        ben.Do(() => ben.Client.Find(masters)!.Rpc("StartRaceTime", RpcTarget.All, 6f));
        h.Run(20);
        Assert.All(players, p => Assert.Empty(Kart(p, bens).Received.Concat(Kart(p, masters).Received)));
        // With the filter the server refuses both calls. Without it the count is 0, so the empty
        // lists above are the clients' doing.
        Assert.Equal(serverFilters ? 2 : 0, h.Server.Stats.Refused);

        master.Do(() => master.Client.Find(masters)!.Rpc("StartRaceTime", RpcTarget.AllViaServer, 7f));
        // Comparing the whole list shows that the master's call ran exactly once on each client
        // and that nothing of Ben's slipped in late.
        h.Require(() => players.All(p => Kart(p, masters).Received.SequenceEqual([$"StartRaceTime 7 from {master.Actor}"])), "the master's start runs everywhere");
    }

    [Fact]
    public void CallsRelayedByTheServerRunInTheSameOrderEverywhere()
    {
        // Jitter and loss make packets arrive late and out of turn, so equal lists cannot come
        // from lucky timing.
        using var h = new NetHarness(delay: 0.02, jitter: 0.015, loss: 0.1);
        var players = Array.ConvertAll(["A", "B", "C"], h.AddPlayerInRandomRoom);
        h.Require(() => players.All(p => p.Client.PlayerList.Count == 3), "all in the room");
        var id = players[0].Spawn()!.GetComponent<NetworkView>()!.ViewId;
        h.Require(() => players.All(p => p.Client.Find(id) is not null), "every client has the kart");

        for (var i = 0; i < 10; i++)
        {
            foreach (var p in players)
            {
                // The loop variable i is shared by the lambdas, which works because Do runs the
                // action before it returns.
                p.Do(() => p.Client.Find(id)!.Rpc("Mark", RpcTarget.AllViaServer, p.Actor, i));
            }
            h.Tick();
        }
        // Three players times ten rounds.
        h.Require(() => players.All(p => Kart(p, id).Received.Count == 30), "all thirty calls everywhere");
        var order = Kart(players[0], id).Received;
        Assert.All(players, p => Assert.Equal(order, Kart(p, id).Received));
        foreach (var p in players)
        {
            // The dot ends the actor number: "Mark 1." does not match a line of actor 10.
            var mine = order.Where(r => r.StartsWith($"Mark {p.Actor}.", StringComparison.Ordinal)).ToArray();
            Assert.Equal(Enumerable.Range(0, 10).Select(i => $"Mark {p.Actor}.{i}"), mine);
        }
    }
}
