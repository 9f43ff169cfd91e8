/*
 * Checks --audio-out twice: as a parsed option, and in a real headless run whose WAV file is read
 * back for format, length and loudness.
 */
using Tintline.Engine.Audio;

namespace Tintline.Tests;

public class AudioOutTests
{
    [Fact]
    public void The_option_is_read_and_checked()
    {
        Assert.Equal("mix.wav", CommandLine.Parse(["--headless", "--seconds", "2", "--audio-out", "mix.wav"], out _)!.AudioOut);
        Assert.Null(CommandLine.Parse(["--audio-out", "mix.mp3"], out var error));
        Assert.Equal("--audio-out needs a file name ending in .wav, not \"mix.mp3\".", error);
        Assert.Null(CommandLine.Parse(["--audio-out"], out error));
        Assert.Equal("--audio-out needs a value.", error);
    }

    [Fact]
    public void A_headless_run_writes_the_mix_with_the_song_in_it()
    {
        var dir = GameProcess.TempDir();
        var wav = Path.Combine(dir, "mix.wav");
        var r = GameProcess.Run(["--data-dir", dir, "--headless", "--seconds", "4", "--audio-out", wav]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var clip = WavFileReader.Read(wav);
        Assert.Equal(2, clip.Channels);
        // 4 seconds at 48000 frames a second make 192000 frames; a frame holds one sample for each
        // channel.
        Assert.Equal(4 * 48000, clip.Frames);
        double sq = 0;
        // Squares are summed so that positive and negative samples don't cancel; the root of their
        // mean must pass 0.01.
        foreach (var s in clip.Samples) sq += s * (double)s;
        Assert.True(Math.Sqrt(sq / clip.Samples.Length) > 0.01, "the file is silent");
        Assert.Contains("Song \"Lobby\" rendered", File.ReadAllText(Path.Combine(dir, "tintline.log")));
    }
}
