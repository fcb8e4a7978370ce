using PemberDash.Engine;

namespace PemberDash.Content.Menus;

/// <summary>Turns a display pivot slowly, so a car on show is seen from every side.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond = 12f;

    protected override void OnFrame() => Transform.Rotate(new System.Numerics.Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f));
}
