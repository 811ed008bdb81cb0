using System.Diagnostics;
using Xunit;

namespace Grendar.Desktop.Tests;

public sealed class SlotWaitTests
{
    [Theory]
    [InlineData(0.0004)]
    [InlineData(0.003)]
    [InlineData(0.0167)]
    [InlineData(-0.01)]
    public void Until_NeverReturnsBeforeThePoint(double ahead)
    {
        var clock = Stopwatch.StartNew();
        // Several slots in a row, as the pacing asks for them: a wake-up early by any amount shows.
        for (int i = 1; i <= 5; i++)
        {
            double point = clock.Elapsed.TotalSeconds + ahead;
            SlotWait.Until(clock, point);
            Assert.True(clock.Elapsed.TotalSeconds >= point, $"woke {(point - clock.Elapsed.TotalSeconds) * 1e6:0} µs early");
        }
    }
}
