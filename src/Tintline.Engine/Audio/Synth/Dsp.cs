namespace Tintline.Engine.Audio.Synth;

/// <summary>Deterministic white noise (xorshift), the same for the same seed on every run.</summary>
public struct Noise
{
    uint state;

    public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>-1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>Band-limited oscillators: polyBLEP corrections on the saw and pulse edges keep high notes free of aliasing.</summary>
public struct Oscillator
{
    double phase;

    public Oscillator(double startPhase) => phase = startPhase;

    static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>One sample at <paramref name="dt"/> cycles per sample (frequency / sample rate).</summary>
    public float Next(Waveform wave, double dt, float duty, ref Noise noise)
    {
        double t = phase;
        double y;
        switch (wave)
        {
            case Waveform.Saw:
                y = 2 * t - 1 - Blep(t, dt);
                break;
            case Waveform.Pulse:
                y = t < duty ? 1 : -1;
                y += Blep(t, dt);
                double t2 = t - duty;
                if (t2 < 0) t2 += 1;
                y -= Blep(t2, dt);
                y -= 2 * duty - 1;            // no DC at any duty
                break;
            case Waveform.Triangle:
                y = t < 0.5 ? 4 * t - 1 : 3 - 4 * t;
                break;
            case Waveform.Sine:
                y = Math.Sin(2 * Math.PI * t);
                break;
            default:
                y = noise.Next();
                break;
        }
        phase += dt;
        if (phase >= 1) phase -= Math.Floor(phase);
        return (float)y;
    }
}

/// <summary>A state-variable filter (trapezoidal, stable at any cutoff), low, high or band pass.</summary>
public struct Svf
{
    float ic1, ic2, a1, a2, a3, k;
    public FilterKind Kind;

    public Svf(FilterKind kind, float cutoff, float resonance, int sampleRate)
    {
        Kind = kind;
        ic1 = ic2 = 0;
        a1 = a2 = a3 = k = 0;
        Set(cutoff, resonance, sampleRate);
    }

    public void Set(float cutoff, float resonance, int sampleRate)
    {
        float fc = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / sampleRate);
        k = 2f - 2f * Math.Clamp(resonance, 0f, 0.95f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Process(float v0)
    {
        float v3 = v0 - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        return Kind switch
        {
            FilterKind.Lowpass => v2,
            FilterKind.Highpass => v0 - k * v1 - v2,
            FilterKind.Bandpass => v1,
            _ => v0,
        };
    }
}

/// <summary>Attack (linear), decay (exponential to the sustain level), release (a smooth fall to exactly 0).</summary>
public readonly struct Envelope
{
    public readonly float Attack, Decay, Sustain, Release;

    public Envelope(float attack, float decay, float sustain, float release)
    {
        // A few milliseconds at each end, so no note starts or stops with a click.
        Attack = Math.Max(attack, 0.002f);
        Decay = Math.Max(decay, 0.001f);
        Sustain = sustain;
        Release = Math.Max(release, 0.004f);
    }

    /// <summary>Level while the note is held, <paramref name="t"/> seconds after its start.</summary>
    public float Held(float t)
    {
        if (t < Attack) return t / Attack;
        float d = t - Attack;
        return Sustain + (1 - Sustain) * MathF.Exp(-5f * d / Decay);
    }

    /// <summary>Level <paramref name="t"/> seconds after the note was let go at level <paramref name="from"/>; 0 at the end.</summary>
    public float Released(float from, float t)
    {
        if (t >= Release) return 0;
        float u = 1 - t / Release;
        return from * u * u;
    }
}

/// <summary>A stereo ping-pong echo with a darkening feedback path.</summary>
public sealed class Echo
{
    readonly float[] left, right;
    readonly float feedback;
    float lpL, lpR;
    int at;

    public Echo(int delaySamples, float feedback)
    {
        left = new float[Math.Max(1, delaySamples)];
        right = new float[Math.Max(1, delaySamples)];
        this.feedback = feedback;
    }

    /// <summary>Feeds one mono send sample; returns the wet stereo output.</summary>
    public (float L, float R) Process(float send)
    {
        float dl = left[at], dr = right[at];
        // Each repeat loses some top end, like tape.
        lpL += (dl - lpL) * 0.35f;
        lpR += (dr - lpR) * 0.35f;
        left[at] = send + lpR * feedback;
        right[at] = lpL;
        if (++at == left.Length) at = 0;
        return (dl, dr);
    }
}
