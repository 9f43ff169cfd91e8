/*
 * Measures how fast RunVerifier replays the shipped tracks: first one track at a time on the
 * calling thread, then on several threads at once for a set number of seconds. Run turns each
 * shipped claim into a RunRecord, replays them to warm up, and prints medians, an extrapolated
 * cost and the throughput for each worker count. The threads share one verifier and one record
 * list. Records and claimed runs keep the same order, which the Zip relies on.
 */
using System.Diagnostics;
using Tintline.Server;
using Tintline.Server.Store;
using Tintline.Server.Verification;
using LevelCatalog = Tintline.Server.LevelCatalog;

namespace Tintline.ServerBench;

/// <summary>The verifier alone (no database, no HTTP): runs a second on one worker and on several, and the cost of a long run.</summary>
public static class Verify
{
    public static void Run(int[] workerCounts, double seconds)
    {
        var catalog = Tracks.Catalog();
        var runs = Tracks.Shipped(catalog);
        var verifier = new RunVerifier(catalog, new ServerSettings());
        var records = runs.Select((r, i) => new RunRecord($"r{i}", "p", r.Level.Board, r.Level.Hash, "bench", r.Track, r.Time, r.Deaths, 0)).ToList();
        // Warm up: every level replayed a few times so the runtime has optimised the simulation.
        for (int i = 0; i < 3; i++)
            foreach (var r in records)
                if (!verifier.Verify(r).Accepted) throw new InvalidOperationException($"the shipped track of {r.Board} is refused.");

        Console.WriteLine("One worker, each shipped track (median of 5 replays):");
        Console.WriteLine("  board            run (s)   verify (ms)   ms per run-second");
        double totalRun = 0, totalCost = 0;
        foreach (var (r, claimed) in records.Zip(runs))
        {
            var times = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                verifier.Verify(r);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            times.Sort();
            // The middle of five sorted times, so a single replay slowed by a collection or the
            // scheduler does not shift the result.
            double ms = times[2];
            totalRun += claimed.Time;
            totalCost += ms;
            Console.WriteLine($"  {r.Board,-15} {claimed.Time,8:0.00} {ms,12:0.0} {ms / claimed.Time,14:0.00}");
        }
        Console.WriteLine($"  all ten: {totalRun:0.0} s of runs verified in {totalCost / 1000:0.000} s: {totalCost / totalRun:0.00} ms per second of run;");
        // Milliseconds per run-second times 80, then turned into seconds: at 2 ms per run-second
        // this prints 0.160 s.
        Console.WriteLine($"  an 80 s run costs {totalCost / totalRun * 80 / 1000:0.000} s of one core (goal: under 0.3 s).");

        foreach (int workers in workerCounts)
        {
            long done = 0;
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            long t0 = Stopwatch.GetTimestamp();
            var until = DateTime.UtcNow.AddSeconds(seconds);
            var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
            {
                // Each worker starts at a different record and wraps round by the remainder, so
                // the threads do not all replay the same track in step.
                int i = w;
                // The deadline is looked at only between replays, so the last ones run past it;
                // the wall time is therefore taken after the joins.
                while (DateTime.UtcNow < until)
                {
                    verifier.Verify(records[i++ % records.Count]);
                    Interlocked.Increment(ref done);
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
            Console.WriteLine($"{workers,2} worker(s): {done / wall,7:0.0} runs/s ({done / cpu,5:0.0} runs per CPU-second) over {wall:0.0} s; the shipped tracks in turn, {totalRun / records.Count:0.0} s a run on average");
        }
        Console.WriteLine($"({Environment.ProcessorCount} logical cores.)");
    }
}
