/*
 * Tests the server over HTTP: registering and renaming players, submitting runs, reading boards,
 * and the limits on size and rate. Most tests run once on each kind of database, with a fresh
 * TestDatabase and a server started on its settings, so limits and worker counts must be set
 * before StartAsync. A submitted run is only queued; a worker replays its track later, and the
 * tests wait for the verdict through VerdictAsync.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;

namespace Tintline.Server.Tests;

[Collection(DatabasesFixture.Name)]
public sealed class ApiTests(PostgresCluster cluster)
{
    static readonly string Levels = Path.Combine(AppContext.BaseDirectory, "content", "levels");
    /// <summary>
    /// The hash is taken over the file's raw bytes, so any change to the level file, even to its
    /// line endings, makes it another level to the server.
    /// </summary>
    static readonly string LevelOneHash = LevelFile.HashOf(File.ReadAllBytes(Path.Combine(Levels, "01-first-steps.level")));
    static readonly string LevelOneTrack = File.ReadAllText(Path.Combine(Levels, "01-first-steps.track"));

    /// <summary>
    /// Clients are expected to tell errors apart by the code in the body's error field, so it is
    /// checked along with the status.
    /// </summary>
    static async Task AssertError(HttpResponseMessage response, HttpStatusCode status, string code)
    {
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(code, (await TestServer.Json(response)).GetProperty("error").GetString());
    }

    [Theory]
    [InlineData(Db.Sqlite)]
    [InlineData(Db.Postgres)]
    public async Task Names_follow_the_rules_and_calls_need_the_token(string kind)
    {
        using var db = new TestDatabase(kind, cluster);
        // Declared after the database and therefore disposed before it, so the server has stopped
        // by the time its database goes away.
        await using var server = await TestServer.StartAsync(db.Settings);
        var (id, token) = await server.RegisterAsync("Ada");
        var (_, other) = await server.RegisterAsync("Bea");
        Assert.Equal(43, token.Length);

        (string Name, HttpStatusCode Status, string? Stored)[] cases =
        [
            ("  Ada Lovelace  ", HttpStatusCode.OK, "Ada Lovelace"),
            ("ab", HttpStatusCode.BadRequest, null),
            ("  ab   ", HttpStatusCode.BadRequest, null),
            (new string('x', 21), HttpStatusCode.BadRequest, null),
            (new string('x', 20), HttpStatusCode.OK, new string('x', 20)),
            ("Bad\u0007name", HttpStatusCode.BadRequest, null),
            ("evil\u202Eeman", HttpStatusCode.BadRequest, null),
            ("bEA", HttpStatusCode.Conflict, null),
            ("Émile", HttpStatusCode.OK, "Émile"),
            ("ÉMILE", HttpStatusCode.OK, "ÉMILE"),
        ];
        // The cases run in order for one player. Names are trimmed before they are measured, so "
        // ab   " is too short at 2 characters, and 20 is the longest allowed. Control and
        // text-direction characters are refused. Bea's name is taken in any case, but a player may
        // change the case of their own, as Émile to ÉMILE does.
        foreach (var (name, status, stored) in cases)
        {
            var response = await server.Client.SendAsync(TestServer.Request(HttpMethod.Put, "/v1/players/me/name", token, new { name }));
            // Written with a message so that a failure names the case it came from, which a plain
            // comparison inside the loop would not.
            Assert.True(status == response.StatusCode, $"\"{name}\": {response.StatusCode}");
            var body = await TestServer.Json(response);
            if (stored != null) Assert.Equal(stored, body.GetProperty("name").GetString());
            else Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
        }
        // The first player now holds ÉMILE, so this conflict shows that case is ignored for
        // accented letters too, on both databases.
        await AssertError(await server.Client.PostAsJsonAsync("/v1/players", new { name = "émile" }), HttpStatusCode.Conflict, "name_taken");
        await AssertError(await server.Client.PostAsJsonAsync("/v1/players", new { name = "x" }), HttpStatusCode.BadRequest, "bad_name");

        // No token, a wrong one, another scheme.
        foreach (var bad in new string?[] { null, "not-a-token", other + "x" })
        {
            await AssertError(await server.Client.SendAsync(TestServer.Request(HttpMethod.Put, "/v1/players/me/name", bad, new { name = "Cleo" })), HttpStatusCode.Unauthorized, "unauthorized");
            // This body lacks most of a run's fields, yet the answer is 401: the token is checked
            // before the content.
            await AssertError(await server.Client.SendAsync(TestServer.Request(HttpMethod.Post, "/v1/runs", bad, new { board = "board_level1" })), HttpStatusCode.Unauthorized, "unauthorized");
        }
        // The token itself is valid here; only the scheme is wrong, and that alone must be enough
        // to refuse the call.
        var basic = TestServer.Request(HttpMethod.Put, "/v1/players/me/name", null, new { name = "Cleo" });
        basic.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Basic", token);
        await AssertError(await server.Client.SendAsync(basic), HttpStatusCode.Unauthorized, "unauthorized");

        // An unknown player is a 404, while a known one without runs gets an empty list.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync($"/v1/players/{id}x/best")).StatusCode);
        var best = await TestServer.Json(await server.Client.GetAsync($"/v1/players/{id}/best"));
        Assert.Equal(0, best.GetProperty("boards").GetArrayLength());
    }

    [Theory]
    [InlineData(Db.Sqlite)]
    [InlineData(Db.Postgres)]
    public async Task Runs_are_ranked_only_when_the_replay_agrees(string kind)
    {
        using var db = new TestDatabase(kind, cluster);
        await using var server = await TestServer.StartAsync(db.Settings);
        var (id, token) = await server.RegisterAsync("Ada");
        var levels = await TestServer.Json(await server.Client.GetAsync("/v1/levels"));
        Assert.Equal(10, levels.GetArrayLength());
        Assert.Equal(LevelOneHash, levels[0].GetProperty("levelHash").GetString());

        var lines = LevelOneTrack.Split('\n');
        // The first half of the track is well formed but stops before the finish, so only the
        // replay can find out that the run is incomplete.
        var cut = string.Join('\n', lines.Take(lines.Length / 2));
        // Two presses of one button on neighbouring frames, 5000 and 5001, are added to a track
        // that is otherwise accepted, so their spacing is what gets the run refused.
        var tooFast = LevelOneTrack + "\n5000 ButtonPress_Red\n5001 ButtonPress_Red\n";
        (string Board, string Hash, string Track, double Time, int Deaths, string Expected)[] runs =
        [
            ("board_level1", LevelOneHash, LevelOneTrack, 79.967, 0, "accepted"),
            // The same run claimed with the last frame's time within half a frame still counts as that frame.
            ("board_level1", LevelOneHash, LevelOneTrack, 79.967 + 0.008, 0, "accepted"),
            ("board_level1", LevelOneHash, LevelOneTrack, 79.95, 0, "time_mismatch"),
            ("board_level1", LevelOneHash, LevelOneTrack, 79.967, 1, "deaths_mismatch"),
            ("board_level1", LevelOneHash, cut, 79.967, 0, "not_finished"),
            ("board_level1", new string('0', 64), LevelOneTrack, 79.967, 0, "unknown_level"),
            ("board_level2", LevelOneHash, LevelOneTrack, 79.967, 0, "board_mismatch"),
            ("board_level1", LevelOneHash, tooFast, 79.967, 0, "inhuman_input"),
            ("board_level1", LevelOneHash, "563 Jump\n", 79.967, 0, "track_malformed"),
        ];
        var ids = new List<string>();
        // Every submission is answered with 202 and pending, even one with an unknown hash or an
        // unreadable track; the reasons appear only in the verdicts. The ids are kept in the order
        // of the table so that each verdict can be matched to its case.
        foreach (var r in runs)
        {
            var response = await server.Client.SendAsync(TestServer.Request(HttpMethod.Post, "/v1/runs", token,
                new { board = r.Board, levelHash = r.Hash, clientVersion = "test", track = r.Track, time = r.Time, deaths = r.Deaths }));
            Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
            var body = await TestServer.Json(response);
            Assert.Equal("pending", body.GetProperty("status").GetString());
            ids.Add(body.GetProperty("runId").GetString()!);
        }
        for (int i = 0; i < runs.Length; i++)
        {
            var verdict = await server.VerdictAsync(ids[i]);
            // An accepted run has no reason to show, so both outcomes are folded into one word to
            // compare with the table. The claim of 79.95 is a whole frame below 79.967 and fails,
            // while 0.008 s too much is less than half a frame and passes.
            var outcome = verdict.GetProperty("status").GetString() == "accepted" ? "accepted" : verdict.GetProperty("reason").GetString();
            Assert.True(runs[i].Expected == outcome, $"run {i}: {verdict}");
            // Both accepted runs report rank 1, because they belong to the same player, who holds
            // a single place on the board.
            if (outcome == "accepted") Assert.Equal(1, verdict.GetProperty("rank").GetInt32());
        }

        // One entry for the player: the first of the two equal runs, at the replay's time.
        var top = await TestServer.Json(await server.Client.GetAsync("/v1/boards/board_level1/top?n=10"));
        var entry = Assert.Single(top.GetProperty("entries").EnumerateArray());
        Assert.Equal((1, id, "Ada", 79.967, 0, ids[0]), (entry.GetProperty("rank").GetInt32(), entry.GetProperty("playerId").GetString(), entry.GetProperty("name").GetString(),
            entry.GetProperty("time").GetDouble(), entry.GetProperty("deaths").GetInt32(), entry.GetProperty("runId").GetString()));
        var around = await TestServer.Json(await server.Client.GetAsync($"/v1/boards/board_level1/around/{id}?n=5"));
        Assert.Equal(1, around.GetProperty("entries").GetArrayLength());
        // The track comes back exactly as it was sent, so anyone can replay an accepted run.
        Assert.Equal(LevelOneTrack, await server.Client.GetStringAsync($"/v1/runs/{ids[0]}/track"));
        // A refused run's track is not handed out; the answer is the same as for a run that does
        // not exist.
        await AssertError(await server.Client.GetAsync($"/v1/runs/{ids[2]}/track"), HttpStatusCode.NotFound, "unknown_run");
        await AssertError(await server.Client.GetAsync("/v1/boards/board_level1/top?n=0"), HttpStatusCode.BadRequest, "bad_n");
        await AssertError(await server.Client.GetAsync("/v1/boards/board_level11/top"), HttpStatusCode.NotFound, "unknown_board");
    }

    [Theory]
    [InlineData(Db.Sqlite)]
    [InlineData(Db.Postgres)]
    public async Task A_run_left_verifying_by_a_stopped_server_is_verified_on_the_next_start(string kind)
    {
        using var db = new TestDatabase(kind, cluster);
        // With no lease time, a run taken for verification counts as abandoned at once, so the
        // next server need not wait before picking it up.
        db.Settings.VerifyingLease = TimeSpan.Zero;
        string runId;
        // Plays the part of the stopped server: it creates the tables, adds a player and a run,
        // takes the run for verification and closes without a verdict. MigrateAsync has to come
        // first, as the other calls need the tables.
        using (var store = db.OpenStore())
        {
            await store.MigrateAsync();
            await store.AddPlayerAsync("p", "Ada", "ADA", "h", 0);
            var run = new Store.RunRecord("r1", "p", "board_level1", LevelOneHash, "t", LevelOneTrack, 79.967, 0, 1);
            await store.AddRunAsync(run);
            runId = (await store.TakePendingAsync(2))!.Id;
        }
        // Started on the same settings and so on the same database, where the run is still marked
        // as taken.
        await using var server = await TestServer.StartAsync(db.Settings);
        var verdict = await server.VerdictAsync(runId);
        Assert.Equal("accepted", verdict.GetProperty("status").GetString());
    }

    [Theory]
    [InlineData(Db.Sqlite)]
    [InlineData(Db.Postgres)]
    public async Task Oversized_bodies_and_too_many_requests_are_refused(string kind)
    {
        using var db = new TestDatabase(kind, cluster);
        db.Settings.RegistrationsPerMinute = 3;
        db.Settings.SubmissionsPerMinute = 2;
        // No workers, so submitted runs are never replayed; this test is only about what is
        // refused on arrival.
        db.Settings.Workers = 0;
        await using var server = await TestServer.StartAsync(db.Settings);
        // This is the first of the three registrations allowed per minute; Bea and Cleo below use
        // up the rest, and Dora is one too many.
        var (_, token) = await server.RegisterAsync("Ada");

        // The repeated line is 14 characters long, so 65 * 1024 / 14 + 1 gives 4755 lines or 66570
        // characters, just over 65 KiB.
        var huge = new StringBuilder().Insert(0, "1000 ActionUp\n", 65 * 1024 / 14 + 1).ToString();
        var big = TestServer.Request(HttpMethod.Post, "/v1/runs", token, new { board = "board_level1", levelHash = LevelOneHash, clientVersion = "t", track = huge, time = 80, deaths = 0 });
        await AssertError(await server.Client.SendAsync(big), HttpStatusCode.RequestEntityTooLarge, "too_large");
        // Without a length up front the body is refused once it passes the limit.
        var streamed = TestServer.Request(HttpMethod.Post, "/v1/runs", token);
        // The JSON is put together by hand, so the line breaks must be escaped to keep the string
        // valid; the refusal is then due to size alone.
        streamed.Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes($"{{\"track\":\"{huge.Replace("\n", "\\n")}\"}}")));
        streamed.Content.Headers.ContentType = new("application/json");
        // Chunked transfer sends no Content-Length, so the server cannot refuse by the header and
        // has to count while reading.
        streamed.Headers.TransferEncodingChunked = true;
        await AssertError(await server.Client.SendAsync(streamed), HttpStatusCode.RequestEntityTooLarge, "too_large");

        var run = new { board = "board_level1", levelHash = LevelOneHash, clientVersion = "t", track = LevelOneTrack, time = 79.967, deaths = 0 };
        // The oversized ones counted too: a third submission within the minute is one too many.
        var limited = await server.Client.SendAsync(TestServer.Request(HttpMethod.Post, "/v1/runs", token, run));
        await AssertError(limited, HttpStatusCode.TooManyRequests, "rate_limited");
        // A refused client is told how long to wait, and a wait of zero would only invite the next
        // refusal.
        Assert.True(limited.Headers.RetryAfter?.Delta > TimeSpan.Zero);

        // These still succeed although the submission limit is used up: registrations are counted
        // on their own.
        await server.RegisterAsync("Bea");
        await server.RegisterAsync("Cleo");
        await AssertError(await server.Client.PostAsJsonAsync("/v1/players", new { name = "Dora" }), HttpStatusCode.TooManyRequests, "rate_limited");
        // Even a path that no route matches gets the JSON error body and not a bare 404.
        await AssertError(await server.Client.GetAsync("/v1/nothing"), HttpStatusCode.NotFound, "not_found");
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/health")).StatusCode);
        var openApi = await TestServer.Json(await server.Client.GetAsync("/openapi/v1.json"));
        Assert.True(openApi.GetProperty("paths").TryGetProperty("/v1/runs", out _));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("10.9.9.9", false)]
    [InlineData("10.9.9.9, 127.0.0.1", true)]
    public async Task X_Forwarded_For_counts_only_from_a_trusted_proxy(string proxies, bool perClient)
    {
        using var db = new TestDatabase(Db.Sqlite, cluster);
        db.Settings.RegistrationsPerMinute = 2;
        db.Settings.Workers = 0;
        // Empty entries are dropped because IPAddress.Parse would throw on them.
        db.Settings.TrustedProxies = proxies.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(IPAddress.Parse).ToList();
        await using var server = await TestServer.StartAsync(db.Settings);
        var statuses = new List<HttpStatusCode>();
        // Three clients behind the proxy, two registrations each.
        foreach (var client in new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" })
            for (int i = 0; i < 2; i++)
            {
                // The address's last digit and the counter make each name unique, such as P1x0. A
                // repeated name would be refused as taken and lower the count for the wrong
                // reason.
                var request = TestServer.Request(HttpMethod.Post, "/v1/players", null, new { name = $"P{client[^1]}x{i}" });
                request.Headers.Add("X-Forwarded-For", client);
                statuses.Add((await server.Client.SendAsync(request)).StatusCode);
            }
        int created = statuses.Count(s => s == HttpStatusCode.Created);
        // With the header used, three clients at two registrations each stay within their own
        // limits and all 6 succeed. Without it the six requests share one address, and only the
        // first 2 do.
        Assert.Equal(perClient ? 6 : 2, created);
    }
}
