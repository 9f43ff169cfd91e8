using Tintline.Engine.UI;
using Tintline.Server;
using LevelCatalog = Tintline.Server.LevelCatalog;

namespace Tintline.ServerBench;

/// <summary>A track for a board with what its replay gives: what a client would claim.</summary>
public sealed record ClaimedRun(ServedLevel Level, string Track, double Time, int Deaths);

public static class Tracks
{
    public static string LevelsDir => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>The shipped levels with a board; names the font first, as the server does, so replays lay out alike.</summary>
    public static LevelCatalog Catalog()
    {
        FontFiles.Shipped ??= GameSetup.ShippedFont(Path.GetDirectoryName(Path.GetFullPath(LevelsDir))!);
        return LevelCatalog.Load(LevelsDir);
    }

    public static string TrackPath(ServedLevel level) => Directory.GetFiles(LevelsDir, $"{level.Number:00}-*{LevelFile.TrackExtension}").Single();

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
    /// A variation on a track a player might have pressed: every event from one point on comes a few frames later
    /// (a hesitation), or one press comes a little early or late. Frames stay in order and presses keep to the
    /// server's input rules; whether it still finishes is the replay's to say.
    /// </summary>
    public static InputTrack Vary(InputTrack shipped, Random random)
    {
        var events = shipped.Events.ToList();
        if (events.Count == 0) return shipped;
        int from = random.Next(events.Count);
        if (random.Next(2) == 0)
        {
            int delay = random.Next(1, 25);
            for (int i = from; i < events.Count; i++) events[i] = (events[i].Frame + delay, events[i].Op);
        }
        else
        {
            // One press and its release move together.
            int shift = random.Next(-6, 7);
            int end = from + 1 < events.Count && events[from + 1].Op == ControlOp.ActionUp ? from + 1 : from;
            for (int i = from; i <= end; i++) events[i] = (Math.Max(0, events[i].Frame + shift), events[i].Op);
            events.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        }
        var track = new InputTrack();
        foreach (var (frame, op) in events) track.Add(frame, op);
        return InputRules.Problem(track) == null ? track : shipped;
    }
}
