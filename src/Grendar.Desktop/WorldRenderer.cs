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
/// <para>Handedness: the camera's own view and projection matrices are loaded into rlgl, so the
/// world is drawn exactly where <see cref="Grendar.Platform.Camera.WorldToScreenPoint(Vector3)"/>
/// says (facing +z, +x is on the right). That projection turns front faces clockwise on screen, so
/// the mesh pass culls GL's "front" (counter-clockwise) faces.</para>
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private const int RlCullFaceFront = 0, RlCullFaceBack = 1;
    private const int EvictAfterFrames = 600;

    private sealed class GpuMesh { public RMesh mesh; public int version; public int lastUsed; }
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

    private Shader _shader;
    private Raylib_cs.Material _material;
    private RTexture _white;
    private RTexture _puff;
    private int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange, _locEmission, _locTexScale, _locFlat, _locUnlit;
    private int _frame;
    private RenderSettings.Values? _settings;
    private bool _warnedNoCamera;

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int ParticleQuads { get; private set; }

    public void Load()
    {
        _shader = LoadShaderFromMemory(WorldShader.Vertex, WorldShader.Fragment);
        if (!IsShaderValid(_shader)) Log.Error("the world shader did not compile: meshes are drawn unlit");
        _locLightDir = GetShaderLocation(_shader, "lightDir");
        _locLightColor = GetShaderLocation(_shader, "lightColor");
        _locAmbient = GetShaderLocation(_shader, "ambient");
        _locViewPos = GetShaderLocation(_shader, "viewPos");
        _locFogColor = GetShaderLocation(_shader, "fogColor");
        _locFogRange = GetShaderLocation(_shader, "fogRange");
        _locEmission = GetShaderLocation(_shader, "emission");
        _locTexScale = GetShaderLocation(_shader, "texScale");
        _locFlat = GetShaderLocation(_shader, "flatShade");
        _locUnlit = GetShaderLocation(_shader, "unlit");
        _material = LoadMaterialDefault();
        _material.Shader = _shader;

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
        SetVec3(_locLightDir, dir);
        SetVec3(_locLightColor, lc);
        SetVec3(_locAmbient, new Vector3(s.ambientLight.r, s.ambientLight.g, s.ambientLight.b));
        SetVec3(_locViewPos, camPos);
        SetVec3(_locFogColor, new Vector3(s.fogColor.r, s.fogColor.g, s.fogColor.b));
        SetFogRange(s.fog);
        _lastFogOff = 0;
    }

    private void SetFogRange(bool on)
    {
        // An empty range switches fog off in the shader.
        var s = _settings!;
        var range = on ? new Vector2(s.fogStart, s.fogEnd) : Vector2.Zero;
        SetShaderValue(_shader, _locFogRange, range, ShaderUniformDataType.Vec2);
    }

    private void SetVec3(int loc, Vector3 v) => SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    private int _lastFlat = -1, _lastUnlit = -1, _lastFogOff = -1;
    private float _lastTexScale = float.NaN;
    private PColor _lastEmission = new(-1, -1, -1);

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

        var gpu = Upload(mesh);
        if (gpu is null) return;
        var tex = mat.mainTexture is null ? _white : TextureFor(mat.mainTexture);

        int flat = mat.flatShading ? 1 : 0, unlit = mat.unlit ? 1 : 0, fogOff = mat.ignoreFog ? 1 : 0;
        if (flat != _lastFlat) { _lastFlat = flat; SetShaderValue(_shader, _locFlat, flat, ShaderUniformDataType.Int); }
        if (unlit != _lastUnlit) { _lastUnlit = unlit; SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Int); }
        if (mat.textureScale != _lastTexScale) { _lastTexScale = mat.textureScale; SetShaderValue(_shader, _locTexScale, mat.textureScale, ShaderUniformDataType.Float); }
        if (mat.emission != _lastEmission) { _lastEmission = mat.emission; SetVec3(_locEmission, new Vector3(mat.emission.r, mat.emission.g, mat.emission.b)); }
        if (fogOff != _lastFogOff) { _lastFogOff = fogOff; SetFogRange(fogOff == 0 && _settings!.fog); }

        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.color);
        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        DrawMesh(gpu.mesh, _material, Matrix4x4.Transpose(model));
        DrawCalls++;
        Triangles += gpu.mesh.TriangleCount;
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

    private GpuMesh? Upload(PMesh m)
    {
        if (_meshes.TryGetValue(m, out var g))
        {
            g.lastUsed = _frame;
            if (g.version == m.version) return g;
            UnloadMesh(g.mesh);
            _meshes.Remove(m);
            _spareMeshes.Push(g);
        }
        if (m.normals.Length != m.vertices.Length || m.uv.Length != m.vertices.Length)
        {
            try { m.MarkChanged(); }
            catch (InvalidOperationException e) { Log.Error($"not drawing mesh '{m.name}': {e.Message}"); return null; }
        }
        int n = m.triangles.Length;
        var rm = new RMesh { VertexCount = n, TriangleCount = n / 3 };
        // Drawn without an index buffer: faceted meshes share few vertices anyway, and raylib's
        // 16-bit indices would cap a mesh at 65535 vertices.
        rm.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float));
        rm.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float));
        rm.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2), sizeof(float));
        bool colours = m.colors.Length == m.vertices.Length && m.colors.Length > 0;
        if (colours) rm.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            int v = m.triangles[i];
            var p = m.vertices[v];
            var nn = m.normals[v];
            var uv = m.uv[v];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            if (colours)
            {
                var c = m.colors[v];
                rm.Colors[i * 4] = c.R8; rm.Colors[i * 4 + 1] = c.G8; rm.Colors[i * 4 + 2] = c.B8; rm.Colors[i * 4 + 3] = c.A8;
            }
        }
        UploadMesh(ref rm, false);
        // The GPU holds the data now; raylib draws from its buffers, so the CPU copy can go.
        NativeMemory.Free(rm.Vertices); rm.Vertices = null;
        NativeMemory.Free(rm.Normals); rm.Normals = null;
        NativeMemory.Free(rm.TexCoords); rm.TexCoords = null;
        if (colours) { NativeMemory.Free(rm.Colors); rm.Colors = null; }
        g = _spareMeshes.Count > 0 ? _spareMeshes.Pop() : new GpuMesh();
        g.mesh = rm; g.version = m.version; g.lastUsed = _frame;
        _meshes[m] = g;
        return g;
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
            }
            return g.tex;
        }
        RTexture tex;
        fixed (byte* p = t.pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        if (!t.pointFilter) GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, t.pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        var record = _spareTextures.Count > 0 ? _spareTextures.Pop() : new GpuTexture();
        record.tex = tex; record.version = t.version; record.lastUsed = _frame;
        _textures[t] = record;
        return tex;
    }

    /// <summary>Frees GPU copies of meshes and textures nothing has drawn for a while (old scenes, garbage).</summary>
    private void Evict()
    {
        if (_frame % 120 != 0) return;
        foreach (var (m, g) in _meshes) if (_frame - g.lastUsed > EvictAfterFrames) _evictMeshes.Add(m);
        foreach (var m in _evictMeshes) { var g = _meshes[m]; UnloadMesh(g.mesh); _meshes.Remove(m); _spareMeshes.Push(g); }
        _evictMeshes.Clear();
        foreach (var (t, g) in _textures) if (_frame - g.lastUsed > EvictAfterFrames) _evictTextures.Add(t);
        foreach (var t in _evictTextures) { var g = _textures[t]; UnloadTexture(g.tex); _textures.Remove(t); _spareTextures.Push(g); }
        _evictTextures.Clear();
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) UnloadMesh(g.mesh);
        _meshes.Clear();
        foreach (var g in _textures.Values) UnloadTexture(g.tex);
        _textures.Clear();
        UnloadTexture(_white);
        UnloadTexture(_puff);
        UnloadShader(_shader);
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
