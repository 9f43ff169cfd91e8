namespace Tintline.Server.Store;

/// <summary>
/// The schema, one numbered step after another; a database records the steps it has in schema_version. The SQL is
/// the part SQLite and PostgreSQL share (DOUBLE PRECISION and BIGINT mean the same to both). Never edit a step
/// that shipped: add one.
/// </summary>
public static class Migrations
{
    public static readonly IReadOnlyList<(int Version, string[] Statements)> Steps =
    [
        (1, [
            """
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                name_key TEXT NOT NULL,
                token_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            // Names are unique whatever their case: name_key is the upper-case copy.
            "CREATE UNIQUE INDEX players_name_key ON players (name_key)",
            "CREATE UNIQUE INDEX players_token_hash ON players (token_hash)",
            """
            CREATE TABLE runs (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players (id),
                board TEXT NOT NULL,
                level_hash TEXT NOT NULL,
                client_version TEXT NOT NULL,
                track TEXT NOT NULL,
                claimed_time DOUBLE PRECISION NOT NULL,
                claimed_deaths INTEGER NOT NULL,
                status TEXT NOT NULL,
                reason TEXT,
                message TEXT,
                time DOUBLE PRECISION,
                deaths INTEGER,
                submitted_at BIGINT NOT NULL,
                taken_at BIGINT,
                finished_at BIGINT)
            """,
            // The queue (oldest pending first), the stale-verifying sweep and the refused-run purge.
            "CREATE INDEX runs_queue ON runs (status, submitted_at)",
            "CREATE INDEX runs_finished ON runs (status, finished_at)",
            """
            CREATE TABLE best (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (id),
                time DOUBLE PRECISION NOT NULL,
                deaths INTEGER NOT NULL,
                run_id TEXT NOT NULL,
                achieved_at BIGINT NOT NULL,
                PRIMARY KEY (board, player_id))
            """,
            // A board's order: top N, a rank (players with a better time) and the entries around a player are range scans.
            "CREATE INDEX best_rank ON best (board, time, achieved_at, player_id)",
            "CREATE INDEX best_player ON best (player_id)",
        ]),
        (2, [
            // How many entries each board has per eighth of a second: a rank sums the buckets before the player's and
            // counts entries only within the player's own bucket, instead of counting the whole board ahead.
            """
            CREATE TABLE board_counts (
                board TEXT NOT NULL,
                bucket BIGINT NOT NULL,
                n BIGINT NOT NULL,
                PRIMARY KEY (board, bucket))
            """,
            FillBoardCounts,
        ]),
    ];

    /// <summary>
    /// The bucket of a time: floor(time * 8). An eighth is exact in binary, so "bucket k" and
    /// "k / 8 &lt;= time &lt; (k + 1) / 8" agree to the last bit, in SQL and in C# alike.
    /// </summary>
    public static long Bucket(double time) => (long)Math.Floor(time * BucketsPerSecond);

    public const int BucketsPerSecond = 8;

    // floor() the two databases share: CAST truncates in SQLite and rounds in PostgreSQL, so step back when it went up.
    const string BucketOfTime = "(CAST(time * 8 AS BIGINT) - CASE WHEN CAST(time * 8 AS BIGINT) > time * 8 THEN 1 ELSE 0 END)";

    /// <summary>Counts the best table into board_counts (empty before): the migration's backfill, and bulk loads.</summary>
    public const string FillBoardCounts =
        "INSERT INTO board_counts (board, bucket, n) SELECT board, k, COUNT(*) FROM (SELECT board, " + BucketOfTime + " AS k FROM best) AS b GROUP BY board, k";

    public static int Latest => Steps[^1].Version;
}
