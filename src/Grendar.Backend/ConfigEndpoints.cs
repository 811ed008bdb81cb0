using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Grendar.Backend;

/// <summary>
/// Remote configuration: <c>GET /config</c> answers the values of "config.json" in the data folder
/// (parsed again whenever the file's time or length changes, so a hand edit applies at once). A key left out of the file means "no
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

    /// <summary>Clients remembered per throttle generation before it turns over early.</summary>
    public const int MaxThrottledClients = 100_000;

    /// <summary>The parsed file and the rendered answers, valid while the file's time and length are unchanged.</summary>
    private sealed class Snapshot
    {
        public required DateTime Written;
        public required long Length;
        public JsonObject? Root;
        public string Why = "";
        public double Interval;
        public readonly ConcurrentDictionary<string, byte[]> Answers = new(StringComparer.Ordinal);
    }

    public static void MapConfig(this WebApplication app, BackendContext ctx)
    {
        var path = ctx.EnsureFile(FileName, DefaultFile);
        var throttle = new FetchThrottle();
        Snapshot? current = null;

        app.MapGet("/config", (HttpContext http) =>
        {
            // A hand edit applies at once: one look at the file's time and length per request, and a
            // new parse only when either changed.
            var snap = current;
            var info = new FileInfo(path);
            bool exists = info.Exists;
            var written = exists ? info.LastWriteTimeUtc : DateTime.MinValue;
            long length = exists ? info.Length : -1;
            if (snap is null || snap.Written != written || snap.Length != length)
                current = snap = Load(path, written, length);
            if (snap.Root is null)
                return Results.Text($"{FileName} on the server is unusable: {snap.Why}\n", statusCode: StatusCodes.Status500InternalServerError);

            if (snap.Interval > 0)
            {
                var now = DateTime.UtcNow;
                var retry = throttle.Check(ClientOf(http), now, TimeSpan.FromSeconds(snap.Interval));
                if (retry > TimeSpan.Zero)
                {
                    http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                    return Results.Text($"fetching too often: at most once every {snap.Interval:0.###} s\n", statusCode: StatusCodes.Status429TooManyRequests);
                }
            }

            var self = $"{http.Request.Scheme}://{http.Request.Host}";
            if (!snap.Answers.TryGetValue(self, out var answer))
            {
                answer = Render(snap.Root, self);
                // The host comes from the request: keep a few renderings, not one per made-up name.
                if (snap.Answers.Count < 16) snap.Answers[self] = answer;
            }
            return Results.Bytes(answer, "application/json");
        }).OpenToAll();
    }

    private static Snapshot Load(string path, DateTime written, long length)
    {
        var snap = new Snapshot { Written = written, Length = length };
        if (TryRead(path, out var root, out var why))
        {
            snap.Root = root;
            snap.Interval = root["minimumFetchIntervalSeconds"] is JsonValue iv && iv.TryGetValue(out double d) && d > 0 ? d : 0;
        }
        else snap.Why = why;
        return snap;
    }

    private static byte[] Render(JsonObject root, string self)
    {
        var values = root["values"] as JsonObject ?? new JsonObject();
        var outValues = new JsonObject();
        foreach (var (key, value) in values)
        {
            if (value is not JsonValue v) continue; // only plain values are served
            outValues[key] = v.GetValueKind() == JsonValueKind.String
                ? JsonValue.Create(v.GetValue<string>().Replace("{backend}", self, StringComparison.Ordinal))
                : v.DeepClone();
        }
        return System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["values"] = outValues }.ToJsonString());
    }

    /// <summary>
    /// The last fetch of each client, in two generations that turn over once per interval (or when
    /// one fills): a lookup or an update is one or two dictionary operations, never a scan.
    /// </summary>
    private sealed class FetchThrottle
    {
        private readonly object _gate = new();
        private Dictionary<string, DateTime> _current = new(StringComparer.Ordinal), _previous = new(StringComparer.Ordinal);
        private DateTime _turned = DateTime.MinValue;

        /// <summary>Zero when the client may fetch now (and the fetch is recorded), else how long it must wait.</summary>
        public TimeSpan Check(string client, DateTime now, TimeSpan interval)
        {
            lock (_gate)
            {
                if (now - _turned >= interval || _current.Count >= MaxThrottledClients)
                {
                    // Everything in the older generation is at least one interval old by now.
                    (_previous, _current) = (_current, _previous);
                    _current.Clear();
                    _turned = now;
                }
                if (_current.TryGetValue(client, out var last) || _previous.TryGetValue(client, out last))
                {
                    var wait = last + interval - now;
                    if (wait > TimeSpan.Zero) return wait;
                }
                _current[client] = now;
                return TimeSpan.Zero;
            }
        }
    }

    private static string ClientOf(HttpContext http)
    {
        if (Caller.Of(http).Installation is { } installation) return "in:" + installation;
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
