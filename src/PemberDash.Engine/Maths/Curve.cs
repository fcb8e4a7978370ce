/*
 * Builds curves from time and value keys and evaluates them at a given time. The constructor sorts
 * the keys and fills in missing tangents, so Evaluate can rely on ascending times and finite spans
 * between them. The factories express their shapes purely through tangents and then go through
 * that same constructor. The key array is not changed after construction.
 */
namespace PemberDash.Engine.Maths;

/// <summary>One key of a keyed curve: a time, a value and optional tangents (slopes).</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = float.NaN, float OutTangent = float.NaN);

/// <summary>
/// A designer function from float to float, usually evaluated on 0..1. Keyed curves interpolate
/// with cubic Hermite segments; keys without tangents get smooth automatic ones. Outside the keys
/// the curve holds its end values.
/// </summary>
public sealed class Curve
{
    private readonly CurveKey[] keys;

    public Curve(params CurveKey[] keys)
    {
        // OrderBy copies, so the caller's array stays untouched, and it is stable, so keys sharing
        // a time keep their given order.
        this.keys = keys.OrderBy(k => k.Time).ToArray();
        for (var i = 0; i < this.keys.Length; i++)
        {
            var k = this.keys[i];
            if (float.IsNaN(k.InTangent) || float.IsNaN(k.OutTangent))
            {
                // Reads only times and values, so tangents already filled in for earlier keys do
                // not affect it.
                var slope = AutoSlope(i);
                this.keys[i] = k with
                {
                    InTangent = float.IsNaN(k.InTangent) ? slope : k.InTangent,
                    OutTangent = float.IsNaN(k.OutTangent) ? slope : k.OutTangent,
                };
            }
        }
    }

    public IReadOnlyList<CurveKey> Keys => keys;

    public static Curve Constant(float value) => new(new CurveKey(0f, value, 0f, 0f), new CurveKey(1f, value, 0f, 0f));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        // Swapped end points give the same slope, and the constructor puts them in order; equal
        // times would divide by zero.
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>Keys joined by straight segments.</summary>
    public static Curve Polyline(params (float Time, float Value)[] points)
    {
        var sorted = points.OrderBy(p => p.Time).ToArray();
        var result = new CurveKey[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            // Each side takes its own segment's slope, which keeps corners sharp; the end keys
            // reuse their only neighbouring segment.
            var inSlope = i > 0 ? Slope(sorted[i - 1], sorted[i]) : (sorted.Length > 1 ? Slope(sorted[0], sorted[1]) : 0f);
            var outSlope = i < sorted.Length - 1 ? Slope(sorted[i], sorted[i + 1]) : inSlope;
            result[i] = new CurveKey(sorted[i].Time, sorted[i].Value, inSlope, outSlope);
        }
        return new Curve(result);
    }

    /// <summary>Smooth rise from 0 to 1 on 0..1 (flat at both ends).</summary>
    public static Curve EaseInOut(float t0 = 0f, float v0 = 0f, float t1 = 1f, float v1 = 1f) =>
        new(new CurveKey(t0, v0, 0f, 0f), new CurveKey(t1, v1, 0f, 0f));

    public float Evaluate(float time)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }
        if (keys.Length == 1 || time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        var last = keys[^1];
        if (time >= last.Time)
        {
            return last.Value;
        }
        // The early returns leave time strictly between the first and last keys, so this scan
        // stops within the array. At a time shared by several inner keys it stops on the first;
        // just after it, the segment starts from the last, which makes a step.
        var i = 1;
        while (keys[i].Time < time)
        {
            i++;
        }
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        if (span <= 0f)
        {
            return b.Value;
        }
        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        // Tangents are per unit of time while t runs 0..1, hence the scaling by span. With flat
        // tangents from 0 to 1, t = 0.25 gives 0.15625.
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    private static float Slope((float Time, float Value) a, (float Time, float Value) b) =>
        b.Time == a.Time ? 0f : (b.Value - a.Value) / (b.Time - a.Time);

    private float AutoSlope(int i)
    {
        if (keys.Length < 2)
        {
            return 0f;
        }
        if (i == 0)
        {
            return Slope((keys[0].Time, keys[0].Value), (keys[1].Time, keys[1].Value));
        }
        if (i == keys.Length - 1)
        {
            return Slope((keys[i - 1].Time, keys[i - 1].Value), (keys[i].Time, keys[i].Value));
        }
        // An inner key takes the slope between its neighbours: (0,0), (1,2), (4,4) give the middle
        // key 4 / 4 = 1.
        return Slope((keys[i - 1].Time, keys[i - 1].Value), (keys[i + 1].Time, keys[i + 1].Value));
    }
}
