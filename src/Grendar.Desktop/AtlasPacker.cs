using System;

namespace Grendar.Desktop;

/// <summary>
/// Places rectangles (a font's glyph pictures) on shelves in an atlas about as small as they fit in:
/// tallest first, each shelf as tall as its first, the width the one of a few powers of two that
/// gives the least area, the height only as tall as the shelves (not a power of two). Each rectangle
/// sits inside a cell with <c>padding</c> free pixels on every side and cells never overlap, so the
/// quad drawn for a glyph with its padding around it (as raylib draws one) samples nothing of a
/// neighbour, and two pictures are always at least twice the padding apart.
/// </summary>
internal static class AtlasPacker
{
    /// <summary>The widest atlas tried; every graphics driver the game runs on takes textures this wide.</summary>
    public const int MaxWidth = 8192;
    private const int MinWidth = 128;
    /// <summary>The height is rounded up to this, as the software renderer aligns its textures anyway.</summary>
    private const int HeightStep = 4;

    /// <summary>
    /// Writes the top-left corner of each rectangle (its picture, inside the padding) to
    /// <paramref name="x"/> and <paramref name="y"/>; the atlas size, or (0, 0) when they fit in no
    /// atlas up to <see cref="MaxWidth"/> square.
    /// </summary>
    public static (int width, int height) Pack(ReadOnlySpan<int> widths, ReadOnlySpan<int> heights, int padding, Span<int> x, Span<int> y)
    {
        int n = widths.Length;
        if (heights.Length != n || x.Length < n || y.Length < n || padding < 0) throw new ArgumentException("one width, height and place per rectangle");
        var order = new int[n];
        int widest = 0;
        for (int i = 0; i < n; i++)
        {
            if (widths[i] < 0 || heights[i] < 0) throw new ArgumentException("a rectangle of negative size");
            order[i] = i;
            widest = Math.Max(widest, widths[i] + 2 * padding);
        }
        var h = heights.ToArray();
        var w = widths.ToArray();
        // Tallest first; of equal height the widest, then the first given, so a packing is the same every time.
        Array.Sort(order, (a, b) => h[a] != h[b] ? h[b].CompareTo(h[a]) : w[a] != w[b] ? w[b].CompareTo(w[a]) : a.CompareTo(b));

        int bestWidth = 0, bestHeight = 0;
        long bestArea = long.MaxValue;
        for (int width = MinWidth; width <= MaxWidth; width *= 2)
        {
            if (width < widest) continue;
            int height = Shelves(order, w, h, padding, width, default, default);
            if (height > MaxWidth) continue;
            long area = (long)width * height;
            // Of two the same area the squarer, then the narrower.
            if (area < bestArea || area == bestArea && Math.Abs(width - height) < Math.Abs(bestWidth - bestHeight))
            {
                (bestWidth, bestHeight, bestArea) = (width, height, area);
            }
        }
        if (bestWidth == 0) return (0, 0);
        Shelves(order, w, h, padding, bestWidth, x, y);
        return (bestWidth, bestHeight);
    }

    /// <summary>The height the shelves take at <paramref name="width"/>, placing the rectangles when given where.</summary>
    private static int Shelves(int[] order, int[] w, int[] h, int padding, int width, Span<int> x, Span<int> y)
    {
        int atX = 0, atY = 0, shelf = 0;
        foreach (int i in order)
        {
            int cw = w[i] + 2 * padding, ch = h[i] + 2 * padding;
            if (atX + cw > width) { atY += shelf; atX = 0; shelf = 0; }
            if (!x.IsEmpty) { x[i] = atX + padding; y[i] = atY + padding; }
            atX += cw;
            shelf = Math.Max(shelf, ch);
        }
        int used = Math.Max(atY + shelf, 1);
        return (used + HeightStep - 1) / HeightStep * HeightStep;
    }
}
