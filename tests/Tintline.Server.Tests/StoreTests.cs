/*
 * Exercises the SQL run store: player names, best times and their ranks, schema migrations, the
 * split between primary and replica reads, and the queue of pending runs. All but the replica test
 * run once on SQLite and once on PostgreSQL, each on a fresh TestDatabase whose schema must be
 * migrated before any other store call. Times and dates are plain numbers passed in by the tests,
 * so the outcomes do not depend on the clock.
 */
using Tintline.Server.Store;

namespace Tintline.Server.Tests;

[Collection(DatabasesFixture.Name)]
public sealed class StoreTests(PostgresCluster cluster)
{
    /// <summary>
    /// A new database has no tables, so tests get their store through here. The caller owns the
    /// store and disposes it; declared after the database, it is disposed before it.
    /// </summary>
    static async Task<SqlRunStore> Migrated(TestDatabase db)
    {
        var store = db.OpenStore();
        await store.MigrateAsync();
        return store;
    }

    /// <summary>
    /// The id is random, so a test that expects runs in a certain order has to get it from at or
    /// from the order of adding, not from the id.
    /// </summary>
    static RunRecord NewRun(string player, long at) =>
        new(Guid.NewGuid().ToString("N"), player, "board_level1", "hash", "test", "563 ActionDown\n", 80, 0, at);

    [Theory]
    [InlineData(Db.Sqlite)]
    [InlineData(Db.Postgres)]
    public async Task Migrations_apply_once_and_names_are_unique_whatever_the_case(string kind)
    {
        using var db = new TestDatabase(kind, cluster);
        using var store = await Migrated(db);
        // The second call finds the schema up to date and must neither fail nor move the version.
        await store.MigrateAsync();
        Assert.Equal(Migrations.Latest, await store.SchemaVersionAsync());

        await store.AddPlayerAsync("p1", "Ada", "ADA", "h1", 1);
        // The spelling differs but the key "ADA" is the same, and that is what collides. The
        // refused call must leave nothing behind, since the next line adds p2 with the same token
        // hash.
        await Assert.ThrowsAsync<NameTakenException>(() => store.AddPlayerAsync("p2", "aDa", "ADA", "h2", 2));
        await store.AddPlayerAsync("p2", "Bea", "BEA", "h2", 2);
        await Assert.ThrowsAsync<NameTakenException>(() => store.RenameAsync("p2", "ada", "ADA"));
        // A player may change the case of their own name.
        await store.RenameAsync("p1", "ADA", "ADA");
        Assert.Equal("ADA", (await store.PlayerByTokenHashAsync("h1"))!.Name);
    }

    [Theory]
    [InlineData(Db.Sqlite)]
    [InlineData(Db.Postgres)]
    public async Task Ties_share_a_rank_and_keep_the_earlier_run(string kind)
    {
        using var db = new TestDatabase(kind, cluster);
        using var store = await Migrated(db);
        // a 70, b 75 (at 2), c 75 (at 1, so before b), d 80, e 90
        foreach (var p in "abcde") await store.AddPlayerAsync(p.ToString(), "player " + p, "PLAYER " + char.ToUpperInvariant(p), "h" + p, 0);
        // The puts come neither in order of time nor of date, so the order read back has to come
        // from the store's sorting.
        await store.PutBestAsync("board_level1", "d", 80, 1, "rd", 1);
        await store.PutBestAsync("board_level1", "b", 75, 0, "rb", 2);
        await store.PutBestAsync("board_level1", "c", 75, 0, "rc", 1);
        await store.PutBestAsync("board_level1", "a", 70, 0, "ra", 5);
        await store.PutBestAsync("board_level1", "e", 90, 0, "re", 1);
        // Worse, and equal but later, change nothing; better replaces.
        await store.PutBestAsync("board_level1", "e", 95, 0, "re2", 2);
        await store.PutBestAsync("board_level1", "a", 70, 0, "ra2", 6);
        await store.PutBestAsync("board_level1", "d", 78, 0, "rd2", 3);
        await store.PutBestAsync("board_level2", "e", 10, 0, "other", 1);

        // A rank is one more than the number of strictly better times: c and b tie at 75 behind a,
        // so both are 2, and d at 78 is 4, not 3. Within the tie c comes first for its earlier
        // date.
        var top = await store.TopAsync("board_level1", 10);
        Assert.Equal(["a:1:ra", "c:2:rc", "b:2:rb", "d:4:rd2", "e:5:re"], top.Select(e => $"{e.PlayerId}:{e.Rank}:{e.RunId}"));
        Assert.Equal(["a", "c"], (await store.TopAsync("board_level1", 2)).Select(e => e.PlayerId));

        // The last argument is how many rows to give on each side of the player. At the end of the
        // board there is none below, so e gets only d and itself.
        var around = await store.AroundAsync("board_level1", "b", 1);
        Assert.Equal(["c:2", "b:2", "d:4"], around.Select(e => $"{e.PlayerId}:{e.Rank}"));
        Assert.Equal(["d:4", "e:5"], (await store.AroundAsync("board_level1", "e", 1)).Select(e => $"{e.PlayerId}:{e.Rank}"));
        // Starting on the second of a tie: the next time's rank still counts both.
        Assert.Equal(["b:2", "d:4", "e:5"], (await store.AroundAsync("board_level1", "d", 1)).Select(e => $"{e.PlayerId}:{e.Rank}"));
        // Player a exists but has no time on this board, which gives an empty list, not an error.
        Assert.Empty(await store.AroundAsync("board_level2", "a", 3));

        // A null board asks for all the player's boards, each with its own rank: e is last of five
        // on one and alone on the other.
        var best = await store.BestOfAsync("e", null);
        Assert.Equal(["board_level1:5", "board_level2:1"], best.Select(e => $"{e.Board}:{e.Rank}"));
    }

    [Theory]
    [InlineData(Db.Sqlite)]
    [InlineData(Db.Postgres)]
    public async Task Ranks_from_the_bucket_counts_match_counting_the_board(string kind)
    {
        using var db = new TestDatabase(kind, cluster);
        using var store = await Migrated(db);
        const string Board = "board_level1";
        // The fixed seed makes each test run draw the same puts; only the interleaving of the
        // tasks varies.
        var random = new Random(5);
        // Bucket edges (eighths), their neighbours below, frame times and ties, on one board and a little on another.
        double[] times = [.. Enumerable.Range(240, 8).SelectMany(k => new[] { k / 8.0, Math.BitDecrement(k / 8.0) }), 30.05, 30.0166, 31.1, 31.1];
        var players = Enumerable.Range(0, 40).Select(i => $"p{i}").ToList();
        foreach (var p in players) await store.AddPlayerAsync(p, "name " + p, "NAME " + p.ToUpperInvariant(), "h" + p, 0);
        var bestTimes = new Dictionary<string, double>();
        long at = 0;
        // ToList matters: the query draws random numbers and advances at, so enumerating it again
        // would give other puts than those the expected times came from.
        var puts = Enumerable.Range(0, 300).Select(_ => (Player: players[random.Next(players.Count)], Time: times[random.Next(times.Length)], At: ++at)).ToList();
        // The expected best is the minimum, which does not depend on the order in which the tasks
        // deliver the puts. Players never drawn stay out of the dictionary.
        foreach (var put in puts) bestTimes[put.Player] = Math.Min(bestTimes.GetValueOrDefault(put.Player, double.MaxValue), put.Time);
        // Workers finish runs of the same players at once: each change is counted once.
        await Task.WhenAll(Enumerable.Range(0, 6).Select(w => Task.Run(async () =>
        {
            // Task w takes puts w, w + 6, w + 12 and so on, so one player's times are spread over
            // several tasks and can arrive out of order.
            for (int i = w; i < puts.Count; i += 6) await store.PutBestAsync(Board, puts[i].Player, puts[i].Time, 0, "r" + puts[i].At, puts[i].At);
        })));
        // A time on another board for a player of this one: if counts were mixed between boards,
        // the ranks below would be off.
        await store.PutBestAsync("board_level2", "p0", 30.0, 0, "other", 1);

        async Task AssertRanks()
        {
            foreach (var (player, time) in bestTimes)
            {
                // Counted by brute force over the expected times. With 30.05, 31.1 and 31.1 the
                // ranks would be 1, 2 and 2.
                var expected = 1 + bestTimes.Values.Count(t => t < time);
                var best = Assert.Single(await store.BestOfAsync(player, Board));
                Assert.Equal((time, expected), (best.Time, best.Rank));
                var around = await store.AroundAsync(Board, player, 2);
                Assert.All(around, e => Assert.Equal(1 + bestTimes.Values.Count(t => t < e.Time), e.Rank));
            }
        }
        await AssertRanks();
        // A board stored before the counts existed: the migration counts it.
        await db.ExecuteAsync("DROP TABLE board_counts", "DELETE FROM schema_version WHERE version = 2");
        // With the version 2 row and the table gone, this call has to build the counts again from
        // the stored best times, and the ranks must come out as before.
        await store.MigrateAsync();
        Assert.Equal(Migrations.Latest, await store.SchemaVersionAsync());
        await AssertRanks();
    }

    [Fact]
    public async Task Board_reads_go_to_the_replica_and_a_run_s_own_rank_to_the_primary()
    {
        // Two databases stand for a primary and a replica that has not caught up: what each read shows says where it went.
        using var primaryDb = new TestDatabase(Db.Postgres, cluster);
        using var replicaDb = new TestDatabase(Db.Postgres, cluster);
        // The replica gets the schema and the player but no time, so reads there succeed and come
        // back empty.
        using (var replicaAlone = await Migrated(replicaDb)) await replicaAlone.AddPlayerAsync("p", "Ada", "ADA", "h", 0);
        using var store = SqlRunStore.Postgres(primaryDb.Settings.Postgres!, replicaDb.Settings.Postgres);
        await store.MigrateAsync();
        await store.AddPlayerAsync("p", "Ada", "ADA", "h", 0);
        await store.PutBestAsync("board_level1", "p", 80, 0, "r1", 1);

        // The time was put on the primary alone, so an empty answer shows that the read went to
        // the replica.
        Assert.Empty(await store.TopAsync("board_level1", 10));
        Assert.Empty(await store.AroundAsync("board_level1", "p", 5));
        Assert.Empty(await store.BestOfAsync("p", null));
        Assert.Equal("r1:1", (await store.BestOfAsync("p", "board_level1", primary: true)).Select(e => $"{e.RunId}:{e.Rank}").Single());

        // The lookup answers null for every name, so the replica argument stands alone and parsing
        // must refuse it with a message instead of returning settings.
        var parsed = ServerSettings.Parse(["--postgres-replica", "Host=replica"], _ => null, out var error, out _);
        Assert.Null(parsed);
        Assert.Equal("--postgres-replica is a replica of the --postgres database; give that too.", error);
    }

    [Theory]
    [InlineData(Db.Sqlite)]
    [InlineData(Db.Postgres)]
    public async Task The_queue_hands_each_run_to_one_taker_and_takes_back_stale_ones(string kind)
    {
        using var db = new TestDatabase(kind, cluster);
        using var store = await Migrated(db);
        await store.AddPlayerAsync("p", "Ada", "ADA", "h", 0);
        // The dates rise from 100 to 123 in the order of adding, which makes runs[0] the one to be
        // handed out first.
        var runs = Enumerable.Range(0, 24).Select(i => NewRun("p", 100 + i)).ToList();
        foreach (var r in runs) await store.AddRunAsync(r);

        // The argument is the time of taking, which the cut given to RequeueAsync is compared with
        // later.
        var first = await store.TakePendingAsync(1000);
        Assert.Equal(runs[0].Id, first!.Id);
        var taken = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(async () =>
        {
            while (await store.TakePendingAsync(1000) is { } r) taken.Add(r.Id);
        })));
        // Both sides are sorted because the tasks finish in no fixed order. A run handed out twice
        // would show as an extra entry, a lost one as a gap.
        Assert.Equal(runs.Skip(1).Select(r => r.Id).Order(), taken.Order());

        // A worker died holding every run: those taken before the cut go back, the rest wait for their lease.
        await store.CompleteAsync(first, Verdict.Refuse("time_mismatch", "no"), 2000);
        // All 24 were taken at 1000, before the cut of 1001, but the first has its verdict and
        // must not return to the queue, which leaves 23.
        Assert.Equal(23, await store.RequeueAsync(1001));
        Assert.Equal(RunStatus.Pending, (await store.RunAsync(runs[5].Id))!.Status);

        var refused = await store.RunAsync(first.Id);
        Assert.Equal((RunStatus.Refused, "time_mismatch"), (refused!.Status, refused.Reason));
        // The cut is exclusive: a run refused at 2000 survives a purge at 2000 and goes at 2001.
        Assert.Equal(0, await store.PurgeRefusedAsync(2000));
        Assert.Equal(1, await store.PurgeRefusedAsync(2001));
        Assert.Null(await store.RunAsync(first.Id));
    }
}
