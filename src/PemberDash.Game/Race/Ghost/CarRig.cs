using System.Numerics;
using PemberDash.Engine;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Race;

/// <summary>
/// The moving parts of a race car as the eye sees them: the root, the body group (lean, and
/// hidden while the car is put back), the two steered front pivots and the four rolling wheels.
/// The same rig reads a live car into a <see cref="GhostFrame"/> and shows a frame on a copy.
/// </summary>
public sealed class CarRig
{
    private readonly Transform root;
    private readonly SceneObject? body;
    private readonly Transform?[] pivots = new Transform?[2];
    private readonly Transform?[] wheels = new Transform?[4];
    private readonly Quaternion[] wheelRest = new Quaternion[4];

    private CarRig(Transform root, CarController car, Func<SceneObject, SceneObject?> map)
    {
        this.root = root;
        body = car.Grp_BodyPlusBlobShadow is { } group ? map(group) : null;
        for (var i = 0; i < pivots.Length && i < car.Wheel_Z_Rotate.Length; i++)
        {
            pivots[i] = car.Wheel_Z_Rotate[i] is { } pivot ? map(pivot)?.Transform : null;
        }
        for (var i = 0; i < wheels.Length && i < car.Wheel_X_Rotate.Length; i++)
        {
            wheels[i] = car.Wheel_X_Rotate[i] is { } wheel ? map(wheel)?.Transform : null;
            // The roll is measured from the wheel's turn as built (the right-hand wheels face about).
            wheelRest[i] = wheels[i]?.LocalRotation ?? Quaternion.Identity;
        }
    }

    /// <summary>The rig of a live car; its wheels' present turn counts as no roll.</summary>
    public static CarRig Of(CarController car) => new(car.Transform, car, o => o);

    /// <summary>The rig of a copy of a car, its parts found through the map from the car's objects to the copy's.</summary>
    public static CarRig Of(Transform copyRoot, CarController original, Func<SceneObject, SceneObject?> map) => new(copyRoot, original, map);

    public GhostFrame Capture()
    {
        var spin = new float[4];
        var drop = new float[4];
        for (var i = 0; i < 4; i++)
        {
            if (wheels[i] is { } wheel)
            {
                var roll = Quaternion.Inverse(wheelRest[i]) * wheel.LocalRotation;
                spin[i] = AngleAbout(roll.X, roll.W);
                drop[i] = wheel.LocalPosition.Y;
            }
        }
        var pivot = pivots[0]?.LocalRotation ?? Quaternion.Identity;
        return new GhostFrame(
            root.Position,
            root.Rotation,
            body?.Transform.LocalRotation ?? Quaternion.Identity,
            body?.ActiveSelf ?? true,
            AngleAbout(pivot.Y, pivot.W),
            new Vector4(spin[0], spin[1], spin[2], spin[3]),
            new Vector4(drop[0], drop[1], drop[2], drop[3]));
    }

    public void Show(in GhostFrame frame)
    {
        root.SetPositionAndRotation(frame.Position, frame.Rotation);
        if (body is not null)
        {
            body.Transform.LocalRotation = frame.Body;
            if (body.ActiveSelf != frame.BodyShown)
            {
                body.SetActive(frame.BodyShown);
            }
        }
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame.Steer * MathF.PI / 180f);
        foreach (var pivot in pivots)
        {
            if (pivot is not null)
            {
                pivot.LocalRotation = steer;
            }
        }
        ReadOnlySpan<float> spin = [frame.WheelSpin.X, frame.WheelSpin.Y, frame.WheelSpin.Z, frame.WheelSpin.W];
        ReadOnlySpan<float> drop = [frame.WheelDrop.X, frame.WheelDrop.Y, frame.WheelDrop.Z, frame.WheelDrop.W];
        for (var i = 0; i < 4; i++)
        {
            if (wheels[i] is { } wheel)
            {
                wheel.LocalRotation = wheelRest[i] * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin[i] * MathF.PI / 180f);
                wheel.LocalPosition = new Vector3(0f, drop[i], 0f);
            }
        }
    }

    /// <summary>The angle in degrees of a rotation about one axis, from that axis' part and the scalar part.</summary>
    private static float AngleAbout(float axisPart, float w) => 2f * MathF.Atan2(axisPart, w) * 180f / MathF.PI;
}
