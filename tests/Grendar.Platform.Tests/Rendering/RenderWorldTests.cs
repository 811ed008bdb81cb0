/*
 * Checks which MeshRenderers a RenderWorld lists for drawing, how renderers share or copy a
 * material, and what Mesh.MarkChanged computes and rejects. The tests switch, copy or destroy
 * objects and read the Renderers list of the engine's RenderWorld after each change. Switching and
 * copying must show at once, while destroying is checked after a frame has run.
 */
using System;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Rendering;

public sealed class RenderWorldTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() => _engine.Dispose();

    private RenderWorld World => RenderWorld.Of(_engine);

    private static MeshRenderer MakeRenderer(GameObject go, Material m)
    {
        // The mesh is one triangle, whatever its name says; the tests look at the lists, not at
        // the shape.
        go.AddComponent<MeshFilter>().mesh = new Mesh("quad")
        {
            vertices = new[] { new System.Numerics.Vector3(0, 0, 0), new(1, 0, 0), new(0, 1, 0) },
            triangles = new[] { 0, 2, 1 },
        };
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    [Fact]
    public void Renderer_IsDrawnOnlyWhileActiveAndEnabled()
    {
        var root = new GameObject("Tank");
        var body = root.CreateChild("Tank01");
        var r = MakeRenderer(body, new Material("olive"));
        Assert.Contains(r, World.Renderers);

        r.enabled = false;
        Assert.DoesNotContain(r, World.Renderers);
        r.enabled = true;
        // The renderer's own switch stays on here: an inactive parent is enough to take it off the
        // list.
        root.SetActive(false);
        Assert.DoesNotContain(r, World.Renderers);
        root.SetActive(true);
        Assert.Contains(r, World.Renderers);

        EngineObject.Destroy(root);
        _engine.Frame(0.016f);
        Assert.Empty(World.Renderers);
    }

    [Fact]
    public void Renderers_SwitchedOnAndOffInAnyOrder_AreListedExactlyOnceWhileEnabled()
    {
        var m = new Material("olive");
        var all = new MeshRenderer[40];
        for (int i = 0; i < all.Length; i++) all[i] = MakeRenderer(new GameObject("R" + i), m);
        // A live copy of a listed renderer joins on its own.
        var copy = EngineObject.Instantiate(all[0].gameObject).GetComponent<MeshRenderer>()!;
        var expected = new System.Collections.Generic.HashSet<MeshRenderer>(all) { copy };
        // The fixed seed repeats the same sequence of switches, so a failure can be reproduced.
        var rng = new Random(7);
        for (int step = 0; step < 400; step++)
        {
            var r = all[rng.Next(all.Length)];
            if (rng.Next(3) == 0) r.gameObject.SetActive(!r.gameObject.activeSelf);
            else r.enabled = !r.enabled;
            // The expected set models the list. The two switches are independent: enabling a
            // renderer whose object is off must not list it. These objects have no parent, so
            // activeSelf tells all.
            if (r.enabled && r.gameObject.activeSelf) expected.Add(r); else expected.Remove(r);
            Assert.Equal(expected.Count, World.Renderers.Count);
            // The count shows a missing or extra entry, and the subset check one that should not
            // be there.
            Assert.Subset(expected, new System.Collections.Generic.HashSet<MeshRenderer>(World.Renderers));
        }

        // This includes all[0], the object the copy was made from. The copy stays in the expected
        // set and must outlive it.
        for (int i = 0; i < all.Length; i += 3) { EngineObject.Destroy(all[i].gameObject); expected.Remove(all[i]); }
        _engine.Frame(0.016f);
        Assert.Equal(expected.Count, World.Renderers.Count);
        Assert.Subset(expected, new System.Collections.Generic.HashSet<MeshRenderer>(World.Renderers));
    }

    [Fact]
    public void Template_IsNotDrawn_ButItsCopiesAre_WithTheirOwnMaterialOnDemand()
    {
        var shared = new Material("sand", new Color(0.8f, 0.7f, 0.4f));
        GameObject template;
        using (Engine.BuildingTemplates())
        {
            template = GameObject.CreateTemplate("Enemy");
            MakeRenderer(template.CreateChild("Tank01"), shared);
        }
        Assert.Empty(World.Renderers);

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        Assert.Equal(2, World.Renderers.Count);
        var ra = a.GetComponentInChildren<MeshRenderer>()!;
        var rb = b.GetComponentInChildren<MeshRenderer>()!;
        Assert.Same(shared, rb.sharedMaterial);
        Assert.NotNull(ra.mesh);

        // Reading material gives this renderer a copy of its own, so the new colour reaches
        // neither the shared material nor the other enemy.
        ra.material.color = Color.black;
        Assert.Equal(new Color(0.8f, 0.7f, 0.4f), shared.color);
        Assert.Equal(new Color(0.8f, 0.7f, 0.4f), rb.sharedMaterial!.color);
        // The copy is made once; a new one per read would lose earlier changes.
        Assert.Same(ra.material, ra.material);
    }

    [Fact]
    public void Mesh_ChecksItsTriangles_AndFillsNormalsAndBounds()
    {
        var m = new Mesh("tri")
        {
            vertices = new[] { new System.Numerics.Vector3(0, 0, 0), new(0, 0, 2), new(2, 0, 0) },
            triangles = new[] { 0, 1, 2 },
        };
        int v = m.version;
        m.MarkChanged();
        Assert.True(m.version > v);
        // The edges (0, 0, 2) and (2, 0, 0) have the cross product (0, 4, 0), which normalises to
        // +y. Swapping two indices would turn the normal over.
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), m.normals[0]);
        Assert.Equal(new System.Numerics.Vector3(2, 0, 2), m.boundsMax);
        // No uv was given, so the array is filled in with one entry per vertex.
        Assert.Equal(3, m.uv.Length);

        // Assigning the bad index does not throw; it is found when MarkChanged checks the
        // triangles.
        m.triangles = new[] { 0, 1, 3 };
        Assert.Throws<InvalidOperationException>(m.MarkChanged);
    }
}
