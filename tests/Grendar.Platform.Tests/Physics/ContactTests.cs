/*
 * Drops, drives and shoots bodies in small scenes, then checks which contacts and triggers each
 * side hears. The PhysicsScene helpers build the objects and attach a ContactLog, which notes the
 * other party's tag at each entry. A test sets up its scene in the current engine, advances it
 * with Run in 0.02 s frames, and then reads positions, velocities and logs. The log lists only
 * grow, so a count covers the whole test and not just the last Run.
 */
using System;
using System.Numerics;
using Grendar.Platform;
using Xunit;
using static Grendar.Platform.Tests.Physics.PhysicsScene;

namespace Grendar.Platform.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(false, 2f)]
    public void DroppedBox_RestsOnGround_AndReportsOneBeginWithPointOnGround(bool meshGround, float scale)
    {
        var ground = Ground(meshGround, tag: "Terror");
        var box = Body("Box", new Vector3(0.3f, 3f, -0.2f), tag: "MyTank");
        box.transform.localScale = new Vector3(scale);

        Run(_engine, 3f);

        // A resting box has its centre half an edge above the ground: 0.5 at scale 1 and 1.0 at
        // scale 2, which also shows that the collider follows localScale.
        Assert.Equal(scale / 2f, box.transform.position.Y, 0.03f);
        Assert.True(box.velocity.Length() < 0.05f, $"still moving at {box.velocity}");
        Assert.Equal(new[] { "Terror" }, box.Log().collisions);
        Assert.Equal(new[] { "MyTank" }, ground.Log().collisions);
        var hit = box.Log().details[0];
        Assert.Same(ground.GetComponent<Collider>(), hit.collider);
        Assert.Equal(0f, hit.contacts[0].point.Y, 0.05f);
        // Each side gets the normal that points towards itself, so the box sees it up and the
        // ground, below, sees it down.
        Assert.True(hit.contacts[0].normal.Y > 0.9f, $"box normal {hit.contacts[0].normal} should point up at the box");
        // The underside falls 2 to 2.5 units, which gives roughly 6 to 7 units per second at
        // impact. The value must therefore be the speed before the contact stopped the box.
        Assert.True(hit.relativeVelocity.Y < -1f, $"impact velocity {hit.relativeVelocity}");
        Assert.True(ground.Log().details[0].contacts[0].normal.Y < -0.9f);
    }

    [Fact]
    public void Pair_BeginsAgain_OnlyAfterItSeparated()
    {
        Ground();
        var box = Body("Box", new Vector3(0f, 2f, 0f));
        Run(_engine, 2f);
        // The box has lain on the ground for many steps by now, yet only the first touch counts as
        // a beginning.
        Assert.Single(box.Log().collisions);

        // Lifting the box through its transform breaks the contact, so the second landing is a new
        // beginning.
        box.transform.position = new Vector3(0f, 3f, 0f);
        Run(_engine, 2f);

        Assert.Equal(2, box.Log().collisions.Count);
    }

    [Fact]
    public void KinematicBodyMovedByTransform_ReportsHillAndDynamicBody_AndPushesTheBody()
    {
        Ground();
        // With an edge of 2 and its centre at 1.01, the tank hovers 0.01 above the ground, which
        // is why its log must not contain the ground.
        var tank = Body("Enemy", new Vector3(0f, 1.01f, 0f), size: 2f, tag: "Enemy", kinematic: true);
        tank.gameObject.AddComponent<TransformDriver>().velocity = new Vector3(5f, 0f, 0f);
        var crate = Body("Crate", new Vector3(4f, 0.5f, 0f), tag: "MyTank");
        var hill = Block("Hill", new Vector3(14f, 0f, 0f), 4f);

        Run(_engine, 3f);

        Assert.Contains("MyTank", tank.Log().collisions);
        Assert.Contains("Terror", tank.Log().collisions);
        Assert.DoesNotContain("Ground", tank.Log().collisions);
        // The pushed crate may reach the hill too; the tank itself meets it once.
        Assert.Single(hill.Log().collisions, "Enemy");
        Assert.Contains("Enemy", crate.Log().collisions);
        Assert.True(crate.transform.position.X > 6f, $"crate at {crate.transform.position} was not pushed");
        // The transform drives: the kinematic body is where the script put it.
        Assert.Equal(15f, tank.position.X, 0.2f);
    }

    [Fact]
    public void KinematicBodies_ReportEachOther()
    {
        var a = Body("A", new Vector3(0f, 1f, 0f), 2f, tag: "Enemy", kinematic: true);
        var b = Body("B", new Vector3(6f, 1f, 0f), 2f, tag: "Boss", kinematic: true);
        // The facing sides start 4 units apart, so at 4 units per second they meet after 1 s of
        // the 1.5 s run.
        a.gameObject.AddComponent<TransformDriver>().velocity = new Vector3(4f, 0f, 0f);

        Run(_engine, 1.5f);

        Assert.Equal(new[] { "Boss" }, a.Log().collisions);
        Assert.Equal(new[] { "Enemy" }, b.Log().collisions);
    }

    [Fact]
    public void SwitchedToKinematic_StopsBeingSimulated_AndFallsAgainWhenSwitchedBack()
    {
        var box = Body("Box", new Vector3(0f, 20f, 0f));
        Run(_engine, 0.5f);
        box.isKinematic = true;
        var held = box.transform.position;

        Run(_engine, 1f);
        Assert.Equal(held, box.transform.position);
        // The box was falling at about 4.9 units per second when it was switched, and none of that
        // may still show.
        Assert.Equal(Vector3.Zero, box.velocity);

        box.isKinematic = false;
        Run(_engine, 0.5f);
        // Half a second of falling from rest covers about 1.2 units, so the 0.5 margin is met
        // without any speed left over from before the switch.
        Assert.True(box.transform.position.Y < held.Y - 0.5f);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void ColliderTakenAway_ReportsNothingMore_AndCanBeginAgainLater(string how)
    {
        var ground = Ground();
        // The underside starts 0.1 above the ground, so the box has landed well within the first
        // half second.
        var box = Body("Box", new Vector3(0f, 0.6f, 0f));
        var log = box.Log();
        Run(_engine, 0.5f);
        Assert.Single(log.collisions);

        // The box's own contacts end at once: it falls through the ground, silently.
        var col = box.GetComponent<BoxCollider>()!;
        // The first two cases take away the box's own collider, the third the ground's whole
        // object, so the contact has to end from either side.
        switch (how)
        {
            case "disable": col.enabled = false; break;
            case "destroy": EngineObject.Destroy(col); break;
            case "deactivate": ground.SetActive(false); break;
        }
        Run(_engine, 1f);
        Assert.True(box.transform.position.Y < -1f, $"box at {box.transform.position} still held up");
        Assert.Single(log.collisions);
        Assert.Single(ground.Log().collisions);

        // A destroyed collider cannot be enabled again, so this case needs a new one, while the
        // other two switch the old object back on.
        if (how == "destroy") box.gameObject.AddComponent<BoxCollider>();
        else if (how == "disable") col.enabled = true;
        else ground.SetActive(true);
        // By now the box is far below the ground and falling fast. It is put back above with no
        // speed so that it lands from the top once more.
        box.transform.position = new Vector3(0f, 2f, 0f);
        box.velocity = Vector3.Zero;
        Run(_engine, 1.5f);
        Assert.Equal(2, log.collisions.Count);
    }

    [Fact]
    public void HandlerSwitchingItsColliderOff_HearsNoSecondContactInTheSameStep()
    {
        Ground();
        // Lands on the ground and on a block in the same instant.
        Block("Left", new Vector3(-0.75f, 0f, 0f), 0.5f, tag: "Left");
        // With an edge of 2 and its centre at 0.6, the underside is at -0.4, below both the
        // ground's top at 0 and the block's top at 0.5. The box therefore overlaps both from the
        // first step, which yields two contacts at once.
        var box = Body("Shell", new Vector3(0f, 0.6f, 0f), size: 2f);
        var log = box.Log();
        // The collider goes off inside the first callback, when the second contact of that step
        // may already have been found; it must be dropped, not delivered.
        log.onCollision = _ => box.GetComponent<BoxCollider>()!.enabled = false;

        Run(_engine, 1f);

        Assert.Single(log.collisions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyDrivingIntoTrigger_EntersOnce_WithoutResponse(bool kinematic)
    {
        // Built by hand because Block makes a solid collider. The zone has no Rigidbody, so the
        // entry has to be reported on the strength of the tank's body alone.
        var zone = new GameObject("Kit") { tag = "Pickup" };
        zone.transform.position = new Vector3(5f, 1f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.size = new Vector3(2f);
        trigger.isTrigger = true;
        zone.AddComponent<ContactLog>();

        var tank = Body("Tank", new Vector3(0f, 1f, 0f), tag: "MyTank", kinematic: kinematic);
        if (kinematic) tank.gameObject.AddComponent<TransformDriver>().velocity = new Vector3(5f, 0f, 0f);
        else { tank.useGravity = false; tank.velocity = new Vector3(5f, 0f, 0f); }

        Run(_engine, 2.5f);

        Assert.Equal(new[] { "MyTank" }, zone.Log().triggers);
        Assert.Equal(new[] { "Pickup" }, tank.Log().triggers);
        Assert.Empty(zone.Log().collisions);
        Assert.Empty(tank.Log().collisions);
        // Free travel is 5 · 2.5 = 12.5 units, and the zone spans x 4 to 6, so passing 11 means
        // the tank went right through without being slowed.
        Assert.True(tank.transform.position.X > 11f, $"tank at {tank.transform.position} was held back");
        if (!kinematic) Assert.Equal(5f, tank.velocity.X, 0.01f);
    }

    /// <summary>
    /// The moving flag is read only for the kinematic target; the other kinds ignore it.
    /// </summary>
    public static TheoryData<string, string, bool> Shells => new()
    {
        // shell shape, target kind, target moving
        { "sphere", "box", false },
        { "capsule", "box", false },
        { "sphere", "kinematic", true },
        { "sphere", "hill", false },
    };

    [Theory]
    [MemberData(nameof(Shells))]
    public void FastShell_DoesNotTunnel_AndHitsTheTarget(string shellShape, string target, bool moving)
    {
        GameObject targetObject;
        if (target == "kinematic")
        {
            var tank = Body("Enemy", new Vector3(0f, 1f, 30f), 2f, tag: "Enemy", kinematic: true);
            // The target drifts sideways by about 0.3 units before the shell arrives. It is 1 unit
            // wide to either side, so it is still in the line of fire.
            if (moving) tank.gameObject.AddComponent<TransformDriver>().velocity = new Vector3(1f, 0f, 0f);
            targetObject = tank.gameObject;
        }
        else if (target == "hill")
        {
            targetObject = new GameObject("Hill") { tag = "Terror" };
            targetObject.transform.position = new Vector3(0f, 0f, 30f);
            // A steep hill, 2 units thick where the shell meets its face.
            targetObject.AddComponent<ConvexHullCollider>().points = new[]
            {
                new Vector3(-4f, 0f, -1f), new Vector3(4f, 0f, -1f), new Vector3(-4f, 0f, 1f), new Vector3(4f, 0f, 1f),
                new Vector3(-4f, 2.5f, -1f), new Vector3(4f, 2.5f, -1f), new Vector3(-3f, 3f, 0.5f), new Vector3(3f, 3f, 0.5f),
            };
            targetObject.AddComponent<ContactLog>();
        }
        else targetObject = Block("Enemy", new Vector3(0f, 0f, 30f), 2f, tag: "Enemy");

        var shell = new GameObject("Shell") { tag = "Bullet" };
        shell.transform.position = new Vector3(0f, 1f, 0f);
        // Gravity stays on. By the impact at about 0.29 s the shell has dropped some 0.4 units,
        // from y 1 to about 0.6, which is still within the height of each target.
        var rb = shell.AddComponent<Rigidbody>();
        rb.mass = 0.1f;
        if (shellShape == "sphere") shell.AddComponent<SphereCollider>().radius = 0.1f;
        else
        {
            var cap = shell.AddComponent<CapsuleCollider>();
            cap.radius = 0.08f;
            cap.height = 0.5f;
            cap.direction = 2;
        }
        var log = shell.AddComponent<ContactLog>();
        // 100 units per second is 2 units per step, many times the shell's radius, so the shell
        // can get from in front of the face to deep inside the target between two steps.
        rb.velocity = new Vector3(0f, 0f, 100f);

        Run(_engine, 0.6f);

        Assert.Equal(new[] { targetObject.tag }, log.collisions);
        Assert.Equal(new[] { "Bullet" }, targetObject.Log().collisions);
        Assert.True(shell.transform.position.Z < 30f, $"shell passed to {shell.transform.position}");
        var point = log.details[0].contacts[0].point;
        // Block, tank and hill all have their front face at z = 29, so the point must lie near it.
        Assert.InRange(point.Z, 28.5f, 30.1f);
        // More than half of the 100 units per second must show, so the speed has to be the one
        // before the response slowed the shell.
        Assert.True(log.details[0].relativeVelocity.Z > 50f, $"impact speed {log.details[0].relativeVelocity}");
    }

    [Fact]
    public void FastShell_NeverTunnels_WhateverWhereItsStepsFall()
    {
        // Predicted contacts alone miss some of these; the step positions relative to the face decide.
        var target = Block("Enemy", new Vector3(0f, 0f, 30f), 2f, tag: "Enemy");
        // Starts 0.05 apart from 0 to 1.95 cover one whole step length of 2 units, so the face is
        // met at practically each phase of a step.
        for (int i = 0; i < 40; i++)
        {
            var shell = new GameObject("Shell") { tag = "Bullet" };
            shell.transform.position = new Vector3(0f, 1f, i * 0.05f);
            var rb = shell.AddComponent<Rigidbody>();
            // Without gravity the shell keeps its height, and only the start position differs
            // between rounds.
            rb.useGravity = false;
            shell.AddComponent<SphereCollider>().radius = 0.1f;
            rb.velocity = new Vector3(0f, 0f, 100f);

            Run(_engine, 0.4f);

            Assert.True(shell.transform.position.Z < 29.95f, $"shell from z {i * 0.05f} reached {shell.transform.position}");
            // Removed so that a spent shell cannot get in the way of the next. The target stays,
            // and its log gathers one entry per shell, 40 in the end.
            EngineObject.Destroy(shell);
        }
        Assert.Equal(40, target.Log().collisions.Count);
    }

    [Fact]
    public void ChildCollider_MovesWithTheBodyAbove_AndTheBodysObjectHearsItsContacts()
    {
        Ground(tag: "Terror");
        var tank = new GameObject("Tank") { tag = "MyTank" };
        tank.transform.position = new Vector3(0f, 2f, 0f);
        var rb = tank.AddComponent<Rigidbody>();
        var rootLog = tank.AddComponent<ContactLog>();
        var hull = tank.CreateChild("Tank_root");
        // The hull's centre is 0.5 below the root and its underside another 0.5 lower, so the root
        // comes to rest at y = 1.
        hull.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        hull.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 2f);
        var hullLog = hull.AddComponent<ContactLog>();

        Run(_engine, 2f);

        Assert.Same(rb, hull.GetComponent<Collider>()!.attachedRigidbody);
        Assert.Equal(1f, tank.transform.position.Y, 0.03f);
        // One touch is heard twice: by the object that holds the body and by the child that holds
        // the collider.
        Assert.Equal(new[] { "Terror" }, rootLog.collisions);
        Assert.Equal(new[] { "Terror" }, hullLog.collisions);
    }

    [Fact]
    public void KinematicChildBody_CarriedInsideItsParent_NeitherPushesNorReportsIt()
    {
        Ground();
        var tank = Body("Tank", new Vector3(0f, 1f, 0f), 2f, tag: "MyTank");
        var missile = tank.gameObject.CreateChild("Missile");
        missile.tag = "Missal";
        // Offset 0.8 with a half width of 0.15 reaches x 0.95, inside the tank's half width of 1.
        // The two boxes overlap all the time, so a contact between them would shove the tank at
        // each step.
        missile.transform.localPosition = new Vector3(0.8f, 0.2f, 0f);
        var mrb = missile.AddComponent<Rigidbody>();
        mrb.isKinematic = true;
        missile.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 1.5f);
        missile.AddComponent<ContactLog>();

        Run(_engine, 1f);

        Assert.True(tank.velocity.Length() < 0.05f, $"tank shoved to {tank.velocity}");
        Assert.DoesNotContain("Missal", tank.Log().collisions);
        Assert.DoesNotContain("MyTank", missile.Log().collisions);
    }

    [Fact]
    public void IgnoredPair_PassesThrough()
    {
        var ground = Ground();
        var box = Body("Box", new Vector3(0f, 1f, 0f));
        // Set before the first step, while the box is still 0.5 above the ground, so that no
        // contact can begin first.
        Grendar.Platform.Physics.IgnoreCollision(box.GetComponent<Collider>()!, ground.GetComponent<Collider>()!);

        Run(_engine, 1f);

        Assert.True(box.transform.position.Y < -1f);
        Assert.Empty(box.Log().collisions);
    }
}
