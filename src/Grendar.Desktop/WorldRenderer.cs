using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Grendar.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PColor = Grendar.Platform.Color;
using PMesh = Grendar.Platform.Mesh;
using PTexture = Grendar.Platform.Texture2D;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Grendar.Desktop;

/// <summary>
/// Draws the engine's world: sky gradient, lit meshes, blended meshes, then particles as
/// camera-facing quads through raylib's batch. Meshes and textures go to the GPU once and again
/// only when their version changes; copies unused for a while are freed.
/// <para>Faceted materials draw from a copy of the mesh whose three corners of each triangle carry
/// the triangle's normal (see <see cref="WorldShader"/>); smooth ones from a copy with the mesh's
/// own normals. Each copy is made on first use.</para>
/// <para>Handedness: the camera's own view and projection matrices are loaded into rlgl, so the
/// world is drawn exactly where <see cref="Grendar.Platform.Camera.WorldToScreenPoint(Vector3)"/>
/// says (facing +z, +x is on the right). That projection turns front faces clockwise on screen, so
/// the mesh pass culls GL's "front" (counter-clockwise) faces.</para>
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private const int RlCullFaceFront = 0, RlCullFaceBack = 1;
    private const int EvictAfterFrames = 600;

    private sealed class GpuMesh
    {
        public RMesh faceted, smooth;
        public bool hasFaceted, hasSmooth;
        public int version, lastUsed;
    }

    /// <summary>One build of the world shader, its uniform locations and the values last given to it.</summary>
    private sealed class WorldProgram
    {
        public Shader shader;
        public int lightDir, lightColor, ambient, viewPos, fogColor, fogRange, emission, texScale, unlit;
        public int lastUnlit = -1, lastFogOff = -1;
        public float lastTexScale = float.NaN;
        public PColor lastEmission = new(-1, -1, -1);

        public static WorldProgram Load(string vertex, string fragment, string what)
        {
            var p = new WorldProgram { shader = LoadShaderFromMemory(vertex, fragment) };
            // A shader that fails to build comes back as raylib's default one (no light, no fog).
            if (!IsShaderValid(p.shader) || p.shader.Id == Rlgl.GetShaderIdDefault())
                Log.Error($"the {what} world shader did not compile: meshes are drawn unlit");
            p.lightDir = GetShaderLocation(p.shader, "lightDir");
            p.lightColor = GetShaderLocation(p.shader, "lightColor");
            p.ambient = GetShaderLocation(p.shader, "ambient");
            p.viewPos = GetShaderLocation(p.shader, "viewPos");
            p.fogColor = GetShaderLocation(p.shader, "fogColor");
            p.fogRange = GetShaderLocation(p.shader, "fogRange");
            p.emission = GetShaderLocation(p.shader, "emission");
            p.texScale = GetShaderLocation(p.shader, "texScale");
            p.unlit = GetShaderLocation(p.shader, "unlit");
            return p;
        }

        public void SetVec3(int loc, Vector3 v) => SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

        public void SetFogRange(RenderSettings.Values s, bool on)
        {
            // The shader takes the start and the inverse of the length; (0, 0) is no fog.
            var range = on && s.fogEnd > s.fogStart ? new Vector2(s.fogStart, 1f / (s.fogEnd - s.fogStart)) : Vector2.Zero;
            SetShaderValue(shader, fogRange, range, ShaderUniformDataType.Vec2);
        }

        /// <summary>The view's light, fog and eye; the material values are sent again on their next use.</summary>
        public void SetFrame(Vector3 dir, Vector3 lc, RenderSettings.Values s, Vector3 camPos)
        {
            SetVec3(lightDir, dir);
            SetVec3(lightColor, lc);
            SetVec3(ambient, new Vector3(s.ambientLight.r, s.ambientLight.g, s.ambientLight.b));
            SetVec3(viewPos, camPos);
            SetVec3(fogColor, new Vector3(s.fogColor.r, s.fogColor.g, s.fogColor.b));
            SetFogRange(s, s.fog);
            lastFogOff = 0;
        }

        public void SetMaterial(Grendar.Platform.Material mat, RenderSettings.Values s)
        {
            int u = mat.unlit ? 1 : 0, fogOff = mat.ignoreFog ? 1 : 0;
            if (u != lastUnlit) { lastUnlit = u; SetShaderValue(shader, unlit, u, ShaderUniformDataType.Int); }
            if (mat.textureScale != lastTexScale) { lastTexScale = mat.textureScale; SetShaderValue(shader, texScale, mat.textureScale, ShaderUniformDataType.Float); }
            if (mat.emission != lastEmission) { lastEmission = mat.emission; SetVec3(emission, new Vector3(mat.emission.r, mat.emission.g, mat.emission.b)); }
            if (fogOff != lastFogOff) { lastFogOff = fogOff; SetFogRange(s, fogOff == 0 && s.fog); }
        }
    }
    private sealed class GpuTexture { public RTexture tex; public int version; public int lastUsed; }

    private readonly Dictionary<PMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _evictMeshes = new();
    private readonly List<PTexture> _evictTextures = new();
    // Records of freed copies, for the next upload: a rarely seen model (a crate, a wreck) comes and
    // goes every few seconds, and its record should not be new garbage each time.
    private readonly Stack<GpuMesh> _spareMeshes = new();
    private readonly Stack<GpuTexture> _spareTextures = new();
    private readonly List<(float dist, MeshRenderer r)> _blended = new();
    private static readonly Comparison<(float dist, MeshRenderer r)> FarFirst = static (a, b) => b.dist.CompareTo(a.dist);

    private WorldProgram _faceted = null!;
    // Built on the first smooth draw: the game's materials are all faceted, and a built shader costs
    // the software renderer its compiled code whether it draws or not.
    private WorldProgram? _smooth;
    private (Vector3 dir, Vector3 color, RenderSettings.Values s, Vector3 camPos) _frameLight;
    private Raylib_cs.Material _material;
    private RTexture _white;
    private RTexture _puff;
    private int _frame;
    private RenderSettings.Values? _settings;
    private bool _warnedNoCamera;

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int ParticleQuads { get; private set; }

    public void Load()
    {
        _faceted = WorldProgram.Load(WorldShader.FacetedVertex, WorldShader.FacetedFragment, "faceted");
        _material = LoadMaterialDefault();
        _material.Shader = _faceted.shader;

        var img = GenImageColor(2, 2, RColor.White);
        _white = LoadTextureFromImage(img);
        UnloadImage(img);
        _puff = MakePuffTexture(64);
    }

    /// <summary>A soft round dot: bright centre, alpha falling off smoothly to the rim.</summary>
    private static RTexture MakePuffTexture(int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            float a = Math.Clamp(1f - d, 0f, 1f);
            a = a * a * (3f - 2f * a);
            int i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(a * 255f);
        }
        fixed (byte* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = LoadTextureFromImage(img);
            SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    public void Draw(Engine engine)
    {
        _frame++;
        DrawCalls = 0; Triangles = 0; ParticleQuads = 0;
        int w = GetScreenWidth(), h = GetScreenHeight();
        Grendar.Platform.Camera.targetWidth = w;
        Grendar.Platform.Camera.targetHeight = h;

        var fog = engine.ActiveScene.GetSystem<RenderSettings.Values>();
        var cam = Grendar.Platform.Camera.main;
        ClearBackground(ToRl(fog.skyHorizon));
        if (cam is null)
        {
            if (!_warnedNoCamera) { Log.Info("nothing drawn in the world: the scene has no camera"); _warnedNoCamera = true; }
            return;
        }
        _warnedNoCamera = false;
        var world = RenderWorld.Of(engine);
        var t = cam.transform;
        DrawView(new ViewPoint(t.position, t.rotation, cam.fieldOfView, cam.aspect, cam.nearClipPlane, cam.farClipPlane, w, h),
            fog, world.Sun, world.renderers, world.particleSystems);
        Evict();
    }

    /// <summary>
    /// Draws a world seen from <paramref name="vp"/> into the current target (the window, or an
    /// off-screen picture): sky, lit meshes, blended meshes, particles.
    /// </summary>
    internal void DrawView(in ViewPoint vp, RenderSettings.Values fog, Light? sun, List<MeshRenderer> list, List<ParticleSystem>? particles)
    {
        _settings = fog;
        DrawSky(vp, fog);

        var camPos = vp.position;
        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, vp.fieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(vp.projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(vp.view));

        SetFrameUniforms(sun, fog, camPos);
        var frustum = new Frustum(vp);

        Rlgl.SetCullFace(RlCullFaceFront);
        _blended.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var m = r.sharedMaterial;
            if (m is not null && m.isTransparent)
            {
                _blended.Add(((r.transform.position - camPos).LengthSquared(), r));
                continue;
            }
            DrawRenderer(r, frustum);
        }
        if (_blended.Count > 0)
        {
            _blended.Sort(FarFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _blended.Count; i++) DrawRenderer(_blended[i].r, frustum);
            Rlgl.EnableDepthMask();
        }
        Rlgl.SetCullFace(RlCullFaceBack);

        if (particles is not null) DrawParticles(particles, vp, fog);
        EndMode3D();
    }

    /// <summary>Where a world is seen from: placement, lens and the size in pixels of the surface drawn into.</summary>
    internal readonly struct ViewPoint
    {
        public readonly Vector3 position;
        public readonly Quaternion rotation;
        public readonly float fieldOfView, aspect, near, far;
        public readonly int width, height;
        public readonly Matrix4x4 view, projection;

        public ViewPoint(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float near, float far, int width, int height)
        {
            this.position = position; this.rotation = rotation;
            this.fieldOfView = fieldOfView; this.aspect = aspect; this.near = near; this.far = far;
            this.width = width; this.height = height;
            view = Grendar.Platform.Camera.View(position, rotation);
            projection = Grendar.Platform.Camera.Perspective(fieldOfView, aspect, near, far);
        }
    }

    private static void DrawSky(in ViewPoint vp, RenderSettings.Values s)
    {
        var f = Vector3.Transform(Vector3.UnitZ, vp.rotation);
        var flat = new Vector3(f.X, 0, f.Z);
        int w = vp.width, h = vp.height;
        int horizon;
        if (flat.LengthSquared() < 1e-6f) horizon = f.Y > 0 ? h : 0;
        else
        {
            var far = vp.position + Vector3.Normalize(flat) * (vp.far * 0.5f);
            var clip = Vector4.Transform(new Vector4(far, 1f), vp.view * vp.projection);
            float y = (clip.Y / MathF.Max(MathF.Abs(clip.W), 1e-8f) * 0.5f + 0.5f) * h;
            horizon = clip.W > 0 ? (int)Math.Clamp(h - y, 0, h) : 0;
        }
        if (horizon > 0) DrawRectangleGradientV(0, 0, w, horizon, ToRl(s.skyTop), ToRl(s.skyHorizon));
    }

    private void SetFrameUniforms(Light? sun, RenderSettings.Values s, Vector3 camPos)
    {
        Vector3 dir = sun is not null ? Vector3.Normalize(sun.direction) : Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
        Vector3 lc = sun is not null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : new Vector3(0.8f);
        _faceted.SetFrame(dir, lc, s, camPos);
        _smooth?.SetFrame(dir, lc, s, camPos);
        _frameLight = (dir, lc, s, camPos);
    }

    private WorldProgram Smooth()
    {
        if (_smooth is not null) return _smooth;
        _smooth = WorldProgram.Load(WorldShader.SmoothVertex, WorldShader.SmoothFragment, "smooth");
        var f = _frameLight;
        if (f.s is not null) _smooth.SetFrame(f.dir, f.color, f.s, f.camPos);
        return _smooth;
    }

    private void DrawRenderer(MeshRenderer r, in Frustum frustum)
    {
        var mesh = r.mesh;
        var mat = r.sharedMaterial;
        if (mesh is null || mat is null || mesh.triangles.Length == 0) return;
        var t = r.transform;
        var pos = t.position;
        var rot = t.rotation;
        var scale = t.lossyScale;
        float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var centre = pos + Vector3.Transform(mesh.boundsCenter * scale, rot);
        if (!frustum.Sees(centre, mesh.boundsRadius * maxScale)) return;

        bool faceted = mat.flatShading;
        var gpu = Upload(mesh, faceted);
        if (gpu is null) return;
        var tex = mat.mainTexture is null ? _white : TextureFor(mat.mainTexture);

        var program = faceted ? _faceted : Smooth();
        program.SetMaterial(mat, _settings!);
        _material.Shader = program.shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.color);
        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        var drawn = faceted ? gpu.faceted : gpu.smooth;
        DrawMesh(drawn, _material, Matrix4x4.Transpose(model));
        DrawCalls++;
        Triangles += drawn.TriangleCount;
    }

    private void DrawParticles(List<ParticleSystem> systems, in ViewPoint vp, RenderSettings.Values s)
    {
        if (systems.Count == 0) return;
        var camPos = vp.position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var right = Vector3.Transform(Vector3.UnitX, vp.rotation);
        var up = Vector3.Transform(Vector3.UnitY, vp.rotation);
        var ahead = Vector3.Transform(Vector3.UnitZ, vp.rotation);
        float tanHalf = MathF.Tan(vp.fieldOfView * 0.5f * Euler.Deg2Rad);
        float fogStart = s.fogStart, fogEnd = s.fogEnd;
        bool fog = s.fog && fogEnd > fogStart;
        for (int k = 0; k < 2; k++)
        {
            bool additive = k == 1;
            BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            for (int i = 0; i < systems.Count; i++)
            {
                var ps = systems[i];
                if (ps.additive != additive || ps.particleCount == 0) continue;
                var parts = ps.particles;
                Rlgl.SetTexture(_puff.Id);
                Rlgl.Begin(DrawMode.Quads);
                for (int j = 0; j < parts.Length; j++)
                {
                    ref readonly var p = ref parts[j];
                    var c = ps.ColorAt(p);
                    if (c.a <= 0.004f) continue;
                    var at = ps.WorldPosition(p);
                    if (fog)
                    {
                        float f = Math.Clamp(((at - camPos).Length() - fogStart) / (fogEnd - fogStart), 0f, 1f);
                        c = additive ? c * (1f - f) : new PColor(c.r + (s.fogColor.r - c.r) * f, c.g + (s.fogColor.g - c.g) * f, c.b + (s.fogColor.b - c.b) * f, c.a);
                    }
                    float half = ps.SizeAt(p) * 0.5f;
                    if (ps.maxScreenSize > 0f)
                    {
                        float depth = Vector3.Dot(at - camPos, ahead);
                        if (depth > 0f) half = MathF.Min(half, ps.maxScreenSize * depth * tanHalf);
                    }
                    if (ps.clearViewCentre > 0f)
                    {
                        float keep = CentreFade(at - camPos, ahead, half, tanHalf, ps.clearViewCentre);
                        if (keep <= 0.004f) continue;
                        if (additive) c *= keep; else c = new PColor(c.r, c.g, c.b, c.a * keep);
                    }
                    float cs = MathF.Cos(p.spin) * half, sn = MathF.Sin(p.spin) * half;
                    var a = right * cs + up * sn;
                    var b = up * cs - right * sn;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                    Quad(at - a + b, at - a - b, at + a - b, at + a + b);
                    ParticleQuads++;
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// How much of a particle to keep near the view's centre: 0 when its disc covers the centre's
    /// clear zone, 1 from twice the zone's radius out, smooth between. Distances are on screen, in
    /// fractions of half the view's height, so the zone is the same size in a wide and a narrow view.
    /// </summary>
    private static float CentreFade(Vector3 toParticle, Vector3 ahead, float radius, float tanHalf, float zone)
    {
        float depth = Vector3.Dot(toParticle, ahead);
        if (depth <= 0.01f) return 1f;
        float lateral = (toParticle - ahead * depth).Length();
        float fromCentre = (lateral - radius) / (depth * tanHalf);
        float t = Math.Clamp((fromCentre - zone) / zone, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static void Quad(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr)
    {
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    // ---- GPU copies ----

    /// <summary>The GPU copies of the mesh, with the faceted or the smooth one made if it is missing.</summary>
    private GpuMesh? Upload(PMesh m, bool faceted)
    {
        if (_meshes.TryGetValue(m, out var g))
        {
            g.lastUsed = _frame;
            if (g.version != m.version)
            {
                Unload(g);
                g.version = m.version;
            }
        }
        if (g is not null && (faceted ? g.hasFaceted : g.hasSmooth)) return g;
        if (m.normals.Length != m.vertices.Length || m.uv.Length != m.vertices.Length)
        {
            try { m.MarkChanged(); }
            catch (InvalidOperationException e) { Log.Error($"not drawing mesh '{m.name}': {e.Message}"); return null; }
        }
        if (g is null)
        {
            g = _spareMeshes.Count > 0 ? _spareMeshes.Pop() : new GpuMesh();
            g.version = m.version; g.lastUsed = _frame;
            _meshes[m] = g;
        }
        if (faceted) { g.faceted = Build(m, true); g.hasFaceted = true; }
        else { g.smooth = Build(m, false); g.hasSmooth = true; }
        return g;
    }

    private static void Unload(GpuMesh g)
    {
        if (g.hasFaceted) UnloadMesh(g.faceted);
        if (g.hasSmooth) UnloadMesh(g.smooth);
        g.hasFaceted = g.hasSmooth = false;
        g.faceted = g.smooth = default;
    }

    /// <summary>
    /// The mesh on the GPU, one vertex per triangle corner. Faceted: every corner carries its
    /// triangle's normal (which way it points does not matter, the shader turns it toward the eye).
    /// </summary>
    private static RMesh Build(PMesh m, bool faceted)
    {
        int n = m.triangles.Length;
        var rm = new RMesh { VertexCount = n, TriangleCount = n / 3 };
        // Drawn without an index buffer: faceted meshes share few vertices anyway, and raylib's
        // 16-bit indices would cap a mesh at 65535 vertices.
        rm.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float));
        rm.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float));
        rm.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2), sizeof(float));
        bool colours = m.colors.Length == m.vertices.Length && m.colors.Length > 0;
        if (colours) rm.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        var tri = m.triangles;
        for (int i = 0; i < n; i++)
        {
            int v = tri[i];
            var p = m.vertices[v];
            var nn = faceted ? FaceNormal(m.vertices, tri, i - i % 3) : m.normals[v];
            var uv = m.uv[v];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            if (colours)
            {
                var c = m.colors[v];
                rm.Colors[i * 4] = c.r; rm.Colors[i * 4 + 1] = c.g; rm.Colors[i * 4 + 2] = c.b; rm.Colors[i * 4 + 3] = c.a;
            }
        }
        UploadMesh(ref rm, false);
        // The GPU holds the data now; raylib draws from its buffers, so the CPU copy can go.
        NativeMemory.Free(rm.Vertices); rm.Vertices = null;
        NativeMemory.Free(rm.Normals); rm.Normals = null;
        NativeMemory.Free(rm.TexCoords); rm.TexCoords = null;
        if (colours) { NativeMemory.Free(rm.Colors); rm.Colors = null; }
        return rm;
    }

    /// <summary>The unit normal of the triangle starting at <paramref name="first"/>; up for one of no area (never rasterised).</summary>
    internal static Vector3 FaceNormal(Vector3[] vertices, int[] triangles, int first)
    {
        var a = vertices[triangles[first]];
        var c = Vector3.Cross(vertices[triangles[first + 1]] - a, vertices[triangles[first + 2]] - a);
        float len = c.Length();
        return len > 0f && float.IsFinite(len) ? c / len : Vector3.UnitY;
    }

    private RTexture TextureFor(PTexture t)
    {
        if (_textures.TryGetValue(t, out var g))
        {
            g.lastUsed = _frame;
            if (g.version != t.version)
            {
                fixed (byte* p = t.pixels) UpdateTexture(g.tex, p);
                if (g.tex.Mipmaps > 1) GenTextureMipmaps(ref g.tex);
                g.version = t.version;
                t.ReleasePixels();
            }
            return g.tex;
        }
        RTexture tex;
        fixed (byte* p = t.pixels)
        {
            // With its mipmaps made here (see MipmapChain), unless it is drawn unfiltered.
            var levels = t.pointFilter ? default : MipmapChain.Of(p, t.width, t.height, 4, PixelFormat.UncompressedR8G8B8A8);
            var img = levels.Data != null ? levels : new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
            if (levels.Data != null) UnloadImage(levels);
        }
        if (!t.pointFilter && tex.Mipmaps <= 1) GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, t.pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        var record = _spareTextures.Count > 0 ? _spareTextures.Pop() : new GpuTexture();
        record.tex = tex; record.version = t.version; record.lastUsed = _frame;
        _textures[t] = record;
        // A painted texture is on the GPU now; its pixels go back (painted again if read).
        t.ReleasePixels();
        return tex;
    }

    /// <summary>Frees GPU copies of meshes and textures nothing has drawn for a while (old scenes, garbage).</summary>
    private void Evict()
    {
        if (_frame % 120 != 0) return;
        foreach (var (m, g) in _meshes) if (_frame - g.lastUsed > EvictAfterFrames) _evictMeshes.Add(m);
        foreach (var m in _evictMeshes) { var g = _meshes[m]; Unload(g); _meshes.Remove(m); _spareMeshes.Push(g); }
        _evictMeshes.Clear();
        foreach (var (t, g) in _textures) if (_frame - g.lastUsed > EvictAfterFrames) _evictTextures.Add(t);
        foreach (var t in _evictTextures) { var g = _textures[t]; UnloadTexture(g.tex); _textures.Remove(t); _spareTextures.Push(g); }
        _evictTextures.Clear();
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Unload(g);
        _meshes.Clear();
        foreach (var g in _textures.Values) UnloadTexture(g.tex);
        _textures.Clear();
        UnloadTexture(_white);
        UnloadTexture(_puff);
        UnloadShader(_faceted.shader);
        if (_smooth is not null) UnloadShader(_smooth.shader);
    }

    private static RColor ToRl(PColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>The camera's view volume as planes through its position, tested in camera space.</summary>
    private readonly struct Frustum
    {
        private readonly Matrix4x4 _view;
        private readonly Vector3 _right, _left, _top, _bottom;
        private readonly float _near, _far;

        public Frustum(in ViewPoint vp)
        {
            _view = vp.view;
            float halfV = vp.fieldOfView * 0.5f * Euler.Deg2Rad;
            float halfH = MathF.Atan(MathF.Tan(halfV) * vp.aspect);
            _right = new Vector3(MathF.Cos(halfH), 0, -MathF.Sin(halfH));
            _left = new Vector3(-MathF.Cos(halfH), 0, -MathF.Sin(halfH));
            _top = new Vector3(0, MathF.Cos(halfV), -MathF.Sin(halfV));
            _bottom = new Vector3(0, -MathF.Cos(halfV), -MathF.Sin(halfV));
            _near = vp.near;
            _far = vp.far;
        }

        public bool Sees(Vector3 worldCentre, float radius)
        {
            var p = Vector3.Transform(worldCentre, _view);
            if (p.Z + radius < _near || p.Z - radius > _far) return false;
            return Vector3.Dot(_right, p) < radius && Vector3.Dot(_left, p) < radius
                && Vector3.Dot(_top, p) < radius && Vector3.Dot(_bottom, p) < radius;
        }
    }
}
