/*
 * Paints a campaign's artwork in memory and returns it as PNG bytes. Draw creates one canvas per
 * call, runs the scene chosen by name and hands the result to Png, so no canvas is reused between
 * pictures. Scenes work back to front, because each shape covers what was painted before it.
 * Shapes reduce to per-pixel coverage, and Blend puts it into the shared float buffer and drops
 * whatever falls outside the canvas. Coordinates are pixels with y growing downwards, mostly given
 * as fractions of the canvas so that one scene serves both sizes.
 */
using System;
using System.IO;
using StbImageWriteSharp;

namespace Grendar.Backend;

/// <summary>
/// Draws the ad server's creatives in code: an app icon and a landscape picture for each campaign,
/// from gradients, discs and polygons with anti-aliased edges, encoded as PNG. No picture is stored
/// in the repository; each is drawn once and kept in memory by the server.
/// </summary>
internal sealed class AdArt
{
    /// <summary>
    /// Racing and Castle scale some sizes by _w / 960f, a literal equal to PictureWidth, so a new
    /// picture width has to be carried over there too.
    /// </summary>
    public const int PictureWidth = 960, PictureHeight = 540, IconSize = 256;

    private readonly int _w, _h;
    /// <summary>
    /// Three floats per pixel, row by row: pixel (x, y) starts at (y * _w + x) * 3. Values are
    /// colour bytes divided by 255, and Png multiplies them back with no gamma step.
    /// </summary>
    private readonly float[] _px;   // RGB, linear 0..1

    private AdArt(int w, int h)
    {
        _w = w; _h = h;
        // The buffer starts black, and every scene first calls Gradient, which overwrites each
        // pixel at full strength.
        _px = new float[w * h * 3];
    }

    /// <summary>The PNG of a campaign's art ("gems", "racing", "castle", "space"), as icon or picture.</summary>
    public static byte[] Draw(string art, bool icon)
    {
        var a = icon ? new AdArt(IconSize, IconSize) : new AdArt(PictureWidth, PictureHeight);
        switch (art)
        {
            case "gems": a.Gems(icon); break;
            case "racing": a.Racing(icon); break;
            case "castle": a.Castle(icon); break;
            // Any other name, null included, gets the space scene, so an unknown campaign still
            // yields a picture.
            default: a.Space(icon); break;
        }
        return a.Png(icon);
    }

    // ------------------------------------------------------------------ scenes

    private void Gems(bool icon)
    {
        Gradient(Hex(0x2A0E5C), Hex(0x7B3FE4));
        Glow(_w * 0.5f, _h * 0.45f, _w * 0.6f, Hex(0xC89BFF), 0.35f);
        uint[] colours = { 0xFF4F7B, 0x3FD0FF, 0xFFD23F, 0x5CFF8A, 0xFF8A3F, 0xB25CFF };
        int cols = icon ? 2 : 7, rows = icon ? 2 : 3;
        float cell = icon ? _w * 0.36f : _h * 0.25f;
        // Gem takes a centre, hence the half cell added to the left edge of the centred grid. In
        // the picture a cell is 135 px, seven take 945, and the first centre lies at 7.5 + 67.5 =
        // 75.
        float ox = (_w - cols * cell) / 2f + cell / 2f, oy = icon ? (_h - rows * cell) / 2f + cell / 2f : _h * 0.3f;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                // Neighbours never share a colour: a step right moves the index by 5 modulo 6 and
                // a step down by 3. Row 0 runs 0, 5, 4, 3 and row 1 runs 3, 2, 1, 0.
                var col = Hex(colours[(r * 3 + c * 5) % colours.Length]);
                Gem(ox + c * cell, oy + r * cell, cell * 0.42f, col, (r + c) % 2 == 0);
            }
        if (!icon)
        {
            Star(_w * 0.12f, _h * 0.14f, 18, Hex(0xFFFFFF));
            Star(_w * 0.86f, _h * 0.2f, 24, Hex(0xFFF3B0));
            Star(_w * 0.7f, _h * 0.92f, 14, Hex(0xFFFFFF));
        }
    }

    /// <summary>
    /// With round set the outline is a hexagon, otherwise a diamond; cx, cy is the centre and r the
    /// distance to the corners.
    /// </summary>
    private void Gem(float cx, float cy, float r, Rgb col, bool round)
    {
        // The shadow goes first and sits slightly down and right, so the gem hides all but its
        // rim.
        Disc(cx + r * 0.08f, cy + r * 0.12f, r * 1.02f, Hex(0x1A0838), 0.45f);
        if (round)
        {
            var pts = new float[12];
            // Corners start at 30 degrees and step by 60, which puts one corner straight up and
            // one straight down.
            for (int i = 0; i < 6; i++) { float t = MathF.PI / 3 * i + MathF.PI / 6; pts[2 * i] = cx + r * MathF.Cos(t); pts[2 * i + 1] = cy + r * MathF.Sin(t); }
            Polygon(pts, col);
        }
        else Polygon(new[] { cx, cy - r, cx + r, cy, cx, cy + r, cx - r, cy }, col);
        Polygon(new[] { cx - r * 0.5f, cy - r * 0.2f, cx, cy - r * 0.75f, cx + r * 0.5f, cy - r * 0.2f, cx, cy + r * 0.1f }, Mix(col, Hex(0xFFFFFF), 0.45f));
        Disc(cx - r * 0.3f, cy - r * 0.35f, r * 0.14f, Hex(0xFFFFFF), 0.9f);
    }

    private void Racing(bool icon)
    {
        // The split is the same 0.62 as the horizon below, so the sky reaches its second colour
        // where the ground begins; change both together.
        Gradient(Hex(0xFF7A3D), Hex(0xFFD36B), 0.62f, Hex(0x3A2A5C));
        float horizon = _h * 0.62f;
        Disc(_w * 0.72f, horizon - _h * 0.12f, _h * 0.16f, Hex(0xFFF0B8));
        Polygon(new[] { 0, horizon, _w * 0.18f, horizon - _h * 0.2f, _w * 0.35f, horizon, }, Hex(0x7A3B6B));
        Polygon(new[] { _w * 0.25f, horizon, _w * 0.5f, horizon - _h * 0.26f, _w * 0.78f, horizon }, Hex(0x5A2C5E));
        Polygon(new[] { _w * 0.6f, horizon, _w * 0.85f, horizon - _h * 0.16f, _w, horizon - _h * 0.05f, _w, horizon }, Hex(0x6E3566));
        Rect(0, horizon, _w, _h - horizon, Hex(0x2E2447));
        float cx = _w * 0.5f;
        Polygon(new[] { cx - _w * 0.04f, horizon, cx + _w * 0.04f, horizon, cx + _w * 0.48f, _h, cx - _w * 0.48f, _h }, Hex(0x3C3C48));
        for (int i = 0; i < 5; i++)
        {
            // Raising to 1.6 crowds the stripes towards the horizon for perspective. Each stripe
            // fills the first half of its fifth: over the picture's 205 px of road the first is
            // about 5 px long and the last about 30.
            float t0 = MathF.Pow(i / 5f, 1.6f), t1 = MathF.Pow((i + 0.5f) / 5f, 1.6f);
            float y0 = horizon + (_h - horizon) * t0, y1 = horizon + (_h - horizon) * t1;
            // These are half widths, growing from 2 px at the horizon towards 12 px at the bottom
            // of the picture.
            float w0 = 2 + 10 * t0 * (_w / 960f), w1 = 2 + 10 * t1 * (_w / 960f);
            Polygon(new[] { cx - w0, y0, cx + w0, y0, cx + w1, y1, cx - w1, y1 }, Hex(0xFFE27A));
        }
        // The car, seen from behind: body, roof, tail lights, wheels.
        float s = icon ? _w * 0.55f : _h * 0.5f, bx = cx, by = _h - s * 0.28f;
        // The car hangs on three values: bx is its middle, by the lower edge of the body and s the
        // body's full width there. Parts above that edge subtract from by, and the wheels reach
        // below it.
        Polygon(new[] { bx - s * 0.5f, by, bx + s * 0.5f, by, bx + s * 0.46f, by - s * 0.2f, bx - s * 0.46f, by - s * 0.2f }, Hex(0xE8253C));
        Polygon(new[] { bx - s * 0.3f, by - s * 0.2f, bx + s * 0.3f, by - s * 0.2f, bx + s * 0.22f, by - s * 0.36f, bx - s * 0.22f, by - s * 0.36f }, Hex(0xB81A2E));
        Polygon(new[] { bx - s * 0.24f, by - s * 0.22f, bx + s * 0.24f, by - s * 0.22f, bx + s * 0.18f, by - s * 0.33f, bx - s * 0.18f, by - s * 0.33f }, Hex(0x9FD6FF));
        Rect(bx - s * 0.44f, by - s * 0.15f, s * 0.16f, s * 0.05f, Hex(0xFFE066));
        Rect(bx + s * 0.28f, by - s * 0.15f, s * 0.16f, s * 0.05f, Hex(0xFFE066));
        Rect(bx - s * 0.46f, by, s * 0.16f, s * 0.12f, Hex(0x15151C));
        Rect(bx + s * 0.3f, by, s * 0.16f, s * 0.12f, Hex(0x15151C));
    }

    private void Castle(bool icon)
    {
        Gradient(Hex(0x0B1640), Hex(0x3A4FA8));
        // The fixed seed gives the same stars on each draw. Every star takes four numbers in the
        // order x, y, radius, opacity, so an extra call in the loop would move all later stars.
        var rnd = new Random(7);
        for (int i = 0; i < (icon ? 14 : 70); i++) Disc(rnd.NextSingle() * _w, rnd.NextSingle() * _h * 0.55f, 1 + rnd.NextSingle() * 2 * (_w / 960f + 0.5f), Hex(0xFFFFFF), 0.5f + rnd.NextSingle() * 0.5f);
        Disc(_w * 0.78f, _h * 0.22f, _h * 0.1f, Hex(0xFFF6D8));
        Disc(_w * 0.80f, _h * 0.2f, _h * 0.085f, Hex(0x2A3A86), 0.35f);
        Polygon(new[] { 0, _h * 0.78f, _w * 0.3f, _h * 0.66f, _w * 0.62f, _h * 0.76f, _w, _h * 0.64f, _w, _h, 0, _h }, Hex(0x152050));
        // u is the castle's unit of length and x0 the left edge of a wall 4.4 u wide, centred on
        // the canvas. The towers and the gate are placed symmetrically about x0 + 2.2 u.
        float u = icon ? _w / 7.5f : _h / 6.5f, x0 = _w / 2f - u * 2.2f, ground = _h * 0.84f;
        var stone = Hex(0x3B3460);
        Rect(x0, ground - u * 2.2f, u * 4.4f, u * 2.2f, stone);
        Tower(x0 - u * 0.4f, ground, u * 1.1f, u * 3.4f, stone);
        Tower(x0 + u * 3.7f, ground, u * 1.1f, u * 3.4f, stone);
        Tower(x0 + u * 1.6f, ground, u * 1.2f, u * 4.3f, Hex(0x453D70));
        // The gate comes after the middle tower because it lies on that tower's face and would
        // otherwise be painted over.
        Rect(x0 + u * 1.95f, ground - u * 1.0f, u * 0.5f, u * 1.0f, Hex(0x1A1430));
        for (int i = 0; i < 3; i++) Rect(x0 + u * (0.9f + i * 1.1f), ground - u * 1.7f, u * 0.22f, u * 0.35f, Hex(0xFFC35A));
        Rect(0, ground, _w, _h - ground, Hex(0x0E1538));
    }

    /// <summary>
    /// x is the left edge and ground the foot. h leaves out the roof, which adds 1.1 w on top and
    /// overhangs by 0.15 w on each side.
    /// </summary>
    private void Tower(float x, float ground, float w, float h, Rgb col)
    {
        Rect(x, ground - h, w, h, col);
        Polygon(new[] { x - w * 0.15f, ground - h, x + w * 1.15f, ground - h, x + w * 0.5f, ground - h - w * 1.1f }, Hex(0xC23A4B));
        Rect(x + w * 0.38f, ground - h * 0.7f, w * 0.24f, w * 0.36f, Hex(0xFFC35A));
    }

    private void Space(bool icon)
    {
        Gradient(Hex(0x05060F), Hex(0x1B1F4A));
        var rnd = new Random(11);
        for (int i = 0; i < (icon ? 20 : 120); i++) Disc(rnd.NextSingle() * _w, rnd.NextSingle() * _h, 0.8f + rnd.NextSingle() * 1.8f, Hex(0xFFFFFF), 0.4f + rnd.NextSingle() * 0.6f);
        // The planet is centred in the icon but moved right in the picture, leaving the left side
        // to the rocket drawn below.
        float pr = icon ? _w * 0.3f : _h * 0.3f, px = icon ? _w * 0.5f : _w * 0.68f, py = _h * 0.5f;
        Glow(px, py, pr * 1.8f, Hex(0x4FA3FF), 0.3f);
        Disc(px, py, pr, Hex(0x3FB8A9));
        Disc(px - pr * 0.3f, py - pr * 0.25f, pr * 0.35f, Hex(0x6FE0C9), 0.6f);
        Disc(px + pr * 0.35f, py + pr * 0.3f, pr * 0.25f, Hex(0x2A8C82), 0.7f);
        // Ring leaves a gap in its upper half out to 0.62 of its x radius. Here that is 0.62 ×
        // 1.55 = 0.96 planet radii, about the planet's own width, so the two factors belong
        // together.
        Ring(px, py, pr * 1.55f, pr * 0.38f, pr * 0.07f, Hex(0xF2C46B));
        if (!icon)
        {
            float rx = _w * 0.22f, ry = _h * 0.55f, rs = _h * 0.22f;
            Polygon(new[] { rx, ry - rs, rx + rs * 0.22f, ry - rs * 0.45f, rx + rs * 0.22f, ry + rs * 0.35f, rx - rs * 0.22f, ry + rs * 0.35f, rx - rs * 0.22f, ry - rs * 0.45f }, Hex(0xE9ECF5));
            Disc(rx, ry - rs * 0.3f, rs * 0.1f, Hex(0x4FA3FF));
            Polygon(new[] { rx - rs * 0.22f, ry + rs * 0.05f, rx - rs * 0.42f, ry + rs * 0.45f, rx - rs * 0.22f, ry + rs * 0.35f }, Hex(0xE8253C));
            Polygon(new[] { rx + rs * 0.22f, ry + rs * 0.05f, rx + rs * 0.42f, ry + rs * 0.45f, rx + rs * 0.22f, ry + rs * 0.35f }, Hex(0xE8253C));
            Polygon(new[] { rx - rs * 0.14f, ry + rs * 0.35f, rx + rs * 0.14f, ry + rs * 0.35f, rx, ry + rs * 0.75f }, Hex(0xFFB23F));
        }
    }

    // ------------------------------------------------------------------ primitives

    private readonly record struct Rgb(float R, float G, float B);

    /// <summary>
    /// Reads 0xRRGGBB and ignores higher bits: 0xFF7A3D becomes about (1, 0.478, 0.239).
    /// </summary>
    private static Rgb Hex(uint v) => new(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    /// <summary>
    /// t is not clamped; callers keep it within 0 to 1.
    /// </summary>
    private static Rgb Mix(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private void Blend(int x, int y, Rgb c, float a)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison rejects both sides of
        // the canvas.
        if ((uint)x >= (uint)_w || (uint)y >= (uint)_h || a <= 0) return;
        int i = (y * _w + x) * 3;
        // Moves the stored colour towards c by the share a: 1 replaces it, 0.5 meets halfway. a is
        // not clamped here, so callers must stay at or below 1.
        _px[i] += (c.R - _px[i]) * a;
        _px[i + 1] += (c.G - _px[i + 1]) * a;
        _px[i + 2] += (c.B - _px[i + 2]) * a;
    }

    /// <summary>Top to bottom; with a split, the second colour runs to <paramref name="split"/> and a third below it.</summary>
    private void Gradient(Rgb top, Rgb bottom, float split = 1f, Rgb? below = null)
    {
        for (int y = 0; y < _h; y++)
        {
            // Dividing by _h - 1 makes the last row exactly 1, the full end colour.
            float t = (float)y / (_h - 1);
            // With the default split of 1 the first branch takes every row, so the division by 1 -
            // split never meets zero.
            var c = t <= split ? Mix(top, bottom, t / split) : Mix(bottom, below ?? bottom, (t - split) / (1 - split));
            for (int x = 0; x < _w; x++) Blend(x, y, c, 1f);
        }
    }

    private void Rect(float x, float y, float w, float h, Rgb c) => Polygon(new[] { x, y, x + w, y, x + w, y + h, x, y + h }, c);

    private void Disc(float cx, float cy, float r, Rgb c, float alpha = 1f)
    {
        // The extra pixel on each side leaves room for the soft edge, which reaches half a pixel
        // beyond r.
        int x0 = (int)MathF.Floor(cx - r - 1), x1 = (int)MathF.Ceiling(cx + r + 1);
        int y0 = (int)MathF.Floor(cy - r - 1), y1 = (int)MathF.Ceiling(cy + r + 1);
        for (int y = Math.Max(0, y0); y <= Math.Min(_h - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(_w - 1, x1); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Coverage falls from 1 to 0 over one pixel around the edge. For r = 10, a pixel
                // centre at distance 9.5 gets 1, at 10 gets 0.5 and at 10.5 gets 0.
                Blend(x, y, c, Math.Clamp(r - d + 0.5f, 0f, 1f) * alpha);
            }
    }

    private void Glow(float cx, float cy, float r, Rgb c, float alpha)
    {
        for (int y = Math.Max(0, (int)(cy - r)); y < Math.Min(_h, (int)(cy + r)); y++)
            for (int x = Math.Max(0, (int)(cx - r)); x < Math.Min(_w, (int)(cx + r)); x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                // The squared falloff reaches zero at r, so no rim shows. Halfway out a glow of
                // 0.35 adds only 0.35 × 0.25 = 0.0875.
                if (d < 1) Blend(x, y, c, alpha * (1 - d) * (1 - d));
            }
    }

    /// <summary>An ellipse outline (a planet's ring) of the given thickness.</summary>
    private void Ring(float cx, float cy, float rx, float ry, float thick, Rgb c)
    {
        for (int y = Math.Max(0, (int)(cy - ry - thick - 2)); y < Math.Min(_h, (int)(cy + ry + thick + 2)); y++)
            for (int x = Math.Max(0, (int)(cx - rx - thick - 2)); x < Math.Min(_w, (int)(cx + rx + thick + 2)); x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                // Scales the offset from the unit circle back to approximate pixels. It is exact
                // along the shorter axis and too small along the longer one, so the band looks
                // wider at the far ends.
                float d = (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
                // The half behind the planet stays hidden: only the front (lower) half is drawn over it.
                if (y < cy && MathF.Abs(x + 0.5f - cx) < rx * 0.62f) continue;
                Blend(x, y, c, Math.Clamp(thick * 0.5f - MathF.Abs(d) + 0.5f, 0f, 1f));
            }
    }

    private void Star(float cx, float cy, float r, Rgb c)
    {
        // Eight corners alternate between tips at r and notches at 0.18 r on the diagonals, giving
        // four thin rays.
        Polygon(new[] { cx, cy - r, cx + r * 0.18f, cy - r * 0.18f, cx + r, cy, cx + r * 0.18f, cy + r * 0.18f, cx, cy + r, cx - r * 0.18f, cy + r * 0.18f, cx - r, cy, cx - r * 0.18f, cy - r * 0.18f }, c);
    }

    /// <summary>A filled polygon (x, y pairs), edges smoothed by 4×4 samples per pixel.</summary>
    private void Polygon(float[] p, Rgb c)
    {
        // The last corner joins back to the first, and corners may run in either direction.
        int n = p.Length / 2;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, p[2 * i]); maxX = MathF.Max(maxX, p[2 * i]);
            minY = MathF.Min(minY, p[2 * i + 1]); maxY = MathF.Max(maxY, p[2 * i + 1]);
        }
        for (int y = Math.Max(0, (int)minY); y <= Math.Min(_h - 1, (int)maxY); y++)
            for (int x = Math.Max(0, (int)minX); x <= Math.Min(_w - 1, (int)maxX); x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(p, n, x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) inside++;
                // The share of the 16 samples inside becomes the opacity, so a half covered pixel
                // blends at 8/16.
                if (inside > 0) Blend(x, y, c, inside / 16f);
            }
    }

    private static bool Inside(float[] p, int n, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = p[2 * i], yi = p[2 * i + 1], xj = p[2 * j], yj = p[2 * j + 1];
            // Counts the edges crossed by a ray going right; an odd count means inside. Only edges
            // with ends on opposite sides of y pass the first test, so yj - yi is never zero and a
            // corner shared by two edges is not counted twice.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    private byte[] Png(bool icon)
    {
        var rgba = new byte[_w * _h * 4];
        // Only icons get rounded corners, with a radius of 51.2 px at 256; pictures stay fully
        // opaque.
        float radius = icon ? _w * 0.2f : 0f;
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                int i = (y * _w + x) * 3, o = (y * _w + x) * 4;
                // Adding 0.5 rounds to the nearest byte instead of cutting off, and the clamp
                // keeps the sum within a byte: 1 gives 255.5, stored as 255.
                rgba[o] = (byte)(Math.Clamp(_px[i], 0f, 1f) * 255f + 0.5f);
                rgba[o + 1] = (byte)(Math.Clamp(_px[i + 1], 0f, 1f) * 255f + 0.5f);
                rgba[o + 2] = (byte)(Math.Clamp(_px[i + 2], 0f, 1f) * 255f + 0.5f);
                rgba[o + 3] = icon ? (byte)(RoundedCover(x, y, radius) * 255f + 0.5f) : (byte)255;
            }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, _w, _h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Coverage of an app icon's rounded square at a pixel.</summary>
    private float RoundedCover(int x, int y, float r)
    {
        float px = x + 0.5f, py = y + 0.5f;
        // How far the pixel centre lies beyond the inner square that is inset by r; both are zero
        // in the middle, and both are positive only in the corners.
        float qx = MathF.Max(MathF.Max(r - px, px - (_w - r)), 0f), qy = MathF.Max(MathF.Max(r - py, py - (_h - r)), 0f);
        float d = MathF.Sqrt(qx * qx + qy * qy) - r;
        // In a 256 px icon, pixel (0, 0) has d of about 20.5 and is transparent, while (0, 128)
        // has d = -0.5 and is opaque, so straight edges stay sharp.
        return Math.Clamp(0.5f - d, 0f, 1f);
    }
}
