/*
 * Serves the key/value configuration that game clients fetch, and holds back clients that ask too
 * often. MapConfig makes sure the file exists at startup and registers one handler. For each
 * request that handler parses the file through TryRead, identifies the caller through ClientOf,
 * checks the fetch interval and builds a fresh JSON answer. The only state kept between requests
 * is the in-memory table of last accepted fetches, so a restart clears the limits.
 */
using System;
using System.Collections.Concurrent;
using System.Globalization;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Grendar.Backend;

/// <summary>
/// Remote configuration: <c>GET /config</c> answers the values of "config.json" in the data folder
/// (read on every request, so a hand edit applies at once). A key left out of the file means "no
/// value": the client keeps its registered default. A client that fetches again sooner than
/// "minimumFetchIntervalSeconds" gets 429 with Retry-After. In string values "{backend}" stands for
/// the address the client reached this server at, so links to the server's own files survive a port change.
/// </summary>
public static class ConfigEndpoints
{
    public const string FileName = "config.json";
    public const int MaxFileBytes = 256 * 1024;
    /// <summary>Header naming the client's installation; without it the client's address is used.</summary>
    public const string ClientHeader = "X-Installation-Id";

    /// <summary>
    /// Starting content handed to EnsureFile. The handler reads just the two top-level names, so a
    /// new setting belongs inside "values".
    /// </summary>
    public const string DefaultFile = """
        {
          "minimumFetchIntervalSeconds": 5,
          "values": {
            "adsRate": 180,
            "adsRateMax": 300,
            "adsRateMin": 60,
            "skipRwdAdValue": 15,
            "completeRwdAdValue": 60,
            "noAdsTime": 10,
            "showIconAd": true,
            "showVideoAd": true,
            "iconAdConfigURL": "{backend}/promo/icons.txt",
            "videoAdConfigURL": "{backend}/promo/videos.txt"
          }
        }

        """;

    public static void MapConfig(this WebApplication app, BackendContext ctx)
    {
        var path = ctx.EnsureFile(FileName, DefaultFile);
        // Time of the last accepted fetch per client key, captured by the handler and shared by
        // concurrent requests.
        var lastFetch = new ConcurrentDictionary<string, DateTime>(StringComparer.Ordinal);

        app.MapGet("/config", (HttpContext http) =>
        {
            if (!TryRead(path, out var root, out var why))
                return Results.Text($"{FileName} on the server is unusable: {why}\n", statusCode: StatusCodes.Status500InternalServerError);

            // A missing, non-numeric, zero or negative interval becomes 0, which turns the limit
            // off.
            double interval = root["minimumFetchIntervalSeconds"] is JsonValue iv && iv.TryGetValue(out double d) && d > 0 ? d : 0;
            var client = ClientOf(http);
            var now = DateTime.UtcNow;
            if (interval > 0)
            {
                // A refused fetch leaves the stored time alone, so retrying early does not
                // lengthen the wait.
                if (lastFetch.TryGetValue(client, out var last) && now - last < TimeSpan.FromSeconds(interval))
                {
                    // Rounded up so that a client obeying the header is not refused again: with
                    // interval 5 and 3.2 s passed, 1.8 s remain and the header says 2.
                    int retry = Math.Max(1, (int)Math.Ceiling((last.AddSeconds(interval) - now).TotalSeconds));
                    http.Response.Headers.RetryAfter = retry.ToString(CultureInfo.InvariantCulture);
                    return Results.Text($"fetching too often: at most once every {interval:0.###} s\n", statusCode: StatusCodes.Status429TooManyRequests);
                }
                lastFetch[client] = now;
                // Expired entries no longer refuse anybody, so dropping them changes no answer and
                // only frees memory.
                if (lastFetch.Count > 10_000) Prune(lastFetch, now, interval);
            }

            var values = root["values"] as JsonObject ?? new JsonObject();
            var outValues = new JsonObject();
            var self = $"{http.Request.Scheme}://{http.Request.Host}";
            foreach (var (key, value) in values)
            {
                // A JSON null arrives here as a C# null and is skipped along with objects and
                // arrays, so its key is absent from the answer.
                if (value is not JsonValue v) continue; // only plain values are served
                // A JsonNode can have only one parent, so a value still attached to the parsed
                // file must be cloned before it joins the answer.
                outValues[key] = v.GetValueKind() == JsonValueKind.String
                    ? JsonValue.Create(v.GetValue<string>().Replace("{backend}", self, StringComparison.Ordinal))
                    : v.DeepClone();
            }
            var answer = new JsonObject { ["values"] = outValues };
            return Results.Text(answer.ToJsonString(), "application/json");
        });
    }

    private static void Prune(ConcurrentDictionary<string, DateTime> lastFetch, DateTime now, double interval)
    {
        foreach (var (k, t) in lastFetch)
            if (now - t > TimeSpan.FromSeconds(interval)) lastFetch.TryRemove(k, out _);
    }

    private static string ClientOf(HttpContext http)
    {
        // An absent, overlong or oddly spelled header falls back to the address. The prefixes keep
        // an id from colliding with an address.
        var id = http.Request.Headers[ClientHeader].ToString();
        if (id.Length is > 0 and <= 64 && IsToken(id)) return "id:" + id;
        return "ip:" + http.Connection.RemoteIpAddress;
    }

    private static bool IsToken(string s)
    {
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>
    /// On false, root is null and only why may be used; on true, root is the parsed object.
    /// </summary>
    private static bool TryRead(string path, out JsonObject root, out string why)
    {
        root = null!;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { why = "missing"; return false; }
            // Checked before reading, so an oversized file is never loaded into memory.
            if (info.Length > MaxFileBytes) { why = $"over {MaxFileBytes} bytes"; return false; }
            // Comments and trailing commas are tolerated because people edit the file by hand.
            // Valid JSON of another kind, such as an array or null, is refused.
            if (JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is not JsonObject o)
            {
                why = "not a JSON object";
                return false;
            }
            root = o;
            why = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }
}
