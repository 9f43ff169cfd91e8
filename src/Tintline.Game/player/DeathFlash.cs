using System.Numerics;

namespace Tintline.Game.Player;

/// <summary>
/// Keeps screen flashes well apart: a new one starts only when the last began at least
/// <see cref="MinGapSeconds"/> before, so no second ever holds more than three.
/// </summary>
public sealed class FlashLimit
{
    public const float MinGapSeconds = 0.4f;
    float last = float.NegativeInfinity;

    public bool TryStart(float now)
    {
        if (now - last < MinGapSeconds) return false;
        last = now;
        return true;
    }
}

/// <summary>A soft, short brightening of the whole view when the character dies: low alpha, one per death.</summary>
public class DeathFlash : Component, IDrawable
{
    public const float PeakAlpha = 0.2f;
    public const float Seconds = 0.25f;
    static readonly Color Tint = new(1f, 0.96f, 0.92f, 1f);

    readonly FlashLimit limit = new();
    float started = float.NegativeInfinity;

    /// <summary>How many flashes have been shown.</summary>
    public int Count { get; private set; }

    /// <summary>Starts a flash unless one started too recently; says whether it did.</summary>
    public bool Trigger()
    {
        float now = Time.UnscaledTime;
        if (!limit.TryStart(now)) return false;
        started = now;
        Count++;
        return true;
    }

    /// <summary>The flash's alpha now: highest at its start, gone after <see cref="Seconds"/>.</summary>
    public float Alpha
    {
        get
        {
            float age = Time.UnscaledTime - started;
            if (age < 0 || age >= Seconds) return 0;
            float k = 1 - age / Seconds;
            return PeakAlpha * k * k;
        }
    }

    public void Draw(DrawList list)
    {
        float a = Alpha;
        if (a <= 0) return;
        float w = Engine.Device.ScreenWidth, h = Engine.Device.ScreenHeight;
        // Under the interface (its canvases draw from order 1000), over the whole course.
        list.Rect(new Vector2(w / 2, h / 2), new Vector2(w, h), Tint.WithAlpha(a), 0, 0, DrawSpace.Screen);
    }
}
