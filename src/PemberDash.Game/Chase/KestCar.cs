using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Chase;

/// <summary>
/// Every car of the endless chase, the player's and the chasers'. A car always drives forward at
/// its own speed and turns by yawing; its body drifts, its chassis leans and its front wheels steer
/// while it turns (<see cref="DriftSteering"/>). A chaser steers itself: two feelers keep it off
/// obstacles and other cars (looking every other frame, less often far from the player), and
/// otherwise it turns towards the player until the player lies inside its own chase cone. Cars
/// ram each other on contact, once per cooldown; a dead chaser pays a bonus, spins out and blows up.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The chase cone angle and the helper that tells the side of the target keep their names.")]
public sealed class KestCar : Behaviour
{
    public const string ZombieTag = "Zombie";
    public const string EmissionProperty = "_EmissionColor";

    private static readonly WorldStatic<KestGameController> SharedController = new();
    private static readonly WorldStatic<Transform> SharedTarget = new();
    private static readonly WorldStatic<StrongBox<int>> FeelerPhases = new();

    public Transform? thisTransform;
    public Vector3 targetPosition;
    public RaycastHit groundHitInfo;
    public Vector3 groundPoint;
    public Vector3 forwardPoint;
    public float forwardAngle;
    public float rightAngle;
    public float health = 10f;
    public float healthMax;
    public float savedHealth;
    public float savedHealthMax;
    public int savedDamage;
    public Transform? healthBar;
    public UiImage? healthBarFill;
    public float hurtDelay = 2f;
    public float hurtDelayCount;
    public Color hurtFlashColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float speed = 10f;
    public float savedSpeed;
    public float rotateSpeed = 200f;
    public float currentRotation;
    public float savedRotateSpeed;
    public int damage = 1;
    public Template? hitEffect;
    public Template? deathEffect;
    public float driftAngle = 50f;
    public float leanAngle = 10f;
    public Transform? chassis;
    public Transform[] wheels = [];
    public int frontWheels = 2;
    public int index;
    public float speedVariation = 2f;
    public float chaseAngle;
    public Vector2 chaseAngleRange = new(0f, 30f);
    public bool avoidObstacles = true;
    public float detectAngle = 2f;
    public float detectDistance = 3f;
    public float moveHeight;

    /// <summary>Frames from one look of a chaser's feelers to the next (1: every frame).</summary>
    public int feelEvery = 2;

    /// <summary>Frames between looks for a chaser farther than <see cref="feelFarDistance"/> from the player.</summary>
    public int feelEveryFar = 4;

    public float feelFarDistance = 45f;

    /// <summary>
    /// How far ahead of the player a chaser aims, as a share of the time it needs to get there
    /// (0: at the player, as chasers start out). The chase raises it as a run hardens, so a car
    /// that holds its line is cut off, while one that keeps changing course is not.
    /// </summary>
    public float aimAhead;

    private KestCar? targetCar;

    // What the feelers last felt (-1: turn left, +1: turn right, 0: clear) and the frames until they look again.
    private float felt;
    private int feelCountdown;

    // Farther than feelFarDistance from the player at the feelers' last look; frames until the wheels show their spin.
    private bool far;
    private int spinCountdown;

    private Transform? body;
    private AnimationPlayer? animator;
    private MeshRenderer? flashRenderer;
    private RigidBody? ownBody;

    // The flash last written, with each material's version just after: nothing to write while both hold.
    private Color? flashWritten;
    private int[] flashVersions = [];

    // Turns the car and gives its body, chassis and wheels the look of the turn.
    private DriftSteering? steering;

    /// <summary>The scene's chase controller, shared by all cars.</summary>
    public static KestGameController? gameController
    {
        get => SharedController.Value is { IsDestroyed: false } controller ? controller : null;
        set => SharedController.Value = value;
    }

    /// <summary>The player's car, the target of every chaser; shared by all cars.</summary>
    public static Transform? targetPlayer
    {
        get => SharedTarget.Value is { SceneObject.IsDestroyed: false } target ? target : null;
        set => SharedTarget.Value = value;
    }

    /// <summary>Health reached zero: the car is spinning out (a chaser) or gone (the player's car).</summary>
    public bool isDying { get; private set; }

    /// <summary>True for the controller's player car.</summary>
    public bool IsPlayerCar => gameController is { } controller && controller.playerObject == this;

    private static int GroundMask => gameController?.groundLayer ?? 0;

    protected override void OnStarted()
    {
        thisTransform = Transform;
        var controller = gameController ??= World.FindComponent<KestGameController>();
        if (targetPlayer is null && controller is { gameStarted: true } && ChaseRefs.IsLiveHere(controller.playerObject))
        {
            targetPlayer = controller.playerObject!.Transform;
        }
        body = Transform.Find("Base");
        animator = GetComponent<AnimationPlayer>();
        steering = null;
        ownBody = GetComponent<RigidBody>();
        // Cars take turns to look, in the order they started.
        var phases = FeelerPhases.Value ??= new StrongBox<int>();
        feelCountdown = 1 + phases.Value++ % Math.Max(1, feelEvery);
        ProbeAhead();
        body?.LookAt(forwardPoint);
        if (!IsPlayerCar)
        {
            chaseAngle = World.Random.Range(chaseAngleRange.X, chaseAngleRange.Y);
            speed += World.Random.Range(0f, speedVariation);
        }
        healthBar = Transform.Find("HealthBar");
        if (healthBar is not null)
        {
            healthBarFill = healthBar.Find("Empty/Full")?.SceneObject.GetComponent<UiImage>();
        }
        healthMax = savedHealth = savedHealthMax = health;
        savedSpeed = speed;
        savedDamage = damage;
        savedRotateSpeed = rotateSpeed;
        ChangeHealth(0f);
    }

    protected override void OnFrame()
    {
        var controller = gameController;
        if (controller is not null && !controller.gameStarted)
        {
            return;
        }
        var dt = Time.DeltaTime;
        var t = Transform;
        t.Translate(new Vector3(0f, 0f, speed * dt));
        if (health > 0f)
        {
            if (targetPlayer is { } target)
            {
                targetPosition = target.Position;
                if (aimAhead > 0f && !IsPlayerCar)
                {
                    targetPosition += Lead(target);
                }
            }
            if (healthBar is not null && Camera.Main is { } cam)
            {
                healthBar.LookAt(cam.Transform.Position);
            }
        }
        else if (healthBar is not null && healthBar.SceneObject.ActiveSelf)
        {
            healthBar.SceneObject.SetActive(false);
        }
        if (!IsPlayerCar)
        {
            SteerChaser(t);
        }
        if (controller?.groundObject is not { } ground || !ground.SceneObject.ActiveInHierarchy)
        {
            DetectGround();
        }
        if (hurtDelayCount > 0f && health > 0f)
        {
            hurtDelayCount -= dt;
            Flash(MathOps.RoundToInt(hurtDelayCount * 10f) % 2 == 0 ? Color.Black : hurtFlashColor);
        }
    }

    /// <summary>Where the player will be by the time this chaser gets there, from where it is now (at most two seconds ahead).</summary>
    private Vector3 Lead(Transform target)
    {
        if (targetCar is null || targetCar.Transform != target)
        {
            targetCar = target.SceneObject.GetComponent<KestCar>();
        }
        if (targetCar is null || speed <= 0f)
        {
            return Vector3.Zero;
        }
        var seconds = MathF.Min(2f, Vector3.Distance(target.Position, Transform.Position) / speed) * aimAhead;
        return target.Forward * (targetCar.speed * seconds);
    }

    private void SteerChaser(Transform t)
    {
        var position = t.Position;
        var forward = t.Forward;
        if (avoidObstacles && FeelNow(position))
        {
            var side = t.Right * (detectAngle / 2f);
            var origin = position + Vector3.UnitY * 0.2f;
            felt = Feels(origin + side, forward) ? -1f : Feels(origin - side, forward) ? 1f : 0f;
        }
        if (avoidObstacles && felt != 0f)
        {
            Rotate(felt);
        }
        else
        {
            var toTarget = targetPosition - position;
            Rotate(MathOps.Angle(forward, toTarget) > chaseAngle ? ChaseAngle(forward, toTarget, Vector3.UnitY) : 0f);
        }
    }

    /// <summary>
    /// Whether the feelers look this frame. They look every <see cref="feelEvery"/> frames (every
    /// <see cref="feelEveryFar"/> beyond <see cref="feelFarDistance"/> of the player), the cars of a
    /// pack taking turns, and what they felt holds in between: in that time a car drives a few
    /// tenths of a metre of its feelers' reach.
    /// </summary>
    private bool FeelNow(Vector3 position)
    {
        if (--feelCountdown > 0)
        {
            return false;
        }
        far = targetPlayer is { } player && Vector3.DistanceSquared(player.Position, position) > feelFarDistance * feelFarDistance;
        feelCountdown = Math.Max(1, far ? feelEveryFar : feelEvery);
        return true;
    }

    /// <summary>A feeler ray: true when it meets an obstacle or a car.</summary>
    private bool Feels(Vector3 origin, Vector3 direction)
    {
        // The feeler starts inside the car's own box, which it could never hit: it passes through it unasked.
        if (!Engine.Physics.Physics.Raycast(origin, direction, out var hit, detectDistance, Engine.Physics.Physics.DefaultRaycastLayers, ownBody, includeTriggers: true))
        {
            return false;
        }
        var obj = hit.SceneObject;
        return obj.GetComponentInParent<KestObstacle>() is not null || obj.GetComponentInParent<KestCar>() is not null;
    }

    /// <summary>One frame of steering: -1 left, +1 right, 0 straightens the body and the wheels.</summary>
    public void Rotate(float rotateDirection)
    {
        if (steering is null || !steering.Drives(wheels))
        {
            steering = new DriftSteering(Transform, body, chassis, wheels, frontWheels, animator);
        }
        // Far from the player the wheels take their spin in turns of a few frames at once: a speck
        // on the horizon shows no spokes, and a pack of hundreds would pay for every frame of it.
        var showSpin = !far || --spinCountdown <= 0;
        if (showSpin)
        {
            spinCountdown = Math.Max(1, feelEveryFar);
        }
        var drift = new DriftSteering.Drift(rotateSpeed, speed, driftAngle, leanAngle, rightAngle, hurtDelayCount, Time.Now);
        currentRotation += steering.Steer(drift, rotateDirection, Time.DeltaTime, showSpin);
        if (currentRotation > 360f)
        {
            currentRotation -= 360f;
        }
    }

    /// <summary>The side the target lies on: +1 right, -1 left, 0 dead ahead or dead behind.</summary>
    public static float ChaseAngle(Vector3 forward, Vector3 targetDirection, Vector3 up)
    {
        var s = Vector3.Dot(Vector3.Cross(forward, targetDirection), up);
        return s > 0f ? 1f : s < 0f ? -1f : 0f;
    }

    /// <summary>Changes health (no lower bound), refreshes the displays and handles death.</summary>
    public void ChangeHealth(float changeValue)
    {
        health = MathF.Min(health + changeValue, healthMax);
        if (healthBarFill is not null)
        {
            healthBarFill.FillAmount = health / healthMax;
        }
        var isPlayer = IsPlayerCar;
        var controller = gameController;
        if (changeValue < 0f && isPlayer)
        {
            Camera.Main?.Transform.Parent?.SceneObject.GetComponent<AnimationPlayer>()?.Play();
        }
        // Death is handled once: a wreck lying on spikes keeps losing health every physics step,
        // and it pays its bonus, schedules its removal and ends the run only the first time.
        if (health <= 0f && !isDying)
        {
            isDying = true;
            if (controller is not null && ChaseRefs.IsLiveHere(controller.playerObject) && !isPlayer)
            {
                DelayedDie();
            }
            else
            {
                Die();
            }
            if (isPlayer)
            {
                controller!.SceneObject.SendMessage("GameOver", 1.2f);
                Time.TimeScale = 0.5f;
            }
        }
        if (isPlayer && controller!.healthCanvas is { } canvas)
        {
            if (canvas.Find("Full")?.SceneObject.GetComponent<UiImage>() is { } fill)
            {
                fill.FillAmount = health / healthMax;
            }
            if (canvas.Find("Text")?.SceneObject.GetComponent<TextLabel>() is { } text)
            {
                text.Text = HealthReadout.Text(health, healthMax);
            }
            canvas.SceneObject.GetComponent<AnimationPlayer>()?.Play();
        }
    }

    /// <summary>Removes the car now, with its death effect.</summary>
    public void Die()
    {
        deathEffect?.Instantiate(Transform.Position, Transform.Rotation);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>A chaser's end: it pays its bonus, spins out and blows up a moment later.</summary>
    public void DelayedDie()
    {
        SceneObject.FindWithTag("GameController")?.SendMessage("ChangeScore", CompareTag(ZombieTag) ? 1 : 5);
        if (chassis is not null)
        {
            for (index = 0; index < wheels.Length; index++)
            {
                wheels[index]?.SetParent(chassis, keepWorldPose: true);
            }
        }
        targetPosition = Transform.Forward * -10f;
        leanAngle = World.Random.Range(100, 300);
        driftAngle = World.Random.Range(100, 150);
        CallLater(nameof(Die), World.Random.Range(0f, 0.8f));
    }

    /// <summary>Glues the car to the ground below it and pitches the body with the slope ahead.</summary>
    public void DetectGround()
    {
        var position = Transform.Position;
        Engine.Physics.Physics.Raycast(position + Vector3.UnitY * 10f, -Vector3.UnitY, out groundHitInfo, 20f, GroundMask);
        Transform.Position = position with { Y = groundHitInfo.Point.Y + 0.1f };
        ProbeAhead();
        body?.LookAt(forwardPoint);
    }

    private void ProbeAhead()
    {
        var t = Transform;
        if (Engine.Physics.Physics.Raycast(t.Position + Vector3.UnitY * 5f + t.Forward, -Vector3.UnitY, out var hit, 100f, GroundMask))
        {
            forwardPoint = hit.Point;
        }
    }

    private void Flash(Color emission)
    {
        flashRenderer ??= SceneObject.GetComponentInChildren<MeshRenderer>();
        if (flashRenderer is null)
        {
            return;
        }
        var materials = flashRenderer.Materials;
        if (flashWritten == emission && flashVersions.Length == materials.Length && Unchanged(materials))
        {
            return;
        }
        if (flashVersions.Length != materials.Length)
        {
            flashVersions = new int[materials.Length];
        }
        for (var i = 0; i < materials.Length; i++)
        {
            if (materials[i].GetColor(EmissionProperty) != emission)
            {
                materials[i].SetColor(EmissionProperty, emission);
            }
            flashVersions[i] = materials[i].Version;
        }
        flashWritten = emission;
    }

    private bool Unchanged(Material[] materials)
    {
        for (var i = 0; i < materials.Length; i++)
        {
            if (materials[i].Version != flashVersions[i])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Contacts: a car rams the car it touches, then cools down.</summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (gameController is { gameStarted: false } || hurtDelayCount > 0f)
        {
            return;
        }
        var otherCar = ChaseRefs.CarOf(other);
        if (otherCar is null || otherCar == this)
        {
            return;
        }
        hurtDelayCount = hurtDelay;
        otherCar.ChangeHealth(-damage);
        if (health - damage > 0f && hitEffect is not null)
        {
            hitEffect.Instantiate(Transform.Position, Transform.Rotation);
        }
    }

    /// <summary>A power-up's driving values: health (also damage), speed and turn rate as "a/b/c".</summary>
    public void ChangeToRobotValues(string msg)
    {
        var parts = msg.Split('/');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var a)
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var b)
            || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c))
        {
            Log.Warning($"{Name}: power-up values '{msg}' are not three whole numbers separated by '/'; the car keeps its values.");
            return;
        }
        healthMax = a;
        damage = a;
        speed = b;
        rotateSpeed = c;
        health = healthMax;
        ChangeHealth(0f);
    }

    /// <summary>The VX1 power-up changes the driving values as the robot does.</summary>
    public void ChangeToVX1Values(string msg) => ChangeToRobotValues(msg);

    /// <summary>Back to the values the car started with, at full starting health.</summary>
    public void RevertBack(int hp)
    {
        damage = savedDamage;
        health = savedHealth;
        healthMax = savedHealthMax;
        rotateSpeed = savedRotateSpeed;
        speed = savedSpeed;
        ChangeHealth(0f);
    }
}
