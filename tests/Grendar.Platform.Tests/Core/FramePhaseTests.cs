/*
 * Observes the order of work inside a frame by letting small behaviours write to one shared
 * journal, which the tests compare with the expected sequence. xUnit creates the class anew for
 * each test, so the constructor empties the static journal and each test starts with a fresh
 * engine, disposed afterwards. Tests of one class do not run in parallel, so they do not mix their
 * entries.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Core;

/// <summary>The frame's fixed points: the main-thread queue, the update order, per-run state.</summary>
public sealed class FramePhaseTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the last test swaps in a second engine; Dispose then ends whichever
    /// one is current.
    /// </summary>
    private Engine _engine = new();
    /// <summary>
    /// Static so that behaviours, which hold no reference to the test, can reach it.
    /// </summary>
    private static readonly List<string> Journal = new();

    public FramePhaseTests() => Journal.Clear();

    public void Dispose() => _engine.Dispose();

    private sealed class Watcher : Behaviour
    {
        public override void FixedUpdate() => Journal.Add("fixed");
        public override void Update() => Journal.Add("update");
    }

    [Fact]
    public void PostsFromManyThreads_AllRunOnTheMainThread_BeforeTheFixedSteps_InEachThreadsOrder()
    {
        new GameObject("w").AddComponent<Watcher>();
        // Spent before measuring, because an engine's first frame brings no fixed step; the next
        // one has it.
        _engine.Frame(0.02f); // Start
        Journal.Clear();
        const int threads = 8, each = 500;
        var seen = new List<(int thread, int n)>();
        int mainThread = Environment.CurrentManagedThreadId;
        bool offThread = false;
        // Holds the threads until all eight are ready, so that their posts really compete.
        using var go = new Barrier(threads);
        var posters = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int id = t;
            posters[t] = new Thread(() =>
            {
                go.SignalAndWait();
                for (int i = 0; i < each; i++)
                {
                    // A copy for each post: the closures would otherwise share the loop variable
                    // and read its final value.
                    int n = i;
                    _engine.MainThread.Post(() =>
                    {
                        // Only a flag is set here, since an assertion thrown inside a posted
                        // action would be logged by the engine and not fail the test. The list
                        // needs no lock as long as the actions stay on one thread.
                        if (Environment.CurrentManagedThreadId != mainThread) offThread = true;
                        seen.Add((id, n));
                        // Only the first of the 4000 actions marks the journal, so the queue shows
                        // up as a single entry.
                        if (seen.Count == 1) Journal.Add("queue");
                    });
                }
            });
            posters[t].Start();
        }
        foreach (var p in posters) Assert.True(p.Join(TimeSpan.FromSeconds(60)), "a posting thread finished");
        Assert.Empty(seen); // nothing runs before the frame's fixed point

        _engine.Frame(0.02f);
        Assert.False(offThread);
        Assert.Equal(threads * each, seen.Count);
        Assert.Equal(new[] { "queue", "fixed", "update" }, Journal);
        // Holds the number expected next from each thread. Threads may interleave freely, but each
        // one's posts must arrive as 0, 1, 2 and so on.
        var next = new int[threads];
        foreach (var (thread, n) in seen) Assert.Equal(next[thread]++, n);
    }

    [Fact]
    public void AThrowingAction_IsLogged_AndTheRestStillRun_PostsMadeWhileRunningWaitAFrame()
    {
        int exceptions = _engine.ExceptionsLogged;
        var ran = new List<string>();
        _engine.MainThread.Post(() => ran.Add("first"));
        _engine.MainThread.Post(() => throw new InvalidOperationException("bad callback"));
        // The inner post is made while the queue is being worked off, so it has to wait for the
        // second frame.
        _engine.MainThread.Post(() => { ran.Add("third"); _engine.MainThread.Post(() => ran.Add("later")); });
        _engine.Frame(0.02f);
        Assert.Equal(new[] { "first", "third" }, ran);
        Assert.Equal(exceptions + 1, _engine.ExceptionsLogged);
        _engine.Frame(0.02f);
        Assert.Equal(new[] { "first", "third", "later" }, ran);
    }

    [UpdateOrder(-10)] private sealed class Early : Named { }
    private sealed class Plain : Named { }
    [UpdateOrder(10)] private sealed class Late : Named { }

    private abstract class Named : Behaviour
    {
        /// <summary>
        /// An entry is the hook's letter and the object's name, such as "Uearly".
        /// </summary>
        public override void FixedUpdate() => Journal.Add("F" + name);
        public override void Update() => Journal.Add("U" + name);
        public override void LateUpdate() => Journal.Add("L" + name);
    }

    [Fact]
    public void FrameHooks_RunByTheTypesOrder_ThenByActivation()
    {
        // Created in an order that differs from the expected one, so that creation order alone
        // cannot pass the test.
        new GameObject("late").AddComponent<Late>();
        new GameObject("plain1").AddComponent<Plain>();
        new GameObject("early").AddComponent<Early>();
        new GameObject("plain2").AddComponent<Plain>();
        _engine.Frame(0.02f);
        Assert.Equal(new[] { "Uearly", "Uplain1", "Uplain2", "Ulate", "Learly", "Lplain1", "Lplain2", "Llate" }, Journal);
        Journal.Clear();
        _engine.Frame(0.02f);
        // The second frame starts with the fixed steps; only those four entries are compared.
        Assert.Equal(new[] { "Fearly", "Fplain1", "Fplain2", "Flate" }, Journal.GetRange(0, 4));
    }

    [Fact]
    public void ANewEngine_StartsItsCountsInputAndWorldsEmpty()
    {
        // Without an amount the counter goes up by one, so the two calls make 3.
        _engine.Counters.Add("kills");
        _engine.Counters.Add("kills", 2);
        InputFeed.SetKey(KeyCode.Space, true);
        new GameObject("cam").AddComponent<Camera>().gameObject.AddComponent<AudioListener>();
        Log.Error("a logged error");
        Assert.Equal((3L, 1, 1), (_engine.Counters["kills"], _engine.ErrorsLogged, _engine.RenderWorld.Cameras.Count));
        Assert.NotNull(AudioListener.current);

        _engine.Dispose();
        _engine = new Engine();
        // The counter is read before the names are counted, which also shows that reading an
        // unknown name gives 0 without adding it.
        Assert.Equal((0L, 0, 0, 0), (_engine.Counters["kills"], _engine.Counters.Names.Count, _engine.ErrorsLogged, _engine.RenderWorld.Cameras.Count));
        Assert.False(Platform.Input.GetKey(KeyCode.Space));
        Assert.Empty(_engine.Voices.active);
        Assert.Null(AudioListener.current);
    }
}
