namespace Tintline.Engine.Graphics;

/// <summary>The shape of a move between two key frames.</summary>
public enum Easing
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InOutSine,
    /// <summary>Overshoots a little and settles: pops.</summary>
    OutBack,
    /// <summary>Springs past the end a few times: wobbles.</summary>
    OutElastic,
    /// <summary>Holds the start value until the end of the segment.</summary>
    Step,
}

public static class Ease
{
    /// <summary>The eased progress for a linear progress <paramref name="t"/>, which is clamped to 0..1 first.</summary>
    public static float Apply(Easing e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (e)
        {
            case Easing.InQuad: return t * t;
            case Easing.OutQuad: return 1 - (1 - t) * (1 - t);
            case Easing.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Easing.InCubic: return t * t * t;
            case Easing.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case Easing.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - 4 * (1 - t) * (1 - t) * (1 - t);
            case Easing.InOutSine: return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            case Easing.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1;
                float u = t - 1;
                return 1 + c3 * u * u * u + c1 * u * u;
            }
            case Easing.OutElastic:
                if (t <= 0 || t >= 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Easing.Step: return t >= 1 ? 1 : 0;
            default: return t;
        }
    }
}
