/*
 * Measures the server's HTTP side on one board seeded beforehand, in either database. RunAsync
 * creates the store, migrates it, seeds it and only then starts the server as a child process. The
 * loads run strictly one after another, so none disturbs the figures of the next: submissions,
 * wrk, then the constant-rate client. The first two are closed loops, where a slow answer holds
 * back the next request; Fire sends by the clock instead.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tintline.Server.Store;
using Tintline.Server.Testing;

namespace Tintline.ServerBench;

/// <summary>The API over loopback: submissions a second, and board reads with wrk and at a constant rate.</summary>
public static partial class Http
{
    const string Board = "board_level1";
    const int Entries = 10_000;
    // Every per-address and per-player limit out of the way: one address is all the load comes from.
    static readonly string[] Unlimited = ["--reads-per-minute", "100000000", "--submissions-per-minute", "100000000", "--registrations-per-minute", "100000000"];

    public static async Task<int> RunAsync(bool postgres, int rate, double seconds)
    {
        // The pool adds threads only slowly above its minimum. A high minimum lets bursts of tasks
        // start at once; otherwise their wait inside this client would be counted as server
        // latency.
        ThreadPool.SetMinThreads(256, 256);
        // Both are declared outside the try so that the finally can remove whichever was created,
        // even when seeding or the server's start fails.
        ThrowawayPostgres? cluster = null;
        string? folder = null;
        try
        {
            List<string> args = ["--workers", "0", .. Unlimited];
            if (postgres)
            {
                cluster = ThrowawayPostgres.Start(Clusters.DurableSettings, maxPoolSize: 200);
                var cs = cluster.NewDatabase("bench");
                // The tables must exist before Seed writes to them directly. This store is
                // disposed before the server opens the database itself.
                using (var store = SqlRunStore.Postgres(cs)) await store.MigrateAsync();
                await Seed.PostgresAsync(cs, Board, Entries);
                args.AddRange(["--postgres", cs]);
            }
            else
            {
                folder = Directory.CreateTempSubdirectory("tintline-bench-").FullName;
                using (var store = SqlRunStore.Sqlite(folder)) await store.MigrateAsync();
                await Seed.SqliteAsync(folder, Board, Entries);
                args.AddRange(["--data-dir", folder]);
            }
            Console.WriteLine($"{(postgres ? "PostgreSQL" : "SQLite")}, {Board} seeded with {Entries} entries; the server with --workers 0 and its limits raised; {Environment.ProcessorCount} logical cores shared by server, database and load.");
            // Declared inside the try, so the server is stopped before the finally removes the
            // cluster or folder it is using.
            await using var server = await ServerProcess.StartAsync(ThrowawayPostgres.FreePort(), false, [.. args]);
            // At most 512 connections: a request beyond that waits in the handler for a free one,
            // and the wait is part of its measured latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
            var api = new ApiClient(http);

            await SubmissionsAsync(api, seconds);
            // Entry 5000 in seeding order. Times are random, so its rank can be anywhere on the
            // board.
            var middle = Seed.PlayerId(Entries / 2);
            foreach (var path in new[] { $"/v1/boards/{Board}/top?n=10", $"/v1/boards/{Board}/around/{middle}?n=5" })
                Wrk(new Uri(server.Address, path), seconds);
            await ConstantRateAsync(http, [$"/v1/boards/{Board}/top?n=10"], rate, seconds);
            await ConstantRateAsync(http, [$"/v1/boards/{Board}/top?n=10", $"/v1/boards/{Board}/around/{middle}?n=5"], rate, seconds);
            return 0;
        }
        finally
        {
            cluster?.Dispose();
            if (folder != null) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>64 players submitting the shipped track of level 1 as fast as the server takes them (queued, not yet verified).</summary>
    static async Task SubmissionsAsync(ApiClient api, double seconds)
    {
        var run = Tracks.Shipped(Tracks.Catalog())[0];
        var tokens = new List<string>();
        // A null registration throws, as the figures below are stated for exactly 64 players.
        for (int i = 0; i < 64; i++) tokens.Add((await api.RegisterAsync($"Bench {i}"))?.Token ?? throw new InvalidOperationException("registration failed."));
        // Warm-up.
        foreach (var t in tokens.Take(8)) (await api.SubmitAsync(t, run)).EnsureSuccessStatusCode();
        // One list per player, each touched by its own loop alone, so recording needs no lock.
        // Only the shared failed counter is updated with Interlocked.
        var latencies = new List<double>[tokens.Count];
        int failed = 0;
        // The deadline is checked before a request is sent, never during one. The last answers
        // come in after it, which is why the rate is divided by the measured wall time and not by
        // the seconds asked for.
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        long t0 = Stopwatch.GetTimestamp();
        // Each player sends its next run only after the previous answer, so at most 64 submissions
        // are in flight.
        await Task.WhenAll(tokens.Select(async (token, i) =>
        {
            latencies[i] = [];
            while (Stopwatch.GetTimestamp() < until)
            {
                long s = Stopwatch.GetTimestamp();
                using var response = await api.SubmitAsync(token, run);
                if ((int)response.StatusCode != 202) Interlocked.Increment(ref failed);
                latencies[i].Add(Stopwatch.GetElapsedTime(s).TotalMilliseconds);
            }
        }));
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var all = latencies.SelectMany(l => l).ToList();
        Console.WriteLine($"Submissions (64 at once, {run.Track.Length} B track): {all.Count / wall:0} a second; {Stats.Summary(all)}; {failed} not 202.");
    }

    /// <summary>
    /// Picks the number out of wrk's report: "Requests/sec:  51234.07" gives "51234.07".
    /// </summary>
    [GeneratedRegex(@"Requests/sec:\s+([\d.]+)")]
    private static partial Regex RequestsPerSecond();

    /// <summary>Plain wrk (closed loop): the rate it reaches, and the latency at that rate.</summary>
    static void Wrk(Uri url, double seconds)
    {
        foreach (int connections in new[] { 16, 64 })
        {
            var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true };
            // Arguments go as a list with no shell between, so the ? and & of the address need no
            // quoting. The duration is cut to whole seconds: 2.9 becomes 2s.
            foreach (var a in new[] { "-t", "2", "-c", connections.ToString(CultureInfo.InvariantCulture), "-d", $"{(int)seconds}s", "--latency", url.ToString() }) start.ArgumentList.Add(a);
            Process p;
            // Process.Start throws Win32Exception when no wrk executable is found. That ends the
            // method for both connection counts, and the benchmark goes on without wrk.
            try { p = Process.Start(start)!; }
            catch (System.ComponentModel.Win32Exception)
            {
                Console.WriteLine("wrk is not installed (apt-get install wrk); only the constant-rate client measures reads.");
                return;
            }
            using (p)
            {
                // Read to the end before waiting: a child that fills the output pipe blocks until
                // someone reads it, and would never exit.
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                var lines = output.Split('\n');
                // Takes the last word of the first line that starts with the name: "50%    1.20ms"
                // gives "1.20ms", unit included. A missing line gives "?".
                string Percentile(string name) => lines.FirstOrDefault(l => l.TrimStart().StartsWith(name, StringComparison.Ordinal))?.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[^1] ?? "?";
                var rps = RequestsPerSecond().Match(output) is { Success: true } m ? m.Groups[1].Value : "?";
                var errors = lines.FirstOrDefault(l => l.Contains("Non-2xx", StringComparison.Ordinal) || l.Contains("Socket errors", StringComparison.Ordinal))?.Trim() ?? "no errors";
                Console.WriteLine($"wrk -c {connections} {url.PathAndQuery}: {rps} reads a second; p50 {Percentile("50%")}, p99 {Percentile("99%")}; {errors}");
            }
        }
    }

    /// <summary>
    /// An open-loop client: request i is due at start + i / rate whatever the answers before it, and its latency
    /// counts from when it was due, so a slow answer is not hidden by the requests it held back.
    /// </summary>
    static async Task ConstantRateAsync(HttpClient http, string[] paths, int rate, double seconds)
    {
        // Warm-up at the same rate, not measured.
        await Fire(http, paths, rate, Math.Min(3, seconds));
        var (latencies, failed, wall) = await Fire(http, paths, rate, seconds);
        // Failed requests keep their slot, so they are in both the count and the percentiles. The
        // figure drops below the rate when answers outlast the schedule: 20,000 requests over 10.5
        // s print 1905.
        Console.WriteLine($"Constant rate {rate}/s for {seconds:0} s, {string.Join(" and ", paths)} in turn: {latencies.Count / wall:0} answered a second; {Stats.Summary(latencies)}; {failed} failed.");
    }

    static async Task<(List<double> Latencies, int Failed, double Wall)> Fire(HttpClient http, string[] paths, int rate, double seconds)
    {
        long total = (long)(rate * seconds);
        // Sized up front (2000 a second for 10 s is 20,000), so each task writes its own slot
        // without a lock.
        var latencies = new double[total];
        int failed = 0;
        var tasks = new List<Task>((int)total);
        long t0 = Stopwatch.GetTimestamp();
        double ticksPerRequest = (double)Stopwatch.Frequency / rate;
        for (long i = 0; i < total; i++)
        {
            // Computed from t0 each time, not added up from rounded steps, so errors do not build
            // up. When the loop falls behind, overdue requests are sent at once until it has
            // caught up.
            long due = t0 + (long)(i * ticksPerRequest);
            while (Stopwatch.GetTimestamp() < due)
            {
                // With more than 2 ms left it sleeps, which gives the core back but may overshoot;
                // the remainder is spun for precision.
                if (due - Stopwatch.GetTimestamp() > Stopwatch.Frequency / 500) await Task.Delay(1);
                else Thread.SpinWait(50);
            }
            // The loop variable is shared by all the closures and would have moved on by the time
            // a task reads it. This copy, like due, belongs to one iteration.
            long index = i;
            tasks.Add(Task.Run(async () =>
            {
                try
                {
                    using var response = await http.GetAsync(paths[index % paths.Length], HttpCompletionOption.ResponseContentRead);
                    if (!response.IsSuccessStatusCode) Interlocked.Increment(ref failed);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref failed); }
                // Reached after a failed request too, and counted from due, so time spent waiting
                // for a pool thread or a connection is included.
                latencies[index] = (Stopwatch.GetTimestamp() - due) * 1000.0 / Stopwatch.Frequency;
            }));
        }
        await Task.WhenAll(tasks);
        return (latencies.ToList(), failed, Stopwatch.GetElapsedTime(t0).TotalSeconds);
    }
}
