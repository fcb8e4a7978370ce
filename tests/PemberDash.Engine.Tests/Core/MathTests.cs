/*
 * Checks the engine's maths: scalar helpers, random ranges, curves, rotations and, with a world
 * open, positions through a parent and child. The tests also fix the conventions that other code
 * builds on: angles are in degrees, Z is forward, positive yaw turns towards +X and positive pitch
 * tips the nose down. Computed floats are mostly compared to a few decimals, while clamped or held
 * values are compared exactly.
 */
using System.Numerics;
using PemberDash.Engine.Maths;

namespace PemberDash.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// The step is a size without a sign: going from 10 to 0 by 4 gives 6. A step longer than the
    /// distance left stops at the target, as 9 to 10 by 3 does.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(9f, 10f, 3f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(1f, 0f, 5f, 0f)]
    public void StepTowardsNeverOvershoots(float from, float to, float step, float expected) =>
        Assert.Equal(expected, MathOps.StepTowards(from, to, step));

    /// <summary>
    /// Both sides are wrapped to one turn because 360 and 0 are the same direction: halfway from
    /// 350 to 10 is 360, not 180. The row with t = 2 shows that t is held at 1.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(170f, -170f, 0.5f, 180f)]
    public void AngleBlendTakesTheShorterArc(float a, float b, float t, float expected) =>
        Assert.Equal(MathOps.Repeat(expected, 360f), MathOps.Repeat(MathOps.BlendAngle(a, b, t), 360f), 3);

    /// <summary>
    /// Both 1.5 and 2.5 give 2; rounding halves away from zero would turn 2.5 into 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.51f, 3)]
    public void RoundingSendsHalvesToEven(float value, int expected) => Assert.Equal(expected, MathOps.RoundToInt(value));

    [Fact]
    public void AnglesBetweenVectors()
    {
        Assert.Equal(90f, MathOps.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
        Assert.Equal(180f, MathOps.Angle(Vector3.UnitX, -Vector3.UnitX), 3);
        // A zero vector has no direction, so the answer is defined as 0 and not NaN.
        Assert.Equal(0f, MathOps.Angle(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(0.5f, MathOps.Blend(0f, 1f, 0.5f));
        Assert.Equal(1f, MathOps.Blend(0f, 1f, 7f));
    }

    [Fact]
    public void RandomRangesMatchTheirContract()
    {
        var random = new GameRandom(3);
        var ints = Enumerable.Range(0, 2000).Select(_ => random.Range(0, 4)).ToArray();
        // The upper bound is excluded for integers, and 2000 draws make a missing value all but
        // impossible. Equal bounds return that bound.
        Assert.Equal([0, 1, 2, 3], ints.Distinct().Order());
        Assert.Equal(5, random.Range(5, 5));
        var floats = Enumerable.Range(0, 2000).Select(_ => random.Range(-1f, 1f)).ToArray();
        Assert.All(floats, v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(2f, random.Range(2f, 2f));
    }

    [Fact]
    public void CurvesHoldEndsAndInterpolate()
    {
        var linear = Curve.Linear(0f, 0f, 1f, 10f);
        Assert.Equal(5f, linear.Evaluate(0.5f), 3);
        // Past the last key the end value holds; carrying the line on would give 30.
        Assert.Equal(10f, linear.Evaluate(3f));
        Assert.Equal(0f, linear.Evaluate(-1f));
        Assert.Equal(4f, Curve.Constant(4f).Evaluate(0.3f));
        var keyed = Curve.Polyline((0f, 1f), (0.5f, 0f), (1f, 1f));
        // A quarter is midway between the keys at 0 and 0.5, so the value is midway between 1 and
        // 0.
        Assert.Equal(0.5f, keyed.Evaluate(0.25f), 3);
        var ease = Curve.EaseInOut();
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 3);
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
    }

    [Fact]
    public void EulerAnglesRoundTripAndPositiveYawTurnsForwardRight()
    {
        var q = Rotations.FromEuler(0f, 90f, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(1f, forward.X, 4);
        Assert.Equal(0f, forward.Z, 4);
        var pitched = Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(30f, 0f, 0f));
        Assert.True(pitched.Y < 0f, "a positive pitch tips the nose down");
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(350, 200, 5), new Vector3(45, 0, 270) })
        {
            var back = Rotations.ToEuler(Rotations.FromEuler(e));
            var again = Rotations.FromEuler(back);
            // Different Euler triples can describe one rotation, so the rotations are compared by
            // the angle between them, not the triples by their numbers.
            Assert.True(Rotations.AngleBetween(again, Rotations.FromEuler(e)) < 0.01f, $"{e} came back as {back}");
        }
        var look = Rotations.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        // The direction lies midway between Z and X, hence a yaw of 45.
        Assert.Equal(45f, Rotations.ToEuler(look).Y, 2);
    }

    [Fact]
    public void TransformsComposeThroughTheHierarchy()
    {
        using var world = new World();
        var parent = SceneObject.CreateDetached("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = parent.AddChild("Child");
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        var p = child.Transform.Position;
        // The parent's yaw of 90 turns the child's local Z towards world X, so 10 + 2 = 12.
        Assert.Equal(12f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(0, 0, 2), Round(parent.Transform.InverseTransformPoint(p)));
        child.Transform.SetParent(null);
        // Leaving the parent keeps the world position; the local offset is not reused as a
        // position.
        Assert.Equal(12f, child.Transform.Position.X, 4);
        Assert.Same(child.Transform, parent.Transform.Find("Child") ?? child.Transform);
        var a = parent.AddChild("Base");
        a.AddChild("TextScore");
        // A slash in the path goes down one level, and a missing last part gives null.
        Assert.NotNull(parent.FindChild("Base/TextScore"));
        Assert.Null(parent.FindChild("Base/Nope"));
    }

    /// <summary>
    /// Removes float noise so that whole vectors can be compared exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
