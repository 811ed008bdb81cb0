using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Grendar.Backend;

/// <summary>
/// Leaderboards of all players. <c>POST /leaderboards/{id}</c> takes {"player", "score"} from an
/// installation (its token says which) and keeps that installation's best score on the board with its
/// date; <c>GET /leaderboards/{id}</c> answers {"id", "entries": [{"rank", "player", "score", "date"}]},
/// the best ten, one line per installation. Ids, names and scores are checked, the number of boards is
/// limited, each installation may post a few scores a minute, and a score no battle could have reached
/// in the time the installation has existed is refused.
/// </summary>
public static class LeaderboardEndpoints
{
    public const long MaxBodyBytes = 4096;
    public const int MaxIdLength = 64, MaxPlayerLength = 32;
    public const int MaxBoards = 256;
    public const int TopSize = 10;
    /// <summary>Largest score accepted: exact in every JSON reader.</summary>
    public const long MaxScore = (1L << 53) - 1;

    /// <summary>
    /// Points a battle can gain per second at most. The cannon reloads in 2 s and a shell is worth at
    /// most 300 (an ordinary enemy at 2 life); the launcher fires at most every 2 s and a missile is
    /// worth at most 400. A shell or missile scores on its first contact only, so no second of battle
    /// yields more than (300 + 400) / 2 = 350. Destroyed-tank counts (at most one per hit) stay far below.
    /// </summary>
    public const long MaxPointsPerSecond = 350;
    /// <summary>
    /// Battle time allowed beyond the installation's age on this backend: a best score earned before
    /// the first contact (play without a backend, the battle under way then). One hour of battle,
    /// 1,260,000 points, is longer than any battle the game's life and enemy fire leave room for.
    /// </summary>
    public static readonly TimeSpan BattleAllowance = TimeSpan.FromHours(1);
    /// <summary>How long another instance's score may take to show on this one's cached board.</summary>
    public static readonly TimeSpan SharedCacheAge = TimeSpan.FromSeconds(1);

    /// <summary>A score post; other fields (older games send "installation") are read, so a duplicate among them is refused too, and ignored.</summary>
    public sealed record ScorePost(string? Player, long? Score)
    {
        [System.Text.Json.Serialization.JsonExtensionData] public Dictionary<string, JsonElement>? Other { get; init; }
    }

    /// <summary>The best score an installation could have reached by <paramref name="now"/>.</summary>
    public static long PlausibleBound(DateTime issued, DateTime now)
    {
        var seconds = Math.Max(0, (now - issued).TotalSeconds) + BattleAllowance.TotalSeconds;
        return (long)Math.Min(MaxScore, seconds * MaxPointsPerSecond);
    }

    public static void MapLeaderboards(this WebApplication app, BackendContext ctx)
    {
        var store = ctx.Store;
        // The answer of each board, rendered once: dropped on a post here, and after a second for
        // posts on other instances and an operator's removals.
        var cache = new ConcurrentDictionary<string, (byte[] json, DateTime made)>(StringComparer.Ordinal);
        var maxAge = SharedCacheAge;

        app.MapPost("/leaderboards/{id}", async (string id, ScorePost body, HttpContext http) =>
        {
            if (!IsId(id, MaxIdLength)) return Results.Text($"a leaderboard id is 1 to {MaxIdLength} letters, digits or '_'\n", statusCode: 400);
            var player = body.Player?.Trim();
            if (string.IsNullOrEmpty(player) || player.Length > MaxPlayerLength || HasControl(player))
                return Results.Text($"\"player\" must be 1 to {MaxPlayerLength} printable characters\n", statusCode: 400);
            if (body.Score is not { } score || score < 0 || score > MaxScore)
                return Results.Text($"\"score\" must be a whole number from 0 to {MaxScore}\n", statusCode: 400);
            var caller = Caller.Of(http);
            var now = DateTime.UtcNow;
            long bound = PlausibleBound(caller.Issued, now);
            if (score > bound)
            {
                await RequestGuards.Refuse(http, ctx.Log, 422, $"a score of {score} is more than any battle could reach since this installation began (at most {bound})");
                return Results.Empty;
            }
            var (kept, best) = await store.PostScoreAsync(id, caller.Installation!, player, score, now, MaxBoards, http.RequestAborted);
            if (!kept) return Results.Text($"at most {MaxBoards} leaderboards\n", statusCode: StatusCodes.Status507InsufficientStorage);
            cache.TryRemove(id, out _);
            return Results.Json(new { id, best });
        }).WithBodyLimit(MaxBodyBytes).RequireRateLimiting(ClientRateLimits.ScoresPolicy);

        app.MapGet("/leaderboards/{id}", async (string id, HttpContext http) =>
        {
            if (!IsId(id, MaxIdLength)) return Results.Text($"a leaderboard id is 1 to {MaxIdLength} letters, digits or '_'\n", statusCode: 400);
            var now = DateTime.UtcNow;
            if (cache.TryGetValue(id, out var hit) && now - hit.made < maxAge) return Results.Bytes(hit.json, "application/json");
            var top = await store.TopEntriesAsync(id, TopSize, http.RequestAborted);
            var entries = new List<object>(top.Count);
            foreach (var e in top)
                entries.Add(new { rank = entries.Count + 1, player = e.Player, score = e.Score, date = e.Date.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture) });
            var json = JsonSerializer.SerializeToUtf8Bytes(new { id, entries });
            // Only boards that exist are kept, so made-up ids cannot grow the cache past the board cap.
            if (top.Count > 0 && cache.Count < MaxBoards) cache[id] = (json, now);
            return Results.Bytes(json, "application/json");
        });
    }

    /// <summary>
    /// ASCII only, so accented letters fail, as do spaces and hyphens: "weekly_1" passes,
    /// "weekly-1" does not. Null and empty fail too.
    /// </summary>
    internal static bool IsId(string? s, int max)
    {
        if (string.IsNullOrEmpty(s) || s.Length > max) return false;
        foreach (var ch in s) if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_')) return false;
        return true;
    }

    /// <summary>
    /// Catches tabs, line feeds and the like inside the name; Trim has already removed those at its
    /// ends.
    /// </summary>
    private static bool HasControl(string s)
    {
        foreach (var ch in s) if (char.IsControl(ch)) return true;
        return false;
    }
}
