/*
 * Lets an operator edit the two tab-separated catalogue texts and the ad fill data, and step each
 * of them back to its previous version. Each form carries the version of the file it was rendered
 * from, and VersionedFile refuses a save or restore with Conflict when the file has changed since.
 * Saves funnel through Saved and restores through Restore: success records an action and redirects
 * to the GET route with a done code, anything else renders the page again with errors keyed by the
 * section's name. Render rebuilds the whole page from the files on each call, so this class holds
 * only constant tables.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Grendar.Backend;

/// <summary>
/// Cross-promotion and ads: the icon and video catalogue texts edited row by row with previews of
/// their media, and the ad server's fill data (which units fill, which are made to fail). Every save
/// keeps the version it replaces.
/// </summary>
internal static class PromoPage
{
    /// <summary>
    /// Accepts a lowercase file name of 1 to 64 letters, digits and hyphens that does not start
    /// with a hyphen, directly under /promo/media/. "/promo/media/cat-1.png" matches;
    /// "/promo/media/-cat.png" and "/promo/media/a/b.png" do not.
    /// </summary>
    private static readonly Regex MediaPath = new("^/promo/media/[a-z0-9][a-z0-9-]{0,63}\\.(png|mp4)$", RegexOptions.CultureInvariant);

    /// <summary>One catalogue text: its file, its form's name and the columns checked beyond "no tab or line break".</summary>
    private sealed record Catalogue(string Name, string Title, Func<ConsoleData, VersionedFile> File, bool Video);

    /// <summary>
    /// Name does several jobs: route segment, key in the error dictionary, done code, table id and
    /// prefix of the input ids. A new catalogue therefore needs a name other than "fill", plus an
    /// arm in Done if it is to have its own message. File is a function because the ConsoleData
    /// instance is known only once Map has been given the console.
    /// </summary>
    private static readonly Catalogue[] Catalogues =
    [
        new("icons", "Icon catalogue", d => d.IconText, false),
        new("videos", "Video catalogue", d => d.VideoText, true),
    ];

    public static void Map(RouteGroupBuilder group, ConsoleApp console)
    {
        group.MapGet("/promo", Task<IResult> (HttpContext http, string? done) => console.Get(http, (s, csrf) =>
            Task.FromResult(Render(http, console, s, csrf, done is null ? null : Done(done), new Dictionary<string, List<string>>(), null, StatusCodes.Status200OK))));

        // The loop variable is new in each iteration, so each pair of handlers captures its own
        // catalogue.
        foreach (var cat in Catalogues)
        {
            group.MapPost($"/promo/{cat.Name}", Task<IResult> (HttpContext http) => console.Post(http, (s, form) =>
                Task.FromResult(SaveCatalogue(http, console, s, cat, form))));
            group.MapPost($"/promo/{cat.Name}/restore", Task<IResult> (HttpContext http) => console.Post(http, (s, form) =>
                Task.FromResult(Restore(http, console, s, cat.File(console.Data), cat.Name, form))));
        }

        group.MapPost("/promo/fill", Task<IResult> (HttpContext http) => console.Post(http, (s, form) =>
        {
            // The text is parsed before it is saved, so fill data that ParseFill rejects is not
            // written. Both the 400 and the conflict answer hand the typed text back, so the
            // operator's edit survives in the textarea.
            var text = form["fill"].ToString();
            var errors = new List<string>();
            if (ConsoleData.ParseFill(text, errors) is null)
                return Task.FromResult(Render(http, console, s, console.Token(http), null, new() { ["fill"] = errors }, text, StatusCodes.Status400BadRequest));
            return Task.FromResult(Saved(http, console, s, console.Data.Fill.Save(new UTF8Encoding(false).GetBytes(text), form["version"].ToString()), "fill", "ad fill data edited", text));
        }));
        group.MapPost("/promo/fill/restore", Task<IResult> (HttpContext http) => console.Post(http, (s, form) =>
            Task.FromResult(Restore(http, console, s, console.Data.Fill, "fill", form))));
        // Changes one unit without sending the whole text: the current file is parsed, the unit is
        // marked or unmarked as failing, and the result is saved under the version the page was
        // rendered from. If the file was edited in between, that version no longer matches and the
        // save ends in a conflict.
        group.MapPost("/promo/fill/unit", Task<IResult> (HttpContext http) => console.Post(http, (s, form) =>
        {
            var errors = new List<string>();
            var d = ConsoleData.ParseFill(Text(console.Data.Fill.Read()), errors);
            var unit = form["unit"].ToString();
            // Two cases share this answer. When the stored file does not parse, errors holds the
            // reasons; when it parses but the unit is empty or over 200 characters, errors is
            // empty and "No such unit." is shown instead.
            if (d is null || unit.Length is 0 or > 200)
                return Task.FromResult(Render(http, console, s, console.Token(http), null, new() { ["fill"] = errors.Count > 0 ? errors : new() { "No such unit." } }, null, StatusCodes.Status400BadRequest));
            // Only the exact text "true" makes the unit fail; any other value, or a missing field,
            // lets it fill.
            bool fail = form["fail"] == "true";
            return Task.FromResult(Saved(http, console, s, console.Data.Fill.Save(ConsoleData.WithFailing(d, unit, fail), form["version"].ToString()),
                "fill", $"unit {unit} {(fail ? "made to fail" : "fills again")}", null));
        }));
    }

    /// <summary>
    /// Maps the done code from the query to fixed sentences, so text from the query itself does not
    /// reach the page. The codes come from the redirects in Saved and Restore; an unknown one reads
    /// "Done."
    /// </summary>
    private static string Done(string what) => what switch
    {
        "icons" => "Icon catalogue saved; games read it on their next download.",
        "videos" => "Video catalogue saved; games read it on their next download.",
        "fill" => "Ad fill data saved; the ad server uses it from the next request.",
        "restored" => "The previous version is back in force.",
        _ => "Done.",
    };

    /// <summary>
    /// Shared by both catalogues and the fill data. The name has to be the section's key in the
    /// error dictionary, or Render would not show the refusal.
    /// </summary>
    private static IResult Restore(HttpContext http, ConsoleApp console, ConsoleSessions.Session s, VersionedFile file, string name, IFormCollection form)
    {
        var outcome = file.Restore(form["version"].ToString());
        if (outcome == VersionedFile.Outcome.Saved)
        {
            console.Data.Record("promo.restore", $"{name}: previous version restored");
            return ConsoleApp.SeeOther("/promo?done=restored");
        }
        // Saved has returned above, so an outcome other than Conflict is reported as there being
        // nothing to go back to.
        var why = outcome == VersionedFile.Outcome.Conflict ? "It changed since this page was opened; look at it again before restoring." : "There is no previous version yet.";
        return Render(http, console, s, console.Token(http), null, new() { [name] = new() { why } }, null, StatusCodes.Status409Conflict);
    }

    /// <summary>
    /// Turns the outcome of a save that has already been attempted into an answer, so the action is
    /// recorded only when the file was really written. The name is both the done code and the error
    /// key; typed is the fill text to keep in the textarea, and null for the catalogues and the
    /// unit buttons.
    /// </summary>
    private static IResult Saved(HttpContext http, ConsoleApp console, ConsoleSessions.Session s, VersionedFile.Outcome outcome, string name, string detail, string? typed)
    {
        if (outcome == VersionedFile.Outcome.Saved)
        {
            console.Data.Record("promo.save", detail);
            return ConsoleApp.SeeOther("/promo?done=" + name);
        }
        return Render(http, console, s, console.Token(http), null,
            new() { [name] = new() { "It changed since this page was opened (edited by hand or by another operator); look at it again, then save." } }, typed, StatusCodes.Status409Conflict);
    }

    /// <summary>
    /// Rebuilds the whole file from the form. The header line is taken from the file on the server,
    /// and its column count decides how many cells are read per row; if the header has changed
    /// since the page was rendered, the version check in Save refuses the result.
    /// </summary>
    private static IResult SaveCatalogue(HttpContext http, ConsoleApp console, ConsoleSessions.Session s, Catalogue cat, IFormCollection form)
    {
        var file = cat.File(console.Data);
        var lines = Text(file.Read()).Split('\n');
        var header = lines[0].Split('\t');
        var errors = new List<string>();
        // Holds the 0-based row numbers of the ticked delete boxes as text, which is why the loop
        // formats r with the invariant culture before looking it up.
        var deleted = new HashSet<string>(form["del"].ToArray()!, StringComparer.Ordinal);
        int.TryParse(form["rows"], NumberStyles.None, CultureInfo.InvariantCulture, out var rows);
        var sb = new StringBuilder(lines[0]);
        // AppendCatalogue posts the file's line count, header included, which equals the data rows
        // plus the blank one. A header with 3 rows gives 4, so r runs from 0 to 3 and r = 3 is the
        // row for adding. The cap of 1000 bounds the work a posted number can cause.
        for (int r = 0; r < Math.Min(rows, 1000); r++)
        {
            // Deleted rows are skipped before any check, so a row that would fail CheckRow can
            // still be deleted.
            if (deleted.Contains(r.ToString(CultureInfo.InvariantCulture))) continue;
            var cells = new string[header.Length];
            bool any = false;
            for (int c = 0; c < header.Length; c++)
            {
                cells[c] = form[$"c{r}_{c}"].ToString().Trim();
                // A row counts only if some cell is non-empty after trimming, so clearing every
                // cell of an existing row removes it just as the delete box does.
                any |= cells[c].Length > 0;
            }
            if (!any) continue; // the blank row for adding one, left blank
            // Rows are numbered from 1 here and in the inputs' aria-labels, so "Row 3" is the row
            // posted as c2_0, c2_1 and so on.
            foreach (var why in CheckRow(cat, header, cells)) errors.Add($"Row {r + 1}: {why}");
            sb.Append('\n').Append(string.Join('\t', cells));
        }
        // One bad row stops the whole save; the errors of all rows are gathered first so that they
        // can be corrected together.
        if (errors.Count > 0) return Render(http, console, s, console.Token(http), null, new() { [cat.Name] = errors }, null, StatusCodes.Status400BadRequest);
        return Saved(http, console, s, file.Save(new UTF8Encoding(false).GetBytes(sb.ToString()), form["version"].ToString()), cat.Name, $"{cat.Name} catalogue edited", null);
    }

    /// <summary>Why a row would not serve the games (a field the catalogue reader parses, or a link it cannot fetch).</summary>
    private static IEnumerable<string> CheckRow(Catalogue cat, string[] header, string[] cells)
    {
        // Tab separates cells and the line break separates rows in the saved text, so either one
        // inside a cell would shift the columns or split the row when it is read back.
        for (int c = 0; c < cells.Length; c++)
            if (cells[c].IndexOfAny(['\t', '\n', '\r']) >= 0) yield return $"{header[c]} holds a tab or a line break.";
        // Columns are checked by position, not by header name: 0 index, 3 priority, 4 media link,
        // 5 store link, 6 hp. The length tests skip the columns a narrower header does not have;
        // cell 0 exists in any case, because Split returns at least one item.
        if (!int.TryParse(cells[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) yield return "the index is a whole number.";
        if (cells.Length > 3 && !int.TryParse(cells[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) yield return "the priority is a whole number (0 switches the row off).";
        if (cells.Length > 4 && !MediaPath.IsMatch(cells[4]) && !ConsoleData.IsWebUrl(cells[4]))
            yield return $"the {header[4]} link is a file of this server (/promo/media/NAME.{(cat.Video ? "mp4" : "png")}) or an http or https address.";
        if (cells.Length > 5 && !ConsoleData.IsWebUrl(cells[5])) yield return "the store link is an http or https address.";
        if (cat.Video && cells.Length > 6 && cells[6] is not ("0" or "1")) yield return "hp is 1 (large panel) or 0.";
    }

    /// <summary>
    /// Folds CRLF to LF so that splitting on '\n' leaves no '\r' at the end of the last cell. A
    /// missing file reads as empty text.
    /// </summary>
    private static string Text(byte[]? bytes) => bytes is null ? "" : new UTF8Encoding(false).GetString(bytes).Replace("\r\n", "\n");

    /// <summary>
    /// Builds the page for the GET route and for every refused post. The errors are keyed by
    /// "icons", "videos" or "fill", and a section without a key gets an empty list.
    /// </summary>
    private static IResult Render(HttpContext http, ConsoleApp console, ConsoleSessions.Session s, string csrf, string? notice,
        Dictionary<string, List<string>> errors, string? typedFill, int status)
    {
        var sb = new StringBuilder(Html.Notice(notice));
        foreach (var cat in Catalogues) AppendCatalogue(sb, console, cat, csrf, errors.GetValueOrDefault(cat.Name) ?? new());
        AppendFill(sb, console, csrf, errors.GetValueOrDefault("fill") ?? new(), typedFill);
        // "promo." is the prefix shared by the two action names recorded here, promo.save and
        // promo.restore.
        ConfigPage.AppendActions(sb, console, s, "promo.", "Recent changes");
        return console.Document(http, "Cross-promotion and ads", "/promo", s, sb.ToString(), status);
    }

    private static void AppendCatalogue(StringBuilder sb, ConsoleApp console, Catalogue cat, string csrf, List<string> errors)
    {
        var file = cat.File(console.Data);
        // The file is read once, and both the rows and the hidden version come from these bytes. A
        // second read could pair old rows with a newer version, and the conflict check would then
        // miss the change.
        var bytes = file.Read();
        var lines = Text(bytes).Split('\n');
        var header = lines[0].Split('\t');
        var title = cat.Name + "-title";
        sb.Append($"<section aria-labelledby=\"{title}\"><h2 id=\"{title}\">{cat.Title}</h2>").Append(Html.Errors(errors));
        // Without a file there is no header to build a table from, so the section is closed and
        // neither form is offered.
        if (bytes is null) { sb.Append("<p>The file is missing; the server writes its default on the next start.</p></section>"); return; }
        sb.Append($"""
            <form method="post" action="{ConsoleEndpoints.Root}/promo/{cat.Name}" novalidate>
            {Html.Csrf(csrf)}<input type="hidden" name="version" value="{VersionedFile.VersionOf(bytes)}"><input type="hidden" name="rows" value="{lines.Length}">
            <div class="scroll"><table id="{cat.Name}"><thead><tr><th scope="col">Preview</th>
            """);
        foreach (var h in header) sb.Append($"<th scope=\"col\">{Html.E(h)}</th>");
        sb.Append("<th scope=\"col\">Delete</th></tr></thead><tbody>");
        // Row r shows lines[r + 1], because lines[0] is the header. The loop runs lines.Length
        // times, one more than there are data rows, and that extra pass makes the blank row.
        for (int r = 0; r < lines.Length; r++)
        {
            // The last row is blank, for adding one.
            var cells = r + 1 < lines.Length ? lines[r + 1].Split('\t') : new string[header.Length];
            // The blank row's array holds nulls, hence the fallback to an empty string here and in
            // the cell loop.
            string name = cells.Length > 1 ? cells[1] ?? "" : "";
            sb.Append("<tr><td>").Append(r + 1 < lines.Length ? Preview(cat, cells, name) : "<span class=\"muted\">new row</span>").Append("</td>");
            for (int c = 0; c < header.Length; c++)
            {
                // A row with fewer cells than the header is padded with empty inputs.
                var v = c < cells.Length ? cells[c] ?? "" : "";
                var label = $"{header[c]} of row {r + 1}";
                // SaveCatalogue reads the inputs back by the name c{r}_{c}, so both sides must
                // keep that pattern. The id also carries the catalogue's name because both tables
                // stand on one page. The size follows the value within limits: 1 character gives
                // 3, 100 give 28.
                sb.Append($"<td><input type=\"text\" id=\"{cat.Name}-c{r}_{c}\" name=\"c{r}_{c}\" value=\"{Html.E(v)}\" aria-label=\"{Html.E(label)}\" size=\"{Math.Clamp(v.Length, 3, 28)}\" spellcheck=\"false\"></td>");
            }
            sb.Append(r + 1 < lines.Length
                ? $"<td><label class=\"inline\"><input type=\"checkbox\" name=\"del\" value=\"{r}\"> delete<span class=\"visually-hidden\"> row {r + 1}</span></label></td></tr>"
                : "<td></td></tr>");
        }
        sb.Append("</tbody></table></div><p><button type=\"submit\">Save ").Append(cat.Title.ToLowerInvariant()).Append("</button></p></form>");
        sb.Append($"""
            <form method="post" action="{ConsoleEndpoints.Root}/promo/{cat.Name}/restore">{Html.Csrf(csrf)}<input type="hidden" name="version" value="{VersionedFile.VersionOf(bytes)}">
            <p><button type="submit" class="secondary"{(file.ReadPrevious() is null ? " disabled" : "")}>Restore the previous {cat.Title.ToLowerInvariant()}</button></p></form>
            </section>
            """);
    }

    private static string Preview(Catalogue cat, string[] cells, string name)
    {
        // Only media under this server's own path is embedded. Any other non-empty link is shown
        // as "external" without being loaded, and an empty or absent one shows nothing.
        if (cells.Length <= 4 || !MediaPath.IsMatch(cells[4])) return cells.Length > 4 && cells[4].Length > 0 ? "<span class=\"muted\">external</span>" : "";
        return cat.Video
            ? $"<video class=\"preview\" src=\"{Html.E(cells[4])}\" controls muted preload=\"metadata\" aria-label=\"Video of {Html.E(name)}\"></video>"
            : $"<img class=\"preview\" src=\"{Html.E(cells[4])}\" alt=\"Icon of {Html.E(name)}\">";
    }

    /// <summary>
    /// Shows the fill data as tables when it parses, and in either case as raw text to edit. The
    /// errors come from the refused post, while parseErrors describe the file now on the server.
    /// </summary>
    private static void AppendFill(StringBuilder sb, ConsoleApp console, string csrf, List<string> errors, string? typed)
    {
        var bytes = console.Data.Fill.Read();
        var text = Text(bytes);
        var version = VersionedFile.VersionOf(bytes);
        var parseErrors = new List<string>();
        var d = ConsoleData.ParseFill(text, parseErrors);
        sb.Append("<section aria-labelledby=\"fill-title\"><h2 id=\"fill-title\">Ad fill</h2>").Append(Html.Errors(errors));
        // Only the tables depend on a successful parse; the textarea and the restore form below
        // are still written, so an unusable file can be repaired from this page.
        if (d is null) sb.Append("<p class=\"error\">The file on the server is not usable: ").Append(Html.E(string.Join(" ", parseErrors))).Append(" The ad server keeps its last good data.</p>");
        else
        {
            sb.Append("<h3>Campaigns served in turn</h3><div class=\"scroll\"><table id=\"campaigns\"><thead><tr><th scope=\"col\">Icon</th><th scope=\"col\">Campaign</th><th scope=\"col\">Advertiser</th><th scope=\"col\">Headline</th><th scope=\"col\">Text</th></tr></thead><tbody>");
            foreach (var c in d.Campaigns)
                sb.Append($"<tr><td><img class=\"preview\" src=\"/ads/creative/{Html.Url(c.Id)}/icon.png\" alt=\"Icon of {Html.E(c.Headline)}\"></td><td><code>{Html.E(c.Id)}</code></td><td>{Html.E(c.Advertiser)}</td><td>{Html.E(c.Headline)}</td><td>{Html.E(c.Body)}</td></tr>");
            sb.Append("</tbody></table></div>");

            sb.Append("<h3>Ad units</h3><div class=\"scroll\"><table id=\"units\"><thead><tr><th scope=\"col\">Network</th><th scope=\"col\">Format</th><th scope=\"col\">Unit</th><th scope=\"col\">State</th><th scope=\"col\">Change</th></tr></thead><tbody>");
            // Remembers the units shown under a network. A unit can be marked as failing without
            // being listed under any network; the second loop shows those with dashes, so they too
            // have a button to let them fill again.
            var listed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (network, kinds) in d.Units)
                foreach (var (kind, units) in kinds)
                    foreach (var unit in units)
                    {
                        listed.Add(unit);
                        AppendUnit(sb, csrf, version, network, kind, unit, d.Failing.Contains(unit));
                    }
            foreach (var unit in d.Failing)
                if (!listed.Contains(unit)) AppendUnit(sb, csrf, version, "—", "—", unit, true);
            sb.Append("</tbody></table></div>");
        }
        // After a refused save the textarea shows the typed text, but the hidden version is that
        // of the file as it is now, so the next save is judged against the current file.
        sb.Append($"""
            <h3>Edit the fill data</h3>
            <form method="post" action="{ConsoleEndpoints.Root}/promo/fill">{Html.Csrf(csrf)}<input type="hidden" name="version" value="{version}">
            <p><label for="fill">{Html.E(AdServerEndpoints.Folder)}/{Html.E(AdServerEndpoints.FillFile)}</label>
            <textarea id="fill" name="fill" rows="14" spellcheck="false"{(errors.Count > 0 ? " aria-invalid=\"true\" aria-describedby=\"fill-title\"" : "")}>{Html.E(typed ?? text)}</textarea></p>
            <p><button type="submit">Save ad fill data</button></p></form>
            <form method="post" action="{ConsoleEndpoints.Root}/promo/fill/restore">{Html.Csrf(csrf)}<input type="hidden" name="version" value="{version}">
            <p><button type="submit" class="secondary"{(console.Data.Fill.ReadPrevious() is null ? " disabled" : "")}>Restore the previous ad fill data</button></p></form>
            </section>
            """);
    }

    /// <summary>
    /// The hidden fail field holds the state the button asks for, the opposite of the present one:
    /// a failing unit posts "false", a filling one "true".
    /// </summary>
    private static void AppendUnit(StringBuilder sb, string csrf, string version, string network, string kind, string unit, bool failing)
    {
        sb.Append($"""
            <tr><td>{Html.E(network)}</td><td>{Html.E(kind)}</td><td><code>{Html.E(unit)}</code></td><td>{(failing ? "<strong>made to fail</strong>" : "fills")}</td>
            <td><form method="post" action="{ConsoleEndpoints.Root}/promo/fill/unit">{Html.Csrf(csrf)}<input type="hidden" name="version" value="{version}">
            <input type="hidden" name="unit" value="{Html.E(unit)}"><input type="hidden" name="fail" value="{(failing ? "false" : "true")}">
            <button type="submit" class="secondary">{(failing ? "Let it fill" : "Make it fail")}<span class="visually-hidden"> {Html.E(unit)}</span></button></form></td></tr>
            """);
    }
}
