namespace Tintline.Engine.Graphics;

/// <summary>A colour at a position 0..1 of a gradient.</summary>
public record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha at a position 0..1 of a gradient.</summary>
public record struct GradientAlphaKey(float Alpha, float Time);

public enum GradientMode
{
    /// <summary>Linear blend between the neighbouring keys.</summary>
    Blend,
    /// <summary>Each key holds until the next key's position.</summary>
    Fixed,
}

/// <summary>
/// Colour keys and alpha keys evaluated separately: each is a linear blend between its neighbouring keys, held at the
/// first or last key outside their range, and the two are combined into one colour. Without keys the colour is white,
/// and without alpha keys the alpha is 1.
/// </summary>
public sealed class Gradient
{
    GradientColorKey[] colorKeys = [];
    GradientAlphaKey[] alphaKeys = [];
    int colorCount;
    int alphaCount;

    public Gradient() { }

    public Gradient(Color from, Color to)
    {
        SetKeys([new(from, 0), new(to, 1)], [new(from.A, 0), new(to.A, 1)]);
    }

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    public ReadOnlySpan<GradientColorKey> ColorKeys => colorKeys.AsSpan(0, colorCount);
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => alphaKeys.AsSpan(0, alphaCount);

    /// <summary>
    /// Copies the keys in (the arrays stay the caller's), ordered by position. Reuses its own storage, so setting
    /// keys every frame does not allocate once the key counts have been seen.
    /// </summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colors, ReadOnlySpan<GradientAlphaKey> alphas)
    {
        if (colorKeys.Length < colors.Length) colorKeys = new GradientColorKey[colors.Length];
        if (alphaKeys.Length < alphas.Length) alphaKeys = new GradientAlphaKey[alphas.Length];
        colors.CopyTo(colorKeys);
        alphas.CopyTo(alphaKeys);
        colorCount = colors.Length;
        alphaCount = alphas.Length;
        // Insertion sort: stable (equal positions keep their given order) and free of allocation.
        for (int i = 1; i < colorCount; i++)
        {
            var k = colorKeys[i];
            int j = i - 1;
            while (j >= 0 && colorKeys[j].Time > k.Time) { colorKeys[j + 1] = colorKeys[j]; j--; }
            colorKeys[j + 1] = k;
        }
        for (int i = 1; i < alphaCount; i++)
        {
            var k = alphaKeys[i];
            int j = i - 1;
            while (j >= 0 && alphaKeys[j].Time > k.Time) { alphaKeys[j + 1] = alphaKeys[j]; j--; }
            alphaKeys[j + 1] = k;
        }
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas) => SetKeys(colors.AsSpan(), alphas.AsSpan());

    public void CopyFrom(Gradient other)
    {
        Mode = other.Mode;
        SetKeys(other.ColorKeys, other.AlphaKeys);
    }

    public Color Evaluate(float time)
    {
        float r = 1, g = 1, b = 1, a = 1;
        if (colorCount > 0)
        {
            var (i, j, u) = Locate(time, colorKeys, colorCount, static k => k.Time);
            var c = Color.Lerp(colorKeys[i].Color, colorKeys[j].Color, u);
            (r, g, b) = (c.R, c.G, c.B);
        }
        if (alphaCount > 0)
        {
            var (i, j, u) = Locate(time, alphaKeys, alphaCount, static k => k.Time);
            a = alphaKeys[i].Alpha + (alphaKeys[j].Alpha - alphaKeys[i].Alpha) * u;
        }
        return new Color(r, g, b, a);
    }

    (int, int, float) Locate<T>(float time, T[] keys, int count, Func<T, float> timeOf)
    {
        if (float.IsNaN(time) || time <= timeOf(keys[0])) return (0, 0, 0);
        if (time >= timeOf(keys[count - 1])) return (count - 1, count - 1, 0);
        int j = 1;
        while (timeOf(keys[j]) < time) j++;
        int i = j - 1;
        if (Mode == GradientMode.Fixed) return (i, i, 0);
        float span = timeOf(keys[j]) - timeOf(keys[i]);
        return (i, j, span > 0 ? (time - timeOf(keys[i])) / span : 1f);
    }
}
