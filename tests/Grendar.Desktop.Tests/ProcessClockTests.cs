/*
 * Checks how the process start time is parsed from a stat line, then compares the resulting age
 * with .NET's own figure.
 */
using System;
using System.Diagnostics;
using Xunit;

namespace Grendar.Desktop.Tests;

public sealed class ProcessClockTests
{
    [Theory]
    [InlineData("4242 (Grendar.Desktop) S 1 4242 4242 0 -1 4194560 100 0 0 0 5 3 0 0 20 0 30 0 123456 9999 2000", 123456L)]
    [InlineData("7 (a b) c) ) R 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 987 1", 987L)]
    [InlineData("7 (x) R 1 2 3", null)]
    [InlineData("7 no name R 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 987 1", null)]
    [InlineData("7 (x) R 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 -5 1", null)]
    public void StartTicks_IsTheTwentySecondField_AfterANameThatMayHoldSpacesAndParentheses(string stat, long? expected)
    {
        // Counting starts after the last parenthesis: R is field 3, the numbers 1 to 18 are fields
        // 4 to 21, and 987 is field 22. Too few fields, a missing name or a negative value give
        // false.
        bool ok = ProcessClock.TryStartTicks(stat, out long ticks);
        Assert.Equal(expected.HasValue, ok);
        if (expected.HasValue) Assert.Equal(expected.Value, ticks);
    }

    [Fact]
    public void SecondsSinceStart_AgreesWithTheProcessLibrary()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(ProcessClock.TrySecondsSinceStart(out double ours));
        using var p = Process.GetCurrentProcess();
        // Read second, so the difference leans negative.
        double theirs = (DateTime.Now - p.StartTime).TotalSeconds;
        // Both read the same kernel start time in 10 ms ticks; the bound only covers the moments between the reads.
        Assert.InRange(ours - theirs, -2.0, 0.05);
    }
}
