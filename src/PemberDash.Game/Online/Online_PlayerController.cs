using System.Collections;
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Routines;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Online;

/// <summary>
/// The kart of the online race. The owner's copy drives itself forward at a constant speed, turns
/// only by the steering it is handed each frame, feels walls and other karts with short rays and
/// loses control for a moment when it touches one; it dies on deadly obstacles and respawns at a
/// checkpoint. Every other copy follows the positions and rotations the owner streams. The kart
/// also shows its owner's name in the owner's colour, hosts the race countdown, and carries the
/// handlers of the pickups that act on it. A computer kart is the same kart with an
/// <see cref="OnlineComputerDriver"/> beside it: the room owns it, the master client drives it, and
/// the driver stands in for the race controller (its race state, its name, its respawn point).
/// </summary>
public sealed class Online_PlayerController : Behaviour, IStateStreamObserver
{
    public const string BaseName = "Base";
    public const string WheelObjectName = DriftSteering.SpinnerName;
    public const string ObstacleTag = "Obstacle";
    public const string CrateTag = "Crate";

    public NetworkView? onlineView;

    /// <summary>The kart this player drives (not a computer kart), if it is in the world.</summary>
    public static Online_PlayerController? OwnedBy(int actorNumber) =>
        World.Current.FindComponents<Online_PlayerController>()
            .FirstOrDefault(k => k.Computer is null && k.onlineView is { IsRoomObject: false } v && v.OwnerActorNumber == actorNumber);
    public float lagT;
    public Vector3 networkPosition;
    public Vector3 movement;
    public Vector3 movementSpeed;
    public Quaternion networkRotation;
    public float playerRankScore;
    public SceneObject? shieldObj;
    public float shieldTime = 10f;
    public bool isShield;
    public string playerName = "";
    public bool changingRotation;
    public Transform? targetPlayer;
    public Vector3 targetPosition;
    public Transform? thisTransform;

    private static readonly WorldStatic<GameManager> SharedController = new();

    public static GameManager? gameController
    {
        get => SharedController.Value;
        set => SharedController.Value = value;
    }

    public RaycastHit groundHitInfo;
    public Vector3 groundPoint;
    public Vector3 forwardPoint;
    public float forwardAngle;
    public float rightAngle;
    public float hurtDelay = 2f;
    public float hurtDelayCount;
    public Color hurtFlashColor = Color.Red;
    public float speed = 10f;
    public float rotateSpeed = 200f;
    public float currentRotation;
    public float savedRotateSpeed;
    public Transform? hitEffect;
    public Template? deathEffect;
    public float moveHeight;
    public float driftAngle = 50f;
    public float leanAngle = 10f;
    public Transform? chassis;
    public Transform[] wheels = [];
    public int frontWheels = 2;
    public int index;
    public ParticleSystem? myCarTrailEffect;
    public bool lostControl;
    public float loseControlDuration = 0.1f;
    public float loseControlTime;
    public Vector3 dir;
    public Vector3 oldPos;
    public Quaternion myDir = Quaternion.Identity;
    public Quaternion rightDir = Quaternion.Identity;
    public Quaternion rightDir2 = Quaternion.Identity;
    public Quaternion leftDir = Quaternion.Identity;
    public Quaternion leftDir2 = Quaternion.Identity;
    public bool hitObstacle;
    public bool hitPlayer;
    public bool hitRight;
    public bool hitFor;

    private Transform? baseModel;
    private AnimationPlayer? animations;
    private OnlineComputerDriver? computer;
    private TextMesh? nameTag;

    // Turns the kart and gives its body, chassis and wheels the look of the turn.
    private DriftSteering? steering;

    protected override void OnCreated()
    {
        if (Multiplayer.Find() is { } service)
        {
            service.SendRate = 25;
            service.SerializationRate = 20;
        }
        loseControlTime = loseControlDuration;
        frontWheels = Math.Clamp(frontWheels, 0, wheels.Length);
    }

    protected override void OnStarted()
    {
        myCarTrailEffect = Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount > 0
            ? Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<ParticleSystem>()
            : null;
        thisTransform = Transform;
        onlineView = GetComponent<NetworkView>();
        baseModel = Transform.Children.FirstOrDefault(c => c.Name == BaseName);
        animations = GetComponent<AnimationPlayer>();
        steering = null;
        computer = GetComponent<OnlineComputerDriver>();
        // A computer kart belongs to the room: its name is its own, not the master client's.
        playerName = computer?.RacerName ?? onlineView?.Owner?.NickName ?? "";
        // The name tag is the text that keeps facing the camera (a kart may carry other text, such as its number).
        nameTag = GetComponentInChildren<PlayerNameFace>(includeInactive: true)?.GetComponent<TextMesh>() ?? GetComponentInChildren<TextMesh>(includeInactive: true);
        ShowNameTag();
        if (!gameController.IsAlive())
        {
            gameController = World.FindComponent<GameManager>();
        }
        // A mirror waits where it was made until the first state arrives.
        networkPosition = Transform.Position;
        networkRotation = Transform.Rotation;
    }

    /// <summary>The name tag shows the racer's name in the colour of its place in the list (a computer kart's place comes with its state).</summary>
    public void ShowNameTag()
    {
        if (nameTag is null)
        {
            return;
        }
        nameTag.Text = playerName;
        var place = computer is not null ? computer.slot : onlineView?.Owner?.GetInt(OnlineWire.Color, -1) ?? -1;
        if (TagColor(place) is { } color)
        {
            nameTag.Color = color;
        }
    }

    /// <summary>The name-tag colour of a player-list place: red, cyan, green, yellow; none for any other value.</summary>
    public static Color? TagColor(int place) => place switch
    {
        0 => new Color(1f, 0f, 0f, 1f),
        1 => new Color(0f, 1f, 1f, 1f),
        2 => new Color(0f, 1f, 0f, 1f),
        3 => new Color(1f, 235f / 255f, 4f / 255f, 1f),
        _ => null,
    };

    public bool IsLocal => onlineView is { IsMine: true };

    /// <summary>The computer driver of a computer kart; null for a player's kart.</summary>
    public OnlineComputerDriver? Computer => computer;

    /// <summary>The kart may move this frame: its race runs (a player's race controller, or a computer kart's own driver).</summary>
    private bool Racing => computer is not null ? computer.IsDriving : gameController is { gameStarted: true, isGameOver: false };

    protected override void OnFrame()
    {
        if (onlineView is null)
        {
            return;
        }
        if (onlineView.IsMine)
        {
            Drive();
        }
        else
        {
            Follow();
        }
    }

    private void Drive()
    {
        if (!Racing || gameController is null)
        {
            return;
        }
        var dt = Time.DeltaTime;
        oldPos = Transform.Position;
        var up = Transform.Up;
        rightDir = Rotations.AngleAxis(25f, up);
        rightDir2 = Rotations.AngleAxis(45f, up);
        leftDir = Rotations.AngleAxis(-25f, up);
        leftDir2 = Rotations.AngleAxis(-45f, up);

        if (lostControl)
        {
            loseControlTime -= dt;
            if (loseControlTime > 0f)
            {
                if (hitFor)
                {
                    Transform.Translate(new Vector3(0f, 0f, -speed / 1.5f * dt));
                }
                else
                {
                    var heading = RotateTowards(Transform.Forward, MathOps.NormalizedOrZero(dir), 5f * dt);
                    heading.Y = 0f;
                    if (heading.LengthSquared() > 1e-8f)
                    {
                        Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
                    }
                    Transform.Translate(new Vector3(0f, 0f, speed * dt));
                }
                return;
            }
            lostControl = false;
            hitObstacle = false;
            hitPlayer = false;
            hitRight = false;
            hitFor = false;
            loseControlTime = loseControlDuration;
        }

        var forward = Transform.Forward;
        var position = Transform.LocalPosition;
        var side = gameController.sideLayer;
        var karts = gameController.playerLayer;
        if (Feel(position - forward, forward, 2.5f, side))
        {
            hitObstacle = true;
            hitFor = true;
        }
        else if (Feel(position, Vector3.Transform(forward, leftDir), 1.5f, side))
        {
            hitObstacle = true;
            hitRight = false;
        }
        else if (Feel(position, Vector3.Transform(forward, rightDir), 1.5f, side))
        {
            hitObstacle = true;
            hitRight = true;
        }
        else if (Feel(position, Vector3.Transform(forward, leftDir2), 1.5f, side))
        {
            hitObstacle = true;
            hitRight = false;
        }
        else if (Feel(position, Vector3.Transform(forward, rightDir2), 1.5f, side))
        {
            hitObstacle = true;
            hitRight = true;
        }
        else if (Feel(position - forward, forward, 2.5f, karts))
        {
            hitPlayer = true;
            hitFor = true;
        }
        else if (Feel(position - forward, Vector3.Transform(forward, leftDir), 2.5f, karts))
        {
            hitPlayer = true;
            hitRight = false;
        }
        else if (Feel(position - forward, Vector3.Transform(forward, rightDir), 2.5f, karts))
        {
            // Both kart-side rays turn the kart to its right.
            hitPlayer = true;
            hitRight = false;
        }

        if (!hitObstacle && !hitPlayer)
        {
            Transform.Translate(new Vector3(0f, 0f, speed * dt));
            movement = Transform.Position - oldPos;
            return;
        }
        var away = hitRight ? -Transform.Right : Transform.Right;
        if (hitPlayer)
        {
            if (!hitFor)
            {
                dir = (forward + away) / 2f;
            }
            loseControlTime = 0.1f;
        }
        else if (hitFor)
        {
            loseControlTime = 0.3f;
        }
        else
        {
            dir = (forward + away) / 2f;
            loseControlTime = 0.1f;
        }
        lostControl = true;
        movement = Transform.Position - oldPos;
        if (computer is null)
        {
            OnlineAudio.PlayOnce(gameController.CrashSFX);
        }
        else
        {
            OnlineAudio.PlayAt(gameController.CrashSFX, Transform.Position);
        }
    }

    private void Follow()
    {
        var dt = Time.DeltaTime;
        if (Vector3.Distance(Transform.Position, networkPosition) > 10f)
        {
            PauseTrail();
            Transform.Position = networkPosition;
            PlayTrail();
        }
        else
        {
            Transform.Position = MathOps.StepTowards(Transform.Position, networkPosition, speed * dt);
        }
        Transform.Rotation = Rotations.StepTowards(Transform.Rotation, networkRotation, 360f * dt);
    }

    /// <summary>Steering for this frame, −1 to 1 (the local kart only).</summary>
    public void Rotate(float rotateDirection)
    {
        if (lostControl)
        {
            return;
        }
        if (steering is null || !steering.Drives(wheels))
        {
            steering = new DriftSteering(Transform, baseModel, chassis, wheels, frontWheels, animations);
        }
        var drift = new DriftSteering.Drift(rotateSpeed, speed, driftAngle, leanAngle, rightAngle, hurtDelayCount, Time.Now);
        currentRotation += steering.Steer(drift, rotateDirection, Time.DeltaTime);
        if (currentRotation > 360f)
        {
            currentRotation -= 360f;
        }
    }

    public void OnStateStream(StateStream stream, StreamInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(Transform.Position);
            stream.Write(Transform.Rotation);
            stream.Write(movement);
            return;
        }
        var position = stream.ReadVector3();
        var rotation = stream.ReadQuaternion();
        var moved = stream.ReadVector3();
        if (!PlausibleState(position, rotation, moved))
        {
            // A game that streams a kart far off every track, a rotation that is none, or a leap no
            // kart makes in a frame: the mirror stays where it was rather than vanish or turn to NaN.
            if (!warnedOfForgedState)
            {
                warnedOfForgedState = true;
                Log.Warning($"Kart {onlineView?.ViewId} of {playerName} streamed a state no kart can have (at {position}, turned {rotation}, moving {moved}): ignored.");
            }
            return;
        }
        var lag = Math.Min(Math.Abs((onlineView?.Service?.ServerTime ?? info.SentServerTime) - info.SentServerTime), MaxExtrapolation);
        networkPosition = position + moved * (float)lag * 2f;
        networkRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>How far any kart may be from the world's origin: the tracks lie well inside.</summary>
    public const float MaxDistanceFromOrigin = 10_000f;

    /// <summary>The longest lag a mirror extrapolates over, in seconds; an older packet is taken as where the kart was.</summary>
    private const double MaxExtrapolation = 1.0;

    private bool warnedOfForgedState;

    /// <summary>A streamed state a kart can have: inside the world, a rotation of about unit length, a frame's step of a few units at most.</summary>
    public static bool PlausibleState(Vector3 position, Quaternion rotation, Vector3 moved)
    {
        // NaN fails every comparison and infinity every bound, so each test also refuses those.
        return position.Length() <= MaxDistanceFromOrigin
            && rotation.Length() is > 0.5f and < 2f
            && moved.Length() <= 10f;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (onlineView is not { IsMine: true } view)
        {
            return;
        }
        var tag = other.Tag;
        if (tag == ObstacleTag || other.BodyObject.Tag == ObstacleTag)
        {
            if (!isShield)
            {
                Crash();
            }
            return;
        }
        if (tag == CrateTag || other.BodyObject.Tag == CrateTag)
        {
            var crate = other.Transform.Root.SceneObject.GetComponent<NetworkView>();
            if (computer is not null)
            {
                computer.TakeCrate();
            }
            else
            {
                OnlineAudio.PlayOnce(gameController?.CrateSFX);
                gameController?.StartCrateRoll();
            }
            if (crate is { IsBound: true })
            {
                view.Rpc(OnlineWire.HitCrate, RpcTarget.MasterClient, crate.ViewId);
            }
            view.Rpc(OnlineWire.SpawnCrateEffect, RpcTarget.All);
        }
    }

    /// <summary>The local kart is wrecked: it dies here and the other clients see it vanish.</summary>
    public void Crash()
    {
        if (onlineView is { IsMine: true } view)
        {
            Die();
            view.Rpc(OnlineWire.DieSimulation, RpcTarget.Others);
        }
    }

    /// <summary>The local kart dies: its death effect, then the respawn at the race's respawn checkpoint.</summary>
    public void Die()
    {
        deathEffect?.Instantiate(Transform.Position, Transform.Rotation);
        StartRoutine(Respawn());
    }

    /// <summary>A projectile hit this copy: a shield takes the hit; otherwise the kart dies (or, as a mirror, vanishes for a moment).</summary>
    public void CheckDie()
    {
        if (isShield)
        {
            isShield = false;
            shieldObj?.SetActive(false);
            StopRoutine(nameof(ShieldTime));
            return;
        }
        if (onlineView is { IsMine: true })
        {
            Crash();
            return;
        }
        deathEffect?.Instantiate(Transform.Position, Transform.Rotation);
        StartRoutine(DisappearAndAppear());
    }

    public void CheckHitPlayer() => CheckDie();

    /// <summary>
    /// The host's start signal, sent on its own kart; from a guest, or on a guest's kart, it starts
    /// nothing. The countdown runs on the race controller, not on this kart: a host who leaves
    /// during it takes its kart away, and the others' race still starts.
    /// </summary>
    [RemoteCall(MasterClientOnly = true)]
    public void StartRaceTime(float onlineTime, RemoteCallInfo info)
    {
        if (FromOwner(info, OnlineWire.StartRaceTime) && gameController.IsAlive())
        {
            gameController!.StartRoutine(gameController.StartGameCount(onlineTime));
        }
    }

    [RemoteCall]
    public void DieSimulation(RemoteCallInfo info)
    {
        if (FromOwner(info, OnlineWire.DieSimulation))
        {
            StartRoutine(DisappearAndAppear());
        }
    }

    [RemoteCall]
    public void HitCrate(int crateIdx, RemoteCallInfo info)
    {
        if (FromOwner(info, OnlineWire.HitCrate) && Multiplayer.Find() is { IsMasterClient: true })
        {
            gameController?.RespawnCrate(crateIdx, this);
        }
    }

    [RemoteCall]
    public void SpawnCrateEffect(RemoteCallInfo info)
    {
        if (FromOwner(info, OnlineWire.SpawnCrateEffect) && Allowed(crateCalls, OnlineWire.SpawnCrateEffect))
        {
            gameController?.CratePickupEffect?.Instantiate(Transform.Position, Quaternion.Identity);
        }
    }

    [RemoteCall]
    public void FireBomb(RemoteCallInfo info)
    {
        if (!FromOwner(info, OnlineWire.FireBomb) || !Allowed(pickupCalls, OnlineWire.FireBomb) || gameController?.bombItem is not { } template)
        {
            return;
        }
        var at = Transform.Position;
        var bomb = template.Instantiate(new Vector3(at.X, 1f, at.Z), Transform.Rotation);
        if (bomb.GetComponent<RigidBody>() is { } body)
        {
            body.AddForce(Transform.Forward * gameController.bombSpeed, ForceMode.VelocityChange);
            body.AngularVelocity = Transform.Right * 250f;
        }
        if (bomb.GetComponent<KillerBehaviour>() is { } killer)
        {
            killer.ownerName = playerName;
        }
    }

    [RemoteCall]
    public void FireRocket(int vID, RemoteCallInfo info)
    {
        if (!FromOwner(info, OnlineWire.FireRocket) || !Allowed(pickupCalls, OnlineWire.FireRocket) || gameController?.rocketItem is not { } template)
        {
            return;
        }
        Log.Info("Fired locally");
        var rocket = template.Instantiate(Transform.Position, Transform.Rotation);
        if (rocket.GetComponent<KillerBehaviour>() is { } killer)
        {
            killer.ownerName = playerName;
        }
        var target = vID != 0 ? Multiplayer.Find()?.Find(vID) : null;
        if (target.IsAlive() && rocket.GetComponent<RocketFollower>() is { } follower)
        {
            follower.speed = gameController.rocketSpeed;
            follower.target = target!.SceneObject;
            return;
        }
        if (vID != 0)
        {
            // The target left between the choice and the call: the rocket flies straight instead.
            Log.Info($"Rocket target {vID} is gone; the rocket flies straight.");
        }
        rocket.GetComponent<RigidBody>()?.AddForce(rocket.Transform.Forward * gameController.rocketSpeed, ForceMode.VelocityChange);
    }

    [RemoteCall]
    public void ActivateShield(RemoteCallInfo info)
    {
        if (FromOwner(info, OnlineWire.ActivateShield) && Allowed(pickupCalls, OnlineWire.ActivateShield))
        {
            StartRoutine(nameof(ShieldTime));
        }
    }

    private IEnumerator ShieldTime()
    {
        shieldObj?.SetActive(true);
        isShield = true;
        yield return Wait.Seconds(shieldTime);
        isShield = false;
        shieldObj?.SetActive(false);
    }

    private IEnumerator Respawn()
    {
        var race = gameController;
        var driver = computer;
        var point = driver is not null ? race?.RespawnPointFor(driver.checkPointCounter) : null;
        var position = point?.Position ?? race?.GetNearestSpawnPoint() ?? Transform.Position;
        var rotation = point?.Rotation ?? race?.GetSpawnPointRotation() ?? Transform.Rotation;
        var effect = race?.respawnEffect?.Instantiate(position, rotation);
        PauseTrail();
        ShowParts(false);
        // A player's kart freezes with its race; a computer kart freezes by its own driver.
        if (driver is not null)
        {
            driver.respawning = true;
        }
        else if (race is not null)
        {
            race.gameStarted = false;
        }
        yield return Wait.Seconds(1f);
        Transform.Position = position;
        Transform.Rotation = rotation;
        ShowParts(true);
        yield return Wait.Seconds(0.5f);
        SceneObject.Destroy(effect);
        PlayTrail();
        if (driver is not null)
        {
            driver.respawning = false;
        }
        else if (race.IsAlive())
        {
            race!.gameStarted = true;
        }
    }

    private IEnumerator DisappearAndAppear()
    {
        PauseTrail();
        ShowParts(false);
        yield return Wait.Seconds(1f);
        PlayTrail();
        ShowParts(true);
    }

    // Pickups used and crates taken by this kart, as this client takes them: a game that floods them has the rest dropped.
    private readonly CallAllowance pickupCalls = new(burst: 2f, perSecond: 1f);
    private readonly CallAllowance crateCalls = new(burst: 4f, perSecond: 2f);
    private bool warnedOfFlood;

    /// <summary>This kart uses one more pickup (a mine it placed): false, with a warning once, when it comes faster than crates allow.</summary>
    public bool TakePickup(string what) => Allowed(pickupCalls, what);

    private bool Allowed(CallAllowance allowance, string call)
    {
        if (allowance.Take(Time.Now))
        {
            return true;
        }
        if (!warnedOfFlood)
        {
            warnedOfFlood = true;
            Log.Warning($"{call} on kart {onlineView?.ViewId} of {playerName} comes faster than any kart takes crates: ignored, and the like after it.");
        }
        return false;
    }

    /// <summary>A call that acts on this kart counts only when the kart's owner sent it (for a computer kart: the master client).</summary>
    private bool FromOwner(RemoteCallInfo info, string call)
    {
        var owner = onlineView is null ? -1 : onlineView.IsRoomObject ? onlineView.Owner?.ActorNumber ?? -1 : onlineView.OwnerActorNumber;
        if (info.Sender is { } sender && sender.ActorNumber == owner)
        {
            return true;
        }
        Log.Warning($"{call} on kart {onlineView?.ViewId} from player {info.Sender?.ActorNumber}, who does not own it: ignored.");
        return false;
    }

    /// <summary>The nearest hit of a feeler ray that is not this kart itself.</summary>
    private bool Feel(Vector3 origin, Vector3 direction, float length, int mask)
    {
        foreach (var hit in Physics.RaycastAll(origin, direction, length, mask, includeTriggers: true))
        {
            if (Blocks(hit.Collider, Transform))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether something a kart's feeler touched is in its way: anything but the kart itself and
    /// a kart whose race is over. Finished karts stop just past the line, and a kart still racing
    /// that came back from a crash at the line would otherwise bounce off them for good.
    /// </summary>
    public static bool Blocks(Collider hit, Transform self)
    {
        var root = hit.Transform.Root;
        return root != self.Root && root.SceneObject.GetComponent<Online_PlayerController>() is not { HasFinished: true };
    }

    /// <summary>This kart has crossed the line after its last lap (a computer kart by its driver, a player's by the player's place).</summary>
    public bool HasFinished => computer is not null
        ? computer.IsFinished
        : onlineView?.Owner is { } owner && gameController.IsAlive() && gameController!.HasFinished(owner);

    private void ShowParts(bool shown)
    {
        for (var i = 0; i < 2 && i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.SetActive(shown);
        }
    }

    private void PauseTrail()
    {
        if (myCarTrailEffect is null)
        {
            return;
        }
        foreach (var p in myCarTrailEffect.SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            p.Pause();
        }
    }

    private void PlayTrail()
    {
        if (myCarTrailEffect is null)
        {
            return;
        }
        foreach (var p in myCarTrailEffect.SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            p.Play();
        }
    }

    /// <summary>Turns a direction towards another by at most an angle in radians, keeping its length.</summary>
    private static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        var length = current.Length();
        if (length < 1e-6f || target.LengthSquared() < 1e-12f)
        {
            return current;
        }
        var from = current / length;
        var to = Vector3.Normalize(target);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        if (angle <= maxRadians || angle < 1e-6f)
        {
            return to * length;
        }
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            axis = Vector3.UnitY;
        }
        return Vector3.Transform(from, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians)) * length;
    }
}
