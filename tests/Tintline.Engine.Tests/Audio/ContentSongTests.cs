/*
 * Renders each song file in content/songs and checks length, declared gain, peak, offset, loudness
 * and edges, so a bad song or a changed renderer shows up here. Files supplies the names, and
 * SongsFolder finds the folder by climbing from the test binaries. A separate test writes a WAV
 * file and reads it back.
 */
using Tintline.Engine.Audio;

namespace Tintline.Engine.Tests.Audio;

/// <summary>The songs the game ships: well formed, of the right length, clean at the edges, never clipping.</summary>
public class ContentSongTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries to the one that holds Tintline.slnx, so it works
    /// at any build output depth. Past the root, Parent is null and the search ends in the
    /// exception.
    /// </summary>
    internal static string SongsFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tintline.slnx"))) return Path.Combine(d.FullName, "content", "songs");
        throw new DirectoryNotFoundException("content/songs not found above the test folder.");
    }

    public static TheoryData<string> Files => new(Directory.GetFiles(SongsFolder(), "*.song").Select(Path.GetFileName).Order()!);

    [Fact]
    public void Three_songs_or_more_ship() => Assert.True(Files.Count >= 3);

    [Theory]
    [MemberData(nameof(Files))]
    public void A_shipped_song_renders_cleanly(string file)
    {
        var song = Song.Load(Path.Combine(SongsFolder(), file));
        Assert.NotEmpty(song.Title);
        Assert.NotEmpty(song.Artist);
        Assert.InRange(song.Length, 60, 120);
        // The gain the file carries is the one the render measures, to the bit.
        float gain = SongRenderer.MeasureGain(song);
        // Exact equality is intended: a renderer change that alters the measured gain fails here
        // until the song file carries the new figure.
        Assert.Equal(gain, song.DeclaredGain);
        var clip = SongRenderer.Start(song, gain, now: true);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(48000, clip.SampleRate);
        // The clip is filled in while it is in use, so the test waits for its last frame before
        // copying the samples.
        clip.WaitReady(clip.Frames);

        var s = new float[2 * clip.Frames];
        clip.CopyTo(s);
        double sum = 0, sq = 0;
        float peak = 0;
        foreach (var x in s)
        {
            Assert.True(float.IsFinite(x));
            sum += x;
            sq += x * (double)x;
            peak = Math.Max(peak, Math.Abs(x));
        }
        // 0.891 is about -1 dBFS, since 20 * log10(0.891) is roughly -1.0.
        Assert.True(peak < 0.891f, $"peak {20 * Math.Log10(peak):0.0} dBFS");
        Assert.True(Math.Abs(sum / s.Length) < 1e-3, "DC offset");
        // The factor is 10 and not 20 because sq / s.Length is a mean square, already a power:
        // 0.01 gives -20 dB.
        double rmsDb = 10 * Math.Log10(sq / s.Length);
        Assert.InRange(rmsDb, -22, -14);
        Assert.True(Math.Abs(s[0]) < 1e-3 && Math.Abs(s[^1]) < 1e-3, "the song starts or ends with a click");
    }

    [Fact]
    public void A_wav_file_reads_back_what_was_written()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tintline-{Guid.NewGuid():N}.wav");
        try
        {
            // The fixed seed makes the same 14400 samples in each run.
            var rng = new Random(5);
            var clip = new AudioClip("tone", Enumerable.Range(0, 14400).Select(i => 0.7f * MathF.Sin(i * 0.137f) * (float)rng.NextDouble()).ToArray(), 1, AudioMixer.SampleRate);
            WavFileWriter.Save(path, clip);
            var back = WavFileReader.Read(path);
            Assert.Equal(clip.Channels, back.Channels);
            Assert.Equal(clip.SampleRate, back.SampleRate);
            // The comparison is exact, so a file format that rounded the samples, to 16 bits for
            // instance, would fail.
            Assert.True(clip.Samples.AsSpan().SequenceEqual(back.Samples));
        }
        finally { File.Delete(path); }
    }
}
