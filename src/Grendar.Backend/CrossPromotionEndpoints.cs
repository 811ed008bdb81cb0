using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using StbImageWriteSharp;

namespace Grendar.Backend;

/// <summary>
/// The studio's cross-promotion catalogue: the icon text, the video text and their media, served from
/// "crosspromo" in the data folder. On first start the folder is filled with a default catalogue of the
/// studio's sibling apps: icons drawn here as PNG, a few seconds of H.264 video per app made by
/// <c>ffmpeg</c> from frames drawn here. The texts are plain files the studio may edit by hand; a
/// download link written as a path ("/promo/media/x.png") is served as an address on this backend, so
/// the catalogue works on whatever port the service runs.
/// <para>Text format: a header line, then one ad per line, fields separated by tabs, lines by line feeds,
/// no line feed after the last line. Icons: index, name, package, priority, image link, store link,
/// note. Videos: index, name, package, priority, video link, store link, HP flag ("1" = large panel),
/// title, note.</para>
/// </summary>
public static class CrossPromotionEndpoints
{
    public const string Folder = "crosspromo";
    public const string IconText = "icon.txt";
    public const string VideoText = "video.txt";
    public const int IconSize = 128;
    public const int VideoWidth = 320, VideoHeight = 180, VideoFps = 25, VideoSeconds = 3;
    private static readonly Regex MediaName = new("^[a-z0-9][a-z0-9-]{0,63}\\.(png|mp4)$", RegexOptions.CultureInvariant);

    internal sealed record App(string Slug, string Name, string Package, int IconPriority, int VideoPriority, bool Hp, string Title,
        (byte r, byte g, byte b) Colour, int Shape);

    /// <summary>The default catalogue. Priorities: one first-show row (150), normal rows, two equal ones
    /// (the earlier line wins), a row switched off (0), and the game itself, which it never shows.</summary>
    internal static readonly App[] Apps =
    {
        new("skyhook-rally", "Skyhook Rally", "com.pelmor.SkyhookRally", 150, 150, true, "Race the clouds", (46, 134, 222), 0),
        new("harbor-keeper", "Harbor Keeper", "com.pelmor.HarborKeeper", 60, 80, false, "Guide every ship home", (22, 160, 133), 1),
        new("mole-miner", "Mole Miner", "com.pelmor.MoleMiner", 40, 40, true, "Dig deeper, shine brighter", (176, 110, 52), 2),
        new("frost-lantern", "Frost Lantern", "com.pelmor.FrostLantern", 40, 40, false, "Light the frozen north", (120, 88, 200), 3),
        new("paper-pilots", "Paper Pilots", "com.pelmor.PaperPilots", 0, 0, true, "Fold, throw, fly", (230, 126, 34), 4),
        new("grendar", "Grendar", "com.pelmor.Grendar", 90, 90, true, "Tank battles", (96, 112, 48), 5),
    };

    public static void Map(Microsoft.AspNetCore.Routing.IEndpointRouteBuilder app, string dataDir)
    {
        var dir = Path.Combine(dataDir, Folder);
        EnsureDefaults(dir);
        var media = Path.Combine(dir, "media");
        app.MapGet("/promo/icons.txt", (HttpRequest req) => ServeText(req, Path.Combine(dir, IconText)));
        app.MapGet("/promo/videos.txt", (HttpRequest req) => ServeText(req, Path.Combine(dir, VideoText)));
        app.MapGet("/promo/media/{name}", (string name) =>
        {
            // Only plain names of this folder: nothing from the request decides a path beyond that.
            if (!MediaName.IsMatch(name)) return Results.BadRequest("bad media name");
            var path = Path.Combine(media, name);
            if (!File.Exists(path)) return Results.NotFound();
            return Results.File(path, name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "video/mp4");
        });
    }

    private static IResult ServeText(HttpRequest req, string path)
    {
        if (!File.Exists(path)) return Results.NotFound();
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (IOException) { return Results.Problem("catalogue unreadable", statusCode: 503); }
        return Results.Text(Absolutise(text, $"{req.Scheme}://{req.Host}"), "text/plain; charset=utf-8");
    }

    /// <summary>Turns download links written as paths (column 4) into addresses on <paramref name="baseUrl"/>.</summary>
    internal static string Absolutise(string text, string baseUrl)
    {
        var lines = text.Split('\n');
        for (int n = 1; n < lines.Length; n++)
        {
            var f = lines[n].Split('\t');
            if (f.Length > 4 && f[4].StartsWith('/')) { f[4] = baseUrl + f[4]; lines[n] = string.Join('\t', f); }
        }
        return string.Join('\n', lines);
    }

    internal static string StoreLink(string package) => "https://play.google.com/store/apps/details?id=" + package;

    internal static string BuildIconText()
    {
        var sb = new StringBuilder("index\tname\tpackage\tpriority\timage\tstore\tnote");
        for (int i = 0; i < Apps.Length; i++)
        {
            var a = Apps[i];
            sb.Append('\n').Append(i + 1).Append('\t').Append(a.Name).Append('\t').Append(a.Package).Append('\t')
              .Append(a.IconPriority).Append("\t/promo/media/").Append(a.Slug).Append(".png\t").Append(StoreLink(a.Package))
              .Append('\t').Append(a.IconPriority > 100 ? "first" : a.IconPriority <= 0 ? "off" : "normal");
        }
        return sb.ToString();
    }

    internal static string BuildVideoText(bool withVideos)
    {
        var sb = new StringBuilder("index\tname\tpackage\tpriority\tvideo\tstore\thp\ttitle\tnote");
        if (!withVideos) return sb.ToString();
        for (int i = 0; i < Apps.Length; i++)
        {
            var a = Apps[i];
            sb.Append('\n').Append(i + 1).Append('\t').Append(a.Name).Append('\t').Append(a.Package).Append('\t')
              .Append(a.VideoPriority).Append("\t/promo/media/").Append(a.Slug).Append(".mp4\t").Append(StoreLink(a.Package))
              .Append('\t').Append(a.Hp ? "1" : "0").Append('\t').Append(a.Title).Append('\t')
              .Append(VideoWidth).Append('x').Append(VideoHeight);
        }
        return sb.ToString();
    }

    /// <summary>Fills the folder with the default catalogue; files already there (edited by hand) are kept.</summary>
    internal static void EnsureDefaults(string dir)
    {
        var media = Path.Combine(dir, "media");
        Directory.CreateDirectory(media);
        foreach (var a in Apps)
        {
            var png = Path.Combine(media, a.Slug + ".png");
            if (!File.Exists(png)) BackendContext.WriteIfMissing(png, EncodePng(DrawIcon(a), IconSize, IconSize));
        }
        var videos = new List<Task<bool>>();
        foreach (var a in Apps)
        {
            var mp4 = Path.Combine(media, a.Slug + ".mp4");
            videos.Add(File.Exists(mp4) ? Task.FromResult(true) : Task.Run(() => MakeVideo(a, mp4)));
        }
        bool allVideos = Task.WhenAll(videos).GetAwaiter().GetResult() is var made && Array.TrueForAll(made, ok => ok);
        var icons = Path.Combine(dir, IconText);
        BackendContext.WriteIfMissing(icons, Encoding.UTF8.GetBytes(BuildIconText()));
        var vids = Path.Combine(dir, VideoText);
        // Without ffmpeg the video text lists no rows rather than links that answer 404.
        if (!File.Exists(vids) && allVideos) BackendContext.WriteIfMissing(vids, Encoding.UTF8.GetBytes(BuildVideoText(true)));
        else if (!File.Exists(vids)) Console.Error.WriteLine("cross-promotion: no videos made (is ffmpeg installed?); the video catalogue stays empty");
    }

    internal static byte[] EncodePng(byte[] rgba, int w, int h)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    // ------------------------------------------------------------------ drawing

    /// <summary>A rounded tile in the app's colour, lighter towards the top, with the app's emblem in white.</summary>
    internal static byte[] DrawIcon(App a)
    {
        const int S = IconSize;
        var px = new byte[S * S * 4];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float u = (x + 0.5f) / S * 2 - 1, v = (y + 0.5f) / S * 2 - 1; // -1..1, v down
                float corner = RoundedBox(u, v, 0.86f, 0.28f);
                if (corner > 0.02f) continue; // transparent outside the tile
                float alpha = Math.Clamp(0.5f - corner / 0.04f, 0, 1);
                float shade = 1.15f - 0.35f * (v + 1) * 0.5f;
                float r = a.Colour.r * shade, g = a.Colour.g * shade, b = a.Colour.b * shade;
                float e = Emblem(a.Shape, u, v, 0);
                float ink = Math.Clamp(0.5f - e / 0.03f, 0, 1);
                r += (250 - r) * ink; g += (250 - g) * ink; b += (245 - b) * ink;
                int i = (y * S + x) * 4;
                px[i] = Byte(r); px[i + 1] = Byte(g); px[i + 2] = Byte(b); px[i + 3] = Byte(alpha * 255);
            }
        return px;
    }

    /// <summary>One video frame: a sky-to-ground gradient in the app's colour, its emblem sailing across, a bouncing ball and a progress bar.</summary>
    internal static void DrawFrame(App a, int frame, int frames, byte[] rgb)
    {
        const int W = VideoWidth, H = VideoHeight;
        float t = (float)frame / frames;
        float ex = -0.9f + 1.8f * t, ey = -0.1f + 0.25f * MathF.Sin(t * MathF.PI * 4);
        float bx = 0.6f - 1.2f * t, by = 0.55f - 0.5f * MathF.Abs(MathF.Sin(t * MathF.PI * 6));
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float u = ((x + 0.5f) / W * 2 - 1) * W / H, v = (y + 0.5f) / H * 2 - 1;
                float k = (y + 0.5f) / H;
                float r = a.Colour.r * (0.55f + 0.6f * (1 - k)), g = a.Colour.g * (0.55f + 0.6f * (1 - k)), b = a.Colour.b * (0.55f + 0.6f * (1 - k));
                if (v > 0.7f) { r *= 0.6f; g *= 0.6f; b *= 0.6f; } // ground strip
                float e = Emblem(a.Shape, (u - ex * W / H) * 2.2f, (v - ey) * 2.2f, t * MathF.PI * 2);
                if (e < 0) { r = 250; g = 250; b = 240; }
                float dx = u - bx * W / H, dy = v - by;
                if (dx * dx + dy * dy < 0.012f) { r = 255; g = 220; b = 60; }
                if (v > 0.9f && (x + 0.5f) / W < t) { r = 255; g = 255; b = 255; }
                int i = (y * W + x) * 3;
                rgb[i] = Byte(r); rgb[i + 1] = Byte(g); rgb[i + 2] = Byte(b);
            }
    }

    private static byte Byte(float f) => (byte)Math.Clamp((int)(f + 0.5f), 0, 255);

    private static float RoundedBox(float u, float v, float half, float radius)
    {
        float qx = MathF.Abs(u) - half + radius, qy = MathF.Abs(v) - half + radius;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    /// <summary>Signed distance to the app's emblem (negative inside), turned by <paramref name="spin"/>.</summary>
    private static float Emblem(int shape, float u, float v, float spin)
    {
        float c = MathF.Cos(spin * 0.25f), s = MathF.Sin(spin * 0.25f);
        float x = c * u - s * v, y = s * u + c * v;
        float r = MathF.Sqrt(x * x + y * y), ang = MathF.Atan2(y, x);
        switch (shape)
        {
            case 0: // hook: a ring open at the top
                return MathF.Abs(r - 0.42f) - 0.1f + (y < -0.1f && MathF.Abs(x) < 0.2f ? 1 : 0);
            case 1: // anchor-like cross in a ring
                return MathF.Min(MathF.Abs(r - 0.5f) - 0.07f, MathF.Min(RoundedBox(x * 4f, y, 0.6f, 0.1f), RoundedBox(x, y * 4f - 1.2f, 0.35f, 0.05f)));
            case 2: // gem
                return MathF.Abs(x) * 0.9f + MathF.Abs(y) * 0.6f - 0.38f;
            case 3: // six-pointed snowflake star
                return r - (0.28f + 0.2f * MathF.Pow(MathF.Abs(MathF.Cos(ang * 3)), 4));
            case 4: // paper plane: a triangle
                return MathF.Max(MathF.Max(-y - 0.35f, y * 0.5f + x * 0.9f - 0.35f), y * 0.5f - x * 0.9f - 0.35f);
            default: // tank turret and barrel
                return MathF.Min(RoundedBox(x, y - 0.1f, 0.42f, 0.12f), RoundedBox((x - 0.35f) * 0.35f, (y + 0.15f) * 3f, 0.2f, 0.05f));
        }
    }

    // ------------------------------------------------------------------ video

    /// <summary>Encodes the app's clip with ffmpeg (H.264, yuv420p, fast start) into a temporary file, renamed into place when complete.</summary>
    private static bool MakeVideo(App a, string path)
    {
        var tmp = path + ".part.mp4";
        var psi = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (var arg in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24",
                     "-s", $"{VideoWidth}x{VideoHeight}", "-r", VideoFps.ToString(), "-i", "-", "-an", "-c:v", "libx264",
                     "-preset", "veryfast", "-crf", "30", "-pix_fmt", "yuv420p", "-movflags", "+faststart", tmp })
            psi.ArgumentList.Add(arg);
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return false;
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            int frames = VideoFps * VideoSeconds;
            var rgb = new byte[VideoWidth * VideoHeight * 3];
            var stdin = p.StandardInput.BaseStream;
            for (int f = 0; f < frames; f++)
            {
                DrawFrame(a, f, frames, rgb);
                stdin.Write(rgb);
            }
            stdin.Close();
            if (!p.WaitForExit(60_000)) { p.Kill(true); return false; }
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"cross-promotion: ffmpeg failed for {a.Slug}: {err.Result.Trim()}");
                File.Delete(tmp);
                return false;
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            Console.Error.WriteLine($"cross-promotion: cannot run ffmpeg ({e.Message})");
            try { File.Delete(tmp); } catch (IOException) { }
            return false;
        }
    }
}
