/*
 * Serves the console's analytics page as HTML built on the server. Map binds GET /analytics to
 * console.Get, which hands Render the operator's session and a CSRF token. Render awaits one set
 * of figures from ConsoleData, appends the sections to a StringBuilder in reading order and passes
 * the result to console.Document. The class keeps no state of its own: the session's time zone
 * decides where days begin, and the zone form posts to another route, naming this page in its back
 * field.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Grendar.Backend;

/// <summary>The analytics page: events per day and per name as charts, the latest events' parameters, the upload rate; dates in the operator's zone.</summary>
internal static class AnalyticsPage
{
    /// <summary>
    /// All three go into the key under which ConsoleData reuses a result. LatestEvents does not set
    /// how many events are read: the store is asked for the larger of it and RateWindowEvents, so
    /// max(20, 5000) = 5000.
    /// </summary>
    public const int Days = 14, TopNames = 12, LatestEvents = 20;

    public static void Map(RouteGroupBuilder group, ConsoleApp console)
    {
        // The explicit Task<IResult> return type keeps this lambda from binding to the
        // RequestDelegate overload, which would drop the returned result and send an empty
        // response.
        group.MapGet("/analytics", Task<IResult> (HttpContext http) => console.Get(http, (s, csrf) => Render(http, console, s, csrf)));
    }

    private static async Task<IResult> Render(HttpContext http, ConsoleApp console, ConsoleSessions.Session s, string csrf)
    {
        // May be up to 15 seconds old. The zone is part of the reuse key, so choosing another zone
        // leads to a fresh read, not to days counted in the old one.
        var v = await console.Data.Analytics(s.Zone, Days, TopNames, LatestEvents);
        var sb = new StringBuilder();
        if (v.Problem is not null) sb.Append($"<p class=\"error\" role=\"alert\">{Html.E(v.Problem)}</p>");

        sb.Append($"""
            <section aria-labelledby="zone-title">
            <h2 id="zone-title">Time zone</h2>
            <form method="post" action="{ConsoleEndpoints.Root}/timezone" class="row">
            {Html.Csrf(csrf)}<input type="hidden" name="back" value="{ConsoleEndpoints.Root}/analytics">
            <div><label for="tz">Dates and days are counted in</label><select id="tz" name="tz">
            """);
        foreach (var z in TimeZoneInfo.GetSystemTimeZones())
            sb.Append($"<option value=\"{Html.E(z.Id)}\"{(z.Id == s.Zone.Id ? " selected" : "")}>{Html.E(z.Id)}</option>");
        // TimeZoneInfo defines no == operator, so this compares references: the option is added
        // only when the session holds the shared Utc object itself.
        if (s.Zone == TimeZoneInfo.Utc) sb.Append("<option value=\"UTC\" selected>UTC</option>");
        sb.Append("</select></div><div><button type=\"submit\" class=\"secondary\">Use this zone</button></div></form></section>");

        // Dividing by a double keeps the fraction: 90 events give 1.5 per minute over the hour and
        // 0.06 over the day's 1440 minutes. When the window came back full, older uploads of the
        // same period may lie outside it, hence the "at least" wording.
        sb.Append($"""
            <section aria-labelledby="rate-title">
            <h2 id="rate-title">Outbox uploads</h2>
            <div class="scroll"><table id="upload-rate"><thead><tr><th scope="col">Period</th><th scope="col" class="num">Batches</th><th scope="col" class="num">Events</th><th scope="col" class="num">Events per minute</th></tr></thead><tbody>
            <tr><th scope="row">Last hour</th><td class="num">{Html.N(v.LastHour.batches)}</td><td class="num">{Html.N(v.LastHour.events)}</td><td class="num">{(v.LastHour.events / 60.0).ToString("0.##", CultureInfo.InvariantCulture)}</td></tr>
            <tr><th scope="row">Last 24 hours</th><td class="num">{Html.N(v.LastDay.batches)}</td><td class="num">{Html.N(v.LastDay.events)}</td><td class="num">{(v.LastDay.events / 1440.0).ToString("0.##", CultureInfo.InvariantCulture)}</td></tr>
            </tbody></table></div>
            <p class="muted">{Html.N(v.Total)} events stored in all. A batch is one upload of a game's outbox. Counts are at most {ConsoleData.AnalyticsReuse.TotalSeconds:0} s old.{(v.RateWindowFull ? $" Counted from the newest {ConsoleData.RateWindowEvents} events: the figures are at least these." : "")}</p>
            </section>
            """);

        // PerDay holds one entry for each of the 14 days, from today minus 13 up to today, with
        // zeros filled in, so the chart needs no empty case. Its labels drop the year; the table
        // below keeps it.
        var days = new List<(string, long)>(v.PerDay.Count);
        foreach (var (d, n) in v.PerDay) days.Add((d.ToString("MM-dd", CultureInfo.InvariantCulture), n));
        sb.Append("<div class=\"grid\">");
        sb.Append("<section aria-labelledby=\"per-day-title\"><h2 id=\"per-day-title\">Events per day</h2>")
          .Append(SvgChart.Columns("per-day", $"Events per day over the last {Days} days ({s.Zone.Id})", days))
          .Append("<details><summary>As a table</summary><table><thead><tr><th scope=\"col\">Day</th><th scope=\"col\" class=\"num\">Events</th></tr></thead><tbody>");
        foreach (var (d, n) in v.PerDay) sb.Append($"<tr><td>{d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}</td><td class=\"num\">{Html.N(n)}</td></tr>");
        sb.Append("</tbody></table></details></section>");

        sb.Append("<section aria-labelledby=\"per-name-title\"><h2 id=\"per-name-title\">Events per name</h2>");
        // Unlike the days, names come only from stored events, so this list can be empty. It
        // arrives sorted by count, ties by ordinal name, and already cut to TopNames.
        if (v.PerName.Count == 0) sb.Append("<p>No event yet.</p>");
        else
        {
            sb.Append(SvgChart.Rows("per-name", $"The {TopNames} most frequent event names", v.PerName))
              .Append("<details><summary>As a table</summary><table><thead><tr><th scope=\"col\">Name</th><th scope=\"col\" class=\"num\">Events</th></tr></thead><tbody>");
            foreach (var (name, n) in v.PerName) sb.Append($"<tr><td class=\"wrap\">{Html.E(name)}</td><td class=\"num\">{Html.N(n)}</td></tr>");
            sb.Append("</tbody></table></details>");
        }
        sb.Append("</section></div>");

        sb.Append("<section aria-labelledby=\"latest-title\"><h2 id=\"latest-title\">Latest events</h2>");
        if (v.Latest.Count == 0) sb.Append("<p>No event yet.</p>");
        else
        {
            sb.Append("<div class=\"scroll\"><table id=\"latest\" class=\"stack\"><thead><tr><th scope=\"col\">Received</th><th scope=\"col\">Name</th><th scope=\"col\">Parameters</th></tr></thead><tbody>");
            foreach (var e in v.Latest)
            {
                sb.Append($"<tr><td data-label=\"Received\">{Html.Time(e.ReceivedUtc, s.Zone)}</td><td class=\"wrap\" data-label=\"Name\">{Html.E(e.Name)}</td><td><dl class=\"params\">");
                // The pairs come from the event's JSON body without its "id"; values other than
                // strings appear as JSON text, and a body that does not parse is a single "(body)"
                // entry.
                foreach (var (k, val) in e.Parameters) sb.Append($"<dt>{Html.E(k)}</dt><dd>{Html.E(val)}</dd>");
                sb.Append("</dl></td></tr>");
            }
            sb.Append("</tbody></table></div>");
        }
        sb.Append("</section>");
        return console.Document(http, "Analytics", "/analytics", s, sb.ToString());
    }
}
