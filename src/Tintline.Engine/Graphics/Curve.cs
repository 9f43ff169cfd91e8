namespace Tintline.Engine.Graphics;

/// <summary>A key of a curve: a value at a time, with the slopes leaving (out) and entering (in) it.</summary>
public record struct CurveKey(float Time, float Value, float InTangent = 0, float OutTangent = 0);

/// <summary>
/// A curve from a float to a float through keys, cubic Hermite between neighbouring keys using the out tangent of
/// the left key and the in tangent of the right one. Outside the keys it holds the first or last value. An infinite
/// tangent makes the segment a step that holds the left key's value. Without keys it is 0.
/// </summary>
public sealed class Curve
{
    CurveKey[] keys;

    public Curve(params CurveKey[] keys)
    {
        this.keys = (CurveKey[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public ReadOnlySpan<CurveKey> Keys => keys;
    public int Length => keys.Length;

    public static Curve Constant(float value) => new(new CurveKey(0, value), new CurveKey(1, value));

    /// <summary>A straight line (tangents equal to its slope).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0;
        return new(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>Flat at both ends, smooth in between.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>A curve through the points with smooth tangents (the slope between each point's neighbours; flat at the ends).</summary>
    public static Curve Smooth(params (float Time, float Value)[] points)
    {
        var sorted = ((float Time, float Value)[])points.Clone();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        var k = new CurveKey[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float slope = 0;
            if (i > 0 && i < sorted.Length - 1)
            {
                float dt = sorted[i + 1].Time - sorted[i - 1].Time;
                slope = dt > 0 ? (sorted[i + 1].Value - sorted[i - 1].Value) / dt : 0;
            }
            k[i] = new CurveKey(sorted[i].Time, sorted[i].Value, slope, slope);
        }
        return new Curve(k);
    }

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0;
        if (float.IsNaN(time) || time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        int j = 1;
        while (keys[j].Time < time) j++;
        ref readonly var a = ref keys[j - 1];
        ref readonly var b = ref keys[j];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float u = (time - a.Time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1;
        float h10 = u3 - 2 * u2 + u;
        float h01 = -2 * u3 + 3 * u2;
        float h11 = u3 - u2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
