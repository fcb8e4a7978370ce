/*
 * Each physics step turns the held keys, pad axes or touch flags into smoothed throttle and
 * steering values, then into spring, drag and drive forces, a yaw rotation and a speed cap on one
 * rigid body. OnPhysicsStep fixes the order: input first, then the wheel springs, which count the
 * wheels on the ground, then grip and drive, which need that count, then yaw, the cap and the
 * checks that may ask for a put-back. Put-back requests meet in RespawnTheCar, whose routine hides
 * the car, glides it to a checkpoint and starts the routine that brings it back. Pausing freezes
 * the body, the timers and these routines through one shared flag.
 */
using System.Collections;
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Input;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Routines;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using EngineInput = PemberDash.Engine.Input.Input;

namespace PemberDash.Game.Vehicle;

/// <summary>
/// The solo-race car: one rigid body carried by four raycast springs, pushed by a drive force at a
/// fixed point, held on course by a drag that is much stronger sideways than lengthways, and
/// turned by rotating the body. The same component drives a human car (keys, pad, touch flags)
/// and a computer car (the computer driver writes the touch flags).
/// </summary>
public sealed class CarController : Behaviour
{
    public bool SeeInspector;
    public int myLayerMask = ~0;
    public bool b_Pause;
    public Curve curveRotation = Curve.Constant(1f);
    public Curve curveAcceleration = Curve.Constant(1f);
    public int playerNumber = 1;
    public string Input_Left = "Left";
    public string Input_Right = "Right";
    public string Input_Accelerator = "Vertical";
    public string Input_Break = "";
    public string Respawn = "";
    public KeyCode key_Left = KeyCode.LeftArrow;
    public KeyCode key_Right = KeyCode.RightArrow;
    public KeyCode key_Up = KeyCode.UpArrow;
    public KeyCode key_Down = KeyCode.DownArrow;
    public KeyCode key_Respawn = KeyCode.H;
    public float MaxSpeed = 3f;
    public float offsetSpeedDifficultyManager;
    public float offsetSpeedForMobile;
    public float CarRotationSpeed = 1.5f;
    public float offsetRotationForMobile;
    public float Speed;
    public RigidBody? rb;
    public float springConstant;
    public float damperConstant;
    public float SpringHeight = 0.11f;
    /// <summary>
    /// Spring compression is this length minus the distance the wheel ray measures, so a shorter
    /// ray means a stronger push. Ground farther away than this gives a negative compression, which
    /// Suspension cuts off at zero force.
    /// </summary>
    public float restLength;
    /// <summary>
    /// Length of each wheel's ray. Ground beyond it counts as no contact: the wheel gives no force
    /// and is left out of the ground count.
    /// </summary>
    public float dis = 0.2f;
    public float offsetWheelFront = 1f;
    public float offsetWheelRear = 1f;
    public Vector3 eulerAngleVelocity;
    public float Force = 120f;
    public float BrakeForce = 35f;
    public Transform? t_ApplyForce;
    /// <summary>
    /// Lengthways drag factor. With the defaults it is a tenth of CoeffZ, so the car rolls on
    /// easily but resists sliding sideways.
    /// </summary>
    public float Coeff = 0.15f;
    /// <summary>
    /// CoeffZ moves between these two while driving: down to the minimum once full lock has been
    /// held for a moment, which lets the car slide, and back up to the maximum otherwise.
    /// ParkedGrip pushes it beyond the maximum, towards CoeffZWhenCarIsSlow, when the car is nearly
    /// still.
    /// </summary>
    public float refCoeffZ_Min = 0.5f;
    public float refCoeffZ_Max = 1.5f;
    public float CoeffZWhenCarIsSlow = 10f;
    public float CoeffZ = 1.5f;
    public Vector3 com;
    /// <summary>
    /// Runs from 1 (travelling forward) to -1 (backing up) and multiplies the yaw, so the same
    /// steering input turns the car the other way in reverse.
    /// </summary>
    public float DirBackward_ = 1f;
    public int NumberOfWheelThatTouchGround;
    public float LenghtWheelsDistance = 0.127f;
    public float RearWheelsDistance = 0.07f;
    public float FrontWheelsDistance = 0.07f;
    /// <summary>
    /// The index is shared by the wheel arrays: slot i here uses slot i of the spring arrays, the
    /// meshes and the rest heights. The spring arrays must be at least as long as this one. Slots 0
    /// and 1 take the front mesh offset, and slots 0 and 2 spin opposite to 1 and 3.
    /// </summary>
    public SceneObject?[] RayCastWheels = [];
    public float[] springforce2 = new float[4];
    public float[] damperForce2 = new float[4];
    public float[] previous_Length2 = new float[4];
    public float[] current_Length2 = new float[4];
    public float[] springVelocity2 = new float[4];
    public SceneObject? rearCapsuleCollider;
    public SceneObject? frontCapsuleCollider;
    public float PicWheelSize = 0.19f;
    public float WheelSizeRear;
    public float WheelSizeFront;
    public SceneObject?[] Wheel_X_Rotate = new SceneObject?[4];
    public List<float> Wheel_X_RefLocalPosition = new();
    public SceneObject?[] Wheel_Z_Rotate = new SceneObject?[4];
    /// <summary>
    /// Slot 0 is a hidden ramp that decides when full lock has lasted long enough to loosen the
    /// grip. Slot 1 is the angle shown on the front wheels. The two move at different rates and
    /// must stay separate.
    /// </summary>
    public float[] tmpAngle = new float[4];
    public AudioSource? audio_;
    public float MaxAudioPitch = 0.9f;
    public AudioSource? objSkid_Sound;
    public AudioSource? obj_CarImpact_Sound;
    public float impactVolumeMax = 0.3f;
    /// <summary>
    /// True while the skid sound is unmuted. MuteSkid keeps both in step, so change the mute
    /// through it.
    /// </summary>
    public bool Once;
    public bool b_Grounded_Audio;
    /// <summary>
    /// Drive strength, blended towards 1 for forward throttle and 0.25 for reverse, so the car
    /// backs up with about a quarter of its force.
    /// </summary>
    public float tmpmulti;
    /// <summary>
    /// Turning gate between 0 and 1. It opens or closes in a quarter of a second as the lengthways
    /// speed crosses 0.4, so a standing car cannot spin on the spot.
    /// </summary>
    public float tmprotate;
    public float Input_Acceleration;
    public bool b_btn_Acce;
    public bool b_btn_Break;
    public float btn_Rotation;
    public bool b_btn_Left;
    public bool b_btn_Right;
    public bool b_RespawnMobile;
    public SceneObject? CarBodyCollider;
    public CarPathFollow? carPathFollow;
    public float timerBeforeRespawn;
    public Template? RespawnCloud;
    /// <summary>
    /// Set by RespawnTheCar and cleared at the end of RepawnInitialization. In between, further
    /// requests are dropped and unpausing leaves the body kinematic.
    /// </summary>
    public bool b_CarIsRespawning;
    public float DurationBeforeCarRespawn = 1f;
    public Transform? objRespawn;
    public SceneObject? Capsule_Rear;
    public SceneObject? Capsule_Front;
    public SceneObject? BodyCollider;
    public SceneObject? ColliderCarOnBack;
    public SceneObject? Grp_BodyPlusBlobShadow;
    public Transform? pivotCarSelection;
    public float pivotOffsetZ;
    public bool b_AutoAcceleration;
    public bool b_random;
    public bool b_allowRandomCarValue = true;
    public CarAI? carAI;
    public float randomSpeedOffset;
    public bool b_CarAccelerate;
    public float tmpFakeBodyRotation;
    public float BodyRotationValue = 5f;
    public bool StopAcceleration;
    /// <summary>
    /// Slide_01 weighs the wheel's own up axis in the spring direction and Slide_02 weighs world
    /// up; Slide_03 is the position on curve_01 that sets how fast they shift. SpringWeights moves
    /// all three.
    /// </summary>
    public float Slide_01 = 1f;
    public float Slide_02;
    public float Slide_03;
    public Curve curve_01 = Curve.Constant(1f);
    public float ReachMaxRotation;
    public float ReachMaxRotationAcc;
    public int turnDirection;
    public bool b_CarMoveForward = true;
    public float t;
    public bool raceIsFinished;
    public Game_Manager? gameManager;
    public bool b_CountdownActivate;
    /// <summary>
    /// One-shot flag: the first driven step of a computer car after the countdown uses it up to
    /// start at full power.
    /// </summary>
    public bool b_MaxAccelerationAfterCountdown = true;
    public Vector3 tmpVelocity;
    public SceneObject? camTarget;
    public bool b_InitInputWhenGameStart = true;

    /// <summary>A car this far below the lowest respawn point has fallen out of the world.</summary>
    public const float OutOfWorldDepth = 5f;

    /// <summary>A car this far (across the ground) from every respawn point has left the world.</summary>
    public const float OutOfWorldReach = 100f;

    /// <summary>
    /// Null means not looked up yet, while an empty array means the scene has no checkpoints.
    /// respawnPlaces runs parallel to it by index, so the two must be filled together.
    /// </summary>
    private SceneObject[]? respawnPoints;
    private Vector3[]? respawnPlaces;
    private float highestPlace;
    private int nearPlace;

    // The body lean and front-wheel steer last written to their transforms (NaN: never yet).
    private float leanShown = float.NaN;
    /// <summary>
    /// NaN differs from every number, itself included, so the first comparison counts as a change
    /// and the first pose gets written.
    /// </summary>
    private float steerShown = float.NaN;

    /// <summary>The car's speed cap with every offset.</summary>
    public float SpeedCap => MaxSpeed + randomSpeedOffset + offsetSpeedDifficultyManager + offsetSpeedForMobile;

    protected override void OnCreated()
    {
        foreach (var wheel in Wheel_X_Rotate)
        {
            // An empty slot still adds an entry, so that the heights stay aligned with the wheel
            // indexes. They must be read before Suspension starts moving the meshes, or a moved
            // height would become the rest height.
            Wheel_X_RefLocalPosition.Add(wheel is null ? 0f : wheel.Transform.LocalPosition.Y);
        }
        var manager = SceneObject.Find("Game_Manager");
        if (manager?.GetComponent<Game_Manager>() is { } gm)
        {
            gameManager = gm;
            b_CountdownActivate = gm.b_UseCountdown;
        }
    }

    protected override void OnStarted()
    {
        if (b_InitInputWhenGameStart)
        {
            UpdateCarInputs();
        }
        rb = GetComponent<RigidBody>();
        audio_ = audio_?.GetComponent<AudioSource>();
        objSkid_Sound = objSkid_Sound?.GetComponent<AudioSource>();
        obj_CarImpact_Sound = obj_CarImpact_Sound?.GetComponent<AudioSource>();
        if (GetComponent<CarAI>() is { } ai)
        {
            carAI = ai;
            if (ai.Enabled)
            {
                // The flag is switched on here but not off, so a car set to automatic beforehand
                // stays so even without an enabled driver.
                b_AutoAcceleration = true;
            }
        }
        if (SceneObject.FindWithTag("CameraMainMenu") is null && audio_ is not null)
        {
            audio_.Mute = false;
        }
        // Read after the driver check above, which may just have turned it on; read earlier, a
        // computer car would get the human car's sound blend.
        var auto = b_AutoAcceleration;
        SetSpatialBlend(audio_, auto ? 1f : 0.25f);
        SetSpatialBlend(objSkid_Sound, auto ? 1f : 0f);
        SetSpatialBlend(obj_CarImpact_Sound, auto ? 1f : 0.5f);
    }

    private static void SetSpatialBlend(AudioSource? source, float blend)
    {
        if (source is not null)
        {
            source.SpatialBlend = blend;
        }
    }

    // Touch entry points: each only sets flags, served by the next physics step.
    public void Btn_AccelerationActivate()
    {
        b_btn_Acce = true;
        b_btn_Break = false;
    }

    public void Btn_AccelerationDeactivate()
    {
        b_btn_Acce = false;
        b_btn_Break = false;
    }

    /// <summary>
    /// Leaves b_btn_Acce as it is. Throttle tests forward first, so with both flags set the car
    /// accelerates.
    /// </summary>
    public void Btn_BreakActivate() => b_btn_Break = true;

    public void Btn_BreakDeactivate()
    {
        b_btn_Acce = false;
        b_btn_Break = false;
    }

    public void Btn_LeftActivate()
    {
        // Each side clears the other, so through these entry points at most one of the two flags
        // is set.
        b_btn_Left = true;
        b_btn_Right = false;
    }

    public void Btn_LeftDeactivate() => b_btn_Left = false;

    public void Btn_RightActivate()
    {
        b_btn_Left = false;
        b_btn_Right = true;
    }

    public void Btn_RightDeactivate() => b_btn_Right = false;

    public void Btn_Respawn()
    {
        // A tap that is refused here is dropped, not saved for later. An accepted one stays
        // latched until the next unpaused step of a human car.
        if (!raceIsFinished && !b_CountdownActivate && !b_CarIsRespawning)
        {
            b_RespawnMobile = true;
        }
    }

    /// <summary>Reads this car's ten bindings from the stored settings, then connects the touch buttons for player 1.</summary>
    public void UpdateCarInputs()
    {
        // For player 1 the left pad axis is stored under "PP_1_Pad_Left" and the left key under
        // "PP_1_Desktop_Left". Changing a suffix loses the player's saved binding.
        var prefix = "PP_" + playerNumber;
        Input_Left = StoredSettings.GetString(prefix + "_Pad_Left");
        Input_Right = StoredSettings.GetString(prefix + "_Pad_Right");
        Input_Accelerator = StoredSettings.GetString(prefix + "_Pad_Acceleration");
        Input_Break = StoredSettings.GetString(prefix + "_Pad_Break");
        Respawn = StoredSettings.GetString(prefix + "_Pad_Respawn");
        key_Left = FindTheKeyCodeUpdate(StoredSettings.GetString(prefix + "_Desktop_Left"));
        key_Right = FindTheKeyCodeUpdate(StoredSettings.GetString(prefix + "_Desktop_Right"));
        key_Up = FindTheKeyCodeUpdate(StoredSettings.GetString(prefix + "_Desktop_Acceleration"));
        key_Down = FindTheKeyCodeUpdate(StoredSettings.GetString(prefix + "_Desktop_Break"));
        key_Respawn = FindTheKeyCodeUpdate(StoredSettings.GetString(prefix + "_Desktop_Respawn"));
        if (playerNumber == 1 && SceneObject.Find("Canvas_MobileButtons")?.GetComponent<Input.InitMobileInputs>() is { } mobile)
        {
            mobile.F_InitMobileButtons(SceneObject);
        }
    }

    /// <summary>The first key code, in ascending order, whose name equals the stored name; "None" otherwise.</summary>
    public static KeyCode FindTheKeyCodeUpdate(string name) => KeyCodes.FromName(name);

    public void InitPlayerButton(string _Input_Left, string _Input_Right, string _Input_Accelerator, string _Input_Break, string _Respawn)
    {
        Input_Left = _Input_Left;
        Input_Right = _Input_Right;
        Input_Accelerator = _Input_Accelerator;
        Input_Break = _Input_Break;
        Respawn = "";
    }

    /// <summary>The car disappears and stops colliding.</summary>
    public void DeactivateCar()
    {
        if (rb is not null)
        {
            rb.IsKinematic = true;
        }
        foreach (var wheel in RayCastWheels)
        {
            // Suspension skips inactive origins, so a hidden car gets no spring force and counts
            // as having no wheel on the ground.
            wheel?.SetActive(false);
        }
        Capsule_Rear?.SetActive(false);
        Capsule_Front?.SetActive(false);
        BodyCollider?.SetActive(false);
        if (ColliderCarOnBack?.GetComponent<BoxCollider>() is { } roof)
        {
            roof.Enabled = false;
        }
        Grp_BodyPlusBlobShadow?.SetActive(false);
    }

    /// <summary>
    /// Returns at once: the routine waits for a free spot, so the car can stay hidden for many
    /// frames after this call.
    /// </summary>
    public void ActivateCar() => StartRoutine("I_ActivateCar");

    /// <summary>Brings the car back once no other car occupies its place.</summary>
    public IEnumerator I_ActivateCar()
    {
        var collisionCheck = true;
        while (collisionCheck)
        {
            if (!b_Pause)
            {
                var others = 0;
                foreach (var c in Physics.OverlapBox(Transform.Position, new Vector3(0.1f, 1f, 1.5f), Transform.Rotation, ~0, includeTriggers: true))
                {
                    var obj = c.SceneObject;
                    var root = c.BodyObject;
                    // The car's own colliders are left out both by body and by object; otherwise
                    // one tagged "Car" would count as an obstacle and the wait would not end.
                    if (obj.CompareTag("Car") && root != SceneObject && obj != SceneObject)
                    {
                        others++;
                    }
                }
                if (others == 0)
                {
                    collisionCheck = false;
                }
            }
            yield return null;
        }
        // The loop ends only in an unpaused frame, so a pause during the wait cannot release the
        // body early.
        if (rb is not null)
        {
            rb.IsKinematic = false;
        }
        foreach (var wheel in RayCastWheels)
        {
            wheel?.SetActive(true);
        }
        Capsule_Rear?.SetActive(true);
        Capsule_Front?.SetActive(true);
        BodyCollider?.SetActive(true);
        if (ColliderCarOnBack?.GetComponent<BoxCollider>() is { } roof)
        {
            roof.Enabled = true;
        }
        Grp_BodyPlusBlobShadow?.SetActive(true);
    }

    /// <summary>Toggles this car's pause: the body freezes and the sounds hold.</summary>
    public void Pause()
    {
        if (!b_Pause)
        {
            if (rb is not null)
            {
                // Saved before the body turns kinematic, so that resuming can hand the same
                // velocity back.
                tmpVelocity = rb.Velocity;
                rb.IsKinematic = true;
            }
            audio_?.Pause();
            objSkid_Sound?.Pause();
            obj_CarImpact_Sound?.Pause();
            b_Pause = true;
        }
        else
        {
            b_Pause = false;
            audio_?.Resume();
            objSkid_Sound?.Resume();
            obj_CarImpact_Sound?.Resume();
            if (!b_CarIsRespawning && rb is not null)
            {
                rb.IsKinematic = false;
                rb.Velocity = tmpVelocity;
            }
        }
    }

    /// <summary>Asks for a put-back; does nothing while one is in progress.</summary>
    public void RespawnTheCar()
    {
        if (b_CarIsRespawning)
        {
            return;
        }
        // Raised before the routine starts, so that several requests in one step (key, trigger
        // zone, stuck timer, world edge) lead to a single put-back.
        b_CarIsRespawning = true;
        StopRoutine("RepawnInitialization");
        StartRoutine("RepawnInitialization");
    }

    /// <summary>The checkpoint nearest to the car's track marker, or none.</summary>
    public SceneObject? FindClosestCheckpoint()
    {
        var checkpoints = SceneObject.FindAllWithTag("Checkpoint");
        if (checkpoints.Length == 0)
        {
            return null;
        }
        // Measured from the marker when there is one, so a car thrown far off the road still
        // returns to its own stretch of track. Without a marker the car's own position is used.
        var reference = carPathFollow?.target?.Position ?? Transform.Position;
        SceneObject? best = null;
        var bestSq = float.MaxValue;
        foreach (var c in checkpoints)
        {
            var sq = Vector3.DistanceSquared(c.Transform.Position, reference);
            // Squared distances are enough for comparing. On a tie the checkpoint found first
            // stays.
            if (sq < bestSq)
            {
                bestSq = sq;
                best = c;
            }
        }
        return best;
    }

    /// <summary>The put-back: hidden 1 s, a 1 s glide to just above the checkpoint, back when the spot is free, settle 1 s.</summary>
    public IEnumerator RepawnInitialization()
    {
        // The driver's routines are stopped and its direction set back to forward, so that a
        // reversing manoeuvre begun before the put-back does not go on after it.
        if (b_AutoAcceleration && carAI is not null)
        {
            carAI.StopAllRoutines();
            carAI.b_endBackward = false;
            carAI.CarMoveForward = true;
        }
        var cloud = RespawnCloud?.Instantiate(Transform.Position, Quaternion.Identity);
        t = 0f;
        var timeToMove = 1f;
        DeactivateCar();
        // The running position of the glide, starting at the car. It differs only by its capital
        // from targetPos, the fixed destination, so take care not to swap them.
        var TargetPos = Transform.Position;
        var TargetEuler = Transform.EulerAngles;
        _ = TargetEuler;
        var checkpoint = FindClosestCheckpoint();
        // A track without checkpoints puts the car back where it stands.
        var targetPos = checkpoint?.Transform.Position ?? Transform.Position;
        var targetQuaternion = checkpoint?.Transform.Rotation ?? Transform.Rotation;

        while (t < timeToMove)
        {
            // The hidden second. The clock gains the frame time, so at 0.02 s a frame this lasts
            // about 50 frames, and paused frames add nothing.
            AdvanceClock(timeToMove);
            yield return null;
        }

        timeToMove = 1f;
        t = 0f;
        while (t < timeToMove)
        {
            if (!b_Pause)
            {
                t = MathOps.StepTowards(t, timeToMove, Time.DeltaTime / timeToMove);
                // Eases in: the weight is 0 at the start, about 0.29 at half time and 1 at the
                // end. It is applied to the distance that remains from the current position, not
                // from the start, and the final weight of 1 puts the car exactly on the target.
                var w = 1f - MathF.Cos(t * MathF.PI * 0.5f);
                TargetPos = Vector3.Lerp(TargetPos, targetPos + new Vector3(0f, 0.5f, 0f), MathOps.Clamp01(w));
                Transform.Position = TargetPos;
                Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, targetQuaternion, MathOps.Clamp01(w)));
            }
            yield return null;
        }

        SceneObject.Destroy(cloud);
        ActivateCar();
        timeToMove = 1f;
        t = 0f;
        // ActivateCar has only started its wait, so this second runs alongside it. A computer car
        // skips the second, and new requests are accepted for it straight away.
        if (!b_AutoAcceleration)
        {
            while (t < timeToMove)
            {
                AdvanceClock(timeToMove);
                yield return null;
            }
        }
        b_CarIsRespawning = false;
    }

    private void AdvanceClock(float timeToMove)
    {
        if (!b_Pause)
        {
            t = MathOps.StepTowards(t, timeToMove, Time.DeltaTime / timeToMove);
        }
    }

    /// <summary>+1 when targetDir lies to the right of forward around up, -1 to the left, 0 straight.</summary>
    public static float AngleDir(Vector3 forward, Vector3 targetDir, Vector3 up)
    {
        // With forward (0,0,1), up (0,1,0) and a target along (1,0,0), the cross product is
        // (0,1,0) and the result 1. A target straight behind also gives 0, so 0 does not prove
        // that it lies ahead.
        var dir = Vector3.Dot(Vector3.Cross(forward, targetDir), up);
        return dir > 0f ? 1f : dir < 0f ? -1f : 0f;
    }

    /// <summary>The forward component of the body's velocity.</summary>
    public float _localVelovity() => LocalVelocity().Z;

    /// <summary>
    /// In the car's own frame: X is the sideways slide, Y the speed along the car's up axis, Z the
    /// lengthways speed, negative in reverse. A car without a body reads as standing still.
    /// </summary>
    private Vector3 LocalVelocity() => rb is null ? Vector3.Zero : Transform.InverseTransformDirection(rb.Velocity);

    private float SpeedNow => rb?.Velocity.Length() ?? 0f;

    /// <summary>The landing lockout: new random values, then 1 s of unpaused play before the next draw.</summary>
    public IEnumerator I_AllowRandomCarValue()
    {
        // Closed before anything else, because OnPhysicsStep tests this flag and would start the
        // routine again on each step of the same landing.
        b_allowRandomCarValue = false;
        if (carAI is not null && carAI.Enabled)
        {
            carAI.F_RandomCarValues();
        }
        t = 0f;
        var timeToMove = 1f;
        while (t < 1f)
        {
            if (!b_Pause)
            {
                t = MathOps.StepTowards(t, 1f, Time.DeltaTime / timeToMove);
            }
            yield return null;
        }
        b_allowRandomCarValue = true;
    }

    protected override void OnPhysicsStep()
    {
        if (rb is null)
        {
            return;
        }
        var h = Time.DeltaTime;
        if (b_Pause)
        {
            // Among the driving values only the parked grip goes on changing during a pause; the
            // stuck timer, the ramps and the input smoothing hold.
            ParkedGrip(h);
            return;
        }
        var auto = b_AutoAcceleration;

        // Respawn request.
        // A computer car never reads the keys.
        if (!auto && !raceIsFinished && !b_CountdownActivate && !b_CarIsRespawning
            && (EngineInput.GetKey(key_Respawn) || b_RespawnMobile || (playerNumber <= Input.InputActions.Players && EngineInput.GetButton(Respawn))))
        {
            // Cleared at once, so that one tap asks for one put-back.
            b_RespawnMobile = false;
            Log.Info("Respawn");
            RespawnTheCar();
        }

        // Input comes first because the springs and the drive below read this step's throttle, and
        // the lean reads this step's turnDirection.
        Throttle(h, auto);
        Steering(h, auto);
        BodyLean(h, auto);

        // Count and wall flag start fresh on every step, before Suspension sets them again; a
        // leftover wall flag would keep the engine cut off.
        NumberOfWheelThatTouchGround = 0;
        var lv = LocalVelocity();
        StopAcceleration = false;
        Suspension(h);

        // Landing re-roll.
        // The ray last: it is only worth casting for a falling car on its wheels.
        if (lv.Y < -0.2f && NumberOfWheelThatTouchGround > 2 && b_allowRandomCarValue && CastRay(Transform.Position, -Vector3.UnitY, 0.3f, out _))
        {
            StartRoutine("I_AllowRandomCarValue");
        }

        // With fewer than two wheels down there is neither drag nor drive: the car flies on
        // freely, the engine note sinks to 0.5 and the skid sound stops.
        if (NumberOfWheelThatTouchGround < 2)
        {
            if (audio_ is not null)
            {
                audio_.Pitch = MathOps.StepTowards(audio_.Pitch, 0.5f, h);
            }
            if (Once)
            {
                MuteSkid(true);
            }
        }
        else
        {
            GripAndDrive(h, lv, auto);
        }

        // Direction of travel.
        var a = MathOps.Angle(rb.Velocity, Transform.Forward);
        float m;
        if (Input_Acceleration > 0f || (Input_Acceleration == 0f && a < 90f))
        {
            // Throttle decides the direction, and without throttle the motion does: less than 90
            // degrees between velocity and nose is forward. Swinging from -1 to 1 takes 2/7 s at
            // this rate, while the way back below takes 2/3 s, so steering does not flip the
            // moment the brake is touched.
            DirBackward_ = MathOps.StepTowards(DirBackward_, 1f, 7f * h);
            m = 1f;
        }
        else
        {
            DirBackward_ = MathOps.StepTowards(DirBackward_, -1f, 3f * h);
            // Starts from 1 on each step rather than from its last value, so the extra yaw in
            // reverse does not build up.
            m = MathOps.Blend(1f, 7f, 4f * h);
        }

        // Turning gate and wheel spin.
        if (MathF.Abs(lv.Z) < 0.4f)
        {
            // A slow car has its centre of mass moved to the middle lengthways; above the
            // threshold the configured offset applies again.
            rb.CenterOfMass = new Vector3(com.X, com.Y, 0f);
            tmprotate = MathOps.StepTowards(tmprotate, 0f, 4f * h);
        }
        else
        {
            rb.CenterOfMass = com;
            tmprotate = MathOps.StepTowards(tmprotate, 1f, 4f * h);
            // One turn about the axle for the wheels of one side, its opposite for the other side.
            var (sin, cos) = MathF.SinCos(h * 1000f * lv.Z * MathOps.Deg2Rad * 0.5f);
            // A quaternion takes half the angle, hence the 0.5 above. At h = 0.02 and a lengthways
            // speed of 2, the wheel turns 40 degrees in the step and the sine is taken of 20.
            var turn = new Quaternion(sin, 0f, 0f, cos);
            var back = new Quaternion(-sin, 0f, 0f, cos);
            SpinWheel(0, turn);
            SpinWheel(2, turn);
            SpinWheel(1, back);
            SpinWheel(3, back);
        }

        // Yaw.
        var g = NumberOfWheelThatTouchGround >= 1 ? 1f : auto ? 0.7f : 1f;
        // Any factor at zero stops the turn: centred steering, a closed gate or the midpoint
        // between forward and reverse. A computer car with no wheel down turns at 0.7 of the
        // normal rate.
        var e = eulerAngleVelocity * m * tmprotate * h * btn_Rotation * DirBackward_ * g;
        if (MathF.Abs(lv.Z) > 0.1f && !b_CountdownActivate)
        {
            // Multiplying on the right turns the car about its own axes, so yaw follows the car's
            // tilt on a slope.
            rb.MoveRotation(rb.Rotation * Rotations.FromEuler(e));
        }

        // Speed cap.
        var cap = SpeedCap;
        var velocity = rb.Velocity;
        // Covers the whole velocity, falling included. Being longer than a cap of at least 0 rules
        // out a zero vector, so Normalize has a direction to work with; a negative cap is ignored.
        if (velocity.Length() > cap && cap >= 0f)
        {
            rb.Velocity = Vector3.Normalize(velocity) * cap;
        }

        // Comes after GripAndDrive, which pulls CoeffZ back towards its driving maximum at 10 per
        // second. This step adds 40 per second, so a parked car on its wheels, steering centred,
        // still gains about 30 per second.
        ParkedGrip(h);
        StuckDetection(h, auto);
        LeftTheWorld();
    }

    private void Throttle(float h, bool auto)
    {
        var forward = false;
        var backward = false;
        // Two different names mean separate axes for throttle and brake. The same name means one
        // shared stick, where the sign tells them apart: below -0.5 is forward, above 0.5 is
        // backward. In both cases forward wins over backward.
        if (Input_Accelerator != Input_Break)
        {
            forward = b_btn_Acce || (!auto && (EngineInput.GetAxisRaw(Input_Accelerator) == 1f || EngineInput.GetKey(key_Up)));
            backward = !forward && (b_btn_Break || (!auto && (EngineInput.GetAxisRaw(Input_Break) > 0f || EngineInput.GetKey(key_Down))));
            if (forward)
            {
                b_CarMoveForward = true;
            }
            else if (backward)
            {
                b_CarMoveForward = false;
            }
        }
        else
        {
            var raw = EngineInput.GetAxisRaw(Input_Accelerator);
            forward = b_btn_Acce || (!auto && (raw < -0.5f || EngineInput.GetKey(key_Up)));
            backward = !forward && (b_btn_Break || (!auto && (raw > 0.5f || EngineInput.GetKey(key_Down))));
        }
        if (forward)
        {
            // From rest, full throttle takes 1/8 s and full reverse 1/4 s; letting go from either
            // end takes 1/4 s.
            Input_Acceleration = MathOps.StepTowards(Input_Acceleration, 1f, 8f * h);
            b_CarAccelerate = true;
        }
        else if (backward)
        {
            Input_Acceleration = MathOps.StepTowards(Input_Acceleration, -1f, 4f * h);
            b_CarAccelerate = true;
        }
        else
        {
            Input_Acceleration = MathOps.StepTowards(Input_Acceleration, 0f, 4f * h);
            b_CarAccelerate = false;
        }
    }

    private enum Steer
    {
        Left,
        Right,
        Centre,
        /// <summary>
        /// Leaves the steering value, its ramp and turnDirection as they are.
        /// </summary>
        Hold,
    }

    private Steer SteeringDecision(bool auto)
    {
        if (auto)
        {
            return b_btn_Left ? Steer.Left : b_btn_Right ? Steer.Right : Steer.Centre;
        }
        var left = EngineInput.GetAxisRaw(Input_Left);
        var right = EngineInput.GetAxisRaw(Input_Right);
        bool wantLeft, wantRight;
        // Separate axes each report their press as a positive value. One shared axis has left on
        // its negative side, so the left test changes sign.
        if (Input_Left != Input_Right)
        {
            wantLeft = b_btn_Left || left >= 0.4f || EngineInput.GetKey(key_Left);
            wantRight = b_btn_Right || right >= 0.4f || EngineInput.GetKey(key_Right);
        }
        else
        {
            wantLeft = b_btn_Left || left <= -0.4f || EngineInput.GetKey(key_Left);
            wantRight = b_btn_Right || right >= 0.4f || EngineInput.GetKey(key_Right);
        }
        // A turn cannot jump straight to the other side. With right held and left pressed as well,
        // the car keeps turning right; once right is released, a step of Centre normally sets
        // turnDirection to 0 and the next step accepts left.
        if (wantLeft && turnDirection != 1)
        {
            return Steer.Left;
        }
        if (wantRight && turnDirection != -1)
        {
            return Steer.Right;
        }
        var touch = b_btn_Left || b_btn_Right;
        var stick = left != 0f || right != 0f;
        var key = EngineInput.GetKey(key_Left) || EngineInput.GetKey(key_Right);
        return touch && stick && key ? Steer.Hold : Steer.Centre;
    }

    private void Steering(float h, bool auto)
    {
        switch (SteeringDecision(auto))
        {
            case Steer.Left:
                // Time spent steering, as a position from 0 to 1 on curveRotation. At the default
                // speed of 1.5 it fills in 2/3 s, and the curve then scales how fast the steering
                // value itself moves.
                ReachMaxRotation = MathOps.StepTowards(ReachMaxRotation, 1f, h * (CarRotationSpeed + offsetRotationForMobile));
                btn_Rotation = MathOps.StepTowards(btn_Rotation, -1f, 6f * h * curveRotation.Evaluate(ReachMaxRotation));
                turnDirection = -1;
                break;
            case Steer.Right:
                ReachMaxRotation = MathOps.StepTowards(ReachMaxRotation, 1f, h * (CarRotationSpeed + offsetRotationForMobile));
                btn_Rotation = MathOps.StepTowards(btn_Rotation, 1f, 6f * h * curveRotation.Evaluate(ReachMaxRotation));
                turnDirection = 1;
                break;
            case Steer.Centre:
                // Full lock returns to the middle in 0.2 s. The value has to land on exactly 0,
                // and on exactly 1 or -1 when turning, because GripAndDrive compares it with those
                // numbers.
                btn_Rotation = MathOps.StepTowards(btn_Rotation, 0f, 5f * h);
                ReachMaxRotation = MathOps.StepTowards(ReachMaxRotation, 0f, 5f * h);
                turnDirection = 0;
                break;
        }
    }

    private void BodyLean(float h, bool auto)
    {
        var speed = SpeedNow;
        var rate = auto ? 10f * h : 100f * h;
        var extra = auto ? 2f : 0f;
        // A computer car leans only when its driver's angle exceeds 10 degrees, so small course
        // corrections do not rock the body. A human car leans on every turn.
        var aiTurning = !auto || (carAI is not null && MathF.Abs(carAI.angle) > 10f);
        var target = 0f;
        if (speed > 0.2f && turnDirection == 1 && aiTurning)
        {
            target = -(BodyRotationValue + extra);
        }
        else if (speed > 0.2f && turnDirection == -1 && aiTurning)
        {
            target = BodyRotationValue + extra;
        }
        tmpFakeBodyRotation = MathOps.StepTowards(tmpFakeBodyRotation, target, rate);
        // The lean is written only when it changes: on a straight it rests at 0 for seconds, and
        // each write moves the whole body group and its wheels.
        if (Grp_BodyPlusBlobShadow is not null && tmpFakeBodyRotation != leanShown)
        {
            leanShown = tmpFakeBodyRotation;
            var e = Grp_BodyPlusBlobShadow.Transform.LocalEulerAngles;
            Grp_BodyPlusBlobShadow.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, tmpFakeBodyRotation);
        }
    }

    private void Suspension(float h)
    {
        // The slope under the body is the same for every wheel of the step, and only a car
        // rolling slowly without throttle reads it: one ray at most, cast when first needed.
        float? slope = null;
        // The wheels' forces wait for the physics step: the body's speed is the same for all four.
        var speed = SpeedNow;
        for (var i = 0; i < RayCastWheels.Length; i++)
        {
            var origin = RayCastWheels[i];
            var mesh = i < Wheel_X_Rotate.Length ? Wheel_X_Rotate[i] : null;
            var rest = i < Wheel_X_RefLocalPosition.Count ? Wheel_X_RefLocalPosition[i] : 0f;
            if (origin is null || !origin.ActiveInHierarchy)
            {
                continue;
            }
            // The wheel's place and axis, read once: nothing moves it before its force is applied.
            var at = origin.Transform.Position;
            var up = origin.Transform.Up;
            if (!CastRay(at, -up, dis, out var hit))
            {
                if (mesh is not null)
                {
                    var y = mesh.Transform.LocalPosition.Y;
                    var eased = new Vector3(0f, MathOps.StepTowards(y, rest, h), 0f);
                    if (mesh.Transform.LocalPosition != eased)
                    {
                        mesh.Transform.LocalPosition = eased;
                    }
                }
                continue;
            }
            // Still holds the length from this wheel's last contact, so it must be copied before
            // the next line replaces it.
            previous_Length2[i] = current_Length2[i];
            current_Length2[i] = restLength - hit.Distance;
            // Positive while the spring is being pressed together. If compression grows from 0.04
            // to 0.05 in a step of 0.02 s, this is 0.5, and the damper adds to the push; on
            // rebound it takes away.
            springVelocity2[i] = (current_Length2[i] - previous_Length2[i]) / h;
            springforce2[i] = springConstant * current_Length2[i];
            damperForce2[i] = damperConstant * springVelocity2[i];

            // Called for each touching wheel, so the weights shift up to four times a step on a
            // four-wheeled car, and the rates inside apply per wheel.
            SpringWeights(h, speed, ref slope);
            var direction = up * Slide_01 + Vector3.UnitY * Slide_02;
            // A wheel pushes the body up and never pulls it down: a wheel whose ray suddenly reaches
            // farther (its origin pressed into a wall, the road falling away) would otherwise drag
            // the car into the ground with its damper.
            rb!.AddForceAtPosition(direction * MathF.Max(0f, springforce2[i] + damperForce2[i]), at);

            // The wheel's force has already been applied. The drive is cut for this step, and the
            // wheels after this one get neither force nor a place in the ground count.
            if (hit.SceneObject.CompareTag("Wall"))
            {
                StopAcceleration = true;
                break;
            }
            if (mesh is not null)
            {
                PlaceWheelMesh(mesh, hit, i, rest, h);
            }
            NumberOfWheelThatTouchGround += 1;
        }
    }

    private float SlopeAngle()
    {
        if (!CastRay(Transform.Position, -Transform.Up, 10f, out var ground))
        {
            return 0f;
        }
        // The part of world up that lies in the ground plane, which is the uphill direction. On a
        // 30 degree slope it stands 120 degrees from straight down. Level ground has no uphill
        // direction and gives 0, as does finding no ground.
        var n = ground.Normal;
        var u = MathOps.NormalizedOrZero(Vector3.UnitY + n * -Vector3.Dot(n, Vector3.UnitY));
        return u == Vector3.Zero ? 0f : MathOps.Angle(u, -Vector3.UnitY);
    }

    private void SpringWeights(float h, float speed, ref float? slope)
    {
        if (speed < 2f && Input_Acceleration == 0f && speed < 0.5f)
        {
            // Nearly still without throttle: the push shifts from the wheel's own axis to world
            // up. On a slope a push along the tilted axis has a downhill part, and world up has
            // none, so the car stops creeping.
            Slide_03 = MathOps.StepTowards(Slide_03, 1f, h);
            var r = 0.1f * h * curve_01.Evaluate(Slide_03);
            Slide_01 = MathOps.StepTowards(Slide_01, 0f, r);
            Slide_02 = MathOps.StepTowards(Slide_02, 1f, r);
        }
        else if (speed < 2f && Input_Acceleration == 0f)
        {
            slope ??= SlopeAngle();
            // For the 120 degrees of a 30 degree slope this is 1/3, so the weights head for 2/3
            // and 1/3. Their targets add up to 1 in each of the three cases, which keeps the total
            // push steady.
            var k = (slope.Value - 90f) / 90f;
            Slide_01 = MathOps.StepTowards(Slide_01, 1f - k, 0.1f * h);
            Slide_02 = MathOps.StepTowards(Slide_02, k, 0.1f * h);
            Slide_03 = 0f;
        }
        else
        {
            // Driving or rolling at 2 or more: the weights return to the wheel's own axis at up to
            // five times the rate used when standing.
            Slide_03 = MathOps.StepTowards(Slide_03, 1f, h);
            var r = 0.5f * h * curve_01.Evaluate(Slide_03);
            Slide_01 = MathOps.StepTowards(Slide_01, 1f, r);
            Slide_02 = MathOps.StepTowards(Slide_02, 0f, r);
        }
    }

    private void PlaceWheelMesh(SceneObject mesh, RaycastHit hit, int i, float rest, float h)
    {
        var tr = mesh.Transform;
        var local = Vector3.Zero;
        // At 0.1 or closer the mesh simply sits at its pivot, the highest place it may take.
        if (hit.Distance > 0.1f)
        {
            // The wheel sits on the ground under it: the height of that point in its pivot's
            // frame, no higher than the pivot and easing down to its rest, written once.
            var offset = i <= 1 ? offsetWheelFront : offsetWheelRear;
            var p = tr.Position;
            var ground = new Vector3(p.X, hit.Point.Y - 0.03f + offset, p.Z);
            var y = tr.Parent is { } pivot ? pivot.InverseTransformPoint(ground).Y : ground.Y;
            if (y > 0f)
            {
                y = 0f;
            }
            // A height at or below rest is drawn towards it by at most h: with rest -0.05, height
            // -0.08 and h = 0.02 the result is -0.06. The height is taken afresh from the ground
            // each step, so this does not add up over time.
            if (y <= rest)
            {
                y = MathOps.StepTowards(y, rest, h);
            }
            local = new Vector3(0f, y, 0f);
        }
        if (tr.LocalPosition != local)
        {
            tr.LocalPosition = local;
        }
    }

    private void GripAndDrive(float h, Vector3 lv, bool auto)
    {
        var body = rb!;
        // CoeffZ scales the sideways part (X) and Coeff the lengthways part (Z), whatever the
        // names suggest. With the defaults, sliding sideways at 1 meets the same force, 52.5, as
        // rolling at 10.
        body.AddRelativeForce(new Vector3(-lv.X * CoeffZ, -lv.Y, -lv.Z * Coeff) * BrakeForce);

        if (Input_Acceleration < 0f)
        {
            tmpmulti = MathOps.Blend(tmpmulti, 0.25f, 4f * h);
        }
        else if (Input_Acceleration > 0f)
        {
            tmpmulti = MathOps.Blend(tmpmulti, 1f, 4f * h);
        }

        // Asks whether the throttle or brake is held right now. Input_Acceleration fades for a
        // moment after release, so testing that instead would keep pushing the car.
        var active = b_btn_Acce || b_btn_Break || (!auto && (MathF.Abs(EngineInput.GetAxisRaw(Input_Accelerator)) > 0.5f
            || MathF.Abs(EngineInput.GetAxisRaw(Input_Break)) > 0.5f || EngineInput.GetKey(key_Up) || EngineInput.GetKey(key_Down)));
        // When held but blocked by a wall, neither branch runs: the ramp keeps its value, and the
        // push resumes where it left off once the wheel is clear.
        if (active && !StopAcceleration)
        {
            ReachMaxRotationAcc = MathOps.StepTowards(ReachMaxRotationAcc, 1f, 2f * h);
            if (!raceIsFinished && !b_CountdownActivate)
            {
                if (auto && b_MaxAccelerationAfterCountdown)
                {
                    b_MaxAccelerationAfterCountdown = false;
                    Input_Acceleration = 1f;
                    // Every ramp is set to its end value, so the launch has full force on this
                    // very step instead of building up.
                    tmpmulti = 1f;
                    CoeffZ = refCoeffZ_Max;
                    ReachMaxRotationAcc = 1f;
                }
                var point = t_ApplyForce?.Position ?? Transform.Position;
                // Input_Acceleration carries the sign. With the default force and flat curve, full
                // throttle settles at 120 forward and full reverse at 30 backward.
                body.AddForceAtPosition(Transform.Forward * tmpmulti * Force * curveAcceleration.Evaluate(ReachMaxRotationAcc) * Input_Acceleration, point);
            }
        }
        else if (!active)
        {
            ReachMaxRotationAcc = 0f;
        }

        // Works against any spin in proportion to its speed, so the body settles after bumps and
        // knocks.
        body.AddTorque(-body.AngularVelocity * BrakeForce * 0.01f);

        if (btn_Rotation == 1f || btn_Rotation == -1f)
        {
            var target = btn_Rotation == 1f ? 20f : -20f;
            // From centre, full lock to the right needs 0.2 s to reach 20 and to the left about
            // 0.29 s. Until then the grip stays as it is; after that CoeffZ drops from 1.5 to 0.5
            // within a few hundredths of a second and the car starts to slide.
            tmpAngle[0] = MathOps.StepTowards(tmpAngle[0], target, (btn_Rotation == 1f ? 100f : 70f) * h);
            if (tmpAngle[0] == target)
            {
                CoeffZ = MathOps.StepTowards(CoeffZ, refCoeffZ_Min, 40f * h);
                if (!auto)
                {
                    if (!Once && MathF.Abs(lv.Z) > 0.4f)
                    {
                        MuteSkid(false);
                    }
                    else if (Once && MathF.Abs(lv.Z) <= 0.4f)
                    {
                        MuteSkid(true);
                    }
                }
            }
        }
        else
        {
            tmpAngle[0] = MathOps.StepTowards(tmpAngle[0], 0f, 100f * h);
            // Grip comes back more slowly than it goes: 0.1 s from minimum to maximum, against
            // 0.025 s for the loss.
            CoeffZ = MathOps.StepTowards(CoeffZ, refCoeffZ_Max, 10f * h);
            if (Once && MathF.Abs(lv.Z) > 0.4f)
            {
                MuteSkid(true);
            }
        }

        var steerTarget = btn_Rotation > 0f ? 20f : btn_Rotation < 0f ? -20f : 0f;
        tmpAngle[1] = MathOps.StepTowards(tmpAngle[1], steerTarget, 100f * h);
        var steerChanged = tmpAngle[1] != steerShown;
        steerShown = tmpAngle[1];
        for (var i = 0; i < 2 && i < Wheel_Z_Rotate.Length && steerChanged; i++)
        {
            if (Wheel_Z_Rotate[i] is { } pivot)
            {
                pivot.Transform.LocalEulerAngles = new Vector3(0f, tmpAngle[1], 0f);
            }
        }

        Speed = SpeedNow;
        if (audio_ is not null)
        {
            var cap = SpeedCap;
            float target;
            if (b_CountdownActivate)
            {
                // The car is held during the countdown, so the engine note follows the throttle
                // instead of the speed.
                target = Input_Acceleration >= 0f ? 0.5f + Input_Acceleration * MaxAudioPitch * MaxSpeed / cap : 0.5f;
            }
            else
            {
                // Standing still gives a pitch of 0.5, and with the default setting the speed cap
                // gives 1.4.
                target = 0.5f + Speed * MaxAudioPitch / cap;
            }
            audio_.Pitch = MathOps.StepTowards(audio_.Pitch, target, h);
        }
    }

    private void MuteSkid(bool mute)
    {
        if (objSkid_Sound is not null)
        {
            objSkid_Sound.Mute = mute;
        }
        // Changes even without a sound source, so the callers' tests on it behave the same for a
        // silent car.
        Once = !mute;
    }

    private void SpinWheel(int index, Quaternion turn)
    {
        if (index < Wheel_X_Rotate.Length && Wheel_X_Rotate[index] is { } wheel)
        {
            // About its own axle (its local X), without going through the world.
            var tr = wheel.Transform;
            tr.LocalRotation = tr.LocalRotation * turn;
        }
    }

    private void ParkedGrip(float h)
    {
        if (!b_CarAccelerate && SpeedNow < 0.5f)
        {
            CoeffZ = MathOps.StepTowards(CoeffZ, CoeffZWhenCarIsSlow, 40f * h);
        }
    }

    private void StuckDetection(float h, bool auto)
    {
        if (b_Pause || raceIsFinished || b_CountdownActivate)
        {
            return;
        }
        // A human car counts as stuck only when no wheel touches the ground, for example on its
        // roof, so waiting on the road is allowed. A computer car counts as stuck wherever it
        // stands. A step that fails the test sets the timer back to 0, so the three seconds must
        // be unbroken.
        if (SpeedNow < 0.1f && timerBeforeRespawn < 3f && ((!auto && NumberOfWheelThatTouchGround == 0) || auto))
        {
            timerBeforeRespawn = MathOps.StepTowards(timerBeforeRespawn, 3f, h);
            if (timerBeforeRespawn == 3f)
            {
                RespawnTheCar();
            }
        }
        else
        {
            timerBeforeRespawn = 0f;
        }
    }

    /// <summary>
    /// A car that has fallen below the track or run far off it never stops moving, so the stuck
    /// timer never sees it: once it is out of reach of every respawn point it is put back at once.
    /// Scenes without respawn points have no world edge.
    /// </summary>
    private void LeftTheWorld()
    {
        if (b_CountdownActivate || b_CarIsRespawning)
        {
            return;
        }
        if (respawnPoints is null)
        {
            respawnPoints = SceneObject.FindAllWithTag("Checkpoint");
            // The checkpoints of a track stand still: where they are is read once.
            respawnPlaces = respawnPoints.Select(c => c.Transform.Position).ToArray();
            // Max fails on an empty sequence, hence the separate value for a track without
            // checkpoints.
            highestPlace = respawnPlaces.Length == 0 ? float.MaxValue : respawnPlaces.Max(c => c.Y);
        }
        if (respawnPoints.Length == 0)
        {
            return;
        }
        var p = Transform.Position;
        if (p.Y >= highestPlace - OutOfWorldDepth && NearSomePlace(p))
        {
            // Not below the lowest point (no point is higher than the highest) and within reach
            // of one: the car is in the world, found without going through every point.
            return;
        }
        // The quick test above uses the highest point, so failing it proves nothing yet. With
        // points at heights 0 and 12, a car at 3 fails it (3 is below 7) but is still in the world
        // here (3 is above -5).
        var lowest = float.MaxValue;
        var nearestSq = float.MaxValue;
        for (var i = 0; i < respawnPoints.Length; i++)
        {
            if (!respawnPoints[i].IsAlive())
            {
                continue;
            }
            var c = respawnPlaces![i];
            lowest = MathF.Min(lowest, c.Y);
            nearestSq = MathF.Min(nearestSq, (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z));
        }
        // No live point was found, so there is nothing to measure against and the car is left
        // alone.
        if (lowest == float.MaxValue)
        {
            return;
        }
        if (p.Y < lowest - OutOfWorldDepth || nearestSq > OutOfWorldReach * OutOfWorldReach)
        {
            Log.Info("Car left the world: " + SceneObject.Name + " is put back");
            RespawnTheCar();
        }
    }

    /// <summary>Whether a live respawn point lies within reach across the ground, looking first near the last one found.</summary>
    private bool NearSomePlace(Vector3 p)
    {
        var n = respawnPoints!.Length;
        for (var k = 0; k < n; k++)
        {
            // Starts at the last point found and wraps round: with 5 points and nearPlace 3 the
            // order is 3, 4, 0, 1, 2. A car moving along the track usually succeeds on the first
            // try.
            var i = (nearPlace + k) % n;
            if (!respawnPoints[i].IsAlive())
            {
                continue;
            }
            var c = respawnPlaces![i];
            if ((c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z) <= OutOfWorldReach * OutOfWorldReach)
            {
                nearPlace = i;
                return true;
            }
        }
        return false;
    }

    /// <summary>A wheel's or the slope's ray: it passes through the car's own colliders, which it starts among.</summary>
    private bool CastRay(Vector3 origin, Vector3 direction, float length, out RaycastHit hit) =>
        (rays ??= Physics.World).Raycast(origin, direction, out hit, length, myLayerMask, false, rb);

    // The physics world of this car's world, looked up once: the wheels cast four rays a step.
    private PhysicsWorld? rays;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (obj_CarImpact_Sound is null)
        {
            return;
        }
        var m = collision.RelativeVelocity.Length();
        float volume;
        if (collision.SceneObject.CompareTag("Car"))
        {
            // Rises with impact speed up to 5, where it meets the maximum without a jump: by
            // default, 4 gives 0.24 and 5 gives 0.3. Below 5, other objects sound half as loud.
            volume = m < 5f ? impactVolumeMax * m * 0.2f : impactVolumeMax;
        }
        else
        {
            if (m >= 5f)
            {
                return;
            }
            volume = impactVolumeMax * m * 0.1f;
        }
        // Also applies to a sound that is already playing, so a second knock changes its loudness
        // but does not restart it.
        obj_CarImpact_Sound.Volume = volume;
        if (!obj_CarImpact_Sound.IsPlaying)
        {
            obj_CarImpact_Sound.Play();
        }
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.SceneObject.CompareTag("RespawnZone"))
        {
            // Unlike the key and the touch button, the zone also works during the countdown and
            // after the finish; a put-back already in progress is not disturbed.
            RespawnTheCar();
        }
    }
}
