/*
 * Plays the online kart weapons and crates through rooms of one to three clients, each with its
 * own world, and checks what each client ends up seeing. A test opens a KartRoom, spawns karts,
 * acts inside a client's Do, moves the whole room on through room.H and then reads the result,
 * often on a client other than the one that acted. The pickup numbers run through all of it: 0
 * throws a bomb, 1 raises a shield, 2 places a TNT and 3 fires a rocket. Effects that cross
 * between clients need some steps to arrive, so a run or a bounded wait stands between each action
 * and its check.
 */
using System.Numerics;
using PemberDash.Content.Online;
using PemberDash.Engine;
using PemberDash.Engine.Input;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Game.Online;

namespace PemberDash.Game.Tests.Online;

public class WeaponTests
{
    /// <summary>
    /// The roll is checked at three moments after its start: at 0.55 s the fifth draw shows (index
    /// 4), at 1.15 s the tenth (index 9), and at 2.15 s still the tenth.
    /// </summary>
    [Fact]
    public void ARollOfOneSecondDrawsTenTimesATenthApartAndTheLastIconStays()
    {
        using var room = new KartRoom("Alice");
        var alice = room[0];
        // A seed whose tenth draw differs from the ninth and the eleventh, so the count shows.
        var seed = Enumerable.Range(1, 500).First(s =>
        {
            // This repeats the roll's own call, Range(0, 4). If the roll drew from another range
            // or drew more than once a tick, the seed found here would no longer predict the
            // icons.
            var r = new GameRandom(s);
            var d = Enumerable.Range(0, 11).Select(_ => r.Range(0, 4)).ToArray();
            return d[9] != d[8] && d[9] != d[10];
        });
        var draws = new GameRandom(seed);
        var expected = Enumerable.Range(0, 10).Select(_ => draws.Range(0, 4)).ToArray();
        var race = alice.Race!;
        alice.Do(() =>
        {
            // Seeding and starting share one Do, so no step of the world can use up a draw between
            // them.
            alice.World.Random.Seed(seed);
            race.StartCrateRoll();
        });
        Assert.True(alice.Do(() => race.CratePickupUI!.ActiveSelf));
        // Gives the index of the first active icon, or -1 when none is active, which can match no
        // expected draw.
        int Shown() => alice.Do(() => Array.FindIndex(race.CratePickupRandoms, i => i!.ActiveSelf));
        room.H.RunFor(0.55f);
        Assert.Equal(expected[4], Shown());
        room.H.RunFor(0.6f);
        Assert.Equal(expected[9], Shown());
        room.H.RunFor(1f);
        Assert.Equal(expected[9], Shown());
        alice.Do(() => race.UsePickup(Shown()));
        Assert.False(alice.Do(() => race.CratePickupUI!.ActiveSelf));
    }

    /// <summary>
    /// The roll's result is random, so the test waits it out and then switches the icons by hand;
    /// the key must fire what is showing, not what was drawn.
    /// </summary>
    [Fact]
    public void SpaceFiresTheShownPickupWithoutTheMouse()
    {
        using var room = new KartRoom("Alice", "Bob");
        var (alice, bob) = (room[0], room[1]);
        room.Spawn(alice, Vector3.Zero, driving: true);
        room.Spawn(bob, new Vector3(0f, 0f, 30f));
        var race = alice.Race!;
        alice.Do(race.StartCrateRoll);
        room.H.RunFor(1.2f);
        // The roll is over; whatever it drew, the rocket is what shows.
        alice.Do(() =>
        {
            for (var i = 0; i < race.CratePickupRandoms.Length; i++)
            {
                race.CratePickupRandoms[i]!.SetActive(i == 3);
            }
        });
        alice.Script.Press(KeyCode.Space);
        // The key stays down for two steps, yet Assert.Single below demands exactly one shot in
        // the log, so a held key must not fire again.
        room.H.Run(2);
        alice.Script.Release(KeyCode.Space);
        room.H.Run(2);
        Assert.False(alice.Do(() => race.CratePickupUI!.ActiveSelf));
        Assert.Single(alice.Log, l => l.Contains("Fired locally", StringComparison.Ordinal));
    }

    /// <summary>
    /// Alice faces +X while Bob stands on +Z, so the direction of flight tells the two cases apart:
    /// a homing rocket would gain Z, a straight one only X. Half a second at 70 units a second is
    /// 35.
    /// </summary>
    [Fact]
    public void TheLeadersRocketFliesStraightAtSeventyUnitsASecond()
    {
        using var room = new KartRoom("Alice", "Bob");
        var (alice, bob) = (room[0], room[1]);
        room.Spawn(alice, Vector3.Zero, yaw: 90f);
        room.Spawn(bob, new Vector3(0f, 0f, 20f));
        // The larger second value is further ahead. Alice leads with 500 to 400, so nobody is in
        // front of her and the target id is 0.
        alice.Do(() => alice.Race!.playerDatas = [new("Alice", 500f, 50, 0f), new("Bob", 400f, 50, 0f)]);
        Assert.Equal(0, alice.Do(() => alice.Race!.RocketTargetId()));
        alice.Do(() => alice.Race!.UsePickup(3));
        room.H.Run(3);
        var rocket = alice.Do(() => alice.World.FindComponent<RocketFollower>()!);
        Assert.Null(alice.Do(() => rocket.target));
        var start = alice.Do(() => rocket.Transform.Position);
        room.H.RunFor(0.5f);
        var moved = alice.Do(() => rocket.Transform.Position) - start;
        Assert.Equal(35f, moved.X, 0);
        Assert.Equal(0f, moved.Z, 1);
        Assert.Contains(alice.Log, l => l.Contains("Fired locally", StringComparison.Ordinal));
        // Bob's own world must hold a rocket too, which shows that the shot reached the other
        // client.
        Assert.NotNull(bob.Do(() => bob.World.FindComponent<RocketFollower>()));
    }

    /// <summary>
    /// Ann leads with 900, Ben has 800 and Cat 100, so Cat's rocket must pick Ben, the next one
    /// ahead, and not the leader.
    /// </summary>
    [Fact]
    public void TheThirdPlacedPlayersRocketHomesOnTheSecondAndWrecksIt()
    {
        using var room = new KartRoom("Ann", "Ben", "Cat");
        var (ann, ben, cat) = (room[0], room[1], room[2]);
        room.Spawn(ann, new Vector3(-6f, 0f, 30f));
        var benKart = room.Spawn(ben, new Vector3(10f, 0f, 25f));
        room.Spawn(cat, Vector3.Zero);
        // View ids are the same on all clients, so Ben's id, read on his client, can be compared
        // with the target that each viewer found in its own world.
        var benView = ben.Do(() => benKart.onlineView!.ViewId);
        cat.Do(() => cat.Race!.playerDatas = [new("Ann", 900f, 50, 0f), new("Ben", 800f, 50, 0f), new("Cat", 100f, 50, 0f)]);
        Assert.Equal(benView, cat.Do(() => cat.Race!.RocketTargetId()));
        cat.Do(() => cat.Race!.UsePickup(3));
        room.H.Run(4);
        foreach (var viewer in room.Players)
        {
            var follower = viewer.Do(() => viewer.World.FindComponent<RocketFollower>()!);
            Assert.Equal(70f, viewer.Do(() => follower.speed));
            Assert.Equal(benView, viewer.Do(() => follower.target!.GetComponent<NetworkView>()!.ViewId));
        }
        room.H.Require(() => !KartRoom.Shown(ben, benKart), "Ben's kart is wrecked", 120);
        // Ann's kart stood only 5 units further on than Ben's but 16 to the side, and must come
        // through untouched.
        Assert.True(ann.Do(() => ann.Kart!.Transform.GetChild(0).SceneObject.ActiveSelf));
    }

    /// <summary>
    /// FireRocket is called directly with an id that no kart here carries, because RocketTargetId
    /// would not hand one out. The call info names Alice as the sender, as if the call had come
    /// over the network.
    /// </summary>
    [Fact]
    public void ARocketWhoseTargetIsGoneFliesStraight()
    {
        using var room = new KartRoom("Alice");
        var alice = room[0];
        var kart = room.Spawn(alice, Vector3.Zero);
        alice.Do(() => kart.FireRocket(987654, new RemoteCallInfo(alice.Service.LocalPlayer, 0, kart.onlineView!)));
        room.H.Run(2);
        var rocket = alice.Do(() => alice.World.FindComponent<RocketFollower>()!);
        var start = alice.Do(() => rocket.Transform.Position);
        // A quarter of a second holds 12 or 13 steps: 12 give 16.8 units and 13 give 18.2, and the
        // range below admits both.
        room.H.RunFor(0.25f);
        // 70 units a second, in whole physics steps of 0.02 s.
        Assert.InRange(alice.Do(() => rocket.Transform.Position).Z - start.Z, 16.5f, 18.5f);
        Assert.Contains(alice.Log, l => l.Contains("flies straight", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABombPassesItsThrowerAndWrecksTheKartAhead(bool guestThrows)
    {
        using var room = new KartRoom("Host", "Guest");
        // Alice throws, Bob is ahead: the host at a guest, or a guest at the host.
        var (alice, bob) = guestThrows ? (room[1], room[0]) : (room[0], room[1]);
        var aliceKart = room.Spawn(alice, Vector3.Zero);
        var bobKart = room.Spawn(bob, new Vector3(0f, 0f, 8f));
        // Alice's copy of Bob's kart is looked up before the throw, so that the wreck can be
        // checked on the thrower's screen as well as on Bob's.
        var bobOnAlice = KartRoom.CopyOf(alice, bob);
        alice.Do(() => alice.Race!.UsePickup(0));
        room.H.Require(() => !KartRoom.Shown(bob, bobKart), "Bob's kart is wrecked on his own client", 60);
        // The wreck also takes Bob's race out of its started state, on his own client.
        Assert.False(bob.Do(() => bob.Race!.gameStarted));
        Assert.True(KartRoom.Shown(alice, aliceKart));
        Assert.False(KartRoom.Shown(alice, bobOnAlice));
        // No KillerBehaviour is left in Alice's world, so the bomb was used up by the hit and
        // cannot strike again.
        Assert.Null(alice.Do(() => alice.World.FindComponent<KillerBehaviour>()));
        // Two seconds are enough for the wrecked kart to come back, and the thrower must still be
        // unharmed by then.
        room.H.RunFor(2f);
        Assert.True(KartRoom.Shown(alice, aliceKart));
        Assert.True(KartRoom.Shown(bob, bobKart));
    }

    [Fact]
    public void AShieldTakesTheBombAndTheKartRacesOn()
    {
        using var room = new KartRoom("Alice", "Bob");
        var (alice, bob) = (room[0], room[1]);
        room.Spawn(alice, Vector3.Zero);
        var bobKart = room.Spawn(bob, new Vector3(0f, 0f, 8f));
        bob.Do(() => bob.Race!.UsePickup(1));
        // The shield has to reach Alice's copy of the kart before she throws, which the two
        // asserts below confirm on both clients.
        room.H.Run(10);
        Assert.True(bob.Do(() => bobKart.isShield && bobKart.shieldObj!.ActiveSelf));
        // The pattern "is var copy" matches whatever CopyOf returns; it only names the copy for
        // the second half of the condition.
        Assert.True(KartRoom.CopyOf(alice, bob) is var copy && alice.Do(() => copy.isShield));
        alice.Do(() => alice.Race!.UsePickup(0));
        room.H.RunFor(0.5f);
        // One bomb uses up the shield: both the flag and the visible object must be off, while the
        // kart itself stays whole.
        Assert.False(bob.Do(() => bobKart.isShield || bobKart.shieldObj!.ActiveSelf));
        Assert.True(KartRoom.Shown(bob, bobKart));
        Assert.Null(bob.Do(() => bob.World.FindComponent<KillerBehaviour>()));
    }

    /// <summary>
    /// The second shield comes at 5 s. At 9.9 s the kart is still covered and at 10.1 s it is not,
    /// so a second pickup neither restarts nor extends the first one's ten seconds; a restart would
    /// have lasted until 15 s.
    /// </summary>
    [Fact]
    public void TwoShieldsFiveSecondsApartDropTenSecondsAfterTheFirst()
    {
        using var room = new KartRoom("Alice");
        var alice = room[0];
        var kart = room.Spawn(alice, Vector3.Zero);
        alice.Do(() => alice.Race!.UsePickup(1));
        room.H.RunFor(5f);
        alice.Do(() => alice.Race!.UsePickup(1));
        room.H.RunFor(4.9f);
        Assert.True(alice.Do(() => kart.isShield));
        room.H.RunFor(0.2f);
        Assert.False(alice.Do(() => kart.isShield || kart.shieldObj!.ActiveSelf));
    }

    /// <summary>
    /// The kart drives off its TNT and back on twice. The first return comes a few steps after
    /// placing and must do nothing; the second comes more than half a second later and must wreck
    /// it.
    /// </summary>
    [Fact]
    public void ATntHitsTheKartThatPlacedItOnceArmedAndIsThenRemovedForEverybody()
    {
        using var room = new KartRoom("Alice", "Bob");
        var (alice, bob) = (room[0], room[1]);
        var kart = room.Spawn(alice, Vector3.Zero);
        alice.Do(() => alice.Race!.UsePickup(2));
        room.H.Run(4);
        Assert.NotNull(bob.Do(() => bob.World.FindComponent<KillerBehaviour>()));
        // Four units is far enough to leave the TNT, and the three steps run after each move let
        // physics notice it, so every return is a fresh contact.
        void Away() => alice.Do(() => kart.Transform.Position = new Vector3(0f, 0f, 4f));
        void Back() => alice.Do(() => kart.Transform.Position = Vector3.Zero);
        Away();
        room.H.Run(3);
        Back();
        room.H.Run(3);
        Assert.True(KartRoom.Shown(alice, kart));
        room.H.RunFor(0.5f);
        Away();
        room.H.Run(3);
        Back();
        room.H.Run(3);
        Assert.False(KartRoom.Shown(alice, kart));
        room.H.Require(() => alice.Do(() => alice.World.FindComponent<KillerBehaviour>()) is null && bob.Do(() => bob.World.FindComponent<KillerBehaviour>()) is null, "the TNT is gone everywhere", 60);
    }

    [Fact]
    public void ATakenCrateRollsAPickupAndIsBackFiveSecondsAfterTheHostRemovedIt()
    {
        using var room = new KartRoom("Alice", "Bob");
        var (alice, bob) = (room[0], room[1]);
        // The id is kept because it is how both clients are asked about this very crate, and how
        // the later one is told apart from it.
        var crateId = alice.Do(() => alice.Service.InstantiateRoomObject(OnlineWire.Crate, new Vector3(0f, 0f, 6f), Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);
        room.H.Run(5);
        // Bob's kart drives itself from the origin into the crate 6 units ahead; nothing else in
        // the test triggers the pickup.
        var kart = room.Spawn(bob, Vector3.Zero, driving: true);
        room.H.Require(() => bob.Do(() => bob.Race!.CratePickupUI!.ActiveSelf), "Bob's roll starts", 60);
        room.H.Require(() => alice.Do(() => alice.Service.Find(crateId)) is null && bob.Do(() => bob.Service.Find(crateId)) is null, "the crate is gone", 30);
        Assert.Contains(alice.Do(() => alice.World.Scenes.ActiveObjects().Select(o => o.Name).ToList()), n => n.StartsWith(OnlineTemplates.CratePickupEffectName, StringComparison.Ordinal));
        // Asking for the same crate again changes nothing.
        bob.Do(() => kart.onlineView!.Rpc(OnlineWire.HitCrate, RpcTarget.MasterClient, crateId));
        // The wait for a new crate counts from the host's removal, so 4.7 s is still too early and
        // 5.2 s is past it. Exactly one crate must then stand there; a repeated request that
        // started a second wait would show up as two.
        room.H.RunFor(4.7f);
        Assert.Empty(Crates(alice));
        room.H.RunFor(0.5f);
        var back = Assert.Single(Crates(alice));
        // The returning crate is a new network object with a new id, placed exactly where the old
        // one stood.
        Assert.NotEqual(crateId, back.Id);
        Assert.Equal(new Vector3(0f, 0f, 6f), back.At);
        room.H.Run(5);
        Assert.Single(Crates(bob));
    }

    /// <summary>
    /// Finds crates by template name in one client's world. ToList runs the query inside Do, so
    /// nothing is read from that world after the call has left it.
    /// </summary>
    private static List<(int Id, Vector3 At)> Crates(OnlineClient c) => c.Do(() =>
        c.World.FindComponents<NetworkView>().Where(v => v.TemplateName == OnlineWire.Crate).Select(v => (v.ViewId, v.Transform.Position)).ToList());
}
