using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;

namespace PemberDash.Engine.Tests.Core;

/// <summary>World values are kept between reads: every change up the chain, and every change of parent, must reach them.</summary>
public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ReadWorldValuesFollowEveryChangeUpTheChainAndEveryNewParent()
    {
        using var host = new HeadlessHost();
        using var scope = host.World.Enter();
        var root = new SceneObject("Root");
        var middle = new SceneObject("Middle", root);
        var leaf = new SceneObject("Leaf", middle);
        middle.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        leaf.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        Near(new Vector3(1f, 0f, 1f), leaf.Transform.Position);

        // The root moves, turns and grows after the leaf was read: the leaf follows.
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        Near(new Vector3(11f, 0f, 1f), leaf.Transform.Position);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Near(new Vector3(11f, 0f, -1f), leaf.Transform.Position);
        root.Transform.LocalScale = new Vector3(2f);
        Near(new Vector3(12f, 0f, -2f), leaf.Transform.Position);
        Near(new Vector3(2f), leaf.Transform.LossyScale);

        // The middle is read (and worked out) before the root moves again: the leaf still follows.
        _ = middle.Transform.Position;
        root.Transform.Position = Vector3.Zero;
        Near(new Vector3(2f, 0f, -2f), leaf.Transform.Position);

        // A root that becomes a child, and a child that becomes a root, carry their children along.
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(0f, 5f, 0f);
        _ = leaf.Transform.Position;
        root.Transform.SetParent(other.Transform, keepWorldPose: false);
        Near(new Vector3(2f, 5f, -2f), leaf.Transform.Position);
        other.Transform.Position = new Vector3(0f, 7f, 0f);
        Near(new Vector3(2f, 7f, -2f), leaf.Transform.Position);
        middle.Transform.SetParent(null, keepWorldPose: false);
        Near(new Vector3(1f, 0f, 1f), leaf.Transform.Position);
        Near(Vector3.One, leaf.Transform.LossyScale);
        middle.Transform.LocalPosition = Vector3.Zero;
        Near(new Vector3(1f, 0f, 0f), leaf.Transform.Position);
    }
}
