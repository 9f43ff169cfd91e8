/*
 * Starts this same program again as a server on a loopback port, waits until it answers, and stops
 * it on disposal; beside that sits a thin HTTP client that registers a player and submits a run.
 * StartAsync is the way to get a ServerProcess, as the constructor is private, and it returns one
 * only after /health gave a success status. Whoever receives it must dispose it, or the child
 * keeps running. ApiClient keeps no token, so its caller carries the one from RegisterAsync to
 * SubmitAsync.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Tintline.ServerBench;

/// <summary>The server in a child process of its own (this program's "serve" mode) on a loopback port, stopped by its process id.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    readonly Process process;
    public Uri Address { get; }
    public int Pid => process.Id;

    ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public static async Task<ServerProcess> StartAsync(int port, bool echo, params string[] serverArgs)
    {
        var address = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}");
        // With echo the child writes straight to this console. The BeginOutputReadLine and
        // BeginErrorReadLine calls below depend on the same flag, because they throw on a stream
        // that is not redirected.
        var start = new ProcessStartInfo { FileName = Environment.ProcessPath!, RedirectStandardOutput = !echo, RedirectStandardError = !echo };
        // Run as "dotnet X.dll" the process is dotnet and the program its first argument.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        foreach (var a in new[] { "serve", "--urls", address.ToString().TrimEnd('/') }.Concat(serverArgs)) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        if (!echo)
        {
            // Drained so a chatty server never blocks on a full pipe.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"server: {e.Data}"); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        var server = new ServerProcess(process, address);
        using var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            // Checked before each probe, so a child that dies at once is reported with its exit
            // code instead of being polled for the whole minute.
            if (process.HasExited) throw new InvalidOperationException($"the server exited at start ({process.ExitCode}).");
            try
            {
                // A refused connection, a probe over two seconds and a non-success status all mean
                // "not yet", and the loop tries again 100 ms later.
                if ((await client.GetAsync("/health")).IsSuccessStatusCode) return server;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (DateTime.UtcNow > until)
            {
                await server.DisposeAsync();
                throw new InvalidOperationException("the server did not answer in a minute.");
            }
            await Task.Delay(100);
        }
    }

    public Task WaitForExitAsync(CancellationToken ct) => process.WaitForExitAsync(ct);

    bool disposed;

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        // Set before the first await, so a second call returns at once, even while the first still
        // waits for the exit.
        disposed = true;
        if (!process.HasExited)
        {
            // SIGTERM to this child alone: the server stops as on Ctrl+C, storing verdicts it has.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            // The child gets 20 seconds to finish after the signal; then it is killed.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try { await process.WaitForExitAsync(cts.Token); }
            catch (OperationCanceledException) { process.Kill(); }
        }
        process.Dispose();
    }
}

/// <summary>The calls the bench and the demo make, as a game client would.</summary>
public sealed class ApiClient(HttpClient http)
{
    public HttpClient Http => http;

    public async Task<(string PlayerId, string Token)?> RegisterAsync(string name)
    {
        var response = await http.PostAsJsonAsync("/v1/players", new { name });
        // Null means the server answered with a refusal; a failed connection still throws.
        if (!response.IsSuccessStatusCode) return null;
        var body = await JsonAsync(response);
        return (body.GetProperty("playerId").GetString()!, body.GetProperty("token").GetString()!);
    }

    public async Task<HttpResponseMessage> SubmitAsync(string token, ClaimedRun run)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/runs")
        {
            Content = JsonContent.Create(new { board = run.Level.Board, levelHash = run.Level.Hash, clientVersion = "bench", track = run.Track, time = run.Time, deaths = run.Deaths }),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // The status is not checked here: the caller judges the response and owns it.
        return await http.SendAsync(request);
    }

    public static async Task<JsonElement> JsonAsync(HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
}
