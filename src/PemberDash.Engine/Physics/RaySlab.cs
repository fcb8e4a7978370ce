using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace PemberDash.Engine.Physics;

/// <summary>
/// A ray made ready for box tests: the slab test of the simulator's own boxes (the same quotients,
/// the same answer, down to the entry distance), its three axes at once.
/// </summary>
internal readonly struct RaySlab
{
    /// <summary>The library's test for an axis the ray runs along: the square of its direction below this.</summary>
    private const float Parallel = 1e-24f;

    private readonly Vector128<float> origin;
    private readonly Vector128<float> direction;

    /// <summary>Lanes that limit neither entry nor exit: the axes the ray runs along, and the fourth, unused.</summary>
    private readonly Vector128<float> free;

    /// <summary>The axes the ray runs along: a box the origin lies outside of on one is missed.</summary>
    private readonly Vector128<float> along;

    public RaySlab(in JVector origin, in JVector direction)
    {
        this.origin = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        this.direction = Vector128.Create(direction.X, direction.Y, direction.Z, 1f);
        var parallel = Vector128.LessThan(this.direction * this.direction, Vector128.Create(Parallel));
        free = parallel | Vector128.Create(0, 0, 0, -1).AsSingle();
        along = parallel & Vector128.Create(-1, -1, -1, 0).AsSingle();
    }

    /// <summary>Whether the infinite ray meets a box, and the distance along the direction at which it enters (0 from inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Enters(in TreeBox box, out float enter)
    {
        var min = box.VectorMin;
        var max = box.VectorMax;
        var inside = Vector128.GreaterThanOrEqual(origin, min) & Vector128.LessThanOrEqual(origin, max);
        var a = (min - origin) / direction;
        var b = (max - origin) / direction;
        var near = Vector128.ConditionalSelect(free, Vector128.Create(float.NegativeInfinity), Vector128.MinNative(a, b));
        var far = Vector128.ConditionalSelect(free, Vector128.Create(float.PositiveInfinity), Vector128.MaxNative(a, b));
        // Entry is the latest of the slabs' entries (and 0), exit the earliest of their exits (and the largest float).
        near = Vector128.MaxNative(near, Vector128.Shuffle(near, Vector128.Create(2, 3, 0, 1)));
        near = Vector128.MaxNative(near, Vector128.Shuffle(near, Vector128.Create(1, 0, 3, 2)));
        far = Vector128.MinNative(far, Vector128.Shuffle(far, Vector128.Create(2, 3, 0, 1)));
        far = Vector128.MinNative(far, Vector128.Shuffle(far, Vector128.Create(1, 0, 3, 2)));
        enter = MathF.Max(near.ToScalar(), 0f);
        var exit = MathF.Min(far.ToScalar(), float.MaxValue);
        return Vector128.AndNot(along, inside).ExtractMostSignificantBits() == 0 && enter <= exit;
    }
}
