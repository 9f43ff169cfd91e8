using System.Globalization;

namespace Tintline.Engine.ServiceApi;

/// <summary>The names of the levels' boards: "board_level3" is level 3's.</summary>
public static class LevelBoards
{
    const string Prefix = "board_level";

    public static string Name(int level) => Prefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The level whose board this is; null for any other board.</summary>
    public static int? LevelOf(string board) =>
        board.StartsWith(Prefix, StringComparison.Ordinal) &&
        int.TryParse(board.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
}

/// <summary>The local player's entry on one leaderboard. <see cref="Rank"/> is 1 or more when ranked, 0 when not.</summary>
public sealed record PlayerScore(string Board, string PlayerName, long Value, int Rank);

/// <summary>One row of a leaderboard screen.</summary>
public sealed record LeaderboardEntry(int Rank, string PlayerName, long Value, bool IsLocalPlayer)
{
    /// <summary>The entry's run on a board that keeps runs (its track can be raced as a ghost); null otherwise.</summary>
    public string? RunId { get; init; }
}

/// <summary>Services whose boards keep each entry's run, and hand out its input track.</summary>
public interface IRunTracks
{
    /// <summary>The text of a run's track, answered on the main thread; null when it cannot be had.</summary>
    void LoadTrack(string runId, Action<string?> answered);
}

/// <summary>Where a picked entry's ghost stands.</summary>
public enum GhostPick { Fetching, Ready, Failed }

/// <summary>The game's side of racing a board entry: the leaderboard screen hands it the entry picked.</summary>
public interface IGhostPicker
{
    /// <summary>Fetches the entry's run and makes it the ghost of its level; <paramref name="progress"/> hears each step on the main thread.</summary>
    void Race(string board, LeaderboardEntry entry, Action<GhostPick> progress);
}

/// <summary>An achievement as the services know it: its name, whether the local player has it, and since when.</summary>
public sealed record AchievementState(string Name, bool Unlocked, DateTime? UnlockedAt);

/// <summary>
/// The game services the game reports to: sign-in, leaderboards, achievements and their screens. The game only
/// sees this interface, so the store behind it may be local or networked. Every answer arrives on the main
/// thread on a later frame, never from inside the call that asked.
/// </summary>
public interface IGameServices
{
    /// <summary>Signed in: reports, unlocks and score look-ups are taken.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the sign-in; <see cref="IsInitialized"/> turns true on a later frame when it succeeds.</summary>
    void Initialize();

    /// <summary>Reports a value to a leaderboard by its name; an unknown or missing name is refused and nothing is reported.</summary>
    void ReportScore(long value, string? board);

    /// <summary>Unlocks an achievement by its name; an unknown or missing name is refused.</summary>
    void UnlockAchievement(string? name);

    /// <summary>
    /// Looks up the local player's score on a board. <paramref name="answered"/> gets the board's name and the
    /// score, null when the player has none there. An unknown board is refused: no answer comes.
    /// </summary>
    void LoadLocalUserScore(string? board, Action<string, PlayerScore?> answered);

    /// <summary>Shows the screen of one leaderboard; an unknown board opens nothing.</summary>
    void ShowLeaderboardUI(string? board);

    /// <summary>Shows the achievements screen.</summary>
    void ShowAchievementsUI();

    /// <summary>The signed-in player's name on the boards, or null before sign-in.</summary>
    string? PlayerName { get; }

    /// <summary>Renames the signed-in player; false when refused (not signed in, or a name the services do not take).</summary>
    bool RenamePlayer(string name);
}

/// <summary>
/// A finished run as an online board needs it: the board, the SHA-256 of the level file (lower-case hex), the
/// run's input track (the text of a track file), its time in seconds and its deaths. The track replays the run.
/// </summary>
public sealed record RunReport(string Board, string LevelHash, string Track, float Time, int Deaths);

/// <summary>Where the player's last rename stands on boards kept by a server.</summary>
public enum OnlineRename { None, Sending, Done, Taken, Refused, NotReached }

/// <summary>Services whose boards live on a server, which may refuse a new name or not be reached.</summary>
public interface IOnlineRename
{
    OnlineRename LastRename { get; }
}

/// <summary>Services that also take whole runs, for boards that check a run by replaying it.</summary>
public interface IRunReporter
{
    /// <summary>Takes a finished run; it is kept and sent in the background, never holding the frame.</summary>
    void ReportRun(RunReport run);
}
