using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;

namespace PemberDash.Game.Vehicle;

/// <summary>
/// The steering of a car that turns by yawing its root (the chase cars and the online karts): the
/// root turns at the car's rate, its body drifts into the turn and wobbles while the car is hurt,
/// its chassis leans, its front wheels steer and every wheel spins; let go, all of them settle back
/// straight. It plays the car's "Skid" animation while turning and "Move" otherwise. The angles it
/// writes are remembered, so reading them back costs nothing until something else turns a part.
/// </summary>
public sealed class DriftSteering
{
    /// <summary>The child of a wheel pivot that spins.</summary>
    public const string SpinnerName = "WheelObject";

    private readonly Transform root;
    private readonly Transform? body;
    private readonly Transform? chassis;
    private readonly Transform?[] wheels;
    private readonly Transform?[] spinners;
    private readonly int frontWheels;
    private readonly AnimationPlayer? animator;
    private readonly Angle[] wheelYaw;
    private Angle bodyYaw;
    private Angle chassisRoll;
    private float spinOwed;

    /// <param name="root">What turns: the car's own object.</param>
    /// <param name="body">The part that drifts (its pitch is the car's own).</param>
    /// <param name="chassis">The part that leans.</param>
    /// <param name="wheels">The wheel pivots, front wheels first; each spins its <see cref="SpinnerName"/> child.</param>
    public DriftSteering(Transform root, Transform? body, Transform? chassis, Transform?[] wheels, int frontWheels, AnimationPlayer? animator)
    {
        this.root = root;
        this.body = body;
        this.chassis = chassis;
        this.wheels = wheels;
        this.frontWheels = frontWheels;
        this.animator = animator;
        spinners = wheels.Select(w => w?.Find(SpinnerName)).ToArray();
        wheelYaw = new Angle[wheels.Length];
    }

    /// <summary>True while this steering still drives these wheels (a car may be given new ones).</summary>
    public bool Drives(Transform?[] carWheels) => ReferenceEquals(carWheels, wheels);

    /// <summary>
    /// One frame of steering, <paramref name="direction"/> -1 (left) .. 1 (right), 0 to go straight;
    /// returns the yaw turned, in degrees. With <paramref name="showSpin"/> false the wheels' spin
    /// is kept and shown, all of it, at the next frame that shows it.
    /// </summary>
    public float Steer(in Drift drift, float direction, float dt, bool showSpin = true)
    {
        if (direction == 0f)
        {
            if (body is not null)
            {
                bodyYaw.Set(body, 0f, MathOps.BlendAngle(bodyYaw.Read(body, Axis.Yaw), 0f, 5f * dt), Axis.Yaw);
            }
            if (chassis is not null)
            {
                chassisRoll.Set(chassis, 0f, MathOps.BlendAngle(chassisRoll.Read(chassis, Axis.Roll), 0f, 5f * dt), Axis.Roll);
            }
            PlayState("Move");
            TurnWheels(0f, 5f * dt, drift.Speed * 30f * dt, showSpin);
            return 0f;
        }
        var turn = direction * drift.RotateSpeed * dt;
        var e = root.LocalEulerAngles;
        root.LocalEulerAngles = e with { Y = e.Y + turn };
        if (body is not null)
        {
            // A hurt car wobbles while it turns.
            var target = drift.DriftAngle * direction + MathF.Sin(50f * drift.Now) * drift.Hurt * 50f;
            bodyYaw.Set(body, drift.BodyPitch, MathOps.BlendAngle(bodyYaw.Read(body, Axis.Yaw), target, dt), Axis.Yaw);
        }
        if (chassis is not null)
        {
            chassisRoll.Set(chassis, 0f, MathOps.BlendAngle(chassisRoll.Read(chassis, Axis.Roll), drift.LeanAngle * direction, dt), Axis.Roll);
        }
        PlayState("Skid");
        TurnWheels(drift.DriftAngle * direction, 10f * dt, drift.Speed * 20f * dt, showSpin);
        return turn;
    }

    private void TurnWheels(float steer, float factor, float spin, bool showSpin)
    {
        spinOwed += spin;
        if (!showSpin)
        {
            spin = 0f;
        }
        else
        {
            spin = spinOwed;
            spinOwed = 0f;
        }
        for (var i = 0; i < wheels.Length; i++)
        {
            if (wheels[i] is not { } wheel)
            {
                continue;
            }
            if (i < frontWheels)
            {
                wheelYaw[i].Set(wheel, 0f, MathOps.BlendAngle(wheelYaw[i].Read(wheel, Axis.Yaw), steer, factor), Axis.Yaw);
            }
            if (spin != 0f && spinners[i] is { } spinner)
            {
                // About its own x axis: the same turn as a local rotation, without the world round trip.
                spinner.LocalRotation *= Rotations.AngleAxis(spin, Vector3.UnitX);
            }
        }
    }

    private void PlayState(string state)
    {
        if (animator is not null && !animator.IsPlayingState(state) && animator[state] is not null)
        {
            animator.Play(state);
        }
    }

    /// <summary>The car's values for one frame of steering.</summary>
    /// <param name="RotateSpeed">Degrees a second at full lock.</param>
    /// <param name="Speed">Forward speed, for the wheels' spin.</param>
    /// <param name="DriftAngle">How far the body swings into a full turn (and the front wheels steer), degrees.</param>
    /// <param name="LeanAngle">How far the chassis leans in a full turn, degrees.</param>
    /// <param name="BodyPitch">The body's pitch while it turns.</param>
    /// <param name="Hurt">Seconds of hurt cooldown left: the body wobbles with it.</param>
    /// <param name="Now">The game clock, seconds: the phase of the wobble.</param>
    public readonly record struct Drift(float RotateSpeed, float Speed, float DriftAngle, float LeanAngle, float BodyPitch, float Hurt, float Now);

    private enum Axis
    {
        Yaw,
        Roll,
    }

    /// <summary>
    /// One local angle written every frame (a yaw or a roll, the other angles fixed). It remembers
    /// the rotation it wrote, so reading the angle back costs nothing until something else turns
    /// the part; then it is read from the part's Euler angles.
    /// </summary>
    private struct Angle
    {
        private Quaternion written;
        private float writtenPitch;
        private float value;
        private bool known;

        public float Read(Transform part, Axis axis)
        {
            if (known && part.LocalRotation == written)
            {
                return value;
            }
            var e = part.LocalEulerAngles;
            return axis == Axis.Yaw ? e.Y : e.Z;
        }

        public void Set(Transform part, float pitch, float angle, Axis axis)
        {
            // Settled (straight, or held at full lock): the part already shows this angle.
            if (known && angle == value && pitch == writtenPitch && part.LocalRotation == written)
            {
                return;
            }
            writtenPitch = pitch;
            part.LocalEulerAngles = axis == Axis.Yaw ? new Vector3(pitch, angle, 0f) : new Vector3(pitch, 0f, angle);
            written = part.LocalRotation;
            value = angle;
            known = true;
        }
    }
}
