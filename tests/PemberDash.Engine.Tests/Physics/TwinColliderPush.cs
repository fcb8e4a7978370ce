using System.Globalization;
using System.Numerics;
using System.Text;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

/// <summary>
/// A body with two colliders (a nose and a tail, like a car's capsules) shoved sideways into a
/// crate on the ground, so that both touch it at once, then left to settle. Every step writes one
/// line: the exact bits of both poses and the collision callbacks the crate heard.
/// </summary>
internal static class TwinColliderPush
{
    public static IReadOnlyList<string> Run(int steps)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(-1.6f, 0.55f, 0.1f);
        car.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.05f, 0f, 0f);
        var body = car.AddComponent<RigidBody>(b => b.Mass = 2f);
        foreach (var (name, z) in new[] { ("Nose", 1f), ("Tail", -1f) })
        {
            var part = car.AddChild(name);
            part.Transform.LocalPosition = new Vector3(0f, 0f, z);
            part.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 1f, 1.2f));
        }
        var crate = f.Box("Crate", new Vector3(0.4f, 0.5f, 0f), new Vector3(1f, 1f, 3.4f), mass: 1.5f);
        var heard = crate.AddComponent<ContactRecorder>();
        var lines = new List<string>(steps);
        for (var i = 0; i < steps; i++)
        {
            if (i < 60)
            {
                body.AddForceAtPosition(new Vector3(40f, 0f, 0f), car.Transform.Position + new Vector3(0f, 0.2f, 0.3f));
            }
            f.Steps(1);
            var line = new StringBuilder();
            Pose(line, car.Transform);
            Pose(line, crate.Transform);
            foreach (var c in heard.Collisions)
            {
                line.Append(' ').Append(c.Collider.Name).Append(' ');
                Bits(line, c.Point);
                Bits(line, c.RelativeVelocity);
            }
            heard.Collisions.Clear();
            lines.Add(line.ToString());
        }
        return lines;
    }

    private static void Pose(StringBuilder line, Transform t)
    {
        Bits(line, t.Position);
        var q = t.Rotation;
        Bits(line, new Vector3(q.X, q.Y, q.Z));
        line.Append(BitConverter.SingleToInt32Bits(q.W).ToString("x8", CultureInfo.InvariantCulture)).Append(' ');
    }

    private static void Bits(StringBuilder line, Vector3 v)
    {
        foreach (var x in new[] { v.X, v.Y, v.Z })
        {
            line.Append(BitConverter.SingleToInt32Bits(x).ToString("x8", CultureInfo.InvariantCulture)).Append(' ');
        }
    }
}
