namespace Tintline.Engine.Audio;

/// <summary>
/// Band-limited interpolation of clip samples at any playback step: a windowed sinc whose cutoff follows
/// the step, so pitches above 1 do not alias and pitches below 1 do not image.
/// </summary>
internal static class Resampler
{
    /// <summary>Zero crossings on each side of the kernel at full bandwidth.</summary>
    public const int ZeroCrossings = 8;
    /// <summary>The most clip frames an interpolated frame reads on either side of its position, at any pitch up to the highest.</summary>
    public const int ReachFrames = 64;
    const int Resolution = 512;
    const double Rolloff = 0.9;
    static readonly float[] Kernel = BuildKernel();

    static float[] BuildKernel()
    {
        var k = new float[ZeroCrossings * Resolution + 2];
        for (int i = 0; i < k.Length; i++)
        {
            double x = i / (double)Resolution;
            double sinc = x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
            double t = Math.Min(1, x / ZeroCrossings);
            // Blackman window: about -74 dB side lobes, plenty for game audio.
            double w = 0.42 + 0.5 * Math.Cos(Math.PI * t) + 0.08 * Math.Cos(2 * Math.PI * t);
            k[i] = (float)(sinc * w);
        }
        k[^1] = 0; k[^2] = 0;
        return k;
    }

    static float KernelAt(double u)
    {
        u = Math.Abs(u) * Resolution;
        int i = (int)u;
        if (i >= ZeroCrossings * Resolution) return 0;
        float f = (float)(u - i);
        return Kernel[i] + (Kernel[i + 1] - Kernel[i]) * f;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> interpolated frames of <paramref name="clip"/> to the two mix buffers,
    /// reading from <paramref name="pos"/> forwards by <paramref name="step"/> clip frames per output frame,
    /// with the gain ramping linearly from g0 to g1. Returns the position after the last frame;
    /// <paramref name="ended"/> is set when a clip that does not loop ran out.
    /// </summary>
    public static double Mix(AudioClip clip, double pos, double step, bool loop, float g0, float g1,
        Span<float> left, Span<float> right, int frames, out bool ended)
    {
        if (clip.FloatData is { } f) return Mix(new FloatFrames(f), clip, pos, step, loop, g0, g1, left, right, frames, out ended);
        if (clip.Pcm16Data is { } p) return Mix(new Pcm16Frames(p), clip, pos, step, loop, g0, g1, left, right, frames, out ended);
        return Mix(default(NoFrames), clip, pos, step, loop, g0, g1, left, right, frames, out ended);
    }

    static double Mix<T>(T data, AudioClip clip, double pos, double step, bool loop, float g0, float g1,
        Span<float> left, Span<float> right, int frames, out bool ended) where T : struct, IFrames
    {
        ended = false;
        int n = clip.Frames;
        int ch = clip.Channels;
        if (n == 0) { ended = !loop; return 0; }
        float dg = frames > 0 ? (g1 - g0) / frames : 0;

        if (step == 0)
        {
            // Held still: the same interpolated frame for the whole block.
            Sample(data, n, ch, pos, 1, loop, out float hl, out float hr);
            for (int i = 0; i < frames; i++)
            {
                float g = g0 + dg * i;
                left[i] += hl * g;
                right[i] += hr * g;
            }
            return pos;
        }

        double start = pos;
        int count = frames;
        if (!loop)
        {
            // Frames that still fall inside the clip.
            double remaining = (n - start) / step;
            if (remaining <= 0) { ended = true; return n; }
            if (remaining < frames) { count = (int)Math.Ceiling(remaining); ended = true; }
        }

        if (step == 1 && start == Math.Floor(start))
        {
            // Whole-frame positions at the clip's own rate: a straight copy.
            long p = (long)start;
            for (int i = 0; i < count; i++)
            {
                long idx = p + i;
                if (idx >= n) { if (!loop) break; idx %= n; }
                float g = g0 + dg * i;
                if (ch == 1) { float s = data[idx] * g; left[i] += s; right[i] += s; }
                else { left[i] += data[2 * idx] * g; right[i] += data[2 * idx + 1] * g; }
            }
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                double p = start + i * step;
                if (loop && p >= n) p %= n;
                Sample(data, n, ch, p, step, loop, out float sl, out float sr);
                float g = g0 + dg * i;
                left[i] += sl * g;
                right[i] += sr * g;
            }
        }
        double end = start + frames * step;
        if (loop) end %= n;
        return ended ? n : end;
    }

    // Polyphase tables, each row normalised: table 0 for steps up to 1, then one per eighth of a step up to
    // the highest pitch, with the cutoff of the next larger step so nothing aliases. All built up front, so the
    // audio thread never allocates.
    const int Phases = 256;
    const int StepLevels = 8;
    static readonly PolyTable[] Tables = BuildTables();

    sealed class PolyTable
    {
        public required float[] W;
        public required int Taps;
        public required int Left;
    }

    static PolyTable[] BuildTables()
    {
        int levels = (int)Math.Ceiling((SoundSource.MaxPitch - 1) * StepLevels) + 1;
        var tables = new PolyTable[levels + 1];
        for (int l = 0; l <= levels; l++)
        {
            double fc = Rolloff / (1 + l / (double)StepLevels);
            int half = (int)Math.Ceiling(ZeroCrossings / fc);
            int taps = 2 * half;
            int left = half - 1;
            var w = new float[(Phases + 1) * taps];
            for (int ph = 0; ph <= Phases; ph++)
            {
                double frac = ph / (double)Phases, sum = 0;
                for (int k = 0; k < taps; k++) sum += KernelAt((k - left - frac) * fc);
                for (int k = 0; k < taps; k++) w[ph * taps + k] = (float)(KernelAt((k - left - frac) * fc) / sum);
            }
            tables[l] = new PolyTable { W = w, Taps = taps, Left = left };
        }
        return tables;
    }

    /// <summary>One interpolated frame at a fractional position.</summary>
    static void Sample<T>(T data, int n, int ch, double p, double step, bool loop, out float l, out float r) where T : struct, IFrames
    {
        int level = step <= 1 ? 0 : (int)Math.Ceiling((step - 1) * StepLevels);
        if (level >= Tables.Length) { SampleWide(data, n, ch, p, step, loop, out l, out r); return; }
        var table = Tables[level];
        var poly = table.W;
        int taps = table.Taps;
        long centre = (long)Math.Floor(p);
        double frac = p - centre;
        double x = frac * Phases;
        int ph = (int)x;
        if (ph >= Phases) ph = Phases - 1;
        float f = (float)(x - ph);
        int row0 = ph * taps, row1 = row0 + taps;
        long first = centre - table.Left;
        float accL = 0, accR = 0;
        if (first >= 0 && first + taps <= n)
        {
            if (ch == 1)
            {
                for (int k = 0; k < taps; k++)
                {
                    float w = poly[row0 + k] + (poly[row1 + k] - poly[row0 + k]) * f;
                    accL += data[first + k] * w;
                }
                accR = accL;
            }
            else
            {
                long b = 2 * first;
                for (int k = 0; k < taps; k++)
                {
                    float w = poly[row0 + k] + (poly[row1 + k] - poly[row0 + k]) * f;
                    accL += data[b + 2 * k] * w;
                    accR += data[b + 2 * k + 1] * w;
                }
            }
        }
        else
        {
            for (int k = 0; k < taps; k++)
            {
                long idx = first + k;
                if (idx < 0 || idx >= n)
                {
                    if (!loop) continue;
                    idx %= n;
                    if (idx < 0) idx += n;
                }
                float w = poly[row0 + k] + (poly[row1 + k] - poly[row0 + k]) * f;
                if (ch == 1) accL += data[idx] * w;
                else { accL += data[2 * idx] * w; accR += data[2 * idx + 1] * w; }
            }
            if (ch == 1) accR = accL;
        }
        l = accL;
        r = accR;
    }

    /// <summary>Pitched up: the kernel widens with the step so the cutoff falls below the new Nyquist limit.</summary>
    static void SampleWide<T>(T data, int n, int ch, double p, double step, bool loop, out float l, out float r) where T : struct, IFrames
    {
        // A little under the Nyquist limit, so the transition band falls where nothing can alias back.
        double fc = (step > 1 ? 1 / step : 1) * Rolloff;
        int half = (int)Math.Ceiling(ZeroCrossings / fc);
        long centre = (long)Math.Floor(p);
        double sumL = 0, sumR = 0, sumW = 0;
        for (long j = centre - half + 1; j <= centre + half; j++)
        {
            float w = KernelAt((j - p) * fc);
            if (w == 0) continue;
            sumW += w;
            long idx = j;
            if (idx < 0 || idx >= n)
            {
                if (!loop) continue;
                idx %= n;
                if (idx < 0) idx += n;
            }
            if (ch == 1) { float s = data[idx]; sumL += s * w; sumR += s * w; }
            else { sumL += data[2 * idx] * w; sumR += data[2 * idx + 1] * w; }
        }
        // Normalised so that a constant signal keeps its level exactly at every step.
        double norm = sumW > 1e-9 ? 1 / sumW : 0;
        l = (float)(sumL * norm);
        r = (float)(sumR * norm);
    }

    /// <summary>Interleaved samples of a clip, read as floats; a struct per storage, so each read is inlined.</summary>
    internal interface IFrames
    {
        float this[long i] { get; }
    }

    readonly struct FloatFrames(float[] a) : IFrames
    {
        public float this[long i] => a[i];
    }

    readonly struct Pcm16Frames(short[] a) : IFrames
    {
        public float this[long i] => a[i] * AudioClip.Pcm16Scale;
    }

    readonly struct NoFrames : IFrames
    {
        public float this[long i] => 0;
    }
}
