/*
 * Synthesizes six one-shot effects in code. Each public builder allocates a silent buffer, mixes
 * layers of gliding tones and filtered noise into it by addition, then hands it to Finish, which
 * removes DC, normalises the peak and makes the clip. Because of that normalising, the gains
 * inside a builder set the balance between its layers, not the loudness of the clip. Nothing is
 * cached here: each call builds a new clip.
 */
using Tintline.Engine.Audio;
using Tintline.Engine.Audio.Synth;

namespace Tintline.Game.Audio;

/// <summary>
/// The game's sound effects, synthesized with the same oscillators, envelopes and filters as the songs.
/// Each is a short mono clip peaking at -3 dBFS; building one takes well under a millisecond.
/// </summary>
public static class SoundEffects
{
    const int Rate = AudioMixer.SampleRate;

    /// <summary>A short rising blip.</summary>
    public static AudioClip Jump()
    {
        var b = Buffer(0.16);
        // Hold plus release is 0.15 + 0.03 = 0.18 s, longer than the 0.16 s buffer, so Sweep cuts
        // the tail and Finish fades the cut.
        Sweep(b, 0, 0.15, Waveform.Pulse, 0.25f, 290, 720, new Envelope(0.003f, 0.12f, 0.0f, 0.03f), 0.6f, FilterKind.Lowpass, 5200);
        Sweep(b, 0, 0.1, Waveform.Sine, 0.5f, 580, 1440, new Envelope(0.002f, 0.08f, 0f, 0.02f), 0.25f);
        return Finish("jump", b);
    }

    /// <summary>A soft thump with a little grit.</summary>
    public static AudioClip Land()
    {
        var b = Buffer(0.14);
        NoteSynth.Drum(DrumKind.Kick, 9, 0.35f, 0.8f, 0, b, 11, Rate);
        Noise(b, 0, 0.05, 0.22f, FilterKind.Bandpass, 900, 0.012f, 21);
        return Finish("land", b);
    }

    /// <summary>A falling, wobbling tone that sinks into noise.</summary>
    public static AudioClip Death()
    {
        var b = Buffer(0.8);
        Sweep(b, 0, 0.75, Waveform.Saw, 0.5f, 560, 55, new Envelope(0.004f, 0.7f, 0.0f, 0.05f), 0.55f, FilterKind.Lowpass, 2600, wobble: 9);
        // Runs about an octave below the saw all the way down, slightly off the exact half (281
        // against 280 Hz), so the two layers do not lock together.
        Sweep(b, 0, 0.6, Waveform.Pulse, 0.5f, 281, 28, new Envelope(0.004f, 0.55f, 0.0f, 0.05f), 0.3f, FilterKind.Lowpass, 1400, wobble: 9);
        Noise(b, 0, 0.35, 0.35f, FilterKind.Lowpass, 1800, 0.12f, 33);
        return Finish("death", b);
    }

    /// <summary>A bright two-note chime; the colour controls play it at pitches 1.0, 0.8 and 1.2.</summary>
    public static AudioClip ColourChange()
    {
        var b = Buffer(0.3);
        var env = new Envelope(0.002f, 0.22f, 0f, 0.05f);
        Sweep(b, 0, 0.28, Waveform.Triangle, 0.5f, 1046.5, 1046.5, env, 0.55f);
        Sweep(b, 0.035, 0.25, Waveform.Sine, 0.5f, 1568, 1568, env, 0.35f);
        Sweep(b, 0, 0.05, Waveform.Pulse, 0.125f, 2093, 2093, new Envelope(0.001f, 0.04f, 0f, 0.01f), 0.12f, FilterKind.Lowpass, 6000);
        return Finish("colour-change", b);
    }

    /// <summary>A rising major arpeggio with an echo.</summary>
    public static AudioClip Checkpoint()
    {
        // The last note starts at 0.21 s, holds for 0.42 s and releases for 0.12 s, ending at 0.75
        // s; the rest of the buffer is room for the echo.
        var b = Buffer(1.1);
        double[] notes = [523.25, 659.26, 783.99, 1046.5];
        for (int i = 0; i < notes.Length; i++)
            Sweep(b, i * 0.07, 0.22 + (i == 3 ? 0.2 : 0), Waveform.Pulse, 0.5f, notes[i], notes[i], new Envelope(0.003f, 0.18f, 0.25f, 0.12f), 0.4f, FilterKind.Lowpass, 3800);
        var echo = new Echo(Rate * 18 / 100, 0.35f);
        // Each sample is read dry before the echo is added to it, so writing in place does not
        // feed the wet signal back in.
        for (int i = 0; i < b.Length; i++) b[i] += echo.Process(b[i] * 0.5f).L * 0.6f;
        return Finish("checkpoint", b);
    }

    /// <summary>A short, soft tick for the interface.</summary>
    public static AudioClip Click()
    {
        var b = Buffer(0.05);
        Sweep(b, 0, 0.04, Waveform.Sine, 0.5f, 1900, 1500, new Envelope(0.001f, 0.025f, 0f, 0.01f), 0.6f);
        Noise(b, 0, 0.01, 0.25f, FilterKind.Highpass, 4000, 0.003f, 5);
        return Finish("click", b);
    }

    /// <summary>
    /// Lazy: a clip is synthesized when the enumeration reaches it, and again on each new
    /// enumeration.
    /// </summary>
    public static IEnumerable<(string Name, AudioClip Clip)> All()
    {
        yield return ("jump", Jump());
        yield return ("land", Land());
        yield return ("death", Death());
        yield return ("colour-change", ColourChange());
        yield return ("checkpoint", Checkpoint());
        yield return ("click", Click());
    }

    static float[] Buffer(double seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A tone gliding exponentially from f0 to f1 over its length.</summary>
    static void Sweep(float[] dest, double at, double seconds, Waveform wave, float duty, double f0, double f1, Envelope env, float gain,
        FilterKind filter = FilterKind.None, float cutoff = 20000, float wobble = 0)
    {
        int start = (int)(at * Rate);
        int hold = (int)(seconds * Rate);
        // The release comes after the hold, and both are cut at the buffer's end. A start beyond
        // the buffer gives a negative total, so nothing is written.
        int total = Math.Min(dest.Length - start, hold + (int)(env.Release * Rate));
        var osc = new Oscillator(0);
        var noise = new Noise(7);
        var svf = new Svf(filter, cutoff, 0.1f, Rate);
        float releaseFrom = 0;
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)Rate;
            double u = Math.Min(1, i / (double)hold);
            // Equal times give equal pitch ratios: 290 to 720 Hz passes about 457 Hz halfway, not
            // 505. Both frequencies must be above zero. During the release u stays at 1, so the
            // pitch rests on f1.
            double f = f0 * Math.Pow(f1 / f0, u);
            if (wobble > 0) f *= 1 + 0.03 * Math.Sin(2 * Math.PI * wobble * t);
            float level;
            // The last held level is kept so that the release starts from it without a jump, even
            // if the decay had not finished.
            if (i < hold) { level = env.Held(t); releaseFrom = level; }
            else level = env.Released(releaseFrom, (i - hold) / (float)Rate);
            float s = osc.Next(wave, f / Rate, duty, ref noise);
            if (filter != FilterKind.None) s = svf.Process(s);
            dest[start + i] += s * level * gain;
        }
    }

    static void Noise(float[] dest, double at, double seconds, float gain, FilterKind filter, float cutoff, float decay, uint seed)
    {
        int start = (int)(at * Rate);
        int total = Math.Min(dest.Length - start, (int)(seconds * Rate));
        var noise = new Noise(seed);
        var svf = new Svf(filter, cutoff, 0.3f, Rate);
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)Rate;
            // The ramps, 1 ms in and 4 ms out, prevent clicks. The decay alone does not reach
            // silence: in Death, exp(-0.35 / 0.12) still leaves about 5% at the end.
            float fadeIn = MathF.Min(1, t / 0.001f), fadeOut = MathF.Min(1, (total - i) / (0.004f * Rate));
            dest[start + i] += svf.Process(noise.Next()) * MathF.Exp(-t / decay) * gain * fadeIn * fadeOut;
        }
    }

    /// <summary>Peak at -3 dBFS, no DC (a 10 Hz high-pass that starts from silence), and a clean fade at the very end.</summary>
    static AudioClip Finish(string name, float[] b)
    {
        // r sets the filter's corner at 10 Hz for this sample rate. The peak is taken from the
        // filtered signal, since filtering changes it.
        float r = 1f - 2f * MathF.PI * 10f / Rate, x1 = 0, y1 = 0, peak = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float y = b[i] - x1 + r * y1;
            x1 = b[i];
            y1 = y;
            b[i] = y;
            peak = Math.Max(peak, Math.Abs(y));
        }
        // 0.708 is -3 dB as a factor (10^(-3/20)). A silent buffer keeps a gain of 1, which avoids
        // dividing by zero.
        float g = peak > 0 ? 0.708f / peak : 1;
        // Rate / 250 samples is 4 ms, or the whole buffer if that is shorter.
        int fade = Math.Min(b.Length, Rate / 250);
        for (int i = 0; i < b.Length; i++)
        {
            b[i] *= g;
            int left = b.Length - i;
            if (left < fade) b[i] *= left / (float)fade;
        }
        return new AudioClip(name, b, 1, Rate);
    }
}
