/*
 * Measures one fixed physics step of a synthetic battle, built without the game's own scene. Setup
 * creates the engine first, then the ground, hills, player, tanks and shells, checks the body
 * count and runs 300 warm-up steps. The benchmark calls the same StepOnce as the warm-up, which
 * moves the tanks, pushes the player and recycles shells before it advances the world. The lists
 * filled by Setup and the running _time carry the scene's state from one step to the next.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grendar.Platform;

namespace Grendar.Bench;

/// <summary>
/// One physics step of a busy battle: the battlefield's ground (x −280..260, z −300..300) as a box or as
/// a 4.5-unit triangle grid (about 32k triangles), 11 convex hills, the player's dynamic tank pushed by
/// a force each step, 10 kinematic enemy tanks driven by their transforms, and 20 shells in flight
/// (continuous collision on). Shells that leave the field are put back at their start, so the scene
/// stays in the same steady state for every measured step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    /// <summary>
    /// Both kinds put the surface at y = 0, so the results compare the cost of the collider's
    /// shape.
    /// </summary>
    public enum Ground { Box, Mesh }

    private const float Step = 0.02f;

    private Engine _engine = null!;
    private PhysicsWorld _world = null!;
    private Rigidbody _player = null!;
    private readonly List<Transform> _tanks = new();
    private readonly List<Rigidbody> _shells = new();
    /// <summary>
    /// Runs parallel to _shells: the same index gives a shell and the place it is returned to.
    /// </summary>
    private readonly List<Vector3> _shellStarts = new();
    /// <summary>
    /// Simulated seconds since Setup began stepping; it sets where the tanks are on their circle.
    /// </summary>
    private float _time;

    [Params(Ground.Box, Ground.Mesh)] public Ground ground;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        BuildGround();
        BuildHills();

        var player = new GameObject("Player") { tag = "MyTank" };
        // Half the box's height of 2 plus 0.01, so the tank starts just clear of the ground.
        player.transform.position = new Vector3(0f, 1.01f, 0f);
        _player = player.AddComponent<Rigidbody>();
        _player.mass = 10f;
        _player.drag = 2f;
        // Keeps the tank upright under the push while leaving it free to turn about the vertical
        // axis.
        _player.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        player.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 3f);

        for (int i = 0; i < 10; i++)
        {
            var tank = new GameObject("Enemy") { tag = "Enemy" };
            float a = i * MathF.Tau / 10f;
            tank.transform.position = new Vector3(60f * MathF.Cos(a), 1.01f, 60f * MathF.Sin(a));
            tank.AddComponent<Rigidbody>().isKinematic = true;
            tank.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 3f);
            _tanks.Add(tank.transform);
        }

        for (int i = 0; i < 20; i++)
        {
            var shell = new GameObject("Shell") { tag = "Bullet" };
            // Twenty lanes 20 units apart, from z = -190 to 190, at heights cycling through 5, 6,
            // 7 and 8.
            var start = new Vector3(-250f, 5f + (i % 4), -190f + i * 20f);
            shell.transform.position = start;
            var rb = shell.AddComponent<Rigidbody>();
            rb.mass = 0.1f;
            rb.useGravity = false;
            shell.AddComponent<SphereCollider>().radius = 0.1f;
            rb.velocity = new Vector3(80f, 0f, 0f);
            _shells.Add(rb);
            _shellStarts.Add(start);
        }

        _world = _engine.ActiveScene.FindSystem<PhysicsWorld>()!;
        // One ground, 11 hills, one player, 10 tanks and 20 shells make 43. Change the sum along
        // with the scene, or Setup throws.
        if (_world.BodyCount != 1 + 11 + 1 + 10 + 20) throw new InvalidOperationException($"scene has {_world.BodyCount} bodies");
        // Six simulated seconds, so that measuring starts from a moving scene; the check after it
        // proves the force really drives the tank along +Z.
        for (int i = 0; i < 300; i++) StepOnce();
        if (_player.transform.position.Z < 1f) throw new InvalidOperationException("the player tank did not drive");
    }

    private void BuildGround()
    {
        var go = new GameObject("Ground");
        if (ground == Ground.Box)
        {
            // Centred at x = -10 with a width of 540, the box spans -280 to 260, and its top lies
            // at y = 0.
            go.transform.position = new Vector3(-10f, -0.5f, 0f);
            go.AddComponent<BoxCollider>().size = new Vector3(540f, 1f, 600f);
            return;
        }
        const float cell = 4.5f;
        // Gives 120 by 133 cells, or 31,920 triangles. The division for z is cut down from 133.3,
        // so the last row of vertices lies at z = 298.5.
        int nx = (int)(540f / cell), nz = (int)(600f / cell);
        var v = new Vector3[(nx + 1) * (nz + 1)];
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
                v[z * (nx + 1) + x] = new Vector3(-280f + x * cell, 0f, -300f + z * cell);
        var idx = new int[nx * nz * 6];
        int k = 0;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                // Corners of one cell: a and b on the near row, c and d on the next. The first
                // cell has 0, 1, 121 and 122, giving triangles 0, 121, 1 and 1, 121, 122. Both
                // wind the same way, with right-hand normals pointing up.
                int a = z * (nx + 1) + x, b = a + 1, c = a + nx + 1, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        go.AddComponent<MeshCollider>().SetMesh(v, idx);
    }

    private static void BuildHills()
    {
        // A flat-topped mound, 24 by 20 at the base and 12 by 8 at a height of 8, whose points are
        // relative to each hill's position.
        var points = new[]
        {
            new Vector3(-12f, 0f, -10f), new Vector3(12f, 0f, -10f), new Vector3(-12f, 0f, 10f), new Vector3(12f, 0f, 10f),
            new Vector3(-6f, 8f, -4f), new Vector3(6f, 8f, -4f), new Vector3(-6f, 8f, 4f), new Vector3(6f, 8f, 4f),
        };
        for (int i = 0; i < 11; i++)
        {
            var hill = new GameObject("Hill") { tag = "Terror" };
            // Hills stand 40 apart in x from -200 to 200, alternating between z = 140 and z =
            // -140.
            hill.transform.position = new Vector3(-200f + i * 40f, 0f, (i % 2 == 0 ? 1f : -1f) * 140f);
            hill.AddComponent<ConvexHullCollider>().points = points;
        }
    }

    private void StepOnce()
    {
        _time += Step;
        // Enemies circle by moving their transforms, as their behaviour does.
        for (int i = 0; i < _tanks.Count; i++)
        {
            float a = i * MathF.Tau / 10f + _time * 0.3f;
            var t = _tanks[i];
            t.position = new Vector3(60f * MathF.Cos(a), 1.01f, 60f * MathF.Sin(a));
            // Turning by -a points the tank's local +Z along its path: at a = 0 it sits at x = 60
            // and moves towards +Z.
            t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
        }
        _player.AddForceAtPosition(_player.transform.forward * 200f, _player.position);
        for (int i = 0; i < _shells.Count; i++)
        {
            var s = _shells[i];
            // Catches shells that were stopped or turned back as well as those past the far side.
            // At 80 units a second a shell covers 1.6 units a step, so an unhindered crossing
            // takes about 313 steps.
            if (s.transform.position.X > 250f || s.velocity.X < 1f)
            {
                s.transform.position = _shellStarts[i];
                s.velocity = new Vector3(80f, 0f, 0f);
            }
        }
        // Comes last so that the transforms, force and velocities set above take part in this
        // step.
        _world.FixedStep(Step);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "physics step, busy battle")]
    public void PhysicsStep() => StepOnce();
}
