/*
 * Runs several game clients against one in-memory server through NetHarness and checks the life of
 * networked objects: spawning, ownership, hand-over to a new master, and removal. Each test joins
 * its players, spawns on one client, then lets h.Require or h.Run move the simulation on until the
 * other clients have caught up. Client calls go through Do or Spawn on the player concerned. The
 * view id is the key shared by the clients, so each check takes the id from the spawner's copy and
 * looks it up with Client.Find elsewhere.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;

namespace PemberDash.Net.Tests;

public sealed class NetworkedObjectTests
{
    [Fact]
    public void ObjectsGetTheSameIdOnEveryClientAndVanishWithTheirOwnerWhileRoomObjectsStay()
    {
        using var h = new NetHarness();
        // ConvertAll adds the players in array order, so Host enters first and is the master
        // client that the room-object checks below depend on.
        var players = Array.ConvertAll(["Host", "Ben", "Cat"], h.AddPlayerInRandomRoom);
        var (host, ben, cat) = (players[0], players[1], players[2]);
        h.Require(() => players.All(p => p.Client.PlayerList.Count == 3), "all in the room");

        var kart = ben.Spawn()!;
        var view = kart.GetComponent<NetworkView>()!;
        Assert.Equal(TestKart.TemplateName + "(Clone)", kart.Name);
        Assert.True(view.IsMine);
        Assert.Equal(ben.Actor, view.OwnerActorNumber);
        // The view is bound before the object's components wake.
        Assert.Same(view, kart.GetComponent<TestKart>()!.ViewSeenWhenCreated);
        Assert.Equal(view.ViewId, kart.GetComponent<TestKart>()!.ViewSeenWhenCreated!.ViewId);

        var crate = host.Spawn(TestKart.CrateName, roomObject: true)!;
        var crateId = crate.GetComponent<NetworkView>()!.ViewId;
        Assert.True(crate.GetComponent<NetworkView>()!.IsRoomObject);
        // The refused spawn logs an error, so the expected text is announced before the call that
        // causes it.
        cat.World.ExpectErrors("only the master client creates room objects");
        Assert.Null(cat.Spawn(TestKart.CrateName, roomObject: true));
        Assert.Contains(cat.World.Log.Lines, l => l.Contains("only the master client creates room objects", StringComparison.Ordinal));

        h.Require(() => players.All(p => p.Client.Find(view.ViewId) is not null && p.Client.Find(crateId) is not null), "every client has both");
        foreach (var p in players)
        {
            var copy = p.Client.Find(view.ViewId)!;
            Assert.Equal(p == ben, copy.IsMine);
            Assert.Equal("Ben", copy.Owner!.NickName);
            // Spawn was given no position, so (1, 0, 2) has to agree with the one the player's
            // Spawn helper uses.
            Assert.Equal(new Vector3(1, 0, 2), copy.Transform.Position);
            // A room object counts as belonging to the master: IsMine is true on the host's client
            // alone, though every client reports Host as the owner.
            Assert.Equal(p == host, p.Client.Find(crateId)!.IsMine);
            Assert.Equal("Host", p.Client.Find(crateId)!.Owner!.NickName);
        }

        // A latecomer gets what exists already.
        var dan = h.AddPlayerInRandomRoom("Dan");
        h.Require(() => dan.Client.Find(view.ViewId) is not null && dan.Client.Find(crateId) is not null, "Dan gets both objects");

        // The owner leaves: its kart goes everywhere; the crate stays and follows the new master.
        ben.Do(() => ben.Client.LeaveRoom());
        // Ben and the host both leave, which tests two rules at once: a player's object goes with
        // its owner, while a room object outlives even the master who made it.
        host.Do(() => host.Client.LeaveRoom());
        h.Require(() => cat.Client.Find(view.ViewId) is null && dan.Client.Find(view.ViewId) is null, "Ben's kart is gone");
        h.Run(2);
        Assert.True(kart.IsDestroyed, "the owner's own copy goes when it leaves");
        // Find could return null while a copy still stood in the scene, so the scene roots are
        // searched for a live view that isn't a room object.
        Assert.DoesNotContain(cat.World.Scenes.Active!.Roots, r => !r.IsDestroyed && r.GetComponent<NetworkView>() is { IsRoomObject: false });
        h.Require(() => cat.Client.IsMasterClient, "Cat is master");
        Assert.True(cat.Client.Find(crateId)!.IsMine);
        Assert.False(dan.Client.Find(crateId)!.IsMine);
        // Two objects were spawned and the kart is gone, so the server still counts one, the
        // crate.
        Assert.Equal(1, h.Server.ObjectCount);
    }

    [Fact]
    public void DestroyingReachesEverybodyButOnlyTheOwnerMayDestroy()
    {
        using var h = new NetHarness();
        var a = h.AddPlayerInRandomRoom("Alice");
        var b = h.AddPlayerInRandomRoom("Bob");
        h.Require(() => a.Client.PlayerList.Count == 2, "both in the room");
        var tnt = a.Spawn()!;
        var id = tnt.GetComponent<NetworkView>()!.ViewId;
        h.Require(() => b.Client.Find(id) is not null, "Bob has the object");

        Assert.False(b.Do(() => b.Client.Destroy(b.Client.Find(id)!)));
        // The refusal is known at once from the return value; running on shows that no destroy
        // comes back later to remove the copy.
        h.Run(10);
        Assert.NotNull(b.Client.Find(id));

        Assert.True(a.Do(() => a.Client.Destroy(tnt.GetComponent<NetworkView>()!)));
        Assert.Null(a.Client.Find(id));
        // Bob's copy is taken before the simulation moves on, because Find no longer returns it
        // once the destroy arrives. Alice's own copy was already gone when her call returned.
        var bobsCopy = b.Client.Find(id)!.SceneObject;
        h.Require(() => b.Client.Find(id) is null && bobsCopy.IsDestroyed, "Bob's copy is destroyed");
        Assert.Equal(0, h.Server.ObjectCount);

        // An owned copy destroyed by plain means is destroyed for the room as well.
        var second = a.Spawn()!;
        var secondId = second.GetComponent<NetworkView>()!.ViewId;
        // The first object is destroyed by now, yet its id isn't handed out again for the next
        // one.
        Assert.NotEqual(id, secondId);
        h.Require(() => b.Client.Find(secondId) is not null, "Bob has the second one");
        a.Do(() => SceneObject.Destroy(second));
        h.Require(() => b.Client.Find(secondId) is null, "the plain destroy reaches Bob");
    }

    [Fact]
    public void TheGameCanBuildTheCopiesItselfAndAMissingTemplateMakesNothing()
    {
        using var h = new NetHarness();
        var a = h.AddPlayerInRandomRoom("Alice");
        var b = h.AddPlayerInRandomRoom("Bob");
        h.Require(() => a.Client.PlayerList.Count == 2, "both in the room");
        var built = new List<NetworkObjectRequest>();
        // The hook is set before Alice spawns, since it has to be in place when the request
        // reaches Bob. It returns an object without a view, and Find still locates it by id
        // afterwards.
        b.Client.CreateLocalCopy = request =>
        {
            built.Add(request);
            var obj = new SceneObject("Custom " + request.TemplateName);
            obj.Transform.Position = request.Position;
            return obj;
        };
        var kart = a.Spawn()!;
        h.Require(() => built.Count == 1, "Bob's hook builds the copy");
        Assert.Equal(TestKart.TemplateName, built[0].TemplateName);
        Assert.Equal(kart.GetComponent<NetworkView>()!.ViewId, built[0].ViewId);
        Assert.Equal("Custom " + TestKart.TemplateName, b.Client.Find(built[0].ViewId)!.SceneObject.Name);

        a.World.ExpectErrors("No template named 'MultiplayerCars/'");
        Assert.Null(a.Spawn("MultiplayerCars/"));
        Assert.Contains(a.World.Log.Lines, l => l.Contains("No template named 'MultiplayerCars/'", StringComparison.Ordinal));
        h.Run(10);
        // The list still holds just the kart's request, so the failed spawn never reached Bob's
        // hook.
        Assert.Single(built);
    }
}
