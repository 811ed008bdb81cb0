using System;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>Ground textures generated in code (tiling value noise), made once and shared.</summary>
public static class Textures
{
    private static Texture2D? _grass, _snow;

    public static Texture2D Grass => _grass ??= Noise("grass", 128, 11,
        new Color(0.30f, 0.47f, 0.20f), new Color(0.43f, 0.58f, 0.25f), new Color(0.50f, 0.45f, 0.28f));

    public static Texture2D Snow => _snow ??= Noise("snow", 128, 23,
        new Color(0.84f, 0.88f, 0.94f), new Color(0.97f, 0.98f, 1f), new Color(0.74f, 0.80f, 0.88f));

    /// <summary>
    /// Two octaves of tiling value noise between <paramref name="low"/> and <paramref name="high"/>, with
    /// sparse specks of <paramref name="speck"/>. Painted when first drawn, and again the same if read
    /// after the renderer gave its pixels back.
    /// </summary>
    private static Texture2D Noise(string name, int size, int seed, Color low, Color high, Color speck)
        => new(size, size, name, t =>
        {
            var rng = new Random(seed);
            var coarse = Lattice(rng, 8);
            var fine = Lattice(rng, 32);
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float n = 0.65f * Sample(coarse, 8, u, v) + 0.35f * Sample(fine, 32, u, v);
                var c = Color.Lerp(low, high, n);
                if (rng.NextDouble() < 0.02) c = Color.Lerp(c, speck, 0.7f);
                t.SetPixel(x, y, c);
            }
        }) { repeat = true };

    private static float[] Lattice(Random rng, int n)
    {
        var a = new float[n * n];
        for (int i = 0; i < a.Length; i++) a[i] = (float)rng.NextDouble();
        return a;
    }

    private static float Sample(float[] g, int n, float u, float v)
    {
        float x = u * n, y = v * n;
        int x0 = (int)x, y0 = (int)y;
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float G(int i, int j) => g[((j % n + n) % n) * n + ((i % n + n) % n)];
        float a = G(x0, y0) + (G(x0 + 1, y0) - G(x0, y0)) * fx;
        float b = G(x0, y0 + 1) + (G(x0 + 1, y0 + 1) - G(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }
}
