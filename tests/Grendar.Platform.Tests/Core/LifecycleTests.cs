/*
 * Drives the engine frame by frame and checks when behaviours receive their callbacks and when
 * objects die. A test builds objects, usually through Make, steps time with Frame and compares the
 * journal that the recorders write into. The journal keeps calls in order, so tests clear it once
 * setup is done and then compare only what follows. Objects, scenes, time and log are reached
 * through static members, so static state a test changes can outlive its own objects.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so engine and journal start
    /// fresh and Dispose ends the engine afterwards.
    /// </summary>
    private readonly Engine _engine = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Returns an active recorder that has already logged Awake and OnEnable but not Start, which
    /// waits for the next Frame.
    /// </summary>
    private Recorder Make(string label, bool routine = false)
    {
        // Built inactive so the journal is wired before Awake, as a scene editor would have it.
        var go = new GameObject(label);
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.journal = _journal;
        r.label = label;
        r.runRoutine = routine;
        go.SetActive(true);
        return r;
    }

    [Fact]
    public void Frame_RunsFixedStepsThenStartUpdateRoutinesLate()
    {
        Make("a", routine: true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, _journal);
        _journal.Clear();

        // First frame: not started yet, so no FixedUpdate; Start runs the routine to its first yield at once.
        _engine.Frame(0.05f);
        // This frame still uses up two 0.02 s steps that the unstarted recorder does not hear,
        // which leaves the 0.01 s the next frame builds on.
        Assert.Equal(new[] { "a.Start", "a.Routine", "a.Update", "a.LateUpdate" }, _journal);
        _journal.Clear();

        // 0.01 left over + 0.05 = three whole 0.02 s steps; the routine resumes after Update.
        _engine.Frame(0.05f);
        Assert.Equal(new[] { "a.FixedUpdate", "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.Routine", "a.LateUpdate" }, _journal);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame_ThenLookupsNeverReturnIt()
    {
        var r = Make("victim");
        r.gameObject.tag = "Enemy";
        _engine.Frame(0.016f);
        _journal.Clear();

        EngineObject.Destroy(r.gameObject);
        // Destroy only schedules the end: until the frame finishes, the object counts as alive and
        // both lookups still return it.
        Assert.True(r.gameObject.IsAlive);
        Assert.Same(r.gameObject, GameObject.Find("victim"));
        Assert.Same(r.gameObject, GameObject.FindWithTag("Enemy"));

        _engine.Frame(0.016f);
        Assert.False(r.gameObject.IsAlive);
        Assert.False(r.Alive());
        Assert.Null(GameObject.Find("victim"));
        Assert.Null(GameObject.FindWithTag("Enemy"));
        // The filter drops Update, FixedUpdate and LateUpdate, which a started object may still
        // get in its last frame, and leaves the teardown order.
        Assert.Equal(new[] { "victim.OnDisable", "victim.OnDestroy" }, _journal.Where(s => !s.EndsWith("Update")).ToArray());

        _engine.Frame(0.016f);
        // Skips the first entries of the frame in which the victim died, where an Update is
        // allowed; one found later would have been sent to a dead object.
        Assert.DoesNotContain("victim.Update", _journal.Skip(2));
    }

    [Theory]
    [InlineData("object")]
    [InlineData("component")]
    [InlineData("parent")]
    public void DestroyedBeforeItsFirstFrame_GetsNoStartNorUpdate_OnlyItsDestroy(string what)
    {
        var parent = new GameObject("holder");
        var r = Make("doomed");
        r.transform.SetParent(parent.transform);
        _journal.Clear();
        // Each of the three targets takes the recorder with it: its own object, the component
        // alone, or the parent above it.
        EngineObject.Destroy(what switch { "object" => r.gameObject, "component" => r, _ => parent });

        _engine.Frame(0.016f);
        // The journal is compared unfiltered, so a single Start or Update would fail the test.
        // OnDisable is due because Make had already enabled the recorder.
        Assert.Equal(new[] { "doomed.OnDisable", "doomed.OnDestroy" }, _journal);
        Assert.False(r.Alive());
    }

    [Fact]
    public void SecondSingletonInALaterScene_DestroysItselfInAwake_AndNeverStarts()
    {
        var starts = new List<string>();
        // The list is assigned after AddComponent, which is early enough because only Start reads
        // it, and Start runs in a later frame.
        _engine.RegisterScene("First", () => new GameObject("sdk").AddComponent<Singleton>().starts = starts);
        _engine.RegisterScene("Second", () => new GameObject("sdk").AddComponent<Singleton>().starts = starts);
        // The static field outlives the engine, so it is cleared here and again at the end to keep
        // tests independent.
        Singleton.Instance = null;
        _engine.LoadSceneNow("First");
        var first = Singleton.Instance!;
        _engine.Frame(0.016f);
        SceneManager.LoadScene("Second");
        _engine.Frame(0.016f);   // the load happens at this frame's end; the copy's Awake destroys it
        _engine.Frame(0.016f);   // its first frame, at whose end it dies

        // Start records the active scene's name, so a copy that had started would have added
        // "Second".
        Assert.Equal(new[] { "First" }, starts);
        Assert.Same(first, Singleton.Instance);
        Assert.True(first.Alive());
        Assert.Same(first.gameObject, GameObject.Find("sdk"));   // the copy is gone
        Singleton.Instance = null;
    }

    [Fact]
    public void DelayedDestroy_StillStarts_AndCountsScaledSeconds()
    {
        var r = Make("fx");
        EngineObject.Destroy(r.gameObject, 1f);
        // 59 frames of 1/60 s make about 0.983 s, just short of the one-second delay.
        for (int i = 0; i < 59; i++) _engine.Frame(1f / 60f);
        Assert.Contains("fx.Start", _journal);
        Assert.True(r.gameObject.IsAlive);
        Time.timeScale = 0f;
        for (int i = 0; i < 120; i++) _engine.Frame(1f / 60f);
        Assert.True(r.gameObject.IsAlive); // no game time passed
        Time.timeScale = 1f;
        // The 60th counted frame lands on 1 s, where rounding could go either way; the 61st brings
        // about 1.017 s and settles it.
        _engine.Frame(1f / 60f);
        _engine.Frame(1f / 60f);
        Assert.False(r.gameObject.IsAlive);
    }

    [Fact]
    public void ExceptionInUpdate_IsLoggedWithNames_AndFrameGoesOn()
    {
        var bad = new GameObject("bad").AddComponent<Thrower>();
        var good = Make("good");
        int before = Log.ExceptionCount;
        var lines = new List<string>();
        void Grab(bool err, string m) { if (err) lines.Add(m); }
        // Written is a static event, so the handler is removed in a finally block and does not
        // stay attached when the frame throws.
        Log.Written += Grab;
        try { _engine.Frame(0.016f); }
        finally { Log.Written -= Grab; }
        // The counter is static and may not start at zero, so only its growth is checked.
        Assert.Equal(before + 1, Log.ExceptionCount);
        Assert.Contains(lines, l => l.Contains("Thrower.Update") && l.Contains("'bad'"));
        Assert.Contains("good.Update", _journal);
        Assert.True(bad.IsAlive);
    }

    [Fact]
    public void InactiveObject_GetsAwakeOnlyWhenActivated_AndDisableOnDeactivate()
    {
        // The child itself is never switched off; it is inactive only through its parent, and that
        // alone holds back Awake and hides it from Find.
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = parent.CreateChild("c");
        var r = child.AddComponent<Recorder>();
        r.journal = _journal; r.label = "c";
        Assert.Empty(_journal);
        Assert.Null(GameObject.Find("c"));

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, _journal);
        Assert.Same(child, GameObject.Find("c"));
        _journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, _journal);
    }

    [Fact]
    public void DisabledBehaviour_IsNotUpdated_AndStartsWhenEnabled()
    {
        var r = Make("d");
        r.enabled = false;
        // Disabling calls OnDisable at once, without waiting for a frame.
        Assert.Equal("d.OnDisable", _journal[^1]);
        _journal.Clear();
        _engine.Frame(0.016f);
        Assert.Empty(_journal);
        // Start was held back while the behaviour was disabled, so it comes in the first frame
        // after enabling.
        r.enabled = true;
        _engine.Frame(0.016f);
        Assert.Contains("d.Start", _journal);
        Assert.Contains("d.Update", _journal);
    }

    /// <summary>The persistent-singleton idiom: a later copy destroys its own object in Awake.</summary>
    private sealed class Singleton : Behaviour
    {
        public static Singleton? Instance;
        public List<string>? starts;

        public override void Awake()
        {
            // On the first Awake Instance is null, and Alive() must answer false for it. The
            // return matters: Destroy does not end the object at once, and without it the copy
            // would go on to replace Instance.
            if (Instance.Alive()) { Destroy(gameObject); return; }
            Instance = this;
            DontDestroyOnLoad(gameObject);
        }

        public override void Start() => starts?.Add(SceneManager.GetActiveScene().name);
    }

    private sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }
}
