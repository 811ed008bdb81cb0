using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// Collects faceted geometry into one <see cref="Mesh"/>: every face gets its own vertices and its
/// own colour, so a whole model (hull, tracks, turret, barrel, markings) is a single mesh and a
/// single draw call. Faces are wound outward by construction: each solid is given its centre and
/// every face is turned to face away from it.
/// </summary>
/// <remarks>
/// The corners are gathered in native memory, grown in place and freed by <see cref="Build"/>,
/// which copies them into the mesh's arrays of the exact size: a model's growing lists would
/// otherwise leave two to three times its size as garbage on the managed heap, and the battle's
/// load runs with no collection.
/// </remarks>
public sealed unsafe class MeshBuilder
{
    private struct Corner
    {
        public Vector3 position, normal;
        public Vector2 uv;
        public Color32 color;
    }

    private Corner* _corners;
    private int _count, _capacity;
    private Matrix4x4 _m = Matrix4x4.Identity;

    ~MeshBuilder() => Release();

    /// <summary>Placement applied to everything added until it is changed (row-vector convention).</summary>
    public Matrix4x4 Transform { get => _m; set => _m = value; }

    public int TriangleCount => _count / 3;

    /// <summary>The mesh of everything added; the builder then starts over empty.</summary>
    public Mesh Build(string name)
    {
        int n = _count;
        var mesh = new Mesh(name)
        {
            vertices = new Vector3[n], normals = new Vector3[n], uv = new Vector2[n], colors = new Color32[n], triangles = new int[n],
        };
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref _corners[i];
            mesh.vertices[i] = c.position; mesh.normals[i] = c.normal; mesh.uv[i] = c.uv; mesh.colors[i] = c.color;
            mesh.triangles[i] = i;
        }
        Release();
        mesh.MarkChanged();
        return mesh;
    }

    private void Release()
    {
        if (_corners != null) NativeMemory.Free(_corners);
        _corners = null;
        _count = _capacity = 0;
    }

    /// <summary>A triangle turned to face away from <paramref name="inside"/> (a point inside the solid).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color color)
    {
        a = Vector3.Transform(a, _m); b = Vector3.Transform(b, _m); c = Vector3.Transform(c, _m);
        inside = Vector3.Transform(inside, _m);
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) { (b, c) = (c, b); n = -n; }
        n = Vector3.Normalize(n);
        if (_count + 3 > _capacity)
        {
            int grown = Math.Max(192, _capacity * 2);
            _corners = (Corner*)NativeMemory.Realloc(_corners, (nuint)grown * (nuint)sizeof(Corner));
            _capacity = grown;
        }
        var p = _corners + _count;
        var c32 = (Color32)color;
        p[0] = new Corner { position = a, normal = n, uv = PlanarUv(a, n), color = c32 };
        p[1] = new Corner { position = b, normal = n, uv = PlanarUv(b, n), color = c32 };
        p[2] = new Corner { position = c, normal = n, uv = PlanarUv(c, n), color = c32 };
        _count += 3;
    }

    /// <summary>A flat quad (corners in order around it), facing away from <paramref name="inside"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color color)
    {
        Triangle(a, b, c, inside, color);
        Triangle(a, c, d, inside, color);
    }

    private static Vector2 PlanarUv(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(p.X, p.Z);
        return a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
    }

    /// <summary>An axis-aligned box.</summary>
    public void Box(Vector3 centre, Vector3 size, Color color) => Block(centre, size, size.X, size.Z, 0f, color);

    /// <summary>
    /// A box whose top face can be narrower (<paramref name="topWidth"/> × <paramref name="topDepth"/>)
    /// and shifted along z: hull and turret shapes with sloped armour.
    /// </summary>
    public void Block(Vector3 centre, Vector3 bottomSize, float topWidth, float topDepth, float topShiftZ, Color color)
        => Block(centre, bottomSize, topWidth, topDepth, topShiftZ, color, color, color);

    /// <summary>As <see cref="Block(Vector3, Vector3, float, float, float, Color)"/>, with separate colours for the top, the sides and the front (+z).</summary>
    public void Block(Vector3 centre, Vector3 bottomSize, float topWidth, float topDepth, float topShiftZ, Color top, Color sides, Color front)
    {
        float hx = bottomSize.X / 2, hy = bottomSize.Y / 2, hz = bottomSize.Z / 2, tx = topWidth / 2, tz = topDepth / 2;
        var c = centre;
        Vector3 b0 = c + new Vector3(-hx, -hy, -hz), b1 = c + new Vector3(hx, -hy, -hz), b2 = c + new Vector3(hx, -hy, hz), b3 = c + new Vector3(-hx, -hy, hz);
        Vector3 t0 = c + new Vector3(-tx, hy, -tz + topShiftZ), t1 = c + new Vector3(tx, hy, -tz + topShiftZ), t2 = c + new Vector3(tx, hy, tz + topShiftZ), t3 = c + new Vector3(-tx, hy, tz + topShiftZ);
        Quad(b0, b1, b2, b3, c, sides);   // bottom
        Quad(t0, t1, t2, t3, c, top);
        Quad(b3, b2, t2, t3, c, front);   // +z
        Quad(b0, b1, t1, t0, c, sides);   // -z
        Quad(b1, b2, t2, t1, c, sides);   // +x
        Quad(b0, b3, t3, t0, c, sides);   // -x
    }

    /// <summary>A cylinder (or a cone when the radii differ) from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Cylinder(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int segments, Color color, Color? capColor = null)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-6f) return;
        var dir = axis / len;
        var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, dir);
        var mid = (from + to) * 0.5f;
        var cap = capColor ?? color;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = side * MathF.Cos(a0) + up * MathF.Sin(a0);
            var d1 = side * MathF.Cos(a1) + up * MathF.Sin(a1);
            Vector3 p0 = from + d0 * radiusFrom, p1 = from + d1 * radiusFrom, q0 = to + d0 * radiusTo, q1 = to + d1 * radiusTo;
            if (radiusTo > 1e-5f) Quad(p0, p1, q1, q0, mid, color);
            else Triangle(p0, p1, to, mid, color);
            if (radiusFrom > 1e-5f) Triangle(from, p1, p0, mid + dir * len, cap);
            if (radiusTo > 1e-5f) Triangle(to, q0, q1, mid - dir * len, cap);
        }
    }

    /// <summary>
    /// A lumpy low-poly dome: rings of vertices whose radii are jittered by <paramref name="roughness"/>,
    /// coloured by height through <paramref name="colorAt"/> (0 at the foot, 1 at the top).
    /// </summary>
    public void Dome(Vector3 foot, float radius, float height, int segments, int rings, float roughness, int seed, Func<float, Color> colorAt)
    {
        var rng = new Random(seed);
        var grid = new Vector3[rings + 1, segments];
        for (int r = 0; r <= rings; r++)
        {
            // Radius shrinks linearly and height rises as a parabola: a mound with no overhangs.
            float k = (float)r / rings;
            float ringR = radius * (1f - k);
            float y = height * (1f - (1f - k) * (1f - k));
            for (int s = 0; s < segments; s++)
            {
                float a = MathF.Tau * (s + (r % 2) * 0.5f) / segments;
                float rnd = (float)rng.NextDouble();
                // The foot pushes out, upper rings pull in, so no ring reaches past the one below.
                float j = r == 0 ? 1f + roughness * rnd : 1f - roughness * rnd;
                float jy = r == 0 || r == rings ? 0f : height * roughness * 0.3f * ((float)rng.NextDouble() * 2f - 1f);
                grid[r, s] = foot + new Vector3(MathF.Sin(a) * ringR * j, y + jy, MathF.Cos(a) * ringR * j);
            }
        }
        var inside = foot + new Vector3(0, height * 0.3f, 0);
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int s1 = (s + 1) % segments;
            var a = grid[r, s]; var b = grid[r, s1]; var c = grid[r + 1, s1]; var d = grid[r + 1, s];
            var col = colorAt((a.Y + c.Y) * 0.5f / MathF.Max(height, 1e-3f));
            if (r == rings - 1) { Triangle(a, b, c, inside, col); continue; }  // the top ring meets at one point
            Triangle(a, b, c, inside, col);
            Triangle(a, c, d, inside, Shade(col, 0.94f));
        }
    }

    /// <summary>A rough boulder: an octahedron split once with its corners pushed in and out.</summary>
    public void Rock(Vector3 centre, Vector3 size, int seed, Color color)
    {
        var rng = new Random(seed);
        Vector3[] o = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        ReadOnlySpan<int> faces = [0, 2, 4, 4, 2, 1, 1, 2, 5, 5, 2, 0, 0, 4, 3, 4, 1, 3, 1, 5, 3, 5, 0, 3];
        // The 6 corners and 12 edge midpoints, each pushed once, in the order first asked for.
        Span<Vector3> keys = stackalloc Vector3[18], points = stackalloc Vector3[18];
        int known = 0;
        Vector3 P(Vector3 unit, Span<Vector3> keys, Span<Vector3> points, ref int known)
        {
            unit = Vector3.Normalize(unit);
            var key = new Vector3(MathF.Round(unit.X, 4), MathF.Round(unit.Y, 4), MathF.Round(unit.Z, 4));
            for (int i = 0; i < known; i++)
                if (keys[i].Equals(key)) return points[i];
            float j = 0.8f + 0.4f * (float)rng.NextDouble();
            var p = centre + unit * size * 0.5f * j;
            if (p.Y < centre.Y - size.Y * 0.2f) p.Y = centre.Y - size.Y * 0.2f;
            keys[known] = key; points[known] = p; known++;
            return p;
        }
        for (int f = 0; f < faces.Length; f += 3)
        {
            Vector3 a = o[faces[f]], b = o[faces[f + 1]], c = o[faces[f + 2]];
            Vector3 ab = (a + b) / 2, bc = (b + c) / 2, ca = (c + a) / 2;
            var shade = 0.85f + 0.15f * (float)rng.NextDouble();
            Vector3 pa = P(a, keys, points, ref known), pab = P(ab, keys, points, ref known), pca = P(ca, keys, points, ref known);
            Vector3 pb = P(b, keys, points, ref known), pbc = P(bc, keys, points, ref known), pc = P(c, keys, points, ref known);
            Triangle(pa, pab, pca, centre, Shade(color, shade));
            Triangle(pab, pb, pbc, centre, Shade(color, shade * 0.97f));
            Triangle(pca, pbc, pc, centre, Shade(color, shade * 1.03f));
            Triangle(pab, pbc, pca, centre, color);
        }
    }

    /// <summary>A flat rectangle on the ground (y = <paramref name="y"/>), split into cells, facing up; uv in world units.</summary>
    public void Ground(float sizeX, float sizeZ, float y, int cells, Color color)
    {
        float x0 = -sizeX / 2, z0 = -sizeZ / 2, dx = sizeX / cells, dz = sizeZ / cells;
        for (int i = 0; i < cells; i++)
        for (int j = 0; j < cells; j++)
        {
            float xa = x0 + i * dx, za = z0 + j * dz;
            Quad(new Vector3(xa, y, za), new Vector3(xa + dx, y, za), new Vector3(xa + dx, y, za + dz), new Vector3(xa, y, za + dz), new Vector3(xa + dx / 2, y - 1f, za + dz / 2), color);
        }
    }

    public static Color Shade(Color c, float k) => new(MathF.Min(1f, c.r * k), MathF.Min(1f, c.g * k), MathF.Min(1f, c.b * k), c.a);
}
