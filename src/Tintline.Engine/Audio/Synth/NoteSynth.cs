/*
 * Renders an instrument's notes and drum hits as samples added onto a caller's mono buffer. Note
 * hands drum instruments to Drum; for the rest it sums up to sixteen oscillators, runs the sum
 * through one filter and scales it by envelope and gain. Drum shapes decaying sines and filtered
 * noise by kind. Working state lives in locals started from the arguments, so equal arguments add
 * equal samples. ReleaseSamples tells a caller how much room the tail needs, and whatever runs
 * past the buffer's end is cut.
 */
namespace Tintline.Engine.Audio.Synth;

/// <summary>Renders single notes and drum hits into a mono buffer, adding to what is there.</summary>
public static class NoteSynth
{
    /// <summary>
    /// The updates call Tan, Exp and Pow, so they run once per 32 samples (0.67 ms at 48000 Hz) and
    /// the last values hold in between.
    /// </summary>
    const int ControlRate = 32;     // samples between filter and vibrato updates

    /// <summary>
    /// Twelve semitones double the frequency: 69 gives 440 Hz, 81 gives 880.
    /// </summary>
    public static double Frequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Samples a note of the instrument lasts after it is let go.</summary>
    public static int ReleaseSamples(Instrument ins, int rate) =>
        ins.Drum != DrumKind.None ? (int)(DrumLength(ins.Drum) * ins.DecayScale * rate) : (int)(Math.Max(ins.Release, 0.004f) * rate) + 1;

    /// <summary>
    /// One note (or chord) held for <paramref name="hold"/> samples from <paramref name="start"/>, then released.
    /// </summary>
    public static void Note(Instrument ins, ReadOnlySpan<int> midi, float velocity, int start, int hold, Span<float> dest, uint seed, int rate)
    {
        // A drum ignores both the hold length and the midi pitches; only Tune shifts it.
        if (ins.Drum != DrumKind.None) { Drum(ins.Drum, ins.Tune, ins.DecayScale, velocity * ins.Volume, start, dest, seed, rate); return; }
        var env = new Envelope(ins.Attack, ins.Decay, ins.Sustain, ins.Release);
        // The extra sample lets the fall reach 0: a 0.5 s release at 48000 Hz gives 24001 samples,
        // the last exactly 0.5 s in. Keep this in step with ReleaseSamples.
        int release = (int)(env.Release * rate) + 1;
        int total = Math.Min(hold + release, dest.Length - start);
        if (total <= 0 || midi.Length == 0) return;

        // Notes past the eighth are dropped, since a detuned pair takes two of the sixteen slots
        // for each note.
        int voices = Math.Min(midi.Length, 8);
        bool pair = ins.Detune != 0;
        Span<Oscillator> osc = stackalloc Oscillator[16];
        Span<double> baseDt = stackalloc double[16];
        var noise = new Noise(seed);
        int count = 0;
        for (int v = 0; v < voices; v++)
        {
            double f = Frequency(midi[v] + 12 * ins.Octave);
            baseDt[count] = f / rate;
            // Three seed bits pick one of eight start phases per voice, so voices need not start
            // aligned. Seed 29 (binary 11101) starts voice 0 at 5/8 and voice 1 at 3/8.
            osc[count++] = new Oscillator(((seed >> (v * 3)) & 7) / 8.0);
            if (pair)
            {
                // Detune is in semitones and moves only the second oscillator: 0.1 turns 440 Hz
                // into about 442.5, a slow beat against the first.
                baseDt[count] = f * Math.Pow(2, ins.Detune / 12.0) / rate;
                osc[count++] = new Oscillator(((seed >> (v * 3 + 11)) & 7) / 8.0);
            }
        }
        // Chords and detuned pairs keep about the loudness of one voice.
        float norm = 1f / MathF.Sqrt(count);
        float amp = velocity * ins.Volume * norm;

        var filter = new Svf(ins.Filter, ins.Cutoff, ins.Resonance, rate);
        bool filtered = ins.Filter != FilterKind.None;
        double vib = 1;
        float level = 0, releaseFrom = 0;
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)rate;
            if (i % ControlRate == 0)
            {
                // The cutoff starts at Cutoff plus the amount and falls back to Cutoff. Set
                // replaces only the coefficients and keeps the filter's memory, so the sound runs
                // on through each update.
                if (filtered && ins.FilterEnvAmount != 0)
                    filter.Set(ins.Cutoff + ins.FilterEnvAmount * MathF.Exp(-t / ins.FilterEnvDecay), ins.Resonance, rate);
                if (ins.VibratoDepth > 0)
                {
                    // Vibrato stays at zero during the delay, then grows to full depth over a
                    // quarter second: with a delay of 0.5 s, half depth comes at 0.625 s.
                    float ramp = Math.Clamp((t - ins.VibratoDelay) / 0.25f, 0f, 1f);
                    vib = Math.Pow(2, ins.VibratoDepth * ramp * Math.Sin(2 * Math.PI * ins.VibratoRate * t) / 12.0);
                }
            }
            // The release falls from the last held level, so a note let go during its attack does
            // not jump. With a hold of 0 that level stays 0 and the note is silent.
            if (i < hold) { level = env.Held(t); releaseFrom = level; }
            else level = env.Released(releaseFrom, (i - hold) / (float)rate);

            float s = 0;
            for (int o = 0; o < count; o++) s += osc[o].Next(ins.Wave, baseDt[o] * vib, ins.Duty, ref noise);
            if (filtered) s = filter.Process(s);
            dest[start + i] += s * level * amp;
        }
    }

    /// <summary>
    /// Seconds before DecayScale is applied. ReleaseSamples and Drum both read this, so the
    /// announced length matches the rendered one.
    /// </summary>
    static float DrumLength(DrumKind kind) => kind switch
    {
        DrumKind.Kick => 0.5f,
        DrumKind.Snare => 0.32f,
        DrumKind.Hat => 0.12f,
        DrumKind.OpenHat => 0.6f,
        DrumKind.Clap => 0.4f,
        DrumKind.Tom => 0.5f,
        _ => 0.1f,
    };

    /// <summary>One synthesized drum hit at <paramref name="gain"/>.</summary>
    public static void Drum(DrumKind kind, float tuneSemitones, float decayScale, float gain, int start, Span<float> dest, uint seed, int rate)
    {
        int total = Math.Min((int)(DrumLength(kind) * decayScale * rate), dest.Length - start);
        if (total <= 0) return;
        float tune = MathF.Pow(2, tuneSemitones / 12f);
        float ds = decayScale;
        var noise = new Noise(seed);
        var hp = new Svf(FilterKind.Highpass, kind == DrumKind.Snare ? 1400 : 7500, 0.15f, rate);
        var bp = new Svf(FilterKind.Bandpass, 1150 * tune, 0.45f, rate);
        double phase = 0, phase2 = 0;
        float click = 0;
        // The last 5 ms (240 samples at 48000 Hz) fade out, because the exponential decays never
        // reach 0 by themselves.
        int fade = Math.Min(total, rate / 200);
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)rate;
            float s;
            switch (kind)
            {
                case DrumKind.Kick:
                {
                    // Pitch drops from 156 Hz towards 46 before tuning. Phase is summed step by
                    // step because the frequency changes with each sample.
                    double f = (46 + 110 * Math.Exp(-t / 0.03)) * tune;
                    phase += f / rate;
                    float body = MathF.Sin((float)(2 * Math.PI * (phase - Math.Floor(phase))));
                    float a = MathF.Min(1, t / 0.0015f) * MathF.Exp(-t / (0.2f * ds));
                    click += (noise.Next() - click) * 0.25f;
                    float c = click * MathF.Exp(-t / 0.004f) * 0.6f * MathF.Min(1, t / 0.0004f);
                    // Tanh rounds off the peaks; dividing by Tanh(1.5) maps an input of 1 back to
                    // 1.
                    s = MathF.Tanh(1.5f * (body * a + c)) / MathF.Tanh(1.5f);
                    break;
                }
                case DrumKind.Tom:
                {
                    double f = (85 + 55 * Math.Exp(-t / 0.06)) * tune;
                    phase += f / rate;
                    s = MathF.Sin((float)(2 * Math.PI * (phase - Math.Floor(phase)))) * MathF.Min(1, t / 0.002f) * MathF.Exp(-t / (0.16f * ds));
                    break;
                }
                case DrumKind.Snare:
                {
                    phase += 185 * tune / rate;
                    phase2 += 330 * tune / rate;
                    // The tone's decay is fixed, so DecayScale stretches only the noise below.
                    float tone = (MathF.Sin((float)(2 * Math.PI * (phase % 1))) + 0.6f * MathF.Sin((float)(2 * Math.PI * (phase2 % 1)))) * MathF.Exp(-t / 0.045f);
                    float n = hp.Process(noise.Next()) * MathF.Exp(-t / (0.1f * ds));
                    s = (0.45f * tone + 0.9f * n) * MathF.Min(1, t / 0.001f);
                    break;
                }
                case DrumKind.Hat:
                case DrumKind.OpenHat:
                {
                    float decay = kind == DrumKind.Hat ? 0.028f : 0.2f;
                    s = hp.Process(noise.Next()) * MathF.Exp(-t / (decay * ds)) * MathF.Min(1, t / 0.0008f) * 0.8f;
                    break;
                }
                default: // clap: three quick bursts and a short tail
                {
                    float e = 0;
                    for (int b = 0; b < 3; b++)
                    {
                        float tb = t - b * 0.011f;
                        // The loudest burst wins instead of adding up: at 12 ms the first is down
                        // to 0.09 and the second is at 0.82, so e is 0.82.
                        if (tb >= 0) e = MathF.Max(e, MathF.Exp(-tb / 0.005f));
                    }
                    if (t > 0.033f) e = MathF.Max(e, 0.6f * MathF.Exp(-(t - 0.033f) / (0.11f * ds)));
                    s = bp.Process(noise.Next()) * e * 1.6f;
                    break;
                }
            }
            // The factor runs from 1 down to 1/fade. If fade is 0 the condition is never met, so
            // nothing is divided by zero.
            if (i >= total - fade) s *= (total - i) / (float)fade;
            dest[start + i] += s * gain;
        }
    }
}
