using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Paths;
using PemberDash.Engine.Physics;
using PemberDash.Game.State;

namespace PemberDash.Game.Vehicle;

/// <summary>
/// The computer driver. It never pushes the car itself: every physics step it writes the car's
/// touch flags and yaw rate. It steers at an aim point riding ahead of the car on the track,
/// swerves from what its five feelers see, backs up when stuck, coasts after a human car's hit
/// and gives way to a car pressed against its right side.
/// </summary>
public sealed class CarAI : Behaviour
{
    public const string NoObstacle = "Null";
    public const string ObstacleLeft = "Left";
    public const string ObstacleRight = "Right";

    /// <summary>Forward speed under which the car counts as not moving.</summary>
    private const float SlowSpeed = 0.2f;

    public bool SeeInspector;
    public int myLayerMask = GameLayers.ObstacleMask;
    public bool b_Pause;
    public SceneObject? Target;
    public CarController? carController;
    public int CarAIEulerRotation = 70;
    public string Obstacles = NoObstacle;
    public float smoothAvoid;
    public bool b_DisableRotation;
    public bool CheckCarVelocity;
    public bool CarMoveForward = true;
    public bool b_endBackward;
    public float carWaitBeforeBackwardDuration = 2f;
    public float carBackwardDuration = 1f;
    public int HowManyTimeCarCantMove;
    public SceneObject? obj_pivotCheckCarCollisionRearRight;
    public SceneObject? obj_pivotCheckCarCollisionFrontRight;
    public bool IsTouchingCar_OnHisRight;
    public float WaitBeforeTakingDecision;
    public SceneObject? SecondCarOnRight;
    public bool allowRandomValues = true;
    public int successRate_BestTargetPos = 100;
    public float TargetPosMin = -0.15f;
    public float TargetPosMax = 0.15f;
    public int successRate_BestOffsetSpeed = 100;
    public float offsetSpeedMin = -0.15f;
    public float offsetSpeedMax;
    public int successRate_BestOffsetRandomEulerAngle = 100;
    public float offsetRandomEulerAngleMin = -10f;
    public float offsetRandomEulerAngleMax;
    public float offsetRandomEulerAngle;

    /// <summary>Unsigned angle in degrees between the car's forward direction and its aim point, on the ground plane.</summary>
    public float angle;

    public bool b_contactWithOtherCar;
    public float impact;
    public DifficultyManager? difficultyManager;
    public float ObstacleDistance;
    public float raycastLength = 6f;
    public Curve curveOvaidObstacle = Curve.Linear(0f, 0.1f, 1f, 1f);
    public float angleObstacle;

    /// <summary>
    /// Sideways acceleration, m/s², a car holds through a bend without sliding wide. At 11 the
    /// cars with a driver's turn-rate loss slid into the outer wall of Track_02's hairpin.
    /// </summary>
    public float cornerGrip = 10.5f;

    /// <summary>How quickly, m/s², a car slows while it coasts.</summary>
    public float coastDeceleration = 4.5f;

    /// <summary>How far ahead along the track the driver looks for bends, metres.</summary>
    public float cornerLookAhead = 45f;

    /// <summary>Angle, degrees, from the aim direction past which a car at speed lifts off the throttle.</summary>
    public float offLineAngle = 25f;

    /// <summary>Forward speed, m/s, above which a car pointed off its line lifts off the throttle.</summary>
    public float offLineSpeed = 8f;

    private bool idle;

    // The car's lap tracker, found once rather than every step.
    private CarPathFollow? pathFollow;

    protected override void OnStarted()
    {
        carController = GetComponent<CarController>();
        var number = carController?.playerNumber ?? 0;
        Target = SceneObject.Find("P" + number + "_Target_Part2");
        if (Target is null)
        {
            // Without an aim point there is nothing to drive at: the car keeps whatever its flags say.
            idle = true;
            Log.Warning("CarAI : no aim point named P" + number + "_Target_Part2 ; the computer driver of " + SceneObject.Name + " stays idle");
        }
        ApplyDifficulty();
    }

    private void ApplyDifficulty()
    {
        difficultyManager = SceneObject.Find("Game_Manager")?.GetComponent<DifficultyManager>();
        if (difficultyManager is null || carController is null || carController.playerNumber == 1)
        {
            return;
        }
        var choice = StoredSettings.GetInt(SettingKeys.DifficultyChoise);
        var c = carController.playerNumber - 2;
        if (!difficultyManager.TryGetPreset(choice, c, out var p))
        {
            Log.Warning("CarAI : no difficulty preset " + choice + " for car " + carController.playerNumber + " ; the car drives without one");
            return;
        }
        carController.offsetSpeedDifficultyManager = p.addGlobalSpeedOffset[c];
        successRate_BestTargetPos = p.waypointSuccesRate[c];
        TargetPosMin = p.waypointMinTarget[c];
        TargetPosMax = p.waypointMaxTarget[c];
        successRate_BestOffsetSpeed = p.speedSuccesRate[c];
        offsetSpeedMin = p.speedOffset[c];
        successRate_BestOffsetRandomEulerAngle = p.rotationSuccesRate[c];
        offsetRandomEulerAngleMin = p.rotationOffset[c];
        F_RandomCarValues();
    }

    /// <summary>Toggles the pause.</summary>
    public void Pause() => b_Pause = !b_Pause;

    /// <summary>Draws new random variations: aim-point offset, speed-cap offset, yaw-rate offset.</summary>
    public void F_RandomCarValues()
    {
        if (!allowRandomValues)
        {
            return;
        }
        var random = World.Random;
        var offset = 0f;
        if (successRate_BestTargetPos < random.Range(0, 101))
        {
            offset = random.Range(TargetPosMin, TargetPosMax);
        }
        if (Target is not null)
        {
            Target.Transform.LocalPosition = new Vector3(offset, 0f, 0f);
        }
        var speed = successRate_BestOffsetSpeed < random.Range(0, 101) ? random.Range(offsetSpeedMin, offsetSpeedMax) : 0f;
        if (carController is not null)
        {
            carController.randomSpeedOffset = speed;
        }
        offsetRandomEulerAngle = successRate_BestOffsetRandomEulerAngle < random.Range(0, 101)
            ? random.Range(offsetRandomEulerAngleMin, offsetRandomEulerAngleMax)
            : 0f;
    }

    /// <summary>+1 when targetDir lies to the right of forward around up, -1 to the left, 0 straight ahead or behind.</summary>
    public static float AngleDir(Vector3 forward, Vector3 targetDir, Vector3 up)
    {
        var dir = Vector3.Dot(Vector3.Cross(forward, targetDir), up);
        return dir > 0f ? 1f : dir < 0f ? -1f : 0f;
    }

    /// <summary>Stops every routine of the driver.</summary>
    public void StopCo() => StopAllRoutines();

    protected override void OnPhysicsStep()
    {
        var car = carController;
        if (idle || car is null || Target is null)
        {
            return;
        }
        if (car.b_CarIsRespawning || car.b_CountdownActivate)
        {
            car.b_btn_Acce = false;
            car.b_btn_Break = false;
            return;
        }
        CheckObstacles(car);
        Steer(car);
        Pedals(car);
        CheckStuck(car);
    }

    private Vector3 FrontPoint(CarController car) => car.frontCapsuleCollider?.Transform.Position ?? Transform.Position;

    private void CheckObstacles(CarController car)
    {
        var f = Transform.Forward;
        var r = Transform.Right;
        var p0 = FrontPoint(car);
        FrontWheels(car, out var w0, out var w1);
        Obstacles = NoObstacle;

        if (Feel(p0, f, raycastLength, out var hit))
        {
            angleObstacle = GroundSignedAngle(hit.Normal, f);
            Obstacles = angleObstacle < 0f ? ObstacleLeft : ObstacleRight;
            ObstacleDistance = hit.Distance;
        }
        else if (Feel(w1, f, 0.5f * raycastLength, out hit))
        {
            Obstacles = ObstacleLeft;
            ObstacleDistance = hit.Distance;
        }
        else if (Feel(w0, f, 0.5f * raycastLength, out hit))
        {
            Obstacles = ObstacleRight;
            ObstacleDistance = hit.Distance;
        }
        if (Feel(w0, f + 0.4f * r, 0.7f * raycastLength, out hit))
        {
            Obstacles = ObstacleRight;
            ObstacleDistance = hit.Distance;
        }
        if (Feel(w1, f - 0.4f * r, 0.7f * raycastLength, out hit))
        {
            Obstacles = ObstacleLeft;
            ObstacleDistance = hit.Distance;
        }
        CheckCarOnRight();
    }

    /// <summary>The front wheel ray origins, right (w0) and left (w1), told apart by which side of the car they sit on.</summary>
    private void FrontWheels(CarController car, out Vector3 w0, out Vector3 w1)
    {
        var wheels = car.RayCastWheels;
        var a = wheels.Length > 0 ? wheels[0] : null;
        var b = wheels.Length > 1 ? wheels[1] : null;
        var p0 = a?.Transform.Position ?? Transform.Position;
        var p1 = b?.Transform.Position ?? Transform.Position;
        if (a is not null && b is not null && a.Transform.LocalPosition.X < b.Transform.LocalPosition.X)
        {
            (p0, p1) = (p1, p0);
        }
        w0 = p0;
        w1 = p1;
    }

    /// <summary>
    /// One feeler. It passes through the car's own colliders, and a surface facing up is road, not
    /// an obstacle: a nose dipping under braking would otherwise see the track ahead as a wall.
    /// </summary>
    private bool Feel(Vector3 origin, Vector3 direction, float length, out RaycastHit hit) =>
        Rays.Raycast(origin, direction, out hit, length, myLayerMask, false, carController?.rb) && hit.Normal.Y <= 0.6f;

    // The physics world of this driver's world, looked up once: the feelers cast half a dozen rays a step.
    private PhysicsWorld? rays;

    private PhysicsWorld Rays => rays ??= Physics.World;

    /// <summary>
    /// Signed angle in degrees from the surface normal to the forward direction on the ground plane,
    /// positive when turning the normal onto forward is a turn to the right: a surface on the car's
    /// right then reads positive, so the car swerves left, away from it.
    /// </summary>
    public static float GroundSignedAngle(Vector3 normal, Vector3 forward)
    {
        var n = new Vector2(normal.X, normal.Z);
        var f = new Vector2(forward.X, forward.Z);
        if (n.LengthSquared() < 1e-12f || f.LengthSquared() < 1e-12f)
        {
            return 0f;
        }
        var unsigned = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(n), Vector2.Normalize(f)), -1f, 1f)) * 180f / MathF.PI;
        var cross = n.Y * f.X - n.X * f.Y;
        return cross >= 0f ? unsigned : -unsigned;
    }

    private void CheckCarOnRight()
    {
        var front = obj_pivotCheckCarCollisionFrontRight;
        var rear = obj_pivotCheckCarCollisionRearRight;
        if (front is null || rear is null)
        {
            IsTouchingCar_OnHisRight = false;
            return;
        }
        var ft = front.Transform;
        var rt = rear.Transform;
        // Only a car met by the front ray can be pressed along the whole side: the rear ray waits for it.
        // Both pass through the car's own colliders, which they start beside.
        var self = carController?.rb;
        var firstHit = Rays.Raycast(ft.Position, -ft.Forward + 0.2f * ft.Right, out var first, 0.45f, Physics.DefaultRaycastLayers, false, self) && first.SceneObject.CompareTag("Car");
        if (firstHit && Rays.Raycast(rt.Position, rt.Forward + 0.2f * rt.Right, out var second, 0.45f, Physics.DefaultRaycastLayers, false, self) && second.SceneObject.CompareTag("Car"))
        {
            IsTouchingCar_OnHisRight = true;
            if (WaitBeforeTakingDecision == 0f)
            {
                SecondCarOnRight = second.SceneObject;
                StartRoutine("Take_Decision_Because_Car_Touch_Other_Car_On_His_Right");
            }
        }
        else
        {
            IsTouchingCar_OnHisRight = false;
        }
    }

    private void Steer(CarController car)
    {
        var p0 = FrontPoint(car);
        var toTarget = Target!.Transform.Position - p0;
        var forward = Transform.Forward;
        angle = GroundAngle(toTarget, forward);
        var m = AngleDir(forward, toTarget, Transform.Up);
        if (b_contactWithOtherCar)
        {
            return;
        }
        float k;
        if (b_DisableRotation)
        {
            SetSteer(car, right: Obstacles == ObstacleRight);
            k = 2f;
        }
        else
        {
            k = angle / 15f;
            if (Obstacles == ObstacleLeft)
            {
                SetSteer(car, right: true);
            }
            else if (Obstacles == ObstacleRight)
            {
                SetSteer(car, right: false);
            }
            else if (m == 1f && MathF.Abs(angle) > 2f)
            {
                SetSteer(car, right: true);
            }
            else if (m == -1f && MathF.Abs(angle) > 2f)
            {
                SetSteer(car, right: false);
            }
            else
            {
                car.b_btn_Left = false;
                car.b_btn_Right = false;
            }
        }
        float g;
        if (Obstacles == NoObstacle)
        {
            smoothAvoid = MathOps.StepTowards(smoothAvoid, 1f, 0.5f * Time.DeltaTime);
            g = smoothAvoid;
        }
        else
        {
            smoothAvoid = 0f;
            g = curveOvaidObstacle.Evaluate(1f - ObstacleDistance / raycastLength);
            k = 9f;
        }
        var e = car.eulerAngleVelocity;
        car.eulerAngleVelocity = new Vector3(e.X, (offsetRandomEulerAngle + CarAIEulerRotation) * k * g, e.Z);
    }

    private static void SetSteer(CarController car, bool right)
    {
        car.b_btn_Left = !right;
        car.b_btn_Right = right;
    }

    private static float GroundAngle(Vector3 a, Vector3 b)
    {
        var u = new Vector2(a.X, a.Z);
        var v = new Vector2(b.X, b.Z);
        if (u.LengthSquared() < 1e-12f || v.LengthSquared() < 1e-12f)
        {
            return 0f;
        }
        return MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(u), Vector2.Normalize(v)), -1f, 1f)) * 180f / MathF.PI;
    }

    private void Pedals(CarController car)
    {
        if (b_Pause || b_contactWithOtherCar)
        {
            return;
        }
        if (CarMoveForward)
        {
            b_DisableRotation = false;
            // Into a tight bend too fast the car would slide wide into the outer wall: it coasts
            // until it is slow enough to turn in.
            // Pointed well off its line at speed (just after a swerve, say) the car would keep
            // gaining speed towards the edge of the track while it turns back: it coasts until
            // it faces its aim point again.
            var speed = car._localVelovity();
            var offLine = angle > offLineAngle && speed > offLineSpeed;
            car.b_btn_Acce = !offLine && speed <= CornerSpeedAhead(car);
            car.b_btn_Break = false;
        }
        else
        {
            b_DisableRotation = true;
            car.b_btn_Acce = false;
            car.b_btn_Break = true;
        }
    }

    /// <summary>
    /// The fastest the car may go now and still coast down to the speed of every bend in the next
    /// stretch of track, read from the bends of the centre line ahead of its progress; no limit
    /// without a track. The limit depends only on the place along the track, so it is worked out
    /// once per track every <see cref="CornerTableSpacing"/> metres and read between those points.
    /// </summary>
    public float CornerSpeedAhead(CarController car)
    {
        if (pathFollow is null || pathFollow.IsDestroyed)
        {
            pathFollow = car.carPathFollow ?? GetComponent<CarPathFollow>();
        }
        var follow = pathFollow;
        if (follow?.Track is not { Length: > 0f } track || cornerGrip <= 0f)
        {
            return float.MaxValue;
        }
        var table = CornerTable(track);
        var x = follow.progressDistance % track.Length;
        if (x < 0f)
        {
            x += track.Length;
        }
        x /= CornerTableSpacing;
        var i = Math.Min((int)x, table.Length - 1);
        var a = table[i];
        var b = table[(i + 1) % table.Length];
        return a == float.MaxValue || b == float.MaxValue ? MathF.Min(a, b) : a + (b - a) * (x - i);
    }

    /// <summary>Spacing, metres along the track, of the worked-out corner speed limits.</summary>
    public const float CornerTableSpacing = 0.25f;

    private static readonly ConditionalWeakTable<WaypointCircuit, Dictionary<(float, float, float, float), float[]>> CornerTables = new();

    // The table this driver last read, and what it was worked out for: looked up once, not every step.
    private WaypointCircuit? cornerTrack;
    private (float, float, float, float) cornerKey;
    private float[]? cornerTable;

    private float[] CornerTable(WaypointCircuit track)
    {
        var wanted = (track.Length, cornerGrip, coastDeceleration, cornerLookAhead);
        if (cornerTable is not null && cornerTrack == track && cornerKey == wanted)
        {
            return cornerTable;
        }
        cornerTrack = track;
        cornerKey = wanted;
        cornerTable = SharedCornerTable(track);
        return cornerTable;
    }

    private float[] SharedCornerTable(WaypointCircuit track)
    {
        var tables = CornerTables.GetOrCreateValue(track);
        var key = (track.Length, cornerGrip, coastDeceleration, cornerLookAhead);
        lock (tables)
        {
            if (!tables.TryGetValue(key, out var table))
            {
                table = new float[Math.Max(1, (int)MathF.Ceiling(track.Length / CornerTableSpacing))];
                for (var i = 0; i < table.Length; i++)
                {
                    table[i] = CornerSpeedAt(track, i * CornerTableSpacing);
                }
                tables[key] = table;
            }
            return table;
        }
    }

    private float CornerSpeedAt(WaypointCircuit track, float progress)
    {
        const float step = 5f;
        var best = float.MaxValue;
        var previous = track.GetRoutePoint(progress).Direction;
        for (var d = step; d <= cornerLookAhead; d += step)
        {
            var direction = track.GetRoutePoint(progress + d).Direction;
            var turn = GroundAngle(previous, direction) * MathF.PI / 180f;
            previous = direction;
            if (turn < 1e-3f)
            {
                continue;
            }
            var bendSpeedSq = cornerGrip * step / turn;
            best = MathF.Min(best, MathF.Sqrt(bendSpeedSq + 2f * coastDeceleration * (d - step)));
        }
        return best;
    }

    private void CheckStuck(CarController car)
    {
        if (b_Pause || car.raceIsFinished)
        {
            return;
        }
        var v = car._localVelovity();
        if (v < SlowSpeed && !CheckCarVelocity && !b_endBackward && !car.b_CarIsRespawning)
        {
            StartRoutine("WaitBeforeGoBackward");
        }
        else if (v >= SlowSpeed && CheckCarVelocity)
        {
            StopRoutine("WaitBeforeGoBackward");
            b_DisableRotation = false;
            CarMoveForward = true;
            b_endBackward = false;
        }
    }

    /// <summary>2 s slow, then 1 s of reverse; the fourth time in a row the car is put back on the track instead.</summary>
    public IEnumerator WaitBeforeGoBackward()
    {
        var tmpTimer = 0f;
        b_endBackward = true;
        while (tmpTimer < carWaitBeforeBackwardDuration)
        {
            yield return null;
            tmpTimer = Tick(tmpTimer, carWaitBeforeBackwardDuration);
        }
        if (HowManyTimeCarCantMove == 3)
        {
            Log.Info("Car need to be respawn");
            carController?.RespawnTheCar();
            HowManyTimeCarCantMove = 0;
        }
        else if (carController is not null && carController._localVelovity() >= SlowSpeed)
        {
            HowManyTimeCarCantMove = 0;
        }
        else
        {
            Log.Info("Car need to go Backward");
            HowManyTimeCarCantMove += 1;
            tmpTimer = 0f;
            CarMoveForward = false;
            while (tmpTimer < carBackwardDuration)
            {
                yield return null;
                tmpTimer = Tick(tmpTimer, carBackwardDuration);
            }
        }
        CarMoveForward = true;
        b_DisableRotation = false;
        b_endBackward = false;
    }

    private float Tick(float clock, float limit) => b_Pause ? clock : MathOps.StepTowards(clock, limit, Time.DeltaTime);

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.RelativeVelocity.Length() <= 1.5f || !collision.SceneObject.CompareTag("Car") || b_contactWithOtherCar)
        {
            return;
        }
        var other = collision.BodyObject.GetComponent<CarAI>();
        if (other is not null && other.IsActiveAndEnabled)
        {
            return;
        }
        b_contactWithOtherCar = true;
        if (carController is not null)
        {
            carController.b_btn_Acce = false;
            carController.b_btn_Break = false;
        }
        impact = collision.RelativeVelocity.Length();
        StartRoutine("WaitAfterContact");
    }

    /// <summary>Coasts 1 s after a hard hit by a human car, 0.5 s after a light one.</summary>
    public IEnumerator WaitAfterContact()
    {
        var tmpTimer = 0f;
        impact = impact > 5f ? 1f : 0.5f;
        while (tmpTimer < impact)
        {
            yield return null;
            if (!b_Pause)
            {
                tmpTimer = MathOps.StepTowards(tmpTimer, 1f, Time.DeltaTime);
            }
        }
        b_contactWithOtherCar = false;
    }

    /// <summary>After 1 s of a car pressed on the right, the two cars aim apart and this one eases off for 3 s.</summary>
    public IEnumerator Take_Decision_Because_Car_Touch_Other_Car_On_His_Right()
    {
        // The first tick happens at once so a second start in the same frame sees the routine busy.
        WaitBeforeTakingDecision = 0f;
        while (WaitBeforeTakingDecision < 1f)
        {
            WaitBeforeTakingDecision = Tick(WaitBeforeTakingDecision, 1f);
            yield return null;
        }
        var other = SecondCarOnRight.IsAlive() ? SideOf(SecondCarOnRight!) : null;
        if (allowRandomValues)
        {
            SetAim(-0.15f);
            other?.ChangeCarTargetPosition(0.15f);
        }
        var car = carController;
        var refForce = car?.Force ?? 0f;
        while (WaitBeforeTakingDecision < 4f)
        {
            if (!b_Pause)
            {
                WaitBeforeTakingDecision = MathOps.StepTowards(WaitBeforeTakingDecision, 4f, Time.DeltaTime);
                if (car is not null)
                {
                    car.Force = MathOps.StepTowards(car.Force, refForce - 80f, 80f * Time.DeltaTime);
                }
            }
            yield return null;
        }
        if (car is not null)
        {
            car.Force = refForce;
        }
        if (allowRandomValues)
        {
            SetAim(0f);
            other?.ChangeCarTargetPosition(0f);
        }
        WaitBeforeTakingDecision = 0f;
    }

    private static CheckOtherCarCollision? SideOf(SceneObject obj) =>
        obj.GetComponent<CheckOtherCarCollision>()
        ?? (obj.GetComponent<Collider>()?.BodyObject ?? obj).GetComponentInChildren<CheckOtherCarCollision>();

    private void SetAim(float x)
    {
        if (Target is not null)
        {
            Target.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        }
    }
}
