/*
 * Sets up the request limiter at startup and decides which bucket each request draws from. The
 * global limiter covers requests that reach the rate-limiting middleware, while the two named
 * policies act on top of it, on endpoints that ask for them. Bucket keys come from Caller, so the
 * caller middleware must run before the limiter, and routing before both so that an endpoint's
 * policy is known.
 */
using System;
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Grendar.Backend;

/// <summary>
/// ASP.NET Core's rate limiter, per client on every route: a token bucket per client (installation,
/// else address) and route group, and tighter buckets for score posts (per installation) and for new
/// installations (per address). A refused request gets 429 with Retry-After.
/// </summary>
public static class ClientRateLimits
{
    public const string ScoresPolicy = "scores", InstallationsPolicy = "installations";

    public static void AddClientRateLimits(this IServiceCollection services, ClientLimits limits)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (context, _) =>
            {
                var retry = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
                // The header carries whole seconds, rounded up so a client does not return too
                // early and never below 1: 0.05 s gives 1, 2.3 s gives 3.
                context.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                return System.Threading.Tasks.ValueTask.CompletedTask;
            };
            // The key pairs client with group, so draining one group leaves the client's other
            // buckets full. With the default limits an empty bucket of 60 refills at 20 per
            // second, in 3 seconds. A queue limit of 0 refuses at once instead of holding the
            // request.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, (string client, string group)>(http =>
                RateLimitPartition.GetTokenBucketLimiter((Caller.Of(http).Client, Group(http.Request.Path)), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = limits.Burst,
                    TokensPerPeriod = limits.RequestsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
            // Tokens return once a minute as a whole, not one by one: by default six posts may
            // come together, then none until the next refill.
            o.AddPolicy(ScoresPolicy, http => RateLimitPartition.GetTokenBucketLimiter(Caller.Of(http).Client, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limits.ScoresPerMinute,
                TokensPerPeriod = limits.ScoresPerMinute,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
            // Keyed by address even when the caller has an installation, so presenting a token
            // does not open a fresh bucket.
            o.AddPolicy(InstallationsPolicy, http => RateLimitPartition.GetTokenBucketLimiter("ip:" + Caller.Of(http).Address, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limits.InstallationsPerMinute,
                TokensPerPeriod = limits.InstallationsPerMinute,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        });
    }

    /// <summary>The route group of a path: its first segment, from a fixed list so the key set stays small.</summary>
    internal static string Group(PathString path)
    {
        var p = path.Value ?? "/";
        // The search starts past the leading slash: "/promo/icons.txt" gives end 6 and "promo",
        // while "/" gives an empty segment and lands in "other".
        int end = p.IndexOf('/', 1);
        var first = end < 0 ? p.AsSpan(1) : p.AsSpan(1, end - 1);
        // A first segment not listed here shares the "other" bucket, so a new route group needs
        // its own line to be counted separately.
        return first switch
        {
            "health" => "health",
            "config" => "config",
            "push" => "push",
            "analytics" => "analytics",
            "leaderboards" => "leaderboards",
            "installations" => "installations",
            "promo" => "promo",
            "ads" => "ads",
            "console" => "console",
            _ => "other",
        };
    }
}
