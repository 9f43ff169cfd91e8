/*
 * Maps the HTTP routes and holds their handlers. Registering, renaming and submitting read the
 * body through one size-limited reader; renaming and submitting first need a player matched by
 * bearer token, while the reads need none. A submitted run is stored as it came and the
 * verification workers are woken, so the client gets its id at once and asks for the outcome
 * later. Checks return a ready refusal or null, and a handler stops at the first refusal.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tintline.Server.Store;
using Tintline.Server.Verification;

namespace Tintline.Server.Api;

/// <summary>The API under /v1: JSON in camelCase, every refusal an <see cref="ApiError"/>.</summary>
public static class Endpoints
{
    /// <summary>
    /// The largest n the board lists take; a bigger one is refused by CheckCount, not cut down.
    /// </summary>
    public const int MostEntries = 100;
    /// <summary>
    /// Used for reading and writing alike. The web defaults also match property names in any case
    /// and take numbers in quotes, so "time": "12.5" reads as 12.5.
    /// </summary>
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static IResult Error(int status, string code, string message) => Results.Json(new ApiError(code, message), Json, statusCode: status);

    public static void Map(IEndpointRouteBuilder app)
    {
        // Sits outside the /v1 group and names no rate limit policy, unlike the routes below.
        app.MapGet("/health", () => Results.Ok(new { status = "ok" }));

        var v1 = app.MapGroup("/v1");
        // The handlers take the raw request and return IResult, so the body types and status codes
        // can't be inferred; keep these lists in step with the handlers by hand. Accepts also
        // makes routing answer 415 to another content type.
        v1.MapPost("/players", Register).RequireRateLimiting(RateLimits.Registration)
            .Accepts<NameRequest>("application/json").Produces<RegisteredPlayer>(201).Produces<ApiError>(400).Produces<ApiError>(409);
        v1.MapPut("/players/me/name", Rename).RequireRateLimiting(RateLimits.Rename)
            .Accepts<NameRequest>("application/json").Produces<PlayerView>().Produces<ApiError>(400).Produces<ApiError>(401).Produces<ApiError>(409);
        v1.MapPost("/runs", Submit).RequireRateLimiting(RateLimits.Submission)
            .Accepts<RunSubmission>("application/json").Produces<SubmittedRun>(202).Produces<ApiError>(400).Produces<ApiError>(401).Produces<ApiError>(413);
        v1.MapGet("/runs/{runId}", Run).RequireRateLimiting(RateLimits.Read).Produces<RunView>().Produces<ApiError>(404);
        v1.MapGet("/runs/{runId}/track", Track).RequireRateLimiting(RateLimits.Read).Produces<string>(200, "text/plain").Produces<ApiError>(404);
        v1.MapGet("/boards/{board}/top", Top).RequireRateLimiting(RateLimits.Read).Produces<EntriesView>().Produces<ApiError>(400).Produces<ApiError>(404);
        v1.MapGet("/boards/{board}/around/{playerId}", Around).RequireRateLimiting(RateLimits.Read).Produces<EntriesView>().Produces<ApiError>(400).Produces<ApiError>(404);
        v1.MapGet("/players/{playerId}/best", Best).RequireRateLimiting(RateLimits.Read).Produces<BestsView>().Produces<ApiError>(404);
        v1.MapGet("/levels", (LevelCatalog levels) => Results.Json(levels.All.Select(l => new LevelView(l.Board, l.Hash)).ToList(), Json))
            .RequireRateLimiting(RateLimits.Read).Produces<List<LevelView>>();
    }

    /// <summary>The JSON body, read to at most the body limit: a bigger one is refused before it is all read.</summary>
    static async Task<(T? Value, IResult? Problem)> ReadAsync<T>(HttpRequest request, ServerSettings settings) where T : class
    {
        int limit = settings.MaxBodyBytes;
        // A chunked request has no ContentLength; the comparison with null is then false, and the
        // loop below enforces the limit.
        if (request.ContentLength > limit) return (null, TooLarge(limit));
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            // Checked before the write, so the buffer never holds more than the limit. With a
            // limit of 10000 and 8192 bytes held, a read of 1808 still fits and one of 1809 is
            // refused.
            if (buffer.Length + read > limit) return (null, TooLarge(limit));
            buffer.Write(chunk, 0, read);
        }
        try
        {
            // GetBuffer gives the whole backing array, which may be longer than what was written,
            // so it is cut to Length; spare zero bytes would make the JSON invalid. An empty body
            // throws JsonException and ends as bad_json.
            var value = JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), Json);
            // The literal null is valid JSON but deserializes to null. Refusing it here lets
            // callers use the value without a check once Problem is null.
            return value != null ? (value, null) : (null, Error(400, "bad_json", "the body is not the expected JSON object."));
        }
        catch (JsonException e) { return (null, Error(400, "bad_json", $"the body is not valid JSON ({e.Message}).")); }
    }

    static IResult TooLarge(int limit) => Error(413, "too_large", $"the body is over {limit} bytes.");

    static IResult Unauthorized() => Error(401, "unauthorized", "send \"Authorization: Bearer TOKEN\" with the token given at registration.");

    /// <summary>The player whose token the request carries, or null.</summary>
    static async Task<PlayerRecord?> AuthenticateAsync(HttpRequest request, IRunStore store)
    {
        if (Tokens.FromHeader(request.Headers.Authorization) is not { } token) return null;
        // The store is searched by the token's hash, never by the token itself.
        var hash = Tokens.Hash(token);
        var player = await store.PlayerByTokenHashAsync(hash, request.HttpContext.RequestAborted);
        return player != null && Tokens.SameHash(player.TokenHash, hash) ? player : null;
    }

    static async Task<IResult> Register(HttpRequest request, IRunStore store, ServerSettings settings, TimeProvider clock)
    {
        var (body, problem) = await ReadAsync<NameRequest>(request, settings);
        if (problem != null) return problem;
        if (PlayerNames.Clean(body!.Name, out var why) is not { } name) return Error(400, "bad_name", why!);
        var id = Guid.NewGuid().ToString("N");
        var token = Tokens.New();
        // A clash of names is learned from the store's exception instead of a lookup beforehand,
        // which would leave a gap for another request between check and insert. The store gets
        // only the token's hash.
        try { await store.AddPlayerAsync(id, name, PlayerNames.Key(name), Tokens.Hash(token), clock.GetUtcNow().ToUnixTimeMilliseconds(), request.HttpContext.RequestAborted); }
        catch (NameTakenException) { return NameTaken(name); }
        // The plain token goes out in this answer and nowhere else here, so the client has to keep
        // it.
        return Results.Json(new RegisteredPlayer(id, token), Json, statusCode: 201);
    }

    static IResult NameTaken(string name) => Error(409, "name_taken", $"another player is called \"{name}\".");

    static async Task<IResult> Rename(HttpRequest request, IRunStore store, ServerSettings settings)
    {
        // Comes before the body is read, so a request without a known token costs no reading or
        // parsing.
        if (await AuthenticateAsync(request, store) is not { } player) return Unauthorized();
        var (body, problem) = await ReadAsync<NameRequest>(request, settings);
        if (problem != null) return problem;
        if (PlayerNames.Clean(body!.Name, out var why) is not { } name) return Error(400, "bad_name", why!);
        try { await store.RenameAsync(player.Id, name, PlayerNames.Key(name), request.HttpContext.RequestAborted); }
        catch (NameTakenException) { return NameTaken(name); }
        return Results.Json(new PlayerView(player.Id, name), Json);
    }

    /// <summary>
    /// Checks only the form of the run; time and deaths are stored as the client claims them, with
    /// the track for the workers to verify.
    /// </summary>
    static async Task<IResult> Submit(HttpRequest request, IRunStore store, ServerSettings settings, TimeProvider clock, VerificationWorkers workers)
    {
        if (await AuthenticateAsync(request, store) is not { } player) return Unauthorized();
        var (body, problem) = await ReadAsync<RunSubmission>(request, settings);
        if (problem != null) return problem;
        var s = body!;
        if (string.IsNullOrEmpty(s.Board) || s.Board.Length > 64) return Error(400, "bad_run", "board is missing or too long.");
        if (string.IsNullOrEmpty(s.LevelHash) || s.LevelHash.Length > 128) return Error(400, "bad_run", "levelHash is missing or too long.");
        // Only a missing track is refused here; an empty one passes.
        if (s.Track == null) return Error(400, "bad_run", "track is missing.");
        // NaN needs the IsFinite test because NaN < 0 is false, and a number such as 1e999 reads
        // as infinity. Zero is accepted.
        if (s.Time is not { } time || !double.IsFinite(time) || time < 0) return Error(400, "bad_run", "time is missing or not a number of seconds.");
        if (s.Deaths is not { } deaths || deaths < 0) return Error(400, "bad_run", "deaths is missing or negative.");
        var version = s.ClientVersion ?? "";
        if (version.Length > 64) return Error(400, "bad_run", "clientVersion is over 64 characters.");
        var run = new RunRecord(Guid.NewGuid().ToString("N"), player.Id, s.Board, s.LevelHash, version, s.Track, time, deaths, clock.GetUtcNow().ToUnixTimeMilliseconds());
        await store.AddRunAsync(run, request.HttpContext.RequestAborted);
        // Must follow the insert: workers woken earlier could look before the run is stored.
        workers.Wake();
        return Results.Json(new SubmittedRun(run.Id, RunStatus.Pending), Json, statusCode: 202);
    }

    static async Task<IResult> Run(string runId, IRunStore store, CancellationToken ct)
    {
        if (await store.RunAsync(runId, ct) is not { } run) return Error(404, "unknown_run", "there is no run with that id (refused runs are deleted after a while).");
        int? rank = null;
        if (run.Status == RunStatus.Accepted)
        {
            // From the primary: a replica a little behind would not have the run its own answer says is accepted.
            var best = await store.BestOfAsync(run.PlayerId, run.Board, primary: true, ct: ct);
            // The list is narrowed to this run's board, so its first entry gives the player's rank
            // there; an empty list leaves the rank null.
            rank = best.Count > 0 ? best[0].Rank : null;
        }
        // A run being verified is still pending to the client.
        var status = run.Status == RunStatus.Verifying ? RunStatus.Pending : run.Status;
        return Results.Json(new RunView(run.Id, run.Board, status, run.Reason, run.Message, run.Time, run.Deaths, rank), Json);
    }

    static async Task<IResult> Track(string runId, IRunStore store, CancellationToken ct)
    {
        // A pending or refused run gets the same 404 as an unknown id, so its track is not given
        // out.
        if (await store.RunAsync(runId, ct) is not { Status: RunStatus.Accepted } run) return Error(404, "unknown_run", "there is no accepted run with that id.");
        return Results.Text(run.Track, "text/plain; charset=utf-8");
    }

    /// <summary>
    /// Null means the board exists, which lets callers chain checks with ?? and keep the first
    /// problem.
    /// </summary>
    static IResult? CheckBoard(string board, LevelCatalog levels) =>
        levels.ByBoard(board) == null ? Error(404, "unknown_board", $"there is no board \"{board}\" (see /v1/levels).") : null;

    /// <summary>
    /// Both ends are allowed: 1 and 100 pass, 0 and 101 are refused.
    /// </summary>
    static IResult? CheckCount(int n) => n is < 1 or > MostEntries ? Error(400, "bad_n", $"n is 1 to {MostEntries}.") : null;

    static async Task<IResult> Top(string board, int? n, IRunStore store, LevelCatalog levels, CancellationToken ct)
    {
        int count = n ?? 10;
        if ((CheckBoard(board, levels) ?? CheckCount(count)) is { } problem) return problem;
        return Entries(await store.TopAsync(board, count, ct));
    }

    static async Task<IResult> Around(string board, string playerId, int? n, IRunStore store, LevelCatalog levels, CancellationToken ct)
    {
        int count = n ?? 5;
        if ((CheckBoard(board, levels) ?? CheckCount(count)) is { } problem) return problem;
        // Asked only once board and n have passed, so a malformed request causes no store query.
        if (await store.PlayerAsync(playerId, ct) == null) return Error(404, "unknown_player", "there is no player with that id.");
        return Entries(await store.AroundAsync(board, playerId, count, ct));
    }

    /// <summary>
    /// Keeps the order and the ranks the store returned.
    /// </summary>
    static IResult Entries(IReadOnlyList<BoardEntry> entries) =>
        Results.Json(new EntriesView(entries.Select(e => new EntryView(e.Rank, e.PlayerId, e.Name, e.Time, e.Deaths, e.RunId)).ToList()), Json);

    static async Task<IResult> Best(string playerId, string? board, IRunStore store, LevelCatalog levels, CancellationToken ct)
    {
        // Without a board the check is skipped and null goes on to the store as no filter.
        if (board != null && CheckBoard(board, levels) is { } problem) return problem;
        if (await store.PlayerAsync(playerId, ct) == null) return Error(404, "unknown_player", "there is no player with that id.");
        var bests = await store.BestOfAsync(playerId, board, ct: ct);
        return Results.Json(new BestsView(playerId, bests.Select(b => new BestView(b.Board, b.Rank, b.Time, b.Deaths, b.RunId)).ToList()), Json);
    }
}
