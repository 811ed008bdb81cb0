/*
 * Feeds CollectionPolicy ten frame times, from 0.25 to 2.5 seconds, and checks the full
 * collections by its own count and by the runtime's.
 */
using System;
using Xunit;

namespace Grendar.Desktop.Tests;

public sealed class CollectionPolicyTests
{
    [Theory]
    [InlineData(1f, 2)]
    [InlineData(0f, 0)]
    public void FullCollections_ComeOncePerInterval_OfPlay(float interval, int expected)
    {
        var policy = new CollectionPolicy { Interval = interval };
        int gen2 = GC.CollectionCount(GC.MaxGeneration);
        for (int i = 1; i <= 10; i++) policy.AfterFrame(0.25 * i); // 2.5 s: due at 1.25 and 2.25
        Assert.Equal(expected, policy.Collections);
        // Other code in this process may trigger collections too, so this is only a lower bound.
        Assert.True(GC.CollectionCount(GC.MaxGeneration) - gen2 >= expected);
    }
}
