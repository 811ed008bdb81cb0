using System;
using System.Collections.Generic;
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Platform.Tests.Physics;

/// <summary>Notes every contact and trigger entry its object hears, by the other party's tag.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> collisions = new();
    public readonly List<Collision> details = new();
    public readonly List<string> triggers = new();
    public Action<Collision>? onCollision;

    public override void OnCollisionEnter(Collision collision)
    {
        collisions.Add(collision.gameObject.tag);
        // The world refills one instance for every callback: keep a copy.
        details.Add(new Collision(collision.collider, collision.rigidbody, (ContactPoint[])collision.contacts.Clone(), collision.relativeVelocity));
        onCollision?.Invoke(collision);
    }

    public override void OnTriggerEnter(Collider other) => triggers.Add(other.gameObject.tag);
}

/// <summary>Pushes its body every physics step with a force at a point given relative to the body.</summary>
public sealed class Pusher : Behaviour
{
    public Vector3 force;
    public Vector3 offset;
    public Rigidbody? body;

    public override void FixedUpdate() => body!.AddForceAtPosition(force, body.position + offset);
}

/// <summary>Drives its object by moving the transform each frame, as enemy tanks do.</summary>
public sealed class TransformDriver : Behaviour
{
    public Vector3 velocity;

    public override void Update() => transform.position += velocity * Time.deltaTime;
}

/// <summary>Small scene builders for physics tests. Frames are 0.02 s, one physics step each.</summary>
public static class PhysicsScene
{
    public const float Step = 0.02f;

    public static void Run(Engine engine, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++) engine.Frame(Step);
    }

    /// <summary>Flat ground whose top is at y = 0: a box, or a triangle grid of 2-unit cells.</summary>
    public static GameObject Ground(bool mesh = false, string tag = "Ground", float half = 30f)
    {
        var go = new GameObject("Ground") { tag = tag };
        if (!mesh)
        {
            go.transform.position = new Vector3(0f, -0.5f, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(2f * half, 1f, 2f * half);
        }
        else
        {
            var (v, i) = Grid(half, 2f);
            go.AddComponent<MeshCollider>().SetMesh(v, i);
        }
        go.AddComponent<ContactLog>();
        return go;
    }

    public static (Vector3[] vertices, int[] indices) Grid(float half, float cell)
    {
        int n = (int)(2f * half / cell);
        var v = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                v[z * (n + 1) + x] = new Vector3(-half + x * cell, 0f, -half + z * cell);
        var idx = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // Counter-clockwise seen from above, so the faces look up.
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        return (v, idx);
    }

    public static Rigidbody Body(string name, Vector3 position, float size = 1f, string tag = "Box", bool kinematic = false)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        go.AddComponent<BoxCollider>().size = new Vector3(size);
        go.AddComponent<ContactLog>();
        return rb;
    }

    /// <summary>A static box obstacle (a hill, a target) of edge <paramref name="size"/> standing on y = 0.</summary>
    public static GameObject Block(string name, Vector3 footPosition, float size, string tag = "Terror")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = footPosition + new Vector3(0f, size / 2f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(size);
        go.AddComponent<ContactLog>();
        return go;
    }

    public static ContactLog Log(this Component c) => c.GetComponent<ContactLog>()!;
    public static ContactLog Log(this GameObject g) => g.GetComponent<ContactLog>()!;
}
