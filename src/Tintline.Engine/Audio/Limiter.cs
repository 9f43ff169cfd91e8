namespace Tintline.Engine.Audio;

/// <summary>
/// A look-ahead peak limiter for stereo float audio: the gain drops before a peak arrives (the signal is
/// delayed by the look-ahead) and recovers slowly, so a pile of loud sounds never clips and never pumps hard.
/// Preallocated; processing allocates nothing.
/// </summary>
public sealed class Limiter
{
    readonly float[] delayL, delayR;
    readonly int lookahead;
    readonly float attack, release;
    int write;
    float envelope;
    int hold;
    float gain = 1f;

    /// <param name="ceiling">Highest output level (linear); -1 dBFS by default.</param>
    public Limiter(int sampleRate = AudioMixer.SampleRate, float ceiling = 0.891f, double lookaheadSeconds = 0.0015, double releaseSeconds = 0.12)
    {
        Ceiling = ceiling;
        lookahead = Math.Max(1, (int)(sampleRate * lookaheadSeconds));
        delayL = new float[lookahead];
        delayR = new float[lookahead];
        attack = 1f - MathF.Exp(-1f / (lookahead / 4f));
        release = 1f - MathF.Exp(-1f / (float)(sampleRate * releaseSeconds));
    }

    public float Ceiling { get; }
    public int LatencyFrames => lookahead;
    /// <summary>The gain applied to the last frame (1 = untouched).</summary>
    public float CurrentGain => gain;

    public void Reset()
    {
        Array.Clear(delayL);
        Array.Clear(delayR);
        envelope = 0; hold = 0; gain = 1; write = 0;
    }

    /// <summary>Limits the two channels in place.</summary>
    public void Process(Span<float> left, Span<float> right)
    {
        for (int i = 0; i < left.Length; i++)
        {
            float inL = left[i], inR = right[i];
            if (!float.IsFinite(inL)) inL = 0;
            if (!float.IsFinite(inR)) inR = 0;
            float peak = MathF.Max(MathF.Abs(inL), MathF.Abs(inR));
            // Peak hold over the look-ahead, then exponential release.
            if (peak >= envelope) { envelope = peak; hold = lookahead; }
            else if (hold > 0) hold--;
            else envelope = MathF.Max(peak, envelope + (peak - envelope) * release);

            float target = envelope > Ceiling ? Ceiling / envelope : 1f;
            gain += (target - gain) * (target < gain ? attack : release);

            float outL = delayL[write] * gain, outR = delayR[write] * gain;
            delayL[write] = inL; delayR[write] = inR;
            if (++write == lookahead) write = 0;
            // The smoothed gain can lag a sudden peak by a little: a soft knee catches the rest.
            left[i] = SoftClip(outL, Ceiling);
            right[i] = SoftClip(outR, Ceiling);
        }
    }

    static float SoftClip(float x, float ceiling)
    {
        float a = MathF.Abs(x);
        float knee = ceiling * 0.95f;
        if (a <= knee) return x;
        float over = (a - knee) / (ceiling - knee);
        float y = knee + (ceiling - knee) * (over / (1 + over));
        return MathF.CopySign(y, x);
    }
}
