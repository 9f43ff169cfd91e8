/*
 * Supplies the audio tests with known input and a way to measure output. TestClips makes mono
 * clips of a set level or pitch, AudioWorld plays them through one sound source, and a CaptureSink
 * given to it records the mix for level checks. The captured samples are interleaved stereo, so a
 * frame is two floats, left first.
 */
using Tintline.Engine.Audio;

namespace Tintline.Engine.Tests.Audio;

/// <summary>Collects the game-thread mix.</summary>
internal sealed class CaptureSink : IAudioSink
{
    public readonly List<float> Samples = new();
    public void Write(ReadOnlySpan<float> interleaved)
    {
        // A span cannot be kept after the call, so its samples are copied out one by one.
        foreach (var s in interleaved) Samples.Add(s);
    }

    public int Frames => Samples.Count / 2;
    public float Left(int frame) => Samples[2 * frame];

    /// <summary>RMS of the left channel over [from, to) seconds.</summary>
    public double Rms(double from, double to)
    {
        // Seconds become frame numbers, rounded down; at 48000 Hz, 0.5 to 1.0 means frames 24000
        // to 47999. The end is cut to what was captured.
        int a = (int)(from * AudioMixer.SampleRate), b = Math.Min(Frames, (int)(to * AudioMixer.SampleRate));
        double sum = 0;
        for (int i = a; i < b; i++) sum += Left(i) * (double)Left(i);
        // Dividing by at least 1 gives 0 instead of NaN for an empty range.
        return Math.Sqrt(sum / Math.Max(1, b - a));
    }

    public float Peak()
    {
        float p = 0;
        foreach (var s in Samples) p = Math.Max(p, Math.Abs(s));
        return p;
    }
}

internal static class TestClips
{
    public static AudioClip Constant(float value, double seconds, int rate = AudioMixer.SampleRate)
    {
        var s = new float[(int)(seconds * rate)];
        Array.Fill(s, value);
        return new AudioClip($"const{value}", s, 1, rate);
    }

    /// <summary>
    /// Over whole periods the RMS of a sine is its amplitude divided by the square root of 2, so
    /// the default 0.5 gives about 0.354.
    /// </summary>
    public static AudioClip Sine(double hz, double seconds, float amplitude = 0.5f, int rate = AudioMixer.SampleRate)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return new AudioClip($"sine{hz}", s, 1, rate);
    }
}

/// <summary>A headless world with one sound source on an active object.</summary>
internal sealed class AudioWorld
{
    public readonly TestWorld World;
    public SoundSource Source = null!;
    public GameEngine Engine => World.Engine;

    public AudioWorld(IAudioSink? sink = null)
    {
        World = new TestWorld(scene => Source = scene.CreateObject("Speaker").Add<SoundSource>());
        // The sink goes in before the world starts, so it receives the mix from the first frame
        // on. Without one, the engine keeps the output it already has.
        if (sink != null) World.Engine.Audio.UseSink(sink);
        World.Start();
    }

    public void Frames(int n) => World.Frames(n);
}
