/*
 * Feeds frame times in milliseconds to FrameTimeStats and checks that a percentile may exceed the
 * exact value by half a percent but not fall below it, while count, mean and maximum are exact.
 */
using System;
using Xunit;

namespace Grendar.Desktop.Tests;

public sealed class FrameTimeStatsTests
{
    [Theory]
    [InlineData(99.0, 990.0)]
    [InlineData(50.0, 500.0)]
    [InlineData(100.0, 1000.0)]
    [InlineData(0.1, 1.0)]
    public void Percentiles_AreWithinHalfAPercent_OfTheSortedFrames(double p, double expected)
    {
        var s = new FrameTimeStats();
        // 1..1000 ms in a scrambled order: the answer must not depend on the order frames came in.
        for (int i = 0; i < 1000; i++) s.Add((i * 7919 % 1000) + 1);
        // 7919 and 1000 share no factor, so each value from 1 to 1000 was added once.
        Assert.InRange(s.PercentileMs(p), expected, expected * 1.005);
    }

    [Fact]
    public void CountMeanAndLongestFrame_AreExact_AndExtremesStayInRange()
    {
        var s = new FrameTimeStats();
        Assert.Equal(0, s.PercentileMs(99));
        s.Add(0.0000001);
        s.Add(0.25);
        s.Add(250_000); // a stall beyond the last bucket
        s.Add(double.NaN);
        Assert.Equal(4, s.Count);
        Assert.Equal(3, s.MaxFrame);
        Assert.Equal(250_000, s.MaxMsSeen);
        // The NaN frame counts in the divisor but adds nothing to the sum.
        Assert.Equal((0.0000001 + 0.25 + 250_000) / 4, s.MeanMs, 6);
        Assert.Equal(250_000, s.PercentileMs(100));
        Assert.InRange(s.PercentileMs(50), 0.0, 0.001);
    }
}
