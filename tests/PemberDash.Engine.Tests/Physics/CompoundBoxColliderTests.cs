using System.Numerics;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

using Physics = PemberDash.Engine.Physics.Physics;

public class CompoundBoxColliderTests
{
    /// <summary>Three pieces of barrier, the middle one turned a quarter round, all of one object.</summary>
    private static SceneObject Barrier(bool trigger = false)
    {
        var barrier = new SceneObject("Barrier") { Tag = "Wall" };
        barrier.Transform.Position = new Vector3(0f, 0f, 10f);
        barrier.AddComponent<CompoundBoxCollider>(c =>
        {
            c.IsTrigger = trigger;
            c.AddBox(new Vector3(-4f, 1f, 0f), Quaternion.Identity, new Vector3(2f, 2f, 1f));
            c.AddBox(new Vector3(0f, 1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), new Vector3(3f, 2f, 1f));
            c.AddBox(new Vector3(4f, 1f, 0f), Quaternion.Identity, new Vector3(2f, 2f, 1f));
        });
        barrier.AddComponent<ContactRecorder>();
        return barrier;
    }

    [Theory]
    // Towards +z at each piece: the outer ones are 1 deep, the turned middle one 3 deep (its x size).
    [InlineData(-4f, 9.5f)]
    [InlineData(0f, 8.5f)]
    [InlineData(4f, 9.5f)]
    public void EveryBoxIsHitAsTheOneCollider(float x, float face)
    {
        using var f = new PhysicsFixture();
        var barrier = Barrier();
        Assert.True(Physics.Raycast(new Vector3(x, 1f, 0f), Vector3.UnitZ, out var hit, 50f));
        Assert.Equal(face, hit.Distance, 0.001f);
        Assert.Same(barrier.GetComponent<CompoundBoxCollider>(), hit.Collider);
        Assert.Equal("Wall", hit.Tag);
        // Between the pieces the ray passes.
        Assert.False(Physics.Raycast(new Vector3(2f, 1f, 0f), Vector3.UnitZ, out _, 50f));
        Assert.Equal(1, f.PhysicsWorld.StaticColliderCount);
    }

    [Fact]
    public void ABoxFallingOnOnePieceRestsThereAndTouchesTheColliderOnce()
    {
        using var f = new PhysicsFixture();
        var barrier = Barrier();
        var crate = f.Box("Crate", new Vector3(4f, 3f, 10f), new Vector3(0.5f, 0.5f, 0.5f));
        f.Steps(100);
        Assert.Equal(2.25f, crate.Transform.Position.Y, 0.05f);
        var events = barrier.GetComponent<ContactRecorder>()!.Events;
        Assert.Single(events, e => e.StartsWith("CollisionBegin Crate", StringComparison.Ordinal));
        Assert.DoesNotContain(events, e => e.StartsWith("CollisionEnd", StringComparison.Ordinal));
    }

    [Fact]
    public void ATriggerOfManyBoxesBeginsWhenTheFirstIsEnteredAndEndsWhenTheLastIsLeft()
    {
        using var f = new PhysicsFixture();
        var barrier = Barrier(trigger: true);
        var mover = f.Box("Mover", new Vector3(-7f, 1f, 10f), new Vector3(0.4f, 0.4f, 0.4f));
        var body = mover.GetComponent<RigidBody>()!;
        body.IsKinematic = true;
        var inside = new List<bool>();
        // Along x through all three pieces and the gaps between them.
        for (var i = 1; i <= 140; i++)
        {
            body.MovePosition(new Vector3(-7f + 0.1f * i, 1f, 10f));
            f.Steps(1);
        }
        var kinds = barrier.GetComponent<ContactRecorder>()!.Kinds.ToList();
        // The gaps between the pieces (x from -3 to -1.5 and 1.5 to 3) end and begin the touch again.
        Assert.Equal(3, kinds.Count(k => k == "TriggerBegin"));
        Assert.Equal(3, kinds.Count(k => k == "TriggerEnd"));
        Assert.Equal("TriggerEnd", kinds[^1]);
    }
}
