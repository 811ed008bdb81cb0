/*
 * Takes in batches of analytics events over HTTP and reports counts of what is stored.
 * MapAnalytics opens one AnalyticsStore, hands it to the context for disposal with the server, and
 * registers two routes that share it. A posted batch is read as JSON, each event goes through
 * Validate to become a Row, and the rows reach the store in a single Add only when all have
 * passed. The summary route turns the store's counts into JSON.
 */
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Grendar.Backend;

/// <summary>
/// Analytics ingestion: <c>POST /analytics/events</c> takes {"events": [...]} as the games' analytics
/// service sends them (progression, ad and design events with a unique "id") and stores them in
/// "analytics.db"; a batch with any malformed event is refused whole with the reason.
/// <c>GET /analytics/summary</c> counts the stored events by kind and by event name.
/// </summary>
public static class AnalyticsEndpoints
{
    public const string FileName = "analytics.db";
    public const int MaxEventsPerBatch = 1000;
    public const int MaxFieldLength = 256;
    /// <summary>
    /// Equal to the limit BackendServer sets on Kestrel, so raising this one alone would not let
    /// larger bodies in.
    /// </summary>
    public const long MaxBodyBytes = 1 << 20;

    public static void MapAnalytics(this WebApplication app, BackendContext ctx)
    {
        var store = ctx.Own(new AnalyticsStore(ctx.PathOf(FileName)));

        app.MapPost("/analytics/events", async (HttpContext http) =>
        {
            var (json, refusal) = await RequestBody.ReadJsonAsync(http.Request, MaxBodyBytes);
            if (refusal is not null) return refusal;
            if (json is not JsonObject o || o["events"] is not JsonArray events) return RequestBody.Bad("body must be {\"events\": [...]}");
            if (events.Count > MaxEventsPerBatch) return RequestBody.Bad($"at most {MaxEventsPerBatch} events per batch");
            var rows = new List<AnalyticsStore.Row>(events.Count);
            // Nothing is stored inside this loop, which is what lets one bad event refuse the
            // batch without leaving part of it behind. The index in the message counts from 0.
            for (int i = 0; i < events.Count; i++)
            {
                var why = Validate(events[i], out var row);
                if (why is not null) return RequestBody.Bad($"event {i}: {why}");
                rows.Add(row!);
            }
            int added = store.Add(rows);
            // Duplicates covers ids already in the database as well as repeats inside the batch:
            // five events of which two are known give stored 3, duplicates 2.
            return Results.Text(new JsonObject { ["stored"] = added, ["duplicates"] = rows.Count - added }.ToJsonString(), "application/json");
        });

        app.MapGet("/analytics/summary", () =>
        {
            var (total, byKind, byEvent) = store.Summary();
            var k = new JsonObject();
            foreach (var (name, n) in byKind) k[name] = n;
            var e = new JsonObject();
            foreach (var (name, n) in byEvent) e[name] = n;
            return Results.Text(new JsonObject { ["total"] = total, ["byKind"] = k, ["byEvent"] = e }.ToJsonString(), "application/json");
        });
    }

    private static readonly string[] Statuses = ["start", "complete", "fail"];
    private static readonly string[] Actions = ["clicked", "show", "failedShow", "rewardReceived"];
    private static readonly string[] AdTypes = ["video", "rewardedVideo", "interstitial", "banner"];

    /// <summary>Why the event is refused, or null with its row; the row's name is what the summary counts.</summary>
    internal static string? Validate(JsonNode? node, out AnalyticsStore.Row? row)
    {
        // Stays null on each refusal and is set only just before the null return, which is why the
        // caller may use row! once it has seen no reason.
        row = null;
        if (node is not JsonObject e) return "not an object";
        var id = RequestBody.String(e, "id", 64);
        if (string.IsNullOrEmpty(id)) return "\"id\" must be a string of 1 to 64 characters";
        // A null result is treated below as a missing or unacceptable field.
        string? F(string field) => RequestBody.String(e, field, MaxFieldLength);
        string name;
        switch (F("kind"))
        {
            case "progression":
                var status = F("status");
                var partA = F("partA");
                // A null status is not in the array either, so this one test covers a missing
                // status and an unknown one; action and adType work the same way.
                if (System.Array.IndexOf(Statuses, status) < 0) return "\"status\" must be start, complete or fail";
                if (partA is null) return "\"partA\" must be a string";
                // partB is optional: absent it becomes an empty string and adds nothing to the
                // name, but present it must be valid. Status "start" with partA "w1" gives
                // "progression:start:w1", and partB "l2" makes that "progression:start:w1:l2".
                var partB = e.ContainsKey("partB") ? F("partB") : "";
                if (partB is null) return "\"partB\" must be a string";
                name = $"progression:{status}:{partA}" + (e.ContainsKey("partB") ? ":" + partB : "");
                break;
            case "ad":
                var action = F("action");
                var adType = F("adType");
                var sdk = F("sdkName");
                var placement = F("placement");
                if (System.Array.IndexOf(Actions, action) < 0) return "\"action\" must be clicked, show, failedShow or rewardReceived";
                if (System.Array.IndexOf(AdTypes, adType) < 0) return "\"adType\" must be video, rewardedVideo, interstitial or banner";
                if (sdk is null || placement is null) return "\"sdkName\" and \"placement\" must be strings";
                name = $"ad:{action}:{adType}:{sdk}:{placement}";
                break;
            case "design":
                var eventId = F("eventId");
                if (string.IsNullOrEmpty(eventId)) return "\"eventId\" must be a non-empty string";
                name = "design:" + eventId;
                break;
            default:
                return "\"kind\" must be progression, ad or design";
        }
        // The body keeps the whole event, including fields that were not checked above. The kind
        // cannot be null here, since the switch has matched it.
        row = new AnalyticsStore.Row(id, F("kind")!, name, e.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        return null;
    }
}
