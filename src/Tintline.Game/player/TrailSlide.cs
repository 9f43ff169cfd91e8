using System.Collections;

namespace Tintline.Game.Player;

/// <summary>
/// Slides a new colour into a trail from the character backwards: opaque over the first half, fading out
/// over the second; the key positions move each frame for 101 frames, then the final keys are set. The key
/// arrays belong to the caller and are reused by every slide; entry 2's colour is left as the last slide set it.
/// </summary>
public static class TrailSlide
{
    public static IEnumerator Run(Trail trail, GradientColorKey[] colorKey, GradientAlphaKey[] alphaKey, Gradient gradient, Color newCol, Color prevCol)
    {
        alphaKey[0] = new GradientAlphaKey(1f, 0.5f);
        alphaKey[1] = new GradientAlphaKey(0f, 1f);
        colorKey[0].Color = newCol;
        colorKey[1].Color = prevCol;
        float t = 0;
        while (t < 1)
        {
            colorKey[0].Time = Math.Clamp(t, 0f, 0.3f);
            colorKey[1].Time = Math.Clamp(t + 0.3f, 0f, 0.7f);
            colorKey[2].Time = Math.Clamp(t + 0.7f, 0f, 1f);
            t += 0.01f;
            gradient.SetKeys(colorKey, alphaKey);
            trail.ColorGradient = gradient;
            yield return Wait.EndOfFrame;
        }
        colorKey[0] = new GradientColorKey(newCol, 0f);
        colorKey[1] = new GradientColorKey(newCol, 0.3f);
        colorKey[2] = new GradientColorKey(prevCol, 0.7f);
        gradient.SetKeys(colorKey, alphaKey);
        trail.ColorGradient = gradient;
    }
}
