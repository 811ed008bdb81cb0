/*
 * Covers the Singleton base class and two small helpers, rounding and delayed calls. Singleton
 * keeps static state per type, so the tests use a Counter type of their own and reset it before
 * and after each test.
 */
using System;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests;

public sealed class SingletonTests : IDisposable
{
    public sealed class Counter : Singleton<Counter> { }

    private readonly Engine _engine = new();

    public SingletonTests() => Counter.ResetForTests();

    public void Dispose()
    {
        _engine.Dispose();
        Counter.ResetForTests();
    }

    [Fact]
    public void WithNone_CreatesExactlyOneNamedPersistentObject()
    {
        var a = Counter.Instance!;
        Assert.Same(a, Counter.Instance);
        Assert.Equal("(singleton) " + typeof(Counter).FullName, a.gameObject.name);
        Assert.True(a.gameObject.IsPersistent);
    }

    [Fact]
    public void WithTwoInTheScene_ReturnsTheFirst_AndCreatesNothing()
    {
        var first = new GameObject("one").AddComponent<Counter>();
        new GameObject("two").AddComponent<Counter>();
        // Counted after both objects exist, so any object made by reading Instance would show as a
        // difference.
        int objects = _engine.LiveObjectCount;
        Assert.Same(first, Counter.Instance);
        Assert.Equal(objects, _engine.LiveObjectCount);
    }

    [Fact]
    public void AfterAnInstanceIsDestroyed_ReturnsNothing()
    {
        var a = Counter.Instance!;
        EngineObject.Destroy(a.gameObject);
        _engine.Frame(0.016f);
        Assert.Null(Counter.Instance);
        // Read twice, because the first null must not lead to a new object on the next read.
        Assert.Null(Counter.Instance);
    }

    /// <summary>
    /// Digits are cut toward zero, not rounded: 2.678 gives 2.67 and -2.678 gives -2.67, where
    /// rounding would give 2.68 and -2.68.
    /// </summary>
    [Theory]
    [InlineData(2.678f, 2.67f)]
    [InlineData(-2.678f, -2.67f)]
    [InlineData(5.0f, 5.0f)]
    [InlineData(0.999f, 0.99f)]
    [InlineData(-0.5f, -0.5f)]
    public void Round_TruncatesToTwoDecimals(float f, float expected) => Assert.Equal(expected, MyTools.Round(f), 5);

    private sealed class Host : Behaviour { }

    [Fact]
    public void DelayedCall_OfZeroRunsNextFrame_AndWaitsWhileTimeIsStopped()
    {
        var host = new GameObject("host").AddComponent<Host>();
        int calls = 0;
        host.StartCoroutine(DelayToInvoke.DelayToInvokeDo(() => calls++, 0f));
        // Even a zero delay does not run inside StartCoroutine; the call comes with the next
        // frame.
        Assert.Equal(0, calls);
        _engine.Frame(0.016f);
        Assert.Equal(1, calls);

        host.StartCoroutine(MyTools.DelayToInvokeDo(() => calls++, 0.5f));
        Time.timeScale = 0;
        // 100 frames of 0.016 s are 1.6 s, over three times the delay, yet none of it counts at
        // time scale 0.
        for (int i = 0; i < 100; i++) _engine.Frame(0.016f);
        Assert.Equal(1, calls);
        Time.timeScale = 1;
        // 40 frames make 0.64 s, enough to pass the 0.5 s delay.
        for (int i = 0; i < 40; i++) _engine.Frame(0.016f);
        Assert.Equal(2, calls);
    }
}
