using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// Runs a small throwaway physics scene once per process, before the first real world steps: every
/// collider kind resting, sliding, hitting and entering triggers, moved by forces and by their
/// transforms, then the queries. The first contacts of a kind otherwise compile the physics
/// library's code paths in the middle of play (a 30 ms hitch when the first wave lands).
/// It uses its own engine and restores the running one, so no game state sees it.
/// </summary>
public static class PhysicsWarmUp
{
    private static int _done;

    /// <summary>Milliseconds the warm-up took in this process (0 until it ran).</summary>
    public static double Milliseconds { get; private set; }

    /// <summary>Runs the warm-up if this process has not run it yet; cheap afterwards.</summary>
    public static void EnsureDone()
    {
        if (System.Threading.Interlocked.Exchange(ref _done, 1) != 0) return;
        long t0 = Stopwatch.GetTimestamp();
        RunIsolated();
        Milliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>The warm-up scene on its own engine, the running one restored after; the contacts and trigger entries it saw.</summary>
    internal static (int contacts, int triggers) RunIsolated()
    {
        var running = Engine.CurrentOrNull;
        try { return Run(); }
        catch (Exception e) { Log.Info($"physics warm-up skipped: {e.Message}"); return (0, 0); }
        finally { Engine.Restore(running); }
    }

    private sealed class Listener : Behaviour
    {
        public int contacts, triggers;
        public override void OnCollisionEnter(Collision collision) => contacts++;
        public override void OnTriggerEnter(Collider other) => triggers++;
    }

    private static (int contacts, int triggers) Run()
    {
        var listeners = new List<Listener>();
        using var engine = new Engine();
        var ground = new GameObject("WarmGround");
        ground.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
        ground.transform.position = new Vector3(0, -0.5f, 0);

        var mesh = new GameObject("WarmMesh");
        mesh.transform.position = new Vector3(12, 0, 0);
        mesh.AddComponent<MeshCollider>().SetMesh(
            new[] { new Vector3(-4, 0.5f, -4), new Vector3(4, 0.5f, -4), new Vector3(-4, 0.5f, 4), new Vector3(4, 0.5f, 4) },
            new[] { 0, 2, 1, 1, 2, 3 });

        var hull = new GameObject("WarmHull");
        hull.transform.position = new Vector3(0, 0, 4);
        hull.AddComponent<ConvexHullCollider>().points = Cube(1.5f);

        var trigger = new GameObject("WarmTrigger");
        trigger.transform.position = new Vector3(-6, 1, 0);
        var t = trigger.AddComponent<BoxCollider>();
        t.isTrigger = true;
        t.size = new Vector3(3, 3, 3);
        listeners.Add(trigger.AddComponent<Listener>());

        // Falling and driven bodies of every kind, one of them moving into each static shape.
        var bodies = new List<Rigidbody>();
        Body<BoxCollider>("WarmBox", new Vector3(0, 1.5f, 0), Vector3.UnitZ * 6, RigidbodyConstraints.FreezeRotation, bodies, listeners).size = new Vector3(2, 1.5f, 3);
        Body<SphereCollider>("WarmSphere", new Vector3(12, 2, 0), Vector3.UnitX * 3, RigidbodyConstraints.None, bodies, listeners).radius = 0.4f;
        var cap = Body<CapsuleCollider>("WarmCapsule", new Vector3(-2, 2, 0), -Vector3.UnitX * 8, RigidbodyConstraints.None, bodies, listeners);
        cap.radius = 0.3f; cap.height = 1.4f; cap.direction = 2;
        var cyl = Body<CylinderCollider>("WarmCylinder", new Vector3(3, 2, 3), -Vector3.UnitZ * 2, RigidbodyConstraints.None, bodies, listeners);
        cyl.radius = 0.5f; cyl.height = 1f;
        Body<ConvexHullCollider>("WarmBodyHull", new Vector3(-3, 2, 4), Vector3.UnitX * 4, RigidbodyConstraints.None, bodies, listeners).points = Cube(0.6f);
        var kin = new GameObject("WarmKinematic");
        kin.transform.position = new Vector3(-10, 1, 0);
        var kb = kin.AddComponent<Rigidbody>();
        kb.isKinematic = true;
        kb.constraints = RigidbodyConstraints.FreezeRotation;
        kin.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        listeners.Add(kin.AddComponent<Listener>());

        var hits = new List<Collider>();
        for (int i = 0; i < 40; i++)
        {
            kin.transform.position += new Vector3(0.25f, 0, 0);
            if (i == 10) for (int b = 0; b < bodies.Count; b++) bodies[b].AddForce(Vector3.UnitY * 50, ForceMode.Impulse);
            engine.Frame(0.02f);
            Physics.Raycast(new Vector3(-20, 1, 0), Vector3.UnitX, out _, 50f);
            hits.Clear();
            Physics.OverlapSphere(new Vector3(0, 1, 0), 3f, hits);
        }
        int contacts = 0, triggers = 0;
        foreach (var l in listeners) { contacts += l.contacts; triggers += l.triggers; }
        for (int b = 0; b < bodies.Count; b++) EngineObject.Destroy(bodies[b].gameObject);
        engine.Frame(0.02f);
        return (contacts, triggers);
    }

    private static T Body<T>(string name, Vector3 at, Vector3 velocity, RigidbodyConstraints constraints, List<Rigidbody> bodies, List<Listener> listeners) where T : Collider, new()
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 10f;
        rb.drag = 1.5f;
        rb.angularDrag = 5f;
        rb.constraints = constraints;
        var col = go.AddComponent<T>();
        listeners.Add(go.AddComponent<Listener>());
        rb.velocity = velocity;
        bodies.Add(rb);
        return col;
    }

    private static Vector3[] Cube(float h) => new[]
    {
        new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h),
        new Vector3(-h, 2 * h, -h), new Vector3(h, 2 * h, -h), new Vector3(-h, 2 * h, h), new Vector3(h, 2 * h, h),
    };
}
