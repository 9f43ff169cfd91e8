using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tintline.Server.Api;
using Tintline.Server.Store;
using Tintline.Server.Verification;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Tintline.Server;

/// <summary>Builds the server: the store (migrated), the levels, the verification workers and the API.</summary>
public static class ServerApp
{
    public static async Task<WebApplication> BuildAsync(ServerSettings settings, Action<ILoggingBuilder>? logging = null)
    {
        var levels = LevelCatalog.Load(settings.LevelsDir);
        var store = settings.Postgres != null ? SqlRunStore.Postgres(settings.Postgres, settings.PostgresReplica) : SqlRunStore.Sqlite(settings.DataDir);
        try { await store.MigrateAsync(); }
        catch
        {
            store.Dispose();
            throw;
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(settings.Urls);
        // One line a request would bury the verdicts; the framework speaks up for warnings.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (logging != null) logging(builder.Logging);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(levels);
        // Made by a factory so the container disposes it with the app.
        builder.Services.AddSingleton<IRunStore>(_ => store);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<RunVerifier>();
        builder.Services.AddSingleton<VerificationWorkers>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<VerificationWorkers>());
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase);
        builder.Services.AddOpenApi();
        RateLimits.Add(builder.Services, settings);
        if (settings.TrustedProxies.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                // The client's address only, from the last hop, and only when that hop is a proxy named here.
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                o.ForwardLimit = 1;
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var proxy in settings.TrustedProxies) o.KnownProxies.Add(proxy);
            });
        }

        var app = builder.Build();
        app.UseExceptionHandler(e => e.Run(async context =>
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await context.Response.WriteAsJsonAsync(new ApiError("server_error", "the server failed; try again later."));
        }));
        // Errors the framework answers itself (an unknown path, a wrong method) get the same JSON as ours.
        app.UseStatusCodePages(async context =>
        {
            var response = context.HttpContext.Response;
            var (code, message) = response.StatusCode switch
            {
                404 => ("not_found", "there is nothing at this address (see /openapi/v1.json)."),
                405 => ("method_not_allowed", "this address does not take that method."),
                413 => ("too_large", $"the body is over {settings.MaxBodyBytes} bytes."),
                415 => ("unsupported_media_type", "send the body as JSON with \"Content-Type: application/json\"."),
                _ => ("error", $"the request failed ({response.StatusCode})."),
            };
            await response.WriteAsJsonAsync(new ApiError(code, message));
        });
        if (settings.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        app.UseRateLimiter();
        app.MapOpenApi();
        Endpoints.Map(app);
        return app;
    }
}
