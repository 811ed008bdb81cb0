/*
 * Shows and edits the remote configuration file, guarding against edits that cross. Render draws
 * the form with the version of the file it read; Save and the restore handler pass the posted
 * version to VersionedFile, which reports a conflict instead of saving. Save checks the whole form
 * before it writes, so one bad field leaves the file untouched and brings the page back with the
 * typed text. A successful save or restore is logged first and then answered with a redirect to
 * the GET route, where the done parameter picks the notice.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Grendar.Backend;

/// <summary>
/// The remote configuration page: the ten values with their types and the game's defaults, the
/// minimum fetch interval, a save that keeps the version it replaces, and one-click restore.
/// </summary>
internal static class ConfigPage
{
    /// <summary>
    /// Names both the form field and the JSON property, which sits at the root of the file beside
    /// "values", not inside it.
    /// </summary>
    private const string IntervalKey = "minimumFetchIntervalSeconds";

    public static void Map(RouteGroupBuilder group, ConsoleApp console)
    {
        // The done parameter only selects between fixed sentences; any other value gives no
        // notice, so text from the address does not reach the page.
        group.MapGet("/config", Task<IResult> (HttpContext http, string? done) => console.Get(http, (s, csrf) => Task.FromResult(
            Render(http, console, s, csrf, done switch
            {
                "saved" => "Saved. Games get the new values on their next fetch; the version before is kept for restore.",
                "restored" => "The previous version is back in force; the version it replaced is now the one a restore brings back.",
                _ => null,
            }, null, new List<string>(), StatusCodes.Status200OK))));

        // As on the other routes here, the declared Task<IResult> return type selects the overload
        // that executes the returned result, not the RequestDelegate one, which would ignore it.
        group.MapPost("/config", Task<IResult> (HttpContext http) => console.Post(http, (s, form) => Task.FromResult(Save(http, console, s, form))));

        group.MapPost("/config/restore", Task<IResult> (HttpContext http) => console.Post(http, (s, form) =>
        {
            // The posted version is that of the current file as the page showed it, not of the
            // version to be brought back.
            var outcome = console.Data.Config.Restore(form["version"].ToString());
            if (outcome == VersionedFile.Outcome.Saved)
            {
                console.Data.Record("config.restore", "previous configuration restored");
                return Task.FromResult(ConsoleApp.SeeOther("/config?done=restored"));
            }
            // Saved has been handled above, so every outcome other than Conflict is reported as
            // having nothing to restore.
            var why = outcome == VersionedFile.Outcome.Conflict
                ? "The configuration changed since this page was opened; look at it again before restoring."
                : "There is no previous version to restore yet.";
            // The form argument is null, so the page is drawn from the file as it is now and
            // carries its current version; the operator can compare again and retry from there.
            return Task.FromResult(Render(http, console, s, console.Token(http), null, null, new List<string> { why }, StatusCodes.Status409Conflict));
        }));
    }

    /// <summary>
    /// Works on a parsed copy in memory and collects all errors before deciding. The steps after
    /// the error check change root and write the file, so they must stay behind it.
    /// </summary>
    private static IResult Save(HttpContext http, ConsoleApp console, ConsoleSessions.Session s, IFormCollection form)
    {
        var errors = new List<string>();
        var current = console.Data.Config.Read();
        // A missing or unreadable file counts as an empty object, which lets a save from this page
        // replace it. In a readable one, root properties this page does not know are kept, but
        // comments are lost because the parser skips them.
        var root = ConsoleData.ParseConfig(current, out _) ?? new JsonObject();
        var values = root["values"] as JsonObject ?? new JsonObject();
        // A JsonNode can have only one parent. The clone has none, so it can be attached to root
        // further down. Keys that are not in RemoteValueTable.All stay in it untouched.
        values = (JsonObject)values.DeepClone();
        // Every "not served" checkbox is named unset and has its key as value, and browsers send
        // only ticked boxes, so this is the set of keys to remove.
        var unset = new HashSet<string>(form["unset"].ToArray()!, StringComparer.Ordinal);
        var changes = new List<string>();
        foreach (var e in RemoteValueTable.All)
        {
            string before = values.ContainsKey(e.Key) ? RemoteValueTable.Show(values[e.Key]) : "(not set)";
            // The tick wins over the typed text, which is not even parsed: a bad value in an unset
            // row causes no error.
            if (unset.Contains(e.Key))
            {
                values.Remove(e.Key);
                if (before != "(not set)") changes.Add($"{e.Key}: {before} → (not set)");
                continue;
            }
            var v = RemoteValueTable.Parse(e, form[e.Key], out var why);
            // Goes on to the next key, so that the operator sees all the faulty values at once.
            if (why is not null) { errors.Add(why); continue; }
            // Both sides are compared as Show renders them, so a value typed differently but shown
            // the same is not logged as a change.
            var after = RemoteValueTable.Show(v);
            if (after != before) changes.Add($"{e.Key}: {before} → {after}");
            values[e.Key] = v;
        }
        var intervalText = form[IntervalKey].ToString().Trim();
        // NumberStyles.None accepts digits only, so "-1", "1.5" and an empty field fail, as does a
        // number too large for an int. That is why only the upper bound is tested, and why the
        // text is trimmed first.
        if (!int.TryParse(intervalText, NumberStyles.None, CultureInfo.InvariantCulture, out var interval) || interval > RemoteValueTable.MaxIntervalSeconds)
            errors.Add($"The minimum fetch interval is a whole number of seconds from 0 (no limit) to {RemoteValueTable.MaxIntervalSeconds}.");
        if (errors.Count > 0) return Render(http, console, s, console.Token(http), null, form, errors, StatusCodes.Status400BadRequest);

        // Compared as JSON text: a stored number 60 equals a posted 60, while a stored string "60"
        // keeps its quotes, differs, and is logged as a change to the number.
        var previousInterval = root[IntervalKey]?.ToJsonString() ?? "(not set)";
        if (previousInterval != interval.ToString(CultureInfo.InvariantCulture)) changes.Add($"{IntervalKey}: {previousInterval} → {interval}");
        root[IntervalKey] = interval;
        root["values"] = values;
        var outcome = console.Data.Config.Save(ConsoleData.Serialize(root), form["version"].ToString());
        if (outcome == VersionedFile.Outcome.Conflict)
            return Render(http, console, s, console.Token(http), null, form,
                new List<string> { "The configuration changed since this page was opened (edited by hand or by another operator). Your values are still in the form: check them against the file's and save again." },
                StatusCodes.Status409Conflict);
        // Reached only when the file was written. A save that changes nothing still writes and
        // still leaves a line in the log.
        console.Data.Record("config.save", changes.Count == 0 ? "saved unchanged" : string.Join("; ", changes));
        return ConsoleApp.SeeOther("/config?done=saved");
    }

    /// <summary>The page; <paramref name="form"/> holds what the operator typed when it is shown again with errors.</summary>
    private static IResult Render(HttpContext http, ConsoleApp console, ConsoleSessions.Session s, string csrf, string? notice,
        IFormCollection? form, List<string> errors, int status)
    {
        // Values and version must come from this one read. With a second read for the version, an
        // edit in between would give old values a new version, and the next save would overwrite
        // that edit unnoticed.
        var bytes = console.Data.Config.Read();
        // When root is null, values is empty: each row then shows the game default with "not
        // served" ticked, and the alert below gives the reason.
        var root = ConsoleData.ParseConfig(bytes, out var unreadable);
        var values = root?["values"] as JsonObject ?? new JsonObject();
        var previous = ConsoleData.ParseConfig(console.Data.Config.ReadPrevious(), out _);
        var version = VersionedFile.VersionOf(bytes);
        var sb = new StringBuilder();
        sb.Append(Html.Notice(notice)).Append(Html.Errors(errors));
        if (unreadable is not null)
            sb.Append($"<p class=\"error\" role=\"alert\">{Html.E(ConfigEndpoints.FileName)} cannot be used as it is ({Html.E(unreadable)}); games get an error until it is saved again from here or restored.</p>");

        // The novalidate attribute turns off the browser's own checks, so that Save judges the
        // fields and reports all errors together. The nested string literal puts real braces
        // around backend, since a bare brace would open an interpolation.
        sb.Append($"""
            <section aria-labelledby="values-title">
            <h2 id="values-title">Values served to the games</h2>
            <p class="muted">A value left unset is not served: the game keeps its own default. In addresses, <code>{"{backend}"}</code> stands for this server's address as the game reached it.</p>
            <form method="post" action="{ConsoleEndpoints.Root}/config" novalidate>
            {Html.Csrf(csrf)}
            <input type="hidden" name="version" value="{Html.E(form?["version"].ToString() ?? version)}">
            <div class="scroll"><table class="stack">
            <caption class="visually-hidden">Remote values</caption>
            <thead><tr><th scope="col">Key</th><th scope="col">Type</th><th scope="col">Game default</th><th scope="col">Served value</th><th scope="col">Unset</th></tr></thead>
            <tbody>
            """);
        var failed = new HashSet<string>(StringComparer.Ordinal);
        // Fields are matched to errors by text alone: a message marks a field only if it begins
        // with the key and a space. The space keeps a key from matching a longer one that starts
        // the same way. Rewording the messages from RemoteValueTable.Parse can therefore lose the
        // marking.
        foreach (var err in errors) foreach (var e in RemoteValueTable.All) if (err.StartsWith(e.Key + " ", StringComparison.Ordinal)) failed.Add(e.Key);
        foreach (var e in RemoteValueTable.All)
        {
            // On a page shown again the posted ticks count, not the file, so the operator's
            // choices survive an error.
            bool isSet = form is null ? values.ContainsKey(e.Key) : Array.IndexOf(form["unset"].ToArray(), e.Key) < 0;
            // An unset key starts from the game default, so clearing its tick and saving serves
            // that default unless the text is changed too.
            string value = form is null ? (values.ContainsKey(e.Key) ? RemoteValueTable.Show(values[e.Key]) : e.GameDefault) : form[e.Key].ToString();
            string id = "v-" + e.Key, help = "h-" + e.Key;
            string invalid = failed.Contains(e.Key) ? " aria-invalid=\"true\"" : "";
            string input = e.Type switch
            {
                RemoteValueTable.Kind.Integer => $"<input type=\"number\" id=\"{id}\" name=\"{e.Key}\" value=\"{Html.E(value)}\" min=\"{int.MinValue}\" max=\"{int.MaxValue}\" step=\"1\" inputmode=\"numeric\" aria-describedby=\"{help}\"{invalid}>",
                RemoteValueTable.Kind.Boolean => $"<select id=\"{id}\" name=\"{e.Key}\" aria-describedby=\"{help}\"{invalid}>{Option("true", value)}{Option("false", value)}</select>",
                _ => $"<input type=\"text\" id=\"{id}\" name=\"{e.Key}\" value=\"{Html.E(value)}\" size=\"40\" inputmode=\"url\" spellcheck=\"false\" aria-describedby=\"{help}\"{invalid}>",
            };
            sb.Append($"""
                <tr><th scope="row"><label for="{id}">{e.Key}</label><span class="muted field" id="{help}"><br>{Html.E(e.Meaning)}</span></th>
                <td data-label="Type">{Html.E(RemoteValueTable.TypeName(e.Type))}</td>
                <td data-label="Game default"><code>{Html.E(e.GameDefault.Length == 0 ? "(empty)" : e.GameDefault)}</code></td>
                <td>{input}</td>
                <td><label class="inline"><input type="checkbox" name="unset" value="{e.Key}"{(isSet ? "" : " checked")}> not served</label></td></tr>
                """);
        }
        // A missing interval, or one that is an object or array, shows as 0, which means no limit;
        // the next save then writes that 0 into the file.
        string interval = form?[IntervalKey].ToString() ?? (root?[IntervalKey] is JsonValue iv ? iv.ToJsonString() : "0");
        sb.Append($"""
            </tbody></table></div>
            <div class="row">
            <div><label for="interval">Minimum fetch interval (seconds)</label>
            <input type="number" id="interval" name="{IntervalKey}" value="{Html.E(interval)}" min="0" max="{RemoteValueTable.MaxIntervalSeconds}" step="1" aria-describedby="interval-help"></div>
            <p class="muted" id="interval-help">A game that fetches again sooner is told to wait (429 with Retry-After). 0: no limit.</p>
            </div>
            <p><button type="submit">Save configuration</button></p>
            </form>
            </section>
            """);

        sb.Append("<section aria-labelledby=\"restore-title\"><h2 id=\"restore-title\">Previous version</h2>");
        if (previous is null) sb.Append("<p>No previous version yet: the first save keeps the current file here.</p>");
        else
        {
            var pv = previous["values"] as JsonObject ?? new JsonObject();
            sb.Append("<div class=\"scroll\"><table><thead><tr><th scope=\"col\">Key</th><th scope=\"col\">Previous</th><th scope=\"col\">Now</th></tr></thead><tbody>");
            // Covers the keys of the table only; a key found just in the file is not compared. A
            // key absent on both sides reads "(not set)" twice and so is not emphasised.
            foreach (var e in RemoteValueTable.All)
            {
                var was = pv.ContainsKey(e.Key) ? RemoteValueTable.Show(pv[e.Key]) : "(not set)";
                var now = values.ContainsKey(e.Key) ? RemoteValueTable.Show(values[e.Key]) : "(not set)";
                sb.Append($"<tr><th scope=\"row\">{e.Key}</th><td>{(was == now ? "" : "<strong>")}{Html.E(was)}{(was == now ? "" : "</strong>")}</td><td>{Html.E(now)}</td></tr>");
            }
            var pi = previous[IntervalKey]?.ToJsonString() ?? "(not set)";
            sb.Append($"<tr><th scope=\"row\">{IntervalKey}</th><td>{Html.E(pi)}</td><td>{Html.E(root?[IntervalKey]?.ToJsonString() ?? "(not set)")}</td></tr></tbody></table></div>");
        }
        // A form of its own, so values typed above are not sent with a restore. It carries the
        // version of the bytes read for this page, and the button is disabled when no previous
        // version could be parsed.
        sb.Append($"""
            <form method="post" action="{ConsoleEndpoints.Root}/config/restore">{Html.Csrf(csrf)}<input type="hidden" name="version" value="{version}">
            <p><button type="submit" class="secondary"{(previous is null ? " disabled" : "")}>Restore the previous version</button></p></form>
            </section>
            """);
        // The dot ends the prefix, so it selects config.save and config.restore but no kind that
        // merely begins with "config".
        AppendActions(sb, console, s, "config.", "Recent changes");
        return console.Document(http, "Remote configuration", "/config", s, sb.ToString(), status);
    }

    private static string Option(string v, string current) => $"<option value=\"{v}\"{(v == current ? " selected" : "")}>{v}</option>";

    /// <summary>The latest logged actions of one kind, as a table.</summary>
    internal static void AppendActions(StringBuilder sb, ConsoleApp console, ConsoleSessions.Session s, string prefix, string title)
    {
        // At most ten, newest first. They are searched for only in the last 256 KiB of the log, so
        // an older action can be missing even when fewer than ten are shown.
        var actions = console.Data.Actions(prefix, 10);
        // "config." becomes "log-config". The id links the section to its heading, so two lists on
        // one page need different prefixes.
        var id = "log-" + prefix.TrimEnd('.');
        sb.Append($"<section aria-labelledby=\"{id}\"><h2 id=\"{id}\">{Html.E(title)}</h2>");
        if (actions.Count == 0) { sb.Append("<p>None yet.</p></section>"); return; }
        sb.Append("<div class=\"scroll\"><table><thead><tr><th scope=\"col\">When</th><th scope=\"col\">What</th><th scope=\"col\">Detail</th><th scope=\"col\">Reason</th></tr></thead><tbody>");
        foreach (var a in actions)
            sb.Append($"<tr><td>{Html.Time(a.TimeUtc, s.Zone)}</td><td>{Html.E(a.What)}</td><td class=\"wrap\">{Html.E(a.Detail)}</td><td class=\"wrap\">{Html.E(a.Reason)}</td></tr>");
        sb.Append("</tbody></table></div></section>");
    }
}
