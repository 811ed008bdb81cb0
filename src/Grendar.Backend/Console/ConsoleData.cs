using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;

namespace Grendar.Backend;

/// <summary>
/// Everything the console reads from or changes in the backend's data, in one place: the files of the
/// data folder, the push topics, the analytics events and the boards. The pages and forms reach the
/// backend only through this class.
/// </summary>
internal sealed class ConsoleData
{
    public const string ActionLogFile = "console-actions.log";
    public const int MaxLogTailBytes = 256 * 1024;

    private readonly BackendContext _ctx;
    private readonly object _logGate = new();

    public ConsoleData(BackendContext ctx)
    {
        _ctx = ctx;
        Config = new VersionedFile(ctx.PathOf(ConfigEndpoints.FileName));
        IconText = new VersionedFile(Path.Combine(ctx.DataDir, CrossPromotionEndpoints.Folder, CrossPromotionEndpoints.IconText));
        VideoText = new VersionedFile(Path.Combine(ctx.DataDir, CrossPromotionEndpoints.Folder, CrossPromotionEndpoints.VideoText));
        Fill = new VersionedFile(Path.Combine(ctx.DataDir, AdServerEndpoints.Folder, AdServerEndpoints.FillFile));
    }

    public VersionedFile Config { get; }
    public VersionedFile IconText { get; }
    public VersionedFile VideoText { get; }
    public VersionedFile Fill { get; }

    // ---------------------------------------------------------------- remote configuration

    /// <summary>The configuration file as a JSON object, or null with why it cannot be read.</summary>
    public static JsonObject? ParseConfig(byte[]? bytes, out string? why)
    {
        why = null;
        if (bytes is null) { why = "the file is missing"; return null; }
        if (bytes.Length > ConfigEndpoints.MaxFileBytes) { why = $"the file is over {ConfigEndpoints.MaxFileBytes} bytes"; return null; }
        try
        {
            if (JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is JsonObject o)
                return o;
            why = "the file is not a JSON object";
        }
        catch (JsonException e) { why = "the file is not valid JSON: " + e.Message; }
        return null;
    }

    public static byte[] Serialize(JsonNode node) =>
        Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");

    // ---------------------------------------------------------------- push

    public sealed record Message(long Id, string Topic, string Sender, string Text, DateTime TimeUtc);

    /// <summary>Open streams per topic on this server.</summary>
    public Task<IReadOnlyList<(string topic, int streams)>> StreamsPerTopic()
    {
        var list = new List<(string, int)>();
        foreach (var t in _ctx.Push.Snapshot()) list.Add((t.Name, t.Streams));
        return Task.FromResult<IReadOnlyList<(string, int)>>(list);
    }

    /// <summary>The newest <paramref name="n"/> messages of all topics, newest first.</summary>
    public Task<IReadOnlyList<Message>> RecentMessages(int n)
    {
        var list = new List<Message>();
        foreach (var t in _ctx.Push.Snapshot())
            foreach (var m in t.Recent) list.Add(new Message(m.Id, m.Topic, m.Sender, m.Text, m.Time));
        list.Sort((a, b) => b.Id.CompareTo(a.Id));
        if (list.Count > n) list.RemoveRange(n, list.Count - n);
        return Task.FromResult<IReadOnlyList<Message>>(list);
    }

    /// <summary>Why the message cannot be sent (the same rules as the push endpoint), or null.</summary>
    public static string? CheckPush(string topic, string sender, string text)
    {
        if (!PushEndpoints.ValidTopic(topic)) return $"A topic is 1 to {PushEndpoints.MaxTopicLength} characters, without '/' or control characters.";
        if (sender.Length is 0 or > PushEndpoints.MaxSenderLength) return $"The sender is 1 to {PushEndpoints.MaxSenderLength} characters.";
        if (text.Length > PushEndpoints.MaxTextLength) return $"The text is at most {PushEndpoints.MaxTextLength} characters.";
        return null;
    }

    public Task<(long id, int delivered)> Publish(string topic, string sender, string text)
    {
        var (m, n) = _ctx.Push.Publish(topic, sender, text);
        return Task.FromResult((m.Id, n));
    }

    // ---------------------------------------------------------------- analytics

    public sealed record LatestEvent(DateTime ReceivedUtc, string Kind, string Name, IReadOnlyList<(string key, string value)> Parameters);

    public sealed record AnalyticsView(
        long Total,
        IReadOnlyList<(DateOnly day, long events)> PerDay,
        IReadOnlyList<(string name, long events)> PerName,
        IReadOnlyList<LatestEvent> Latest,
        (long batches, long events) LastHour,
        (long batches, long events) LastDay,
        string? Problem);

    /// <summary>Events per day of the operator's time zone over <paramref name="days"/> days, per name, the latest ones and the upload rate.</summary>
    /// <summary>How long a page of counts is reused: with a million events in the window reading them takes about a second.</summary>
    public static readonly TimeSpan AnalyticsReuse = TimeSpan.FromSeconds(15);
    private sealed record CachedAnalytics(string Key, DateTime Made, AnalyticsView View);
    private volatile CachedAnalytics? _analytics;

    public Task<AnalyticsView> Analytics(TimeZoneInfo zone, int days, int topNames, int latest)
    {
        var key = string.Create(CultureInfo.InvariantCulture, $"{zone.Id}/{days}/{topNames}/{latest}");
        var now = DateTime.UtcNow;
        if (_analytics is { } a && a.Key == key && now - a.Made < AnalyticsReuse) return Task.FromResult(a.View);
        var view = ReadAnalytics(zone, days, topNames, latest);
        if (view.Problem is null) _analytics = new CachedAnalytics(key, now, view);
        return Task.FromResult(view);
    }

    private AnalyticsView ReadAnalytics(TimeZoneInfo zone, int days, int topNames, int latest)
    {
        var now = DateTime.UtcNow;
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(now, zone));
        var perDay = new long[days];
        var perName = new List<(string, long)>();
        var events = new List<LatestEvent>();
        long total = 0;
        (long, long) hour = (0, 0), day = (0, 0);
        try
        {
            using var db = Open(AnalyticsEndpoints.FileName, readOnly: true);
            if (db is null) return new AnalyticsView(0, DayList(today, perDay), perName, events, hour, day, null);
            using (var c = db.CreateCommand())
            {
                // Counted per UTC minute, so that every time zone (some are half or quarter hours off) gets whole local days.
                c.CommandText = "SELECT substr(received, 1, 16), COUNT(*) FROM events WHERE received >= $since GROUP BY 1;";
                c.Parameters.AddWithValue("$since", now.AddDays(-days - 1).ToString("O", CultureInfo.InvariantCulture));
                using var r = c.ExecuteReader();
                while (r.Read())
                {
                    if (!DateTime.TryParseExact(r.GetString(0), "yyyy-MM-ddTHH:mm", CultureInfo.InvariantCulture,
                            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var minute)) continue;
                    int back = today.DayNumber - DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(minute, zone)).DayNumber;
                    if (back >= 0 && back < days) perDay[days - 1 - back] += r.GetInt64(1);
                }
            }
            using (var c = db.CreateCommand())
            {
                c.CommandText = "SELECT name, COUNT(*) AS n FROM events GROUP BY name ORDER BY n DESC, name LIMIT $n;";
                c.Parameters.AddWithValue("$n", topNames);
                using var r = c.ExecuteReader();
                while (r.Read()) perName.Add((r.GetString(0), r.GetInt64(1)));
            }
            using (var c = db.CreateCommand())
            {
                c.CommandText = "SELECT COUNT(*) FROM events;";
                total = (long)c.ExecuteScalar()!;
            }
            using (var c = db.CreateCommand())
            {
                c.CommandText = "SELECT kind, name, body, received FROM events ORDER BY rowid DESC LIMIT $n;";
                c.Parameters.AddWithValue("$n", latest);
                using var r = c.ExecuteReader();
                while (r.Read())
                    events.Add(new LatestEvent(ParseUtc(r.GetString(3)), r.GetString(0), r.GetString(1), Parameters(r.GetString(2))));
            }
            hour = Uploads(db, now.AddHours(-1));
            day = Uploads(db, now.AddDays(-1));
        }
        catch (SqliteException e)
        {
            return new AnalyticsView(total, DayList(today, perDay), perName, events, hour, day, "The analytics store could not be read: " + e.Message);
        }
        return new AnalyticsView(total, DayList(today, perDay), perName, events, hour, day, null);
    }

    /// <summary>Uploads since <paramref name="since"/>: a batch is stored under one receiving time, so distinct times count batches.</summary>
    private static (long, long) Uploads(SqliteConnection db, DateTime since)
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT COUNT(DISTINCT received), COUNT(*) FROM events WHERE received >= $t;";
        c.Parameters.AddWithValue("$t", since.ToString("O", CultureInfo.InvariantCulture));
        using var r = c.ExecuteReader();
        r.Read();
        return (r.GetInt64(0), r.GetInt64(1));
    }

    private static List<(DateOnly, long)> DayList(DateOnly today, long[] counts)
    {
        var list = new List<(DateOnly, long)>(counts.Length);
        for (int i = 0; i < counts.Length; i++) list.Add((today.AddDays(i - counts.Length + 1), counts[i]));
        return list;
    }

    private static List<(string, string)> Parameters(string body)
    {
        var list = new List<(string, string)>();
        try
        {
            if (JsonNode.Parse(body) is JsonObject o)
                foreach (var (k, v) in o)
                    if (k != "id") list.Add((k, v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String ? jv.GetValue<string>() : v?.ToJsonString() ?? "null"));
        }
        catch (JsonException) { list.Add(("(body)", body)); }
        return list;
    }

    // ---------------------------------------------------------------- leaderboards

    /// <summary>One line of a board; <see cref="Id"/> names it for removal.</summary>
    public sealed record BoardLine(long Id, int Rank, string Installation, string Player, long Score, DateTime DateUtc);

    public sealed record Removal(DateTime TimeUtc, string Board, string Installation, string Player, long Score, string Reason);

    public const string RemovalLogFile = "leaderboard-removals.log";

    public Task<IReadOnlyList<string>> BoardNames()
    {
        var list = new List<string>();
        using (var db = Open(LeaderboardEndpoints.FileName, readOnly: true))
        {
            if (db is not null)
            {
                using var c = db.CreateCommand();
                c.CommandText = "SELECT DISTINCT board FROM scores ORDER BY board;";
                using var r = c.ExecuteReader();
                while (r.Read()) list.Add(r.GetString(0));
            }
        }
        return Task.FromResult<IReadOnlyList<string>>(list);
    }

    public Task<IReadOnlyList<BoardLine>> Top(string board, int n)
    {
        var list = new List<BoardLine>();
        using (var db = Open(LeaderboardEndpoints.FileName, readOnly: true))
        {
            if (db is not null)
            {
                using var c = db.CreateCommand();
                c.CommandText = "SELECT rowid, installation, player, score, date FROM scores WHERE board = $b ORDER BY score DESC, date ASC LIMIT $n;";
                c.Parameters.AddWithValue("$b", board);
                c.Parameters.AddWithValue("$n", n);
                using var r = c.ExecuteReader();
                while (r.Read()) list.Add(new BoardLine(r.GetInt64(0), list.Count + 1, r.GetString(1), r.GetString(2), r.GetInt64(3), ParseUtc(r.GetString(4))));
            }
        }
        return Task.FromResult<IReadOnlyList<BoardLine>>(list);
    }

    /// <summary>Takes the line <paramref name="id"/> off <paramref name="board"/> and logs why; the line as it was, or null when it is not there.</summary>
    public Task<BoardLine?> Remove(string board, long id, string reason)
    {
        BoardLine? was = null;
        using (var db = Open(LeaderboardEndpoints.FileName, readOnly: false))
        {
            if (db is null) return Task.FromResult(was);
            using var tx = db.BeginTransaction();
            using var c = db.CreateCommand();
            c.Transaction = tx;
            c.CommandText = "SELECT installation, player, score, date FROM scores WHERE rowid = $id AND board = $b;";
            c.Parameters.AddWithValue("$id", id);
            c.Parameters.AddWithValue("$b", board);
            using (var r = c.ExecuteReader())
                if (r.Read()) was = new BoardLine(id, 0, r.GetString(0), r.GetString(1), r.GetInt64(2), ParseUtc(r.GetString(3)));
            if (was is null) return Task.FromResult(was);
            c.CommandText = "DELETE FROM scores WHERE rowid = $id;";
            c.ExecuteNonQuery();
            tx.Commit();
        }
        var line = new JsonObject
        {
            ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["board"] = board, ["installation"] = was.Installation, ["player"] = was.Player, ["score"] = was.Score, ["reason"] = reason,
        }.ToJsonString() + "\n";
        lock (_logGate) File.AppendAllText(_ctx.PathOf(RemovalLogFile), line, new UTF8Encoding(false));
        return Task.FromResult<BoardLine?>(was);
    }

    /// <summary>The latest removals, newest first.</summary>
    public Task<IReadOnlyList<Removal>> Removals(int n)
    {
        var list = new List<Removal>();
        foreach (var o in TailLines(RemovalLogFile))
        {
            if (list.Count >= n) break;
            list.Add(new Removal(ParseUtc((string?)o["time"] ?? ""), (string?)o["board"] ?? "", (string?)o["installation"] ?? "",
                (string?)o["player"] ?? "", o["score"] is JsonValue v && v.TryGetValue(out long sc) ? sc : 0, (string?)o["reason"] ?? ""));
        }
        return Task.FromResult<IReadOnlyList<Removal>>(list);
    }

    // ---------------------------------------------------------------- ad fill

    private static readonly JsonSerializerOptions FillJson = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    private static readonly string[] AdKinds = ["banner", "interstitial", "rewarded"];
    private static readonly string[] AdArts = ["gems", "racing", "castle", "space"];

    /// <summary>The fill data in <paramref name="text"/>, or null with every reason the ad server could not use it.</summary>
    public static AdServerEndpoints.FillData? ParseFill(string text, List<string> errors)
    {
        AdServerEndpoints.FillData? d;
        try { d = JsonSerializer.Deserialize<AdServerEndpoints.FillData>(text, FillJson); }
        catch (JsonException e) { errors.Add("Not valid fill data: " + e.Message); return null; }
        if (d is null) { errors.Add("The fill data is empty (null)."); return null; }
        d.Campaigns ??= new();
        d.Units ??= new();
        d.Failing ??= new();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in d.Campaigns)
        {
            if (string.IsNullOrWhiteSpace(c.Id) || !ids.Add(c.Id)) errors.Add($"Every campaign needs an id of its own ('{c.Id}').");
            if (Array.IndexOf(AdArts, c.Art) < 0) errors.Add($"Campaign '{c.Id}': art is one of {string.Join(", ", AdArts)}.");
            if (!string.IsNullOrEmpty(c.ClickUrl) && !IsWebUrl(c.ClickUrl)) errors.Add($"Campaign '{c.Id}': the click address must be http or https.");
        }
        foreach (var (network, kinds) in d.Units)
        {
            if (network != AdServerEndpoints.Primary && network != AdServerEndpoints.Fallback) errors.Add($"Unknown network '{network}' (primary or fallback).");
            foreach (var (kind, units) in kinds ?? new())
                if (Array.IndexOf(AdKinds, kind) < 0) errors.Add($"Unknown ad format '{kind}' under '{network}' (banner, interstitial or rewarded).");
                else if (units is null || units.Exists(string.IsNullOrWhiteSpace)) errors.Add($"'{network}/{kind}' lists an empty unit id.");
        }
        if (d.InterstitialSeconds is <= 0 or > 120 || d.RewardedSeconds is <= 0 or > 120) errors.Add("Full-window ads run more than 0 and at most 120 seconds.");
        return errors.Count == 0 ? d : null;
    }

    /// <summary>The fill data with <paramref name="unit"/> made to fail, or let fill again.</summary>
    public static byte[] WithFailing(AdServerEndpoints.FillData d, string unit, bool failing)
    {
        d.Failing.Remove(unit);
        if (failing) d.Failing.Add(unit);
        return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(d, FillJson) + "\n");
    }

    internal static bool IsWebUrl(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    // ---------------------------------------------------------------- the operator's actions

    public sealed record Action(DateTime TimeUtc, string What, string Detail, string Reason);

    /// <summary>Appends one line to the log of operator actions (what was removed and why, what was saved or sent).</summary>
    public void Record(string what, string detail, string reason = "")
    {
        var line = new JsonObject
        {
            ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["what"] = what,
            ["detail"] = detail,
            ["reason"] = reason,
        }.ToJsonString() + "\n";
        lock (_logGate) File.AppendAllText(_ctx.PathOf(ActionLogFile), line, new UTF8Encoding(false));
    }

    /// <summary>The latest actions whose kind starts with <paramref name="prefix"/>, newest first.</summary>
    public IReadOnlyList<Action> Actions(string prefix, int n)
    {
        var list = new List<Action>();
        foreach (var o in TailLines(ActionLogFile))
        {
            if (list.Count >= n) break;
            var what = (string?)o["what"] ?? "";
            if (what.StartsWith(prefix, StringComparison.Ordinal))
                list.Add(new Action(ParseUtc((string?)o["time"] ?? ""), what, (string?)o["detail"] ?? "", (string?)o["reason"] ?? ""));
        }
        return list;
    }

    /// <summary>The JSON lines at the end of one of the console's logs, newest first; the logs grow for as long as the service runs, so only their tail is read.</summary>
    private IEnumerable<JsonObject> TailLines(string fileName)
    {
        var path = _ctx.PathOf(fileName);
        string text;
        lock (_logGate)
        {
            if (!File.Exists(path)) yield break;
            using var s = File.OpenRead(path);
            if (s.Length > MaxLogTailBytes) s.Seek(-MaxLogTailBytes, SeekOrigin.End);
            text = new StreamReader(s, Encoding.UTF8).ReadToEnd();
        }
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        for (int i = lines.Length - 1; i >= 0; i--)
        {
            JsonObject? o = null;
            try { o = JsonNode.Parse(lines[i]) as JsonObject; }
            catch (JsonException) { } // the first line of a tail is usually cut
            if (o is not null) yield return o;
        }
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>A connection to one of the backend's SQLite files, or null while the file does not exist yet.</summary>
    private SqliteConnection? Open(string fileName, bool readOnly)
    {
        var path = _ctx.PathOf(fileName);
        if (!File.Exists(path)) return null;
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "PRAGMA busy_timeout=2000;";
        c.ExecuteNonQuery();
        return db;
    }

    private static DateTime ParseUtc(string s) =>
        DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : DateTime.MinValue;
}
