namespace Tintline.Engine.Audio;

/// <summary>
/// PCM samples in memory: one or two interleaved channels in -1..1, held as floats (effects), as 16-bit
/// values filled in from the start while the clip already plays (songs), or not at all (a song's length
/// for runs that nobody hears).
/// </summary>
public sealed class AudioClip
{
    readonly float[]? samples;
    short[]? pcm16;
    Action<AudioClip>? filler;
    readonly object readyGate = new();
    int readyFrames;
    bool abandoned;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
        : this(name, channels, sampleRate, Frames16(samples, channels))
    {
        this.samples = samples;
        readyFrames = Frames;
    }

    AudioClip(string name, int channels, int sampleRate, int frames)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
    }

    static int Frames16(float[] samples, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is 1 or 2 && samples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        return samples.Length / Math.Max(1, channels);
    }

    AudioClip(string name, short[]? pcm, Action<AudioClip>? fill, int channels, int sampleRate, int frames) : this(name, channels, sampleRate, frames)
    {
        pcm16 = pcm;
        filler = fill;
        readyFrames = pcm == null && fill == null ? frames : 0;
    }

    /// <summary>A 16-bit clip of <paramref name="frames"/> frames, silent until <see cref="Publish"/> says more are filled in.</summary>
    internal static AudioClip Pcm16(string name, int channels, int sampleRate, int frames) =>
        new(name, new short[(long)frames * channels], null, channels, sampleRate, frames);

    /// <summary>
    /// A 16-bit clip whose samples are made only once someone listens: <paramref name="fill"/> runs (once) on the
    /// first <see cref="EnsureFilling"/>, which the mixer calls when it has an output; until then it holds no samples.
    /// </summary>
    internal static AudioClip Pcm16OnDemand(string name, int channels, int sampleRate, int frames, Action<AudioClip> fill) =>
        new(name, null, fill, channels, sampleRate, frames);

    /// <summary>A clip that has a length and no samples: it plays as silence and keeps time as the real one would.</summary>
    public static AudioClip Timing(string name, int channels, int sampleRate, int frames) =>
        new(name, null, null, channels, sampleRate, frames);

    /// <summary>Starts making the samples of a clip made on demand (allocates: the game thread, never the audio thread).</summary>
    public void EnsureFilling()
    {
        if (Volatile.Read(ref filler) == null) return;
        var fill = Interlocked.Exchange(ref filler, null);
        if (fill == null) return;
        Volatile.Write(ref pcm16, new short[(long)Frames * Channels]);
        fill(this);
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public int Frames { get; }

    /// <summary>Interleaved float samples of an effect clip; the mixer reads them on the audio thread, so they are not changed after creation.</summary>
    public float[] Samples => samples ?? throw new InvalidOperationException($"{Name} holds no float samples; read it with {nameof(CopyTo)}.");

    internal float[]? FloatData => samples;
    internal short[]? Pcm16Data => Volatile.Read(ref pcm16);
    /// <summary>Holds sound (a timing clip does not).</summary>
    public bool HasSamples => samples != null || Pcm16Data != null || Volatile.Read(ref filler) != null;

    /// <summary>Frames from the start whose samples are in place; the rest play as silence for now.</summary>
    public int ReadyFrames => Volatile.Read(ref readyFrames);
    public bool IsComplete => ReadyFrames >= Frames;

    /// <summary>Length in seconds.</summary>
    public double Length => Frames / (double)SampleRate;

    /// <summary>Interleaved samples as floats, from sample <paramref name="from"/> on (what is not filled in yet reads 0).</summary>
    public void CopyTo(Span<float> dest, int from = 0)
    {
        if (samples != null) { samples.AsSpan(from, dest.Length).CopyTo(dest); return; }
        if (Pcm16Data is not { } pcm) { dest.Clear(); return; }
        var src = pcm.AsSpan(from, dest.Length);
        for (int i = 0; i < dest.Length; i++) dest[i] = src[i] * Pcm16Scale;
    }

    internal const float Pcm16Scale = 1f / 32768f;

    /// <summary>Called by whoever fills in a 16-bit clip: the first <paramref name="frames"/> frames are in place.</summary>
    internal void Publish(int frames)
    {
        lock (readyGate)
        {
            Volatile.Write(ref readyFrames, Math.Min(Frames, frames));
            Monitor.PulseAll(readyGate);
        }
    }

    /// <summary>The filling stopped early (an error): waiters stop waiting and the rest stays silent.</summary>
    internal void Abandon()
    {
        lock (readyGate)
        {
            abandoned = true;
            Monitor.PulseAll(readyGate);
        }
    }

    /// <summary>
    /// Blocks until the first <paramref name="frames"/> frames are in place (or the filling stopped). Only for
    /// the game thread of runs whose mix must not depend on timing; the audio thread never waits.
    /// </summary>
    public void WaitReady(long frames)
    {
        frames = Math.Min(frames, Frames);
        if (ReadyFrames >= frames) return;
        lock (readyGate)
            while (ReadyFrames < frames && !abandoned) Monitor.Wait(readyGate);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
