/*
 * Checks coroutines and scene loading against game time and frame ends. Waiter's routines append
 * marks when a wait is over, and the tests step frames and look at which marks have arrived. Scene
 * tests register builder callbacks, load one scene directly with LoadSceneNow and request others
 * through SceneManager, which take effect only when a frame ends.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Core;

public sealed class RoutineAndSceneTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> marks = new();

        public IEnumerator WaitThen(float seconds, string mark)
        {
            yield return new WaitForSeconds(seconds);
            marks.Add(mark);
        }

        /// <summary>
        /// Covers two ways of waiting: on the handle of a routine started separately, and on an
        /// enumerator yielded directly without StartCoroutine.
        /// </summary>
        public IEnumerator Chain()
        {
            var inner = StartCoroutine(WaitThen(0.5f, "inner"));
            yield return inner;
            marks.Add("after-inner");
            yield return WaitThen(0f, "nested");
            marks.Add("after-nested");
        }
    }

    private Waiter MakeWaiter() => new GameObject("w").AddComponent<Waiter>();

    private void Frames(int n, float dt = 0.1f) { for (int i = 0; i < n; i++) _engine.Frame(dt); }

    [Fact]
    public void WaitOfZero_EndsOnNextFrame_NeverAtOnce()
    {
        var w = MakeWaiter();
        w.StartCoroutine(w.WaitThen(0f, "done"));
        // StartCoroutine has already run the routine up to its wait, yet even a zero wait must not
        // finish within that call.
        Assert.Empty(w.marks);
        _engine.Frame(0.016f);
        Assert.Equal(new[] { "done" }, w.marks);
    }

    [Fact]
    public void WaitForSeconds_CountsScaledTime_AndFreezesAtTimeScaleZero()
    {
        var w = MakeWaiter();
        w.StartCoroutine(w.WaitThen(1f, "done"));
        Frames(5);
        Time.timeScale = 0f;
        Frames(50);
        Assert.Empty(w.marks);
        Time.timeScale = 2f;
        Frames(2);   // 0.5 s + 0.4 s of game time: not yet
        Assert.Empty(w.marks);
        // At time scale 2 each 0.1 s frame adds 0.2 s, so this one brings the total to 1.1 s and
        // passes the 1 s wait.
        Frames(1);
        Assert.Equal(new[] { "done" }, w.marks);
    }

    [Fact]
    public void WaitingOnRoutinesAndNestedRoutines_ResumesInOrder()
    {
        var w = MakeWaiter();
        w.StartCoroutine(w.Chain());
        // Five frames of 0.1 s cover the inner 0.5 s wait, and the nested zero wait needs one
        // more.
        Frames(6);
        Assert.Equal(new[] { "inner", "after-inner", "nested", "after-nested" }, w.marks);
    }

    [Fact]
    public void Routines_EndWithTheirComponent_AndCanBeStopped()
    {
        var w = MakeWaiter();
        var c = w.StartCoroutine(w.WaitThen(0.2f, "stopped"));
        // Stopping ends one routine by its handle; the other is left to end with its destroyed
        // object. Five frames make 0.5 s, so either would have marked after 0.2 s had it lived.
        w.StopCoroutine(c);
        w.StartCoroutine(w.WaitThen(0.2f, "destroyed"));
        EngineObject.Destroy(w.gameObject);
        Frames(5);
        Assert.Empty(w.marks);
        // The engine must also let go of both routines, not merely keep them from marking.
        Assert.Equal(0, _engine.Routines.Count);
    }

    [Fact]
    public void SceneLoad_DestroysAllButSurvivingObjects_AtEndOfFrame()
    {
        int built = 0;
        _engine.RegisterScene("A", () => { built++; new GameObject("fromA"); });
        _engine.RegisterScene("B", () => new GameObject("fromB"));
        _engine.LoadSceneNow("A");
        var keeper = new GameObject("Tolva");
        EngineObject.DontDestroyOnLoad(keeper);
        // The child is not marked itself; it survives the load because its parent does.
        var child = keeper.CreateChild("inner");

        SceneManager.LoadScene("B");
        // LoadScene only files a request, so scene A stays active until the frame ends.
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        _engine.Frame(0.016f);

        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("fromA"));
        Assert.NotNull(GameObject.Find("fromB"));
        Assert.True(keeper.IsAlive);
        Assert.True(child.IsAlive);
        Assert.Equal(1, built);
    }

    [Fact]
    public void UnknownScene_LogsError_AndChangesNothing()
    {
        _engine.RegisterScene("A", () => new GameObject("fromA"));
        _engine.LoadSceneNow("A");
        // Taken before both the request and the frame, so the error counts whichever of them logs
        // it, and must be logged exactly once.
        int errors = Log.ErrorCount;
        SceneManager.LoadScene("Nowhere");
        _engine.Frame(0.016f);
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("fromA"));
    }

    private sealed class FindsInAwake : Behaviour
    {
        public static GameObject? found;
        public override void Awake() => found = GameObject.Find("LabelScore");
    }

    [Fact]
    public void SceneBuilder_CreatesEverythingBeforeAnyAwake()
    {
        _engine.RegisterScene("S", () =>
        {
            // The searching object is built before the label it looks for, so an Awake run
            // directly by AddComponent would find nothing.
            new GameObject("Player").AddComponent<FindsInAwake>();
            new GameObject("LabelScore");
        });
        FindsInAwake.found = null;
        _engine.LoadSceneNow("S");
        Assert.NotNull(FindsInAwake.found);
    }
}
