using System;
using Raylib_cs;

namespace Grendar.Desktop;

/// <summary>
/// Mipmaps made on the CPU, each level the 2x2 average of the one above, as the graphics driver makes
/// them. The software renderer's own mipmap generation compiles its drawing pipeline the first time
/// it runs (some 50 ms, even for a small texture), so textures go up with their levels instead.
/// </summary>
internal static class MipmapChain
{
    /// <summary>
    /// Every level of <paramref name="width"/> x <paramref name="height"/> pixels of
    /// <paramref name="channels"/> bytes, level 0 a copy of <paramref name="pixels"/>, in one block of
    /// raylib's (the caller unloads the image); an image with no data when it cannot be made.
    /// </summary>
    public static unsafe Image Of(byte* pixels, int width, int height, int channels, PixelFormat format)
    {
        if (width <= 0 || height <= 0 || channels <= 0 || pixels == null) return default;
        long total = Bytes(width, height, channels);
        if (total > uint.MaxValue) return default;
        var data = (byte*)Raylib.MemAlloc((uint)total);
        if (data == null) return default;
        Buffer.MemoryCopy(pixels, data, total, (long)width * height * channels);
        return new Image { Data = data, Width = width, Height = height, Mipmaps = Fill(data, width, height, channels), Format = format };
    }

    /// <summary>The bytes of every level down to 1x1, level 0 first.</summary>
    public static long Bytes(int width, int height, int channels)
    {
        long total = 0;
        for (int lw = width, lh = height; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += (long)lw * lh * channels;
            if (lw == 1 && lh == 1) return total;
        }
    }

    /// <summary>
    /// Writes every level below level 0 after it, in a block of <see cref="Bytes"/> that holds level 0
    /// at its start (so a picture can be drawn straight into the block it goes up in); the level count.
    /// </summary>
    public static unsafe int Fill(byte* data, int width, int height, int channels)
    {
        int levels = 1;
        byte* src = data, dst = data + (long)width * height * channels;
        int sw = width, sh = height;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                byte* r0 = src + (long)Math.Min(2 * y, sh - 1) * sw * channels;
                byte* r1 = src + (long)Math.Min(2 * y + 1, sh - 1) * sw * channels;
                byte* o = dst + (long)y * dw * channels;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1) * channels, x1 = Math.Min(2 * x + 1, sw - 1) * channels;
                    for (int c = 0; c < channels; c++)
                        o[x * channels + c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
                }
            }
            src = dst;
            dst += (long)dw * dh * channels;
            sw = dw;
            sh = dh;
            levels++;
        }
        return levels;
    }
}
