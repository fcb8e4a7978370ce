using System.Numerics;

namespace PemberDash.Game.Race;

/// <summary>
/// What a car looks like after one physics step: where its body is, how the body leans and
/// whether it is shown (a car being put back is hidden), how far the front wheels are turned, and
/// each wheel's roll angle and height on its spring. Angles are in degrees; the wheels are in the
/// order of the car's wheel lists (front left, front right, rear left, rear right).
/// </summary>
public readonly record struct GhostFrame(
    Vector3 Position,
    Quaternion Rotation,
    Quaternion Body,
    bool BodyShown,
    float Steer,
    Vector4 WheelSpin,
    Vector4 WheelDrop)
{
    /// <summary>The bytes one frame takes in a stored lap.</summary>
    public const int Size = (3 + 4 + 4 + 1 + 4 + 4) * sizeof(float) + 1;

    /// <summary>True when every number is a number: a lap with anything else in it is damaged.</summary>
    public bool IsFinite =>
        float.IsFinite(Position.X) && float.IsFinite(Position.Y) && float.IsFinite(Position.Z)
        && Finite(Rotation) && Finite(Body) && float.IsFinite(Steer)
        && Finite(WheelSpin) && Finite(WheelDrop);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static bool Finite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    public void Write(BinaryWriter w)
    {
        Write(w, Position);
        Write(w, Rotation);
        Write(w, Body);
        w.Write(Steer);
        w.Write(WheelSpin.X);
        w.Write(WheelSpin.Y);
        w.Write(WheelSpin.Z);
        w.Write(WheelSpin.W);
        w.Write(WheelDrop.X);
        w.Write(WheelDrop.Y);
        w.Write(WheelDrop.Z);
        w.Write(WheelDrop.W);
        w.Write(BodyShown ? (byte)1 : (byte)0);
    }

    public static GhostFrame Read(BinaryReader r)
    {
        var position = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var rotation = ReadQuaternion(r);
        var body = ReadQuaternion(r);
        var steer = r.ReadSingle();
        var spin = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var drop = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var shown = r.ReadByte() != 0;
        return new GhostFrame(position, rotation, body, shown, steer, spin, drop);
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void Write(BinaryWriter w, Quaternion q)
    {
        w.Write(q.X);
        w.Write(q.Y);
        w.Write(q.Z);
        w.Write(q.W);
    }

    private static Quaternion ReadQuaternion(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
