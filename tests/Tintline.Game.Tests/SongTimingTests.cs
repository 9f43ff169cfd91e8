/*
 * Runs the first level twice with its recorded input, once with a song that has timing but no
 * samples and once with the rendered song, and checks that checkpoints, time and frame count
 * agree. A level probe can therefore read song positions without rendering sound.
 */
using Tintline.Engine.Audio;

namespace Tintline.Game.Tests;

public class SongTimingTests
{
    [Fact]
    public void A_level_run_without_samples_keeps_the_songs_positions()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "levels", "01-first-steps.level");
        var level = LevelFile.Load(path);
        var track = InputTrack.Load(LevelFile.TrackPathOf(path));
        var timing = LevelProbe.LoadSong(level);
        Assert.False(timing.Clip.HasSamples);
        var song = timing.Song;
        // Built from the same song, so the rendered samples are what sets the two runs apart.
        var heard = new LoadedSong(song, SongRenderer.Render(song), false, 0);

        var without = LevelProbe.Run(level, new LearningDriver(track), new ProbeLimits(StopAtFirstDeath: false), song: timing);
        var with = LevelProbe.Run(level, new LearningDriver(track), new ProbeLimits(StopAtFirstDeath: false), song: heard);
        Assert.True(without.Finished);
        Assert.NotEmpty(without.Checkpoints);
        // Positions stuck at zero in both runs would pass the comparison below, so they are ruled
        // out first.
        Assert.All(without.Checkpoints, c => Assert.True(c.Song > 0));
        Assert.Equal(with.Checkpoints, without.Checkpoints);
        Assert.Equal((with.Time, with.Frames), (without.Time, without.Frames));
        // Each checkpoint's audio= figure matches the song's position there, as the level check asks.
        for (int i = 0; i < level.Checkpoints.Count; i++)
            Assert.InRange(without.Checkpoints[i].Song, level.Checkpoints[i].AudioTime - 0.1, level.Checkpoints[i].AudioTime + 0.1);
    }
}
