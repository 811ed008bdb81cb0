using System;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Rendering;

public sealed class PaintedTextureTests
{
    [Fact]
    public void PaintedPixels_AreMadeOnFirstRead_GivenBackUnchanged_AndPaintedAgainTheSame()
    {
        int paints = 0;
        var a = new Texture2D(5, 3, "a", t => { paints++; t.SetPixel(1, 0, Color.white); });
        Assert.Equal((false, 0), (a.hasPixels, paints));
        var painted = a.pixels;
        var first = painted.AsSpan().ToArray();
        Assert.Equal((1, 255, 0), (paints, first[4 + 3], first[3]));
        Assert.Same(painted, a.pixels);   // once, not per read

        int version = a.version;
        Assert.True(a.ReleasePixels());
        Assert.False(a.hasPixels);
        // The next picture of the size paints into the array given back, starting transparent.
        var b = new Texture2D(5, 3, "b", t => t.SetPixel(0, 2, Color.red));
        Assert.Same(painted, b.pixels);
        Assert.Equal((0, 255), (b.pixels[4 + 3], b.pixels[(2 * 5) * 4 + 3]));

        Assert.Equal(first, a.pixels);
        Assert.Equal((2, version), (paints, a.version));   // painting again is no change for the host to upload

        // Changed since painted, or never painted: the pixels stay.
        a.SetPixel(4, 2, Color.black);
        a.Apply();
        Assert.False(a.ReleasePixels());
        Assert.Equal((true, 255), (a.hasPixels, a.pixels[(2 * 5 + 4) * 4 + 3]));
        var plain = new Texture2D(5, 3);
        Assert.False(plain.ReleasePixels());
        Assert.True(plain.hasPixels);
    }

    [Fact]
    public void FailingPainter_LeavesTheTextureTransparent()
    {
        var t = new Texture2D(2, 2, "broken", x => { x.Fill(Color.white); throw new InvalidOperationException("no"); });
        Assert.All(t.pixels, b => Assert.Equal(0, b));
    }
}
