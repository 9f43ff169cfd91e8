using Tintline.Engine.Audio;

namespace Tintline.Engine.Tests.Audio;

/// <summary>The chunked render against the whole one, the clip that fills in while it plays, and seeking in it.</summary>
public class SongRenderTests
{
    // Notes that cross many chunks (the held pad), a swung hat, an echo that rings past the music, and a song
    // end that cuts the last notes' release.
    const string Song = """
        title: Chunks
        artist: Test Band
        tempo: 150
        swing: 0.2
        echo: 0.5 0.5
        length: LENGTH

        instrument lead
          wave: pulse 0.25
          envelope: 0.01 0.1 0.6 0.3
          filter: lowpass 3000 0.2 env 2000 0.1
          vibrato: 5 0.1
          echo: 0.4
        instrument pad
          wave: saw
          detune: 0.1
          envelope: 0.5 1 0.7 1.5
          pan: -0.5
        instrument kick
          drum: kick
        instrument hat
          drum: hat
          pan: 0.6

        pattern a
          bars: 1
          lead: C4 - E4 . G4 - - - Am:4 - . . C4+E4+G4 - - .
          pad/16: Cm:3
          kick: x . . .
          hat: . x x o

        section main: a*2
        play: main main
        """;

    static Song Parse(string length) => Engine.Audio.Song.Parse(Song.Replace("LENGTH", length));

    [Theory]
    [InlineData("8.4")]     // the music (6.4 s) and 2 s to ring out
    [InlineData("6.45")]    // cut 50 ms after the last step, inside the notes' release
    public void The_chunked_render_gives_the_samples_of_the_whole_one(string length)
    {
        var song = Parse(length);
        var whole = WholeRender.Render(song);
        var chunked = SongRenderer.Render(song);
        Assert.Equal(whole.Samples.Length, chunked.Samples.Length);
        int first = whole.Samples.AsSpan().CommonPrefixLength(chunked.Samples);
        Assert.True(first == whole.Samples.Length, $"the renders part at sample {first} of {whole.Samples.Length}");
        Assert.Contains(whole.Samples, s => Math.Abs(s) > 0.1f);

        // The clip the game plays, filled in on a worker while it plays, ends up holding the same.
        var played = SongRenderer.Start(song, SongRenderer.MeasureGain(song), now: true);
        played.WaitReady(played.Frames);
        Assert.True(played.IsComplete);
        var back = new float[2 * played.Frames];
        played.CopyTo(back);
        Assert.True(back.AsSpan().SequenceEqual(whole.Samples), "the played clip differs from the render");
    }

    [Fact]
    public void A_song_nobody_hears_makes_no_samples_and_keeps_its_length()
    {
        var song = Parse("8.4");
        var timing = SongRenderer.Timing(song);
        var lazy = SongRenderer.Start(song, 0.5f);
        Assert.False(timing.HasSamples);
        Assert.Equal(SongRenderer.Render(song).Frames, timing.Frames);
        Assert.Equal(timing.Frames, lazy.Frames);

        // A silent engine plays it to its end by the clock alone, and never starts the render.
        var w = new AudioWorld();
        w.Source.clip = lazy;
        w.Source.Play();
        w.Frames(300);
        Assert.Equal(5.0, w.Source.TimeAsDouble, 6);
        Assert.Equal(0, lazy.ReadyFrames);
        Assert.Null(lazy.Pcm16Data);
    }

    /// <summary>The mix of the song from its start (or from <paramref name="seek"/> seconds), for <paramref name="frames"/> game frames.</summary>
    static CaptureSink Mix(AudioClip clip, double seek, int frames)
    {
        var sink = new CaptureSink();
        var w = new AudioWorld(sink);
        w.Source.clip = clip;
        if (seek > 0) w.Source.TimeAsDouble = seek;
        w.Source.Play();
        w.Frames(frames);
        return sink;
    }

    [Fact]
    public void A_seek_lands_on_the_samples_a_straight_play_reaches()
    {
        var song = Parse("8.4");
        float gain = SongRenderer.MeasureGain(song);
        // Fresh clips each time, filled in while the mix runs: the written mix waits for them, so it never differs.
        var straight = Mix(SongRenderer.Start(song, gain), 0, 300);
        var seeked = Mix(SongRenderer.Start(song, gain), 3.0, 60);
        Assert.Equal(straight.Samples, Mix(SongRenderer.Start(song, gain), 0, 300).Samples);

        int at = 3 * AudioMixer.SampleRate;
        // Both mixes start a frame in (the source plays from the first frame on); past that and the seek's short
        // fade-in, frame for frame.
        int from = AudioMixer.SampleRate / 10;
        int frames = seeked.Frames - from;
        Assert.True(frames > AudioMixer.SampleRate / 2);
        var a = straight.Samples.GetRange(2 * (at + from), 2 * frames);
        var b = seeked.Samples.GetRange(2 * from, 2 * frames);
        Assert.Contains(a, s => Math.Abs(s) > 0.05f);
        Assert.Equal(a, b);
    }
}
