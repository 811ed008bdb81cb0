/*
 * Checks ray and sphere queries, the life of a scene's PhysicsWorld, and how bodies enter and
 * leave it. The tests build objects with the statically imported PhysicsScene helpers, step the
 * engine with Run or Frame, then compare transforms, body counts or query results. Raycast and
 * OverlapSphere are static and take no engine, so they answer for the scene that is live at the
 * time. xUnit makes a new instance per test, so each one starts with its own Engine, which Dispose
 * ends.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Grendar.Platform;
using Xunit;
using static Grendar.Platform.Tests.Physics.PhysicsScene;
using P = Grendar.Platform.Physics;

namespace Grendar.Platform.Tests.Physics;

public sealed class WorldAndQueryTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Raycast_ReportsTheNearestSolidCollider()
    {
        Ground(mesh: true);
        var near = Block("Near", new Vector3(0f, 0f, 10f), 2f);
        Block("Far", new Vector3(0f, 0f, 20f), 2f);
        // The trigger spans z 4 to 6, in front of Near. A ray that did not skip triggers would
        // stop here first.
        var zone = Block("Zone", new Vector3(0f, 0f, 5f), 2f, tag: "Pickup");
        zone.GetComponent<BoxCollider>()!.isTrigger = true;

        // The direction has length 2, yet distance is in world units: Near is centred at z 10 with
        // size 2, so its front face is 9 away, not 4.5.
        Assert.True(P.Raycast(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 2f), out var hit, 100f));
        Assert.Same(near.GetComponent<Collider>(), hit.collider);
        Assert.Equal(9f, hit.distance, 1e-3f);
        Assert.Equal(new Vector3(0f, 1f, 9f), hit.point);
        Assert.Equal(-1f, hit.normal.Z, 1e-3f);
        Assert.Null(hit.rigidbody);

        // The face is 9 away, so a limit of 8.5 ends the ray before it.
        Assert.False(P.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out _, 8.5f));
        Assert.True(P.Raycast(new Vector3(3.3f, 5f, 2.6f), -Vector3.UnitY, out var down));
        Assert.Equal("Ground", down.gameObject.name);
        Assert.Equal(5f, down.distance, 1e-3f);
    }

    [Fact]
    public void OverlapSphere_ListsEachTouchedColliderOnce()
    {
        var ground = Ground(mesh: true);
        var box = Body("Box", new Vector3(0f, 0.5f, 0f));
        Block("Far", new Vector3(20f, 0f, 0f), 2f);
        // The list goes in with an old entry. The query must replace the contents rather than
        // append: the last search finds nothing and has to leave the list empty.
        var results = new List<Collider> { box.GetComponent<Collider>()! };

        int n = P.OverlapSphere(new Vector3(0f, 0.2f, 0f), 3f, results);

        Assert.Equal(2, n);
        Assert.Contains(ground.GetComponent<Collider>()!, results);
        Assert.Contains(box.GetComponent<Collider>()!, results);
        Assert.Equal(0, P.OverlapSphere(new Vector3(0f, 50f, 0f), 1f, results));
        Assert.Empty(results);
    }

    [Fact]
    public void World_IsMadeByTheFirstCollider_AndDiesWithItsScene()
    {
        _engine.RegisterScene("Battle", () =>
        {
            Ground();
            Body("Box", new Vector3(0f, 2f, 0f));
        });
        _engine.RegisterScene("Menu", () => new GameObject("Label"));

        _engine.LoadSceneNow("Battle");
        var world = _engine.ActiveScene.FindSystem<PhysicsWorld>();
        Assert.NotNull(world);
        Assert.Equal(2, world!.BodyCount);
        Run(_engine, 0.2f);
        // Ten steps in 0.2 s means a step of at most 0.02 s.
        Assert.True(world.StepCount >= 10);

        _engine.LoadSceneNow("Menu");
        Assert.Null(_engine.ActiveScene.FindSystem<PhysicsWorld>());
        // The reference from the old scene is kept to see that the world was emptied, not just
        // dropped from the scene.
        Assert.Equal(0, world.BodyCount);
        Assert.False(P.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));
        // Frames must still run when there is no physics world to step.
        Run(_engine, 0.1f);
    }

    [Fact]
    public void SceneWorld_MovesBodiesTheSame_WhateverTheSceneBeforeItLeftInPhysics()
    {
        // Worlds are emptied and kept for the next scene: nothing of the last scene may show.
        _engine.RegisterScene("Battle", () =>
        {
            Ground();
            for (int i = 0; i < 4; i++)
            {
                // The boxes are 1.1 apart in height but only 0.4 and 0.3 aside, so the lower ones
                // are in the way of the upper ones as they fall.
                var b = Body("Box" + i, new Vector3(0.4f * i, 1.5f + 1.1f * i, 0.3f * i));
                b.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.5f, 0.2f * i);
            }
        });
        _engine.RegisterScene("Pile", () =>
        {
            Ground(mesh: true, half: 60f);
            for (int i = 0; i < 60; i++) Body("Crate" + i, new Vector3(-50f + 1.7f * i, 2f + i % 3, 0f), tag: "Crate");
            var trigger = Block("Zone", new Vector3(0f, 0f, 0f), 6f);
            trigger.GetComponent<BoxCollider>()!.isTrigger = true;
        });
        (Vector3, Quaternion)[] Battle()
        {
            _engine.LoadSceneNow("Battle");
            Run(_engine, 1.5f);
            var world = _engine.ActiveScene.FindSystem<PhysicsWorld>()!;
            Assert.Equal(world.BodyCount, world.Jitter.RigidBodies.Count - 1);   // its own bodies only (and the library's static one)
            var placed = new (Vector3, Quaternion)[4];
            for (int i = 0; i < 4; i++) { var t = GameObject.Find("Box" + i)!.transform; placed[i] = (t.position, t.rotation); }
            return placed;
        }

        var first = Battle();
        _engine.LoadSceneNow("Pile");
        Run(_engine, 1f);
        // Ground, 60 crates and the zone: a trigger counts as a body too.
        Assert.Equal(62, _engine.ActiveScene.FindSystem<PhysicsWorld>()!.BodyCount);
        // Positions and rotations are compared with no tolerance, so anything left over from Pile
        // that nudged the result even slightly fails here.
        Assert.Equal(first, Battle());
        // Box3 starts at (0.4 * 3, 1.5 + 1.1 * 3, 0.3 * 3). Without this check, boxes that never
        // moved would pass as equal.
        Assert.NotEqual(first[3].Item1, new Vector3(1.2f, 4.8f, 0.9f));   // they did fall and tumble
    }

    [Fact]
    public void BodiesLeavingInNumbers_LeaveTheRestSimulated_AndTheCountExact()
    {
        Ground(half: 80f);
        var bodies = new List<Rigidbody>();
        // x runs from -76 to 74.1, inside the ground's half size of 80, and the 1.9 spacing keeps
        // neighbours apart.
        for (int i = 0; i < 80; i++) bodies.Add(Body("Box" + i, new Vector3(-76f + 1.9f * i, 3f, 0f)));
        var world = _engine.ActiveScene.FindSystem<PhysicsWorld>()!;
        Run(_engine, 0.1f);

        // Every other one goes, a few at a time, while the others fall; more than an eighth of them,
        // and some of the survivors are switched off and on again (a new body for the same object).
        var alive = new List<Rigidbody>();
        for (int i = 0; i < bodies.Count; i++)
        {
            if (i % 2 == 0) alive.Add(bodies[i]);
            else EngineObject.Destroy(bodies[i].gameObject);
            // A frame after each seventh index spreads the removals out: three or four bodies go
            // between frames.
            if (i % 7 == 6) _engine.Frame(Step);
        }
        for (int i = 0; i < alive.Count; i += 5) { alive[i].gameObject.SetActive(false); alive[i].gameObject.SetActive(true); }
        // Bodies 77 and 79 are destroyed after the loop's last frame, at index 76. This frame
        // takes them out, leaving 40 survivors and the ground.
        _engine.Frame(Step);
        Assert.Equal(1 + alive.Count, world.BodyCount);
        for (int i = 0; i < 5; i++) alive.Add(Body("Late" + i, new Vector3(-70f + 10f * i, 5f, 10f)));
        // No frame has run since the new bodies were made: a body counts as soon as it is added.
        Assert.Equal(1 + alive.Count, world.BodyCount);

        Run(_engine, 2f);
        foreach (var rb in alive) Assert.Equal(0.5f, rb.transform.position.Y, 0.05f);
        for (int i = 0; i < alive.Count; i++) EngineObject.Destroy(alive[i].gameObject);
        _engine.Frame(Step);
        Assert.Equal(1, world.BodyCount);
    }

    public static TheoryData<string> Broken => new() { "flat box", "flat hull", "bad index", "ragged indices" };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ColliderWithoutVolume_LogsWhy_AndHoldsNothingUp(string kind)
    {
        int errors = Log.ErrorCount;
        var floor = new GameObject("Floor");
        switch (kind)
        {
            case "flat box": floor.AddComponent<BoxCollider>().size = new Vector3(10f, 0f, 10f); break;
            case "flat hull": floor.AddComponent<ConvexHullCollider>().points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }; break;
            // Three vertices allow indices 0 to 2, so 3 points past the end.
            case "bad index": floor.AddComponent<MeshCollider>().SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 2, 3 }); break;
            // Two indices do not make up a triangle.
            case "ragged indices": floor.AddComponent<MeshCollider>().SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 2 }); break;
        }
        Assert.Equal(errors + 1, Log.ErrorCount);

        var box = Body("Box", new Vector3(0f, 1f, 0f));
        Run(_engine, 1f);
        // The count is unchanged after a second of steps: a bad collider is reported once, not
        // again on each step.
        Assert.Equal(errors + 1, Log.ErrorCount);
        // The box starts at y 1 and ends below 0, so it fell through: a refused collider stops
        // nothing.
        Assert.True(box.transform.position.Y < 0f);
        Assert.Empty(box.Log().collisions);
    }

    [Fact]
    public void RigidbodyAddedLater_TakesOverTheStaticColliderBelowIt()
    {
        Ground();
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(0f, 3f, 0f);
        crate.CreateChild("Lid").AddComponent<BoxCollider>();
        Run(_engine, 0.5f);
        // With no Rigidbody above it the Lid's collider is static, so the crate stays at exactly
        // 3.
        Assert.Equal(3f, crate.transform.position.Y);

        // The body goes on the parent while the collider already exists on the child, so adding it
        // must reach down and make that static collider part of the moving body.
        crate.AddComponent<Rigidbody>();
        Run(_engine, 2f);

        Assert.Equal(0.5f, crate.transform.position.Y, 0.03f);
        Assert.NotNull(crate.GetComponentInChildren<Collider>()!.attachedRigidbody);
    }
}
