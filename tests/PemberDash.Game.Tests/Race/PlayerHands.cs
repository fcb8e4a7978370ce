using System.Numerics;
using PemberDash.Engine.Input;
using PemberDash.Engine.Paths;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Race;

/// <summary>
/// A player at the controls, for tests: it looks down the road from its car and works its own
/// device, a pad's stick and trigger or four keys of the keyboard, as a person would. The car
/// sees only the device's inputs, through the bindings it loaded.
/// </summary>
internal sealed class PlayerHands
{
    private readonly ScriptedInputBackend input;
    private readonly int pad;
    private readonly (KeyCode Left, KeyCode Right, KeyCode Accelerate, KeyCode Brake) keys;
    private readonly float lane;
    private readonly HashSet<KeyCode> held = new();

    private PlayerHands(ScriptedInputBackend input, int pad, (KeyCode, KeyCode, KeyCode, KeyCode) keys, float lane)
    {
        this.input = input;
        this.pad = pad;
        this.keys = keys;
        this.lane = lane;
    }

    /// <summary>How far down the road the player looks, metres.</summary>
    public float LookAhead { get; init; } = 16f;

    /// <summary>Steering dead band, degrees either side of straight on.</summary>
    public float DeadBand { get; init; } = 3f;

    public static PlayerHands OnPad(ScriptedInputBackend input, int pad, float lane)
    {
        input.ConnectPad(pad);
        return new PlayerHands(input, pad, default, lane);
    }

    public static PlayerHands OnKeys(ScriptedInputBackend input, KeyCode left, KeyCode right, KeyCode accelerate, KeyCode brake, float lane) =>
        new(input, 0, (left, right, accelerate, brake), lane);

    /// <summary>Hands off the controls: no steering, no pedal.</summary>
    public void Idle() => Work(0, 0f);

    /// <summary>One look at the road and the controls set for the next frame.</summary>
    public void Drive(CarController car, WaypointCircuit track)
    {
        var position = car.Transform.Position;
        var along = track.NearestDistance(position);
        var ahead = track.GetRoutePoint(along + LookAhead);
        var right = Vector3.Cross(Vector3.UnitY, Flat(ahead.Direction));
        var aim = Flat(ahead.Position + right * lane - position);
        var forward = Flat(car.Transform.Forward);
        var angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(forward, aim), Vector3.UnitY), Vector3.Dot(forward, aim)) * 180f / MathF.PI;
        var steer = angle > DeadBand ? 1 : angle < -DeadBand ? -1 : 0;
        Work(steer, 1f);
    }

    private void Work(int steer, float pedal)
    {
        if (pad > 0)
        {
            input.SetPadControlFromDevice(pad, PadControl.LeftStickX, steer);
            input.SetPadControlFromDevice(pad, PadControl.RightTrigger, pedal > 0f ? 1f : -1f);
            return;
        }
        Hold(keys.Left, steer < 0);
        Hold(keys.Right, steer > 0);
        Hold(keys.Accelerate, pedal > 0f);
        Hold(keys.Brake, false);
    }

    private void Hold(KeyCode key, bool down)
    {
        if (down && held.Add(key))
        {
            input.Press(key);
        }
        else if (!down && held.Remove(key))
        {
            input.Release(key);
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }
}
