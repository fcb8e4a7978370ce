using System.Numerics;
using PemberDash.Engine;

namespace PemberDash.Game.Decor;

/// <summary>A constant spin about world axes: dir × frame time × speed degrees each frame.</summary>
public sealed class SimpleRotation : Behaviour
{
    public int speed = 10;

    public Vector3 dir = new(0f, 1f, 0f);

    protected override void OnFrame() => Transform.Rotate(dir * Time.DeltaTime * speed, inWorldSpace: true);
}
