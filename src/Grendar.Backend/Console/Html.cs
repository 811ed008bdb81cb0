/*
 * Turns plain values into the HTML text that the console's pages are put together from, and holds
 * the stylesheet and script that go with them. ConsoleApp.Document encodes the title but inserts
 * the body as it stands, so text has to be encoded when a fragment is built; Csrf, Notice and
 * Errors do that themselves through E. Their results are finished markup, and passing them through
 * E again would show the tags as text. Css and Script are served by ConsoleEndpoints at their own
 * addresses, because the console's content security policy allows styles and scripts only from the
 * site itself. Nothing here changes after start-up, so the methods can be called in any order and
 * from concurrent requests.
 */
using System;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Grendar.Backend;

/// <summary>Encoding and the few pieces of markup every console page repeats.</summary>
internal static class Html
{
    /// <summary>
    /// The default encoder turns letters outside basic Latin into numeric references; allowing all
    /// ranges leaves an é or a Cyrillic name readable in the page source. Characters with a meaning
    /// in HTML, such as angle brackets, ampersands and quotes, are still escaped whatever ranges
    /// are allowed.
    /// </summary>
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    /// <summary>Text made safe for an element's content or a quoted attribute.</summary>
    public static string E(string? s) => s is null ? "" : Encoder.Encode(s);

    /// <summary>
    /// For one path segment or query value, not a whole address, since separators are escaped too:
    /// "a b/c" becomes "a%20b%2Fc". What comes out has only letters, digits, percent signs and - .
    /// _ ~, so it can go into a quoted attribute without E.
    /// </summary>
    public static string Url(string s) => Uri.EscapeDataString(s);

    /// <summary>
    /// DateTime.MinValue stands for an unknown time and gives "?". SpecifyKind only relabels the
    /// value, without shifting it, because ConvertTimeFromUtc throws on a Local kind; the caller
    /// must therefore pass a UTC clock reading. In a zone one hour ahead, 23:30:00 comes out as
    /// 00:30:00 on the next day. The text names no zone; the page header shows the session's.
    /// </summary>
    public static string Time(DateTime utc, TimeZoneInfo zone) =>
        utc == DateTime.MinValue ? "?" : TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), zone).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Groups digits with commas whatever the server's culture: 1234567 gives "1,234,567". The
    /// final 0 in the format makes zero print as "0" instead of nothing.
    /// </summary>
    public static string N(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>The hidden field that proves a form came from a console page.</summary>
    public static string Csrf(string token) => $"<input type=\"hidden\" name=\"{ConsoleEndpoints.CsrfField}\" value=\"{E(token)}\">";

    /// <summary>
    /// Null or empty text gives an empty string, so a page can insert the result without checking
    /// first. The text is encoded here and must arrive plain. The status role lets a screen reader
    /// announce it without interrupting, unlike the alert role used for errors.
    /// </summary>
    public static string Notice(string? text) => string.IsNullOrEmpty(text) ? "" : $"<p class=\"notice\" role=\"status\">{E(text)}</p>";

    /// <summary>
    /// Takes plain-text messages and keeps their order, one list item each.
    /// </summary>
    public static string Errors(System.Collections.Generic.IReadOnlyList<string> errors)
    {
        // Without this, a form with nothing wrong would still show an empty "Not saved" box.
        if (errors.Count == 0) return "";
        // The heading is fixed, so this suits only a save that was refused. The id is fixed too,
        // so a page should hold one such box at most.
        var sb = new StringBuilder("<div class=\"error\" role=\"alert\" id=\"errors\"><p><strong>Not saved:</strong></p><ul>");
        // Encoding happens here, so a message that quotes input with an angle bracket shows it
        // literally; one encoded beforehand would be escaped twice.
        foreach (var e in errors) sb.Append("<li>").Append(E(e)).Append("</li>");
        return sb.Append("</ul></div>").ToString();
    }

    /// <summary>
    /// Rules belong here and not in style attributes, which the content security policy blocks.
    /// Class names and attributes are a contract with the markup: on narrow screens a table with
    /// class stack hides its header row, so its cells need data-label to keep their column names.
    /// The string is not interpolated, so braces are written singly.
    /// </summary>
    public const string Css = """
        :root { color-scheme: light; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 16px/1.45 system-ui, "Liberation Sans", sans-serif; color: #1a1a1a; background: #f4f5f7; }
        a { color: #0a4f9e; }
        .skip { position: absolute; left: -10000px; }
        .skip:focus { left: .5rem; top: .5rem; background: #fff; color: #0a4f9e; padding: .25rem .5rem; z-index: 10; }
        header { background: #1f3b2c; color: #fff; padding: .5rem 1rem; display: flex; flex-wrap: wrap; gap: .5rem 1.5rem; align-items: center; }
        header .brand { font-weight: 700; margin: 0; font-size: 1.1rem; }
        header a { color: #fff; }
        header form { margin-left: auto; display: flex; gap: .75rem; align-items: center; }
        nav ul { list-style: none; margin: 0; padding: 0; display: flex; flex-wrap: wrap; gap: .25rem 1rem; }
        nav a[aria-current="page"] { font-weight: 700; text-decoration-thickness: 3px; }
        main { max-width: 1200px; margin: 0 auto; padding: 1rem; }
        section { background: #fff; border: 1px solid #c9ced6; border-radius: 6px; padding: 1rem; margin: 0 0 1rem; }
        h1 { font-size: 1.5rem; margin: .25rem 0 1rem; }
        h2 { font-size: 1.15rem; margin: 0 0 .75rem; }
        .scroll { overflow-x: auto; position: relative; } /* the containing block of its hidden labels, which would widen the page */
        table { border-collapse: collapse; width: 100%; }
        th, td { border-bottom: 1px solid #c9ced6; padding: .4rem .5rem; text-align: left; vertical-align: top; }
        th { background: #eceef2; }
        th[scope="row"] { background: none; }
        .field { font-weight: 400; }
        td.num, th.num { text-align: right; font-variant-numeric: tabular-nums; }
        input, select, textarea, button { font: inherit; }
        input:not([type]), input[type="text"], input[type="number"], input[type="password"], input[type="url"], select, textarea {
          border: 1px solid #5b6270; border-radius: 4px; padding: .3rem .45rem; max-width: 100%; background: #fff; color: #1a1a1a; }
        textarea { width: 100%; font-family: ui-monospace, "Liberation Mono", monospace; font-size: .9rem; }
        button { background: #0a4f9e; color: #fff; border: 1px solid #0a4f9e; border-radius: 4px; padding: .4rem .9rem; cursor: pointer; }
        button.secondary { background: #fff; color: #0a4f9e; }
        button.danger { background: #a8201a; border-color: #a8201a; }
        button:disabled { background: #d5d8dd; color: #3d424a; border-color: #a3a8b0; cursor: not-allowed; }
        :focus-visible { outline: 3px solid #c76a00; outline-offset: 2px; }
        [aria-invalid="true"] { border-color: #a8201a; border-width: 2px; }
        .notice { border-left: 4px solid #1a7f37; background: #e7f4ea; padding: .5rem .75rem; }
        .error { border-left: 4px solid #a8201a; background: #fbe9e7; padding: .5rem .75rem; }
        .error ul { margin: .25rem 0; }
        .field-error { color: #a8201a; display: block; font-size: .9rem; }
        .muted { color: #4a5160; font-size: .92rem; }
        .grid { display: grid; grid-template-columns: repeat(auto-fit, minmax(300px, 1fr)); gap: 1rem; }
        .row { display: flex; flex-wrap: wrap; gap: .5rem .75rem; align-items: flex-end; }
        .row > div { display: flex; flex-direction: column; gap: .2rem; }
        label { font-weight: 600; }
        label.inline { font-weight: 400; white-space: nowrap; }
        code, .wrap { overflow-wrap: anywhere; }
        dl.params { margin: 0; display: grid; grid-template-columns: max-content 1fr; gap: 0 .75rem; font-size: .92rem; }
        dl.params dt { font-weight: 600; } dl.params dd { margin: 0; overflow-wrap: anywhere; }
        svg.chart { width: 100%; height: auto; max-width: 760px; display: block; }
        img.preview { width: 48px; height: 48px; border-radius: 8px; border: 1px solid #c9ced6; }
        video.preview { width: 160px; max-width: 100%; border-radius: 4px; background: #000; }
        .signin { max-width: 28rem; margin: 3rem auto; }
        .signin input { width: 100%; }
        .visually-hidden { position: absolute; width: 1px; height: 1px; overflow: hidden; clip: rect(0 0 0 0); white-space: nowrap; }
        @media (max-width: 640px) {
          main { padding: .5rem; }
          section { padding: .75rem; }
          th, td { padding: .3rem .35rem; }
          header form { margin-left: 0; }
          /* Tables of fields become one card per row: no sideways scrolling to reach an input. */
          table.stack thead { display: none; }
          table.stack, table.stack tbody, table.stack tr, table.stack th, table.stack td { display: block; width: 100%; }
          table.stack tr { border-bottom: 2px solid #c9ced6; padding: .4rem 0; }
          table.stack th, table.stack td { border: 0; padding: .15rem 0; }
          table.stack td[data-label]::before { content: attr(data-label) ": "; font-weight: 600; }
        }
        """;

    /// <summary>Fills the sign-in form's time zone with the browser's own, so dates show in the operator's zone.</summary>
    public const string Script = """
        (function () {
          var zone = "";
          try { zone = Intl.DateTimeFormat().resolvedOptions().timeZone || ""; } catch (e) { }
          document.querySelectorAll("input[data-browser-zone]").forEach(function (i) { if (!i.value) i.value = zone; });
        })();
        """;
}
