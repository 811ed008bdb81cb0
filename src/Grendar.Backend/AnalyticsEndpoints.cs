using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Grendar.Backend;

/// <summary>
/// Analytics ingestion: <c>POST /analytics/events</c> takes {"events": [...]} as the games' analytics
/// service sends them (progression, ad and design events with a unique "id"), from an installation,
/// and stores them; a batch with any malformed event is refused whole with the reason. The store keeps
/// at most a set number of events, dropping the oldest. <c>GET /analytics/summary</c> (operator key)
/// counts the stored events by kind and by event name.
/// </summary>
public static class AnalyticsEndpoints
{
    public const int MaxEventsPerBatch = 1000;
    public const int MaxFieldLength = 256;
    /// <summary>
    /// Equal to the limit BackendServer sets on Kestrel, so raising this one alone would not let
    /// larger bodies in.
    /// </summary>
    public const long MaxBodyBytes = 1 << 20;

    /// <summary>One event; fields beyond the checked ones ("time", "session", values) are kept as sent.</summary>
    public sealed record Event(string? Id, string? Kind, string? Status, string? PartA, string? PartB, string? Action,
        string? AdType, string? SdkName, string? Placement, string? EventId)
    {
        [JsonExtensionData] public Dictionary<string, JsonElement>? Extra { get; init; }
    }

    public sealed record Batch(List<Event?>? Events);

    private static readonly JsonSerializerOptions Compact = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static void MapAnalytics(this WebApplication app, BackendContext ctx)
    {
        app.MapPost("/analytics/events", async (Batch body, HttpContext http) =>
        {
            if (body.Events is not { } events) return Results.Text("body must be {\"events\": [...]}\n", statusCode: 400);
            if (events.Count > MaxEventsPerBatch) return Results.Text($"at most {MaxEventsPerBatch} events per batch\n", statusCode: 400);
            var installation = Caller.Of(http).Installation!;
            var rows = new List<AnalyticsRow>(events.Count);
            for (int i = 0; i < events.Count; i++)
            {
                var why = Validate(events[i], installation, out var row);
                if (why is not null) return Results.Text($"event {i}: {why}\n", statusCode: 400);
                rows.Add(row!);
            }
            int added = await ctx.Store.AddEventsAsync(rows, DateTime.UtcNow, ctx.Limits.AnalyticsMaxEvents, http.RequestAborted);
            return Results.Json(new { stored = added, duplicates = rows.Count - added });
        }).WithBodyLimit(MaxBodyBytes);

        app.MapGet("/analytics/summary", async (HttpContext http) =>
        {
            var s = await ctx.Store.SummaryAsync(http.RequestAborted);
            return Results.Json(new { total = s.Total, byKind = s.ByKind, byEvent = s.ByEvent });
        }).RequireOperator(ctx.Operator);
    }

    private static readonly string[] Statuses = ["start", "complete", "fail"];
    private static readonly string[] Actions = ["clicked", "show", "failedShow", "rewardReceived"];
    private static readonly string[] AdTypes = ["video", "rewardedVideo", "interstitial", "banner"];

    /// <summary>Why the event is refused, or null with its row; the row's name is what the summary counts.</summary>
    internal static string? Validate(Event? e, string installation, out AnalyticsRow? row)
    {
        row = null;
        if (e is null) return "not an object";
        if (string.IsNullOrEmpty(e.Id) || e.Id.Length > 64) return "\"id\" must be a string of 1 to 64 characters";
        static bool Fits(string? s) => s is not null && s.Length <= MaxFieldLength;
        string name;
        switch (e.Kind)
        {
            case "progression":
                if (Array.IndexOf(Statuses, e.Status) < 0) return "\"status\" must be start, complete or fail";
                if (!Fits(e.PartA)) return "\"partA\" must be a string";
                if (e.PartB is not null && !Fits(e.PartB)) return "\"partB\" must be a string";
                name = $"progression:{e.Status}:{e.PartA}" + (e.PartB is null ? "" : ":" + e.PartB);
                break;
            case "ad":
                if (Array.IndexOf(Actions, e.Action) < 0) return "\"action\" must be clicked, show, failedShow or rewardReceived";
                if (Array.IndexOf(AdTypes, e.AdType) < 0) return "\"adType\" must be video, rewardedVideo, interstitial or banner";
                if (!Fits(e.SdkName) || !Fits(e.Placement)) return "\"sdkName\" and \"placement\" must be strings";
                name = $"ad:{e.Action}:{e.AdType}:{e.SdkName}:{e.Placement}";
                break;
            case "design":
                if (string.IsNullOrEmpty(e.EventId) || e.EventId.Length > MaxFieldLength) return "\"eventId\" must be a non-empty string";
                name = "design:" + e.EventId;
                break;
            default:
                return "\"kind\" must be progression, ad or design";
        }
        if (e.Extra is { } extra)
            foreach (var (key, value) in extra)
                if (key.Length > MaxFieldLength || value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                    return $"\"{(key.Length > 32 ? key[..32] + "…" : key)}\" must be a plain value";
        row = new AnalyticsRow(e.Id, e.Kind, name, JsonSerializer.Serialize(e, Compact), installation);
        return null;
    }
}
