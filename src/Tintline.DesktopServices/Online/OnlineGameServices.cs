using System.Globalization;
using System.Reflection;

namespace Tintline.DesktopServices.Online;

/// <summary>How the game reaches its leaderboard server; the times are the outbox's retry rhythm.</summary>
public sealed class OnlineOptions
{
    /// <summary>The server; null when the one configured was refused (see <see cref="RefusedBecause"/>): the boards stay local.</summary>
    public Uri? Server { get; init; }
    /// <summary>Why the configured server is not used, for the log and the leaderboard screen.</summary>
    public string? RefusedBecause { get; init; }
    public required string CredentialsPath { get; init; }
    public string ClientVersion { get; init; } = DefaultClientVersion;
    /// <summary>How long one request may take before it counts as not reached.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>How often a run the server is checking is asked after.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(2);
    /// <summary>How often the main thread looks at the outbox.</summary>
    public TimeSpan Tick { get; init; } = TimeSpan.FromMilliseconds(250);
    public Func<DateTime>? UtcNow { get; init; }
    /// <summary>For tests: the HTTP handler under the client.</summary>
    public HttpMessageHandler? Handler { get; init; }

    public static string DefaultClientVersion =>
        (Assembly.GetEntryAssembly() ?? typeof(OnlineOptions).Assembly).GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(OnlineOptions).Assembly.GetName().Version?.ToString() ?? "0";
}

/// <summary>What the leaderboard screen says of the online board above its rows.</summary>
public enum BoardNoticeKind { None, Info, Problem }

/// <summary>
/// The game services with a leaderboard server behind them. The local services keep working underneath (the local
/// records, achievements, the profile); on top of them the player is registered once on the server (the id and token
/// kept in a file only its owner reads), every finished run goes first into the outbox table of the local database
/// and is sent from there with growing waits between tries until the server has answered for it, and the
/// leaderboard screen shows the server's board. Network work runs on the thread pool; its answers come back to the
/// main thread through <see cref="GameEngine.Post"/>, where all state and the database are touched, so no frame waits. Disposing it leaves the local services to their owner.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IRunReporter, IOnlineRename, IRunTracks, IDisposable
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 20;
    /// <summary>Rows asked for around the player's own when it is not in the top.</summary>
    public const int AroundCount = 5;

    readonly GameEngine engine;
    readonly LocalGameServices local;
    readonly ScoreStore store;
    readonly OnlineOptions options;
    readonly Func<string, string> localize;
    readonly Func<DateTime> utcNow;
    readonly LeaderboardClient? client;
    readonly PlayerCredentials credentialsFile;
    readonly CancellationTokenSource stop = new();
    readonly Timer? ticker;
    StoredCredentials? credentials;
    bool registering, sending, started, disposed, boardLoading;
    int tickQueued;
    DateTime nextWake = DateTime.MinValue, registerWake = DateTime.MinValue;
    int registerAttempts, renames;

    public OnlineGameServices(GameEngine engine, LocalGameServices local, ScoreStore store, OnlineOptions options, Func<string, string> localize)
    {
        this.engine = engine;
        this.local = local;
        this.store = store;
        this.options = options;
        this.localize = localize;
        utcNow = options.UtcNow ?? (() => DateTime.UtcNow);
        credentialsFile = new PlayerCredentials(options.CredentialsPath, engine.Log);
        if (options.Server != null)
        {
            client = new LeaderboardClient(options.Server, options.RequestTimeout, options.Handler);
            ticker = new Timer(_ => QueueTick(), null, Timeout.Infinite, Timeout.Infinite);
        }
    }

    Log Log => engine.Log;

    public LocalGameServices Local => local;
    public Uri? Server => options.Server;
    /// <summary>Registered on the server (the player's id and token are known).</summary>
    public bool Registered => credentials != null;
    public string? OnlinePlayerId => credentials?.PlayerId;
    /// <summary>Work in flight or waiting in the outbox (for tests and the shutdown line).</summary>
    public bool Busy => sending || registering;

    /// <summary>Signed in, nothing in flight (a board shown included) and the server has answered for every run in the outbox (true without a server).</summary>
    public bool Settled => options.Server == null || (credentials != null && !Busy && !boardLoading && !store.AnyUnanswered());

    public bool IsInitialized => local.IsInitialized;
    public string? PlayerName => local.PlayerName;

    public void Initialize()
    {
        local.Initialize();
        if (started) return;
        started = true;
        if (options.Server == null)
        {
            Log.Warning($"Online services: {options.RefusedBecause ?? "no server"}; the leaderboards stay on this computer.");
            return;
        }
        credentials = credentialsFile.Load(options.Server);
        if (credentials != null) client!.Token = credentials.Token;
        Log.Info($"Online services: leaderboard server {options.Server.GetLeftPart(UriPartial.Authority)}{(credentials != null ? ", player known" : ", the player signs up")}.");
        ticker!.Change(options.Tick, options.Tick);
    }

    // The timer runs on the thread pool: it only asks the main thread for a look, one at a time.
    void QueueTick()
    {
        if (Interlocked.Exchange(ref tickQueued, 1) == 1) return;
        engine.Post(() =>
        {
            Volatile.Write(ref tickQueued, 0);
            Tick();
        });
    }

    void Tick()
    {
        if (disposed || client == null || !local.IsInitialized) return;
        var now = utcNow();
        if (credentials == null)
        {
            if (!registering && now >= registerWake) Register();
            return;
        }
        if (sending || now < nextWake) return;
        var run = store.NextDueRun(now);
        if (run == null)
        {
            nextWake = now + TimeSpan.FromSeconds(1);
            return;
        }
        sending = true;
        if (run.State == OutboxState.Pending && run.RunId != null)
            Background(() => client.RunStatusOf(run.RunId, stop.Token), a => Checked(run, a));
        else
            Background(() => client.SubmitRun(new RunRequest(run.Board, run.LevelHash, run.ClientVersion, run.Track, Math.Round(run.Time, 3), run.Deaths), stop.Token), a => Submitted(run, a));
    }

    /// <summary>Runs a request off the main thread; its answer is handled on the main thread, unless the services are gone.</summary>
    void Background<T>(Func<Task<T>> request, Action<T> answered)
    {
        _ = Task.Run(async () =>
        {
            T answer;
            try { answer = await request().ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (Exception e)
            {
                // A fault of ours, not the network's: said once, and the outbox free to try again later.
                engine.Post(() =>
                {
                    if (disposed) return;
                    sending = registering = boardLoading = false;
                    nextWake = registerWake = utcNow() + options.MaxRetry;
                    Log.Error($"Online services: a request failed ({e.GetType().Name}: {e.Message}).");
                });
                return;
            }
            engine.Post(() =>
            {
                if (!disposed) answered(answer);
            });
        });
    }

    // Sign-up --------------------------------------------------------------------------------

    /// <summary>A name the server takes: no control characters, trimmed, at most 20 letters, padded to 3; "Player" when empty.</summary>
    public static string OnlineName(string? name)
    {
        var clean = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (clean.Length > MaxNameLength) clean = clean[..MaxNameLength].TrimEnd();
        if (clean.Length == 0) return "Player";
        return clean.Length < MinNameLength ? clean.PadRight(MinNameLength, '_') : clean;
    }

    /// <summary>The name with a number at its end, still within 20 letters (for a name already taken).</summary>
    public static string WithSuffix(string name, int n)
    {
        var suffix = " " + n.ToString(CultureInfo.InvariantCulture);
        var head = name.Length + suffix.Length > MaxNameLength ? name[..(MaxNameLength - suffix.Length)].TrimEnd() : name;
        return head + suffix;
    }

    void Register()
    {
        registering = true;
        var wanted = OnlineName(local.PlayerName ?? local.SystemUserName);
        Background(async () =>
        {
            var name = wanted;
            ServerAnswer<RegisteredPlayer> answer = null!;
            // A taken name gets a number, tried a few times; then a random one, which is all but free.
            for (int attempt = 0; attempt < 6; attempt++)
            {
                answer = await client!.Register(name, stop.Token).ConfigureAwait(false);
                if (answer.Status != 409 && answer.Status != 400) break;
                name = answer.Status == 400 || attempt == 4
                    ? WithSuffix("Player", Random.Shared.Next(1000, 10000))
                    : WithSuffix(wanted, attempt + 2);
            }
            return (name, answer);
        }, r => SignedUp(r.name, r.answer));
    }

    void SignedUp(string name, ServerAnswer<RegisteredPlayer> answer)
    {
        registering = false;
        if (answer.Ok)
        {
            credentials = new StoredCredentials(options.Server!.AbsoluteUri, answer.Value!.PlayerId, answer.Value.Token);
            client!.Token = credentials.Token;
            credentialsFile.Save(credentials);
            registerAttempts = 0;
            nextWake = DateTime.MinValue;
            Log.Info($"Online services: signed up on the leaderboard server as {name}.");
            return;
        }
        registerWake = utcNow() + Backoff(++registerAttempts, answer.RetryAfter);
        Log.Warning($"Online services: cannot sign up on the leaderboard server ({answer.Describe()}); trying again later.");
    }

    public bool RenamePlayer(string name)
    {
        if (!local.RenamePlayer(name)) return false;
        if (client == null || credentials == null) return true;
        var online = OnlineName(local.PlayerName);
        int rename = ++renames;
        LastRename = OnlineRename.Sending;
        Background(() => client.Rename(online, stop.Token), a =>
        {
            // Only the latest rename speaks: an earlier one answered late says nothing of the name now.
            if (rename != renames) return;
            LastRename = a.Ok ? OnlineRename.Done : a.Status switch { 409 => OnlineRename.Taken, 400 => OnlineRename.Refused, _ => OnlineRename.NotReached };
            RenameProblem = a.Ok ? null : a.Status switch
            {
                409 => $"the name {online} is taken on the leaderboard server; the online boards keep the old name",
                400 => $"the leaderboard server refuses the name {online} ({a.Message ?? a.Error})",
                _ => $"the leaderboard server did not take the new name ({a.Describe()})",
            };
            if (RenameProblem == null) Log.Info($"Online services: the player is now called {online} on the leaderboard server.");
            else Log.Warning($"Online services: {RenameProblem}.");
        });
        return true;
    }

    public OnlineRename LastRename { get; private set; }

    /// <summary>Why the last rename did not reach the server's boards; null when it did.</summary>
    public string? RenameProblem { get; private set; }

    // Runs -----------------------------------------------------------------------------------

    public void ReportScore(long value, string? board) => local.ReportScore(value, board);

    public void ReportRun(RunReport run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (!IsInitialized)
        {
            Log.Warning($"Online services: not signed in; the run on {run.Board} is not kept for the server.");
            return;
        }
        if (!local.Catalog.HasBoard(run.Board))
        {
            Log.Warning($"Online services: unknown leaderboard \"{run.Board}\"; the run is not kept for the server.");
            return;
        }
        if (!float.IsFinite(run.Time) || run.Time < 0 || run.Deaths < 0)
        {
            Log.Warning($"Online services: the run on {run.Board} has a damaged time or death count; it is not sent.");
            return;
        }
        var id = store.QueueRun(new OutboxRun(run.Board, run.LevelHash, options.ClientVersion, run.Track, run.Time, run.Deaths));
        if (id == null) return;
        nextWake = DateTime.MinValue;
        Log.Info($"Online services: the run on {run.Board} ({run.Time.ToString("0.000", CultureInfo.InvariantCulture)} s, {run.Deaths} deaths) waits in the outbox for the server.");
    }

    void Submitted(OutboxRun run, ServerAnswer<SubmittedRun> a)
    {
        sending = false;
        var now = utcNow();
        if (a.Ok)
        {
            store.UpdateRun(run.Id, OutboxState.Pending, a.Value!.RunId, null, null, 0, now + options.PollInterval);
            Log.Info($"Online services: the server took the run on {run.Board}; it is being checked.");
        }
        else if (a.Status == 401)
        {
            // The server no longer knows the token: sign up again, the run waits.
            credentials = null;
            Log.Warning("Online services: the leaderboard server does not know the player's sign-in; signing up again.");
        }
        else if (a.Transient) Retry(run, a, now);
        else Refuse(run, a);
        Tick();
    }

    void Checked(OutboxRun run, ServerAnswer<RunStatus> a)
    {
        sending = false;
        var now = utcNow();
        if (a.Ok)
        {
            var s = a.Value!;
            switch (s.Status)
            {
                case "accepted":
                    store.UpdateRun(run.Id, OutboxState.Accepted, run.RunId, null, s.Rank, run.Attempts, now);
                    Log.Info($"Online services: the run on {run.Board} is on the board{(s.Rank is { } r ? $" at rank {r}" : "")}.");
                    break;
                case "refused":
                    store.UpdateRun(run.Id, OutboxState.Refused, run.RunId, s.Reason ?? "", null, run.Attempts, now);
                    Log.Warning($"Online services: the server refused the run on {run.Board}: {s.Reason}.");
                    break;
                default:
                    // Still being checked: asked again less and less often.
                    int polls = run.Attempts + 1;
                    var wait = TimeSpan.FromTicks(Math.Min(options.PollInterval.Ticks * Math.Min(polls, 15), options.MaxRetry.Ticks));
                    store.UpdateRun(run.Id, OutboxState.Pending, run.RunId, null, null, polls, now + wait);
                    break;
            }
        }
        else if (a.Status == 404)
        {
            // The server lost it (a fresh database): the run goes again from the start.
            store.UpdateRun(run.Id, OutboxState.Queued, null, null, null, 0, now);
            Log.Warning($"Online services: the server no longer knows the run on {run.Board}; it is sent again.");
        }
        else if (a.Transient || a.Status == 401) Retry(run, a, now);
        else Refuse(run, a);
        Tick();
    }

    void Retry<T>(OutboxRun run, ServerAnswer<T> a, DateTime now)
    {
        int attempts = run.Attempts + 1;
        var wait = Backoff(attempts, a.RetryAfter);
        store.UpdateRun(run.Id, run.State, run.RunId, null, null, attempts, now + wait);
        Log.Info($"Online services: the server did not answer for the run on {run.Board} ({a.Describe()}); trying again in {wait.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s.");
    }

    void Refuse<T>(OutboxRun run, ServerAnswer<T> a)
    {
        var reason = a.Message ?? a.Error ?? $"status {a.Status.ToString(CultureInfo.InvariantCulture)}";
        store.UpdateRun(run.Id, OutboxState.Refused, run.RunId, reason, null, run.Attempts, utcNow());
        Log.Warning($"Online services: the server refused the run on {run.Board} ({a.Describe()}).");
    }

    /// <summary>The wait before try <paramref name="attempts"/>+1: the first retry's, doubled each time up to the longest, less up to a quarter at random; at least what the server asked.</summary>
    TimeSpan Backoff(int attempts, TimeSpan? retryAfter)
    {
        double first = options.FirstRetry.TotalSeconds, max = options.MaxRetry.TotalSeconds;
        double wait = Math.Min(max, first * Math.Pow(2, Math.Min(Math.Max(attempts - 1, 0), 30)));
        wait *= 0.75 + 0.25 * Random.Shared.NextDouble();
        if (retryAfter is { } r) wait = Math.Max(wait, Math.Min(r.TotalSeconds, max));
        return TimeSpan.FromSeconds(wait);
    }

    // Boards -------------------------------------------------------------------------------

    public void UnlockAchievement(string? name) => local.UnlockAchievement(name);

    public void LoadLocalUserScore(string? board, Action<string, PlayerScore?> answered) => local.LoadLocalUserScore(board, answered);

    public void ShowAchievementsUI() => local.ShowAchievementsUI();

    public void ShowLeaderboardUI(string? board)
    {
        if (!IsInitialized || !local.Catalog.HasBoard(board))
        {
            local.ShowLeaderboardUI(board);
            return;
        }
        if (boardLoading) return;
        boardLoading = true;
        LoadBoard(board!, view =>
        {
            boardLoading = false;
            LeaderboardScreen.Show(engine.Get<PlatformOverlay>().Canvas, view, localize);
        });
    }

    /// <summary>What the screen of a board shows, from the server when it answers, else the local records; answered on the main thread.</summary>
    public void LoadBoard(string board, Action<LeaderboardView> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        if (client == null)
        {
            engine.Post(() => answered(local.Leaderboard(board) with { Notice = localize("services_online_insecure"), NoticeKind = BoardNoticeKind.Problem }));
            return;
        }
        var me = credentials?.PlayerId;
        Background(async () =>
        {
            var top = await client.Top(board, LocalGameServices.TopCount, stop.Token).ConfigureAwait(false);
            ServerAnswer<BoardEntries>? around = null;
            if (top.Ok && me != null && !top.Value!.Entries.Any(e => e.PlayerId == me))
                around = await client.Around(board, me, AroundCount, stop.Token).ConfigureAwait(false);
            return (top, around);
        }, r => answered(BoardView(board, me, r.top, r.around)));
    }

    LeaderboardView BoardView(string board, string? me, ServerAnswer<BoardEntries> top, ServerAnswer<BoardEntries>? around)
    {
        if (!top.Ok)
        {
            Log.Warning($"Online services: the leaderboard server cannot be reached for {board} ({top.Describe()}); showing the local records.");
            return local.Leaderboard(board) with { Notice = localize("services_online_unreachable"), NoticeKind = BoardNoticeKind.Problem };
        }
        static long Ms(double seconds) => double.IsFinite(seconds) ? (long)Math.Round(Math.Max(0, seconds) * 1000) : 0;
        var rows = top.Value!.Entries.OrderBy(e => e.Rank).Take(LocalGameServices.TopCount)
            .Select(e => new LeaderboardEntry(e.Rank, e.Name, Ms(e.Time), e.PlayerId == me) { RunId = e.RunId }).ToArray();
        LeaderboardEntry? own = null;
        if (around?.Value?.Entries.FirstOrDefault(e => e.PlayerId == me) is { } mine)
            own = new LeaderboardEntry(mine.Rank, mine.Name, Ms(mine.Time), true) { RunId = mine.RunId };
        var (notice, kind) = RunNotice(board);
        static string Row(LeaderboardEntry e) => $"#{e.Rank} {e.PlayerName}{(e.IsLocalPlayer ? " (you)" : "")}";
        Log.Info($"Online services: {board} from the server: {(rows.Length > 0 ? string.Join(", ", rows.Select(Row)) : "no entries")}{(own != null ? "; " + Row(own) : "")}.");
        return new LeaderboardView(board, rows, own) { Notice = notice, NoticeKind = kind, Online = true };
    }

    public void LoadTrack(string runId, Action<string?> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        if (client == null)
        {
            engine.Post(() => answered(null));
            return;
        }
        Background(() => client.Track(runId, stop.Token), a =>
        {
            if (!a.Ok) Log.Warning($"Online services: the run {runId} cannot be fetched ({a.Describe()}).");
            answered(a.Ok ? a.Value : null);
        });
    }

    /// <summary>What the screen says of the player's last run on the board: waiting, being checked, or refused and why.</summary>
    (string? Text, BoardNoticeKind Kind) RunNotice(string board)
    {
        var last = store.LastRun(board);
        if (last == null) return (null, BoardNoticeKind.None);
        return last.State switch
        {
            OutboxState.Queued => (localize("services_online_queued"), BoardNoticeKind.Info),
            OutboxState.Pending => (localize("services_online_pending"), BoardNoticeKind.Info),
            OutboxState.Refused => (string.Format(CultureInfo.InvariantCulture, localize("services_online_refused"), ReasonText(last.Reason)), BoardNoticeKind.Problem),
            _ => (null, BoardNoticeKind.None),
        };
    }

    // The server words its reasons itself; only their absence is the game's to say.
    string ReasonText(string? reason) => string.IsNullOrWhiteSpace(reason) ? localize("services_online_reason_unknown") : reason.Trim();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        ticker?.Dispose();
        client?.Dispose();
        stop.Dispose();
    }
}
