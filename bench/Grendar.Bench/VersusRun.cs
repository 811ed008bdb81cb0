using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Grendar.Bench;

/// <summary>
/// The game's window side by side with a bare Raylib-cs program drawing the same load
/// (Grendar.BareWindow), alternating in one run so both meet the same machine: process CPU per frame
/// unpaced, draw time per frame paced, start to the first drawn battle frame against an empty bare
/// window, start to the welcome screen on a second start, peak resident memory. The game runs as
/// players run it, with the real backend beside it (started once for the whole run). The bare program
/// draws the mean per-frame load of the game run it follows (draw calls, triangles, particle quads,
/// the interface's pictures and glyphs with their areas), so the ratio depends on the run's work and
/// not on what its last frame happened to hold. Needs a display (run it under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>).
/// </summary>
public static class VersusRun
{
    private const int Frames = 600;
    private const string Battle = "--scene CaoDi --circle 5 --autopilot --seed 1 --accept-privacy";

    public sealed record Result(List<Goal> Goals, int GameErrors, List<string> ErrorLines, string Load, string Backend);

    // The error lines the game's runs wrote to the console, so that a count in the table can be read.
    private static readonly List<string> ErrorLines = new();

    /// <summary>Null when there is no display.</summary>
    public static Result? Measure(int rounds, MachineInfo machine)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("versus needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return null;
        }
        string dir = AppContext.BaseDirectory;
        string game = Path.Combine(dir, "Grendar.Desktop"), bare = Path.Combine(dir, "Grendar.BareWindow");
        var cpu = new Goal("process CPU per frame, unpaced", "ms", "bare program, same mean load", 1.15);
        var draw = new Goal("draw time per frame, paced", "ms", "bare program, same mean load", 1.1);
        var first = new Goal("start to the first drawn battle frame, whole process", "s", "empty bare window", 2.0);
        var welcome = new Goal("start to the welcome screen, second start", "s", "empty bare window", 2.5);
        var peak = new Goal("peak resident memory, paced battle, backend on", "MB", "bare program, same mean load", 1.2);
        int errors = 0;
        string load = "";
        using var backend = BackendProcess.Start();
        string net = $"--backend {backend.Url}";
        Console.WriteLine($"versus: the game's window (backend at {backend.Url}) against a bare Raylib-cs program, {rounds} rounds of interleaved pairs");
        for (int r = 0; r < rounds; r++)
        {
            machine.SampleLoad();
            using var data = new TempDir();
            var g = Report(game, $"{Battle} {net} --frames {Frames} --unpaced --data-dir \"{data.Path}\"", data);
            errors += g.GetProperty("errorsLogged").GetInt32();
            string mean = Load(g);
            if (r == 0) Console.WriteLine($"  the game's mean frame unpaced, drawn by the bare program: {mean}");
            var b = Report(bare, $"--frames {Frames} --unpaced {mean}", data);
            cpu.Add(g.GetProperty("processCpuMsPerFrame").GetDouble(), b.GetProperty("processCpuMsPerFrame").GetDouble());

            using var paced = new TempDir();
            g = Report(game, $"{Battle} {net} --frames {Frames} --data-dir \"{paced.Path}\"", paced);
            errors += g.GetProperty("errorsLogged").GetInt32();
            mean = Load(g);
            if (r == 0) { Console.WriteLine($"  the game's mean frame paced, drawn by the bare program: {mean}"); load = mean; }
            b = Report(bare, $"--frames {Frames} {mean}", paced);
            draw.Add(g.GetProperty("meanDrawMs").GetDouble(), b.GetProperty("meanDrawMs").GetDouble());
            peak.Add(g.GetProperty("peakWorkingSetMB").GetDouble(), b.GetProperty("peakWorkingSetMB").GetDouble());

            double empty;
            using (var fresh = new TempDir()) first.Add(Wall(game, $"--scene CaoDi --accept-privacy {net} --frames 1 --data-dir \"{fresh.Path}\""), empty = Wall(bare, "--empty --frames 1"));
            // The first start records the consent; the second opens straight on the welcome screen.
            using (var home = new TempDir())
            {
                Wall(game, $"--scene WelcomeScene --accept-privacy {net} --frames 1 --data-dir \"{home.Path}\"");
                welcome.Add(Wall(game, $"--scene WelcomeScene {net} --frames 1 --data-dir \"{home.Path}\""), empty);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  round {r + 1}: cpu {cpu.Ratios()[r]:0.00}, draw {draw.Ratios()[r]:0.00}, first frame {first.Ratios()[r]:0.00}, welcome {welcome.Ratios()[r]:0.00}, peak {peak.Ratios()[r]:0.00}"));
        }
        machine.SampleLoad();
        return new Result(new List<Goal> { cpu, draw, first, welcome, peak }, errors, new List<string>(ErrorLines), load, backend.Url);
    }

    public static int Run(int rounds)
    {
        var machine = new MachineInfo();
        var result = Measure(rounds, machine);
        if (result is null) return 2;
        Console.WriteLine();
        Console.WriteLine(Goal.MarkdownHeader);
        foreach (var goal in result.Goals) Console.WriteLine(goal.MarkdownRow());
        Console.WriteLine($"{machine.Date()}; {machine.Describe()}; {machine.Load()}; errors logged by the game's runs: {result.GameErrors}");
        foreach (var line in result.ErrorLines) Console.WriteLine("  " + line);
        return 0;
    }

    /// <summary>The bare program's options for the mean per-frame load in a game report (frames after the first).</summary>
    private static string Load(JsonElement g) => string.Create(CultureInfo.InvariantCulture,
        $"--draws {g.GetProperty("meanDrawCalls").GetDouble()} --triangles {g.GetProperty("meanTriangles").GetDouble()} --particles {g.GetProperty("meanParticleQuads").GetDouble()} " +
        $"--sprites {g.GetProperty("meanInterfaceQuads").GetDouble()} --sprite-pixels {g.GetProperty("meanInterfacePixels").GetDouble()} " +
        $"--glyphs {g.GetProperty("meanInterfaceGlyphs").GetDouble()} --glyph-pixels {g.GetProperty("meanInterfaceGlyphPixels").GetDouble()}");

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
        foreach (var text in new[] { output.Result, errors.Result })
            foreach (var line in text.Split('\n'))
                if (line.Contains(" ERROR ", StringComparison.Ordinal)) ErrorLines.Add(line.TrimEnd());
        return s;
    }

    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("grendar-versus-").FullName;
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
