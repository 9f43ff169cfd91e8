/*
 * Drives a sound source frame by frame through an AudioWorld and checks both the position it
 * reports and the samples that reach a CaptureSink. A test sets clip, pitch or volume, calls Play,
 * advances with Frames, then reads TimeAsDouble or the captured level, RMS or peak. One frame is
 * 1/60 s, so frame counts convert straight to seconds. Each case builds its own world, so no state
 * carries over. ToneResidual backs the resampling test by measuring what remains once the expected
 * sine is fitted out.
 */
using Tintline.Engine.Audio;

namespace Tintline.Engine.Tests.Audio;

public class SoundSourceTests
{
    const double Frame = 1.0 / 60;

    /// <summary>
    /// Each name has to match a case label in the switch below, which has no default branch, so a
    /// new name needs its own case to check anything.
    /// </summary>
    public static TheoryData<string> PositionCases => new() { "play", "seek then play", "seek while playing", "pause keeps", "pitch 0 holds", "pitch 2", "time scale 0", "stop rewinds", "end", "loop" };

    [Theory]
    [MemberData(nameof(PositionCases))]
    public void Positions_follow_the_frame_clock(string @case)
    {
        var w = new AudioWorld();
        var s = w.Source;
        // Four seconds is longer than the plain cases play, so only "end" and "loop", which seek
        // to 3.9 s, reach the end of the clip.
        s.clip = TestClips.Constant(0.1f, 4);
        switch (@case)
        {
            case "play":
                s.Play();
                w.Frames(60);
                Assert.Equal(1.0, s.TimeAsDouble, 9);
                Assert.True(s.IsPlaying);
                break;
            case "seek then play":
                s.Time = 2.5f;
                s.Play();
                // The seek must show at once, before a frame has run.
                Assert.Equal(2.5, s.TimeAsDouble, 6);
                w.Frames(30);
                Assert.Equal(3.0, s.TimeAsDouble, 6);
                break;
            case "seek while playing":
                s.Play();
                w.Frames(10);
                s.Time = 1f;
                Assert.Equal(1.0, s.TimeAsDouble, 6);
                w.Frames(6);
                Assert.Equal(1.1, s.TimeAsDouble, 6);
                break;
            case "pause keeps":
                s.Play();
                w.Frames(30);
                s.Pause();
                // The 60 paused frames add nothing: 30 frames give 0.5 s, and the 15 after UnPause
                // bring it to 0.75 s.
                w.Frames(60);
                Assert.Equal(0.5, s.TimeAsDouble, 9);
                Assert.False(s.IsPlaying);
                Assert.True(s.IsPaused);
                s.UnPause();
                w.Frames(15);
                Assert.Equal(0.75, s.TimeAsDouble, 9);
                Assert.True(s.IsPlaying);
                break;
            case "pitch 0 holds":
                s.Play();
                w.Frames(12);
                // Unlike a pause, pitch 0 leaves IsPlaying true while the position stays at 12/60
                // = 0.2 s.
                s.pitch = 0;
                w.Frames(120);
                Assert.Equal(0.2, s.TimeAsDouble, 9);
                Assert.True(s.IsPlaying);
                break;
            case "pitch 2":
                s.pitch = 2;
                s.Play();
                // 30 frames are 0.5 s of real time, which at pitch 2 covers 1.0 s of the clip.
                w.Frames(30);
                Assert.Equal(1.0, s.TimeAsDouble, 9);
                break;
            case "time scale 0":
                // Only a pause stops the music; the frozen game clock does not.
                s.Play();
                w.Engine.Time.TimeScale = 0;
                w.Frames(60);
                Assert.Equal(1.0, s.TimeAsDouble, 9);
                break;
            case "stop rewinds":
                s.Play();
                w.Frames(30);
                s.Stop();
                Assert.Equal(0, s.TimeAsDouble);
                Assert.False(s.IsPlaying);
                // Playing again starts from zero, so 6 frames give 0.1 s and not 0.6 s.
                s.Play();
                w.Frames(6);
                Assert.Equal(0.1, s.TimeAsDouble, 9);
                break;
            case "end":
                s.Time = 3.9f;
                s.Play();
                // 3.9 s plus 12/60 s is 4.1 s, past the 4 s end, so the source stops by itself and
                // its position returns to 0.
                w.Frames(12);
                Assert.False(s.IsPlaying);
                Assert.Equal(0, s.TimeAsDouble);
                break;
            case "loop":
                s.loop = true;
                s.Time = 3.9f;
                s.Play();
                // The same 4.1 s wraps to 0.1 s here. The check uses four decimals because 3.9f is
                // not exactly 3.9.
                w.Frames(12);
                Assert.True(s.IsPlaying);
                Assert.Equal(0.1, s.TimeAsDouble, 4);
                break;
        }
    }

    [Fact]
    public void A_slow_frame_moves_music_and_game_clock_alike()
    {
        var w = new AudioWorld();
        w.Source.clip = TestClips.Constant(0.1f, 10);
        w.Source.Play();
        // The comparison is of elapsed game time, so the clock need not read zero when the music
        // starts.
        double start = w.Engine.Time.TimeAsDouble;
        w.Frames(30);
        w.Engine.Frame(0.9);          // a hitch: the game clock takes at most MaximumDeltaTime of it
        w.Frames(30);
        Assert.Equal(w.Engine.Time.TimeAsDouble - start, w.Source.TimeAsDouble, 5);
    }

    [Fact]
    public void One_shots_mix_on_top_at_the_source_volume()
    {
        var sink = new CaptureSink();
        var w = new AudioWorld(sink);
        var s = w.Source;
        s.clip = TestClips.Constant(0.1f, 2);
        s.Play();
        w.Frames(6);                                   // 0.1 s of the own clip alone
        // Both one-shots start at 0.1 s; this one ends at 0.3 s and the next at 0.2 s. The probes
        // below fall between those times: 0.1 + 0.2 + 0.05 = 0.35 at 0.15 s, then 0.3 at 0.25 s.
        s.PlayOneShot(TestClips.Constant(0.2f, 0.2));
        s.PlayOneShot(TestClips.Constant(0.05f, 0.1));
        w.Frames(30);
        // 36 frames have run, so the new volume starts at 0.6 s and the probe at 0.7 s reads 0.1 *
        // 0.5 = 0.05.
        s.volume = 0.5f;
        w.Frames(30);

        int At(double seconds) => (int)(seconds * AudioMixer.SampleRate);
        Assert.Equal(0.1f, sink.Left(At(0.05)), 4);
        Assert.Equal(0.35f, sink.Left(At(0.15)), 4);    // both one-shots on top
        Assert.Equal(0.3f, sink.Left(At(0.25)), 4);     // the shorter one has ended
        Assert.Equal(0.1f, sink.Left(At(0.4)), 4);
        Assert.Equal(0.05f, sink.Left(At(0.7)), 4);     // volume applies to the own clip
        Assert.Equal(1, w.Engine.Audio.ActiveVoiceCount); // finished one-shots give their voices back
    }

    [Fact]
    public void Stop_and_pause_silence_the_source_and_its_one_shots()
    {
        var sink = new CaptureSink();
        var w = new AudioWorld(sink);
        var s = w.Source;
        s.clip = TestClips.Constant(0.1f, 2);
        s.Play();
        s.PlayOneShot(TestClips.Constant(0.2f, 2));
        w.Frames(6);
        s.Pause();
        w.Frames(6);
        s.UnPause();
        w.Frames(6);
        s.Stop();
        w.Frames(6);
        // Each stage lasts 6 frames, or 0.1 s, so the probes land in the middle of playing,
        // paused, resumed and stopped, away from the changes.
        int At(double seconds) => (int)(seconds * AudioMixer.SampleRate);
        Assert.Equal(0.3f, sink.Left(At(0.05)), 4);
        Assert.Equal(0f, sink.Left(At(0.15)), 4);
        Assert.Equal(0.3f, sink.Left(At(0.25)), 4);
        Assert.Equal(0f, sink.Left(At(0.35)), 4);
    }

    [Fact]
    public void A_volume_fade_shows_in_the_loudness_of_the_mix()
    {
        var sink = new CaptureSink();
        var w = new AudioWorld(sink);
        var s = w.Source;
        s.clip = TestClips.Sine(440, 1, 0.5f);
        s.loop = true;
        s.Play();
        for (int i = 0; i < 120; i++)
        {
            // Dividing by 119 makes the first step exactly 1 and the last, at i = 119, exactly 0.
            s.volume = 1f - i / 119f;      // a two-second fade to silence, one step per frame
            w.Frames(1);
        }
        // Eight windows of 0.25 s, 15 frames each, cover the two seconds, and each must be quieter
        // than the one before.
        var rms = Enumerable.Range(0, 8).Select(k => sink.Rms(k * 0.25, (k + 1) * 0.25)).ToArray();
        for (int k = 1; k < rms.Length; k++) Assert.True(rms[k] < rms[k - 1], $"window {k}: {rms[k]} after {rms[k - 1]}");
        Assert.InRange(rms[0], 0.3, 0.36);                 // about 0.5/sqrt 2 at the start
        Assert.True(rms[^1] < 0.05);
    }

    [Fact]
    public void Many_loud_sounds_never_clip()
    {
        var sink = new CaptureSink();
        var w = new AudioWorld(sink);
        var loud = TestClips.Sine(220, 0.5, 1f);
        // Copies of one sine started together are in phase, so a plain sum of 40 would peak near
        // 40.
        for (int i = 0; i < 40; i++) w.Source.PlayOneShot(loud);
        w.Frames(40);
        Assert.True(sink.Peak() <= 0.8915f, $"peak {sink.Peak()}");
        // Silence would pass the peak check too, so this also demands real loudness.
        Assert.True(sink.Rms(0.1, 0.4) > 0.4);
    }

    /// <summary>
    /// The expected tone is hz times pitch, for example 12000 * 0.7 = 8400.
    /// </summary>
    [Theory]
    [InlineData(1000, 1.5, 1500)]     // up: clean tone at the new pitch
    [InlineData(1000, 0.5, 500)]
    [InlineData(12000, 0.7, 8400)]
    public void Resampling_keeps_a_tone_clean(double hz, float pitch, double expectHz)
    {
        var sink = new CaptureSink();
        var w = new AudioWorld(sink);
        w.Source.clip = TestClips.Sine(hz, 3, 0.5f);
        w.Source.pitch = pitch;
        w.Source.Play();
        w.Frames(60);
        // Remove the expected tone by least squares; what is left is distortion and aliasing.
        int a = 4800, b = 4800 + 24000;
        // The window skips the first 4800 frames, so the onset does not count as distortion.
        double residual = ToneResidual(sink, a, b, expectHz);
        Assert.True(residual < 1e-3, $"residual {residual}");
    }

    [Fact]
    public void Pitching_up_past_the_limit_leaves_no_alias()
    {
        var sink = new CaptureSink();
        var w = new AudioWorld(sink);
        w.Source.clip = TestClips.Sine(10000, 3, 0.5f);   // at pitch 3 this would be 30 kHz, above what 48 kHz can hold
        w.Source.pitch = 3;
        w.Source.Play();
        w.Frames(30);
        // An alias of 30 kHz would fold to 18 kHz. Unfiltered, a sine of amplitude 0.5 has an RMS
        // near 0.354, over a hundred times this bound.
        Assert.True(sink.Rms(0.1, 0.4) < 0.003, $"rms {sink.Rms(0.1, 0.4)}");
    }

    /// <summary>
    /// Fits A sin + B cos to the left channel over frames a to b, b excluded, and returns the RMS
    /// of the rest. Fitting both terms means the tone's phase and level need not be known.
    /// </summary>
    static double ToneResidual(CaptureSink sink, int a, int b, double hz)
    {
        double ss = 0, cc = 0, sc = 0, ys = 0, yc = 0, yy = 0;
        for (int i = a; i < b; i++)
        {
            double t = 2 * Math.PI * hz * i / AudioMixer.SampleRate;
            double s = Math.Sin(t), c = Math.Cos(t), y = sink.Left(i);
            ss += s * s; cc += c * c; sc += s * c; ys += y * s; yc += y * c; yy += y * y;
        }
        // The determinant vanishes for an empty window or a tone at 0 Hz or half the sample rate,
        // so hz must lie strictly between those.
        double det = ss * cc - sc * sc;
        double A = (ys * cc - yc * sc) / det, B = (yc * ss - ys * sc) / det;
        // This is the energy the fitted tone explains, so yy - fit is what remains. Rounding can
        // push that slightly below zero, hence the Max before the root.
        double fit = A * ys + B * yc;
        return Math.Sqrt(Math.Max(0, yy - fit) / (b - a));
    }
}
