/*
 * Spins the object about the world's up axis and bobs it on a sine around its starting height,
 * leaving X and Z alone.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Maths;

namespace PemberDash.Content.Online;

/// <summary>Turns and bobs a pickup's model so it catches the eye.</summary>
public sealed class CrateSpin : Behaviour
{
    public float DegreesPerSecond = 90f;
    public float BobHeight = 0.25f;
    public float BobSpeed = 2.5f;

    private float baseY;

    protected override void OnStarted() => baseY = Transform.LocalPosition.Y;

    protected override void OnFrame()
    {
        Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, inWorldSpace: true);
        var p = Transform.LocalPosition;
        // With the defaults it stays within 0.25 of baseY and one bob takes about 2.5 s.
        Transform.LocalPosition = p with { Y = baseY + MathF.Sin(Time.Now * BobSpeed) * BobHeight };
    }
}
