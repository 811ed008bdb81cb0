using System;

namespace Grendar.Platform;

/// <summary>
/// An RGBA8 image in memory, row 0 at the top. The host uploads it to the GPU the first time it is
/// drawn and again whenever <see cref="version"/> changes (call <see cref="Apply"/> after editing pixels).
/// </summary>
public sealed class Texture2D
{
    public string name;
    public readonly int width;
    public readonly int height;
    /// <summary>width * height * 4 bytes, RGBA, row-major from the top.</summary>
    public readonly byte[] pixels;
    public bool pointFilter;
    public bool repeat;
    public int version { get; private set; }

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = c.R8; pixels[i + 1] = c.G8; pixels[i + 2] = c.B8; pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a; }
    }

    /// <summary>Marks the pixels changed so the host uploads them again.</summary>
    public void Apply() => version++;
}
