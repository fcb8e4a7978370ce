using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Physics;

namespace PemberDash.Content.Demo;

/// <summary>
/// A small physics scene in the active scene: a ground, a tilted ramp, and boxes and balls dropped
/// from a height so that they land on the ramp, tumble down it and settle on the ground. Physics
/// only; the objects carry no visuals.
/// </summary>
public static class PhysicsShowcase
{
    public const string GroundName = "Showcase_Ground";

    public const string RampName = "Showcase_Ramp";

    /// <summary>The ramp's tilt about z, degrees; it falls towards +x.</summary>
    public const float RampTilt = 25f;

    public static void Build()
    {
        var root = new SceneObject("Showcase_Physics");

        var ground = new SceneObject(GroundName, root);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(80f, 1f, 80f));

        var ramp = new SceneObject(RampName, root);
        ramp.Transform.Position = new Vector3(-4f, 1.5f, 0f);
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -RampTilt * MathF.PI / 180f);
        ramp.AddComponent<BoxCollider>(c => c.Size = new Vector3(9f, 0.4f, 5f));

        // Dropped in a loose column over the ramp's upper half, each from its own height.
        var boxes = new (Vector3 Position, Vector3 Size, float Mass)[]
        {
            (new Vector3(-6.5f, 6f, -1.2f), new Vector3(1f, 1f, 1f), 1f),
            (new Vector3(-6f, 8f, 0.8f), new Vector3(0.6f, 0.6f, 0.6f), 0.5f),
            (new Vector3(-5.2f, 10f, -0.3f), new Vector3(1.4f, 0.5f, 0.8f), 2f),
            (new Vector3(-7f, 12f, 1.5f), new Vector3(0.8f, 1.2f, 0.8f), 1.5f),
        };
        for (var i = 0; i < boxes.Length; i++)
        {
            var (position, size, mass) = boxes[i];
            var box = new SceneObject($"Showcase_Box_{i}", root);
            box.Transform.Position = position;
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f * i, 0.25f * i, 0.1f * i);
            box.AddComponent<BoxCollider>(c => c.Size = size);
            box.AddComponent<RigidBody>(b =>
            {
                b.Mass = mass;
                // Slippery enough to slide down the 25° ramp (tan 25° is about 0.47).
                b.Friction = 0.3f;
            });
        }

        var balls = new (Vector3 Position, float Radius, float Bounce)[]
        {
            (new Vector3(-6.2f, 7f, 1.6f), 0.4f, 0.5f),
            (new Vector3(-5.5f, 9f, -1.6f), 0.6f, 0.2f),
            (new Vector3(-7.2f, 11f, 0f), 0.3f, 0.7f),
        };
        for (var i = 0; i < balls.Length; i++)
        {
            var (position, radius, bounce) = balls[i];
            var ball = new SceneObject($"Showcase_Ball_{i}", root);
            ball.Transform.Position = position;
            ball.AddComponent<SphereCollider>(c => c.Radius = radius);
            ball.AddComponent<RigidBody>(b =>
            {
                // Solid balls: mass grows with the volume.
                b.Mass = 4f * radius * radius * radius;
                b.Bounciness = bounce;
                // Rolling would go on for ever on flat ground; drag brings the balls to rest.
                b.AngularDrag = 1.5f;
                b.Drag = 0.3f;
            });
        }
    }
}
