using Tintline.Server.Store;

namespace Tintline.Server.Verification;

/// <summary>Replays a submitted track headless with the game's own code; what it ranks is the replay's time, never the claim.</summary>
public sealed class RunVerifier(LevelCatalog levels, ServerSettings settings)
{
    /// <summary>Half a frame: a claim within it is the same frame.</summary>
    public const double TimeTolerance = 1.0 / 120;
    /// <summary>A claimed run longer than this is not a run of any shipped level.</summary>
    public const double LongestRun = 600;
    const double IntroAllowance = 15;

    public Verdict Verify(RunRecord run)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(run.Track) > settings.MaxTrackBytes)
            return Verdict.Refuse("track_too_long", $"the track is over {settings.MaxTrackBytes} bytes.");
        var level = levels.ByHash(run.LevelHash);
        if (level == null) return Verdict.Refuse("unknown_level", "no level this server replays has that hash (an old or changed level file?).");
        if (level.Board != run.Board) return Verdict.Refuse("board_mismatch", $"the level with that hash belongs to {level.Board}, not {run.Board}.");
        InputTrack track;
        try { track = InputTrack.Parse(run.Track, "track"); }
        catch (FormatException e) { return Verdict.Refuse("track_malformed", e.Message); }
        if (InputRules.Problem(track) is { } tooFast) return Verdict.Refuse("inhuman_input", tooFast);
        if (!double.IsFinite(run.ClaimedTime) || run.ClaimedTime <= 0 || run.ClaimedTime > LongestRun)
            return Verdict.Refuse("time_mismatch", $"a claimed time of {run.ClaimedTime} s is not a run.");

        // A run that has not reached the flag soon after its claimed time will not match it: stop there (the engine clock
        // also counts the intro before the level clock starts).
        var result = LevelCheck.Run(level.Level, track, new Log(), maxSeconds: run.ClaimedTime + IntroAllowance);
        if (!result.Finished) return Verdict.Refuse("not_finished", $"the replay does not reach the flag (it ended with {result.Deaths} deaths).");
        double time = Math.Round(result.Time, 3);
        if (Math.Abs(result.Time - run.ClaimedTime) > TimeTolerance)
            return Verdict.Refuse("time_mismatch", $"the replay finishes in {time:0.000} s, not {run.ClaimedTime:0.000} s.");
        if (result.Deaths != run.ClaimedDeaths)
            return Verdict.Refuse("deaths_mismatch", $"the replay finishes with {result.Deaths} deaths, not {run.ClaimedDeaths}.");
        return Verdict.Accept(time, result.Deaths);
    }
}
