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
        long total = 0;
        int levels = 0;
        for (int lw = width, lh = height; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += (long)lw * lh * channels;
            levels++;
            if (lw == 1 && lh == 1) break;
        }
        if (total > uint.MaxValue) return default;
        var data = (byte*)Raylib.MemAlloc((uint)total);
        if (data == null) return default;
        long top = (long)width * height * channels;
        Buffer.MemoryCopy(pixels, data, total, top);
        byte* src = data, dst = data + top;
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
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = format };
    }
}
