using System;
using System.IO;
using StbImageSharp;
using StbImageWriteSharp;

namespace Grendar.Platform;

/// <summary>Image files to and from RGBA textures (PNG, JPEG, BMP, GIF, TGA in; PNG out), without a GPU.</summary>
public static class ImageCodec
{
    /// <summary>Images larger than this on either side are refused before decoding.</summary>
    public const int MaxSide = 8192;

    /// <summary>The decoded image, or null when the bytes are not an image the decoder reads.</summary>
    public static Texture2D? Decode(byte[] bytes, string name = "image")
    {
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is null) return null;
            if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide) return null;
            var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var t = new Texture2D(img.Width, img.Height, name);
            Buffer.BlockCopy(img.Data, 0, t.pixels, 0, t.pixels.Length);
            return t;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            return null;
        }
    }

    public static byte[] EncodePng(Texture2D t)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(t.pixels, t.width, t.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
