/*
 * Drives karts on the flat test ground and checks their movement, their reaction to walls and
 * other karts, the copies that other players see, and death and respawn. A test opens a KartRoom,
 * spawns karts, places obstacles, sets gameStarted and then advances the harness by single ticks
 * or by seconds. Karts are mostly spawned standing still, so that everything is in place before
 * the first driven frame. Distances and waiting times are worked out from a speed of 10 units a
 * second at 60 frames a second, so a change of speed, frame rate or reaction time moves the
 * expected numbers.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Game.Online;

namespace PemberDash.Game.Tests.Online;

public class KartTests
{
    /// <summary>
    /// The distance driven in one frame: 10 units a second over 60 frames a second, about 0.167.
    /// </summary>
    private const float Step = 10f / 60f;

    [Fact]
    public void AtSixtyFramesASecondTheKartMovesASixthOfAUnitAFrameAndStreamsThatMovement()
    {
        using var room = new KartRoom("Alice");
        var alice = room[0];
        var kart = room.Spawn(alice, Vector3.Zero, driving: true);
        var before = KartRoom.Position(alice, kart);
        room.H.Tick();
        var after = KartRoom.Position(alice, kart);
        Assert.Equal(Step, after.Z - before.Z, 4);
        Assert.Equal(0f, after.X - before.X, 4);
        var streamed = alice.Do(() =>
        {
            var stream = StateStream.ForWriting();
            kart.OnStateStream(stream, new StreamInfo(alice.Service.ServerTime, alice.Service.LocalPlayer, kart.onlineView!));
            var read = StateStream.ForReading(stream.Data);
            // Values come back in the order they were written: position, rotation, movement.
            Assert.Equal(after, read.ReadVector3());
            // The rotation is not checked, but it must be read to bring the stream to the movement
            // behind it.
            read.ReadQuaternion();
            return read.ReadVector3();
        });
        Assert.Equal(Step, streamed.Length(), 4);
    }

    /// <summary>
    /// A positive angle lies to the kart's right and a positive turn is to the right, so the
    /// expected sign is the opposite of the angle's. Both the 25 and the 45 degree feelers are
    /// tried on either side.
    /// </summary>
    [Theory]
    [InlineData(25f, -1)]
    [InlineData(-25f, 1)]
    [InlineData(45f, -1)]
    [InlineData(-45f, 1)]
    public void AnObstacleFeltOnOneSideTurnsTheKartTheOtherWayForATenthOfASecond(float feelerAngle, int expectedTurn)
    {
        using var room = new KartRoom("Alice");
        var alice = room[0];
        var kart = room.Spawn(alice, Vector3.Zero);
        alice.Do(() =>
        {
            // Turns the forward direction about the vertical axis: at 25 degrees the block's
            // centre lands near x = 0.53, z = 1.13, ahead and to the right.
            var towards = Vector3.Transform(Vector3.UnitZ, Rotations.AngleAxis(feelerAngle, Vector3.UnitY));
            // The block is only 0.25 wide, so a side feeler meets it while the forward one does
            // not, which the assert on hitFor below relies on.
            KartFixture.Wall(towards * 1.25f, new Vector3(0.25f, 1f, 0.25f));
            alice.Race!.gameStarted = true;
        });
        room.H.Tick();
        Assert.True(alice.Do(() => kart.lostControl && kart.hitObstacle && !kart.hitFor));
        Assert.Equal(feelerAngle > 0f, alice.Do(() => kart.hitRight));
        // Steering in the middle of the reaction changes nothing.
        alice.Do(() =>
        {
            var yaw = kart.Transform.EulerAngles.Y;
            kart.Rotate(1f);
            Assert.Equal(yaw, kart.Transform.EulerAngles.Y);
        });
        room.H.RunFor(0.1f);
        // DeltaAngle gives a signed turn: a yaw of 340 degrees becomes -20, so its sign tells left
        // from right.
        var yawAfter = alice.Do(() => MathOps.DeltaAngle(0f, kart.Transform.EulerAngles.Y));
        Assert.Equal(expectedTurn, MathF.Sign(yawAfter));
        Assert.InRange(MathF.Abs(yawAfter), 10f, 35f);
    }

    [Fact]
    public void AWallStraightAheadBacksTheKartAwayForThreeTenthsOfASecondThenItDrivesOn()
    {
        using var room = new KartRoom("Alice");
        var alice = room[0];
        var kart = room.Spawn(alice, Vector3.Zero);
        alice.Do(() =>
        {
            // The wall's near face is at z = 1.35 - 0.15 = 1.2, and its width of 4 covers the
            // kart's whole front. The reaction to a hit straight ahead must win over a turn to one
            // side.
            KartFixture.Wall(new Vector3(0f, 0.5f, 1.35f), new Vector3(4f, 1f, 0.3f));
            alice.Race!.gameStarted = true;
        });
        room.H.Tick();
        Assert.True(alice.Do(() => kart.lostControl && kart.hitFor));
        var start = KartRoom.Position(alice, kart).Z;
        // A quarter of a second stays inside the 0.3-second reaction, so the kart backs away for
        // the whole measured time.
        room.H.RunFor(0.25f);
        var backed = start - KartRoom.Position(alice, kart).Z;
        // 10 / 1.5 units a second.
        Assert.Equal(6.67f * 0.25f, backed, 1);
        // Brings the total to 0.35 seconds, past the end of the reaction, so control must be back.
        room.H.RunFor(0.1f);
        Assert.False(alice.Do(() => kart.lostControl));
        var z = KartRoom.Position(alice, kart).Z;
        room.H.Tick();
        Assert.True(KartRoom.Position(alice, kart).Z > z);
    }

    [Fact]
    public void AKartAheadIsFeltAndAnotherBesideItTurnsTheKartRight()
    {
        using var room = new KartRoom("Alice", "Bob");
        var (alice, bob) = (room[0], room[1]);
        var kart = room.Spawn(alice, Vector3.Zero);
        // Alice feels her own copy of Bob's kart, which Spawn has given a few frames to arrive.
        room.Spawn(bob, new Vector3(0f, 0f, 2.6f));
        alice.Do(() => alice.Race!.gameStarted = true);
        room.H.Tick();
        Assert.True(alice.Do(() => kart.lostControl && kart.hitPlayer && kart.hitFor));

        // A second room gives the side case fresh karts that carry no reaction over from the first
        // one.
        using var side = new KartRoom("Cleo", "Dan");
        var (cleo, dan) = (side[0], side[1]);
        var left = side.Spawn(cleo, Vector3.Zero);
        // Dan sits ahead on Cleo's right: her right-hand kart feeler finds him.
        side.Spawn(dan, new Vector3(1.5f, 0f, 1.2f));
        cleo.Do(() => cleo.Race!.gameStarted = true);
        side.H.Tick();
        // Karts are handled differently from walls: with Dan on the right, hitRight stays false
        // and Cleo's yaw grows, while a wall on the right sets hitRight and turns the kart left.
        Assert.True(cleo.Do(() => left.lostControl && left.hitPlayer && !left.hitFor && !left.hitRight));
        side.H.RunFor(0.1f);
        Assert.True(cleo.Do(() => MathOps.DeltaAngle(0f, left.Transform.EulerAngles.Y)) > 5f);
    }

    [Fact]
    public void AKartThatHasFinishedIsNotInTheWayOfOneStillRacing()
    {
        using var room = new KartRoom("Alice", "Bob");
        var (alice, bob) = (room[0], room[1]);
        var kart = room.Spawn(alice, Vector3.Zero);
        // The same 2.6 units ahead at which a racing kart is felt, so the only difference is Bob's
        // final rank.
        room.Spawn(bob, new Vector3(0f, 0f, 2.6f));
        // Bob crossed the line after his last lap and stopped just past it, where Alice comes back after a crash.
        bob.Do(() => bob.Service.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [OnlineWire.FinalRank] = 1, [OnlineWire.Time] = 30f }));
        // Alice's game decides from its own player list, so she may not start before Bob's rank
        // has reached it; earlier, his kart would still count as racing.
        room.H.Require(() => alice.Do(() => alice.Service.PlayerList.Any(p => p.NickName == "Bob" && p.GetInt(OnlineWire.FinalRank, OnlineWire.NotFinished) == 1)), "Alice hears that Bob finished");
        alice.Do(() => alice.Race!.gameStarted = true);
        room.H.RunFor(1f);
        Assert.False(alice.Do(() => kart.hitPlayer), "a finished kart is not felt");
        // One second covers about 10 units, so z above 5 puts her well beyond Bob at 2.6.
        Assert.True(KartRoom.Position(alice, kart).Z > 5f, "Alice drives through Bob's kart");
    }

    [Fact]
    public void AMirrorJumpsToAStateMoreThanTenUnitsAwayAndCatchesUpWithACloserOne()
    {
        using var room = new KartRoom("Alice", "Bob");
        var (alice, bob) = (room[0], room[1]);
        var kart = room.Spawn(alice, Vector3.Zero);
        // The owner stops streaming, so only the states set here move the mirror.
        alice.Do(() => kart.Enabled = false);
        // Gives states that were already on their way time to arrive, so none of them overwrites
        // the positions set below.
        room.H.Run(10);
        var mirror = KartRoom.CopyOf(bob, alice);
        var at = KartRoom.Position(bob, mirror);
        // 12 units is over the limit of 10, so a single tick must cover the whole distance.
        bob.Do(() => mirror.networkPosition = at + new Vector3(0f, 0f, 12f));
        room.H.Tick();
        Assert.Equal(at.Z + 12f, KartRoom.Position(bob, mirror).Z, 4);
        at = KartRoom.Position(bob, mirror);
        // 8 units is under the limit, so the mirror follows at driving speed, one Step a frame.
        bob.Do(() => mirror.networkPosition = at + new Vector3(0f, 0f, 8f));
        room.H.Tick();
        Assert.Equal(at.Z + Step, KartRoom.Position(bob, mirror).Z, 4);
        room.H.RunFor(0.5f);
        // Half a second is 30 frames, plus the single tick before it: 31 * 0.167 is about 5.17
        // units, still short of the 8, so the mirror has not yet arrived.
        Assert.Equal(at.Z + 31 * Step, KartRoom.Position(bob, mirror).Z, 3);
    }

    [Fact]
    public void AMineKillsTheKartUnlessItIsShieldedAndTheKartRespawnsAtItsCheckpoint()
    {
        using var room = new KartRoom("Alice", "Bob");
        var (alice, bob) = (room[0], room[1]);
        var kart = room.Spawn(alice, new Vector3(0f, 0f, 5f));
        var mirror = KartRoom.CopyOf(bob, alice);
        alice.Do(() =>
        {
            KartFixture.Mine(new Vector3(0f, 0.4f, 7f));
            kart.isShield = true;
            alice.Race!.gameStarted = true;
        });
        // From z = 5 the kart covers about 5 units in this time and so passes the mine at z = 7
        // with the shield on.
        room.H.RunFor(0.5f);
        Assert.True(alice.Do(() => alice.Race!.gameStarted));
        Assert.True(KartRoom.Shown(alice, kart));

        alice.Do(() =>
        {
            kart.isShield = false;
            // The first mine is behind the kart by now, so a new one is put 2 units ahead, about
            // 0.2 seconds away.
            KartFixture.Mine(KartRoom.Position(alice, kart) + new Vector3(0f, 0.4f, 2f));
        });
        room.H.RunFor(0.3f);
        Assert.False(alice.Do(() => alice.Race!.gameStarted));
        Assert.False(KartRoom.Shown(alice, kart));
        // Alice's kart is hidden in her own game first; these frames let the news reach Bob's
        // copy.
        room.H.Run(3);
        Assert.False(KartRoom.Shown(bob, mirror));
        room.H.RunFor(1f);
        // Back at the respawn checkpoint: checkpoint 0 while the line is still ahead.
        Assert.Equal(Vector3.Zero, KartRoom.Position(alice, kart));
        Assert.True(KartRoom.Shown(alice, kart));
        room.H.RunFor(0.6f);
        Assert.True(alice.Do(() => alice.Race!.gameStarted));
        Assert.True(KartRoom.Shown(bob, mirror));
    }

    [Fact]
    public void TheNameTagShowsTheOwnersNameInTheOwnersColour()
    {
        using var room = new KartRoom("Alice", "Bob");
        var (alice, bob) = (room[0], room[1]);
        alice.Do(() => alice.Service.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [Game.Online.OnlineWire.Color] = 3 }));
        // The colour is given time to reach Bob before the kart exists, so his copy can find it
        // when its name tag is made.
        room.H.Run(5);
        room.Spawn(alice, Vector3.Zero);
        var mirror = KartRoom.CopyOf(bob, alice);
        var (text, color) = bob.Do(() =>
        {
            var tag = mirror.GetComponentInChildren<Game.Online.PlayerNameFace>()!.GetComponent<Engine.Rendering.TextMesh>()!;
            return (tag.Text, tag.Color);
        });
        Assert.Equal("Alice", text);
        // Colour number 3 stands for this yellow, written as bytes over 255.
        Assert.Equal(new Engine.Rendering.Color(1f, 235f / 255f, 4f / 255f, 1f), color);
    }
}
