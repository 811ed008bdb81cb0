/*
 * Serves the leaderboards page and carries out the removals posted from it. Map registers one GET
 * and one POST route; ConsoleApp hands their callbacks the session along with the csrf token or
 * the form. A refused post goes straight to Render with an error and a 4xx status, while a
 * successful one redirects to the GET route, so reloading the result does not post again. Render
 * reads the board names, the chosen board's entries and the removal log from console.Data on every
 * call, and nothing is kept in this class between requests.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Grendar.Backend;

/// <summary>The leaderboards page: the top entries of each board, and removing an entry with a reason that the log keeps.</summary>
internal static class LeaderboardsPage
{
    public const int Shown = 50;
    /// <summary>
    /// Serves both as the input's maxlength in the browser and as the limit the POST handler
    /// checks, so the two agree.
    /// </summary>
    public const int MaxReasonLength = 500;

    public static void Map(RouteGroupBuilder group, ConsoleApp console)
    {
        // The notice after a removal is read from the removal log, so a link cannot make the page announce a removal that did not happen.
        group.MapGet("/leaderboards", Task<IResult> (HttpContext http, string? board, int? removed) => console.Get(http, async (s, csrf) =>
            await Render(http, console, s, csrf, board, removed is null ? null : await RemovedNotice(console), null, StatusCodes.Status200OK)));

        group.MapPost("/leaderboards/remove", Task<IResult> (HttpContext http) => console.Post(http, async (s, form) =>
        {
            string board = form["board"].ToString(), reason = form["reason"].ToString().Trim();
            // NumberStyles.None takes digits only: "42" parses, while "-42", "+42" and " 42" are
            // refused. The refusal passes a null board to Render, which then falls back to the
            // first board instead of echoing an id that failed the check.
            if (!LeaderboardEndpoints.IsId(board, LeaderboardEndpoints.MaxIdLength) || !long.TryParse(form["entry"], NumberStyles.None, CultureInfo.InvariantCulture, out var entry))
                return await Render(http, console, s, console.Token(http), null, null, "That entry is not one of a board.", StatusCodes.Status400BadRequest);
            // The reason was trimmed above, so one made of spaces has length 0 and is refused
            // here.
            if (reason.Length is 0 or > MaxReasonLength)
                return await Render(http, console, s, console.Token(http), board, null, $"Give a reason of 1 to {MaxReasonLength} characters for removing an entry: the log keeps it.", StatusCodes.Status400BadRequest);
            // Remove returns null when it found no such entry, for example when another operator
            // removed it after this page was loaded; that becomes a 404 with the board still
            // selected.
            var was = await console.Data.Remove(board, entry, reason);
            if (was is null)
                return await Render(http, console, s, console.Token(http), board, null, "That entry is no longer on the board.", StatusCodes.Status404NotFound);
            // The GET route tests only whether removed is present; its number is not used.
            return ConsoleApp.SeeOther($"/leaderboards?board={Html.Url(board)}&removed=1");
        }));
    }

    private static async Task<string?> RemovedNotice(ConsoleApp console)
    {
        // An empty log yields no notice, even when the query carries removed.
        var last = await console.Data.Removals(1);
        return last.Count == 0 ? null : $"Removed {last[0].Player}'s {last[0].Score} from {last[0].Board}. The reason is in the log below.";
    }

    private static async Task<IResult> Render(HttpContext http, ConsoleApp console, ConsoleSessions.Session s, string csrf, string? board, string? notice, string? error, int status)
    {
        var boards = await console.Data.BoardNames();
        // Without a board in the query the first one is shown; with no boards at all it stays null
        // and the entries section is left out.
        if (board is null && boards.Count > 0) board = boards[0];
        var sb = new StringBuilder();
        sb.Append(Html.Notice(notice)).Append(Html.Errors(error is null ? new List<string>() : new List<string> { error }));
        sb.Append("<section aria-labelledby=\"boards-title\"><h2 id=\"boards-title\">Boards</h2>");
        if (boards.Count == 0) sb.Append("<p>No score has been posted yet.</p>");
        else
        {
            sb.Append("<ul id=\"boards\">");
            foreach (var b in boards)
                sb.Append($"<li><a href=\"{ConsoleEndpoints.Root}/leaderboards?board={Html.Url(b)}\"{(b == board ? " aria-current=\"true\"" : "")}>{Html.E(b)}</a></li>");
            sb.Append("</ul>");
        }
        sb.Append("</section>");

        // The board can come straight from the query, so its form is checked before it is looked
        // up. A well-formed id that names no board still gets a section.
        if (board is not null && LeaderboardEndpoints.IsId(board, LeaderboardEndpoints.MaxIdLength))
        {
            var top = await console.Data.Top(board, Shown);
            sb.Append($"<section aria-labelledby=\"top-title\"><h2 id=\"top-title\">Top entries of {Html.E(board)}</h2>");
            if (top.Count == 0) sb.Append("<p>This board has no entry.</p>");
            else
            {
                sb.Append("<div class=\"scroll\"><table id=\"entries\" class=\"stack\"><thead><tr><th scope=\"col\" class=\"num\">Rank</th><th scope=\"col\">Player</th><th scope=\"col\" class=\"num\">Score</th><th scope=\"col\">Date</th><th scope=\"col\">Installation</th><th scope=\"col\">Remove</th></tr></thead><tbody>");
                foreach (var e in top)
                {
                    // The label's for and the input's id have to be the same string, and the rank
                    // gives each row its own.
                    var rid = "reason-" + e.Rank;
                    // Each row is its own form. It posts e.Id and not the rank, because ranks
                    // shift when scores are added or removed while the page is open.
                    sb.Append($"""
                        <tr><td data-label="Rank">{e.Rank}</td><td class="wrap" data-label="Player">{Html.E(e.Player)}</td><td data-label="Score">{Html.N(e.Score)}</td><td data-label="Date">{Html.Time(e.DateUtc, s.Zone)}</td><td data-label="Installation"><code>{Html.E(e.Installation)}</code></td>
                        <td><form method="post" action="{ConsoleEndpoints.Root}/leaderboards/remove" class="row">{Html.Csrf(csrf)}
                        <input type="hidden" name="board" value="{Html.E(board)}"><input type="hidden" name="entry" value="{e.Id}">
                        <div><label for="{rid}" class="visually-hidden">Reason for removing {Html.E(e.Player)}'s {e.Score}</label>
                        <input type="text" id="{rid}" name="reason" required maxlength="{MaxReasonLength}" placeholder="reason" size="14"></div>
                        <div><button type="submit" class="danger">Remove<span class="visually-hidden"> {Html.E(e.Player)}'s {e.Score}</span></button></div></form></td></tr>
                        """);
                }
                sb.Append("</tbody></table></div>");
            }
            sb.Append("</section>");
        }

        // The log is not filtered by the selected board, and being read on every render it
        // includes the removal that has just redirected here.
        var removals = await console.Data.Removals(20);
        sb.Append("<section aria-labelledby=\"removals-title\"><h2 id=\"removals-title\">Removal log</h2>");
        if (removals.Count == 0) sb.Append("<p>Nothing removed yet.</p>");
        else
        {
            sb.Append("<div class=\"scroll\"><table id=\"removals\" class=\"stack\"><thead><tr><th scope=\"col\">When</th><th scope=\"col\">Board</th><th scope=\"col\">Entry</th><th scope=\"col\">Reason</th></tr></thead><tbody>");
            foreach (var r in removals)
                sb.Append($"<tr><td data-label=\"When\">{Html.Time(r.TimeUtc, s.Zone)}</td><td data-label=\"Board\">{Html.E(r.Board)}</td><td class=\"wrap\" data-label=\"Entry\">{Html.E(r.Player)}: {Html.N(r.Score)} (<code>{Html.E(r.Installation)}</code>)</td><td class=\"wrap\" data-label=\"Reason\">{Html.E(r.Reason)}</td></tr>");
            sb.Append("</tbody></table></div>");
        }
        sb.Append("</section>");
        return console.Document(http, "Leaderboards", "/leaderboards", s, sb.ToString(), status);
    }
}
