using System;
using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>One character placed by <see cref="TextLayout"/>: its cell in local units (y up) and colour.</summary>
public struct GlyphPlacement
{
    public int codepoint;
    /// <summary>Index of the character in the source text (markup included).</summary>
    public int charIndex;
    public Rect box;
    public Color color;
    public int line;
}

/// <summary>Advance widths of characters. The desktop installs the real font's; headless runs use the estimate.</summary>
public interface IGlyphMetrics
{
    /// <summary>Horizontal advance of <paramref name="codepoint"/> at <paramref name="fontSize"/>.</summary>
    float Advance(int codepoint, float fontSize);
}

/// <summary>
/// Lays text out in a rectangle: word wrap (any CJK character is a break point), explicit line breaks,
/// alignment, and the colour markup &lt;color=#rrggbb&gt;..&lt;/color&gt; (other tags such as &lt;b&gt; are
/// dropped). The renderer draws exactly these cells, so link boxes and hit tests match the drawing.
/// </summary>
public static class TextLayout
{
    public const float LineHeightFactor = 1.2f;

    public static IGlyphMetrics metrics { get; set; } = new EstimatedMetrics();

    private struct Line { public int start, end; public float width; }
    private static readonly List<Line> _lines = new();
    private static readonly Color[] _colorStack = new Color[16];

    public static void Build(string text, float fontSize, Rect rect, TextAnchor align, bool wrap, bool richText,
        float lineSpacing, Color baseColor, List<GlyphPlacement> output)
    {
        output.Clear();
        _lines.Clear();
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var m = metrics;
        float lineH = fontSize * LineHeightFactor * (lineSpacing <= 0 ? 1 : lineSpacing);
        int depth = 0;
        var color = baseColor;
        float x = 0;
        int lineIndex = 0, lineStart = 0, breakAt = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (richText && ch == '<' && TryTag(text, i, ref depth, ref color, baseColor, out int tagEnd)) { i = tagEnd; continue; }
            if (ch == '\n')
            {
                _lines.Add(new Line { start = lineStart, end = output.Count, width = x });
                lineIndex++; lineStart = output.Count; x = 0; breakAt = -1;
                continue;
            }
            if (ch == '\r') continue;
            int cp = ch;
            int idx = i;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            float adv = m.Advance(cp, fontSize);
            bool wide = IsWide(cp);
            if (wrap && rect.width > 0 && x + adv > rect.width + 0.01f && output.Count > lineStart && cp != ' ')
            {
                // Closing punctuation never starts a line: the character before it goes down with it.
                int cut = wide ? (NoLineStart(cp) && output.Count - 1 > lineStart ? output.Count - 1 : output.Count) : breakAt;
                if (cut > lineStart)
                {
                    // Spaces around the break are dropped: the line ends at the last word, the next starts at its first.
                    int end = cut;
                    while (end > lineStart && output[end - 1].codepoint == ' ') end--;
                    int from = cut;
                    while (from < output.Count && output[from].codepoint == ' ') from++;
                    float width = end > lineStart ? output[end - 1].box.xMax : 0;
                    _lines.Add(new Line { start = lineStart, end = end, width = width });
                    lineIndex++;
                    float shift = from < output.Count ? output[from].box.x : x;
                    for (int k = from; k < output.Count; k++)
                    {
                        var g = output[k];
                        g.box.x -= shift; g.line = lineIndex;
                        output[k] = g;
                    }
                    output.RemoveRange(end, from - end);
                    lineStart = end;
                    x = output.Count > lineStart ? output[^1].box.xMax : 0;
                    breakAt = -1;
                }
            }
            output.Add(new GlyphPlacement { codepoint = cp, charIndex = idx, box = new Rect(x, 0, adv, lineH), color = color, line = lineIndex });
            x += adv;
            if (cp == ' ') breakAt = output.Count;
            else if (wide) breakAt = output.Count;
        }
        _lines.Add(new Line { start = lineStart, end = output.Count, width = x });

        // Alignment: lines stack downward from the top; the block sits in the rectangle by the anchor.
        float total = _lines.Count * lineH;
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch { 0 => rect.yMax, 1 => rect.y + (rect.height + total) * 0.5f, _ => rect.y + total };
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            float w = TrimmedWidth(output, line);
            float left = col switch { 0 => rect.x, 1 => rect.x + (rect.width - w) * 0.5f, _ => rect.xMax - w };
            float y = top - (l + 1) * lineH;
            for (int k = line.start; k < line.end; k++)
            {
                var g = output[k];
                g.box.x += left; g.box.y = y;
                output[k] = g;
            }
        }
    }

    /// <summary>
    /// The glyph mesh of a layout: 4 vertices per drawn glyph (top-left, top-right, bottom-right,
    /// bottom-left of its cell), in text order. Spaces, line breaks and markup make no glyph, so glyph k
    /// is the k-th character of the text that is neither. Clears <paramref name="vertices"/> first.
    /// </summary>
    public static void GlyphQuads(List<GlyphPlacement> glyphs, List<System.Numerics.Vector2> vertices)
    {
        vertices.Clear();
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.codepoint == ' ') continue;
            var b = g.box;
            vertices.Add(new System.Numerics.Vector2(b.xMin, b.yMax));
            vertices.Add(new System.Numerics.Vector2(b.xMax, b.yMax));
            vertices.Add(new System.Numerics.Vector2(b.xMax, b.yMin));
            vertices.Add(new System.Numerics.Vector2(b.xMin, b.yMin));
        }
    }

    /// <summary>Height of the laid-out block: its number of lines times the line height (0 for no glyphs).</summary>
    public static float BlockHeight(List<GlyphPlacement> glyphs, float fontSize, float lineSpacing)
    {
        if (glyphs.Count == 0) return 0;
        int lines = glyphs[^1].line + 1;
        return lines * fontSize * LineHeightFactor * (lineSpacing <= 0 ? 1 : lineSpacing);
    }

    /// <summary>Width and height the text needs when laid out without wrapping.</summary>
    public static System.Numerics.Vector2 Measure(string text, float fontSize)
    {
        float w = 0, lineW = 0; int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { lines++; lineW = 0; continue; }
            lineW += metrics.Advance(rune.Value, fontSize);
            if (lineW > w) w = lineW;
        }
        return new System.Numerics.Vector2(w, lines * fontSize * LineHeightFactor);
    }

    private static float TrimmedWidth(List<GlyphPlacement> output, Line line)
    {
        int end = line.end;
        while (end > line.start && output[end - 1].codepoint == ' ') end--;
        return end > line.start ? output[end - 1].box.xMax - output[line.start].box.x : 0;
    }

    /// <summary>Full-width closing punctuation, which CJK typesetting keeps off the start of a line.</summary>
    public static bool NoLineStart(int cp) => cp is '，' or '。' or '、' or '；' or '：' or '！' or '？' or '）' or '》' or '」' or '』' or '”' or '’' or '】' or '〉' or '…';

    /// <summary>CJK ideographs, kana, hangul and full-width forms: drawn square and breakable anywhere.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x2FFFF);

    private static bool TryTag(string s, int at, ref int depth, ref Color color, Color baseColor, out int end)
    {
        end = s.IndexOf('>', at + 1);
        if (end < 0) return false;
        var tag = s.AsSpan(at + 1, end - at - 1);
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim('"');
            if (!TryParseColor(value, out var c)) return false;
            if (depth < _colorStack.Length) _colorStack[depth] = color;
            depth++;
            color = new Color(c.r, c.g, c.b, c.a * baseColor.a);
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (depth > 0) { depth--; color = depth < _colorStack.Length ? _colorStack[depth] : baseColor; }
            return true;
        }
        // Link markup (<a href=target>..</a>) is not drawn; links are the text component's affair.
        if (tag.StartsWith("a href=", StringComparison.OrdinalIgnoreCase) || tag.Equals("/a", StringComparison.OrdinalIgnoreCase)) return true;
        return tag is "b" or "/b" or "i" or "/i" or "/size" || tag.StartsWith("size=");
    }

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.white;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            for (int i = 0; i < hex.Length; i++) if (!Uri.IsHexDigit(hex[i])) return false;
            c = Color.FromBytes(Hex(hex, 0), Hex(hex, 2), Hex(hex, 4), hex.Length == 8 ? Hex(hex, 6) : (byte)255);
            return true;
        }
        for (int i = 0; i < Named.Length; i++)
        {
            if (!v.Equals(Named[i].name, StringComparison.OrdinalIgnoreCase)) continue;
            c = Named[i].color;
            return true;
        }
        return false;
    }

    private static byte Hex(ReadOnlySpan<char> s, int i) => (byte)(Nibble(s[i]) * 16 + Nibble(s[i + 1]));
    private static int Nibble(char ch) => ch <= '9' ? ch - '0' : (ch | 0x20) - 'a' + 10;

    private static readonly (string name, Color color)[] Named =
    {
        ("red", Color.red), ("green", Color.green), ("blue", Color.blue), ("white", Color.white), ("black", Color.black),
        ("yellow", Color.yellow), ("grey", Color.gray), ("gray", Color.gray), ("orange", new Color(1f, 0.65f, 0f)), ("cyan", new Color(0f, 1f, 1f)),
    };

    /// <summary>A fair guess of a sans-serif font's widths, used when no font is loaded.</summary>
    private sealed class EstimatedMetrics : IGlyphMetrics
    {
        public float Advance(int cp, float size)
        {
            if (IsWide(cp)) return size;
            if (cp == ' ') return size * 0.28f;
            if (cp is 'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|') return size * 0.26f;
            if (cp is 'm' or 'w' or 'M' or 'W') return size * 0.82f;
            if (cp >= 'A' && cp <= 'Z') return size * 0.64f;
            if (cp >= '0' && cp <= '9') return size * 0.55f;
            return size * 0.52f;
        }
    }
}
