using System;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.Extensions.Logging;

namespace Grendar.Backend;

/// <summary>Marks a route anyone may call without an installation token.</summary>
public sealed class OpenRoute { }

/// <summary>The largest body a route accepts (Kestrel's per-request limit is set from it).</summary>
public sealed record BodyLimit(long Bytes) : IRequestSizeLimitMetadata
{
    public long? MaxRequestBodySize => Bytes;
}

/// <summary>Who sent a request: the installation of its valid token, and the client key the limits use.</summary>
public sealed record Caller(string? Installation, DateTime Issued, string Address)
{
    /// <summary>The partition key of the per-client limits: the installation when known, else the address.</summary>
    public string Client { get; } = Installation is null ? "ip:" + Address : "in:" + Installation;
    // A request feature rather than an Items entry: no dictionary made per request.
    public static Caller Of(HttpContext http) => http.Features.Get<Caller>()!;
    internal static void Set(HttpContext http, Caller c) => http.Features.Set(c);
}

/// <summary>
/// What runs before every endpoint (after the caller is known and the rate limiter had its say): a refused request body or JSON that does not bind becomes a 400
/// (413, 415) with the reason and one log line instead of a 500; each route's body limit is applied;
/// and every route not marked open needs a valid installation token (401 otherwise). Routes that an
/// operator calls carry their own check of the operator key.
/// </summary>
public static class RequestGuards
{
    public static TBuilder OpenToAll<TBuilder>(this TBuilder b) where TBuilder : IEndpointConventionBuilder => b.WithMetadata(new OpenRoute());
    public static TBuilder WithBodyLimit<TBuilder>(this TBuilder b, long bytes) where TBuilder : IEndpointConventionBuilder => b.WithMetadata(new BodyLimit(bytes));

    /// <summary>Who is calling: before the rate limiter, which keys its buckets on it.</summary>
    public static void UseCaller(this WebApplication app, InstallationTokens tokens)
    {
        app.Use((http, next) =>
        {
            var address = http.Connection.RemoteIpAddress?.ToString() ?? "-";
            string? installation = null;
            DateTime issued = default;
            var header = http.Request.Headers[InstallationTokens.HeaderName];
            if (header.Count == 1 && tokens.TryVerify(header[0], out var id, out var t)) { installation = id; issued = t; }
            Caller.Set(http, new Caller(installation, issued, address));
            return next(http);
        });
    }

    /// <summary>After the rate limiter, so a flood of refused requests is limited like any other.</summary>
    public static void UseRequestGuards(this WebApplication app, ILogger log)
    {
        app.Use(async (http, next) =>
        {
            try
            {
                var installation = Caller.Of(http).Installation;
                // Routing's own refusals (405, 415) are endpoints without a route: they answer for themselves.
                if (http.GetEndpoint() is Microsoft.AspNetCore.Routing.RouteEndpoint endpoint)
                {
                    if (endpoint.Metadata.GetMetadata<BodyLimit>() is { } limit)
                    {
                        if (http.Request.ContentLength > limit.Bytes)
                        {
                            await Refuse(http, log, StatusCodes.Status413PayloadTooLarge, $"body over the limit of {limit.Bytes} bytes");
                            return;
                        }
                        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } f) f.MaxRequestBodySize = limit.Bytes;
                    }
                    bool open = endpoint.Metadata.GetMetadata<OpenRoute>() is not null
                        || endpoint.Metadata.GetMetadata<OperatorRoute>() is not null
                        || http.Request.Path.StartsWithSegments("/console");
                    if (!open && installation is null)
                    {
                        http.Response.StatusCode = StatusCodes.Status401Unauthorized;
                        await http.Response.WriteAsJsonAsync(new { error = $"this needs an installation token in {InstallationTokens.HeaderName} (POST /installations gives one)" });
                        return;
                    }
                }
                await next(http);
                // The binder answers a body that is not JSON with a bare 415: say why.
                if (http.Response.StatusCode == StatusCodes.Status415UnsupportedMediaType && !http.Response.HasStarted)
                    await Refuse(http, log, StatusCodes.Status415UnsupportedMediaType, "send the body as application/json");
            }
            catch (BadHttpRequestException e) when (!http.Response.HasStarted)
            {
                await Refuse(http, log, e.StatusCode, Reason(e));
            }
        });
    }

    /// <summary>The binder's message with the JSON reader's own cause (invalid UTF-8, a lone surrogate, a duplicate key).</summary>
    private static string Reason(BadHttpRequestException e)
    {
        Exception? inner = e.InnerException;
        if (inner is JsonException j)
            return "body is not acceptable JSON: " + j.Message + (j.InnerException is { } cause ? " (" + cause.Message + ")" : "");
        return e.Message + (inner is null ? "" : ": " + inner.Message);
    }

    internal static async Task Refuse(HttpContext http, ILogger log, int status, string reason)
    {
        log.LogWarning("refused {Method} {Path} with {Status}: {Reason}", http.Request.Method, http.Request.Path.Value, status, reason);
        http.Response.Clear();
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        await http.Response.WriteAsync(reason + "\n");
    }
}
