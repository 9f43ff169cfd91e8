/*
 * Fills a local SQLite server with generated players and runs through its HTTP API, prints what
 * came of it, then serves until stopped or returns after a fill. The runs are simulated in
 * parallel before the server starts and gathered into one pool per board. The registration loop
 * then draws from those pools with a single seeded random, and the ids the server answers are
 * polled until each run has a verdict. The boards are read back last, so the printed summary shows
 * only what the server holds after verification.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Tintline.Server.Testing;

namespace Tintline.ServerBench;

/// <summary>A local server (SQLite) filled with generated players whose runs are variations on the shipped tracks, verified by the server.</summary>
public static class Demo
{
    static readonly string[] Syllables = ["ka", "ri", "mo", "ta", "le", "sun", "vi", "ro", "na", "pe", "lu", "zor", "mi", "den", "ha", "qui", "bel", "tor", "sa", "fen"];

    public static async Task<int> RunAsync(string? dataDir, int port, int playerCount, bool fillOnly)
    {
        // A folder of our own goes when the server does; one given, or a fill to serve later, stays.
        bool temporary = dataDir == null && !fillOnly;
        // The temporary flag is settled first, since dataDir is never null from here on. A fill
        // without a folder also lands in a new temporary one, but that one is kept and its path
        // printed at the end.
        dataDir ??= Directory.CreateTempSubdirectory("tintline-demo-").FullName;
        if (port == 0) port = ThrowawayPostgres.FreePort();
        var catalog = Tracks.Catalog();
        var shipped = catalog.All.Select(l => (Level: l, Track: InputTrack.Load(Tracks.TrackPath(l)))).ToList();

        // Runs played first, here, by the game's simulated player with slips of a few frames: what reaches the flag
        // is sent with the replay's own time and deaths (the server would refuse the rest).
        Console.WriteLine($"Playing the {shipped.Count} levels with slips...");
        var variants = new ConcurrentDictionary<string, List<ClaimedRun>>();
        int tried = 0;
        var timings = shipped.ToDictionary(s => s.Level.Board, s => Tracks.Timing(s.Level, s.Track));
        var bag = new ConcurrentBag<(string Board, ClaimedRun Run)>();
        // Forty attempts per level, laid out flat so that the parallel loop can balance slow and
        // quick levels over the cores.
        var attempts = shipped.SelectMany(s => Enumerable.Range(0, 40).Select(i => (s.Level, i))).ToList();
        Parallel.ForEach(attempts, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, a =>
        {
            // Random is not thread-safe, so each attempt has its own. Its seed depends only on
            // level and attempt (level 3, attempt 7: 3007), never on which thread runs it, so the
            // same runs come out each time.
            var random = new Random(a.Level.Number * 1000 + a.i);
            Interlocked.Increment(ref tried);
            // The last argument cycles from 1 to 6: attempts 0, 5 and 6 pass 1, 6 and 1. An
            // attempt that gives null is counted in tried but adds nothing to the bag.
            if (Tracks.Played(a.Level, timings[a.Level.Board], random, 1 + a.i % 6) is { } run) bag.Add((a.Level.Board, run));
        });
        // The bag hands its runs back in no fixed order. Sorting by time gives an index drawn from
        // the seeded random the same run in every fill, ties aside. The level's shipped run, when
        // it can be claimed, goes last.
        foreach (var s in shipped)
            variants[s.Level.Board] = [.. bag.Where(b => b.Board == s.Level.Board).Select(b => b.Run).OrderBy(r => r.Time), .. Tracks.Claim(s.Level, s.Track) is { } own ? [own] : Array.Empty<ClaimedRun>()];
        int finished = variants.Values.Sum(v => v.Count) - shipped.Count;
        Console.WriteLine($"{finished} of {tried} runs reach the flag.");

        // Raised limits: the fill registers and submits from one address far faster than a person would.
        await using var server = await ServerProcess.StartAsync(port, false, "--data-dir", dataDir,
            "--registrations-per-minute", "100000", "--submissions-per-minute", "100000", "--reads-per-minute", "100000");
        Console.WriteLine($"Server on {server.Address} (process {server.Pid}), data in {dataDir}");
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
        var api = new ApiClient(http);
        // One fixed seed drives names, progress and run choice in a single sequence, so an added
        // or removed draw changes every player after it.
        var random = new Random(1);
        var submitted = new List<string>();
        int players = 0;
        for (int i = 0; i < playerCount; i++)
        {
            var name = Name(random, i);
            // A refused name is skipped, not retried, so fewer players than asked for may be
            // registered.
            if (await api.RegisterAsync(name) is not { } player) continue;
            players++;
            // Fewer players get far: the later boards are smaller, as they would be.
            int reached = Math.Clamp((int)Math.Round(catalog.All.Count * Math.Sqrt(random.NextDouble())) + 1, 1, catalog.All.Count);
            // With 10 levels, a draw of 0.25 has the root 0.5 and gives 5 + 1 = 6 boards; a draw
            // close to 1 gives 11, clamped to 10. Take follows the catalog's order, so each player
            // starts at the first board.
            foreach (var level in catalog.All.Take(reached))
            {
                var pool = variants[level.Board];
                if (pool.Count == 0) continue;
                // The upper bound is exclusive: one or two submissions per board, possibly of the
                // same run twice.
                for (int attempt = random.Next(1, 3); attempt > 0; attempt--)
                {
                    var response = await api.SubmitAsync(player.Token, pool[random.Next(pool.Count)]);
                    // Only a 202 answer is read for a run id. Other answers are left out of the
                    // submitted count and of the verdicts.
                    if ((int)response.StatusCode == 202) submitted.Add((await ApiClient.JsonAsync(response)).GetProperty("runId").GetString()!);
                }
            }
        }
        Console.WriteLine($"{players} players registered, {submitted.Count} runs submitted; waiting for the verdicts...");
        var verdicts = new Dictionary<string, int>(StringComparer.Ordinal);
        // Ids are polled one after another while the server goes on verifying the rest, so the
        // total wait is about that of the last verdict, not the sum of them all.
        foreach (var id in submitted)
        {
            while (true)
            {
                var run = await ApiClient.JsonAsync(await http.GetAsync($"/v1/runs/{id}"));
                var status = run.GetProperty("status").GetString()!;
                if (status == "pending")
                {
                    await Task.Delay(200);
                    continue;
                }
                // The reason is read only for a run that was not accepted, and becomes part of the
                // key, so refusals are tallied by cause.
                var key = status == "accepted" ? status : $"refused ({run.GetProperty("reason").GetString()})";
                verdicts[key] = verdicts.GetValueOrDefault(key) + 1;
                break;
            }
        }
        Console.WriteLine(string.Join(", ", verdicts.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => $"{v.Value} {v.Key}")));
        foreach (var level in catalog.All)
        {
            var top = await ApiClient.JsonAsync(await http.GetAsync($"/v1/boards/{level.Board}/top?n=100"));
            var entries = top.GetProperty("entries").EnumerateArray().ToList();
            // Time(0) and Max below need at least one entry. A full page of 100 is printed with a
            // plus, as the board may hold more.
            if (entries.Count == 0) continue;
            double Time(int i) => entries[i].GetProperty("time").GetDouble();
            int most = entries.Max(e => e.GetProperty("deaths").GetInt32());
            Console.WriteLine($"  {level.Board,-14} {entries.Count,3}{(entries.Count == 100 ? "+" : " ")} entries, {Time(0):0.000} to {Time(entries.Count - 1):0.000} s, up to {most} deaths");
        }
        Console.WriteLine();
        Console.WriteLine("Point the game at it with:");
        Console.WriteLine($"  dotnet run --project src/Tintline -c Release -- --server {server.Address.ToString().TrimEnd('/')}");
        if (fillOnly)
        {
            Console.WriteLine($"Filled; serve it again with: dotnet run --project src/Tintline.Server -c Release -- --data-dir {dataDir} --urls {server.Address.ToString().TrimEnd('/')}");
            return 0;
        }
        Console.WriteLine("Serving until Ctrl+C.");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps Ctrl+C from ending this process at once, so the lines after the wait still run
            // and can stop the server and remove its folder.
            e.Cancel = true;
            stop.Cancel();
        };
        try { await server.WaitForExitAsync(stop.Token); }
        catch (OperationCanceledException) { }
        // Stopped here, ahead of the end of the scope, because the server process must let go of
        // the database files before the folder is deleted. The await using disposes it once more
        // on return, so DisposeAsync has to accept a second call.
        await server.DisposeAsync();
        if (temporary) Directory.Delete(dataDir, recursive: true);
        return 0;
    }

    /// <summary>
    /// Joins two or three syllables, capitalises the first letter and appends the index: "ka", "ri"
    /// and 7 give "Kari7". No syllable holds a digit, so the trailing digits are exactly the index.
    /// </summary>
    static string Name(Random random, int i)
    {
        var s = string.Concat(Enumerable.Range(0, random.Next(2, 4)).Select(_ => Syllables[random.Next(Syllables.Length)]));
        // A number keeps names unique whatever the syllables drew.
        return char.ToUpperInvariant(s[0]) + s[1..] + i.ToString(CultureInfo.InvariantCulture);
    }
}
