using System;
using System.Collections.Generic;
using System.Globalization;

namespace Grendar.Bench;

/// <summary>
/// One goal of the performance notes: a figure of the game (or engine) and of its yardstick, measured in
/// interleaved pairs so that the machine's noise meets both alike. The verdict comes from the pair
/// ratios: none with fewer than three pairs, none when the ratios spread (highest less lowest) wider
/// than the goal's margin over 1, since the median of such a spread says nothing about the goal;
/// otherwise met or missed by the median ratio.
/// </summary>
public sealed class Goal
{
    public const int MinPairs = 3;

    public string Figure { get; }
    public string Unit { get; }
    public string Yardstick { get; }
    public double Target { get; }
    public List<double> Game { get; } = new();
    public List<double> Bare { get; } = new();

    public Goal(string figure, string unit, string yardstick, double target)
    {
        Figure = figure; Unit = unit; Yardstick = yardstick; Target = target;
    }

    public void Add(double game, double bare) { Game.Add(game); Bare.Add(bare); }

    public List<double> Ratios()
    {
        var r = new List<double>();
        for (int i = 0; i < Game.Count; i++) if (Bare[i] > 0) r.Add(Game[i] / Bare[i]);
        return r;
    }

    public string Verdict()
    {
        var r = Ratios();
        if (r.Count < MinPairs) return $"no verdict: {r.Count} pair(s), {MinPairs} needed";
        double spread = Max(r) - Min(r), margin = Target - 1;
        if (spread > margin) return F($"no verdict: the pair ratios spread {spread:0.00}, wider than the goal's margin {margin:0.00}");
        return Median(r) <= Target ? "met" : "missed";
    }

    public string MarkdownRow()
    {
        var r = Ratios();
        string ratios = r.Count == 0 ? "–" : F($"{Median(r):0.00} ({Min(r):0.00}–{Max(r):0.00})");
        return F($"| {Figure} ({Unit}) | {Summary(Game)} | {Yardstick}: {Summary(Bare)} | {ratios} | ≤ {Target:0.0#} | {Verdict()} |");
    }

    public const string MarkdownHeader = "| figure | game | yardstick | pair ratios: median (lowest–highest) | goal | verdict |\n|---|---|---|---|---|---|";

    private static string Summary(List<double> v) => v.Count == 0 ? "–" : F($"{Median(v):0.###} ({Min(v):0.###}–{Max(v):0.###})");

    public static double Median(List<double> v)
    {
        var s = new List<double>(v);
        s.Sort();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static double Min(List<double> v) { double m = double.MaxValue; foreach (var x in v) m = Math.Min(m, x); return m; }
    private static double Max(List<double> v) { double m = double.MinValue; foreach (var x in v) m = Math.Max(m, x); return m; }
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
