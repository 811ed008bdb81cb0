using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;

namespace Grendar.Backend;

/// <summary>
/// Everything the console reads from or changes in the backend's data, in one place: the files of the
/// data folder, the shared store (boards and removals, analytics events, push messages) and this
/// instance's push streams. The pages and forms reach the backend only through this class.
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

    /// <summary>Open streams per topic on this instance.</summary>
    public Task<IReadOnlyList<(string topic, int streams)>> StreamsPerTopic()
    {
        var list = new List<(string, int)>();
        foreach (var (topic, n) in _ctx.Push.StreamCountsByTopic()) list.Add((topic, n));
        list.Sort((x, y) => string.CompareOrdinal(x.Item1, y.Item1));
        return Task.FromResult<IReadOnlyList<(string, int)>>(list);
    }

    /// <summary>The newest <paramref name="n"/> messages of all topics, newest first.</summary>
    public async Task<IReadOnlyList<Message>> RecentMessages(int n)
    {
        var list = new List<Message>();
        foreach (var m in await _ctx.Store.RecentPushAsync(n)) list.Add(new Message(m.Id, m.Topic, m.Sender, m.Text, m.Time));
        return list;
    }

    /// <summary>Why the message cannot be sent (the same rules as the push endpoint), or null.</summary>
    public static string? CheckPush(string topic, string sender, string text)
    {
        if (!PushEndpoints.ValidTopic(topic)) return $"A topic is 1 to {PushEndpoints.MaxTopicLength} characters, without '/' or control characters.";
        if (sender.Length is 0 or > PushEndpoints.MaxSenderLength) return $"The sender is 1 to {PushEndpoints.MaxSenderLength} characters.";
        if (text.Length > PushEndpoints.MaxTextLength) return $"The text is at most {PushEndpoints.MaxTextLength} characters.";
        return null;
    }

    /// <summary>Stores the message under its id and hands it to this instance's streams (the store hands it to the others').</summary>
    public async Task<(long id, int delivered)> Publish(string topic, string sender, string text)
    {
        var m = await _ctx.Store.AppendPushAsync(topic, sender, text, DateTime.UtcNow);
        return (m.Id, _ctx.Push.Deliver(m));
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
        string? Problem)
    {
        /// <summary>The upload rate was counted from the newest <see cref="RateWindowEvents"/> events only, so it is a lower bound.</summary>
        public bool RateWindowFull { get; init; }
    }

    /// <summary>Events per day of the operator's time zone over <paramref name="days"/> days, per name, the latest ones and the upload rate.</summary>
    /// <summary>How many of the newest events the upload rate is counted from.</summary>
    public const int RateWindowEvents = 5000;

    /// <summary>Events per day of the operator's zone over <paramref name="days"/> days, per name, the latest ones and the upload rate.</summary>
    /// <summary>How long a page of counts is reused: with a million events in the window reading them takes about a second.</summary>
    public static readonly TimeSpan AnalyticsReuse = TimeSpan.FromSeconds(15);
    private sealed record CachedAnalytics(string Key, DateTime Made, AnalyticsView View);
    private volatile CachedAnalytics? _analytics;

    public async Task<AnalyticsView> Analytics(TimeZoneInfo zone, int days, int topNames, int latest)
    {
        var key = string.Create(CultureInfo.InvariantCulture, $"{zone.Id}/{days}/{topNames}/{latest}");
        if (_analytics is { } a && a.Key == key && DateTime.UtcNow - a.Made < AnalyticsReuse) return a.View;
        var view = await ReadAnalytics(zone, days, topNames, latest);
        _analytics = new CachedAnalytics(key, DateTime.UtcNow, view);
        return view;
    }

    private async Task<AnalyticsView> ReadAnalytics(TimeZoneInfo zone, int days, int topNames, int latest)
    {
        var now = DateTime.UtcNow;
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(now, zone));
        var perDay = new long[days];
        foreach (var d in await _ctx.Store.EventsPerLocalDayAsync(days, zone))
        {
            int back = today.DayNumber - d.Day.DayNumber;
            if (back >= 0 && back < days) perDay[days - 1 - back] += d.Count;
        }
        var summary = await _ctx.Store.SummaryAsync();
        var perName = new List<(string, long)>(summary.ByEvent.Count);
        foreach (var (name, n) in summary.ByEvent) perName.Add((name, n));
        perName.Sort((x, y) => y.Item2 != x.Item2 ? y.Item2.CompareTo(x.Item2) : string.CompareOrdinal(x.Item1, y.Item1));
        if (perName.Count > topNames) perName.RemoveRange(topNames, perName.Count - topNames);

        var window = await _ctx.Store.LatestEventsAsync(Math.Max(latest, RateWindowEvents));
        var events = new List<LatestEvent>(latest);
        for (int i = 0; i < window.Count && i < latest; i++)
            events.Add(new LatestEvent(window[i].Received, window[i].Kind, window[i].Name, Parameters(window[i].Body)));
        return new AnalyticsView(summary.Total, DayList(today, perDay), perName, events,
            Uploads(window, now.AddHours(-1)), Uploads(window, now.AddDays(-1)), null)
        {
            RateWindowFull = window.Count >= RateWindowEvents,
        };
    }

    /// <summary>Uploads since <paramref name="since"/> among the newest events: a batch is stored under one receiving time, so distinct times count batches.</summary>
    private static (long, long) Uploads(IReadOnlyList<StoredEvent> newestFirst, DateTime since)
    {
        var times = new HashSet<DateTime>();
        long events = 0;
        foreach (var e in newestFirst)
        {
            if (e.Received < since) break;
            events++;
            times.Add(e.Received);
        }
        return (times.Count, events);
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

    public async Task<IReadOnlyList<string>> BoardNames() => await _ctx.Store.BoardNamesAsync();

    public async Task<IReadOnlyList<BoardLine>> Top(string board, int n)
    {
        var list = new List<BoardLine>();
        foreach (var e in await _ctx.Store.TopEntriesAsync(board, n))
            list.Add(new BoardLine(e.Id, list.Count + 1, e.Installation, e.Player, e.Score, e.Date));
        return list;
    }

    /// <summary>Takes the line <paramref name="id"/> (one of the board's top lines) off <paramref name="board"/>; the store keeps the reason. The line as it was, or null when it is not there.</summary>
    public async Task<BoardLine?> Remove(string board, long id, string reason)
    {
        BoardLine? was = null;
        foreach (var e in await Top(board, LeaderboardsPage.Shown))
            if (e.Id == id) was = e;
        if (was is null) return null;
        return await _ctx.Store.RemoveEntryAsync(id, reason, DateTime.UtcNow) ? was : null;
    }

    /// <summary>The latest removals, newest first.</summary>
    public async Task<IReadOnlyList<Removal>> Removals(int n)
    {
        var list = new List<Removal>();
        foreach (var r in await _ctx.Store.RemovalLogAsync(n))
            list.Add(new Removal(r.When, r.Board, r.Installation, r.Player, r.Score, r.Reason));
        return list;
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

    private static DateTime ParseUtc(string s) =>
        DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : DateTime.MinValue;
}
