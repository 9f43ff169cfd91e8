/*
 * Runs the background loops that turn pending runs into stored verdicts. ExecuteAsync first puts
 * abandoned runs back in the queue, then starts the configured number of worker loops and one
 * housekeeping loop. Each worker claims a run from the store, has the verifier replay it, stores
 * the verdict and goes straight on to the next. It pauses only when the queue is empty or claiming
 * fails, and Wake cuts the empty-queue pause short through a shared semaphore. The loops do not
 * coordinate otherwise: the store's claim keeps two of them from taking the same run.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tintline.Server.Store;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Tintline.Server.Verification;

/// <summary>A bounded pool of workers taking pending runs from the database's queue and storing their verdicts.</summary>
public sealed partial class VerificationWorkers(IRunStore store, RunVerifier verifier, ServerSettings settings, TimeProvider clock, ILogger<VerificationWorkers> logger) : BackgroundService
{
    /// <summary>
    /// Not a lock: each permit is one signal to look at the queue again.
    /// </summary>
    readonly SemaphoreSlim wake = new(0);

    /// <summary>A run was queued here: an idle worker takes it without waiting for its next look.</summary>
    public void Wake()
    {
        // Signals beyond the number of workers would only cause extra looks at an empty queue.
        // Skipping one loses no run, as a busy worker looks again before it waits.
        if (wake.CurrentCount < Math.Max(1, settings.Workers)) wake.Release();
    }

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // With no workers, housekeeping does not run in this process either.
        if (settings.Workers == 0) return;
        // Runs a crashed worker left behind. SQLite has only this process; with PostgreSQL others may still be at theirs.
        long before = settings.Postgres == null ? long.MaxValue : Now - (long)settings.VerifyingLease.TotalMilliseconds;
        int back = await store.RequeueAsync(before, stoppingToken);
        if (back > 0) LogRequeued(back);
        // Verify is synchronous, so each loop gets its own Task.Run to let the replays run side by
        // side.
        var loops = Enumerable.Range(0, settings.Workers).Select(_ => Task.Run(() => WorkAsync(stoppingToken), stoppingToken)).ToList();
        loops.Add(HousekeepAsync(stoppingToken));
        try { await Task.WhenAll(loops); }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { }
    }

    async Task WorkAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            RunRecord? run;
            try { run = await store.TakePendingAsync(Now, ct); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                LogStoreFailed(e);
                await Task.Delay(settings.PollInterval, ct);
                continue;
            }
            if (run == null)
            {
                // Ends on a signal or after the interval; the interval also finds runs queued by
                // another server, which cannot signal this one.
                await wake.WaitAsync(settings.PollInterval, ct);
                continue;
            }
            Verdict verdict;
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            // An exception in the replay becomes a refusal, so the run leaves the queue instead of
            // failing again and again.
            try { verdict = verifier.Verify(run); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                LogReplayFailed(e, run.Id);
                verdict = Verdict.Refuse("replay_failed", "the server could not replay the run.");
            }
            var took = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            LogVerified(run.Id, run.Board, verdict.Accepted ? "accepted" : verdict.Reason ?? "", took);
            // Stored even while stopping: the replay's work is not thrown away.
            await store.CompleteAsync(run, verdict, Now, CancellationToken.None);
        }
    }

    async Task HousekeepAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(1), clock);
        while (await timer.WaitForNextTickAsync(ct))
        {
            try
            {
                // The lease must outlast the slowest replay, or a run still being verified would
                // go back to the queue.
                await store.RequeueAsync(Now - (long)settings.VerifyingLease.TotalMilliseconds, ct);
                int purged = await store.PurgeRefusedAsync(Now - (long)settings.KeepRefused.TotalMilliseconds, ct);
                if (purged > 0) LogPurged(purged);
            }
            catch (Exception e) when (e is not OperationCanceledException) { LogStoreFailed(e); }
        }
    }

    public override void Dispose()
    {
        wake.Dispose();
        base.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Count} runs left verifying went back to the queue.")]
    partial void LogRequeued(int count);
    [LoggerMessage(Level = LogLevel.Information, Message = "Run {RunId} on {Board}: {Outcome} ({Milliseconds:0} ms).")]
    partial void LogVerified(string runId, string board, string outcome, double milliseconds);
    [LoggerMessage(Level = LogLevel.Error, Message = "Run {RunId} could not be replayed.")]
    partial void LogReplayFailed(Exception e, string runId);
    [LoggerMessage(Level = LogLevel.Error, Message = "The store failed; trying again.")]
    partial void LogStoreFailed(Exception e);
    [LoggerMessage(Level = LogLevel.Information, Message = "{Count} refused runs past their keeping time deleted.")]
    partial void LogPurged(int count);
}
