using System.Collections;
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Paths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Routines;
using PemberDash.Engine.Services.Multiplayer;

namespace PemberDash.Game.Online;

/// <summary>
/// The driver of a computer kart in an online race. The kart is a room object, so whoever is the
/// room's master client drives it: it steers the kart at a point riding a little ahead on the
/// racing line through the track's checkpoints (in a lane of its own), swerves from the walls
/// its feelers find and round a kart in front, takes crates and uses what they give, counts its
/// laps by the checkpoints as a player's race does, and finishes with a place and a time (no
/// money, nothing stored). Its progress travels in the kart's state stream, so every client
/// ranks it, and a new master client carries on from where the last one left it.
/// </summary>
public sealed class OnlineComputerDriver : Behaviour, IStateStreamObserver
{
    /// <summary>Seconds between two progress checks, as a player's race makes them.</summary>
    public const float ProgressPeriod = 0.5f;

    /// <summary>Seconds without getting anywhere after which the kart is put back on the track.</summary>
    public const float StuckTime = 4f;

    public int number = 1;

    /// <summary>The kart's place in the race's list (its grid spot and its tag colour); -1 until the host sets it.</summary>
    public int slot = -1;

    /// <summary>Its lane: an offset to the right of the racing line.</summary>
    public float lane;
    public float lookAhead = 7f;

    /// <summary>Degrees off its aim point at which it steers fully.</summary>
    public float steerAngle = 25f;
    public float feelerLength = 5f;
    public float pickupDelayMin = 0.5f;
    public float pickupDelayMax = 2.5f;

    public int checkPointCounter;
    public int currentCheckPoint;
    public int playerLap;
    public float rank;
    public int finalRank = OnlineWire.NotFinished;
    public float raceTime;
    public bool respawning;

    /// <summary>The pickup the last crate gave, until it is used; -1 for none.</summary>
    public int pickup = -1;

    private Online_PlayerController? kart;
    private float progressClock;
    private float laneNow;
    private float dodgeUntil;
    private float dodgeLane;
    private float stuckClock;
    private float stuckAlong = float.NaN;

    public string RacerName => OnlineWire.ComputerName(number);

    public bool IsFinished => finalRank != OnlineWire.NotFinished;

    /// <summary>This client drives the kart (it is the master client).</summary>
    public bool IsLocal => Kart is { IsLocal: true };

    /// <summary>The kart moves: the race is past "GO", and it has neither finished nor crashed.</summary>
    public bool IsDriving => Race is { timeStarted: true } && !IsFinished && !respawning;

    public Online_PlayerController? Kart => kart.IsAlive() ? kart : kart = GetComponent<Online_PlayerController>();

    public int ViewId => GetComponent<NetworkView>()?.ViewId ?? 0;

    private GameManager? Race => Online_PlayerController.gameController.IsAlive()
        ? Online_PlayerController.gameController
        : Online_PlayerController.gameController = World.FindComponent<GameManager>();

    protected override void OnStarted()
    {
        if (GetComponent<NetworkView>() is { IsBound: true, IsRoomObject: false } view)
        {
            // Only the host puts computer karts in a race, as room objects: one a player made as
            // its own neither races nor ranks here.
            Log.Warning($"{RacerName} made by player {view.OwnerActorNumber} rather than the room is left out of the race.");
            SceneObject.SetActive(false);
            return;
        }
        laneNow = lane;
        Race?.AddComputerKart(this);
    }

    protected override void OnFrame()
    {
        if (!IsLocal || !IsDriving || Race is not { } race || Kart is not { } k)
        {
            return;
        }
        var dt = Time.DeltaTime;
        Steer(race, k, dt);
        progressClock += dt;
        if (progressClock >= ProgressPeriod)
        {
            progressClock -= ProgressPeriod;
            UpdateRank(race, k);
        }
        CheckStuck(race, k, dt);
    }

    /// <summary>Steers at the aim point; a wall felt close by or a kart right in front wins over the aim.</summary>
    private void Steer(GameManager race, Online_PlayerController k, float dt)
    {
        if (race.RacingLine is not { Length: > 0f } line)
        {
            return;
        }
        var t = k.Transform;
        var position = t.Position;
        var forward = t.Forward;
        if (Time.Now < dodgeUntil)
        {
            laneNow = MathOps.StepTowards(laneNow, dodgeLane, 3f * dt);
        }
        else
        {
            laneNow = MathOps.StepTowards(laneNow, lane, 1.5f * dt);
            if (Feel(position, forward, feelerLength + 1f, race.playerLayer))
            {
                // A kart right in front: pass it on the side with more road.
                dodgeLane = lane <= 0f ? lane + 2.4f : lane - 2.4f;
                dodgeUntil = Time.Now + 1.5f;
            }
        }
        var along = line.NearestDistance(position);
        var aim = line.GetRoutePoint(along + lookAhead);
        var right = new Vector3(aim.Direction.Z, 0f, -aim.Direction.X);
        var target = aim.Position + right * laneNow;
        var angle = MathOps.SignedAngle(forward with { Y = 0f }, (target - position) with { Y = 0f }, Vector3.UnitY);
        var steer = MathF.Abs(angle) < 1f ? 0f : Math.Clamp(angle / steerAngle, -1f, 1f);
        var side = race.sideLayer;
        var wallLeft = Feel(position, Vector3.Transform(forward, Rotations.AngleAxis(-30f, Vector3.UnitY)), feelerLength, side);
        var wallRight = Feel(position, Vector3.Transform(forward, Rotations.AngleAxis(30f, Vector3.UnitY)), feelerLength, side);
        if (wallRight && !wallLeft)
        {
            steer = -1f;
        }
        else if (wallLeft && !wallRight)
        {
            steer = 1f;
        }
        k.Rotate(steer);
    }

    /// <summary>Every half second: the checkpoints, the laps and the progress score, as a player's race counts them.</summary>
    private void UpdateRank(GameManager race, Online_PlayerController k)
    {
        var points = race.CheckpointList;
        if (points.Count == 0)
        {
            return;
        }
        var position = k.Transform.Position;
        if (CheckpointRules.Advance(points, position, race.raceNumOfLaps, ref checkPointCounter, ref currentCheckPoint, ref playerLap) == CheckpointStep.Finished)
        {
            playerLap = race.raceNumOfLaps;
            Finish(race);
            return;
        }
        rank = CheckpointRules.Score(points, position, checkPointCounter, currentCheckPoint, playerLap);
    }

    /// <summary>The finish: a place and a time for the board, and the place bonus that keeps it ahead of those still racing.</summary>
    private void Finish(GameManager race)
    {
        var place = race.PlaceFor(RacerName);
        finalRank = place;
        rank += CheckpointRules.PlaceReward(place).Bonus;
        raceTime = race.RaceClock;
        StopRoutine(nameof(RollAndUse));
        Log.Info($"{RacerName} finished in place {place} after {GameManager.BoardTime(raceTime)}.");
        race.OnRacerChanged();
    }

    /// <summary>A kart pinned against something for a while is put back on the track, as a crash would.</summary>
    private void CheckStuck(GameManager race, Online_PlayerController k, float dt)
    {
        if (race.RacingLine is not { Length: > 0f } line)
        {
            return;
        }
        var along = line.NearestDistance(k.Transform.Position);
        if (float.IsNaN(stuckAlong))
        {
            stuckAlong = along;
        }
        var gained = along - stuckAlong;
        if (gained < -line.Length / 2f)
        {
            gained += line.Length;
        }
        if (gained > 2f)
        {
            stuckAlong = along;
            stuckClock = 0f;
            return;
        }
        stuckClock += dt;
        if (stuckClock > StuckTime)
        {
            Log.Info($"{RacerName} is stuck: back to the track.");
            stuckClock = 0f;
            stuckAlong = float.NaN;
            k.Crash();
        }
    }

    /// <summary>The kart took a crate: the pickup rolls as long as a player's does, then it is used a moment later.</summary>
    public void TakeCrate()
    {
        StopRoutine(nameof(RollAndUse));
        pickup = -1;
        StartRoutine(nameof(RollAndUse));
    }

    private IEnumerator RollAndUse()
    {
        yield return Wait.Seconds(Race?.CrateRollCounter ?? 1f);
        pickup = World.Random.Range(0, 4);
        yield return Wait.Seconds(World.Random.Range(pickupDelayMin, pickupDelayMax));
        while (respawning)
        {
            yield return null;
        }
        if (IsLocal && IsDriving)
        {
            UsePickup(pickup);
        }
        pickup = -1;
    }

    /// <summary>Uses a pickup as a player would: 0 bomb, 1 shield, 2 TNT, 3 rocket (at the racer just ahead).</summary>
    public void UsePickup(int kind)
    {
        if (Kart is not { } k || GetComponent<NetworkView>() is not { IsBound: true } view || Race is not { } race)
        {
            return;
        }
        var at = k.Transform.Position;
        Log.Info($"{RacerName} uses the {PickupName(kind)}.");
        switch (kind)
        {
            case 0:
                OnlineAudio.PlayAt(race.bombSFX, at);
                view.Rpc(OnlineWire.FireBomb, RpcTarget.All);
                break;
            case 1:
                OnlineAudio.PlayAt(race.shieldSFX, at);
                view.Rpc(OnlineWire.ActivateShield, RpcTarget.All);
                break;
            case 2:
                OnlineAudio.PlayAt(race.tntSFX, at);
                // A room object, so the mine stays when the host that placed it leaves.
                view.Service?.InstantiateRoomObject(OnlineWire.TNT, at, k.Transform.Rotation);
                break;
            case 3:
                OnlineAudio.PlayAt(race.rocketSFX, at);
                view.Rpc(OnlineWire.FireRocket, RpcTarget.All, race.RocketTargetFor(RacerName));
                break;
        }
    }

    private static string PickupName(int kind) => kind switch
    {
        0 => "bomb",
        1 => "shield",
        2 => "TNT",
        3 => "rocket",
        _ => "pickup " + kind,
    };

    public void OnStateStream(StateStream stream, StreamInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(slot);
            stream.Write(playerLap);
            stream.Write(currentCheckPoint);
            stream.Write(rank);
            stream.Write(finalRank);
            stream.Write(raceTime);
            stream.Write(respawning);
            return;
        }
        var newSlot = stream.ReadInt();
        playerLap = stream.ReadInt();
        currentCheckPoint = Math.Max(0, stream.ReadInt());
        rank = stream.ReadFloat();
        var newFinal = stream.ReadInt();
        raceTime = stream.ReadFloat();
        respawning = stream.ReadBool();
        checkPointCounter = CheckpointRules.CounterAfter(currentCheckPoint, Race?.CheckpointList.Count ?? 0);
        if (newSlot != slot)
        {
            slot = newSlot;
            Kart?.ShowNameTag();
        }
        if (newFinal != finalRank)
        {
            finalRank = newFinal;
            Race?.OnRacerChanged();
        }
    }

    /// <summary>A feeler ray that sees anything on the layers but this kart itself and karts that have finished.</summary>
    private bool Feel(Vector3 origin, Vector3 direction, float length, int mask)
    {
        var from = origin + new Vector3(0f, 0.5f, 0f);
        foreach (var hit in Physics.RaycastAll(from, direction, length, mask, includeTriggers: true))
        {
            if (Online_PlayerController.Blocks(hit.Collider, Transform))
            {
                return true;
            }
        }
        return false;
    }
}
