/*
 * Keeps players, runs, best times and per-board counts in one SQL database, with the few
 * differences between SQLite and PostgreSQL decided by isPostgres. A store comes from Sqlite or
 * Postgres, and MigrateAsync has to build the schema before the other queries can work. A run is
 * added as pending, claimed by TakePendingAsync, and closed by CompleteAsync, which for an
 * accepted run also updates best and board_counts in the same transaction. Ranks are worked out on
 * reading from those two tables, so every change to best must keep board_counts in step. Each
 * public operation opens its own connection and disposes it at the end; only the board reads may
 * go to a replica.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tintline.Server.Store;

/// <summary>The store over SQLite (a file in the data folder, WAL) or PostgreSQL: the same schema and queries, every value a parameter.</summary>
public sealed class SqlRunStore : IRunStore
{
    /// <summary>
    /// Makes a new, unopened connection to the primary; OpenAsync opens it and the calling method
    /// disposes it.
    /// </summary>
    readonly Func<DbConnection> connect;
    // Board reads: a read replica's when there is one, else the primary's.
    readonly Func<DbConnection> connectForReads;
    /// <summary>
    /// Held so that Dispose can close their connection pools; both are null on SQLite.
    /// </summary>
    readonly NpgsqlDataSource? postgres, replica;
    readonly bool isPostgres;

    SqlRunStore(Func<DbConnection> connect, NpgsqlDataSource? postgres, NpgsqlDataSource? replica = null)
    {
        this.connect = connect;
        this.postgres = postgres;
        this.replica = replica;
        // Without a replica both delegates are the same, so board reads see the primary's latest
        // commit.
        connectForReads = replica != null ? replica.CreateConnection : connect;
        isPostgres = postgres != null;
    }

    /// <summary>The SQLite database's file in the data folder.</summary>
    public const string SqliteFileName = "leaderboard.db";

    /// <summary>
    /// The folder is created first because SQLite creates a missing database file but not a missing
    /// folder. DefaultTimeout is in seconds and also bounds how long a command keeps retrying while
    /// another connection holds the write lock.
    /// </summary>
    public static SqlRunStore Sqlite(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, SqliteFileName), Pooling = true, DefaultTimeout = 30 }.ToString();
        return new SqlRunStore(() => new SqliteConnection(cs), null);
    }

    /// <param name="replicaConnectionString">a read replica of the database, for the board reads (top, around, bests); null reads the primary</param>
    public static SqlRunStore Postgres(string connectionString, string? replicaConnectionString = null)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        var replica = replicaConnectionString != null ? NpgsqlDataSource.Create(replicaConnectionString) : null;
        return new SqlRunStore(source.CreateConnection, source, replica);
    }

    public void Dispose()
    {
        postgres?.Dispose();
        replica?.Dispose();
    }

    /// <summary>
    /// The order is a contract with ReadRun, which reads these columns by position: add new ones at
    /// the end and extend ReadRun with them.
    /// </summary>
    const string RunColumns = "id, player_id, board, level_hash, client_version, track, claimed_time, claimed_deaths, submitted_at, status, reason, message, time, deaths";

    async Task<DbConnection> OpenAsync(CancellationToken ct) => await OpenAsync(connect, ct);

    /// <summary>A connection for the board reads, which a replica a little behind may answer.</summary>
    async Task<DbConnection> OpenForReadsAsync(CancellationToken ct) => await OpenAsync(connectForReads, ct);

    static async Task<DbConnection> OpenAsync(Func<DbConnection> make, CancellationToken ct)
    {
        var c = make();
        await c.OpenAsync(ct);
        return c;
    }

    /// <summary>
    /// Builds a command whose values travel as parameters. Names in args lack the @ that the SQL
    /// text carries. A null tx means that the statement commits by itself.
    /// </summary>
    static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET wants DBNull.Value for an SQL NULL; a plain null would be a parameter
            // without a value.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which CompleteAsync and PutBestAsync use to learn
    /// whether their condition matched.
    /// </summary>
    static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Reads a single number. The SQL must not yield NULL, since DBNull does not convert to a long;
    /// hence the COALESCE around MAX and SUM in the callers' queries.
    /// </summary>
    static async Task<long> CountAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        // Converted rather than cast because the type varies: PostgreSQL returns COUNT as a bigint
        // but the SUM of a bigint column as a numeric, which arrives as a decimal.
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // WAL lets readers carry on during a write. The mode is stored in the database file, and
        // it is set here, before the transactions begin, because SQLite cannot switch to it inside
        // one.
        if (!isPostgres) await ExecuteAsync(c, null, "PRAGMA journal_mode=WAL", ct);
        // This table is made outside the numbered steps because the loop below queries it before
        // applying the first one.
        await ExecuteAsync(c, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", ct);
        foreach (var (version, statements) in Migrations.Steps)
        {
            // One transaction per step: its statements and its schema_version row commit together,
            // so a failure leaves the database at the previous step and the next start tries
            // again.
            await using var tx = await c.BeginTransactionAsync(ct);
            // Several servers starting at once on one PostgreSQL database apply each step once.
            if (isPostgres) await ExecuteAsync(c, tx, "SELECT pg_advisory_xact_lock(7351001)", ct);
            // Checked after taking the lock, so a server that waited sees the row the first one
            // committed. Skipping the step disposes the uncommitted transaction, which also
            // releases the advisory lock.
            if (await CountAsync(c, tx, "SELECT COUNT(*) FROM schema_version WHERE version = @v", ct, ("v", version)) > 0) continue;
            foreach (var sql in statements) await ExecuteAsync(c, tx, sql, ct);
            await ExecuteAsync(c, tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @at)", ct, ("v", version), ("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await tx.CommitAsync(ct);
        }
    }

    /// <summary>
    /// The highest recorded step, or 0 when none is recorded; the schema_version table must already
    /// exist.
    /// </summary>
    public async Task<int> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return (int)await CountAsync(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct);
    }

    /// <summary>
    /// Used in exception filters, so other database errors pass through unchanged. SQLite's code 19
    /// is its constraint failure, while PostgreSQL has a separate state for unique violations.
    /// </summary>
    static bool IsUniqueViolation(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    /// <summary>
    /// The unique index on name_key decides whether the name is free, not a query beforehand: of
    /// two players asking for one name at the same moment, one insert fails. The key is stored as
    /// given, so the caller must fold its case.
    /// </summary>
    public async Task AddPlayerAsync(string id, string name, string nameKey, string tokenHash, long now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        try
        {
            await ExecuteAsync(c, null, "INSERT INTO players (id, name, name_key, token_hash, created_at) VALUES (@id, @name, @key, @hash, @now)", ct,
                ("id", id), ("name", name), ("key", nameKey), ("hash", tokenHash), ("now", now));
        }
        catch (DbException e) when (IsUniqueViolation(e)) { throw new NameTakenException("the name is taken", e); }
    }

    /// <summary>
    /// The where text becomes part of the SQL, so pass only constant conditions, as the two callers
    /// below do; the value to look for goes in arg.
    /// </summary>
    async Task<PlayerRecord?> PlayerWhereAsync(string where, (string, object?) arg, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, $"SELECT id, name, token_hash FROM players WHERE {where}", arg);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new PlayerRecord(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
    }

    public Task<PlayerRecord?> PlayerByTokenHashAsync(string tokenHash, CancellationToken ct = default) => PlayerWhereAsync("token_hash = @h", ("h", tokenHash), ct);
    public Task<PlayerRecord?> PlayerAsync(string id, CancellationToken ct = default) => PlayerWhereAsync("id = @id", ("id", id), ct);

    /// <summary>
    /// Name and key change together, or the uniqueness test would run on the old name. Changing
    /// only the case of one's own name does not collide, as the key stays on the same row. Boards
    /// join players for the name, so the new one shows there without touching best. An unknown id
    /// changes nothing and raises no error.
    /// </summary>
    public async Task RenameAsync(string playerId, string name, string nameKey, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        try { await ExecuteAsync(c, null, "UPDATE players SET name = @name, name_key = @key WHERE id = @id", ct, ("name", name), ("key", nameKey), ("id", playerId)); }
        catch (DbException e) when (IsUniqueViolation(e)) { throw new NameTakenException("the name is taken", e); }
    }

    /// <summary>
    /// The run enters the queue as pending whatever run.Status says, and its result fields are not
    /// written; they stay NULL until CompleteAsync.
    /// </summary>
    public async Task AddRunAsync(RunRecord run, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null,
            """
            INSERT INTO runs (id, player_id, board, level_hash, client_version, track, claimed_time, claimed_deaths, status, submitted_at)
            VALUES (@id, @player, @board, @hash, @version, @track, @time, @deaths, @status, @at)
            """, ct,
            ("id", run.Id), ("player", run.PlayerId), ("board", run.Board), ("hash", run.LevelHash), ("version", run.ClientVersion), ("track", run.Track),
            ("time", run.ClaimedTime), ("deaths", run.ClaimedDeaths), ("status", RunStatus.Pending), ("at", run.SubmittedAt));
    }

    /// <summary>
    /// Positions follow RunColumns. The last four are NULL until a verdict fills them, and time and
    /// deaths stay NULL for a refused run.
    /// </summary>
    static RunRecord ReadRun(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetDouble(6), r.GetInt32(7), r.GetInt64(8))
    {
        Status = r.GetString(9),
        Reason = r.IsDBNull(10) ? null : r.GetString(10),
        Message = r.IsDBNull(11) ? null : r.GetString(11),
        Time = r.IsDBNull(12) ? null : r.GetDouble(12),
        Deaths = r.IsDBNull(13) ? null : r.GetInt32(13),
    };

    /// <summary>
    /// Reads the primary, so a run is found as soon as it has been added, however far a replica
    /// lags.
    /// </summary>
    public async Task<RunRecord?> RunAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, $"SELECT {RunColumns} FROM runs WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadRun(r) : null;
    }

    /// <summary>
    /// Claims the oldest pending run, with the id breaking ties on submitted_at, or returns null
    /// when there is none to take. The record comes from RETURNING and so already has the verifying
    /// status; taken_at starts the period that RequeueAsync measures.
    /// </summary>
    public async Task<RunRecord?> TakePendingAsync(long now, CancellationToken ct = default)
    {
        // One statement: SQLite runs it under its write lock, PostgreSQL skips the rows other workers hold.
        var skipLocked = isPostgres ? "FOR UPDATE SKIP LOCKED" : "";
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            $"""
            UPDATE runs SET status = @verifying, taken_at = @now
            WHERE status = @pending AND id = (SELECT id FROM runs WHERE status = @pending ORDER BY submitted_at, id LIMIT 1 {skipLocked})
            RETURNING {RunColumns}
            """, ("verifying", RunStatus.Verifying), ("pending", RunStatus.Pending), ("now", now));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadRun(r) : null;
    }

    /// <summary>
    /// In the upsert, excluded is the new row. It replaces the old one if it is faster, or equally
    /// fast and achieved earlier: against 30.5 s achieved at 200, 30.5 s at 100 wins and 30.5 s at
    /// 300 changes no row.
    /// </summary>
    const string UpsertBest = """
        INSERT INTO best (board, player_id, time, deaths, run_id, achieved_at) VALUES (@board, @player, @time, @deaths, @run, @at)
        ON CONFLICT (board, player_id) DO UPDATE SET time = excluded.time, deaths = excluded.deaths, run_id = excluded.run_id, achieved_at = excluded.achieved_at
        WHERE excluded.time < best.time OR (excluded.time = best.time AND excluded.achieved_at < best.achieved_at)
        """;

    /// <summary>
    /// Verdict, best entry and bucket counts commit together, so no accepted run is left without
    /// its effect on the board.
    /// </summary>
    public async Task CompleteAsync(RunRecord run, Verdict verdict, long now, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // The status condition lets a run be completed once: after it has left verifying, this
        // matches no row. A refusal stores NULL for time and deaths, not the zeros its Verdict
        // holds.
        int changed = await ExecuteAsync(c, tx,
            "UPDATE runs SET status = @status, reason = @reason, message = @message, time = @time, deaths = @deaths, finished_at = @now WHERE id = @id AND status = @verifying", ct,
            ("status", verdict.Accepted ? RunStatus.Accepted : RunStatus.Refused), ("reason", verdict.Reason), ("message", verdict.Message),
            ("time", verdict.Accepted ? verdict.Time : null), ("deaths", verdict.Accepted ? verdict.Deaths : null), ("now", now), ("id", run.Id), ("verifying", RunStatus.Verifying));
        // No longer ours (put back as stale and taken again): the other taker records it.
        if (changed == 0) return;
        // The submission time counts as the moment of achievement, so equal times are ordered by
        // who submitted first, not by which worker finished first.
        if (verdict.Accepted) await PutBestAsync(c, tx, run.Board, run.PlayerId, verdict.Time, verdict.Deaths, run.Id, run.SubmittedAt, ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Puts back runs taken before the given moment and returns how many. submitted_at is kept, so
    /// a run regains its old place ahead of newer ones. A limit of long.MaxValue takes in every
    /// verifying run.
    /// </summary>
    public async Task<int> RequeueAsync(long takenBefore, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ExecuteAsync(c, null, "UPDATE runs SET status = @pending, taken_at = NULL WHERE status = @verifying AND taken_at < @before", ct,
            ("pending", RunStatus.Pending), ("verifying", RunStatus.Verifying), ("before", takenBefore));
    }

    /// <summary>
    /// Deletes by the time of the verdict, not of submission. Accepted runs stay, and CompleteAsync
    /// makes no best entry from a refused one.
    /// </summary>
    public async Task<int> PurgeRefusedAsync(long finishedBefore, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ExecuteAsync(c, null, "DELETE FROM runs WHERE status = @refused AND finished_at < @before", ct, ("refused", RunStatus.Refused), ("before", finishedBefore));
    }

    /// <summary>
    /// Records a best time in a transaction of its own; CompleteAsync calls the overload below to
    /// share its transaction instead.
    /// </summary>
    public async Task PutBestAsync(string board, string playerId, double time, int deaths, string runId, long achievedAt, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await PutBestAsync(c, tx, board, playerId, time, deaths, runId, achievedAt, ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>The best upsert and the board's bucket counts, in the caller's transaction.</summary>
    async Task PutBestAsync(DbConnection c, DbTransaction tx, string board, string playerId, double time, int deaths, string runId, long achievedAt, CancellationToken ct)
    {
        // Two workers finishing runs of one player must not both count the same change: PostgreSQL locks the player's
        // row; a SQLite transaction holds the database's write lock from its start.
        if (isPostgres) await ExecuteAsync(c, tx, "SELECT id FROM players WHERE id = @player FOR UPDATE", ct, ("player", playerId));
        // The old time must be read before the upsert overwrites it, since its bucket has to lose
        // one entry. It stays null when the player has no entry on this board.
        double? old = null;
        await using (var cmd = Command(c, tx, "SELECT time FROM best WHERE board = @board AND player_id = @player", ("board", board), ("player", playerId)))
        {
            var v = await cmd.ExecuteScalarAsync(ct);
            if (v is not null and not DBNull) old = Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture);
        }
        // No row changes when the stored best is as good or better, and then the counts are right
        // as they stand.
        int changed = await ExecuteAsync(c, tx, UpsertBest, ct, ("board", board), ("player", playerId), ("time", time), ("deaths", deaths), ("run", runId), ("at", achievedAt));
        if (changed == 0) return;
        long to = Migrations.Bucket(time);
        // From 12.3 s to 12.26 s both times fall in bucket 98, so no count moves. From 12.3 s to
        // 12.1 s, bucket 96 gains one and bucket 98 loses one. For a first entry from is null,
        // which never equals to, so only the gain is recorded.
        long? from = old is double o ? Migrations.Bucket(o) : null;
        if (from == to) return;
        // Buckets are touched in ascending order, so two transactions never wait for each other in a circle.
        var steps = new List<(long Bucket, long Delta)> { (to, 1) };
        if (from is long f) steps.Add((f, -1));
        foreach (var (bucket, delta) in steps.OrderBy(s => s.Bucket))
            await ExecuteAsync(c, tx,
                "INSERT INTO board_counts (board, bucket, n) VALUES (@board, @bucket, @delta) ON CONFLICT (board, bucket) DO UPDATE SET n = board_counts.n + excluded.n", ct,
                ("board", board), ("bucket", bucket), ("delta", delta));
    }

    /// <summary>1 + the entries with a time below <paramref name="time"/>: the buckets before its own, then the entries in its own.</summary>
    static async Task<long> RankAsync(DbConnection c, string board, double time, CancellationToken ct)
    {
        long bucket = Migrations.Bucket(time);
        // For 12.3 s the bucket is 98 and its lower edge 12.25: the sum covers all entries below
        // 12.25 s, and the count adds those from 12.25 s up to but not including 12.3 s. Equal
        // times are left out, so tied players get the same rank. COALESCE covers a board with no
        // earlier bucket.
        return 1 + await CountAsync(c, null,
            """
            SELECT COALESCE((SELECT SUM(n) FROM board_counts WHERE board = @board AND bucket < @bucket), 0)
                 + (SELECT COUNT(*) FROM best WHERE board = @board AND time >= @low AND time < @t)
            """, ct, ("board", board), ("bucket", bucket), ("low", (double)bucket / Migrations.BucketsPerSecond), ("t", time));
    }

    /// <summary>
    /// A board entry before it has a rank; AchievedAt is carried because AroundAsync needs it to
    /// place the row among ties.
    /// </summary>
    sealed record Row(string PlayerId, string Name, double Time, int Deaths, string RunId, long AchievedAt);

    /// <summary>
    /// Includes the FROM and JOIN, so a query continues with WHERE. RowsAsync reads the columns by
    /// position, in this order.
    /// </summary>
    const string EntryColumns = "b.player_id, p.name, b.time, b.deaths, b.run_id, b.achieved_at FROM best b JOIN players p ON p.id = b.player_id";

    static async Task<List<Row>> RowsAsync(DbConnection c, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, null, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<Row>();
        while (await r.ReadAsync(ct)) rows.Add(new Row(r.GetString(0), r.GetString(1), r.GetDouble(2), r.GetInt32(3), r.GetString(4), r.GetInt64(5)));
        return rows;
    }

    /// <summary>Ranks for rows in board order starting at <paramref name="firstPosition"/> whose first rank is <paramref name="firstRank"/>: ties share a rank, the next time takes its position.</summary>
    static List<BoardEntry> Ranked(string board, List<Row> rows, long firstPosition, long firstRank)
    {
        var entries = new List<BoardEntry>(rows.Count);
        long rank = firstRank;
        for (int i = 0; i < rows.Count; i++)
        {
            // Times 10, 10, 11 from position 1 get ranks 1, 1, 3: the third row takes its
            // position, not the next number.
            if (i > 0 && rows[i].Time != rows[i - 1].Time) rank = firstPosition + i;
            var row = rows[i];
            entries.Add(new BoardEntry((int)rank, board, row.PlayerId, row.Name, row.Time, row.Deaths, row.RunId));
        }
        return entries;
    }

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int n, CancellationToken ct = default)
    {
        await using var c = await OpenForReadsAsync(ct);
        // This order, also that of the best_rank index, must match the tuple comparisons in
        // AroundAsync, or the two views would arrange ties differently.
        var rows = await RowsAsync(c, $"SELECT {EntryColumns} WHERE b.board = @board ORDER BY b.time, b.achieved_at, b.player_id LIMIT @n", ct, ("board", board), ("n", n));
        return Ranked(board, rows, 1, 1);
    }

    /// <summary>
    /// Returns up to n entries on each side of the player's own, in board order, with fewer at
    /// either end of the board.
    /// </summary>
    public async Task<IReadOnlyList<BoardEntry>> AroundAsync(string board, string playerId, int n, CancellationToken ct = default)
    {
        await using var c = await OpenForReadsAsync(ct);
        var own = await RowsAsync(c, $"SELECT {EntryColumns} WHERE b.board = @board AND b.player_id = @player", ct, ("board", board), ("player", playerId));
        // A player without an entry on this board has no surroundings to show.
        if (own.Count == 0) return [];
        var me = own[0];
        (string, object?)[] args = [("board", board), ("t", me.Time), ("a", me.AchievedAt), ("p", me.PlayerId), ("n", n)];
        // Tuples compare by time, then achieved_at, then player_id. The descending order makes
        // LIMIT keep the n entries nearest the player instead of the board's first n; Reverse then
        // restores board order.
        var before = await RowsAsync(c, $"SELECT {EntryColumns} WHERE b.board = @board AND (b.time, b.achieved_at, b.player_id) < (@t, @a, @p) ORDER BY b.time DESC, b.achieved_at DESC, b.player_id DESC LIMIT @n", ct, args);
        var after = await RowsAsync(c, $"SELECT {EntryColumns} WHERE b.board = @board AND (b.time, b.achieved_at, b.player_id) > (@t, @a, @p) ORDER BY b.time, b.achieved_at, b.player_id LIMIT @n", ct, args);
        before.Reverse();
        var rows = before.Concat(own).Concat(after).ToList();
        // The window may start in the middle of a board or of a tie, so Ranked needs both the rank
        // and the position of its first row. If that row is the third of three tied at rank 4, its
        // position is 6 and the next slower time gets rank 7.
        var first = rows[0];
        long rank = await RankAsync(c, board, first.Time, ct);
        // The position past the rank is among the ties alone: counting them is cheap where counting the board again is not.
        long position = rank + await CountAsync(c, null, "SELECT COUNT(*) FROM best WHERE board = @board AND time = @t AND (achieved_at, player_id) < (@a, @p)", ct,
            ("board", board), ("t", first.Time), ("a", first.AchievedAt), ("p", first.PlayerId));
        return Ranked(board, rows, position, rank);
    }

    /// <summary>
    /// The player's best on one board, or on all of them in board order when board is null. Passing
    /// primary as true avoids a replica that may not have a recent change yet.
    /// </summary>
    public async Task<IReadOnlyList<BoardEntry>> BestOfAsync(string playerId, string? board, bool primary = false, CancellationToken ct = default)
    {
        await using var c = primary ? await OpenAsync(ct) : await OpenForReadsAsync(ct);
        var list = new List<(string Board, Row Row)>();
        var oneBoard = board != null ? " AND b.board = @board" : "";
        // The rows are collected and the reader closed before any rank is computed, because
        // RankAsync uses the same connection and Npgsql allows one open reader on it at a time.
        await using (var cmd = Command(c, null,
            $"SELECT b.board, p.name, b.time, b.deaths, b.run_id, b.achieved_at FROM best b JOIN players p ON p.id = b.player_id WHERE b.player_id = @player{oneBoard} ORDER BY b.board",
            ("player", playerId), ("board", board ?? "")))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct)) list.Add((r.GetString(0), new Row(playerId, r.GetString(1), r.GetDouble(2), r.GetInt32(3), r.GetString(4), r.GetInt64(5))));
        }
        var entries = new List<BoardEntry>();
        foreach (var (b, row) in list)
        {
            // One rank query per board, so the cost grows with the number of boards the player is
            // on.
            long rank = await RankAsync(c, b, row.Time, ct);
            entries.Add(new BoardEntry((int)rank, b, row.PlayerId, row.Name, row.Time, row.Deaths, row.RunId));
        }
        return entries;
    }
}
