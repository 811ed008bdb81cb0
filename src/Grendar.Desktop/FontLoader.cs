using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading.Tasks;
using Grendar.Platform;
using Raylib_cs;

namespace Grendar.Desktop;

/// <summary>
/// The interface font: one with Chinese glyphs where the system has one (Noto Sans CJK from Linux's
/// fonts-noto-cjk package, Microsoft YaHei on Windows, PingFang or Hiragino on macOS, or the font a
/// release ships in its <c>fonts</c> folder), so Chinese texts draw; else a Latin system font.
/// As the run starts, a worker thread rasterises the glyphs of every text the game can show (printable
/// ASCII and the characters of every string in the game's code, which holds the localization table)
/// from the one face in use of the mapped file, while the scene is built and the window opens; the
/// first frame only makes the texture, and nothing of the file is kept. A character met later (text
/// that came from outside) is gathered, the font is built again on a worker thread, and its texture
/// replaces the old one at the end of the frame that finds it ready, so no frame waits on the disk or
/// on rasterising. Without the
/// package the default font is used and a log line says so.
/// </summary>
internal static class FontLoader
{
    public const int BaseSize = 48;
    /// <summary>The largest size the glyphs are rasterised at (a 4K screen); above it they are scaled up.</summary>
    public const int MaxSize = 192;
    private static int _size = BaseSize;
    private static readonly string[] UnixPaths =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    };
    /// <summary>In the fonts folder of every Windows since 7: Chinese first, then Latin ones.</summary>
    private static readonly string[] WindowsCjkFonts = { "msyh.ttc", "msyh.ttf", "simhei.ttf", "simsun.ttc" };
    private static readonly string[] WindowsLatinFonts = { "segoeui.ttf", "arial.ttf", "tahoma.ttf" };
    private static readonly string[] MacPaths =
    {
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        "/System/Library/Fonts/STHeiti Light.ttc",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
        "/System/Library/Fonts/Geneva.ttf",
    };
    /// <summary>The folder beside the executable where a release puts the font it ships.</summary>
    public const string ShippedFolder = "fonts";

    private static bool _loaded;
    private static string? _path;
    /// <summary>A build running on a worker thread: the first from the start, later ones for new characters or a new size.</summary>
    private static Task<Built?>? _building;
    private static readonly HashSet<int> _have = new();
    private static readonly HashSet<int> _pending = new();
    public static Font font;
    public static bool hasCjk;
    /// <summary>The file of the interface font in use; null while raylib's built-in pixel font stands in (the run report names it).</summary>
    public static string? FileInUse => hasCjk && font.Texture.Id != 0 ? _fileInUse : null;
    private static string? _fileInUse;

    /// <summary>
    /// The glyphs of <see cref="Codepoints"/> at <see cref="Size"/> px and their atlas, rasterised off
    /// the frame and waiting for the texture the main thread makes of it; or why there are none.
    /// </summary>
    private sealed class Built
    {
        public required string Path { get; init; }
        public required int[] Codepoints { get; init; }
        public required int Size { get; init; }
        /// <summary>The atlas (one channel of coverage with its mipmaps, see <see cref="Rasterise"/>) is made.</summary>
        public bool Ok { get; init; }
        public string? Error { get; init; }
        public Font Font;
        public Raylib_cs.Image Atlas;
    }

    /// <summary>
    /// Finds the font, gathers the characters and rasterises the first font on a worker thread (called
    /// as the run starts, so it is done before the first frame draws a text).
    /// </summary>
    public static void Prefetch()
    {
        if (_loaded || _building is not null) return;
        int size = _size;
        _building = Task.Run(() =>
        {
            var path = Find();
            if (path is null) return null;
            var set = new HashSet<int>(KnownCodepoints());
            for (int c = 32; c < 127; c++) set.Add(c);
            var cps = new int[set.Count];
            set.CopyTo(cps);
            return Build(path, cps, size);
        });
    }

    public static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (_building is null) Prefetch();
        var first = _building!;
        _building = null;
        // Built since the start; the wait only bounds a hang.
        if (!first.IsCompleted) ((IAsyncResult)first).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));
        var built = first.IsCompletedSuccessfully ? first.Result : null;
        if (built is null)
        {
            if (first.IsCompletedSuccessfully)
                Log.Info(OperatingSystem.IsLinux() ? "no CJK font found (install the fonts-noto-cjk package): using the default font, Chinese text will not show"
                                                   : "no interface font found: using the default font, Chinese text will not show");
            else
                Log.Error(first.IsCompleted ? $"the interface font could not be built: {first.Exception?.InnerException?.Message}; using the default font"
                                            : "the interface font was not built in 10 s: using the default font");
            font = Raylib.GetFontDefault();
            TextLayout.metrics = new Metrics();
            return;
        }
        _path = built.Path;
        _fileInUse = Path.GetFileName(built.Path);
        hasCjk = true;
        if (built.Error is not null)
        {
            Log.Error($"cannot read the font {_path}: {built.Error}; using the default font");
            hasCjk = false;
            font = Raylib.GetFontDefault();
        }
        else Install(built);
        if (hasCjk)
        {
            Log.Info($"interface font: {Path.GetFileName(_path)}, {built.Codepoints.Length} glyphs at {built.Size} px, atlas {built.Atlas.Width}x{built.Atlas.Height}");
            // The window's scale asked for another size while it was built: rebuilt off the frame.
            if (built.Size != _size) _resize = true;
        }
        TextLayout.metrics = new Metrics();
    }

    /// <summary>
    /// Rasterises on the calling thread (a worker): the file mapped, or read when it cannot be mapped.
    /// Raylib's font data and atlas calls touch no graphics state; only the texture is made on the main thread.
    /// </summary>
    private static Built Build(string path, int[] codepoints, int size)
    {
        Font f = default;
        Raylib_cs.Image atlas = default;
        bool? mapped = RasteriseMapped(path, codepoints, size, ref f, ref atlas);
        if (mapped is bool ok) return Finish(path, codepoints, size, ok, f, atlas);
        try
        {
            var face = ReadFace(path);
            unsafe
            {
                fixed (byte* p = face) ok = Rasterise(p, face.Length, codepoints, size, null, out f, out atlas);
            }
            return Finish(path, codepoints, size, ok, f, atlas);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return new Built { Path = path, Codepoints = codepoints, Size = size, Error = e.Message };
        }
    }

    private static Built Finish(string path, int[] codepoints, int size, bool ok, Font f, Raylib_cs.Image atlas)
        => new() { Path = path, Codepoints = codepoints, Size = size, Ok = ok, Font = f, Atlas = atlas };

    /// <summary>
    /// The first build maps the file instead of reading it: only the pages the wanted glyphs touch
    /// become resident, a batch of glyphs at a time, and none stay once the glyphs are built. A collection gets the face's table
    /// directory written over its header in a private copy of the first page (the table offsets are
    /// from the file's start, so they stay right). Null when the file cannot be used this way.
    /// </summary>
    private static unsafe bool? RasteriseMapped(string path, int[] codepoints, int size, ref Font f, ref Raylib_cs.Image atlas)
    {
        try
        {
            long length = new FileInfo(path).Length;
            if (length < 12 || length > int.MaxValue) return null;
            using var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
            using var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.CopyOnWrite);
            byte* p = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            try
            {
                p += view.PointerOffset;
                if (p[0] == 't' && p[1] == 't' && p[2] == 'c' && p[3] == 'f' && !PlaceFirstFace(p, length)) return null;
                // Every page a glyph touches comes in with its neighbours (the kernel maps them around a
                // fault), so over a few hundred scattered glyphs most of the file would become resident
                // at once: give the pages back after each batch. The first page stays, it holds the
                // private copy of the face's directory.
                byte* from = p + Environment.SystemPageSize;
                nuint rest = length > Environment.SystemPageSize ? (nuint)(length - Environment.SystemPageSize) : 0;
                // Windows has no such call for a view: there the pages go when the view is unmapped, after the build.
                bool giveBack = rest > 0 && (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS());
                return Rasterise(p, (int)length, codepoints, size, giveBack ? () => Madvise(from, rest, MadvDontNeed) : null, out f, out atlas);
            }
            finally { view.SafeMemoryMappedViewHandle.ReleasePointer(); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Info($"font: mapping {path} failed ({e.Message}); reading it instead");
            return null;
        }
    }

    /// <summary>The same over an array (tests).</summary>
    internal static unsafe bool PlaceFirstFace(byte[] file)
    {
        fixed (byte* p = file) return PlaceFirstFace(p, file.Length);
    }

    /// <summary>Writes the first face's table directory at offset 0, where it fits before the first table.</summary>
    private static unsafe bool PlaceFirstFace(byte* p, long length)
    {
        static uint U32p(byte* b, long i) => (uint)(b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3]);
        if (U32p(p, 8) == 0 || length < 16) return false;
        long start = U32p(p, 12);
        if (start + 12 > length) return false;
        int tables = p[start + 4] << 8 | p[start + 5];
        int dirLen = 12 + 16 * tables;
        if (start + dirLen > length) return false;
        long first = long.MaxValue;
        for (int t = 0; t < tables; t++)
        {
            long rec = start + 12 + 16 * t;
            long off = U32p(p, rec + 8), len = U32p(p, rec + 12);
            if (off + len > length) return false;
            first = Math.Min(first, off);
        }
        if (dirLen > first) return false;
        var dir = new ReadOnlySpan<byte>(p + start, dirLen).ToArray();
        dir.CopyTo(new Span<byte>(p, dirLen));
        return true;
    }

    /// <summary>
    /// Rasterises the glyphs again at a size that suits the interface's scale (48 px per
    /// reference-sized text at scale 1, in steps of 16), so text stays sharp on a large screen rather
    /// than being a 48-px atlas stretched; mipmaps keep the small texts smooth.
    /// </summary>
    public static void FitTo(float uiScale)
    {
        if (!float.IsFinite(uiScale)) return;
        int wanted = Math.Clamp((int)MathF.Ceiling(BaseSize * uiScale / 16f) * 16, BaseSize, MaxSize);
        if (wanted == _size) return;
        _size = wanted;
        // Before the first load this only sets the size the font is first built at; later the face is
        // read again off the frame, as for a new character, and the font rebuilt once it is in.
        if (_loaded && hasCjk) _resize = true;
    }

    private static bool _resize;

    /// <summary>Notes a character a text shows; it is added to the font once the face has been read again.</summary>
    public static void Need(int codepoint)
    {
        if (hasCjk && codepoint >= 32 && !_have.Contains(codepoint)) _pending.Add(codepoint);
    }

    /// <summary>
    /// Whether the font in use has a glyph of its own for the character. One met for the first time is
    /// drawn as nothing until the rebuild that adds it is in (raylib would draw its '?' instead).
    /// </summary>
    public static bool Has(int codepoint) => !hasCjk || _have.Contains(codepoint);

    public static void EndFrame()
    {
        if (!hasCjk || (_pending.Count == 0 && !_resize && _building is null)) return;
        if (_path is null) { _pending.Clear(); _resize = false; return; }   // the file could not be read again: keep what is built
        if (_building is null)
        {
            var set = new HashSet<int>(_have);
            set.UnionWith(_pending);
            var cps = new int[set.Count];
            set.CopyTo(cps);
            string path = _path;
            int size = _size;
            _resize = false;
            _building = Task.Run(() => (Built?)Build(path, cps, size));
            return;
        }
        if (!_building.IsCompleted) return;
        var task = _building;
        _building = null;
        var built = task.IsCompletedSuccessfully ? task.Result : null;
        if (built is not null && built.Error is null)
        {
            Install(built);
        }
        else
        {
            Log.Error($"cannot read the font {_path} again: {built?.Error ?? task.Exception?.InnerException?.Message}; new characters stay undrawn");
            _pending.Clear();
            _path = null;
        }
    }

    /// <summary>Makes the texture of a font built off the frame and puts it in place of the old one.</summary>
    private static unsafe void Install(Built built)
    {
        var next = built.Font;
        if (built.Ok)
        {
            next.Texture = UploadAtlas(built);
            Raylib.UnloadImage(built.Atlas);
        }
        bool previous = font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        if (next.Glyphs == null || next.Texture.Id == 0)
        {
            if (next.Glyphs != null) Raylib.UnloadFont(next);
            _pending.Clear();
            if (previous)
            {
                // A rebuild that failed: the glyphs in use still draw every text they drew.
                Log.Error($"the CJK font could not be rasterised again at {built.Size} px: keeping the one at {font.BaseSize} px");
                _path = null;
                return;
            }
            Log.Error("the CJK font could not be rasterised: using the default font");
            hasCjk = false;
            font = Raylib.GetFontDefault();
            return;
        }
        if (font.BaseSize != 0 && font.BaseSize != built.Size) Log.Info($"interface font rasterised at {built.Size} px (frame {Time.frameCount}), {built.Codepoints.Length} glyphs, atlas {built.Atlas.Width}x{built.Atlas.Height}");
        if (next.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref next.Texture);
        Raylib.SetTextureFilter(next.Texture, TextureFilter.Trilinear);
        if (previous)
        {
            // The swap comes after this frame's texts were drawn, and raylib's batch still holds their
            // quads with the old atlas's name: drawn after that atlas is freed, they sample whatever
            // texture is bound instead, solid boxes. They go out now, while it is alive.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(font);
        }
        font = next;
        foreach (var c in built.Codepoints) { _have.Add(c); _pending.Remove(c); }
    }

    /// <summary>
    /// The atlas as a texture. The software renderer keeps every texture in the process, so it goes up
    /// as one channel of coverage, sampled as white with that coverage as alpha (half the memory of
    /// raylib's grey and alpha with the grey white throughout); as grey and alpha when the driver
    /// cannot be told so.
    /// </summary>
    private static unsafe Raylib_cs.Texture2D UploadAtlas(Built built)
    {
        var atlas = built.Atlas;
        var tex = Raylib.LoadTextureFromImage(atlas);
        if (tex.Id != 0 && CoverageAsAlpha(tex.Id)) return tex;
        if (tex.Id != 0) Raylib.UnloadTexture(tex);
        // Grey and alpha again, every level: white with the coverage as alpha.
        long bytes = 0;
        for (int l = 0, w = atlas.Width, h = atlas.Height; l < atlas.Mipmaps; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += (long)w * h;
        var ga = (byte*)NativeMemory.Alloc((nuint)(2 * bytes));
        try
        {
            var a = (byte*)atlas.Data;
            for (long i = 0; i < bytes; i++) { ga[2 * i] = 255; ga[2 * i + 1] = a[i]; }
            return Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = ga, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Mipmaps, Format = PixelFormat.UncompressedGrayAlpha });
        }
        finally { NativeMemory.Free(ga); }
    }

    private const uint GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46;
    private const int GlOne = 1, GlRed = 0x1903;

    private static unsafe bool CoverageAsAlpha(uint texture)
    {
        // The GL entry points come from GLX: X11 only.
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // Through the GLX library the window already loaded, not another copy of libGL.
            nint bind, parameters;
            fixed (byte* b = "glBindTexture\0"u8) bind = GlxGetProcAddress(b);
            fixed (byte* t = "glTexParameteriv\0"u8) parameters = GlxGetProcAddress(t);
            if (bind == 0 || parameters == 0) return false;
            int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            ((delegate* unmanaged<uint, uint, void>)bind)(GlTexture2D, texture);
            ((delegate* unmanaged<uint, uint, int*, void>)parameters)(GlTexture2D, GlTextureSwizzleRgba, swizzle);
            ((delegate* unmanaged<uint, uint, void>)bind)(GlTexture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libGLX.so.0", EntryPoint = "glXGetProcAddressARB")]
    private static extern unsafe nint GlxGetProcAddress(byte* name);

    /// <summary>Glyphs rasterised per call into the face; after each call <c>afterBatch</c> may give back what it touched.</summary>
    internal const int Batch = 32;
    /// <summary>Pixels around each glyph in the atlas, as raylib's own font loader packs them.</summary>
    internal const int Padding = 4;

    /// <summary>
    /// The glyphs of <paramref name="codepoints"/> at <paramref name="size"/> px and their atlas: one
    /// channel of coverage, tightly packed (<see cref="AtlasPacker"/>, raylib's own loader makes a power
    /// of two about half empty), with <see cref="Padding"/> around each glyph as raylib draws them, and
    /// with its mipmaps in the same block. Rasterised in batches, and without the copy of every glyph's
    /// picture raylib's loader keeps beside the atlas (nothing here draws from it). False when the face
    /// cannot be read. The font has no texture yet; its glyphs and rectangles belong to raylib's
    /// allocator (UnloadFont frees them), the atlas is the caller's to unload.
    /// </summary>
    internal static unsafe bool Rasterise(byte* face, int length, int[] codepoints, int size, Action? afterBatch, out Font font, out Raylib_cs.Image atlas)
    {
        font = default;
        atlas = default;
        int n = codepoints.Length;
        if (n == 0) return false;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        fixed (int* cp = codepoints)
        {
            for (int at = 0; at < n; at += Batch)
            {
                int count = Math.Min(Batch, n - at);
                var part = Raylib.LoadFontData(face, length, size, cp + at, count, FontType.Default);
                if (part == null) { Raylib.UnloadFontData(glyphs, at); return false; }
                Buffer.MemoryCopy(part, glyphs + at, (long)count * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
                Raylib.MemFree(part);
                afterBatch?.Invoke();
            }
        }
        // A character the face lacks has no picture: an empty rectangle, as raylib's packer gives it.
        var w = new int[n];
        var h = new int[n];
        for (int i = 0; i < n; i++)
            if (glyphs[i].Image.Data != null) (w[i], h[i]) = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        var x = new int[n];
        var y = new int[n];
        var (width, height) = AtlasPacker.Pack(w, h, Padding, x, y);
        long bytes = width == 0 ? 0 : MipmapChain.Bytes(width, height, 1);
        // raylib's allocator zeroes the block: the padding and the unused space are empty coverage.
        var data = bytes is > 0 and <= int.MaxValue ? (byte*)Raylib.MemAlloc((uint)bytes) : null;
        if (data == null) { Raylib.UnloadFontData(glyphs, n); return false; }
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int i = 0; i < n; i++)
        {
            var picture = (byte*)glyphs[i].Image.Data;
            for (int row = 0; row < h[i]; row++)
                Buffer.MemoryCopy(picture + (long)row * w[i], data + (long)(y[i] + row) * width + x[i], w[i], w[i]);
            recs[i] = new Rectangle(x[i], y[i], w[i], h[i]);
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        int levels = MipmapChain.Fill(data, width, height, 1);
        atlas = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale };
        font = new Font { BaseSize = size, GlyphCount = n, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs };
        return true;
    }

    private const int MadvDontNeed = 4;   // the same on Linux and macOS

    [DllImport("libc", EntryPoint = "madvise")]
    private static extern unsafe int Madvise(byte* address, nuint length, int advice);

    /// <summary>
    /// Every character of every string constant in the game's assemblies (the localization table,
    /// fixed labels), beyond printable ASCII: the texts the game can show without outside input.
    /// </summary>
    internal static int[] KnownCodepoints()
    {
        var set = new HashSet<int>();
        Action<ReadOnlySpan<char>> add = text =>
        {
            foreach (var r in text.EnumerateRunes())
                if (r.Value >= 127 && !Rune.IsControl(r)) set.Add(r.Value);
        };
        foreach (var asm in new[] { typeof(FontLoader).Assembly, typeof(GameBootstrap).Assembly, typeof(TolvaSDK.Tolva).Assembly, typeof(Engine).Assembly })
        {
            if (string.IsNullOrEmpty(asm.Location)) continue;
            try { AssemblyTexts.Read(asm.Location, add); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
            {
                Log.Info($"font: could not read the texts of {asm.GetName().Name}: {e.Message}");
            }
        }
        var result = new int[set.Count];
        set.CopyTo(result);
        return result;
    }

    /// <summary>The first face of the file as a standalone font: the whole file, or of a collection only that face's tables.</summary>
    private static byte[] ReadFace(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var head = new byte[4];
        f.ReadExactly(head);
        f.Position = 0;
        if (head[0] == 't' && head[1] == 't' && head[2] == 'c' && head[3] == 'f') return ReadFace(f, 0);
        if (f.Length > 64 << 20) throw new InvalidDataException($"font file of {f.Length >> 20} MiB is too large");
        var all = new byte[f.Length];
        f.ReadExactly(all);
        return all;
    }

    private static string? Find()
    {
        foreach (var p in Candidates(Environment.GetEnvironmentVariable)) if (File.Exists(p)) return p;
        return OperatingSystem.IsLinux() ? AskFontconfig() : null;
    }

    /// <summary>Where the interface font is looked for, in order: the one named, the one shipped, then the system's.</summary>
    internal static IEnumerable<string> Candidates(Func<string, string?> env)
    {
        if (env("GRENDAR_FONT") is { Length: > 0 } named) yield return named;
        var shipped = Path.Combine(AppContext.BaseDirectory, ShippedFolder);
        if (Directory.Exists(shipped))
        {
            var files = Directory.GetFiles(shipped);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
                if (Path.GetExtension(f).ToLowerInvariant() is ".ttc" or ".otf" or ".ttf") yield return f;
        }
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (string.IsNullOrEmpty(dir)) dir = Path.Combine(env("WINDIR") ?? @"C:\Windows", "Fonts");
            foreach (var f in WindowsCjkFonts) yield return Path.Combine(dir, f);
            // Under Wine (a Linux player's way to run the Windows build) the host's root is drive Z:.
            foreach (var f in UnixPaths) yield return @"Z:" + f.Replace('/', '\\');
            foreach (var f in WindowsLatinFonts) yield return Path.Combine(dir, f);
        }
        else if (OperatingSystem.IsMacOS()) foreach (var f in MacPaths) yield return f;
        else foreach (var f in UnixPaths) yield return f;
    }

    // Apart from Find: its process types load the process library into every run that reaches Find,
    // though only a machine without the known fonts ever asks.
    private static string? AskFontconfig()
    {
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
    /// and only that font's tables after it (the other faces are not kept), with the offsets rewritten.
    /// </summary>
    internal static byte[] ExtractFromCollection(byte[] ttc, int index)
    {
        using var s = new MemoryStream(ttc, writable: false);
        return ReadFace(s, index);
    }

    private static byte[] ReadFace(Stream s, int index)
    {
        byte[] Read(long at, int n)
        {
            if (at < 0 || n < 0 || at + n > s.Length) throw new InvalidDataException("font collection is cut short");
            var b = new byte[n];
            s.Position = at;
            s.ReadExactly(b);
            return b;
        }
        var header = Read(0, 12);
        int count = (int)U32(header, 8);
        if (index < 0 || index >= count) throw new InvalidDataException($"font collection has {count} fonts, not {index + 1}");
        int start = (int)U32(Read(12 + 4 * index, 4), 0);
        int tables = U16(Read(start + 4, 2), 0);
        int dirLen = 12 + 16 * tables;
        var dir = Read(start, dirLen);
        long total = dirLen;
        for (int t = 0; t < tables; t++) total += (U32(dir, 12 + 16 * t + 12) + 3) & ~3u;
        if (total > 64 << 20) throw new InvalidDataException($"font of {total >> 20} MiB is too large");
        var output = new byte[total];
        Array.Copy(dir, output, dirLen);
        int at = dirLen;
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            uint off = U32(dir, rec + 8), len = U32(dir, rec + 12);
            if (off + (long)len > s.Length) throw new InvalidDataException("font collection is cut short");
            s.Position = off;
            s.ReadExactly(output, at, (int)len);
            output[rec + 8] = (byte)(at >> 24); output[rec + 9] = (byte)(at >> 16);
            output[rec + 10] = (byte)(at >> 8); output[rec + 11] = (byte)at;
            at += (int)((len + 3) & ~3u);   // tables start on 4-byte boundaries
        }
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
