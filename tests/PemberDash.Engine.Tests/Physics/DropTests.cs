using System.Numerics;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

public class DropTests
{
    [Fact]
    public void BoxDroppedOnPlaneRestsOnIt()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box("Box", new Vector3(0f, 3f, 0f));
        f.Steps(150);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
        Assert.True(box.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f);
    }
}
