/*
 * Paints soft-edged shapes straight into a texture's pixel bytes. Each shape method supplies a
 * bounding box and a signed distance function; Shape walks the box, turns distance into coverage,
 * and Blend composites the colour over the existing pixel. Because of that, the order of drawing
 * matters: later shapes lie over earlier ones. Painting only changes the pixel array, so finish
 * with ToTexture or ToSprite, which call Apply.
 */
using System;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// Anti-aliased shape drawing into textures for the procedural interface art. Shapes are given in
/// pixels (origin top-left, y down, like the texture) and blended over what is already there.
/// </summary>
internal sealed class Paint
{
    public readonly Texture2D tex;

    public Paint(int width, int height, string name) => tex = new Texture2D(width, height, name);

    /// <summary>Draws into <paramref name="texture"/> (a painted texture's painter).</summary>
    public Paint(Texture2D texture) => tex = texture;

    public int W => tex.width;
    public int H => tex.height;

    /// <summary>Blends <paramref name="c"/> at coverage <paramref name="k"/> (0..1) over the pixel.</summary>
    public void Blend(int x, int y, Color c, float k)
    {
        // Casting to uint turns a negative coordinate into a huge number, so one comparison per
        // axis rejects both sides and shapes may hang off the texture.
        if ((uint)x >= (uint)tex.width || (uint)y >= (uint)tex.height || k <= 0) return;
        int i = (y * tex.width + x) * 4;
        var p = tex.pixels;
        // Source-over blending with colours not premultiplied by alpha, hence the division by oa.
        // White at half coverage over opaque black gives oa = 1 and channels of 128; over a fully
        // transparent pixel it gives oa = 0.5 and stays pure white, so edges gain no dark fringe.
        float sa = c.a * Math.Min(k, 1f);
        float da = p[i + 3] / 255f;
        float oa = sa + da * (1 - sa);
        // Nothing visible in either layer; going on would divide by zero.
        if (oa <= 0) return;
        p[i] = B((c.r * sa + p[i] / 255f * da * (1 - sa)) / oa);
        p[i + 1] = B((c.g * sa + p[i + 1] / 255f * da * (1 - sa)) / oa);
        p[i + 2] = B((c.b * sa + p[i + 2] / 255f * da * (1 - sa)) / oa);
        p[i + 3] = B(oa);
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Fills where the signed distance (pixels, negative inside) says, over a bounding box.</summary>
    private void Shape(float x0, float y0, float x1, float y1, Color c, Func<float, float, float> sd)
    {
        // The box is widened by a pixel for the soft edge, then clipped to the texture. A shape
        // wholly outside leaves an empty range and draws nothing.
        int ax = Math.Max(0, (int)MathF.Floor(x0) - 1), ay = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int bx = Math.Min(W - 1, (int)MathF.Ceiling(x1) + 1), by = Math.Min(H - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = ay; y <= by; y++)
            for (int x = ax; x <= bx; x++)
            {
                // Distance is measured at the pixel's centre. Coverage falls from 1 at d = -0.5
                // through 0.5 on the outline to 0 at d = 0.5, giving a ramp one pixel wide.
                float d = sd(x + 0.5f, y + 0.5f);
                if (d < 0.5f) Blend(x, y, c, 0.5f - d);
            }
    }

    public void Circle(float cx, float cy, float r, Color c)
        => Shape(cx - r, cy - r, cx + r, cy + r, c, (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r);

    /// <summary>
    /// The band is centred on r, reaching half the thickness inward and outward.
    /// </summary>
    public void Ring(float cx, float cy, float r, float thickness, Color c)
        => Shape(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness, c,
            (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness * 0.5f);

    public void RoundRect(float x, float y, float w, float h, float radius, Color c)
    {
        // hx and hy are the half sizes of the inner box left after taking off the radius; they
        // stay non-negative only while radius is at most half the shorter side.
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2 - radius, hy = h / 2 - radius;
        Shape(x, y, x + w, y + h, c, (px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx, qy = MathF.Abs(py - cy) - hy;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            // The root handles points beyond the inner box, which rounds the corners; the Min term
            // handles points within it. For a 20 by 20 square with radius 4, the centre gives 0 -
            // 6 - 4 = -10, its depth below the edge.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        });
    }

    public void Line(float x0, float y0, float x1, float y1, float thickness, Color c)
    {
        float r = thickness / 2;
        Shape(MathF.Min(x0, x1) - r, MathF.Min(y0, y1) - r, MathF.Max(x0, x1) + r, MathF.Max(y0, y1) + r, c, (px, py) =>
        {
            float dx = x1 - x0, dy = y1 - y0;
            float len2 = dx * dx + dy * dy;
            // Clamping to the segment gives round ends. When both points coincide, t is 0 and the
            // line becomes a dot as wide as the thickness.
            float t = len2 <= 0 ? 0 : Math.Clamp(((px - x0) * dx + (py - y0) * dy) / len2, 0, 1);
            float ex = px - (x0 + t * dx), ey = py - (y0 + t * dy);
            return MathF.Sqrt(ex * ex + ey * ey) - r;
        });
    }

    /// <summary>A convex or concave polygon (even-odd rule), edges softened by one pixel.</summary>
    public void Polygon(Color c, params float[] xy)
    {
        // xy holds x, y pairs, and an odd count throws here on the missing y. The last point joins
        // back to the first, so it need not be repeated.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < xy.Length; i += 2)
        {
            minX = MathF.Min(minX, xy[i]); maxX = MathF.Max(maxX, xy[i]);
            minY = MathF.Min(minY, xy[i + 1]); maxY = MathF.Max(maxY, xy[i + 1]);
        }
        Shape(minX, minY, maxX, maxY, c, (px, py) =>
        {
            bool inside = false;
            float best = float.MaxValue;
            int n = xy.Length / 2;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float xi = xy[2 * i], yi = xy[2 * i + 1], xj = xy[2 * j], yj = xy[2 * j + 1];
                // Each edge crossed to the right of the point flips inside. An edge counts only if
                // its ends lie on different sides of py, so yj - yi cannot be zero in the
                // division.
                if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
                float dx = xj - xi, dy = yj - yi, len2 = dx * dx + dy * dy;
                float t = len2 <= 0 ? 0 : Math.Clamp(((px - xi) * dx + (py - yi) * dy) / len2, 0, 1);
                float ex = px - (xi + t * dx), ey = py - (yi + t * dy);
                // Squared distances are enough to find the nearest edge, leaving one root after
                // the loop; inside then supplies the sign.
                best = MathF.Min(best, ex * ex + ey * ey);
            }
            float d = MathF.Sqrt(best);
            return inside ? -d : d;
        });
    }

    /// <summary>Vertical gradient fill of the whole texture.</summary>
    public void Gradient(Color top, Color bottom)
    {
        for (int y = 0; y < H; y++)
        {
            // Row 0 gets exactly top and the last row exactly bottom; a one-row texture uses top
            // and avoids dividing by zero. Rows are blended, so translucent colours let earlier
            // painting show through.
            var c = Color.Lerp(top, bottom, H <= 1 ? 0 : y / (float)(H - 1));
            for (int x = 0; x < W; x++) Blend(x, y, c, 1);
        }
    }

    /// <summary>
    /// The sprite is given this painter's own texture, not a copy made here, so painting on
    /// afterwards writes to the same texture and needs another Apply.
    /// </summary>
    public Sprite ToSprite(string? name = null) => new(ToTexture(), name ?? tex.name);

    /// <summary>The painted texture, marked changed for the host.</summary>
    public Texture2D ToTexture()
    {
        tex.Apply();
        return tex;
    }
}
