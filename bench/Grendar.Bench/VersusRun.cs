using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text.Json;

namespace Grendar.Bench;

/// <summary>
/// The game's window side by side with a bare Raylib-cs program drawing the same load
/// (Grendar.BareWindow), alternating in one run so both meet the same machine: process CPU per frame
/// unpaced, draw time per frame paced, start to the first drawn battle frame against an empty bare
/// window, start to the welcome screen on a second start, peak resident memory. Prints medians, the
/// spread and the ratios. Needs a display (run it under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>).
/// </summary>
public static class VersusRun
{
    private const int Frames = 600;
    private const string Battle = "--scene CaoDi --circle 5 --autopilot --seed 1 --accept-privacy";

    public static int Run(int rounds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("versus needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }
        string dir = AppContext.BaseDirectory;
        string game = Path.Combine(dir, "Grendar.Desktop"), bare = Path.Combine(dir, "Grendar.BareWindow");
        var f = new Dictionary<string, List<double>>();
        void Add(string k, double v) { if (!f.TryGetValue(k, out var l)) f[k] = l = new List<double>(); l.Add(v); }
        Console.WriteLine($"versus: the game's window against a bare Raylib-cs program with the same load, {rounds} rounds");
        for (int r = 0; r < rounds; r++)
        {
            using var data = new TempDir();
            var g = Report(game, $"{Battle} --frames {Frames} --unpaced --data-dir \"{data.Path}\"", data);
            // The bare program draws what the game's last frame drew, in each kind of run.
            string load = Load(g);
            if (r == 0) Console.WriteLine($"  the game's last frame unpaced, drawn by both: {load}");
            var b = Report(bare, $"--frames {Frames} --unpaced {load}", data);
            Add("cpu.game", g.GetProperty("processCpuMsPerFrame").GetDouble());
            Add("cpu.bare", b.GetProperty("processCpuMsPerFrame").GetDouble());
            g = Report(game, $"{Battle} --frames {Frames} --data-dir \"{data.Path}\"", data);
            load = Load(g);
            if (r == 0) Console.WriteLine($"  the game's last frame paced, drawn by both: {load}");
            b = Report(bare, $"--frames {Frames} {load}", data);
            Add("draw.game", g.GetProperty("meanDrawMs").GetDouble());
            Add("draw.bare", b.GetProperty("meanDrawMs").GetDouble());
            Add("peak.game", g.GetProperty("peakWorkingSetMB").GetDouble());
            Add("peak.bare", b.GetProperty("peakWorkingSetMB").GetDouble());
            using (var fresh = new TempDir()) Add("first.game", Wall(game, $"--scene CaoDi --accept-privacy --frames 1 --data-dir \"{fresh.Path}\""));
            Add("first.bare", Wall(bare, "--empty --frames 1"));
            // The first start records the consent; the second opens straight on the welcome screen.
            using (var home = new TempDir())
            {
                Wall(game, $"--scene WelcomeScene --accept-privacy --frames 1 --data-dir \"{home.Path}\"");
                Add("welcome.game", Wall(game, $"--scene WelcomeScene --frames 1 --data-dir \"{home.Path}\""));
            }
            Console.WriteLine($"  round {r + 1} done");
        }
        Console.WriteLine();
        Console.WriteLine("| figure | game | bare program | ratio | target |");
        Console.WriteLine("|---|---|---|---|---|");
        Row(f, "process CPU per frame, unpaced (ms)", "cpu.game", "cpu.bare", 1.15);
        Row(f, "draw time per frame, paced (ms)", "draw.game", "draw.bare", 1.1);
        Row(f, "start to first drawn battle frame, whole process (s; bare: empty window)", "first.game", "first.bare", 2.0);
        Row(f, "start to the welcome screen, second start (s; bare: empty window)", "welcome.game", "first.bare", 2.5);
        Row(f, "peak resident memory, window (MB; bare: same load)", "peak.game", "peak.bare", 1.2);
        Console.WriteLine("Medians of the rounds, the spread in brackets; ratio = game median / bare median.");
        return 0;
    }

    /// <summary>The bare program's options for the load of the game's last frame in a report.</summary>
    private static string Load(JsonElement g) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"--draws {g.GetProperty("drawCalls").GetInt32()} --triangles {g.GetProperty("triangles").GetInt32()} --particles {g.GetProperty("particleQuads").GetInt32()} " +
        $"--sprites {g.GetProperty("interfaceQuads").GetInt32()} --sprite-pixels {g.GetProperty("interfacePixels").GetDouble()} " +
        $"--glyphs {g.GetProperty("interfaceGlyphs").GetInt32()} --glyph-pixels {g.GetProperty("interfaceGlyphPixels").GetDouble()}");

    private static void Row(Dictionary<string, List<double>> f, string what, string game, string bare, double target)
    {
        double g = Median(f[game]), b = Median(f[bare]);
        Console.WriteLine($"| {what} | {g:0.###} ({Spread(f[game])}) | {b:0.###} ({Spread(f[bare])}) | {g / b:0.00} | {target:0.0#} |");
    }

    private static string Spread(List<double> v)
    {
        double lo = double.MaxValue, hi = double.MinValue;
        foreach (var x in v) { lo = Math.Min(lo, x); hi = Math.Max(hi, x); }
        return $"{lo:0.###}–{hi:0.###}";
    }

    private static double Median(List<double> v)
    {
        var s = new List<double>(v);
        s.Sort();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static JsonElement Report(string exe, string args, TempDir data)
    {
        string report = Path.Combine(data.Path, "report.json");
        File.Delete(report);
        Wall(exe, $"{args} --report \"{report}\"");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.Clone();
    }

    /// <summary>Seconds from starting the process to its exit.</summary>
    private static double Wall(string exe, string args)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {exe}");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException($"{Path.GetFileName(exe)} {args} did not finish in 5 minutes"); }
        double s = sw.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} {args} exited with {p.ExitCode}: {output.Result}{errors.Result}");
        return s;
    }

    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("grendar-versus-").FullName;
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
