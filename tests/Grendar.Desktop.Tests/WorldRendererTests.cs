using System.Numerics;
using Xunit;

namespace Grendar.Desktop.Tests;

public sealed class WorldRendererTests
{
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Faces => new()
    {
        // Counter-clockwise seen from +y, and the same triangle wound the other way.
        { new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(0, 1, 0) },
        { new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, -1, 0) },
        // A thin slanted face far from the origin: the normal is unit length whatever the triangle's size.
        { new(100, 0, 100), new(100, 0.01f, 100.01f), new(100.01f, 0, 100), new(0, 0.7071068f, -0.7071068f) },
        // No area (never rasterised): a finite normal instead of NaN.
        { new(1, 1, 1), new(2, 2, 2), new(3, 3, 3), new(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void FaceNormal_IsTheUnitNormalOfItsOwnTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 expected)
    {
        // The triangle sits second in the list, behind one pointing elsewhere, and indexes shared vertices.
        var vertices = new[] { new Vector3(5, 5, 5), a, b, c, new Vector3(0, 9, 0) };
        var triangles = new[] { 0, 4, 3, 1, 2, 3 };
        var n = WorldRenderer.FaceNormal(vertices, triangles, 3);
        Assert.True(Vector3.Distance(expected, n) < 2e-3f, $"expected {expected}, got {n}");
    }
}
