/*
 * Checks the content the desktop game prepares for itself: fonts taken from collections and
 * rasterised into an atlas, mipmap chains, rectangle packing, string constants read from
 * assemblies, sounds and sprites. Expected results come from small hand-built inputs or from a
 * second, independent route, such as raylib's own glyph loader or the runtime's metadata reader.
 * The font and packer tests share AssertPacked for their geometry. Tests that receive native
 * raylib memory free it themselves in a finally block.
 */
using System;
using Grendar.Content;
using Grendar.Desktop;
using Xunit;

namespace Grendar.Desktop.Tests;

public class UiContentTests
{
    [Fact]
    public void CollectionFont_IsRewrittenAsAStandaloneFont_WithTablesStillFound()
    {
        // A collection of two fonts; the second has two tables whose data sit at absolute offsets.
        var ttc = new byte[200];
        // Font files store numbers big-endian, so the highest byte goes first whatever the
        // machine's own order.
        void U32(byte[] b, int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }
        "ttcf"u8.CopyTo(ttc);
        // Collection header: version, two fonts, then where each font's directory starts. Only the
        // one at 60 is filled in, so reading the wrong face finds no tables.
        U32(ttc, 4, 0x00010000); U32(ttc, 8, 2); U32(ttc, 12, 20); U32(ttc, 16, 60);
        U32(ttc, 60, 0x00010000); ttc[64] = 0; ttc[65] = 2;                      // sfnt version, two tables
        "cmap"u8.CopyTo(ttc.AsSpan(72)); U32(ttc, 80, 150); U32(ttc, 84, 4);       // table record: tag, checksum, offset, length
        "head"u8.CopyTo(ttc.AsSpan(88)); U32(ttc, 96, 170); U32(ttc, 100, 4);
        "CMAP"u8.CopyTo(ttc.AsSpan(150)); "HEAD"u8.CopyTo(ttc.AsSpan(170));

        Assert.True(FontLoader.IsCollection(ttc));
        var font = FontLoader.ExtractFromCollection(ttc, 1);
        Assert.False(FontLoader.IsCollection(font));
        Assert.Equal(12 + 2 * 16 + 2 * 4, font.Length);   // the face's directory and its two tables, not the collection
        Assert.Equal(0x00, font[0]); Assert.Equal(0x01, font[1]);
        for (int t = 0; t < 2; t++)
        {
            // The directory header takes 12 bytes and each table record 16, so the records start
            // at 12 and 28, with the offset 8 bytes into each. Following the offset to the text
            // proves it was rewritten: the old 150 and 170 lie beyond the 52-byte result.
            int rec = 12 + 16 * t;
            int off = font[rec + 8] << 24 | font[rec + 9] << 16 | font[rec + 10] << 8 | font[rec + 11];
            Assert.Equal(t == 0 ? "CMAP" : "HEAD", System.Text.Encoding.ASCII.GetString(font, off, 4));
        }
        // Faces count from zero, so 2 is the first index past the end of this two-font collection.
        Assert.Throws<System.IO.InvalidDataException>(() => FontLoader.ExtractFromCollection(ttc, 2));
    }

    [Fact]
    public void MappedCollection_GetsItsFirstFaceDirectoryAtTheStart_OnlyWhereItFits()
    {
        // A collection of one font with two tables; the directory (44 bytes) goes over the header.
        static void U32(byte[] b, int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }
        // Builds a one-face collection whose directory occupies bytes 16 to 59; firstTable sets
        // where the cmap data is said to start, which decides whether the directory fits at the
        // front.
        byte[] Collection(uint firstTable)
        {
            var ttc = new byte[200];
            "ttcf"u8.CopyTo(ttc);
            U32(ttc, 4, 0x00010000); U32(ttc, 8, 1); U32(ttc, 12, 16);
            U32(ttc, 16, 0x00010000); ttc[21] = 2;
            "cmap"u8.CopyTo(ttc.AsSpan(28)); U32(ttc, 36, firstTable); U32(ttc, 40, 4);
            "head"u8.CopyTo(ttc.AsSpan(44)); U32(ttc, 52, 170); U32(ttc, 56, 4);
            return ttc;
        }
        var font = Collection(150);
        // Copied before the call, since PlaceFirstFace changes the array in place. Table offsets
        // count from the start of the file and the data does not move, so the directory must
        // arrive byte for byte unchanged.
        var expected = font.AsSpan(16, 44).ToArray();
        Assert.True(FontLoader.PlaceFirstFace(font));
        Assert.Equal(expected, font.AsSpan(0, 44).ToArray());
        Assert.False(FontLoader.IsCollection(font));

        // A table that starts inside where the directory would go: left alone, the caller reads the face instead.
        var tight = Collection(40);
        // Comparing with a copy shows that a refusal leaves no half-finished write behind.
        var before = (byte[])tight.Clone();
        Assert.False(FontLoader.PlaceFirstFace(tight));
        Assert.Equal(before, tight);
    }

    /// <summary>
    /// Halves round up, and each level builds on the rounded one above. In the second case 250 and
    /// 255 give 252.5, so 253; then 6 and 253 give 129.5, so 130, where averaging the four top
    /// pixels directly would give 129.
    /// </summary>
    [Theory]
    // width, height, bytes per pixel, level 0, then every level after it as the 2x2 average (rounded) of the one above
    [InlineData(4, 2, 2, new byte[] { 0, 255, 10, 200, 20, 100, 30, 0, 1, 255, 2, 255, 3, 7, 5, 9 },
                         new byte[] { 3, 241, 15, 29, /* 1x1: */ 9, 135 })]
    [InlineData(1, 4, 1, new byte[] { 9, 3, 250, 255 }, new byte[] { 6, 253, /* 1x1: */ 130 })]
    public unsafe void Mipmaps_AreEachLevelTheAverageOfTheOneAbove_DownToOnePixel(int w, int h, int bpp, byte[] top, byte[] below)
    {
        Raylib_cs.Image image;
        // The image is read after the pin on top ends, so it must hold its own copy of the pixels.
        fixed (byte* data = top) image = MipmapChain.Of(data, w, h, bpp, Raylib_cs.PixelFormat.UncompressedGrayAlpha);
        try
        {
            int levels = 1;
            // A side that reaches 1 stays there while the other goes on halving: 4x2, 2x1, 1x1
            // makes three levels, and so does 1x4, 1x2, 1x1.
            for (int lw = w, lh = h; lw > 1 || lh > 1; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) levels++;
            Assert.Equal(levels, image.Mipmaps);
            var all = new ReadOnlySpan<byte>(image.Data, top.Length + below.Length);
            Assert.Equal(top, all[..top.Length].ToArray());
            Assert.Equal(below, all[top.Length..].ToArray());
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    [Theory]
    // The window's size, a full-HD screen's, the largest, and one small enough to pack in a narrow atlas.
    [InlineData(48)] [InlineData(80)] [InlineData(FontLoader.MaxSize)] [InlineData(12)]
    public unsafe void Font_RasterisedInBatches_IsPackedTightly_EachGlyphInItsPaddedCell_AndKeepsNoGlyphPictures(int size)
    {
        const string path = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";   // installed with the game's fonts package
        Assert.True(System.IO.File.Exists(path), $"{path} is missing (install fonts-noto-cjk)");
        var face = FontLoader.ExtractFromCollection(System.IO.File.ReadAllBytes(path), 0);
        var cps = new System.Collections.Generic.List<int>();
        // 95 printable ASCII characters, 16 from the text below and one the face lacks make 112
        // code points.
        for (int c = 32; c < 127; c++) cps.Add(c);
        foreach (var r in "坦克争霸加载中最高分开始游戏，！".EnumerateRunes()) cps.Add(r.Value);
        cps.Add(0x10FFF0);   // a character the face lacks
        var codepoints = cps.ToArray();
        // Guards the test itself: with fewer characters the work might fit in one batch and the
        // joins between batches would go untested.
        Assert.True(codepoints.Length > 3 * FontLoader.Batch);
        int batches = 0;
        fixed (byte* f = face)
        fixed (int* cp = codepoints)
        {
            Assert.True(FontLoader.Rasterise(f, face.Length, codepoints, size, () => batches++, out var font, out var atlas));
            // The reference: raylib loads the same glyphs in a single call, and the batched result
            // must agree with it in metrics and pixels.
            var whole = Raylib_cs.Raylib.LoadFontData(f, face.Length, size, cp, codepoints.Length, Raylib_cs.FontType.Default);
            try
            {
                // Division rounded up, so a last, partly filled batch counts too: 10 glyphs in
                // batches of 4 would give 13 / 4 = 3.
                Assert.Equal((codepoints.Length + FontLoader.Batch - 1) / FontLoader.Batch, batches);
                Assert.Equal((size, codepoints.Length, FontLoader.Padding), (font.BaseSize, font.GlyphCount, font.GlyphPadding));
                Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, atlas.Format);
                int levels = 1;
                for (int w = atlas.Width, h = atlas.Height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levels++;
                Assert.Equal(levels, atlas.Mipmaps);
                var rects = new (int x, int y, int w, int h)[codepoints.Length];
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var (g, o) = (font.Glyphs[i], whole[i]);
                    Assert.Equal((o.Value, o.OffsetX, o.OffsetY, o.AdvanceX), (g.Value, g.OffsetX, g.OffsetY, g.AdvanceX));
                    Assert.True(g.Image.Data == null, $"glyph {g.Value} keeps its picture");
                    var r = font.Recs[i];
                    rects[i] = ((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
                    Assert.Equal(new Raylib_cs.Rectangle(rects[i].x, rects[i].y, rects[i].w, rects[i].h), r);   // whole pixels
                    // A glyph without a picture must get an empty rectangle, yet it keeps its
                    // place in the list so that Recs and Glyphs stay in step.
                    var expected = o.Image.Data == null ? (0, 0) : (o.Image.Width, o.Image.Height);
                    Assert.Equal(expected, (rects[i].w, rects[i].h));
                }
                // Has to come before the pixel loops: it proves that each rectangle lies inside
                // the atlas, which keeps their indexing of covered and pixels in bounds.
                AssertPacked(rects, FontLoader.Padding, atlas.Width, atlas.Height);

                // Level 0 holds each glyph's picture in its rectangle and nothing anywhere else (the padding
                // is empty, so no quad drawn with it samples a neighbour).
                var covered = new bool[atlas.Width * atlas.Height];
                // One byte per pixel, as the format check above established, and level 0 comes
                // first in the data, so y * width + x finds a pixel.
                var pixels = (byte*)atlas.Data;
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var (x, y, w, h) = rects[i];
                    // May be null for an empty glyph; its height is then 0, so the loops never
                    // read through it.
                    var picture = (byte*)whole[i].Image.Data;
                    for (int row = 0; row < h; row++)
                        for (int col = 0; col < w; col++)
                        {
                            covered[(y + row) * atlas.Width + x + col] = true;
                            if (pixels[(y + row) * atlas.Width + x + col] != picture[row * w + col])
                                Assert.Fail($"glyph {codepoints[i]}: pixel ({col}, {row}) differs from its picture");
                        }
                }
                for (int i = 0; i < covered.Length; i++)
                    if (!covered[i] && pixels[i] != 0) Assert.Fail($"atlas pixel ({i % atlas.Width}, {i / atlas.Width}) lies outside every glyph but is not empty");
            }
            finally
            {
                // The font was never uploaded as a texture, so its parts are released one by one,
                // along with the atlas and the reference glyphs.
                Raylib_cs.Raylib.UnloadImage(atlas);
                Raylib_cs.Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
                Raylib_cs.Raylib.MemFree(font.Recs);
                Raylib_cs.Raylib.UnloadFontData(whole, codepoints.Length);
            }
        }
    }

    public static TheoryData<int[], int> PackingCases => new()
    {
        // width and height pairs, the padding
        { new[] { 40, 48, 40, 48, 40, 48, 40, 48 }, 4 },                          // equal glyphs
        { new[] { 30, 20, 0, 0, 12, 48, 1, 1, 64, 10, 0, 0, 25, 33, 7, 40 }, 4 },  // mixed, with empty ones
        { new[] { 60, 4, 4, 60, 90, 30, 12, 70, 1, 1 }, 2 },                       // bars, rules and dots
        { new[] { 8190, 10 }, 1 },                                                 // exactly the widest atlas
    };

    [Theory]
    [MemberData(nameof(PackingCases))]
    public void AtlasPacker_PlacesEveryRectangleInItsOwnPaddedCell_InAnAtlasAboutAsSmallAsTheCells(int[] sizes, int padding)
    {
        // Many of each, so the packing runs over several shelves.
        int copies = sizes.Length < 4 ? 1 : 40;
        int n = sizes.Length / 2 * copies;
        var (w, h) = (new int[n], new int[n]);
        // Cycles through the pairs, so different sizes sit next to each other in the input: with
        // four pairs, rectangle 5 takes pair 1, which is sizes[2] and sizes[3].
        for (int i = 0; i < n; i++) (w[i], h[i]) = (sizes[2 * (i % (sizes.Length / 2))], sizes[2 * (i % (sizes.Length / 2)) + 1]);
        var (x, y) = (new int[n], new int[n]);
        var (width, height) = AtlasPacker.Pack(w, h, padding, x, y);
        var rects = new (int x, int y, int w, int h)[n];
        long cells = 0;
        for (int i = 0; i < n; i++)
        {
            rects[i] = (x[i], y[i], w[i], h[i]);
            // Empty rectangles still count, since their padding takes room: 8x8 pixels at padding
            // 4.
            cells += (long)(w[i] + 2 * padding) * (h[i] + 2 * padding);
        }
        AssertPacked(rects, padding, width, height);
        // Allows 30% waste plus four full rows. The widest case has one cell of 8192x12, or 98304
        // pixels, so at that width the atlas may be at most 19 high.
        Assert.True(width * (long)height <= cells * 1.3 + 4 * width, $"{width}x{height} for {cells} pixels of cells");

        // One cell wider than any atlas: no packing at all rather than one that spills.
        Assert.Equal((0, 0), AtlasPacker.Pack(new[] { AtlasPacker.MaxWidth - 2 * padding + 1 }, new[] { 5 }, padding, new int[1], new int[1]));
    }

    /// <summary>Every rectangle with its padding around it inside the atlas, and no two of those cells overlapping.</summary>
    private static void AssertPacked((int x, int y, int w, int h)[] rects, int padding, int width, int height)
    {
        // MaxWidth limits the height as well as the width.
        Assert.True(width > 0 && height > 0 && width <= AtlasPacker.MaxWidth && height <= AtlasPacker.MaxWidth, $"atlas {width}x{height}");
        for (int i = 0; i < rects.Length; i++)
        {
            var a = rects[i];
            Assert.True(a.x - padding >= 0 && a.y - padding >= 0 && a.x + a.w + padding <= width && a.y + a.h + padding <= height,
                $"rectangle {i} {a} with its padding leaves the {width}x{height} atlas");
            for (int j = i + 1; j < rects.Length; j++)
            {
                var b = rects[j];
                // Two cells are apart if they are separated along either axis, and touching edges
                // are allowed. With padding 4, a 40-wide glyph at x = 4 has a cell ending at 48,
                // so a neighbour at x = 52 just passes, leaving 8 empty pixels between the
                // pictures.
                bool apart = a.x + a.w + padding <= b.x - padding || b.x + b.w + padding <= a.x - padding
                          || a.y + a.h + padding <= b.y - padding || b.y + b.h + padding <= a.y - padding;
                if (!apart) Assert.Fail($"rectangles {i} {a} and {j} {b} overlap with their padding");
            }
        }
    }

    [Fact]
    public void AssemblyTexts_ReadsEveryStringConstant_InTheOrderTheMetadataHoldsThem()
    {
        foreach (var asm in new[] { typeof(FontLoader).Assembly, typeof(GameBootstrap).Assembly, typeof(Grendar.Platform.Engine).Assembly })
        {
            var expected = new System.Collections.Generic.List<string>();
            using (var pe = new System.Reflection.PortableExecutable.PEReader(System.IO.File.OpenRead(asm.Location)))
            {
                var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
                // Offset 0 of the user-string heap holds its reserved empty entry, so the first
                // real string starts at 1.
                var h = System.Reflection.Metadata.Ecma335.MetadataTokens.UserStringHandle(1);
                while (!h.IsNil) { expected.Add(md.GetUserString(h)); h = System.Reflection.Metadata.Ecma335.MetadataReaderExtensions.GetNextHandle(md, h); }
            }
            // The heap is padded with zero bytes, which the runtime's reader lists as empty strings.
            while (expected.Count > 0 && expected[^1].Length == 0) expected.RemoveAt(expected.Count - 1);
            var read = new System.Collections.Generic.List<string>();
            AssemblyTexts.Read(asm.Location, text => read.Add(text.ToString()));
            // Keeps the comparison meaningful: two nearly empty lists would also be equal.
            Assert.True(expected.Count > 100, asm.GetName().Name);
            Assert.Equal(expected, read);
        }
        var notAnAssembly = System.IO.Path.GetTempFileName();
        try
        {
            // Zero bytes carry no executable signature, so the reader has to reject the file
            // rather than report no strings.
            System.IO.File.WriteAllBytes(notAnAssembly, new byte[300]);
            Assert.Throws<BadImageFormatException>(() => AssemblyTexts.Read(notAnAssembly, _ => { }));
        }
        finally { System.IO.File.Delete(notAnAssembly); }
    }

    [Fact]
    public void Sounds_AreAudible_WithinRange_AndLoopsJoinSmoothly()
    {
        foreach (var clip in Sounds.All)
        {
            float peak = 0;
            // The peak is taken from absolute values, so a loud negative swing counts too. Below
            // 0.05 a clip counts as inaudible, and above 1 it leaves the sample range.
            foreach (var s in clip.data) peak = MathF.Max(peak, MathF.Abs(s));
            Assert.True(clip.length > 0.02f, clip.name);
            Assert.InRange(peak, 0.05f, 1f);
        }
        foreach (var loop in new[] { Sounds.EngineHum, Sounds.MissileFlight })
        {
            var d = loop.data;
            // When a loop repeats, its first sample follows its last, and a large step there is
            // heard as a click. Ending at 0.1 and starting at -0.05 is a step of 0.15 and passes.
            Assert.True(MathF.Abs(d[^1] - d[0]) < 0.2f, $"{loop.name} jumps at its loop point");
        }
    }

    [Fact]
    public void DamageOverlays_GoFromCleanToWrecked()
    {
        var overlays = Sprites.DamageOverlays;
        Assert.Equal(12, overlays.Length);
        // No alpha sum can be negative, so -1 marks the first overlay, which must be fully
        // transparent.
        long previous = -1;
        foreach (var o in overlays)
        {
            long alpha = 0;
            // Pixels are four bytes with alpha last, so the sum starts at 3 and steps by 4. More
            // total alpha means more of the sprite is covered, and each overlay must exceed the
            // one before; equal sums fail.
            for (int i = 3; i < o.texture.pixels.Length; i += 4) alpha += o.texture.pixels[i];
            if (previous < 0) Assert.Equal(0, alpha);
            else Assert.True(alpha > previous, $"{o.name} is not more damaged than the one before");
            previous = alpha;
        }
    }

    /// <summary>
    /// Sprites are looked up by string, so the compiler cannot notice a renamed or missing entry;
    /// each name here is resolved against the real atlas instead.
    /// </summary>
    [Theory]
    [InlineData("TankUI_56")] [InlineData("TankUI_77")] [InlineData("TankUI_114")] [InlineData("TankUI_95")]
    [InlineData("TankUI_117")] [InlineData("TankUI_101")] [InlineData("TankUI_116")] [InlineData("TankUI_99")]
    [InlineData("TankUI_127")] [InlineData("TankUI_129")] [InlineData("TankUI_131")]
    public void LegacyAtlas_HasTheEntriesTheOlderWidgetsName(string entry)
        => Assert.NotNull(Sprites.LegacyAtlas.GetSprite(entry));
}
