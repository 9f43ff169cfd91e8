/*
 * Registers the API's request limits as four named policies, each counting requests in one-minute
 * windows under a string key. Registration and reads count by network address; submissions and
 * renames count by player, falling back to the address when the header yields no token. A request
 * over its limit is answered with 429 and a JSON error.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace Tintline.Server.Api;

/// <summary>Per-player limits keyed by the token's hash (never the token itself), per-address limits by the peer's address.</summary>
public static class RateLimits
{
    public const string Registration = "registration", Rename = "rename", Submission = "submission", Read = "read";

    public static void Add(IServiceCollection services, ServerSettings settings)
    {
        services.AddRateLimiter(o =>
        {
            o.AddPolicy(Registration, c => PerMinute("address:" + Address(c), settings.RegistrationsPerMinute));
            o.AddPolicy(Read, c => PerMinute("address:" + Address(c), settings.ReadsPerMinute));
            o.AddPolicy(Submission, c => PerMinute("player:" + Player(c), settings.SubmissionsPerMinute));
            o.AddPolicy(Rename, c => PerMinute("player:" + Player(c), settings.RenamesPerMinute));
            o.OnRejected = async (context, ct) =>
            {
                var response = context.HttpContext.Response;
                // Rounded up so the client does not return inside the same window: 12.3 s left
                // gives 13. Without the metadata it names a full window, 60 s.
                int seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? (int)Math.Ceiling(after.TotalSeconds) : 60;
                // Status and header come first, because writing the body starts the response and
                // fixes both.
                response.StatusCode = StatusCodes.Status429TooManyRequests;
                response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(new ApiError("rate_limited", $"too many requests; try again in {seconds} s."), ct);
            };
        });
    }

    /// <summary>
    /// With no queue, a request over the limit is refused at once instead of waiting for the next
    /// window.
    /// </summary>
    static RateLimitPartition<string> PerMinute(string key, int permits) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 });

    static string Address(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    // Requests without a token share the address's bucket; they are refused with 401 anyway.
    static string Player(HttpContext c) =>
        Tokens.FromHeader(c.Request.Headers.Authorization) is { } token ? Tokens.Hash(token) : "anonymous:" + Address(c);
}
