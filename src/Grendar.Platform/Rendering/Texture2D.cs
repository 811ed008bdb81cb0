using System;

namespace Grendar.Platform;

/// <summary>
/// An RGBA8 image in memory, row 0 at the top. The host uploads it to the GPU the first time it is
/// drawn and again whenever <see cref="version"/> changes (call <see cref="Apply"/> after editing pixels).
/// A texture made with a painter paints its pixels the first time they are read, and once the host
/// has uploaded them it may give them back (<see cref="ReleasePixels"/>): they are painted again if
/// read after, and the next picture of the same size paints into the same array, so the interface's
/// pictures are not all kept twice, once on the GPU and once here.
/// </summary>
public sealed class Texture2D
{
    public string name;
    public readonly int width;
    public readonly int height;
    public bool pointFilter;
    public bool repeat;
    public int version { get; private set; }

    private byte[]? _pixels;
    private readonly Action<Texture2D>? _painter;
    private int _paintedVersion = -1;

    public Texture2D(int width, int height, string name = "texture") : this(width, height, name, null) { }

    /// <summary>A picture whose pixels <paramref name="painter"/> draws (into a transparent texture) the first time they are read.</summary>
    public Texture2D(int width, int height, string name, Action<Texture2D>? painter)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        this.width = width;
        this.height = height;
        this.name = name;
        _painter = painter;
        if (painter is null) _pixels = new byte[width * height * 4];
    }

    /// <summary>width * height * 4 bytes, RGBA, row-major from the top.</summary>
    public byte[] pixels => _pixels ?? PaintPixels();

    /// <summary>False while a painted texture's pixels are not in memory (not painted yet, or given back).</summary>
    public bool hasPixels => _pixels is not null;

    private byte[] PaintPixels()
    {
        var px = Spare.Take(width * height * 4);
        _pixels = px;
        try { _painter!(this); }
        catch (Exception e)
        {
            Log.Exception(e, $"painting texture '{name}'; it stays transparent");
            Array.Clear(px);
        }
        _paintedVersion = version;
        return px;
    }

    /// <summary>
    /// Gives the pixels back if they can be painted again exactly: a painter made them and they have
    /// not changed since (no <see cref="Apply"/>). The host calls it once they are on the GPU.
    /// </summary>
    public bool ReleasePixels()
    {
        if (_painter is null || _pixels is null || version != _paintedVersion) return false;
        Spare.Give(_pixels);
        _pixels = null;
        return true;
    }

    // Pixel arrays given back, for the next painted picture of the same size.
    private static class Spare
    {
        private const int MaxKept = 8;
        private static readonly System.Collections.Generic.List<byte[]> Kept = new();

        public static byte[] Take(int length)
        {
            lock (Kept)
                for (int i = 0; i < Kept.Count; i++)
                    if (Kept[i].Length == length)
                    {
                        var a = Kept[i];
                        Kept.RemoveAt(i);
                        Array.Clear(a);
                        return a;
                    }
            return new byte[length];
        }

        public static void Give(byte[] a)
        {
            lock (Kept)
            {
                foreach (var k in Kept) if (k.Length == a.Length) return;   // one of each size is enough
                if (Kept.Count < MaxKept) Kept.Add(a);
            }
        }
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        var px = pixels;
        px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        var px = pixels;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void Fill(Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        var px = pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
    }

    /// <summary>Marks the pixels changed so the host uploads them again.</summary>
    public void Apply() => version++;
}
