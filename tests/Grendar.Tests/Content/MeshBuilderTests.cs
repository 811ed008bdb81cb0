/*
 * Builds a ground, a box and a rock with MeshBuilder and checks the finished meshes corner by
 * corner. AssertFacetedAndOutward holds the rules common to all three shapes, while each test adds
 * the counts, colours and positions of its own shape. The ground test also reuses its builder
 * after Build, to show that the builder empties itself and the earlier mesh stays whole.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Grendar.Content;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Assets;

public sealed class MeshBuilderTests
{
    /// <summary>Every triangle's own three corners, wound so its normal points away from <paramref name="inside"/>.</summary>
    private static void AssertFacetedAndOutward(Mesh m, Func<Vector3, Vector3> inside)
    {
        // The indices must simply count up, which means no two triangles share a stored corner;
        // each corner can then carry its own face's normal.
        Assert.Equal(Enumerable.Range(0, m.vertices.Length), m.triangles);
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.colors.Length);
        for (int t = 0; t < m.vertices.Length; t += 3)
        {
            Vector3 a = m.vertices[t], b = m.vertices[t + 1], c = m.vertices[t + 2];
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var centroid = (a + b + c) / 3f;
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Distance(face, m.normals[t + k]) < 1e-4f, $"corner {t + k}'s normal");
            // The point returned for the centroid must lie behind the face. A constant suits a
            // closed shape around that point; a flat sheet needs a point that moves with the
            // centroid.
            Assert.True(Vector3.Dot(face, centroid - inside(centroid)) > 0, $"triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void LargeModel_KeepsEveryFaceThroughGrowth_AndTheBuilderStartsOverEmpty()
    {
        // 64 × 64 cells: 8,192 triangles, far past the first few growths of the corner store.
        var b = new MeshBuilder();
        var grass = new Color(0.2f, 0.6f, 0.1f);
        b.Ground(64, 64, 0.5f, 64, grass);
        // 64 × 64 cells × 2 triangles = 8192.
        Assert.Equal(8192, b.TriangleCount);
        var m = b.Build("ground");
        Assert.Equal(8192 * 3, m.vertices.Length);
        // The point one unit below each centroid counts as inside, so every ground triangle must
        // face up.
        AssertFacetedAndOutward(m, p => p - Vector3.UnitY);
        // Channels scale by 255 and round: 0.2 gives 51, 0.6 gives 153, and 0.1 gives 25.5, stored
        // as 26.
        Assert.All(m.colors, c => Assert.Equal(new Color32(51, 153, 26), c));
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n));
        // Each cell's two triangles cover exactly its corners: a lost or shifted corner shows here.
        var corners = new HashSet<Vector3>(m.vertices);
        // 64 cells in a row have 65 corner lines, so 4225 different points remain of the 24576
        // stored corners.
        Assert.Equal(65 * 65, corners.Count);
        Assert.All(corners, p => Assert.True(p.Y == 0.5f && p.X == MathF.Round(p.X) && p.Z == MathF.Round(p.Z) && MathF.Abs(p.X) <= 32 && MathF.Abs(p.Z) <= 32));
        Assert.Equal((new Vector3(-32, 0.5f, -32), new Vector3(32, 0.5f, 32)), (m.boundsMin, m.boundsMax));

        Assert.Equal(0, b.TriangleCount);
        b.Box(Vector3.Zero, Vector3.One, grass);
        var box = b.Build("box");
        // Six sides × 2 triangles × 3 corners.
        Assert.Equal(36, box.vertices.Length);
        AssertFacetedAndOutward(box, _ => Vector3.Zero);
        Assert.Equal(8192 * 3, m.vertices.Length);   // the first mesh is its own copy
    }

    [Fact]
    public void Rock_SharesEachOfItsEighteenCorners_AndIsTheSameForOneSeed()
    {
        Mesh Rock(int seed)
        {
            // The shift by 10 shows that Transform reaches the corners; the inside point used
            // below moves with it.
            var b = new MeshBuilder { Transform = Matrix4x4.CreateTranslation(10, 0, 0) };
            b.Rock(Vector3.Zero, new Vector3(2, 1, 3), seed, new Color(0.5f, 0.5f, 0.5f));
            return b.Build("rock");
        }
        var m = Rock(7);
        // An octahedron's 8 faces, each split into 4, give 32 triangles. Distinct compares
        // exactly, so corners shared by neighbours must come out identical, not just close.
        Assert.Equal(32 * 3, m.vertices.Length);
        AssertFacetedAndOutward(m, _ => new Vector3(10, 0, 0));
        // Neighbouring faces meet: the octahedron's 6 corners and 12 edge midpoints, each pushed once.
        Assert.Equal(18, m.vertices.Distinct().Count());
        Assert.Equal(m.vertices, Rock(7).vertices);
        Assert.NotEqual(m.vertices, Rock(8).vertices);
    }
}
