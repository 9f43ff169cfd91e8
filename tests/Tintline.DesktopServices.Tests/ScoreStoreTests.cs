/*
 * Checks the SQLite score store on real files: lowest score per board, ranks, the local profile,
 * schema migrations and recovery from files it cannot use. Tests open the store on a temporary
 * folder, dispose it and open it again, which stands for the next run of the game and proves what
 * reached the disk. A damaged file or one of unknown version is moved aside and replaced; one that
 * cannot be moved or opened is left alone and the store works in memory. Log lines are checked as
 * well, since they tell the player where the data went.
 */
using Microsoft.Data.Sqlite;

namespace Tintline.DesktopServices.Tests;

public sealed class ScoreStoreTests : TempFolderTest
{
    readonly MemoryLogSink lines = new();
    readonly Log log;
    /// <summary>
    /// The store reads this through a lambda, so tests can move time forward. It also fixes the
    /// suffix 20250102T030405Z of files moved aside.
    /// </summary>
    DateTime now = new(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    public ScoreStoreTests() => log = new Log(lines);

    /// <summary>
    /// Each call opens the same folder with the same log, so lines from all opens in a test add up
    /// and one check at the end covers them.
    /// </summary>
    ScoreStore Open(int busySeconds = 2) =>
        ScoreStore.Open(Folder, log, new ScoreStoreOptions { UtcNow = () => now, BusyTimeoutSeconds = busySeconds });

    [Fact]
    public void Scores_and_the_profile_survive_reopening_and_each_board_keeps_the_lowest_value()
    {
        long id;
        using (var store = Open())
        {
            Assert.Equal(DbPath, store.FilePath);
            id = store.LocalPlayer("ana")!.Id;
            Assert.True(store.ReportScore("board_level1", id, 90000));
            // Lower is better: of 90000, 80000 and 85000 the board keeps 80000, although 85000
            // came last.
            store.ReportScore("board_level1", id, 80000);
            store.ReportScore("board_level1", id, 85000);
            store.ReportScore("board_level2", id, 120000);
            store.Unlock("expert", id);
        }
        using (var store = Open())
        {
            // The profile is found again, not made anew under the name given now.
            var me = store.LocalPlayer("someone else")!;
            Assert.Equal((id, "ana"), (me.Id, me.Name));
            Assert.Equal(80000, store.ScoreOf("board_level1", id)!.Value);
            Assert.Equal(120000, store.ScoreOf("board_level2", id)!.Value);
            Assert.Null(store.ScoreOf("board_level3", id));
            Assert.Equal(now, store.Unlocked(id)["expert"]);
            Assert.Equal(ScoreStore.LatestVersion, store.SchemaVersion);
        }
        Assert.Empty(lines.Texts(LogLevel.Error));
    }

    [Fact]
    public void Ties_share_a_rank_and_keep_the_order_in_which_they_were_set()
    {
        using var store = Open();
        var ids = new Dictionary<string, long>();
        // Two pairs tie: cai and eva at 40000 share rank 1, bea and ana at 50000 share rank 3, and
        // dan comes fifth. Bea is entered before ana, so sorting ties by name would give a
        // different order.
        foreach (var (name, value) in new[] { ("bea", 50000L), ("cai", 40000L), ("ana", 50000L), ("dan", 60000L), ("eva", 40000L) })
        {
            ids[name] = store.AddPlayer(name)!.Id;
            store.ReportScore("board_level1", ids[name], value);
            // The minute between entries gives each score its own time, which is what decides the
            // order within a tie.
            now = now.AddMinutes(1);
        }
        // A slower report later changes neither the value nor the time it was set.
        store.ReportScore("board_level1", ids["bea"], 70000);

        var top = store.Top("board_level1", 10);
        Assert.Equal(["cai 1", "eva 1", "bea 3", "ana 3", "dan 5"], top.Select(s => $"{s.PlayerName} {s.Rank}"));
        // The rank of a single score is asked for separately from the list and must agree with it,
        // ties included.
        Assert.Equal(3, store.ScoreOf("board_level1", ids["ana"])!.Rank);
        Assert.Equal(5, store.ScoreOf("board_level1", ids["dan"])!.Rank);
        Assert.Equal(["cai", "eva"], store.Top("board_level1", 2).Select(s => s.PlayerName));
        Assert.Empty(store.Top("board_level2", 10));
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_and_a_fresh_one_works()
    {
        // The cast keeps the low 8 bits, giving the same bytes on each run. The first is 11,
        // whereas an SQLite file begins with the text "SQLite format 3", so this cannot pass for a
        // database.
        var garbage = Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray();
        File.WriteAllBytes(DbPath, garbage);
        // A journal left beside the fresh file could be taken for its own, so it must not stay
        // under this name.
        File.WriteAllText(DbPath + "-journal", "stale");

        using (var store = Open())
        {
            string aside = DbPath + ".corrupt-20250102T030405Z";
            Assert.Equal(garbage, File.ReadAllBytes(aside));
            // SQLite may drop a journal it cannot use; either way none is left beside the fresh file.
            Assert.False(File.Exists(DbPath + "-journal"));
            Assert.Contains(lines.Texts(LogLevel.Error), l => l.StartsWith($"Game services store: {DbPath} is damaged", StringComparison.Ordinal));
            Assert.Contains($"Game services store: moved the damaged file aside to {aside}; starting a fresh one.", lines.Texts(LogLevel.Error));
            Assert.False(store.FellBackToMemory);
            var id = store.LocalPlayer("ana")!.Id;
            Assert.True(store.ReportScore("board_level1", id, 42000));
        }
        // Reading the score back from a new store shows that the replacement was a file on disk
        // and not memory.
        using (var store = Open())
            Assert.Equal(42000, store.ScoreOf("board_level1", store.LocalPlayer("ana")!.Id)!.Value);
    }

    [Fact]
    public void A_file_damaged_while_running_is_replaced_and_the_score_that_found_it_is_still_saved()
    {
        using (var store = Open())
        {
            var me = store.LocalPlayer("ana")!;
            store.ReportScore("board_level1", me.Id, 70000);
            var garbage = Enumerable.Range(0, 8192).Select(i => (byte)(i * 53 + 7)).ToArray();
            // The file is overwritten while the store is open, so the damage is met by the next
            // write instead of by Open.
            File.WriteAllBytes(DbPath, garbage);

            // True means that the score was saved after the file was replaced: the caller need not
            // report it again.
            Assert.True(store.ReportScore("board_level2", me.Id, 64000));
            Assert.Contains(lines.Texts(LogLevel.Error), l => l.StartsWith("Game services store: the file is damaged", StringComparison.Ordinal) && l.EndsWith("while trying to save the score 64000 on board_level2.", StringComparison.Ordinal));
            // One file set aside shows that the replacement happened once and was not repeated by
            // the retry.
            Assert.Single(Directory.GetFiles(Folder, "services.db.corrupt-*"));
        }
        using (var store = Open())
        {
            var me = store.LocalPlayer("someone else")!;
            // The damaged file held the profile. Finding "ana" under another requested name shows
            // that the profile was carried into the fresh file.
            Assert.Equal("ana", me.Name);
            Assert.Equal(64000, store.ScoreOf("board_level2", me.Id)!.Value);
        }
    }

    [Fact]
    public void Migrations_bring_an_empty_file_and_an_older_schema_to_the_latest_version()
    {
        // A file of zero bytes is a valid, empty SQLite database with version 0, so it must be
        // migrated from the start and not treated as damaged.
        File.WriteAllBytes(DbPath, []);
        using (var store = Open()) Assert.Equal(ScoreStore.LatestVersion, store.SchemaVersion);

        // A file from the first version, with a score in it, keeps the score.
        File.Delete(DbPath);
        // Version 1 is behind the latest, so the later migrations run over existing rows and must
        // keep player 7's score.
        SqliteFile.Execute(DbPath, """
            CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT NOT NULL, created TEXT NOT NULL);
            CREATE TABLE scores (board TEXT NOT NULL, player INTEGER NOT NULL, value INTEGER NOT NULL, updated TEXT NOT NULL, PRIMARY KEY (board, player));
            CREATE TABLE achievements (name TEXT NOT NULL, player INTEGER NOT NULL, unlocked_at TEXT NOT NULL, PRIMARY KEY (name, player));
            INSERT INTO players VALUES (7, 'old', '2024-01-01T00:00:00.000Z');
            INSERT INTO scores VALUES ('board_level1', 7, 33000, '2024-01-01T00:00:00.000Z');
            PRAGMA user_version = 1;
            """);
        using (var store = Open())
        {
            Assert.Equal(ScoreStore.LatestVersion, store.SchemaVersion);
            Assert.Equal(33000, store.ScoreOf("board_level1", 7)!.Value);
            // The old tables do not mark which player is the local one, so the store makes a new
            // profile instead of adopting player 7.
            Assert.NotEqual(7, store.LocalPlayer("ana")!.Id);
        }
        Assert.Empty(lines.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Negative versions are reported as invalid, while 99 is above the latest, 3, and is reported
    /// as newer. Both are kept whole, since the data may still be good for another version of the
    /// game.
    /// </summary>
    [Theory]
    [InlineData(-1, "has an invalid schema version; this game cannot use it.")]
    [InlineData(int.MinValue, "has an invalid schema version; this game cannot use it.")]
    [InlineData(99, "has schema version 99, newer than this game's 3; this game cannot use it.")]
    public void A_schema_version_with_no_migration_is_moved_aside_whole_and_a_fresh_file_works(int version, string logged)
    {
        SqliteFile.Execute(DbPath, $"CREATE TABLE future (x); INSERT INTO future VALUES ('kept'); PRAGMA user_version = {version};");
        byte[] before = File.ReadAllBytes(DbPath);

        using (var store = Open())
        {
            string aside = DbPath + ".unknown-version-20250102T030405Z";
            // Equal bytes show that the store wrote nothing into the file before moving it.
            Assert.Equal(before, File.ReadAllBytes(aside));
            Assert.Contains($"Game services store: {DbPath} {logged}", lines.Texts(LogLevel.Error));
            Assert.Contains($"Game services store: moved the file aside to {aside}; starting a fresh one.", lines.Texts(LogLevel.Error));
            Assert.False(store.FellBackToMemory);
            Assert.Equal(ScoreStore.LatestVersion, store.SchemaVersion);
            Assert.True(store.ReportScore("board_level1", store.LocalPlayer("ana")!.Id, 42000));
        }
        using (var store = Open())
            Assert.Equal(42000, store.ScoreOf("board_level1", store.LocalPlayer("ana")!.Id)!.Value);
        // Still one file after the second open: the fresh file has a known version and is not
        // moved in turn.
        Assert.Single(Directory.GetFiles(Folder, "services.db.unknown-version-*"));
        Assert.Empty(Directory.GetFiles(Folder, "*.corrupt-*"));
    }

    [Fact]
    public void A_file_at_an_unknown_version_that_cannot_be_moved_is_left_and_the_run_keeps_its_data_in_memory()
    {
        SqliteFile.Execute(DbPath, "PRAGMA user_version = -1;");
        byte[] before = File.ReadAllBytes(DbPath);
        // A folder where the moved file would go stops the move.
        Directory.CreateDirectory(DbPath + ".unknown-version-20250102T030405Z");
        // The folder made above occupies the target name, so the move fails and the store must
        // neither overwrite nor delete the original.
        using (var store = Open())
        {
            Assert.True(store.FellBackToMemory);
            Assert.Contains(lines.Texts(LogLevel.Error), l => l.StartsWith($"Game services store: cannot move the file {DbPath} aside", StringComparison.Ordinal));
            Assert.True(store.ReportScore("board_level1", store.LocalPlayer("ana")!.Id, 42000));
        }
        // Compared after the store is disposed, so a write made on closing would be caught too.
        Assert.Equal(before, File.ReadAllBytes(DbPath));
    }

    /// <summary>
    /// The first string picks the set-up branch in the test; the second must occur in an error
    /// line.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "held by another program", "another program is using it" },
        { "folder is a file", "Game services store: cannot use the folder" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_that_cannot_be_used_is_left_untouched_and_the_run_keeps_its_data_in_memory(string why, string logged)
    {
        string folder = Folder;
        SqliteConnection? holder = null;
        if (why == "held by another program")
        {
            // Opening and closing once creates a proper store file, so the lock is the only thing
            // wrong with it.
            using (Open()) { }
            // Without pooling, disposing the connection really closes the file and gives up the
            // lock.
            holder = new SqliteConnection($"Data Source={DbPath};Pooling=False");
            holder.Open();
            using var cmd = holder.CreateCommand();
            // The transaction belongs to the connection, so the lock outlasts the command and
            // holds until the connection is disposed.
            cmd.CommandText = "BEGIN EXCLUSIVE";
            cmd.ExecuteNonQuery();
        }
        else
        {
            // No folder can be created beneath a plain file, so the path below is unusable.
            File.WriteAllText(Path.Combine(Folder, "plain"), "");
            folder = Path.Combine(Folder, "plain", "sub");
        }
        byte[]? before = File.Exists(DbPath) ? File.ReadAllBytes(DbPath) : null;

        // Opened directly because the folder differs between cases. The one-second limit keeps the
        // wait for the locked file short.
        using (var store = ScoreStore.Open(folder, log, new ScoreStoreOptions { UtcNow = () => now, BusyTimeoutSeconds = 1 }))
        {
            Assert.True(store.FellBackToMemory);
            // With the data in memory there is no file to name, so the path is null.
            Assert.Null(store.FilePath);
            Assert.Contains(lines.Texts(LogLevel.Error), l => l.Contains(logged));
            Assert.Contains(lines.Texts(LogLevel.Error), l => l.StartsWith("Game services store: working in memory for this run", StringComparison.Ordinal));
            var id = store.LocalPlayer("ana")!.Id;
            Assert.True(store.ReportScore("board_level4", id, 61000));
            Assert.Equal(61000, store.ScoreOf("board_level4", id)!.Value);
            // Kept, but never silently: the line names the value and the board.
            Assert.Contains("Game services store: the score 61000 on board_level4 is kept in memory only for this run.", lines.Texts(LogLevel.Warning));
        }
        // Closing the holder rolls back its empty transaction, which leaves the bytes as they
        // were. In the other case there is no holder and no earlier file to compare.
        holder?.Dispose();
        if (before != null) Assert.Equal(before, File.ReadAllBytes(DbPath));
        // A busy file or a bad folder is not damage, so nothing may be set aside as corrupt.
        Assert.Empty(Directory.GetFiles(Folder, "*.corrupt-*"));
    }
}
