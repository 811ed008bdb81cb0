using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Grendar.Bench;

/// <summary>
/// Every goal of the performance notes, each from interleaved pairs: the window against the bare
/// program (with the real backend beside the game), the engine's physics step against the library's,
/// the cost per tank of the largest stress size against the smallest. Prints one Markdown table, dated,
/// with the machine and the load it ran under, and writes the same text into docs/PERFORMANCE.md
/// between its report markers, so the notes hold what the bench measured and nothing older.
/// </summary>
public static class PerformanceReport
{
    public const string Begin = "<!-- performance report: begin (written by the bench's report command) -->";
    public const string End = "<!-- performance report: end -->";

    public static int Run(int rounds)
    {
        var machine = new MachineInfo();
        var versus = VersusRun.Measure(rounds, machine);
        if (versus is null) return 2;
        machine.SampleLoad();
        var simulation = SimulationRun.Measure(7200, rounds);
        machine.SampleLoad();
        var driving = StressRun.Measure(1000, rounds, true, out string drivingTable, out int stressErrors);
        machine.SampleLoad();
        var standing = StressRun.Measure(1000, rounds, false, out string standingTable, out int more);
        stressErrors += more;
        machine.SampleLoad();

        var goals = new List<Goal>(versus.Goals) { simulation };
        if (driving is not null) goals.Add(driving);
        if (standing is not null) goals.Add(standing);
        var md = new StringBuilder();
        md.AppendLine($"Measured {machine.Date()}: {machine.Describe()}; {machine.Load()}. {rounds} interleaved rounds.");
        md.AppendLine("The window under Xvfb with Mesa's software renderer, 600 frames of a battle at circle 5 (seed 1, the autopilot), the game " +
                      $"with the real backend beside it on a loopback port, as `run.sh` runs it; errors logged by the game's window runs: {versus.GameErrors}, stress errors: {stressErrors}.");
        foreach (var line in versus.ErrorLines) md.AppendLine($"- `{line.Replace('`', '\'')}`");
        md.AppendLine();
        md.AppendLine(Goal.MarkdownHeader);
        foreach (var g in goals) md.AppendLine(g.MarkdownRow());
        md.AppendLine();
        md.AppendLine($"The bare program drew the game's mean frame of the same round (after the first frame), the paced one of the first round: `{versus.Load}`. " +
                      "A verdict needs at least three pairs and pair ratios that spread no wider than the goal's margin over 1.");
        md.AppendLine();
        md.AppendLine("```");
        md.AppendLine(drivingTable);
        md.AppendLine(standingTable);
        md.AppendLine("```");
        string text = md.ToString();
        Console.WriteLine();
        Console.Write(text);
        Write(text);
        return 0;
    }

    /// <summary>Replaces the text between the markers of docs/PERFORMANCE.md (a temporary file renamed over it).</summary>
    private static void Write(string text)
    {
        string? root = RepositoryRoot();
        string? doc = root is null ? null : Path.Combine(root, "docs", "PERFORMANCE.md");
        if (doc is null || !File.Exists(doc)) { Console.Error.WriteLine("docs/PERFORMANCE.md not found: the report is printed only"); return; }
        string old = File.ReadAllText(doc);
        int b = old.IndexOf(Begin, StringComparison.Ordinal), e = old.IndexOf(End, StringComparison.Ordinal);
        if (b < 0 || e < b) { Console.Error.WriteLine("docs/PERFORMANCE.md has no report markers: the report is printed only"); return; }
        string updated = old[..(b + Begin.Length)] + "\n" + text + old[e..];
        string tmp = doc + ".tmp";
        File.WriteAllText(tmp, updated);
        File.Move(tmp, doc, overwrite: true);
        Console.WriteLine($"written into {doc}");
    }

    /// <summary>The folder holding Grendar.slnx above this bench's output, if any.</summary>
    public static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Grendar.slnx"))) return d.FullName;
        return null;
    }
}
