/*
 * Checks that one throwing handler neither stops the others nor reaches the caller of Raise, but
 * is logged.
 */
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Core;

public sealed class GameEventTests
{
    [Fact]
    public void Raise_CallsEachSubscriber_AndSurvivesAThrowingOne()
    {
        var e = new GameEvent();
        int a = 0, b = 0;
        // A named function, so that the same handler can later be passed to Unsubscribe; the
        // lambdas stay subscribed.
        void A() => a++;
        e.Subscribe(A);
        e.Subscribe(() => throw new System.InvalidOperationException("bad handler"));
        e.Subscribe(() => b++);
        int exceptions = Log.ExceptionCount;
        e.Raise();
        Assert.Equal((1, 1), (a, b));
        Assert.Equal(exceptions + 1, Log.ExceptionCount);
        e.Unsubscribe(A);
        e.Raise();
        Assert.Equal((1, 2), (a, b));
    }
}
