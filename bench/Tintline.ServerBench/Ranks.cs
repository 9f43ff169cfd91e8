/*
 * Times three board queries directly against the store, with no HTTP in between, on a freshly
 * seeded PostgreSQL database. Seeding goes through Seed, whose PlayerId also names the players
 * that are looked up afterwards. Each sampled player goes through the three queries in turn, and
 * each query has its own list of latencies.
 */
using System.Diagnostics;
using Tintline.Server.Store;
using Tintline.Server.Testing;

namespace Tintline.ServerBench;

/// <summary>One PostgreSQL board of a million entries: a player's rank, the top ten and the entries around a player, through the server's store.</summary>
public static class Ranks
{
    const string Board = "board_level1";

    public static async Task<int> RunAsync(int entries)
    {
        // Declared before the store, so it is disposed after it and the database outlives its last
        // user.
        using var cluster = ThrowawayPostgres.Start(Clusters.DurableSettings, maxPoolSize: 200);
        var cs = cluster.NewDatabase("ranks");
        using var store = SqlRunStore.Postgres(cs);
        await store.MigrateAsync();
        long t0 = Stopwatch.GetTimestamp();
        await Seed.PostgresAsync(cs, Board, entries);
        Console.WriteLine($"PostgreSQL, {Board}: {entries} players and entries copied in {Stopwatch.GetElapsedTime(t0).TotalSeconds:0.0} s (with the indexes).");

        // A fixed seed: the same entry count samples the same players in each run.
        var random = new Random(11);
        // Players anywhere on the board, so the deep ranks (the most rows counted) are in the sample.
        var players = Enumerable.Range(0, 300).Select(_ => Seed.PlayerId(random.Next(entries))).ToList();
        // Warm-up, not recorded, so that opening connections and first-time compilation stay out
        // of the figures. These 20 players are measured again below.
        foreach (var p in players.Take(20)) await store.BestOfAsync(p, Board);

        var rank = new List<double>();
        var top = new List<double>();
        var around = new List<double>();
        var deepest = (Ms: 0.0, Rank: 0);
        foreach (var p in players)
        {
            long s = Stopwatch.GetTimestamp();
            var best = await store.BestOfAsync(p, Board);
            double ms = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
            rank.Add(ms);
            // One board was asked for and each sampled player has an entry on it, so the first
            // element is that entry. The latency kept is a single sample, the one of the deepest
            // rank met.
            if (best[0].Rank > deepest.Rank) deepest = (ms, best[0].Rank);
            s = Stopwatch.GetTimestamp();
            await store.TopAsync(Board, 10);
            top.Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
            s = Stopwatch.GetTimestamp();
            await store.AroundAsync(Board, p, 5);
            around.Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
        }
        Console.WriteLine($"Rank of a player (best on one board), 300 players anywhere on the board: {Stats.Summary(rank)}; at rank {deepest.Rank}: {deepest.Ms:0.00} ms");
        Console.WriteLine($"Top 10: {Stats.Summary(top)}");
        Console.WriteLine($"Around a player (5 either side, with ranks): {Stats.Summary(around)}");
        return 0;
    }
}
