namespace Tintline.Server.Store;

/// <summary>Players, runs (the verification queue is the runs table) and each player's best per board.</summary>
public interface IRunStore : IDisposable
{
    /// <summary>Brings the schema to the newest version.</summary>
    Task MigrateAsync(CancellationToken ct = default);
    Task<int> SchemaVersionAsync(CancellationToken ct = default);

    /// <exception cref="NameTakenException">when the name (compared by <paramref name="nameKey"/>) is taken</exception>
    Task AddPlayerAsync(string id, string name, string nameKey, string tokenHash, long now, CancellationToken ct = default);
    Task<PlayerRecord?> PlayerByTokenHashAsync(string tokenHash, CancellationToken ct = default);
    Task<PlayerRecord?> PlayerAsync(string id, CancellationToken ct = default);
    /// <exception cref="NameTakenException">when another player has the name</exception>
    Task RenameAsync(string playerId, string name, string nameKey, CancellationToken ct = default);

    Task AddRunAsync(RunRecord run, CancellationToken ct = default);
    Task<RunRecord?> RunAsync(string id, CancellationToken ct = default);
    /// <summary>The oldest pending run, marked verifying, or null; never the same run to two takers.</summary>
    Task<RunRecord?> TakePendingAsync(long now, CancellationToken ct = default);
    /// <summary>Stores the verdict of a run this taker holds; an accepted run becomes its player's best when it beats it.</summary>
    Task CompleteAsync(RunRecord run, Verdict verdict, long now, CancellationToken ct = default);
    /// <summary>Runs taken before <paramref name="takenBefore"/> and still verifying go back to pending.</summary>
    Task<int> RequeueAsync(long takenBefore, CancellationToken ct = default);
    Task<int> PurgeRefusedAsync(long finishedBefore, CancellationToken ct = default);

    /// <summary>Sets a best directly (the upsert an accepted run makes), for imports and tests.</summary>
    Task PutBestAsync(string board, string playerId, double time, int deaths, string runId, long achievedAt, CancellationToken ct = default);
    Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int n, CancellationToken ct = default);
    /// <summary>The player's entry with up to n entries either side; empty when the player has none on the board.</summary>
    Task<IReadOnlyList<BoardEntry>> AroundAsync(string board, string playerId, int n, CancellationToken ct = default);
    /// <summary>The player's best on every board (or one), with ranks.</summary>
    /// <param name="primary">read the primary even when board reads go to a replica: the answer must hold what was just written</param>
    Task<IReadOnlyList<BoardEntry>> BestOfAsync(string playerId, string? board, bool primary = false, CancellationToken ct = default);
}
