using Tintline.Engine.Audio.Synth;

namespace Tintline.Engine.Audio;

/// <summary>
/// Turns a <see cref="Song"/> into a stereo clip, front to back in chunks: each instrument's notes are
/// synthesized into a short buffer of its own that holds only what is still ringing (instruments render in
/// parallel and are summed in a fixed order, so the result is the same on every run), then panned, sent to
/// the echo, and mastered: DC removed, brought to a common loudness, limited below -1 dBFS and rounded to
/// 16 bits. Every stage runs forwards only; the one figure that needs the whole song, the loudness gain, is
/// measured once (<see cref="MeasureGain"/>) and kept as a number, so a song can play while it renders.
/// </summary>
public static class SongRenderer
{
    /// <summary>Changes whenever a change here changes the rendered sound, so old figures are not used.</summary>
    public const int Version = 1;
    const double TargetRms = 0.14;          // about -17 dBFS
    const float Ceiling = 0.85f;            // about -1.4 dBFS
    internal const int ChunkFrames = 8192;
    /// <summary>Seconds of sound each step of the render adds.</summary>
    public static double ChunkSeconds => ChunkFrames / (double)AudioMixer.SampleRate;

    /// <summary>The whole song as float samples, its gain measured first (tools and tests; the game streams).</summary>
    public static AudioClip Render(Song song, int sampleRate = AudioMixer.SampleRate)
    {
        var clip = AudioClip.Pcm16(ClipName(song), 2, sampleRate, FramesOf(song, sampleRate));
        RenderInto(song, MeasureGain(song, sampleRate), clip);
        var samples = new float[2 * clip.Frames];
        clip.CopyTo(samples);
        return new AudioClip(clip.Name, samples, 2, sampleRate);
    }

    /// <summary>
    /// A 16-bit clip of the song at <paramref name="gain"/>, rendered on a worker thread from its start while it
    /// already plays, from the moment the mixer has an output for it (<paramref name="now"/>: at once). A run that
    /// nobody hears makes no samples. The render stops early once nothing holds the clip any more.
    /// </summary>
    public static AudioClip Start(Song song, float gain, Log? log = null, bool now = false, int sampleRate = AudioMixer.SampleRate)
    {
        var clip = AudioClip.Pcm16OnDemand(ClipName(song), 2, sampleRate, FramesOf(song, sampleRate), c =>
        {
            var held = new WeakReference<AudioClip>(c);
            Task.Run(() =>
            {
                try { RenderInto(song, gain, held); }
                catch (Exception e) when (Abandon(held, log, e)) { }
            });
        });
        if (now) clip.EnsureFilling();
        return clip;
    }

    /// <summary>A render that failed leaves the rest of the song silent, said in the log, and lets waiters go.</summary>
    static bool Abandon(WeakReference<AudioClip> held, Log? log, Exception e)
    {
        log?.Error($"Song \"{(held.TryGetTarget(out var c) ? c.Name : "?")}\" stopped rendering: {e.Message}");
        if (held.TryGetTarget(out var clip)) clip.Abandon();
        return true;
    }

    /// <summary>The song's length and nothing else: for runs nobody hears.</summary>
    public static AudioClip Timing(Song song, int sampleRate = AudioMixer.SampleRate) =>
        AudioClip.Timing(ClipName(song), 2, sampleRate, FramesOf(song, sampleRate));

    static string ClipName(Song song) => song.Title.Length > 0 ? song.Title : song.SourceName;
    static int FramesOf(Song song, int rate) => (int)Math.Ceiling(song.Length * rate);

    /// <summary>The gain that brings the song to the common loudness: one pass of the synthesis, nothing kept.</summary>
    public static float MeasureGain(Song song, int sampleRate = AudioMixer.SampleRate)
    {
        var mix = new Mixdown(song, sampleRate);
        var l = new float[ChunkFrames];
        var r = new float[ChunkFrames];
        while (mix.Next(l, r) > 0) { }
        double rms = Math.Sqrt(mix.SquareSum / Math.Max(1, 2 * mix.Total));
        return rms > 1e-6 ? (float)Math.Min(8, TargetRms / rms) : 1f;
    }

    internal static void RenderInto(Song song, float gain, AudioClip clip) => RenderInto(song, gain, new WeakReference<AudioClip>(clip));

    static void RenderInto(Song song, float gain, WeakReference<AudioClip> held)
    {
        if (!held.TryGetTarget(out var first)) return;
        int rate = first.SampleRate;
        first = null;
        var mix = new Mixdown(song, rate);
        var master = new Master(mix.Total, rate, gain);
        var l = new float[ChunkFrames];
        var r = new float[ChunkFrames];
        var q = new short[2 * (ChunkFrames + master.LatencyFrames)];
        while (true)
        {
            int n = mix.Next(l, r);
            int outFrames = master.Process(l.AsSpan(0, n), r.AsSpan(0, n), n == 0, q, out int at);
            if (!Deliver(held, q.AsSpan(0, 2 * outFrames), at)) return;
            if (n == 0) return;
        }
    }

    /// <summary>Copies finished frames into the clip; false once the clip is gone.</summary>
    static bool Deliver(WeakReference<AudioClip> held, ReadOnlySpan<short> frames, int at)
    {
        if (!held.TryGetTarget(out var clip)) return false;
        frames.CopyTo(clip.Pcm16Data.AsSpan(2 * at));
        clip.Publish(at + frames.Length / 2);
        return true;
    }

    /// <summary>
    /// The instruments synthesized, panned and summed with the echo, then the DC blocker: the song before its
    /// gain, a chunk at a time. Each instrument keeps a buffer from the current chunk's start to the end of its
    /// longest ringing note, so a note that starts in a chunk is synthesized whole, once, as in a full-length track.
    /// </summary>
    sealed class Mixdown
    {
        readonly Song song;
        readonly int rate;
        readonly Instrument[] instruments;
        readonly NoteAt[][] notes;
        readonly int[] next;
        readonly float[][] tracks;
        readonly int[] written;
        readonly float[] gl, gr, es;
        readonly float[] send = new float[ChunkFrames];
        readonly Echo? echo;
        readonly float pole;
        float xl, yl, xr, yr;
        int at;

        public int Total { get; }
        public double SquareSum { get; private set; }

        readonly record struct NoteAt(int Start, int Hold, int Length, int[] Midi, float Velocity, uint Seed);

        public Mixdown(Song song, int rate)
        {
            this.song = song;
            this.rate = rate;
            Total = FramesOf(song, rate);
            instruments = [.. song.Instruments];
            int count = instruments.Length;
            notes = new NoteAt[count][];
            next = new int[count];
            tracks = new float[count][];
            written = new int[count];
            gl = new float[count]; gr = new float[count]; es = new float[count];
            double stepSamples = song.StepSeconds * rate;
            var lists = new List<NoteAt>[count];
            for (int i = 0; i < count; i++)
            {
                var ins = instruments[i];
                lists[i] = new();
                gl[i] = Math.Min(1f, 1f - ins.Pan);
                gr[i] = Math.Min(1f, 1f + ins.Pan);
                es[i] = ins.EchoSend;
                tracks[i] = new float[2 * ChunkFrames];
            }
            foreach (var (pattern, startStep) in song.Timeline)
                foreach (var note in pattern.Notes)
                {
                    var ins = instruments[note.Instrument];
                    int step = startStep + note.Step;
                    double swing = (step & 1) == 1 ? song.Swing * stepSamples : 0;
                    int start = (int)Math.Round(step * stepSamples + swing);
                    int end = (int)Math.Round((step + note.Steps) * stepSamples);
                    if (start >= Total) continue;
                    int hold = Math.Max(1, end - start);
                    int length = NoteSynth.ReleaseSamples(ins, rate) + (ins.Drum == DrumKind.None ? hold : 0) + 1;
                    uint seed = (uint)(ins.Index * 7919 + 1) ^ (uint)start * 2654435761u;
                    lists[note.Instrument].Add(new NoteAt(start, hold, length, note.Midi, note.Velocity, seed));
                }
            // Notes reach each track in the order a full-length track took them (play order), which runs forwards
            // in time; a stable sort keeps that order for notes that start together.
            for (int i = 0; i < count; i++) notes[i] = [.. lists[i].OrderBy(n => n.Start)];

            if (song.EchoFeedback > 0 || instruments.Any(i => i.EchoSend > 0))
                echo = new Echo((int)Math.Round(song.EchoBeats * song.BeatSeconds * rate), (float)song.EchoFeedback);
            pole = 1f - 2f * MathF.PI * 10f / rate;
        }

        /// <summary>Fills the next frames (up to the buffers' length); 0 at the end.</summary>
        public int Next(Span<float> left, Span<float> right)
        {
            int n = Math.Min(left.Length, Total - at);
            if (n <= 0) return 0;
            int chunkEnd = at + n;
            if (instruments.Length > 1) Parallel.For(0, instruments.Length, i => Synthesize(i, chunkEnd));
            else if (instruments.Length == 1) Synthesize(0, chunkEnd);

            left[..n].Clear();
            right[..n].Clear();
            var sendSpan = send.AsSpan(0, n);
            sendSpan.Clear();
            for (int i = 0; i < instruments.Length; i++)
            {
                var t = tracks[i];
                float a = gl[i], b = gr[i], e = es[i];
                for (int k = 0; k < n; k++)
                {
                    float s = t[k];
                    left[k] += s * a;
                    right[k] += s * b;
                    sendSpan[k] += s * e;
                }
            }
            if (echo != null)
                for (int k = 0; k < n; k++)
                {
                    var (wl, wr) = echo.Process(sendSpan[k]);
                    left[k] += wl;
                    right[k] += wr;
                }

            double sum = SquareSum;
            for (int k = 0; k < n; k++)
            {
                float a = left[k], b = right[k];
                yl = a - xl + pole * yl; xl = a; left[k] = yl;
                yr = b - xr + pole * yr; xr = b; right[k] = yr;
                sum += yl * (double)yl + yr * (double)yr;
            }
            SquareSum = sum;

            // What rings on past this chunk moves to the buffers' start for the next one.
            for (int i = 0; i < instruments.Length; i++)
            {
                var t = tracks[i];
                int keep = Math.Max(0, written[i] - n);
                Array.Copy(t, n, t, 0, keep);
                Array.Clear(t, keep, Math.Max(0, written[i]) - keep);
                written[i] = keep;
            }
            at = chunkEnd;
            return n;
        }

        /// <summary>Adds the notes of instrument <paramref name="i"/> that start before <paramref name="chunkEnd"/>.</summary>
        void Synthesize(int i, int chunkEnd)
        {
            var list = notes[i];
            var ins = instruments[i];
            int j = next[i];
            for (; j < list.Length && list[j].Start < chunkEnd; j++)
            {
                var note = list[j];
                int rel = note.Start - at;
                int need = rel + note.Length;
                if (tracks[i].Length < need) Array.Resize(ref tracks[i], Math.Max(need, 2 * tracks[i].Length));
                // The track ends where the song does, exactly as a full-length one, so a note cut by the end is cut the same.
                var dest = tracks[i].AsSpan(0, (int)Math.Min(tracks[i].Length, (long)Total - at));
                NoteSynth.Note(ins, note.Midi, note.Velocity, rel, note.Hold, dest, note.Seed, rate);
                written[i] = Math.Max(written[i], Math.Min(need, dest.Length));
            }
            next[i] = j;
            written[i] = Math.Max(written[i], Math.Min(chunkEnd - at, tracks[i].Length));
        }
    }

    /// <summary>Gain, limiter (its look-ahead run out past the end), end fade and 16-bit rounding with dither.</summary>
    sealed class Master
    {
        readonly int total, fade;
        readonly float gain;
        readonly Limiter limiter;
        readonly float[] tailL, tailR;
        Noise dither = new(0x51A7u);
        int fed;

        public Master(int total, int rate, float gain)
        {
            this.total = total;
            this.gain = gain;
            limiter = new Limiter(rate, Ceiling, 0.003, 0.15);
            fade = Math.Min(total, rate / 20);
            tailL = new float[LatencyFrames];
            tailR = new float[LatencyFrames];
        }

        public int LatencyFrames => limiter.LatencyFrames;

        /// <summary>
        /// Takes the next frames before the gain (and at the end, <paramref name="last"/>, the look-ahead's run-out);
        /// writes the finished interleaved frames to <paramref name="output"/> and returns how many, from frame <paramref name="from"/>.
        /// </summary>
        public int Process(Span<float> left, Span<float> right, bool last, Span<short> output, out int from)
        {
            int la = LatencyFrames;
            int written = 0;
            from = Math.Max(0, fed - la);
            for (int k = 0; k < left.Length; k++) { left[k] *= gain; right[k] *= gain; }
            limiter.Process(left, right);
            written += Emit(left, right, fed, output);
            fed += left.Length;
            if (last)
            {
                Array.Clear(tailL);
                Array.Clear(tailR);
                limiter.Process(tailL, tailR);
                written += Emit(tailL, tailR, fed, output[(2 * written)..]);
                fed += la;
            }
            return written;
        }

        /// <summary>The limiter's output for inputs from <paramref name="input"/> on, which is the song <see cref="LatencyFrames"/> earlier.</summary>
        int Emit(ReadOnlySpan<float> left, ReadOnlySpan<float> right, int input, Span<short> output)
        {
            int la = LatencyFrames, n = 0;
            for (int k = 0; k < left.Length; k++)
            {
                int dst = input + k - la;
                if (dst < 0 || dst >= total) continue;
                float a = left[k], b = right[k];
                if (dst >= total - fade)
                {
                    float g = (total - 1 - dst) / (float)fade;
                    a *= g;
                    b *= g;
                }
                output[2 * n] = Quantize(a, ref dither);
                output[2 * n + 1] = Quantize(b, ref dither);
                n++;
            }
            return n;
        }
    }

    /// <summary>Rounds to 16 bits with triangular dither, so quiet tails fade smoothly instead of crackling.</summary>
    static short Quantize(float x, ref Noise dither)
    {
        float d = (dither.Next() + dither.Next()) * 0.5f;
        int q = (int)MathF.Round(x * 32767f + d);
        return (short)Math.Clamp(q, -32767, 32767);
    }
}
