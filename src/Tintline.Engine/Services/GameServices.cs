namespace Tintline.Engine;

/// <summary>
/// The game services the game reports to (leaderboards, achievements). The game only sees this interface,
/// so the store behind it may be local or networked.
/// </summary>
public interface IGameServices
{
    /// <summary>The services have started and can take reports.</summary>
    bool IsInitialized { get; }

    /// <summary>Reports a value to a leaderboard by its name; an unknown or missing name is refused and nothing is reported.</summary>
    void ReportScore(long value, string? board);
}

/// <summary>Services that record every call, for tests and for runs without a store.</summary>
public sealed class RecordingGameServices : IGameServices
{
    public readonly List<(long Value, string? Board)> Reports = new();
    public bool IsInitialized { get; set; } = true;
    public ISet<string>? KnownBoards { get; set; }

    public void ReportScore(long value, string? board)
    {
        if (board == null || (KnownBoards != null && !KnownBoards.Contains(board))) return;
        Reports.Add((value, board));
    }
}
