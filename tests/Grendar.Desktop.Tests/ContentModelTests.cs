/*
 * Builds models and effects in code, puts them into a live engine and checks what other code
 * relies on: child paths, renderers that can be switched off, particle timing and size, and the
 * winding of triangles. Most tests make a template through Template, instantiate it and then read
 * the engine's RenderWorld or step its frames. Each test has its own engine, disposed afterwards.
 * AllMeshes is static and supplies the winding test with meshes without using that engine.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Grendar.Content;
using Grendar.Platform;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>The models and effects keep the child names and parts the battle code looks up.</summary>
public sealed class ContentModelTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The build action runs inside the BuildingTemplates scope, which closes on return or on an
    /// exception. The template's own renderers must not count as part of the world, or the checks
    /// for one or no renderer below would fail.
    /// </summary>
    private static GameObject Template(string name, Action<GameObject> build)
    {
        using (Engine.BuildingTemplates())
        {
            var t = GameObject.CreateTemplate(name);
            build(t);
            return t;
        }
    }

    [Theory]
    [InlineData(TankKind.Player, "Tank01", false)]
    [InlineData(TankKind.Enemy, "Tank01", true)]
    [InlineData(TankKind.Boss, "Tank_Boss", true)]
    public void Tank_HasTheNamedParts_AndItsBodyIsOneRenderer(TankKind kind, string body, bool hasDamageSmoke)
    {
        var tank = EngineObject.Instantiate(Template("Tank", t => Models.BuildTank(t, kind)));
        var t = tank.transform;
        Assert.NotNull(t.Find("Tank_root"));
        // The null-conditional chain turns a missing child and a missing component alike into
        // null, so one NotNull check covers both.
        var fire = t.Find("FX_Gun_Point/Gun_Fire")?.gameObject.GetComponent<ParticleSystem>();
        var smoke = t.Find("FX_Gun_Point/Gun_Smoke")?.gameObject.GetComponent<ParticleSystem>();
        Assert.NotNull(fire);
        Assert.NotNull(smoke);
        Assert.False(fire!.isPlaying, "the muzzle flash waits for a shot");
        Assert.True(t.Find("FX_Gun_Point")!.localPosition.Z > 2f, "the muzzle sits at the end of the gun");
        var damage = t.Find("FX_Smoke")?.gameObject.GetComponent<ParticleSystem>();
        Assert.Equal(hasDamageSmoke, damage is not null);
        if (damage is not null) Assert.False(damage.isPlaying);

        var anim = tank.GetComponent<Animation>()!;
        Assert.True(anim.Play("fire"));
        Assert.True(anim.Play("move"));

        // Switching off the body's renderer must hide the whole tank.
        var world = RenderWorld.Of(_engine);
        // One renderer for the whole tank is the rule here: a second one would stay visible after
        // the body is switched off.
        Assert.Single(world.Renderers);
        t.Find(body)!.gameObject.GetComponent<MeshRenderer>()!.enabled = false;
        Assert.Empty(world.Renderers);
    }

    [Fact]
    public void Shell_HasTwoSeparatelySwitchableVisibleParts()
    {
        var shell = EngineObject.Instantiate(Template("Shell", t => Models.BuildShell(t, ShellKind.Player)));
        var core = shell.transform.Find("Bullet/bullet")!.gameObject.GetComponent<MeshRenderer>()!;
        var glow = shell.transform.Find("Bullet/bullet_light")!.gameObject.GetComponent<MeshRenderer>()!;
        Assert.True(core.sharedMaterial!.unlit);
        core.enabled = false;
        glow.enabled = false;
        // An empty list also proves that the shell has no third renderer that would stay visible
        // once these two are off.
        Assert.Empty(RenderWorld.Of(_engine).Renderers);
    }

    [Fact]
    public void Explosion_BurstsOnCreation_AndIsOverWithinThreeSeconds()
    {
        var fx = EngineObject.Instantiate(Template("Explosion", t => Effects.Explosion(t)), new Vector3(5, 0, 5), Quaternion.Identity);
        var bomb = fx.transform.Find("ExploBomb")!.gameObject.GetComponent<ParticleSystem>()!;
        _engine.Frame(1f / 60f);
        Assert.True(bomb.isPlaying);
        Assert.True(bomb.particleCount > 10);
        // With the frame above this makes 181 frames of 1/60 s, just over three seconds, after
        // which every particle system in the effect must have stopped, not only the bomb.
        for (int i = 0; i < 180; i++) _engine.Frame(1f / 60f);
        foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>())
            Assert.True(ps.isStopped, $"{ps.gameObject.name} still running");
    }

    [Theory]
    [InlineData(10000f, 1f)]
    [InlineData(20000f, 2f)]
    [InlineData(40000f, 4f)]
    public void DamageSmoke_StartSizeSpeaksTheGamesNumbers(float startSize, float metres)
    {
        var ps = Effects.DamageSmoke(new GameObject("Tank"), false);
        // Without randomness the emitted size is exact. The sizes scale by 1/10000, so a startSize
        // of 20000 gives a particle of 2 metres.
        ps.randomness = 0f;
        ps.startSize = startSize;
        ps.Emit(1);
        Assert.Equal(metres, ps.particles[0].size, 3);
    }

    /// <summary>
    /// Yields both variants of each tank kind's mesh, then the meshes found under one template
    /// holding the other models. Those are gathered in a list first and yielded after the scope has
    /// closed, so that template building is not left switched on while the caller holds the
    /// iterator.
    /// </summary>
    public static IEnumerable<object[]> AllMeshes()
    {
        foreach (TankKind k in Enum.GetValues<TankKind>())
        {
            yield return new object[] { Models.TankMesh(k, false) };
            yield return new object[] { Models.TankMesh(k, true) };
        }
        var parts = new List<Mesh>();
        void Collect(GameObject root)
        {
            // The tracer streak is an open sheet drawn from both sides, not a closed solid.
            foreach (var f in root.GetComponentsInChildren<MeshFilter>(true))
                if (f.mesh is not null && f.mesh.name != "shell-streak") parts.Add(f.mesh);
        }
        using (Engine.BuildingTemplates())
        {
            var t = GameObject.CreateTemplate("All");
            Models.BuildShell(t, ShellKind.Boss);
            Models.BuildMissile(t);
            Models.BuildCrate(t);
            Models.BuildRepairKit(t);
            Models.BuildHill(t, 10f, 5f, MapLook.Snow, 2);
            Models.BuildRock(t, 2f, MapLook.Grass, 3);
            Collect(t);
        }
        foreach (var m in parts) yield return new object[] { m };
    }

    // A mesh wound inside out is culled on screen: only its far side would show.
    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void ClosedMeshes_AreWoundOutward(Mesh mesh)
    {
        // Sums the signed volumes of the tetrahedra between the origin and each triangle. For a
        // closed mesh the sum is the enclosed volume wherever the origin lies, positive when wound
        // outward. The triangle (1,0,0), (0,1,0), (0,0,1) adds 1/6; with two corners swapped it
        // adds -1/6.
        double volume = 0;
        var v = mesh.vertices;
        var tr = mesh.triangles;
        for (int i = 0; i < tr.Length; i += 3)
            volume += Vector3.Dot(v[tr[i]], Vector3.Cross(v[tr[i + 1]], v[tr[i + 2]])) / 6.0;
        Assert.True(volume > 0, $"mesh '{mesh.name}' encloses {volume:0.000} m³: wound inward");
        // The total can hide a single flipped triangle, so each one is also compared with its
        // stored normal.
        for (int i = 0; i < tr.Length; i += 3)
        {
            // A dot product above 0.99 allows about 8 degrees between the two, so the normals have
            // to be flat per triangle rather than smoothed. A triangle without area normalises to
            // NaN and fails too.
            var n = Vector3.Cross(v[tr[i + 1]] - v[tr[i]], v[tr[i + 2]] - v[tr[i]]);
            Assert.True(Vector3.Dot(Vector3.Normalize(n), mesh.normals[tr[i]]) > 0.99f, $"mesh '{mesh.name}' triangle {i / 3}: stored normal disagrees with its winding");
        }
    }
}
