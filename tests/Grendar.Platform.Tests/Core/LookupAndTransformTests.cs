/*
 * Checks how objects are found by name, path, tag and type, and how transforms combine position,
 * rotation and parenting. The lookup tests change, destroy or rename objects and then compare the
 * results with the survivors, in creation order where a list is returned. Destroyed objects leave
 * the lookups only when a Frame is run, so those tests step the engine first. The transform tests
 * need no frame, as their results are read straight after the change. Angles are in degrees, and a
 * positive yaw turns from +z towards +x.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Core;

public sealed class LookupAndTransformTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Compares by distance, because rotations leave small rounding errors that exact equality
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void TagIndex_FollowsTagChangesActivationAndDestruction()
    {
        var a = new GameObject("a") { tag = "Enemy" };
        var b = new GameObject("b") { tag = "Enemy" };
        var list = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("Enemy", list);
        Assert.Equal(new[] { a, b }, list);

        a.tag = "Wreck";
        b.SetActive(false);
        // One object has changed its tag and the other is inactive, so neither counts as an Enemy,
        // though both are alive.
        Assert.Null(GameObject.FindWithTag("Enemy"));
        Assert.Same(a, GameObject.FindWithTag("Wreck"));
        b.SetActive(true);
        Assert.Equal(1, GameObject.CountWithTag("Enemy"));
        EngineObject.Destroy(b);
        _engine.Frame(0.016f);
        Assert.Equal(0, GameObject.CountWithTag("Enemy"));
    }

    private sealed class FindOnDestroy : Behaviour
    {
        public GameObject? found;
        /// <summary>
        /// Starts at -1, a value no count can give, so a handler that never ran cannot pass for one
        /// that counted zero.
        /// </summary>
        public int count = -1;
        public override void OnDestroy() { found = GameObject.Find("Tank"); count = GameObject.CountWithTag("Enemy"); }
    }

    [Fact]
    public void Indexes_AfterManyDestroys_NowAndTimed_KeepSurvivorsInCreationOrder()
    {
        var tanks = new List<GameObject>();
        for (int i = 0; i < 12; i++) tanks.Add(new GameObject("Tank") { tag = "Enemy" });
        var watcher = new GameObject("Watcher").AddComponent<FindOnDestroy>();
        // Even ones now, then the watcher; 3 and 7 after a delay; the rest live.
        for (int i = 0; i < 12; i += 2) EngineObject.Destroy(tanks[i]);
        EngineObject.Destroy(watcher.gameObject);
        // Tank 7 is scheduled before tank 3 but falls due later, so the order of the calls must
        // not decide the order of death.
        EngineObject.Destroy(tanks[7], 0.05f);
        EngineObject.Destroy(tanks[3], 0.03f);
        _engine.Frame(0.016f);

        // A handler run by the destroys already sees none of the destroyed objects.
        Assert.Same(tanks[1], watcher.found);
        // Six of the twelve are gone, and the delayed tanks 3 and 7 still count, since only 0.016
        // s have passed.
        Assert.Equal(6, watcher.count);
        var list = new List<GameObject>();
        GameObject.FindGameObjectsWithTag("Enemy", list);
        Assert.Equal(new[] { tanks[1], tanks[3], tanks[5], tanks[7], tanks[9], tanks[11] }, list);

        // Game time is now 0.036 s, past the 0.03 s of tank 3 but not the 0.05 s of tank 7; the
        // next frame reaches 0.056 s.
        _engine.Frame(0.02f);
        list.Clear();
        GameObject.FindGameObjectsWithTag("Enemy", list);
        Assert.Equal(new[] { tanks[1], tanks[5], tanks[7], tanks[9], tanks[11] }, list);
        _engine.Frame(0.02f);
        list.Clear();
        GameObject.FindGameObjectsWithTag("Enemy", list);
        Assert.Equal(new[] { tanks[1], tanks[5], tanks[9], tanks[11] }, list);

        // Tank 1 was the oldest "Tank", so after its renaming the name must lead to tank 5, the
        // next survivor.
        tanks[1].name = "Wreck";
        Assert.Same(tanks[5], GameObject.Find("Tank"));
        Assert.Same(tanks[1], GameObject.Find("Wreck"));
        // Tanks 1, 5, 9 and 11 are left; the watcher died in the first frame.
        Assert.Equal(4, _engine.LiveObjectCount);
    }

    [Fact]
    public void LiveCountAndScans_StayExact_OnBothSidesOfTheListCompaction()
    {
        var all = new List<GameObject>();
        for (int i = 0; i < 400; i++) all.Add(new GameObject("Crate") { tag = "Enemy" });
        // The first and last crates carry the component. Crate 0 dies in the first batch, so from
        // then on the type lookups must find only the one on crate 399.
        all[0].AddComponent<FindOnDestroy>();
        all[399].AddComponent<FindOnDestroy>();
        // A few destroys stay listed; many pass the compaction threshold.
        foreach (var batch in new[] { 5, 150, 3 })
        {
            int alive = 0;
            // Takes the oldest living crates each round, so 395, then 245, then 242 remain.
            for (int i = 0, done = 0; i < all.Count && done < batch; i++)
                if (all[i].IsAlive) { EngineObject.Destroy(all[i]); done++; }
            _engine.Frame(0.016f);
            foreach (var go in all) if (go.IsAlive) alive++;
            Assert.Equal(alive, _engine.LiveObjectCount);
            Assert.Equal(alive, GameObject.CountWithTag("Enemy"));
            Assert.Equal(1, EngineObject.CountObjectsOfType<FindOnDestroy>());
            Assert.Same(all[399], EngineObject.FindObjectOfType<FindOnDestroy>()!.gameObject);
        }
    }

    [Fact]
    public void FindByPath_AndRename()
    {
        var ui = new GameObject("UIRoot");
        var panel = ui.CreateChild("GameOverPanelNew");
        var btn = panel.CreateChild("ButtonReplay");
        Assert.Same(btn, GameObject.Find("UIRoot/GameOverPanelNew/ButtonReplay"));
        // A transform's path starts below itself, so "UIRoot" is left out here, while
        // GameObject.Find takes the path from the root.
        Assert.Same(btn.transform, ui.transform.Find("GameOverPanelNew/ButtonReplay"));
        Assert.Null(ui.transform.Find("GameOverPanelNew/Nope"));
        btn.name = "ButtonBack";
        // Renaming must also remove the old name from the lookup, not just add the new one.
        Assert.Null(GameObject.Find("ButtonReplay"));
        Assert.Same(btn, GameObject.Find("ButtonBack"));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(270f, -1f, 0f)]
    public void Yaw_FacesClockwiseFromPlusZ(float yaw, float fx, float fz)
    {
        var go = new GameObject("t");
        go.transform.eulerAngles = new Vector3(0, yaw, 0);
        Near(new Vector3(fx, 0, fz), go.transform.forward);
        // Angles are read back from 0 up to 360, so 270 must not come back as -90.
        Assert.Equal(yaw % 360f, go.transform.eulerAngles.Y, 3);
        Near(Euler.Forward(yaw), go.transform.forward);
        Assert.Equal(yaw % 360f, Euler.YawOf(go.transform.forward), 3);
    }

    [Fact]
    public void EulerAngles_RoundTrip()
    {
        var q = Euler.ToQuaternion(20f, 135f, 10f);
        var e = Euler.ToAngles(q);
        Assert.Equal(20f, e.X, 3);
        Assert.Equal(135f, e.Y, 3);
        Assert.Equal(10f, e.Z, 3);
    }

    [Fact]
    public void Children_FollowParent_AndReparentKeepsOrResetsWorldPlacement()
    {
        var tank = new GameObject("tank");
        var cam = tank.CreateChild("Main Camera");
        cam.transform.localPosition = new Vector3(0, 3, -6);
        tank.transform.position = new Vector3(10, 0, 0);
        tank.transform.eulerAngles = new Vector3(0, 90, 0);
        // Yaw 90 turns the local offset (0, 3, -6) into (-6, 3, 0); adding the tank's (10, 0, 0)
        // gives (4, 3, 0).
        Near(new Vector3(4, 3, 0), cam.transform.position); // behind a tank facing +x is -x
        Near(new Vector3(1, 0, 0), cam.transform.forward);

        var other = new GameObject("other");
        other.transform.position = new Vector3(0, 0, 100);
        // With true the world position stays and the local one is recomputed: (4, 3, 0) minus the
        // new parent's (0, 0, 100) is (4, 3, -100).
        cam.transform.SetParent(other.transform, true);
        Near(new Vector3(4, 3, 0), cam.transform.position);
        Near(new Vector3(4, 3, -100), cam.transform.localPosition);
        cam.transform.SetParent(tank.transform, false); // keeps the local placement instead
        // Under the tank's yaw of 90 the local (4, 3, -100) becomes (-100, 3, -4), and adding (10,
        // 0, 0) gives (-90, 3, -4).
        Near(new Vector3(-90, 3, -4), cam.transform.position);
    }

    [Fact]
    public void RotateAndTranslate_InOwnAndWorldAxes()
    {
        var t = new GameObject("t").transform;
        t.Rotate(0, 90, 0);
        t.Translate(0, 0, 2);            // own forward is +x now
        Near(new Vector3(2, 0, 0), t.position);
        // In world space the turn is ignored, so these 2 units go along +z rather than the
        // object's own forward.
        t.Translate(0, 0, 2, Space.World);
        Near(new Vector3(2, 0, 2), t.position);
        t.Rotate(0, -45, 0, Space.World);
        Assert.Equal(45f, t.eulerAngles.Y, 3);
        Assert.Equal(90f, Mathf.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        // The plain difference 180 - 350 is -170, already the shorter way round, so it keeps its
        // sign.
        Assert.Equal(-170f, Mathf.DeltaAngle(350f, 180f), 3);
    }

    [Fact]
    public void RandomRanges_IncludeBothEnds()
    {
        GameRandom.Seed(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = GameRandom.Range(1, 3);
            Assert.InRange(v, 1, 3);
            seen.Add(v);
            float f = GameRandom.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        // Three different values within 1 to 3 mean that both ends were drawn, the upper one
        // included.
        Assert.Equal(3, seen.Count);
        // Seeding again with the same number must repeat the sequence from its first draw.
        GameRandom.Seed(5);
        int first = GameRandom.Range(0, 1000);
        GameRandom.Seed(5);
        Assert.Equal(first, GameRandom.Range(0, 1000));
    }
}
