using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tintline.DesktopServices.Store;

public sealed record StoredPlayer(long Id, string Name, DateTime Created);

/// <summary>A player's best on one board, with its rank there (1 + the players strictly faster).</summary>
public sealed record StoredScore(string Board, long PlayerId, string PlayerName, long Value, int Rank, DateTime Updated);

/// <summary>Where a run for the leaderboard server stands.</summary>
public static class OutboxState
{
    /// <summary>Not taken by the server yet.</summary>
    public const string Queued = "queued";
    /// <summary>Taken; the server is checking it.</summary>
    public const string Pending = "pending";
    public const string Accepted = "accepted";
    public const string Refused = "refused";
}

/// <summary>A run kept for the leaderboard server, with what the server has said of it so far.</summary>
public sealed record OutboxRun(string Board, string LevelHash, string ClientVersion, string Track, float Time, int Deaths)
{
    public long Id { get; init; }
    public DateTime Created { get; init; }
    public string State { get; init; } = OutboxState.Queued;
    public string? RunId { get; init; }
    public string? Reason { get; init; }
    public int? Rank { get; init; }
    public int Attempts { get; init; }
    public DateTime NextTry { get; init; }
}

public sealed class ScoreStoreOptions
{
    public string FileName { get; init; } = ScoreStore.DefaultFileName;
    /// <summary>The clock for the stored times (tests pin it).</summary>
    public Func<DateTime>? UtcNow { get; init; }
    /// <summary>How long to wait for another process that holds the file before giving up on it (at least a second).</summary>
    public int BusyTimeoutSeconds { get; init; } = 2;
}

/// <summary>
/// The local game-services database: players, the best time of each player on each board, and unlocked
/// achievements, in one SQLite file. A damaged file, or one at a schema version this game cannot migrate
/// (negative, or newer), is moved aside and replaced by a fresh one; a file that cannot be used at all (a
/// folder without write access, another process holding it) is left as it is and the store keeps this run's
/// data in memory. Every failure is written to the log; nothing throws
/// out of the store. Lower values are better: the boards hold times.
/// </summary>
public sealed class ScoreStore : IDisposable
{
    public const string DefaultFileName = "services.db";

    /// <summary>The schema, one step per version; a file at version n gets steps n+1.. at open.</summary>
    static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            created TEXT NOT NULL);
        CREATE TABLE scores (
            board TEXT NOT NULL,
            player INTEGER NOT NULL REFERENCES players (id) ON DELETE CASCADE,
            value INTEGER NOT NULL,
            updated TEXT NOT NULL,
            PRIMARY KEY (board, player));
        CREATE TABLE achievements (
            name TEXT NOT NULL,
            player INTEGER NOT NULL REFERENCES players (id) ON DELETE CASCADE,
            unlocked_at TEXT NOT NULL,
            PRIMARY KEY (name, player));
        """,
        // Which player is this machine's own, so a renamed profile is found again; and ranks without a scan.
        """
        CREATE TABLE local_profile (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            player INTEGER NOT NULL REFERENCES players (id));
        CREATE INDEX scores_by_value ON scores (board, value, updated);
        """,
        // Runs for the leaderboard server, kept until it has answered, so a run finished offline is not lost.
        """
        CREATE TABLE outbox (
            id INTEGER PRIMARY KEY,
            board TEXT NOT NULL,
            level_hash TEXT NOT NULL,
            client_version TEXT NOT NULL,
            track TEXT NOT NULL,
            time REAL NOT NULL,
            deaths INTEGER NOT NULL,
            created TEXT NOT NULL,
            state TEXT NOT NULL,
            run_id TEXT,
            reason TEXT,
            rank INTEGER,
            attempts INTEGER NOT NULL DEFAULT 0,
            next_try TEXT NOT NULL);
        CREATE INDEX outbox_by_board ON outbox (board, id);
        """,
    ];

    public static int LatestVersion => Migrations.Length;

    const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    readonly Log log;
    readonly Func<DateTime> utcNow;
    readonly ScoreStoreOptions options;
    SqliteConnection connection;
    StoredPlayer? local;

    ScoreStore(SqliteConnection connection, string? filePath, bool fellBack, Log log, ScoreStoreOptions options)
    {
        this.connection = connection;
        FilePath = filePath;
        FellBackToMemory = fellBack;
        this.log = log;
        this.options = options;
        utcNow = options.UtcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The database file; null while the store works in memory.</summary>
    public string? FilePath { get; private set; }

    public bool IsInMemory => FilePath == null;

    /// <summary>The file could not be used and this run's data lives only in memory.</summary>
    public bool FellBackToMemory { get; private set; }

    public int SchemaVersion => (int)(Scalar<long?>("PRAGMA user_version") ?? 0);

    // Opening -------------------------------------------------------------------------------

    /// <summary>Opens (or creates) the database in <paramref name="folder"/>; never throws.</summary>
    public static ScoreStore Open(string folder, Log log, ScoreStoreOptions? options = null)
    {
        options ??= new ScoreStoreOptions();
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.GetFullPath(Path.Combine(folder, options.FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Game services store: cannot use the folder {folder} ({e.Message}).");
            return FallBack(log, options, null);
        }

        var utcNow = options.UtcNow ?? (() => DateTime.UtcNow);
        for (int attempt = 0; ; attempt++)
        {
            SqliteConnection? conn = null;
            try
            {
                conn = Connect(path, options);
                long version = ReadVersion(conn);
                if ((version < 0 || version > LatestVersion) && attempt == 0)
                {
                    // No step leads from it to ours (a flipped header byte, or a later game): kept whole under
                    // a name that says why, so a later game or a person can still take it back.
                    conn.Dispose();
                    string why = version < 0 ? "an invalid schema version" : $"schema version {version}, newer than this game's {LatestVersion}";
                    log.Error($"Game services store: {path} has {why}; this game cannot use it.");
                    if (!MoveAside(path, log, utcNow(), UnknownVersionTag))
                        return FallBack(log, options, null);
                    continue;
                }
                Migrate(conn, version);
                return new ScoreStore(conn, path, false, log, options);
            }
            catch (SqliteException e) when (IsCorrupt(e) && attempt == 0)
            {
                conn?.Dispose();
                log.Error($"Game services store: {path} is damaged ({e.Message}).");
                if (!MoveAside(path, log, utcNow(), CorruptTag))
                    return FallBack(log, options, null);
            }
            catch (SqliteException e)
            {
                string why = IsBusy(e) ? "another program is using it" : e.Message;
                log.Error($"Game services store: cannot open {path} ({why}).");
                // What the file holds still shows this run, when it can be read.
                var fallback = FallBack(log, options, IsBusy(e) ? null : conn);
                conn?.Dispose();
                return fallback;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                conn?.Dispose();
                log.Error($"Game services store: cannot open {path} ({e.Message}).");
                return FallBack(log, options, null);
            }
        }
    }

    const string CorruptTag = "corrupt";
    const string UnknownVersionTag = "unknown-version";

    /// <summary>A store that keeps everything in memory (tests, runs without a user folder).</summary>
    public static ScoreStore InMemory(Log log, ScoreStoreOptions? options = null)
    {
        options ??= new ScoreStoreOptions();
        var conn = new SqliteConnection("Data Source=:memory:;Foreign Keys=True");
        conn.Open();
        Migrate(conn, 0);
        return new ScoreStore(conn, null, false, log, options);
    }

    static ScoreStore FallBack(Log log, ScoreStoreOptions options, SqliteConnection? readable)
    {
        var store = InMemory(log, options);
        store.FellBackToMemory = true;
        if (readable != null)
        {
            try
            {
                readable.BackupDatabase(store.connection);
                Migrate(store.connection, ReadVersion(store.connection));
            }
            catch (Exception e) when (e is SqliteException or InvalidDataException)
            {
                store.connection.Dispose();
                store.connection = new SqliteConnection("Data Source=:memory:;Foreign Keys=True");
                store.connection.Open();
                Migrate(store.connection, 0);
            }
        }
        log.Error("Game services store: working in memory for this run; scores and achievements of this run are not kept after the game closes.");
        return store;
    }

    static SqliteConnection Connect(string path, ScoreStoreOptions options)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One connection for the run; a pooled one would keep the file open after a move aside.
            Pooling = false,
            ForeignKeys = true,
            // 0 would mean waiting for ever.
            DefaultTimeout = Math.Max(1, options.BusyTimeoutSeconds),
        };
        var conn = new SqliteConnection(cs.ToString());
        try { conn.Open(); }
        catch { conn.Dispose(); throw; }
        return conn;
    }

    static long ReadVersion(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        long version = (long)(cmd.ExecuteScalar() ?? 0L);
        cmd.CommandText = "PRAGMA quick_check";
        var check = cmd.ExecuteScalar() as string;
        if (check != "ok") throw new SqliteException($"integrity check failed: {check}", 11);
        return version;
    }

    /// <summary>
    /// Runs the missing steps in one write transaction and sets the version, also when nothing is missing: the
    /// write proves at open that the file and its folder take writes.
    /// </summary>
    static void Migrate(SqliteConnection conn, long from)
    {
        if (from < 0 || from > Migrations.Length)
            throw new InvalidDataException($"no migration from schema version {from.ToString(CultureInfo.InvariantCulture)}");
        using var tx = conn.BeginTransaction(deferred: false);
        for (long v = from; v < Migrations.Length; v++)
        {
            using var step = conn.CreateCommand();
            step.Transaction = tx;
            step.CommandText = Migrations[v];
            step.ExecuteNonQuery();
        }
        using var set = conn.CreateCommand();
        set.Transaction = tx;
        // PRAGMA takes no parameters; the number is ours.
        set.CommandText = $"PRAGMA user_version = {Migrations.Length.ToString(CultureInfo.InvariantCulture)}";
        set.ExecuteNonQuery();
        tx.Commit();
    }

    static bool IsCorrupt(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26; // SQLITE_CORRUPT, SQLITE_NOTADB

    static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED

    /// <summary>Renames the file and its journals to "<name>.<tag>-<UTC stamp>", so a stale journal never meets the fresh file.</summary>
    static bool MoveAside(string path, Log log, DateTime utc, string tag)
    {
        string stamp = utc.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.{tag}-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.{tag}-{stamp}-{n}";
        string what = tag == CorruptTag ? "the damaged file" : "the file";
        try
        {
            File.Move(path, target);
            foreach (var suffix in new[] { "-journal", "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
            log.Error($"Game services store: moved {what} aside to {target}; starting a fresh one.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Game services store: cannot move {what} {path} aside ({e.Message}).");
            return false;
        }
    }

    /// <summary>A file damaged while running: moved aside and replaced, so the write that found it can be made again.</summary>
    bool Recover()
    {
        if (FilePath == null) return false;
        connection.Dispose();
        var path = FilePath;
        if (MoveAside(path, log, utcNow(), CorruptTag))
        {
            try
            {
                var conn = Connect(path, options);
                Migrate(conn, ReadVersion(conn));
                connection = conn;
                RestoreLocal();
                return true;
            }
            catch (SqliteException e)
            {
                log.Error($"Game services store: cannot start a fresh {path} ({e.Message}).");
            }
        }
        connection = InMemory(log, options).connection;
        FilePath = null;
        FellBackToMemory = true;
        log.Error("Game services store: working in memory for the rest of this run; its scores and achievements are not kept after the game closes.");
        RestoreLocal();
        return true;
    }

    /// <summary>Puts this machine's player into a fresh database under its old number, so the callers' ids stay valid.</summary>
    void RestoreLocal()
    {
        if (local == null) return;
        try
        {
            Execute("INSERT INTO players (id, name, created) VALUES ($id, $name, $created)", null,
                ("$id", local.Id), ("$name", local.Name), ("$created", Stamp(local.Created)));
            Execute("INSERT INTO local_profile (id, player) VALUES (1, $id)", null, ("$id", local.Id));
        }
        catch (SqliteException e)
        {
            log.Error($"Game services store: cannot restore the player {local.Name} ({e.Message}).");
        }
    }

    public void Dispose() => connection.Dispose();

    // Players -------------------------------------------------------------------------------

    /// <summary>This machine's own player, made with <paramref name="name"/> the first time; null when the store fails.</summary>
    public StoredPlayer? LocalPlayer(string name) => Run("read the local player", () =>
    {
        var found = ReadPlayer("SELECT p.id, p.name, p.created FROM local_profile l JOIN players p ON p.id = l.player WHERE l.id = 1", null);
        if (found == null)
        {
            using var tx = connection.BeginTransaction(deferred: false);
            found = InsertPlayer(name, tx);
            Execute("INSERT OR REPLACE INTO local_profile (id, player) VALUES (1, $player)", tx, ("$player", found.Id));
            tx.Commit();
        }
        local = found;
        return found;
    });

    /// <summary>Adds a player that is not this machine's (another profile, a test's rival).</summary>
    public StoredPlayer? AddPlayer(string name) => Run("add a player", () => InsertPlayer(name, null));

    public bool RenamePlayer(long id, string name) => Run($"rename the player to \"{name}\"", () =>
    {
        bool done = Execute("UPDATE players SET name = $name WHERE id = $id", null, ("$name", name), ("$id", id)) == 1;
        if (done && local?.Id == id) local = local with { Name = name };
        return done;
    });

    StoredPlayer InsertPlayer(string name, SqliteTransaction? tx)
    {
        var now = utcNow();
        using var cmd = Command("INSERT INTO players (name, created) VALUES ($name, $created) RETURNING id", tx,
            ("$name", name), ("$created", Stamp(now)));
        long id = (long)cmd.ExecuteScalar()!;
        return new StoredPlayer(id, name, Truncate(now));
    }

    StoredPlayer? ReadPlayer(string sql, SqliteTransaction? tx, params (string, object)[] args)
    {
        using var cmd = Command(sql, tx, args);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new StoredPlayer(r.GetInt64(0), r.GetString(1), Parse(r.GetString(2))) : null;
    }

    // Scores --------------------------------------------------------------------------------

    /// <summary>Keeps the lower of the stored and the new value; false (and an error line with the value) when it could not be written.</summary>
    public bool ReportScore(string board, long player, long value)
    {
        bool done = Run($"save the score {value} on {board}", () =>
        {
            Execute("""
                INSERT INTO scores (board, player, value, updated) VALUES ($board, $player, $value, $now)
                ON CONFLICT (board, player) DO UPDATE SET value = excluded.value, updated = excluded.updated
                WHERE excluded.value < scores.value
                """, null, ("$board", board), ("$player", player), ("$value", value), ("$now", Stamp(utcNow())));
            return true;
        });
        if (done && FellBackToMemory)
            log.Warning($"Game services store: the score {value} on {board} is kept in memory only for this run.");
        return done;
    }

    /// <summary>The player's best on a board with its rank; null when there is none (or the store fails).</summary>
    public StoredScore? ScoreOf(string board, long player) => Run($"read the score on {board}", () =>
    {
        using var cmd = Command("""
            SELECT s.player, p.name, s.value, s.updated,
                   1 + (SELECT COUNT(*) FROM scores o WHERE o.board = s.board AND o.value < s.value)
            FROM scores s JOIN players p ON p.id = s.player
            WHERE s.board = $board AND s.player = $player
            """, null, ("$board", board), ("$player", player));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadScore(board, r) : null;
    });

    /// <summary>The best <paramref name="count"/> entries of a board, fastest first; equal values in the order they were set.</summary>
    public IReadOnlyList<StoredScore> Top(string board, int count) => Run($"read the board {board}", () =>
    {
        using var cmd = Command("""
            SELECT s.player, p.name, s.value, s.updated, RANK() OVER (ORDER BY s.value)
            FROM scores s JOIN players p ON p.id = s.player
            WHERE s.board = $board
            ORDER BY s.value, s.updated, s.player
            LIMIT $count
            """, null, ("$board", board), ("$count", Math.Max(0, count)));
        using var r = cmd.ExecuteReader();
        var list = new List<StoredScore>();
        while (r.Read()) list.Add(ReadScore(board, r));
        return (IReadOnlyList<StoredScore>)list;
    }) ?? [];

    static StoredScore ReadScore(string board, SqliteDataReader r) =>
        new(board, r.GetInt64(0), r.GetString(1), r.GetInt64(2), checked((int)r.GetInt64(4)), Parse(r.GetString(3)));

    // Achievements --------------------------------------------------------------------------

    /// <summary>Records the unlock; one already unlocked keeps its first time.</summary>
    public bool Unlock(string name, long player) => Run($"save the achievement {name}", () =>
    {
        Execute("INSERT INTO achievements (name, player, unlocked_at) VALUES ($name, $player, $now) ON CONFLICT (name, player) DO NOTHING",
            null, ("$name", name), ("$player", player), ("$now", Stamp(utcNow())));
        return true;
    });

    /// <summary>The player's unlocked achievements and when (UTC).</summary>
    public IReadOnlyDictionary<string, DateTime> Unlocked(long player) => Run("read the achievements", () =>
    {
        using var cmd = Command("SELECT name, unlocked_at FROM achievements WHERE player = $player", null, ("$player", player));
        using var r = cmd.ExecuteReader();
        var map = new Dictionary<string, DateTime>();
        while (r.Read()) map[r.GetString(0)] = Parse(r.GetString(1));
        return (IReadOnlyDictionary<string, DateTime>)map;
    }) ?? new Dictionary<string, DateTime>();

    // Outbox ------------------------------------------------------------------------------

    /// <summary>Keeps a run for the server; its id, or null when it could not be written.</summary>
    public long? QueueRun(OutboxRun run) => Run($"keep the run on {run.Board} for the server", () =>
    {
        using var cmd = Command("""
            INSERT INTO outbox (board, level_hash, client_version, track, time, deaths, created, state, next_try)
            VALUES ($board, $hash, $version, $track, $time, $deaths, $now, $state, $now) RETURNING id
            """, null, ("$board", run.Board), ("$hash", run.LevelHash), ("$version", run.ClientVersion), ("$track", run.Track),
            ("$time", (double)run.Time), ("$deaths", run.Deaths), ("$now", Stamp(utcNow())), ("$state", OutboxState.Queued));
        return (long?)(long)cmd.ExecuteScalar()!;
    });

    /// <summary>The first run still waiting for the server (to be sent, or checked) whose next try is due at <paramref name="now"/>.</summary>
    public OutboxRun? NextDueRun(DateTime now) => Run("read the runs waiting for the server", () =>
        ReadRuns("WHERE state IN ($queued, $pending) AND next_try <= $now ORDER BY next_try, id LIMIT 1",
            ("$queued", OutboxState.Queued), ("$pending", OutboxState.Pending), ("$now", Stamp(now))).FirstOrDefault());

    /// <summary>Whether some run still waits for the server's word (to be sent, or checked).</summary>
    public bool AnyUnanswered() => Run("read the runs waiting for the server", () =>
    {
        // Asked every frame while a headless run waits: no row (nor its track) is read, only whether one exists.
        using var cmd = Command("SELECT EXISTS (SELECT 1 FROM outbox WHERE state IN ($queued, $pending))", null, ("$queued", OutboxState.Queued), ("$pending", OutboxState.Pending));
        return (long)cmd.ExecuteScalar()! == 1;
    });

    /// <summary>The latest run on a board, whatever its state.</summary>
    public OutboxRun? LastRun(string board) => Run($"read the last run on {board}", () =>
        ReadRuns("WHERE board = $board ORDER BY id DESC LIMIT 1", ("$board", board)).FirstOrDefault());

    /// <summary>Every run in the outbox, oldest first.</summary>
    public IReadOnlyList<OutboxRun> Runs() => Run("read the runs for the server", () => (IReadOnlyList<OutboxRun>)ReadRuns("ORDER BY id")) ?? [];

    /// <summary>Records what the server said of a run (or when to try again).</summary>
    public bool UpdateRun(long id, string state, string? runId, string? reason, int? rank, int attempts, DateTime nextTry) =>
        Run("update a run for the server", () => Execute("""
            UPDATE outbox SET state = $state, run_id = $run, reason = $reason, rank = $rank, attempts = $attempts, next_try = $next
            WHERE id = $id
            """, null, ("$state", state), ("$run", (object?)runId ?? DBNull.Value), ("$reason", (object?)reason ?? DBNull.Value),
            ("$rank", (object?)rank ?? DBNull.Value), ("$attempts", attempts), ("$next", Stamp(nextTry)), ("$id", id)) == 1);

    List<OutboxRun> ReadRuns(string where, params (string, object)[] args)
    {
        using var cmd = Command("""
            SELECT id, board, level_hash, client_version, track, time, deaths, created, state, run_id, reason, rank, attempts, next_try
            FROM outbox
            """ + " " + where, null, args);
        using var r = cmd.ExecuteReader();
        var list = new List<OutboxRun>();
        while (r.Read())
            list.Add(new OutboxRun(r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), (float)r.GetDouble(5), r.GetInt32(6))
            {
                Id = r.GetInt64(0),
                Created = Parse(r.GetString(7)),
                State = r.GetString(8),
                RunId = r.IsDBNull(9) ? null : r.GetString(9),
                Reason = r.IsDBNull(10) ? null : r.GetString(10),
                Rank = r.IsDBNull(11) ? null : r.GetInt32(11),
                Attempts = r.GetInt32(12),
                NextTry = Parse(r.GetString(13)),
            });
        return list;
    }

    // Plumbing ------------------------------------------------------------------------------

    /// <summary>Runs one operation; a damaged file is replaced and the operation tried once more; any other failure is logged.</summary>
    T? Run<T>(string what, Func<T> op)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return op(); }
            catch (SqliteException e) when (IsCorrupt(e) && attempt == 0)
            {
                log.Error($"Game services store: the file is damaged ({e.Message}) while trying to {what}.");
                if (!Recover()) return default;
            }
            catch (SqliteException e)
            {
                log.Error($"Game services store: could not {what} ({(IsBusy(e) ? "another program is using the file" : e.Message)}).");
                return default;
            }
            catch (InvalidOperationException e)
            {
                log.Error($"Game services store: could not {what} ({e.Message}).");
                return default;
            }
        }
    }

    SqliteCommand Command(string sql, SqliteTransaction? tx, params (string Name, object Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }

    int Execute(string sql, SqliteTransaction? tx, params (string, object)[] args)
    {
        using var cmd = Command(sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    T? Scalar<T>(string sql)
    {
        try
        {
            using var cmd = Command(sql, null);
            var v = cmd.ExecuteScalar();
            return v is T t ? t : default;
        }
        catch (SqliteException) { return default; }
    }

    static string Stamp(DateTime utc) => utc.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);

    static DateTime Truncate(DateTime utc) => Parse(Stamp(utc));

    static DateTime Parse(string text) =>
        DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? DateTime.SpecifyKind(t, DateTimeKind.Utc)
            : DateTime.UnixEpoch;
}
