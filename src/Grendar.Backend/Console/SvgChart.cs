/*
 * Builds each chart as one string: the public methods find the largest value, let Open write the
 * svg tag and title, append shapes and text per entry in list order, then close the tag.
 * Coordinates are viewBox units with y growing downwards. Nothing is kept between calls, and
 * numbers are formatted with the invariant culture because a decimal comma would break the SVG
 * attributes.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Grendar.Backend;

/// <summary>
/// Bar charts drawn on the server as inline SVG: no script and nothing to download, readable by a
/// screen reader through the title and the table the page puts beside each chart.
/// </summary>
internal static class SvgChart
{
    private const string Bar = "#0a4f9e", Ink = "#1a1a1a", Grid = "#c9ced6";

    /// <summary>Vertical bars, one per label (days, oldest first).</summary>
    public static string Columns(string id, string title, IReadOnlyList<(string label, long value)> data)
    {
        const int W = 760, H = 260, Left = 40, Bottom = 40, Top = 24;
        // Starting at 1 keeps the divisions below valid when the list is empty or all zeros.
        long max = 1;
        foreach (var (_, v) in data) max = Math.Max(max, v);
        var sb = Open(id, title, W, H);
        double plotH = H - Bottom - Top, slot = (double)(W - Left - 8) / Math.Max(1, data.Count);
        sb.Append(Line(Left, H - Bottom, W - 8, H - Bottom));
        for (int i = 0; i < data.Count; i++)
        {
            var (label, value) = data[i];
            // The bar fills the middle 70% of its slot. The largest value gets the full 196 units,
            // so its top is at y = 260 - 40 - 196 = 24.
            double h = plotH * value / max, x = Left + i * slot + slot * 0.15, w = slot * 0.7, y = H - Bottom - h;
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x:0.#}\" y=\"{y:0.#}\" width=\"{w:0.#}\" height=\"{h:0.#}\" fill=\"{Bar}\"><title>{Html.E(label)}: {value}</title></rect>");
            // A zero has no bar height, so its number is left out; its label is still drawn.
            if (value > 0) sb.Append(Text(x + w / 2, y - 5, value.ToString(CultureInfo.InvariantCulture), "middle", 12));
            sb.Append(Text(x + w / 2, H - Bottom + 16, label, "middle", 11));
        }
        return sb.Append("</svg>").ToString();
    }

    /// <summary>Horizontal bars, one per label (names, largest first).</summary>
    public static string Rows(string id, string title, IReadOnlyList<(string label, long value)> data)
    {
        const int W = 760, Row = 24, Label = 300, Pad = 8;
        // An empty list still gets one row of height: 24 + 16 = 40.
        int h = Math.Max(1, data.Count) * Row + Pad * 2;
        long max = 1;
        foreach (var (_, v) in data) max = Math.Max(max, v);
        var sb = Open(id, title, W, h);
        // The 70 units held back leave space for the number after the longest bar, which ends at
        // 300 + 390 = 690.
        double room = W - Label - 70;
        for (int i = 0; i < data.Count; i++)
        {
            var (label, value) = data[i];
            // At least 1 unit wide, so a zero still shows a sliver.
            double y = Pad + i * Row, w = Math.Max(1, room * value / max);
            // 41 characters or more become 39 plus the ellipsis; the bar's tooltip keeps the full
            // label.
            var shown = label.Length > 40 ? label[..39] + "…" : label;
            sb.Append(Text(Label - 6, y + 16, shown, "end", 12));
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{Label}\" y=\"{y + 3:0.#}\" width=\"{w:0.#}\" height=\"{Row - 6}\" fill=\"{Bar}\"><title>{Html.E(label)}: {value}</title></rect>");
            sb.Append(Text(Label + w + 6, y + 16, value.ToString(CultureInfo.InvariantCulture), "start", 12));
        }
        return sb.Append("</svg>").ToString();
    }

    /// <summary>
    /// The title element's id derives from the chart's, so charts on one page need distinct ids for
    /// aria-labelledby to find the right title.
    /// </summary>
    private static StringBuilder Open(string id, string title, int w, int h) =>
        new StringBuilder().Append(CultureInfo.InvariantCulture,
            $"<svg class=\"chart\" id=\"{id}\" viewBox=\"0 0 {w} {h}\" role=\"img\" aria-labelledby=\"{id}-title\" xmlns=\"http://www.w3.org/2000/svg\"><title id=\"{id}-title\">{Html.E(title)}</title>");

    private static string Line(double x1, double y1, double x2, double y2) =>
        string.Create(CultureInfo.InvariantCulture, $"<line x1=\"{x1}\" y1=\"{y1}\" x2=\"{x2}\" y2=\"{y2}\" stroke=\"{Grid}\"/>");

    /// <summary>
    /// The anchor says which part of the text sits at x; y is the baseline.
    /// </summary>
    private static string Text(double x, double y, string s, string anchor, int size) =>
        string.Create(CultureInfo.InvariantCulture, $"<text x=\"{x:0.#}\" y=\"{y:0.#}\" text-anchor=\"{anchor}\" font-size=\"{size}\" fill=\"{Ink}\" font-family=\"system-ui, sans-serif\">{Html.E(s)}</text>");
}
