/*
 * Turns calls to a leaderboard HTTP API into typed answers. Each request method of the client
 * builds a path and, where one is needed, a JSON body, and hands them to Send, which makes the
 * exchange and folds refusals, unreadable bodies, timeouts and connection faults into a
 * ServerAnswer. The records are the JSON shapes; ServerJson holds their generated metadata, so a
 * new top-level shape must be listed there too. A caller registers first and sets Token from the
 * answer; later authorized calls then carry it. Cancellation through the caller's own token still
 * surfaces as an exception.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tintline.DesktopServices.Online;

public sealed record NewPlayerRequest(string Name);
public sealed record PlayerNameRequest(string Name);
public sealed record RegisteredPlayer(string PlayerId, string Token);
/// <summary>
/// Time is in seconds; the outbox rounds it to three decimals before building this.
/// </summary>
public sealed record RunRequest(string Board, string LevelHash, string ClientVersion, string Track, double Time, int Deaths);
public sealed record SubmittedRun(string RunId, string Status);
/// <summary>
/// The caller stops polling on "accepted" or "refused" and treats any other Status as still being
/// checked. Rank is read with the first, Reason with the second.
/// </summary>
public sealed record RunStatus(string Status, string? Reason, int? Rank);
public sealed record BoardEntry(int Rank, string PlayerId, string Name, double Time, int Deaths, string? RunId);
public sealed record BoardEntries(IReadOnlyList<BoardEntry> Entries);
/// <summary>
/// Both are nullable because a refusal's body may lack either; Send then falls back to the HTTP
/// reason phrase for the message.
/// </summary>
public sealed record ServerError(string? Error, string? Message);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(NewPlayerRequest))]
[JsonSerializable(typeof(PlayerNameRequest))]
[JsonSerializable(typeof(RegisteredPlayer))]
[JsonSerializable(typeof(RunRequest))]
[JsonSerializable(typeof(SubmittedRun))]
[JsonSerializable(typeof(RunStatus))]
[JsonSerializable(typeof(BoardEntries))]
[JsonSerializable(typeof(ServerError))]
[JsonSerializable(typeof(StoredCredentials))]
internal sealed partial class ServerJson : JsonSerializerContext;

/// <summary>
/// A server's answer: its status code (0 when it was not reached: no connection, a timeout, an answer that is not
/// this API's), the body when it is the expected one, the error code and message of a refusal, and the wait a 429 asks for.
/// </summary>
public sealed record ServerAnswer<T>(int Status, T? Value, string? Error = null, string? Message = null, TimeSpan? RetryAfter = null)
{
    public bool Reached => Status > 0;
    /// <summary>
    /// Send gives a 2xx with an unreadable body status 0, so such an answer is Transient and
    /// retried, not taken for a success or a refusal.
    /// </summary>
    public bool Ok => Status is >= 200 and < 300 && Value != null;
    /// <summary>Worth trying again later: not reached, the server's own trouble, or asked to wait.</summary>
    public bool Transient => !Reached || Status >= 500 || Status == 429;

    /// <summary>For the log: the status and the server's words, never a request's headers.</summary>
    public string Describe() => !Reached
        ? Message ?? "not reached"
        : $"{Status.ToString(CultureInfo.InvariantCulture)}{(Error != null ? " " + Error : "")}{(Message != null ? ": " + Message : "")}";
}

/// <summary>
/// The leaderboard server's API over HTTP. Every call is asynchronous and never throws for the network's or the
/// server's faults: they come back as a <see cref="ServerAnswer{T}"/>. Path parts (board names, ids the server
/// gave) are escaped, so none of them can reach another path.
/// </summary>
public sealed class LeaderboardClient : IDisposable
{
    readonly HttpClient http;
    /// <summary>
    /// Volatile because the main thread sets it while requests on pool threads read it.
    /// </summary>
    volatile string? token;

    public LeaderboardClient(Uri server, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        // Relative paths replace whatever follows the base's last slash: with a base path of /api,
        // "v1/runs" would resolve to /v1/runs, while /api/ gives /api/v1/runs.
        http.BaseAddress = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        // SendAsync buffers the whole body by default, so this limit covers the download as well
        // as the wait for headers.
        http.Timeout = timeout;
        http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
    }

    /// <summary>The bearer token later calls send; set once the player is registered.</summary>
    public string? Token { set => token = value; }

    /// <summary>
    /// Sent without the token: when the player signs up again after a 401, the client still holds
    /// the rejected one.
    /// </summary>
    public Task<ServerAnswer<RegisteredPlayer>> Register(string name, CancellationToken ct = default) =>
        Send(HttpMethod.Post, "v1/players", Json(new NewPlayerRequest(name), ServerJson.Default.NewPlayerRequest), ServerJson.Default.RegisteredPlayer, ct, auth: false);

    /// <summary>
    /// With no type info the body is kept as raw text, so a success without a body still has a
    /// non-null Value and counts as Ok.
    /// </summary>
    public Task<ServerAnswer<object>> Rename(string name, CancellationToken ct = default) =>
        Send<object>(HttpMethod.Put, "v1/players/me/name", Json(new PlayerNameRequest(name), ServerJson.Default.PlayerNameRequest), null, ct);

    /// <summary>
    /// Success means only that the run was taken; its RunId is then polled through RunStatusOf for
    /// the verdict.
    /// </summary>
    public Task<ServerAnswer<SubmittedRun>> SubmitRun(RunRequest run, CancellationToken ct = default) =>
        Send(HttpMethod.Post, "v1/runs", Json(run, ServerJson.Default.RunRequest), ServerJson.Default.SubmittedRun, ct);

    public Task<ServerAnswer<RunStatus>> RunStatusOf(string runId, CancellationToken ct = default) =>
        Send(HttpMethod.Get, "v1/runs/" + Uri.EscapeDataString(runId), null, ServerJson.Default.RunStatus, ct);

    public Task<ServerAnswer<BoardEntries>> Top(string board, int n, CancellationToken ct = default) =>
        Send(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(board)}/top?n={n.ToString(CultureInfo.InvariantCulture)}", null, ServerJson.Default.BoardEntries, ct);

    public Task<ServerAnswer<BoardEntries>> Around(string board, string playerId, int n, CancellationToken ct = default) =>
        Send(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(board)}/around/{Uri.EscapeDataString(playerId)}?n={n.ToString(CultureInfo.InvariantCulture)}", null, ServerJson.Default.BoardEntries, ct);

    /// <summary>An accepted run's track (plain text).</summary>
    public Task<ServerAnswer<string>> Track(string runId, CancellationToken ct = default) =>
        Send<string>(HttpMethod.Get, $"v1/runs/{Uri.EscapeDataString(runId)}/track", null, null, ct, auth: false);

    /// <summary>
    /// The Web defaults on ServerJson write camelCase names, so LevelHash goes out as "levelHash".
    /// </summary>
    static StringContent Json<T>(T body, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) =>
        new(JsonSerializer.Serialize(body, info), Encoding.UTF8, "application/json");

    /// <summary>
    /// A null info returns the body unparsed, and T must then be string or object, or the cast
    /// below throws.
    /// </summary>
    async Task<ServerAnswer<T>> Send<T>(HttpMethod method, string path, HttpContent? body, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>? info, CancellationToken ct, bool auth = true)
    {
        using var request = new HttpRequestMessage(method, path) { Content = body };
        if (auth && token is { } t) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", t);
        try
        {
            using var response = await http.SendAsync(request, ct).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            string text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                if (info == null) return new ServerAnswer<T>(status, (T)(object)text);
                try
                {
                    var value = JsonSerializer.Deserialize(text, info);
                    // The JSON literal null parses without an exception, so it needs this check; a
                    // zero-length body throws and lands in the catch.
                    return value == null ? new ServerAnswer<T>(0, default, Message: "an empty answer") : new ServerAnswer<T>(status, value);
                }
                catch (JsonException)
                {
                    return new ServerAnswer<T>(0, default, Message: $"an answer that is not the leaderboard API's ({status.ToString(CultureInfo.InvariantCulture)})");
                }
            }
            ServerError? error = null;
            // An error body that is not JSON must not hide the status: a 502 with an HTML page
            // keeps 502, with no Error and the reason phrase as Message.
            try { error = text.Length == 0 ? null : JsonSerializer.Deserialize(text, ServerJson.Default.ServerError); }
            catch (JsonException) { }
            return new ServerAnswer<T>(status, default, error?.Error, error?.Message ?? response.ReasonPhrase, RetryAfterOf(response));
        }
        catch (HttpRequestException e)
        {
            return new ServerAnswer<T>(0, default, Message: e.HttpRequestError == HttpRequestError.Unknown ? e.Message : $"{e.HttpRequestError}: {e.Message}");
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as a cancellation too; the filter lets through
            // the one the caller asked for.
            return new ServerAnswer<T>(0, default, Message: $"no answer within {http.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (IOException e)
        {
            return new ServerAnswer<T>(0, default, Message: e.Message);
        }
    }

    static TimeSpan? RetryAfterOf(HttpResponseMessage response)
    {
        if (response.StatusCode != HttpStatusCode.TooManyRequests) return null;
        var r = response.Headers.RetryAfter;
        if (r?.Delta is { } d) return d;
        // A date already past gives a negative wait, which Backoff absorbs by taking the larger of
        // this and its own wait.
        if (r?.Date is { } at) return at - DateTimeOffset.UtcNow;
        return null;
    }

    /// <summary>
    /// Also disposes a handler passed to the constructor. Cancel the callers' token first, or
    /// requests still in flight are reported as timeouts.
    /// </summary>
    public void Dispose() => http.Dispose();
}
