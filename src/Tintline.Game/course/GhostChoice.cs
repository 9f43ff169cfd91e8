using System.Globalization;

namespace Tintline.Game.Course;

/// <summary>Which run a level's ghost races, a setting of the level screen.</summary>
public enum GhostMode { Off, Best, Chosen }

/// <summary>The ghost setting and where a level's ghost comes from: the player's kept best, or a board entry picked to race.</summary>
public static class GhostChoice
{
    public const string SettingKey = "ghost";
    public static readonly string[] Names = ["off", "best", "chosen"];
    public static readonly string[] LabelKeys = ["ghost_off", "ghost_best", "ghost_chosen"];

    /// <summary>The stored choice; your best when none is stored (it shows only once a best is kept).</summary>
    public static GhostMode Of(GameEngine engine)
    {
        int i = Array.IndexOf(Names, engine.Settings.GetString(SettingKey, "best"));
        return i < 0 ? GhostMode.Best : (GhostMode)i;
    }

    public static void Set(GameEngine engine, GhostMode mode) => engine.Settings.SetString(SettingKey, Names[(int)mode]);

    /// <summary>Where the run picked on a board to race on <paramref name="level"/> is kept.</summary>
    public static string ChosenPath(UserPaths paths, int level) =>
        Path.Combine(paths.DataDir, "ghosts", string.Create(CultureInfo.InvariantCulture, $"level-{level:00}.track"));

    /// <summary>The track the level's ghost races under the stored choice, or null (off, or nothing kept).</summary>
    public static InputTrack? TrackFor(GameEngine engine, int level, string? levelHash)
    {
        if (engine.Paths is not { } paths) return null;
        switch (Of(engine))
        {
            case GhostMode.Best:
                return levelHash != null ? BestRuns.Load(paths, level, levelHash, engine.Log)?.Track : null;
            case GhostMode.Chosen:
                var path = ChosenPath(paths, level);
                if (!File.Exists(path)) return null;
                try { return InputTrack.Load(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                {
                    engine.Log.Warning($"Ghost: the run picked for level {level} cannot be read ({e.Message}); no ghost.");
                    return null;
                }
            default:
                return null;
        }
    }
}

/// <summary>Fetches a board entry's run for the leaderboard screen, keeps it as its level's picked ghost and makes that the choice.</summary>
public sealed class GhostPicker(GameEngine engine) : IGhostPicker
{
    public void Race(string board, LeaderboardEntry entry, Action<GhostPick> progress)
    {
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(progress);
        if (LevelBoards.LevelOf(board) is not int level || entry.RunId is not { } runId || engine.Paths is not { } paths ||
            engine.Find<IGameServices>() is not IRunTracks tracks)
        {
            progress(GhostPick.Failed);
            return;
        }
        progress(GhostPick.Fetching);
        tracks.LoadTrack(runId, text =>
        {
            if (text == null)
            {
                progress(GhostPick.Failed);
                return;
            }
            try
            {
                var track = InputTrack.Parse(text, $"the run {runId}");
                track.Comments.Clear();
                track.Comments.Add($"# ghost: {entry.PlayerName.ReplaceLineEndings(" ")}, {entry.Value / 1000.0:0.000} s, rank {entry.Rank} on {board} (run {runId})");
                var path = GhostChoice.ChosenPath(paths, level);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllText(path, track.Format());
                GhostChoice.Set(engine, GhostMode.Chosen);
                engine.Log.Info($"Ghost: level {level} races {entry.PlayerName}'s run ({entry.Value / 1000.0:0.000} s) from now on.");
                progress(GhostPick.Ready);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                engine.Log.Warning($"Ghost: the run {runId} cannot be kept ({e.Message}).");
                progress(GhostPick.Failed);
            }
        });
    }
}
