/*
 * Has one player, Eve, send states, claims and calls that the game does not produce, and checks
 * that the others ignore them and keep racing. KartRoom sets up the clients, Spawn gives a kart to
 * its owner, and CopyOf finds the same kart as another client sees it. Eve's messages are sent
 * from her own world, then the room runs so they can arrive, and the results are read in the
 * receivers' worlds and logs. Several tests also check that the honest action still works
 * afterwards.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Game.Online;

namespace PemberDash.Game.Tests.Online;

/// <summary>A player whose game sends what no honest game would: the others ignore it and race on.</summary>
public class ForgedPeerTests
{
    /// <summary>Stands in for a forged kart's own stream: writes whatever the test gives it.</summary>
    private sealed class ForgedStream : Behaviour, IStateStreamObserver
    {
        /// <summary>
        /// The test fills these three fields, and they go out unchanged whenever the stream asks
        /// for a state.
        /// </summary>
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Movement;

        /// <summary>
        /// Writes the three values in the order position, rotation, movement. Incoming states are
        /// not read, because the object only ever acts as a sender here.
        /// </summary>
        public void OnStateStream(StateStream stream, StreamInfo info)
        {
            if (stream.IsWriting)
            {
                stream.Write(Position);
                stream.Write(Rotation);
                stream.Write(Movement);
            }
        }
    }

    /// <summary>
    /// Three kinds of bad state: a position close to the largest float, a rotation of all zeros
    /// that has no length to normalise, and a finite rotation and movement whose squares overflow
    /// to infinity.
    /// </summary>
    public static TheoryData<Vector3, Quaternion, Vector3> ForgedStates => new()
    {
        { new Vector3(3e38f, 3e38f, -3e38f), Quaternion.Identity, Vector3.Zero },
        { new Vector3(5f, 0f, 5f), default, Vector3.Zero },
        { new Vector3(5f, 0f, 5f), new Quaternion(3e38f, 3e38f, 3e38f, 3e38f), new Vector3(3e38f, 0f, 3e38f) },
    };

    [Theory]
    [MemberData(nameof(ForgedStates))]
    public void AForgedKartStateLeavesTheMirrorWhereItWasAndTheRaceGoesOn(Vector3 position, Quaternion rotation, Vector3 movement)
    {
        using var room = new KartRoom("Ann", "Eve");
        var (ann, eve) = (room[0], room[1]);
        var annKart = room.Spawn(ann, new Vector3(-5f, 0f, 0f), driving: true);
        var eveKart = room.Spawn(eve, new Vector3(5f, 0f, 0f));
        // This is Eve's kart as Ann sees it, the object that the bad states would move.
        var mirror = KartRoom.CopyOf(ann, eve);
        var before = KartRoom.Position(ann, mirror);
        eve.Do(() =>
        {
            // The kart's own component is disabled and the stream added to the same object, so
            // that the test's values take the place of the real state.
            eveKart.Enabled = false;
            var forged = eveKart.SceneObject.AddComponent<ForgedStream>();
            (forged.Position, forged.Rotation, forged.Movement) = (position, rotation, movement);
        });
        room.H.RunFor(1f);
        var (at, turned) = ann.Do(() => (mirror.Transform.Position, mirror.Transform.Rotation));
        // Adding the components tests them together: one NaN or infinity makes the whole sum
        // non-finite.
        Assert.True(float.IsFinite(at.X + at.Y + at.Z) && float.IsFinite(turned.X + turned.Y + turned.Z + turned.W), $"the mirror stays finite, at {at} turned {turned}");
        // Finite is not enough, since a kart could still be thrown far away, so the distance from
        // the start must also stay below 50 units.
        Assert.True(Vector3.Distance(before, at) < 50f, $"the mirror stays on the track, at {at}");
        Assert.Contains(ann.Log, l => l.Contains("Eve", StringComparison.Ordinal) && l.Contains("ignored", StringComparison.Ordinal));
        // Ann's own kart drives on.
        var annAt = KartRoom.Position(ann, annKart);
        room.H.RunFor(0.5f);
        // Ann's kart must gain more than 4 units along Z in half a second, which shows that her
        // own simulation was not disturbed.
        Assert.True(KartRoom.Position(ann, annKart).Z > annAt.Z + 4f);
    }

    [Theory]
    [InlineData(3e38f)]
    [InlineData(-5f)]
    [InlineData(0f)]
    public void AFinishNoRacerCanHaveIsLeftOffTheBoardAndCostsTheHonestRacerNothing(float forgedTime)
    {
        using var room = new KartRoom("Ann", "Eve");
        var (ann, eve) = (room[0], room[1]);
        var kart = room.Spawn(ann, Vector3.Zero);
        var race = ann.Race!;
        ann.Do(() =>
        {
            // Puts Ann one step from the finish: the race is running, she is on the last lap with
            // her checkpoint counter at 0, and neither racer has a result yet.
            race.timeStarted = true;
            race.playerDatas = [new("Ann", 0f, OnlineWire.NotFinished, 0f), new("Eve", 0f, OnlineWire.NotFinished, 0f)];
            race.playerLap = race.raceNumOfLaps;
            race.checkPointCounter = 0;
            race.timeSinceStarted = 83.5f;
        });
        // Eve claims first place with a time that cannot be right: enormous, negative or zero. The
        // claim has to arrive before Ann finishes, hence the ticks that follow.
        eve.Do(() => eve.Service.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [OnlineWire.FinalRank] = 1, [OnlineWire.Time] = forgedTime }));
        room.H.Run(10);
        ann.Do(() =>
        {
            // One unit beyond the first checkpoint, so that the rank update on the next line
            // counts Ann as finished.
            kart.Transform.Position = race.checkPoints!.Transform.GetChild(0).Position + new Vector3(0f, 0f, 1f);
            race.UpdateRank();
        });
        room.H.Run(10);
        // Had Eve's claim been accepted, Ann would be second. The money and the two rows below
        // confirm the same from the sides of reward and board.
        Assert.Equal(1, ann.Do(() => race.LocalPlace));
        Assert.Equal(30000, ann.Do(() => StoredSettings.GetInt(PemberDash.Game.State.SettingKeys.Money)));
        var rows = ann.Do(() => Enumerable.Range(0, 2).Select(i => race.endRanksObj!.Transform.GetChild(i).GetChild(0).SceneObject.GetComponent<Engine.UI.TextLabel>()!.Text).ToArray());
        Assert.Equal(["Ann", "..."], rows);
        Assert.Contains(ann.Log, l => l.Contains("Eve", StringComparison.Ordinal) && l.Contains("ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void PickupsForAnotherKartAreIgnoredAndAFloodOfThemIsCutToWhatCratesAllow()
    {
        using var room = new KartRoom("Ann", "Eve");
        var (ann, eve) = (room[0], room[1]);
        var annKart = room.Spawn(ann, Vector3.Zero);
        var eveKart = room.Spawn(eve, new Vector3(6f, 0f, 0f));
        var annOnEve = KartRoom.CopyOf(eve, ann);
        // Counts rockets by the lines in Ann's log, so it gives the total since the start of the
        // test and not those still flying.
        int Rockets() => ann.Log.Count(l => l.Contains("Fired locally", StringComparison.Ordinal));
        // Eve's game calls a bomb and a shield on Ann's kart, and floods rockets and crate effects from her own.
        eve.Do(() =>
        {
            // Called on Eve's copy of Ann's kart, so the sender does not own the kart it names.
            // Ann must refuse both calls for that reason, however few they are.
            annOnEve.onlineView!.Rpc(OnlineWire.FireBomb, RpcTarget.All);
            annOnEve.onlineView!.Rpc(OnlineWire.ActivateShield, RpcTarget.All);
            for (var i = 0; i < 40; i++)
            {
                eveKart.onlineView!.Rpc(OnlineWire.FireRocket, RpcTarget.Others, 0);
                eveKart.onlineView!.Rpc(OnlineWire.SpawnCrateEffect, RpcTarget.Others);
            }
        });
        room.H.Run(12);
        // Of the 40 rocket calls sent at once, two get through. The limit cuts the excess but does
        // not shut out Eve's kart altogether.
        Assert.Equal(2, Rockets());
        Assert.False(ann.Do(() => annKart.isShield));
        Assert.DoesNotContain(ann.Do(() => ann.World.FindComponents<KillerBehaviour>().Select(k => k.ownerName).ToList()), n => n == "Ann");
        var effects = ann.Do(() => ann.World.Scenes.ActiveObjects().Count(o => o.Name.StartsWith(PemberDash.Content.Online.OnlineTemplates.CratePickupEffectName, StringComparison.Ordinal)));
        // At least one effect must appear, since some of the calls are acceptable, and at most
        // four of the 40.
        Assert.InRange(effects, 1, 4);
        Assert.Contains(ann.Log, l => l.Contains("FireBomb on kart", StringComparison.Ordinal) && l.Contains("does not own it", StringComparison.Ordinal));
        Assert.Contains(ann.Log, l => l.Contains("of Eve comes faster than any kart takes crates", StringComparison.Ordinal));

        // A second later Eve's kart may fire again, as a kart that took a crate would.
        room.H.RunFor(1.1f);
        eve.Do(() => eveKart.onlineView!.Rpc(OnlineWire.FireRocket, RpcTarget.Others, 0));
        room.H.Run(12);
        // The count goes from 2 to 3: after the pause a single call is accepted again.
        Assert.Equal(3, Rockets());
    }

    [Fact]
    public void ACrateAskedForFromAcrossTheTrackStaysForTheOthers()
    {
        using var room = new KartRoom("Ann", "Eve");
        var (ann, eve) = (room[0], room[1]);
        // The crate belongs to the room and lies 40 units from where Eve's kart will stand. Its
        // view id is kept, because the later calls and lookups name the crate by it.
        var crate = ann.Do(() => ann.Service.InstantiateRoomObject(OnlineWire.Crate, new Vector3(0f, 0f, 40f), Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId);
        room.H.Run(5);
        var eveKart = room.Spawn(eve, Vector3.Zero);
        eve.Do(() => eveKart.onlineView!.Rpc(OnlineWire.HitCrate, RpcTarget.MasterClient, crate));
        room.H.Run(12);
        Assert.NotNull(ann.Do(() => ann.Service.Find(crate)));
        Assert.Contains(ann.Log, l => l.Contains($"crate {crate}", StringComparison.Ordinal) && l.Contains("ignored", StringComparison.Ordinal));
        // Beside it, the same call takes it.
        eve.Do(() => eveKart.Transform.Position = new Vector3(0f, 0f, 38f));
        // Ann judges the distance by where she sees Eve's kart, so the new position needs time to
        // reach her before the call is repeated. The kart is then 2 units from the crate.
        room.H.Run(12);
        eve.Do(() => eveKart.onlineView!.Rpc(OnlineWire.HitCrate, RpcTarget.MasterClient, crate));
        room.H.Require(() => ann.Do(() => ann.Service.Find(crate)) is null, "the crate goes", 30);
    }

    [Fact]
    public void MinesStrewnAwayFromTheKartOrFloodedStayUnarmed()
    {
        using var room = new KartRoom("Ann", "Eve");
        var (ann, eve) = (room[0], room[1]);
        room.Spawn(ann, new Vector3(-6f, 0f, 0f));
        room.Spawn(eve, new Vector3(6f, 0f, 0f));
        eve.Do(() =>
        {
            // Twelve mines in pairs: six at Z 30 to 35, far from Eve's kart, and six at Z 1, right
            // beside it. The first group tests the distance rule and the second the limit on
            // numbers.
            for (var i = 0; i < 6; i++)
            {
                eve.Service.Instantiate(OnlineWire.TNT, new Vector3(-6f, 0f, 30f + i), Quaternion.Identity);
                eve.Service.Instantiate(OnlineWire.TNT, new Vector3(6f, 0f, 1f), Quaternion.Identity);
            }
        });
        room.H.RunFor(1f);
        var armed = ann.Do(() => ann.World.FindComponents<KillerBehaviour>().Select(k => (k.Transform.Position.Z, k.canHit)).ToList());
        // Refused mines still exist in Ann's world. They are kept from arming, not removed, so all
        // twelve are found.
        Assert.Equal(12, armed.Count);
        Assert.All(armed.Where(m => m.Z >= 30f), m => Assert.False(m.canHit));
        // The six far mines are unarmed, so both armed ones come from the six beside the kart,
        // where the limit lets two through.
        Assert.Equal(2, armed.Count(m => m.canHit));
        Assert.Contains(ann.Log, l => l.Contains("units from its kart: ignored", StringComparison.Ordinal));
        // On Eve's own game her mines arm as they always did.
        Assert.Equal(12, eve.Do(() => eve.World.FindComponents<KillerBehaviour>().Count(k => k.canHit)));
    }

    [Fact]
    public void AKartNamedAsSomebodyElsesDrawsNoRocketsOntoIt()
    {
        using var room = new KartRoom("Ann", "Eve", "Cat");
        var (ann, eve, cat) = (room[0], room[1], room[2]);
        var annKart = room.Spawn(ann, new Vector3(-6f, 0f, 30f));
        var eveKart = room.Spawn(eve, new Vector3(6f, 0f, 20f));
        room.Spawn(cat, Vector3.Zero);
        var (annView, eveView) = (ann.Do(() => annKart.onlineView!.ViewId), eve.Do(() => eveKart.onlineView!.ViewId));
        // Eve publishes the view id of Ann's kart as her own. If Cat's game believed it, a rocket
        // meant for Eve would fly at Ann.
        eve.Do(() => eve.Service.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [OnlineWire.ViewID] = annView }));
        room.H.Run(10);
        // Cat is third, just behind Eve: the rocket is Eve's, whatever her game says her kart is.
        cat.Do(() => cat.Race!.playerDatas = [new("Ann", 900f, 50, 0f), new("Eve", 800f, 50, 0f), new("Cat", 100f, 50, 0f)]);
        // Cat's target is the racer directly ahead, Eve with 800 against Ann's 900. The id must be
        // that of the kart Eve really owns, not the one she published.
        Assert.Equal(eveView, cat.Do(() => cat.Race!.RocketTargetId()));
        Assert.Contains(cat.Log, l => l.Contains($"Eve names kart {annView} as its own", StringComparison.Ordinal));
    }
}
