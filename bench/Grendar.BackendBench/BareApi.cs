using System;
using System.IO;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Grendar.BackendBench;

/// <summary>
/// The yardstick: a bare ASP.NET Core minimal API on the same host settings, answering constants of
/// the sizes the backend answers (the sizes are measured from the running backend and passed in), and
/// reading a posted body to its end as the backend must.
/// </summary>
public static class BareApi
{
    public static async Task<int> Serve(string url, int configBytes, int boardBytes, int eventsAnswerBytes)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(url);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var health = "ok\n"u8.ToArray();
        var config = Filled(configBytes);
        var board = Filled(boardBytes);
        var stored = Filled(eventsAnswerBytes);
        app.MapGet("/health", () => Results.Bytes(health, "text/plain; charset=utf-8"));
        app.MapGet("/config", () => Results.Bytes(config, "application/json"));
        app.MapGet("/leaderboards/{id}", (string id) => Results.Bytes(board, "application/json"));
        app.MapPost("/analytics/events", async (HttpRequest req) =>
        {
            await req.Body.CopyToAsync(Stream.Null);
            return Results.Bytes(stored, "application/json");
        });
        await app.StartAsync();
        Console.WriteLine("listening");
        Console.Out.Flush();
        await app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>A JSON string literal of exactly <paramref name="n"/> bytes.</summary>
    private static byte[] Filled(int n)
    {
        var b = new byte[Math.Max(2, n)];
        Array.Fill(b, (byte)'x');
        b[0] = b[^1] = (byte)'"';
        return b;
    }
}
