using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tintline.Server.Tests;

/// <summary>The real server on a loopback port of its own, with a client pointed at it (the game's tests start it too).</summary>
public sealed class TestServer : IAsyncDisposable
{
    readonly WebApplication app;
    bool disposed;
    public HttpClient Client { get; }

    TestServer(WebApplication app, Uri address)
    {
        this.app = app;
        Client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
    }

    public static async Task<TestServer> StartAsync(ServerSettings settings)
    {
        var app = await ServerApp.BuildAsync(settings, l => l.ClearProviders());
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, new Uri(address));
    }

    /// <summary>Stops the server; a test that must free its files before its own end calls it early, the using then does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public async Task<(string PlayerId, string Token)> RegisterAsync(string name)
    {
        var response = await Client.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        var body = await Json(response);
        return (body.GetProperty("playerId").GetString()!, body.GetProperty("token").GetString()!);
    }

    public static HttpRequestMessage Request(HttpMethod method, string path, string? token, object? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) request.Content = JsonContent.Create(body);
        return request;
    }

    public static async Task<JsonElement> Json(HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;

    /// <summary>Asks for a run until it is no longer pending.</summary>
    public async Task<JsonElement> VerdictAsync(string runId)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var run = await Json(await Client.GetAsync($"/v1/runs/{runId}"));
            if (run.GetProperty("status").GetString() != "pending" || DateTime.UtcNow > until) return run;
            await Task.Delay(50);
        }
    }
}
