using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Grendar.Platform;
using Raylib_cs;

namespace Grendar.Desktop;

/// <summary>
/// The interface font: Noto Sans CJK from the system's fonts-noto-cjk package, so Chinese texts draw.
/// Only the characters in use are rasterised: ASCII at start, and every new character the texts show
/// is gathered during a frame and the font is rebuilt with it at the frame's end. Without the package
/// the default font is used and a log line says so.
/// </summary>
internal static class FontLoader
{
    public const int BaseSize = 48;
    /// <summary>The largest size the glyphs are rasterised at (a 4K screen); above it they are scaled up.</summary>
    public const int MaxSize = 192;
    private static int _size = BaseSize;
    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };

    private static bool _loaded;
    private static byte[]? _fontFile;
    private static readonly HashSet<int> _have = new();
    private static readonly HashSet<int> _pending = new();
    public static Font font;
    public static bool hasCjk;

    public static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        for (int c = 32; c < 127; c++) _pending.Add(c);
        var path = Find();
        if (path is null)
        {
            Log.Info("no CJK font found (install the fonts-noto-cjk package): using the default font, Chinese text will not show");
            font = Raylib.GetFontDefault();
            _pending.Clear();
            TextLayout.metrics = new Metrics();
            return;
        }
        try
        {
            var bytes = File.ReadAllBytes(path);
            _fontFile = IsCollection(bytes) ? ExtractFromCollection(bytes, 0) : bytes;
            hasCjk = true;
            Log.Info($"interface font: {Path.GetFileName(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"cannot read the font {path}: {e.Message}; using the default font");
            font = Raylib.GetFontDefault();
            _pending.Clear();
        }
        if (hasCjk) Rebuild();
        TextLayout.metrics = new Metrics();
    }

    /// <summary>
    /// Rasterises the glyphs again at a size that suits the interface's scale (about 64 px per
    /// reference-sized text at scale 1, in steps of 16), so text stays sharp on a large screen rather
    /// than being a 48-px atlas stretched; mipmaps keep the small texts smooth.
    /// </summary>
    public static void FitTo(float uiScale)
    {
        if (!float.IsFinite(uiScale)) return;
        int wanted = Math.Clamp((int)MathF.Ceiling(64f * uiScale / 16f) * 16, BaseSize, MaxSize);
        if (wanted == _size) return;
        _size = wanted;
        // Before the first load this only sets the size the font is first built at.
        if (!_loaded || !hasCjk) return;
        Rebuild();
        Log.Info($"interface font rasterised at {_size} px");
    }

    /// <summary>Notes a character a text shows; it is added to the font at the end of the frame.</summary>
    public static void Need(int codepoint)
    {
        if (hasCjk && codepoint >= 32 && !_have.Contains(codepoint)) _pending.Add(codepoint);
    }

    public static void EndFrame()
    {
        if (hasCjk && _pending.Count > 0) Rebuild();
    }

    private static void Rebuild()
    {
        foreach (var c in _pending) _have.Add(c);
        _pending.Clear();
        var cps = new int[_have.Count];
        _have.CopyTo(cps);
        var next = Raylib.LoadFontFromMemory(".ttf", _fontFile!, _size, cps, cps.Length);
        if (!Raylib.IsFontValid(next))
        {
            Log.Error("the CJK font could not be rasterised: using the default font");
            hasCjk = false;
            font = Raylib.GetFontDefault();
            return;
        }
        Raylib.GenTextureMipmaps(ref next.Texture);
        Raylib.SetTextureFilter(next.Texture, TextureFilter.Trilinear);
        if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
        font = next;
    }

    private static string? Find()
    {
        var env = Environment.GetEnvironmentVariable("GRENDAR_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        foreach (var p in KnownPaths) if (File.Exists(p)) return p;
        try
        {
            var psi = new ProcessStartInfo("fc-list", ":lang=zh file") { RedirectStandardOutput = true, UseShellExecute = false };
            using var proc = Process.Start(psi);
            if (proc is null) return null;
            var first = proc.StandardOutput.ReadLine();
            proc.WaitForExit(2000);
            var file = first?.TrimEnd().TrimEnd(':');
            return !string.IsNullOrEmpty(file) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    internal static bool IsCollection(byte[] b) => b.Length > 12 && b[0] == 't' && b[1] == 't' && b[2] == 'c' && b[3] == 'f';

    /// <summary>
    /// One font of a TrueType/OpenType collection as a standalone font file. Raylib reads a font from
    /// offset 0, where a collection has its own header; this writes the chosen font's table directory
    /// first and the whole collection after it, with the table offsets moved by the directory's size.
    /// </summary>
    internal static byte[] ExtractFromCollection(byte[] ttc, int index)
    {
        int count = (int)U32(ttc, 8);
        if (index < 0 || index >= count) throw new InvalidDataException($"font collection has {count} fonts, not {index + 1}");
        int start = (int)U32(ttc, 12 + 4 * index);
        int tables = U16(ttc, start + 4);
        int dirLen = 12 + 16 * tables;
        if (start + dirLen > ttc.Length) throw new InvalidDataException("font collection directory is cut short");
        var output = new byte[dirLen + ttc.Length];
        Array.Copy(ttc, start, output, 0, dirLen);
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            uint off = U32(output, rec + 8) + (uint)dirLen;
            output[rec + 8] = (byte)(off >> 24); output[rec + 9] = (byte)(off >> 16);
            output[rec + 10] = (byte)(off >> 8); output[rec + 11] = (byte)off;
        }
        Array.Copy(ttc, 0, output, dirLen, ttc.Length);
        return output;
    }

    private static uint U32(byte[] b, int i) => (uint)(b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3]);
    private static int U16(byte[] b, int i) => b[i] << 8 | b[i + 1];

    /// <summary>The loaded font's advances, so layout matches what is drawn.</summary>
    private sealed class Metrics : IGlyphMetrics
    {
        public float Advance(int codepoint, float fontSize)
        {
            var f = font;
            if (f.BaseSize == 0) return fontSize * 0.5f;
            Need(codepoint);
            if (!_have.Contains(codepoint) && hasCjk)
                return TextLayout.IsWide(codepoint) ? fontSize : fontSize * 0.55f;
            var g = Raylib.GetGlyphInfo(f, codepoint);
            float adv = g.AdvanceX;
            if (adv <= 0) adv = Raylib.GetGlyphAtlasRec(f, codepoint).Width;
            float spacing = hasCjk ? 0 : f.BaseSize / 10f;   // the default font is drawn with a little spacing
            return (adv + spacing) * fontSize / f.BaseSize;
        }
    }
}
