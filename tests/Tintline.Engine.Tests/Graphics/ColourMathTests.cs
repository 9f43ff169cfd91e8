/*
 * Checks the value maths behind colours, gradients, curves and easings without starting an engine.
 * The tests build their objects by hand and compare evaluated points with numbers that can be
 * worked out on paper, at keys, between them and outside their range. AssertColour is the shared
 * comparison for gradients and is also used by the effects tests.
 */
using System.Numerics;

namespace Tintline.Engine.Tests.Graphics;

public class ColourMathTests
{
    static readonly Color Red = new(1, 0, 0);
    static readonly Color Blue = new(0, 0, 1);

    [Theory]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.25f, 0.75f, 0.25f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(3f, 0f, 1f)]
    public void Colour_interpolation_clamps_its_parameter(float t, float r, float b)
    {
        // At t = 0.25 a quarter of the way from red to blue leaves red 0.75 and blue 0.25; t = -1
        // and t = 3 give the plain end colours.
        var c = Color.Lerp(Red, Blue, t);
        Assert.Equal(r, c.R, 5);
        Assert.Equal(b, c.B, 5);
        Assert.Equal(1f, c.A, 5);
    }

    [Fact]
    public void Gradient_blends_colour_and_alpha_keys_separately_and_holds_outside_them()
    {
        var g = new Gradient();
        // Given out of order: the gradient sorts its own copy.
        g.SetKeys([new(Blue, 0.8f), new(Red, 0.2f)], [new(1, 0.5f), new(0, 1f)]);
        AssertColour(Red with { A = 1 }, g.Evaluate(0));        // before the first colour key, before the first alpha key
        AssertColour(Red with { A = 1 }, g.Evaluate(0.2f));     // at a key
        // 0.5 is halfway between the colour keys at 0.2 and 0.8, and alpha has only just reached
        // its key at 0.5, so it is still 1.
        AssertColour(new Color(0.5f, 0, 0.5f, 1), g.Evaluate(0.5f));
        AssertColour(new Color(0, 0, 1, 0.4f), g.Evaluate(0.8f));
        // Colour is held at blue past 0.8 while alpha goes on falling from 1 at 0.5 to 0 at 1: (1
        // - 0.9) / 0.5 = 0.2.
        AssertColour(new Color(0, 0, 1, 0.2f), g.Evaluate(0.9f));
        AssertColour(new Color(0, 0, 1, 0), g.Evaluate(2f));
    }

    [Fact]
    public void Gradient_without_keys_is_opaque_white_and_keeps_its_own_copy_of_keys()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));

        var colours = new GradientColorKey[] { new(Red, 0), new(Blue, 1) };
        var alphas = new GradientAlphaKey[] { new(1, 0) };
        var g = new Gradient();
        g.SetKeys(colours, alphas);
        colours[0] = new(Color.White, 0); // the caller reuses its arrays, as a colour slide does every frame
        AssertColour(Red, g.Evaluate(0));

        var copy = new Gradient();
        copy.CopyFrom(g);
        // The array now starts with white, so g changes here; copy has to keep red, which it would
        // not if it shared keys with g.
        g.SetKeys(colours, alphas);
        AssertColour(Red, copy.Evaluate(0));
    }

    [Fact]
    public void Fixed_gradient_holds_each_key_until_the_next()
    {
        var g = new Gradient { Mode = GradientMode.Fixed };
        g.SetKeys([new(Red, 0), new(Blue, 0.5f)], []);
        AssertColour(Red, g.Evaluate(0.49f));
        AssertColour(Blue, g.Evaluate(0.5f));
    }

    [Fact]
    public void First_colour_slide_of_a_trail_shows_black_at_the_far_end()
    {
        // The key layout of the first frame of a trail colour slide: the third key has no colour yet.
        var g = new Gradient();
        g.SetKeys([new(Red, 0), new(Color.White, 0.3f), new(new Color(0, 0, 0, 0), 0.7f)], [new(1, 0.5f), new(0, 1)]);
        // Past the key at 0.7 the colour is black and alpha is (1 - 0.85) / 0.5 = 0.3; the third
        // key's own zero alpha plays no part.
        AssertColour(new Color(0, 0, 0, 0.3f), g.Evaluate(0.85f));
        AssertColour(new Color(1, 0.5f, 0.5f, 1), g.Evaluate(0.15f));
    }

    [Fact]
    public void Curve_passes_through_its_keys_and_follows_tangents_between_them()
    {
        var line = Curve.Linear(0, 2, 2, 6);
        Assert.Equal(4f, line.Evaluate(1), 4);
        Assert.Equal(2f, line.Evaluate(-5), 4);  // held before the first key
        Assert.Equal(6f, line.Evaluate(9), 4);   // and after the last

        var ease = Curve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // A cubic with flat ends, 3u² - 2u³, is 0.028 at 0.1 and 0.972 at 0.9.
        Assert.True(ease.Evaluate(0.1f) < 0.1f, "flat tangents start slowly");
        Assert.True(ease.Evaluate(0.9f) > 0.9f);

        // Hermite with explicit tangents: out tangent 1 of the left key, in tangent 0 of the right.
        var c = new Curve(new CurveKey(0, 0, 0, 1), new CurveKey(1, 1, 0, 0));
        // h10 = 0.125, h01 = 0.5 at u = 0.5
        Assert.Equal(0.625f, c.Evaluate(0.5f), 4);

        var smooth = Curve.Smooth((0, 0), (0.5f, 1), (1, 0));
        Assert.Equal(1f, smooth.Evaluate(0.5f), 4);
        Assert.Equal(smooth.Evaluate(0.25f), smooth.Evaluate(0.75f), 4);
        Assert.True(smooth.Evaluate(0.49f) > 0.99f, "no kink at the peak");

        // An infinite out tangent makes the segment a step: the left value holds until the next
        // key instead of being blended.
        var step = new Curve(new CurveKey(0, 3, 0, float.PositiveInfinity), new CurveKey(1, 7));
        Assert.Equal(3f, step.Evaluate(0.99f));
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
    }

    [Theory]
    [InlineData(Easing.Linear)]
    [InlineData(Easing.OutQuad)]
    [InlineData(Easing.InOutCubic)]
    [InlineData(Easing.OutBack)]
    [InlineData(Easing.OutElastic)]
    [InlineData(Easing.InOutSine)]
    public void Easings_start_at_0_end_at_1_and_clamp(Easing e)
    {
        // OutBack and OutElastic overshoot 1 on the way, so only the ends and the values beyond
        // them are compared.
        Assert.Equal(0f, Ease.Apply(e, -1), 4);
        Assert.Equal(0f, Ease.Apply(e, 0), 4);
        Assert.Equal(1f, Ease.Apply(e, 1), 4);
        Assert.Equal(1f, Ease.Apply(e, 5), 4);
    }

    internal static void AssertColour(Color expected, Color actual)
    {
        // One tolerance covers the four channels together, as the length of the difference vector,
        // so a wrong alpha fails as well.
        var d = new Vector4(expected.R - actual.R, expected.G - actual.G, expected.B - actual.B, expected.A - actual.A);
        Assert.True(d.Length() < 1e-4f, $"expected {expected}, got {actual}");
    }
}
