using Tintline.Server;
using LevelCatalog = Tintline.Server.LevelCatalog;

namespace Tintline.ServerBench;

/// <summary>A track for a board with what its replay gives: what a client would claim.</summary>
public sealed record ClaimedRun(ServedLevel Level, string Track, double Time, int Deaths);

public static class Tracks
{
    public static string LevelsDir => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>The shipped levels with a board, as the server loads them.</summary>
    public static LevelCatalog Catalog() => LevelCatalog.Load(LevelsDir);

    public static string TrackPath(ServedLevel level) => LevelFile.TrackPathOf(LevelScene.Find(LevelsDir)[level.Number]);

    /// <summary>Replays a track; null when it does not reach the flag.</summary>
    public static ClaimedRun? Claim(ServedLevel level, InputTrack track)
    {
        var result = LevelCheck.Run(level.Level, track, new Log());
        return result.Finished ? new ClaimedRun(level, track.Format(), result.Time, result.Deaths) : null;
    }

    /// <summary>The shipped track of each board, replayed once for its claim.</summary>
    public static List<ClaimedRun> Shipped(LevelCatalog catalog) =>
        catalog.All.Select(l => Claim(l, InputTrack.Load(TrackPath(l))) ?? throw new InvalidOperationException($"the shipped track of {l.Board} does not finish.")).ToList();

    /// <summary>
    /// A run a person might have played: the game's own simulated player presses each input where the shipped track
    /// does, slipped by a normal draw of <paramref name="sigma"/> frames, and after a death plays again from the
    /// checkpoint. Null when it gives up; else the track of what it pressed, replayed again for its claim.
    /// </summary>
    public static ClaimedRun? Played(ServedLevel level, TrackTiming timing, Random random, double sigma)
    {
        var driver = new TimedDriver(timing, random: random, sigma: sigma);
        var limits = new ProbeLimits(StopAtFirstDeath: false, MaxSeconds: timing.Frames / 60.0 + 120, MaxDeaths: 8);
        var run = LevelProbe.Run(level.Level, driver, limits, scenery: false);
        return run.Finished ? Claim(level, driver.Fired) : null;
    }

    /// <summary>The shipped track anchored on the places its inputs are pressed at.</summary>
    public static TrackTiming Timing(ServedLevel level, InputTrack track)
    {
        var learning = new LearningDriver(track);
        LevelProbe.Run(level.Level, learning, new ProbeLimits(StopAtFirstDeath: false));
        return learning.Timing();
    }
}
