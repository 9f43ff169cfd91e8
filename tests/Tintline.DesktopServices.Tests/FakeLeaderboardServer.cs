using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tintline.DesktopServices.Tests;

/// <summary>
/// The leaderboard server's API on a loopback port, kept in memory: players with tokens, runs that a test decides,
/// boards a test fills. It can be down (not listening) and brought up on the same port, or hang: take requests and
/// never answer.
/// </summary>
internal sealed class FakeLeaderboardServer : IDisposable
{
    public sealed record Player(string Id, string Name, string Token);
    public sealed record Run(string Id, string PlayerId, JsonObject Body)
    {
        public string Status { get; set; } = "pending";
        public string? Reason { get; set; }
        public int? Rank { get; set; }
    }

    readonly ConcurrentDictionary<string, Player> players = new();
    readonly ConcurrentDictionary<string, Run> runs = new();
    readonly ConcurrentQueue<string> requests = new();
    readonly List<HttpListenerContext> held = new();
    HttpListener? listener;
    int next;

    public FakeLeaderboardServer(bool start = true)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        if (start) Start();
    }

    public int Port { get; }
    public Uri Url => new($"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/");

    /// <summary>Takes requests and never answers them.</summary>
    public bool Hang { get; set; }
    /// <summary>What a checked run becomes: (status, reason, rank). Default accepted at rank 1.</summary>
    public Func<Run, (string Status, string? Reason, int? Rank)> Decide { get; set; } = _ => ("accepted", null, 1);
    /// <summary>A status code every run submission gets instead (a 413, a 500), or null.</summary>
    public int? SubmitStatus { get; set; }
    /// <summary>The board's rows the top and around calls answer from, by rank.</summary>
    public List<BoardRow> Board { get; } = new();

    public sealed record BoardRow(int Rank, string PlayerId, string Name, double Time, int Deaths = 0);

    public IReadOnlyCollection<Player> Players => players.Values.ToArray();
    public IReadOnlyCollection<Run> Runs => runs.Values.ToArray();
    /// <summary>"METHOD /path Authorization" of every request, in order.</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();
    public int HeldRequests { get { lock (held) return held.Count; } }

    public Player AddPlayer(string name)
    {
        var id = "p" + Interlocked.Increment(ref next).ToString(CultureInfo.InvariantCulture);
        var p = new Player(id, name, "token-" + Guid.NewGuid().ToString("N"));
        players[id] = p;
        return p;
    }

    public void Start()
    {
        listener = new HttpListener();
        listener.Prefixes.Add(Url.AbsoluteUri);
        listener.Start();
        var l = listener;
        _ = Task.Run(async () =>
        {
            while (l.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await l.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                _ = Task.Run(() => Serve(ctx));
            }
        });
    }

    public void Stop()
    {
        listener?.Close();
        listener = null;
    }

    void Serve(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var path = req.Url!.AbsolutePath;
        var auth = req.Headers["Authorization"];
        requests.Enqueue($"{req.HttpMethod} {path}{(auth != null ? " " + auth : "")}");
        if (Hang)
        {
            lock (held) held.Add(ctx);
            return;
        }
        string body;
        using (var r = new StreamReader(req.InputStream, Encoding.UTF8)) body = r.ReadToEnd();
        try
        {
            var (status, answer) = Answer(req.HttpMethod, path, auth, body, req.QueryString["n"]);
            Reply(ctx, status, answer);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or NullReferenceException)
        {
            Reply(ctx, 400, Error("bad_request", e.Message));
        }
    }

    (int, JsonNode?) Answer(string method, string path, string? auth, string body, string? n)
    {
        var parts = path.Trim('/').Split('/').Select(Uri.UnescapeDataString).ToArray();
        Player? me = auth is { } a && a.StartsWith("Bearer ", StringComparison.Ordinal)
            ? players.Values.FirstOrDefault(p => p.Token == a["Bearer ".Length..]) : null;
        switch (method, parts)
        {
            case ("GET", ["health"]): return (200, null);
            case ("POST", ["v1", "players"]):
            {
                var name = JsonNode.Parse(body)!["name"]!.GetValue<string>().Trim();
                if (name.Length is < 3 or > 20 || name.Any(char.IsControl)) return (400, Error("bad_name", "3 to 20 letters"));
                if (players.Values.Any(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))) return (409, Error("name_taken", "taken"));
                var p = AddPlayer(name);
                return (201, new JsonObject { ["playerId"] = p.Id, ["token"] = p.Token });
            }
            case ("PUT", ["v1", "players", "me", "name"]):
            {
                if (me == null) return (401, Error("unauthorized", "no token"));
                var name = JsonNode.Parse(body)!["name"]!.GetValue<string>().Trim();
                if (name.Length is < 3 or > 20 || name.Any(char.IsControl)) return (400, Error("bad_name", "3 to 20 letters"));
                if (players.Values.Any(p => p.Id != me.Id && string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))) return (409, Error("name_taken", "taken"));
                players[me.Id] = me with { Name = name };
                return (200, new JsonObject());
            }
            case ("POST", ["v1", "runs"]):
            {
                if (me == null) return (401, Error("unauthorized", "no token"));
                if (SubmitStatus is { } s) return (s, Error("refused", $"status {s}"));
                var id = "r" + Interlocked.Increment(ref next).ToString(CultureInfo.InvariantCulture);
                runs[id] = new Run(id, me.Id, JsonNode.Parse(body)!.AsObject());
                return (202, new JsonObject { ["runId"] = id, ["status"] = "pending" });
            }
            case ("GET", ["v1", "runs", var runId]):
            {
                if (!runs.TryGetValue(runId, out var run)) return (404, Error("not_found", "no such run"));
                if (run.Status == "pending") (run.Status, run.Reason, run.Rank) = Decide(run);
                var o = new JsonObject { ["status"] = run.Status };
                if (run.Reason != null) o["reason"] = run.Reason;
                if (run.Rank != null) o["rank"] = run.Rank;
                return (200, o);
            }
            case ("GET", ["v1", "boards", _, "top"]):
                return (200, Entries(Board.OrderBy(r => r.Rank).Take(int.Parse(n ?? "10", CultureInfo.InvariantCulture))));
            case ("GET", ["v1", "boards", _, "around", var playerId]):
            {
                var rows = Board.OrderBy(r => r.Rank).ToList();
                int at = rows.FindIndex(r => r.PlayerId == playerId);
                if (at < 0) return (200, Entries([]));
                int k = int.Parse(n ?? "5", CultureInfo.InvariantCulture);
                return (200, Entries(rows.Skip(Math.Max(0, at - k / 2)).Take(k)));
            }
        }
        return (404, Error("not_found", path));
    }

    static JsonObject Entries(IEnumerable<BoardRow> rows) => new()
    {
        ["entries"] = new JsonArray(rows.Select(r => (JsonNode)new JsonObject
        {
            ["rank"] = r.Rank, ["playerId"] = r.PlayerId, ["name"] = r.Name, ["time"] = r.Time, ["deaths"] = r.Deaths, ["runId"] = "run-" + r.PlayerId,
        }).ToArray()),
    };

    static JsonObject Error(string code, string message) => new() { ["error"] = code, ["message"] = message };

    static void Reply(HttpListenerContext ctx, int status, JsonNode? body)
    {
        try
        {
            ctx.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(body?.ToJsonString() ?? "");
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
    }

    public void Dispose()
    {
        lock (held)
        {
            foreach (var c in held) c.Response.Abort();
            held.Clear();
        }
        Stop();
    }
}
