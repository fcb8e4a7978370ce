using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Physics;
using PemberDash.Game.Chase;

namespace PemberDash.Content.Chase;

/// <summary>
/// A scripted driver that plays the chase as a careful player would: each frame it tries a score
/// of ways to hold the wheel over the next second or so (held, eased, switched part way), lets every chaser chase it in its head
/// the way chasers do (turning at their own rate once the car leaves their cone), and takes the
/// way that meets the fewest chasers and obstacles soonest, leaning towards repair kits when hurt
/// and towards the power-up tokens always. It steers through <see cref="steer"/> (a gamepad stick
/// in the benchmark), or turns the car itself when nothing is given.
/// </summary>
public sealed class ChaseEvasivePilot : Behaviour
{
    public KestGameController? controller;

    /// <summary>Where the steering goes, -1 (left) .. 1 (right); null turns the car directly.</summary>
    public Action<float>? steer;

    public float horizon = 1.2f;
    public float step = 0.05f;

    /// <summary>Centre distance at which a chaser counts as touching the car.</summary>
    public float touchDistance = 4.5f;

    /// <summary>How much the plan values room to the nearest chaser at its end, per unit of distance.</summary>
    public float roomWeight = 0.15f;

    /// <summary>How much the plan values ending closer to a pick-up worth having.</summary>
    public float pullWeight = 9f;

    private static readonly (float First, float Then, float Switch)[] Plans =
    [
        (-1f, -1f, 0f), (-0.5f, -0.5f, 0f), (0f, 0f, 0f), (0.5f, 0.5f, 0f), (1f, 1f, 0f),
        (-1f, 0f, 0.35f), (1f, 0f, 0.35f), (-1f, 1f, 0.5f), (1f, -1f, 0.5f),
        (-0.25f, -0.25f, 0f), (0.25f, 0.25f, 0f), (0f, -1f, 0.3f), (0f, 1f, 0.3f),
        (-1f, 1f, 0.25f), (1f, -1f, 0.25f), (-0.5f, 0.5f, 0.5f), (0.5f, -0.5f, 0.5f),
    ];

    private readonly List<Threat> chasers = new();
    private readonly List<Spot> hazards = new();
    private readonly List<Spot> goodies = new();
    private int lastPlan = 2;

    /// <summary>The steering chosen this frame.</summary>
    public float Direction { get; private set; }

    protected override void OnFrame()
    {
        var car = controller?.playerObject;
        if (controller is null || car is null || !car.IsAlive() || !controller.gameStarted || controller.isGameOver || controller.isPaused)
        {
            Steer(0f);
            return;
        }
        Look(car);
        var best = lastPlan;
        var bestCost = float.MaxValue;
        for (var i = 0; i < Plans.Length; i++)
        {
            // A little loyalty to the last choice keeps the wheel from flickering between equals.
            var cost = Cost(car, Plans[i]) - (i == lastPlan ? 0.4f : 0f);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = i;
            }
        }
        lastPlan = best;
        Steer(Plans[best].First);
    }

    private void Steer(float direction)
    {
        Direction = direction;
        if (steer is not null)
        {
            steer(direction);
        }
        else if (controller?.playerObject is { } car && car.IsAlive() && direction != 0f)
        {
            car.Rotate(direction);
        }
    }

    private void Look(KestCar player)
    {
        chasers.Clear();
        hazards.Clear();
        goodies.Clear();
        var here = Flat(player.Transform.Position);
        foreach (var car in World.FindComponents<KestCar>())
        {
            if (car == player || !car.SceneObject.ActiveInHierarchy || Vector2.Distance(Flat(car.Transform.Position), here) > 60f)
            {
                continue;
            }
            chasers.Add(new Threat(Flat(car.Transform.Position), Yaw(car.Transform), car.speed, car.rotateSpeed, car.chaseAngle, car.damage, car.hurtDelayCount, car.health > 0f, car.aimAhead));
        }
        foreach (var obstacle in World.FindComponents<KestObstacle>())
        {
            var at = Flat(obstacle.Transform.Position);
            if (Vector2.Distance(at, here) < 40f && obstacle.SceneObject.ActiveInHierarchy)
            {
                hazards.Add(new Spot(at, Reach(obstacle.SceneObject) + 1.2f, obstacle.removeOnHit ? obstacle.damage : obstacle.damage * 25f));
            }
        }
        var hurt = 1f - player.health / MathF.Max(1f, player.healthMax);
        foreach (var item in World.FindComponents<KestItem>())
        {
            var at = Flat(item.Transform.Position);
            if (Vector2.Distance(at, here) > 40f)
            {
                continue;
            }
            // A power-up ends with the car's full starting health: the best repair there is.
            var worth = item.touchFunction switch
            {
                "ChangeHealth" when item.functionParameter > 0f => 8f * hurt,
                "TurnPlayerToRobot" or "TurnPlayerToVX1" => 3f + 10f * hurt,
                _ => 0f,
            };
            if (worth > 0f)
            {
                goodies.Add(new Spot(at, 2.2f, worth));
            }
        }
    }

    private float Cost(KestCar player, (float First, float Then, float Switch) plan)
    {
        var position = Flat(player.Transform.Position);
        var yaw = Yaw(player.Transform);
        var speed = player.speed;
        var turn = player.rotateSpeed;
        Span<Vector2> at = chasers.Count <= 256 ? stackalloc Vector2[chasers.Count] : new Vector2[chasers.Count];
        Span<float> heading = chasers.Count <= 256 ? stackalloc float[chasers.Count] : new float[chasers.Count];
        Span<bool> met = chasers.Count <= 256 ? stackalloc bool[chasers.Count] : new bool[chasers.Count];
        for (var i = 0; i < chasers.Count; i++)
        {
            at[i] = chasers[i].Position;
            heading[i] = chasers[i].Yaw;
        }
        Span<bool> hit = hazards.Count <= 256 ? stackalloc bool[hazards.Count] : new bool[hazards.Count];
        Span<bool> got = goodies.Count <= 256 ? stackalloc bool[goodies.Count] : new bool[goodies.Count];
        var cost = 0f;
        var steps = (int)(horizon / step);
        for (var s = 1; s <= steps; s++)
        {
            var t = s * step;
            var wheel = t <= plan.Switch || plan.Switch <= 0f ? plan.First : plan.Then;
            yaw += wheel * turn * step;
            position += Forward(yaw) * speed * step;
            var soon = 2f - t / horizon;
            for (var i = 0; i < chasers.Count; i++)
            {
                var c = chasers[i];
                if (c.Alive)
                {
                    // Chasers that aim ahead steer for where the car is heading.
                    var to = position - at[i];
                    if (c.AimAhead > 0f && c.Speed > 0f)
                    {
                        to += Forward(yaw) * speed * MathF.Min(2f, to.Length() / c.Speed) * c.AimAhead;
                    }
                    var off = SignedAngle(Forward(heading[i]), to);
                    if (MathF.Abs(off) > c.ChaseAngle)
                    {
                        heading[i] += MathF.Sign(off) * MathF.Min(MathF.Abs(off), c.RotateSpeed * step);
                    }
                }
                at[i] += Forward(heading[i]) * c.Speed * step;
                if (!met[i] && Vector2.Distance(at[i], position) < touchDistance && c.Cooling < t)
                {
                    met[i] = true;
                    cost += 10f * c.Damage * soon;
                }
            }
            for (var i = 0; i < hazards.Count; i++)
            {
                if (!hit[i] && Vector2.Distance(hazards[i].Position, position) < hazards[i].Radius)
                {
                    hit[i] = true;
                    cost += 4f * hazards[i].Worth * soon;
                }
            }
            for (var i = 0; i < goodies.Count; i++)
            {
                if (!got[i] && Vector2.Distance(goodies[i].Position, position) < goodies[i].Radius)
                {
                    got[i] = true;
                    cost -= goodies[i].Worth * soon;
                }
            }
        }
        // Room to move at the end of the plan: the nearest chaser that can still hurt, as far as possible.
        var room = 20f;
        for (var i = 0; i < chasers.Count; i++)
        {
            if (!met[i])
            {
                room = MathF.Min(room, Vector2.Distance(at[i], position));
            }
        }
        // And closer to the best pick-up in reach, when it is still there to take.
        var pull = 0f;
        for (var i = 0; i < goodies.Count; i++)
        {
            if (!got[i])
            {
                pull = MathF.Max(pull, goodies[i].Worth * (1f - MathF.Min(1f, Vector2.Distance(goodies[i].Position, position) / 60f)));
            }
        }
        return cost - roomWeight * room - pullWeight * pull;
    }

    private static float Reach(SceneObject obj) =>
        obj.GetComponent<BoxCollider>() is { } box ? 0.5f * MathF.Max(box.Size.X, box.Size.Z) : 1f;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Yaw(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>Positive yaw turns the nose from forward (+z) towards right (+x).</summary>
    private static Vector2 Forward(float yaw)
    {
        var r = yaw * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>Degrees from a heading to a direction, positive to the right.</summary>
    private static float SignedAngle(Vector2 forward, Vector2 to)
    {
        if (to.LengthSquared() < 1e-6f)
        {
            return 0f;
        }
        var cross = forward.Y * to.X - forward.X * to.Y;
        var dot = Vector2.Dot(forward, to);
        return MathF.Atan2(cross, dot) * 180f / MathF.PI;
    }

    private readonly record struct Threat(Vector2 Position, float Yaw, float Speed, float RotateSpeed, float ChaseAngle, int Damage, float Cooling, bool Alive, float AimAhead);

    private readonly record struct Spot(Vector2 Position, float Radius, float Worth);
}
