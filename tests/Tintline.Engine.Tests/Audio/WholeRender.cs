/*
 * Renders a Song to a stereo clip using buffers as long as the song. Render fills one mono track
 * per instrument in parallel through RenderTrack, mixes them one after another into left, right
 * and an echo send, adds the echo, and passes the result to Master. The echo, DC blocker, limiter
 * and dither carry state from frame to frame, so each runs once, in order, from the first frame.
 */
using System.Buffers;
using Tintline.Engine.Audio;
using Tintline.Engine.Audio.Synth;

namespace Tintline.Engine.Tests.Audio;

/// <summary>
/// The renderer as it was before songs rendered in chunks: a full-length track per instrument, mastered whole.
/// Kept to prove the chunked render gives the same samples.
/// </summary>
internal static class WholeRender
{
    /// <summary>
    /// Loudness aimed for before the limiter, which may lower the final figure.
    /// </summary>
    const double TargetRms = 0.14;
    const float Ceiling = 0.85f;

    public static AudioClip Render(Song song, int sampleRate = AudioMixer.SampleRate)
    {
        int total = (int)Math.Ceiling(song.Length * sampleRate);
        var left = new float[total];
        var right = new float[total];
        var send = new float[total];
        double stepSamples = song.StepSeconds * sampleRate;

        var instruments = song.Instruments;
        var tracks = new float[instruments.Count][];
        try
        {
            // Workers only read the song and write to their own buffer and slot, so they need no
            // lock.
            Parallel.For(0, instruments.Count, i =>
            {
                var buf = ArrayPool<float>.Shared.Rent(total);
                // A rented array can hold old samples and be longer than asked, hence the clear
                // and the slice to total.
                Array.Clear(buf, 0, total);
                RenderTrack(song, instruments[i], buf.AsSpan(0, total), stepSamples, sampleRate);
                tracks[i] = buf;
            });
            // Float sums depend on their order, so mixing by index keeps the samples the same
            // whichever worker finished first.
            for (int i = 0; i < instruments.Count; i++)
            {
                var ins = instruments[i];
                var buf = tracks[i];
                // The centre keeps both sides at full level and panning only lowers the far side:
                // a pan of 0.5 gives gl = 0.5 and gr = 1.
                float gl = Math.Min(1f, 1f - ins.Pan), gr = Math.Min(1f, 1f + ins.Pan);
                float es = ins.EchoSend;
                for (int n = 0; n < total; n++)
                {
                    float s = buf[n];
                    left[n] += s * gl;
                    right[n] += s * gr;
                    send[n] += s * es;
                }
            }
        }
        finally
        {
            // A slot stays null if its worker failed before storing the buffer.
            foreach (var t in tracks) if (t != null) ArrayPool<float>.Shared.Return(t);
        }

        if (song.EchoFeedback > 0 || instruments.Any(i => i.EchoSend > 0))
        {
            var echo = new Echo((int)Math.Round(song.EchoBeats * song.BeatSeconds * sampleRate), (float)song.EchoFeedback);
            for (int n = 0; n < total; n++)
            {
                var (wl, wr) = echo.Process(send[n]);
                left[n] += wl;
                right[n] += wr;
            }
        }
        return Master(song.Title.Length > 0 ? song.Title : song.SourceName, left, right, sampleRate);
    }

    static void RenderTrack(Song song, Instrument ins, Span<float> dest, double stepSamples, int rate)
    {
        foreach (var (pattern, startStep) in song.Timeline)
            foreach (var note in pattern.Notes)
            {
                if (note.Instrument != ins.Index) continue;
                int step = startStep + note.Step;
                // Swing delays odd steps, counted from the song's start. With 6000 samples a step
                // and a swing of 0.2, step 3 starts at 18000 + 1200 = 19200. The end ignores
                // swing, so a one-step note still stops at 24000 and is shorter.
                double swing = (step & 1) == 1 ? song.Swing * stepSamples : 0;
                int start = (int)Math.Round(step * stepSamples + swing);
                int end = (int)Math.Round((step + note.Steps) * stepSamples);
                if (start >= dest.Length) continue;
                // The seed depends only on instrument and start frame, so thread timing cannot
                // change a note's noise.
                uint seed = (uint)(ins.Index * 7919 + 1) ^ (uint)start * 2654435761u;
                NoteSynth.Note(ins, note.Midi, note.Velocity, start, Math.Max(1, end - start), dest, seed, rate);
            }
    }

    /// <summary>DC blocker, loudness, limiter, end fade and 16-bit rounding; returns the interleaved clip.</summary>
    static AudioClip Master(string name, float[] left, float[] right, int rate)
    {
        int total = left.Length;
        // Feedback factor for a corner near 10 Hz, about 0.9987 at 48000 Hz.
        float r = 1f - 2f * MathF.PI * 10f / rate;
        float xl = 0, yl = 0, xr = 0, yr = 0;
        double sum = 0;
        for (int n = 0; n < total; n++)
        {
            float a = left[n], b = right[n];
            yl = a - xl + r * yl; xl = a; left[n] = yl;
            yr = b - xr + r * yr; xr = b; right[n] = yr;
            // Summed after the blocker, so a constant offset does not count as loudness.
            sum += yl * (double)yl + yr * (double)yr;
        }
        double rms = Math.Sqrt(sum / Math.Max(1, 2 * total));
        // An RMS of 0.07 gives a gain of 2, 0.01 would need 14 and is held at 8, and near silence
        // is left as it is.
        float gain = rms > 1e-6 ? (float)Math.Min(8, TargetRms / rms) : 1f;
        for (int n = 0; n < total; n++) { left[n] *= gain; right[n] *= gain; }

        var limiter = new Limiter(rate, Ceiling, 0.003, 0.15);
        // Run the look-ahead out past the end so the last frames come through too.
        int la = limiter.LatencyFrames;
        var outL = new float[total];
        var outR = new float[total];
        const int Chunk = 4096;
        var cl = new float[Chunk];
        var cr = new float[Chunk];
        for (int at = 0; at < total + la; at += Chunk)
        {
            int n = Math.Min(Chunk, total + la - at);
            for (int i = 0; i < n; i++)
            {
                int src = at + i;
                cl[i] = src < total ? left[src] : 0;
                cr[i] = src < total ? right[src] : 0;
            }
            limiter.Process(cl.AsSpan(0, n), cr.AsSpan(0, n));
            for (int i = 0; i < n; i++)
            {
                // Output lags input by la frames. With la = 100, the first input frame comes out
                // at position 100 and is stored at 0; what comes before it is dropped.
                int dst = at + i - la;
                if (dst < 0 || dst >= total) continue;
                outL[dst] = cl[i];
                outR[dst] = cr[i];
            }
        }

        // The fade covers the last 1/20 s, or the whole clip if shorter, and runs backwards from
        // the last frame, which gets gain 0.
        int fade = Math.Min(total, rate / 20);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            outL[total - 1 - i] *= g;
            outR[total - 1 - i] *= g;
        }

        var samples = new float[2 * total];
        // The fixed seed and the left-then-right order of draws are part of the result; changing
        // either changes the samples.
        var dither = new Noise(0x51A7u);
        for (int n = 0; n < total; n++)
        {
            samples[2 * n] = Quantize(outL[n], ref dither);
            samples[2 * n + 1] = Quantize(outR[n], ref dither);
        }
        return new AudioClip(name, samples, 2, rate);
    }

    /// <summary>Rounds to 16 bits with triangular dither, so quiet tails fade smoothly instead of crackling.</summary>
    static float Quantize(float x, ref Noise dither)
    {
        float d = (dither.Next() + dither.Next()) * 0.5f;
        int q = (int)MathF.Round(x * 32767f + d);
        // The clamp keeps dither from passing the 16-bit range. An input of 1 ends as at most
        // 32767/32768, just under full scale.
        q = Math.Clamp(q, -32767, 32767);
        return q / 32768f;
    }
}
