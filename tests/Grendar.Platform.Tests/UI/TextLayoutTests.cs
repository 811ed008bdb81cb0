/*
 * Checks line breaking, alignment and colour markup by building glyph placements and reading them
 * back line by line. Lay swaps in fixed glyph widths, so the results don't depend on a real font.
 */
using System.Collections.Generic;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.UI;

public class TextLayoutTests
{
    private sealed class Mono : IGlyphMetrics
    {
        /// <summary>
        /// At the size of 10 used here a wide character takes 10 units and any other takes 5.
        /// </summary>
        public float Advance(int codepoint, float fontSize) => TextLayout.IsWide(codepoint) ? fontSize : fontSize / 2;
    }

    private static List<GlyphPlacement> Lay(string text, float width, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true)
    {
        // The metrics are static, so the old ones are put back even when Build throws; other code
        // would otherwise measure with these.
        var old = TextLayout.metrics;
        TextLayout.metrics = new Mono();
        try
        {
            var list = new List<GlyphPlacement>();
            TextLayout.Build(text, 10, new Rect(0, 0, width, 100), align, wrap, true, 1f, Color.white, list);
            return list;
        }
        finally { TextLayout.metrics = old; }
    }

    private static string LineText(List<GlyphPlacement> g, int line)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var p in g) if (p.line == line) sb.Append(char.ConvertFromUtf32(p.codepoint));
        return sb.ToString();
    }

    /// <summary>
    /// "aaa bbb" is 7 * 5 = 35 wide and fits in 40, and the space at the break is placed on neither
    /// line. In the last case three wide characters fill 30 exactly, but the comma would then open
    /// line two, so the character before it moves down too.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 40, new[] { "aaa bbb", "ccc" })]      // breaks at the last space that fits
    [InlineData("aaaaaaaaaa", 30, new[] { "aaaaaaaaaa" })]           // one long word is not split
    [InlineData("坦克大战游戏", 30, new[] { "坦克大", "战游戏" })]     // CJK breaks anywhere
    [InlineData("ab\ncd", 100, new[] { "ab", "cd" })]
    [InlineData("坦克大，战游戏", 30, new[] { "坦克", "大，战", "游戏" })]   // a comma never starts a line
    public void Wrap_BreaksLinesAtTheWidth(string text, float width, string[] lines)
    {
        var g = Lay(text, width);
        for (int i = 0; i < lines.Length; i++) Assert.Equal(lines[i], LineText(g, i));
        Assert.Equal(lines.Length - 1, g[^1].line);
        foreach (var p in g) if (p.line > 0) Assert.True(p.box.x >= 0 && p.box.xMax <= System.Math.Max(width, 50) + 0.01f);
    }

    [Fact]
    public void Alignment_CentresTheBlock_AndMarkupColoursWithoutBeingDrawn()
    {
        var g = Lay("<color=#ff0000>ab</color>c", 100, TextAnchor.MiddleCenter);
        Assert.Equal("abc", LineText(g, 0));
        // Three narrow glyphs are 15 wide, so the block starts at (100 - 15) / 2 = 42.5. The tags
        // add no width.
        Assert.Equal(42.5f, g[0].box.x, 3);      // 15 wide in a 100 wide box
        Assert.Equal(50f, g[0].box.center.Y, 3); // one line in the middle of 100
        Assert.Equal(Color.red, g[0].color);
        Assert.Equal(Color.white, g[2].color);
        // The index counts in the source string, tags included: the opening tag is 15 characters
        // long, so "a" is at 15.
        Assert.Equal(15, g[0].charIndex);
    }
}
