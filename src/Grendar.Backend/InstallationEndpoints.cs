using System;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Grendar.Backend;

/// <summary>
/// First contact: <c>POST /installations</c> (no body) answers {"installation", "token"}, a new
/// installation id and its signed token, which the game keeps and sends in
/// <see cref="InstallationTokens.HeaderName"/> from then on. Each address may ask a few times a minute.
/// </summary>
public static class InstallationEndpoints
{
    public static void MapInstallations(this WebApplication app, BackendContext ctx)
    {
        app.MapPost("/installations", async (HttpContext http) =>
        {
            var now = DateTime.UtcNow;
            var (installation, token) = ctx.Tokens.Issue(now);
            await ctx.Store.RecordInstallationAsync(installation, now, http.RequestAborted);
            return Results.Json(new { installation, token });
        }).OpenToAll().WithBodyLimit(1024).RequireRateLimiting(ClientRateLimits.InstallationsPolicy);
    }
}
