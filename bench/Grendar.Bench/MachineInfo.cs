/*
 * Gathers the facts that put a measurement in context and hands them out as text. Create the
 * instance when measuring starts, sample the load between runs and ask for the texts last, since
 * the elapsed time and the load range cover only what came before. A /proc file that cannot be
 * read costs its own detail, not the run.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;

namespace Grendar.Bench;

/// <summary>
/// What a measurement ran on and under: the processor, cores, memory, system and runtime, and the load
/// averages sampled while it ran (on Linux, from <c>/proc</c>; elsewhere only what .NET tells).
/// </summary>
public sealed class MachineInfo
{
    private readonly List<double> _load1 = new();
    private readonly DateTime _started = DateTime.UtcNow;

    /// <summary>Notes the one-minute load average now; call it between the measured runs.</summary>
    public void SampleLoad()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            string[] f = File.ReadAllText("/proc/loadavg").Split(' ');
            // The first field is the one-minute average; a failed read or parse adds no sample.
            _load1.Add(double.Parse(f[0], CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
    }

    public string Load()
    {
        if (_load1.Count == 0) return "load average not known";
        // The first sample replaces both extremes, and the return above keeps them out of the
        // text.
        double lo = double.MaxValue, hi = double.MinValue;
        foreach (var l in _load1) { lo = Math.Min(lo, l); hi = Math.Max(hi, l); }
        return string.Create(CultureInfo.InvariantCulture, $"one-minute load average {lo:0.#}–{hi:0.#} over {_load1.Count} samples");
    }

    public string Describe()
    {
        string cpu = "", mem = "";
        if (OperatingSystem.IsLinux())
        {
            cpu = Field("/proc/cpuinfo", "model name");
            string kb = Field("/proc/meminfo", "MemTotal").Replace("kB", "").Trim();
            // MemTotal counts units of 1024 bytes, so 16384000 gives 15.6 GiB; an empty field
            // fails to parse and memory is left out.
            if (long.TryParse(kb, NumberStyles.Integer, CultureInfo.InvariantCulture, out long k)) mem = string.Create(CultureInfo.InvariantCulture, $", {k / 1048576.0:0.#} GiB");
        }
        return $"{(cpu.Length > 0 ? cpu : RuntimeInformation.ProcessArchitecture.ToString())}, {Environment.ProcessorCount} cores{mem}, " +
               $"{RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}";
    }

    public string Date() => string.Create(CultureInfo.InvariantCulture, $"{_started:yyyy-MM-dd HH:mm} UTC (for {(DateTime.UtcNow - _started).TotalMinutes:0.#} min)");

    /// <summary>
    /// Takes the first line starting with the name and returns the trimmed text after its colon, or
    /// empty, which makes Describe fall back.
    /// </summary>
    private static string Field(string file, string name)
    {
        try
        {
            foreach (var line in File.ReadLines(file))
                if (line.StartsWith(name, StringComparison.Ordinal) && line.IndexOf(':') is int c and > 0) return line[(c + 1)..].Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "";
    }
}
