using System;
using System.Collections.Generic;
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Content;

public enum TankKind { Player, Enemy, Boss }
public enum ShellKind { Player, Enemy, Boss }
public enum MapLook { Grass, Snow }

/// <summary>
/// The game's procedural low-poly models. Each Build function adds children to the object it is
/// given (a template root or a scene object) and returns the main visible child. Meshes are built
/// once and shared by every copy. Sizes in metres; models face +z with their base at y = 0.
/// <para>Tank tree: "Tank_root" (engine sound carrier), the body "Tank01" (player, enemy) or
/// "Tank_Boss" (boss) with one renderer for the whole tank, "FX_Gun_Point" at the muzzle with the
/// particle children "Gun_Fire" and "Gun_Smoke", and for enemies and bosses the damage smoke
/// "FX_Smoke". The root gets an <see cref="Animation"/> with "fire" (recoil) and "move" (driving
/// sway), both moving the body.</para>
/// </summary>
public static class Models
{
    public const string BodyName = "Tank01", BossBodyName = "Tank_Boss";

    private static readonly Color Olive = new(0.40f, 0.47f, 0.21f), OliveDark = new(0.28f, 0.33f, 0.15f);
    private static readonly Color Sand = new(0.80f, 0.69f, 0.45f), SandDark = new(0.62f, 0.52f, 0.33f);
    private static readonly Color Mark = new(0.78f, 0.12f, 0.10f);
    private static readonly Color Steel = new(0.17f, 0.17f, 0.19f), SteelDark = new(0.10f, 0.10f, 0.11f);
    private static readonly Color Gold = new(0.92f, 0.70f, 0.22f);
    private static readonly Color TrackColor = new(0.16f, 0.16f, 0.15f), Wheel = new(0.24f, 0.24f, 0.22f);

    // Keyed by kind and wreck as one number: a dictionary keyed by a tuple is compiled at run time.
    private static readonly Dictionary<int, Mesh> TankMeshes = new();
    private static int TankMeshKey(TankKind kind, bool wreck) => (int)kind * 2 + (wreck ? 1 : 0);
    private static readonly Dictionary<string, Mesh> Meshes = new();
    private static readonly Dictionary<string, Material> Materials = new();

    /// <summary>Scale of the boss against the other tanks.</summary>
    public const float BossScale = 1.5f;

    /// <summary>Muzzle position of a tank, in the tank's own space.</summary>
    public static Vector3 MuzzleOf(TankKind kind) => new Vector3(0, 1.40f, 2.95f) * (kind == TankKind.Boss ? BossScale : 1f);

    public static GameObject BuildPlayerTank(GameObject parent) => BuildTank(parent, TankKind.Player);
    public static GameObject BuildEnemyTank(GameObject parent) => BuildTank(parent, TankKind.Enemy);
    public static GameObject BuildBossTank(GameObject parent) => BuildTank(parent, TankKind.Boss);

    /// <summary>Builds a tank under <paramref name="parent"/> and returns its body object.</summary>
    public static GameObject BuildTank(GameObject parent, TankKind kind)
    {
        parent.CreateChild("Tank_root");
        string bodyName = kind == TankKind.Boss ? BossBodyName : BodyName;
        var body = parent.CreateChild(bodyName);
        AddRenderer(body, TankMesh(kind, false), SharedMaterial("vertex-colour", m => { }));

        var muzzle = parent.CreateChild("FX_Gun_Point");
        muzzle.transform.localPosition = MuzzleOf(kind);
        float s = kind == TankKind.Boss ? BossScale : 1f;
        Effects.GunFire(muzzle, s);
        Effects.GunSmoke(muzzle, s);
        if (kind != TankKind.Player)
        {
            var smoke = Effects.DamageSmoke(parent, false);
            smoke.gameObject.name = "FX_Smoke";
            smoke.transform.localPosition = new Vector3(0, 1.6f * s, -0.6f * s);
        }

        var anim = parent.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("fire")
            .Position(bodyName, (0f, Vector3.Zero), (0.06f, new Vector3(0, 0.05f, -0.2f) * s), (0.4f, Vector3.Zero))
            .Rotation(bodyName, (0f, Vector3.Zero), (0.06f, new Vector3(-3.5f, 0, 0)), (0.4f, Vector3.Zero)));
        anim.AddClip(new AnimationClip("move")
            .Position(bodyName, (0f, Vector3.Zero), (0.15f, new Vector3(0, 0.035f, 0) * s), (0.3f, Vector3.Zero))
            .Rotation(bodyName, (0f, Vector3.Zero), (0.15f, new Vector3(0.8f, 0, 0)), (0.3f, Vector3.Zero)));
        return body;
    }

    /// <summary>
    /// The wreck of a tank: a blackened body "Wreck" that is thrown up and lands askew when its
    /// "Take 001" animation plays, with fire and smoke that burn for a few seconds.
    /// </summary>
    public static GameObject BuildWreck(GameObject parent, TankKind kind)
    {
        var wreck = parent.CreateChild("Wreck");
        AddRenderer(wreck, TankMesh(kind, true), SharedMaterial("vertex-colour", m => { }));
        float s = kind == TankKind.Boss ? BossScale : 1f;
        var anim = parent.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("Take 001")
            .Position("Wreck", (0f, Vector3.Zero), (0.25f, new Vector3(0, 0.8f, 0) * s), (0.55f, new Vector3(0, -0.12f, 0) * s), (0.7f, new Vector3(0, -0.15f, 0) * s))
            .Rotation("Wreck", (0f, Vector3.Zero), (0.25f, new Vector3(-10f, 6f, 8f)), (0.55f, new Vector3(4f, 14f, 7f)), (0.7f, new Vector3(3f, 15f, 6f))));
        var fire = Effects.WreckFire(parent, s);
        fire.transform.localPosition = new Vector3(0, 1.2f * s, 0);
        return wreck;
    }

    /// <summary>
    /// A shell drawn as a tracer: the child "Bullet" holds the bright core "bullet", the streak
    /// "bullet_light" trailing behind it along its flight (two crossed soft ribbons, bright at the head,
    /// fading to the tail and the edges) and a camera-facing glow "bullet_glow" around the head, which is
    /// what shows when the shell flies straight away from the camera. Each kind has its own colour:
    /// the player's gold, the enemies' red-orange, the bosses' violet (and larger). Flies along +z.
    /// </summary>
    public static GameObject BuildShell(GameObject parent, ShellKind kind)
    {
        var holder = parent.CreateChild("Bullet");
        var (core, glow, size) = kind switch
        {
            ShellKind.Player => (new Color(1f, 0.98f, 0.8f), new Color(1f, 0.78f, 0.2f), 1f),
            ShellKind.Enemy => (new Color(1f, 0.85f, 0.7f), new Color(1f, 0.3f, 0.08f), 1f),
            _ => (new Color(0.97f, 0.85f, 1f), new Color(0.72f, 0.25f, 1f), 1.6f),
        };
        var bullet = holder.CreateChild("bullet");
        AddRenderer(bullet, Cached("shell-core", () =>
        {
            var b = new MeshBuilder();
            b.Cylinder(new Vector3(0, 0, -0.35f), new Vector3(0, 0, 0.2f), 0.07f, 0.07f, 6, Color.white);
            b.Cylinder(new Vector3(0, 0, 0.2f), new Vector3(0, 0, 0.35f), 0.07f, 0f, 6, Color.white);
            return b.Build("shell-core");
        }), SharedMaterial($"shell-core-{kind}", m => { m.color = core; m.unlit = true; }));
        bullet.transform.localScale = new Vector3(size);

        var light = holder.CreateChild("bullet_light");
        AddRenderer(light, Cached("shell-streak", TracerStreak),
            SharedMaterial($"shell-streak-{kind}", m => { m.color = new Color(glow.r, glow.g, glow.b, 0.95f); m.unlit = true; m.ignoreFog = true; }));
        light.transform.localScale = new Vector3(size);
        Effects.TracerGlow(holder, glow, size);
        return holder;
    }

    /// <summary>
    /// Two crossed diamond ribbons along -z, 4 units long: opaque at the head (z = 0.3), clear at the
    /// tail and the side tips; vertex alpha blends between them, so the streak has no hard edge. Each
    /// face is built in both windings so it shows from either side.
    /// </summary>
    private static Mesh TracerStreak()
    {
        const float head = 0.3f, tail = -4f, mid = -0.6f, half = 0.16f;
        var hot = new Color32(255, 255, 255, 255);
        var clear = new Color32(255, 255, 255, 0);
        var v = new Vector3[8];
        var c = new Color32[8];
        for (int plane = 0; plane < 2; plane++)
        {
            var side = plane == 0 ? Vector3.UnitX : Vector3.UnitY;
            int o = plane * 4;
            v[o] = new Vector3(0, 0, head); c[o] = hot;
            v[o + 1] = side * half + new Vector3(0, 0, mid); c[o + 1] = clear;
            v[o + 2] = new Vector3(0, 0, tail); c[o + 2] = clear;
            v[o + 3] = -side * half + new Vector3(0, 0, mid); c[o + 3] = clear;
        }
        var tris = new int[2 * 2 * 2 * 3];
        int t = 0;
        for (int plane = 0; plane < 2; plane++)
        {
            int o = plane * 4;
            foreach (var (a, b, d) in new[] { (o, o + 1, o + 2), (o, o + 2, o + 3) })
            {
                tris[t++] = a; tris[t++] = b; tris[t++] = d;
                tris[t++] = a; tris[t++] = d; tris[t++] = b;
            }
        }
        var mesh = new Mesh("shell-streak") { vertices = v, colors = c, triangles = tris, uv = new Vector2[8], normals = new Vector3[8] };
        for (int i = 0; i < 8; i++) mesh.normals[i] = Vector3.UnitY;
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>A homing missile: white body, red nose, four fins, and the smoke trail "FX_BulletSmoke" at its tail.</summary>
    public static GameObject BuildMissile(GameObject parent, bool trailPlaysAtOnce = true)
    {
        var body = parent.CreateChild("Missile");
        AddRenderer(body, Cached("missile", () =>
        {
            var b = new MeshBuilder();
            var white = new Color(0.9f, 0.9f, 0.88f);
            b.Cylinder(new Vector3(0, 0, -0.7f), new Vector3(0, 0, 0.5f), 0.13f, 0.13f, 8, white, new Color(0.3f, 0.3f, 0.3f));
            b.Cylinder(new Vector3(0, 0, 0.5f), new Vector3(0, 0, 0.85f), 0.13f, 0f, 8, Mark);
            for (int i = 0; i < 4; i++)
            {
                b.Transform = Matrix4x4.CreateRotationZ(i * MathF.PI / 2f);
                b.Block(new Vector3(0.2f, 0, -0.55f), new Vector3(0.22f, 0.03f, 0.3f), 0.22f, 0.3f, 0f, SteelDark);
            }
            return b.Build("missile");
        }), SharedMaterial("vertex-colour", m => { }));
        var trail = Effects.MissileTrail(parent, trailPlaysAtOnce);
        trail.transform.localPosition = new Vector3(0, 0, -0.75f);
        return body;
    }

    /// <summary>The missile crate pickup: a wooden crate with a missile sign on top and an orange glow.</summary>
    public static GameObject BuildCrate(GameObject parent)
    {
        var crate = parent.CreateChild("Crate");
        AddRenderer(crate, Cached("crate", () =>
        {
            var b = new MeshBuilder();
            var wood = new Color(0.62f, 0.44f, 0.24f);
            var plank = new Color(0.45f, 0.30f, 0.15f);
            b.Box(new Vector3(0, 0.5f, 0), new Vector3(1f, 1f, 1f), wood);
            foreach (var y in new[] { 0.08f, 0.92f })
            {
                b.Box(new Vector3(0, y, 0.5f), new Vector3(1.04f, 0.12f, 0.06f), plank);
                b.Box(new Vector3(0, y, -0.5f), new Vector3(1.04f, 0.12f, 0.06f), plank);
                b.Box(new Vector3(0.5f, y, 0), new Vector3(0.06f, 0.12f, 1.04f), plank);
                b.Box(new Vector3(-0.5f, y, 0), new Vector3(0.06f, 0.12f, 1.04f), plank);
            }
            // The sign on top: a missile in white and red.
            b.Box(new Vector3(0, 1.01f, -0.05f), new Vector3(0.16f, 0.03f, 0.55f), new Color(0.95f, 0.95f, 0.92f));
            b.Box(new Vector3(0, 1.01f, 0.3f), new Vector3(0.1f, 0.03f, 0.16f), Mark);
            b.Box(new Vector3(0, 1.01f, -0.3f), new Vector3(0.36f, 0.03f, 0.08f), Mark);
            return b.Build("crate");
        }), SharedMaterial("vertex-colour", m => { }));
        Effects.Glow(parent, new Color(1f, 0.6f, 0.15f, 0.8f));
        return crate;
    }

    /// <summary>The repair kit pickup: a white case with red crosses and a green glow.</summary>
    public static GameObject BuildRepairKit(GameObject parent)
    {
        var kit = parent.CreateChild("RepairKit");
        AddRenderer(kit, Cached("repair-kit", () =>
        {
            var b = new MeshBuilder();
            var white = new Color(0.94f, 0.94f, 0.92f);
            b.Box(new Vector3(0, 0.35f, 0), new Vector3(1f, 0.7f, 0.7f), white);
            b.Box(new Vector3(0, 0.76f, 0), new Vector3(0.4f, 0.08f, 0.12f), new Color(0.3f, 0.3f, 0.3f));
            void Cross(Vector3 c, Vector3 a, Vector3 bb)
            {
                b.Box(c, a, Mark);
                b.Box(c, bb, Mark);
            }
            Cross(new Vector3(0, 0.71f, 0), new Vector3(0.44f, 0.02f, 0.14f), new Vector3(0.14f, 0.02f, 0.44f));
            Cross(new Vector3(0, 0.35f, 0.36f), new Vector3(0.4f, 0.13f, 0.02f), new Vector3(0.13f, 0.4f, 0.02f));
            Cross(new Vector3(0, 0.35f, -0.36f), new Vector3(0.4f, 0.13f, 0.02f), new Vector3(0.13f, 0.4f, 0.02f));
            return b.Build("repair-kit");
        }), SharedMaterial("vertex-colour", m => { }));
        Effects.Glow(parent, new Color(0.3f, 1f, 0.4f, 0.8f));
        return kit;
    }

    /// <summary>A hill: a lumpy dome, green and earthy on grass, white-capped on snow.</summary>
    public static GameObject BuildHill(GameObject parent, float radius, float height, MapLook look, int seed)
    {
        var hill = parent.CreateChild("Hill");
        // Built once per shape: a replay rebuilds the same hills.
        var mesh = Cached(FormattableString.Invariant($"hill-{look}-{seed}-{radius}-{height}"), () =>
        {
            var b = new MeshBuilder();
            b.Dome(Vector3.Zero, radius, height, 10, 4, 0.18f, seed, k => look == MapLook.Grass
                ? Color.Lerp(new Color(0.33f, 0.48f, 0.22f), new Color(0.52f, 0.47f, 0.32f), k * 1.2f)
                : Color.Lerp(new Color(0.72f, 0.76f, 0.82f), new Color(0.97f, 0.98f, 1f), k * 1.5f));
            return b.Build("hill");
        });
        AddRenderer(hill, mesh, SharedMaterial("vertex-colour", m => { }));
        return hill;
    }

    /// <summary>
    /// Low hills along the outside of a rectangle (the battlefield's border), only to look at, with no
    /// collider: one mesh per side, so the renderer leaves out the sides behind the camera.
    /// </summary>
    public static GameObject BuildEdgeHills(GameObject parent, MapLook look, float xMin, float xMax, float zMin, float zMax)
    {
        var go = parent.CreateChild("EdgeHills");
        Func<float, Color> colour = k => look == MapLook.Grass
            ? Color.Lerp(new Color(0.34f, 0.49f, 0.23f), new Color(0.47f, 0.5f, 0.31f), k * 1.1f)
            : Color.Lerp(new Color(0.78f, 0.82f, 0.88f), new Color(0.97f, 0.98f, 1f), k * 1.4f);
        // Each side in steps of about 80 m; the hill's foot comes up to the wall.
        void Side(string name, int seed, Vector2 from, Vector2 to, Vector2 outward)
        {
            var mesh = Cached(FormattableString.Invariant($"edge-hills-{look}-{name}-{from}-{to}"), () =>
            {
                var b = new MeshBuilder();
                var rng = new Random(seed + (look == MapLook.Grass ? 0 : 50));
                float length = Vector2.Distance(from, to);
                int n = Math.Max(2, (int)MathF.Round(length / 80f));
                for (int i = 0; i <= n; i++)
                {
                    float radius = 40f + (float)rng.NextDouble() * 26f;
                    float height = 12f + (float)rng.NextDouble() * 20f;
                    var along = Vector2.Lerp(from, to, (i + ((float)rng.NextDouble() - 0.5f) * 0.4f) / n);
                    var at = along + outward * (radius * 0.75f + 6f + (float)rng.NextDouble() * 14f);
                    b.Dome(new Vector3(at.X, 0, at.Y), radius, height, 8, 3, 0.2f, seed * 100 + i, colour);
                }
                return b.Build("edge-hills-" + name);
            });
            AddRenderer(go.CreateChild(name), mesh, SharedMaterial("vertex-colour", m => { }));
        }
        Side("North", 1, new Vector2(xMin, zMax), new Vector2(xMax, zMax), new Vector2(0, 1));
        Side("South", 2, new Vector2(xMin, zMin), new Vector2(xMax, zMin), new Vector2(0, -1));
        Side("East", 3, new Vector2(xMax, zMin), new Vector2(xMax, zMax), new Vector2(1, 0));
        Side("West", 4, new Vector2(xMin, zMin), new Vector2(xMin, zMax), new Vector2(-1, 0));
        return go;
    }

    /// <summary>A boulder of about <paramref name="size"/> metres.</summary>
    public static GameObject BuildRock(GameObject parent, float size, MapLook look, int seed)
    {
        var rock = parent.CreateChild("Rock");
        var mesh = Cached(FormattableString.Invariant($"rock-{look}-{seed}-{size}"), () =>
        {
            var b = new MeshBuilder();
            b.Rock(new Vector3(0, size * 0.35f, 0), new Vector3(size, size * 0.8f, size * 0.9f), seed,
                look == MapLook.Grass ? new Color(0.5f, 0.49f, 0.46f) : new Color(0.62f, 0.65f, 0.7f));
            return b.Build("rock");
        });
        AddRenderer(rock, mesh, SharedMaterial("vertex-colour", m => { }));
        return rock;
    }

    /// <summary>The flat ground of a map, centred on the parent, textured with grass or snow repeating every 8 m.</summary>
    public static GameObject BuildGround(GameObject parent, MapLook look, float sizeX, float sizeZ)
    {
        var ground = parent.CreateChild("Ground");
        var mesh = Cached(FormattableString.Invariant($"ground-{sizeX}-{sizeZ}"), () =>
        {
            var b = new MeshBuilder();
            b.Ground(sizeX, sizeZ, 0f, 4, Color.white);
            return b.Build("ground");
        });
        AddRenderer(ground, mesh, SharedMaterial($"ground-{look}", m =>
        {
            m.mainTexture = look == MapLook.Grass ? Textures.Grass : Textures.Snow;
            m.textureScale = 1f / 8f;
        }));
        return ground;
    }

    /// <summary>
    /// Light, sky and fog of a map in the active scene: a warm sun over green fields, or a cool pale
    /// sky with thicker fog over snow. Returns the light object "Directional Light".
    /// </summary>
    public static GameObject ApplyLook(MapLook look) => ApplyLook(look, Engine.Current.ActiveScene.GetSystem<RenderSettings.Values>());

    /// <summary>The same look into <paramref name="v"/> (a picture's own values), the light made in the scene or template being built.</summary>
    public static GameObject ApplyLook(MapLook look, RenderSettings.Values v)
    {
        var sun = new GameObject("Directional Light");
        sun.transform.rotation = Euler.ToQuaternion(50f, 35f, 0f);
        var light = sun.AddComponent<Light>();
        if (look == MapLook.Grass)
        {
            light.color = new Color(1f, 0.95f, 0.85f);
            light.intensity = 0.85f;
            v.ambientLight = new Color(0.45f, 0.47f, 0.52f);
            v.skyTop = new Color(0.25f, 0.45f, 0.78f);
            v.skyHorizon = new Color(0.74f, 0.83f, 0.9f);
            v.fogColor = new Color(0.74f, 0.83f, 0.9f);
            v.fogStart = 70f;
            v.fogEnd = 260f;
        }
        else
        {
            light.color = new Color(0.9f, 0.94f, 1f);
            light.intensity = 0.75f;
            v.ambientLight = new Color(0.55f, 0.58f, 0.64f);
            v.skyTop = new Color(0.55f, 0.65f, 0.8f);
            v.skyHorizon = new Color(0.88f, 0.91f, 0.95f);
            v.fogColor = new Color(0.88f, 0.91f, 0.95f);
            v.fogStart = 45f;
            v.fogEnd = 200f;
        }
        v.fog = true;
        return sun;
    }

    /// <summary>The battle camera's "doudong" shake around its rest position: a short decaying jolt.</summary>
    public static AnimationClip CameraShake(Vector3 restLocalPosition)
    {
        var r = restLocalPosition;
        return new AnimationClip("doudong").Position("",
            (0f, r), (0.04f, r + new Vector3(0.25f, 0.15f, 0)), (0.09f, r + new Vector3(-0.22f, -0.1f, 0)),
            (0.15f, r + new Vector3(0.15f, 0.08f, 0)), (0.22f, r + new Vector3(-0.08f, -0.04f, 0)), (0.3f, r));
    }

    // ---- shared assets ----

    internal static void AddRenderer(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    internal static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = make();
            return m;
        }
    }

    internal static Material SharedMaterial(string key, Action<Material> setup)
    {
        lock (Materials)
        {
            if (!Materials.TryGetValue(key, out var m)) { m = new Material(key); setup(m); Materials[key] = m; }
            return m;
        }
    }

    /// <summary>The whole tank as one faceted mesh (one draw call); the wreck version is burnt black.</summary>
    public static Mesh TankMesh(TankKind kind, bool wreck)
    {
        lock (TankMeshes)
        {
            if (TankMeshes.TryGetValue(TankMeshKey(kind, wreck), out var mesh)) return mesh;
            var b = new MeshBuilder();
            float s = kind == TankKind.Boss ? BossScale : 1f;
            b.Transform = Matrix4x4.CreateScale(s);
            Color main = kind switch { TankKind.Player => Olive, TankKind.Enemy => Sand, _ => Steel };
            Color dark = kind switch { TankKind.Player => OliveDark, TankKind.Enemy => SandDark, _ => SteelDark };
            Color trim = kind == TankKind.Boss ? Gold : dark;
            Func<Color, Color> burn = wreck ? c => new Color(0.08f + c.r * 0.12f, 0.07f + c.g * 0.08f, 0.06f + c.b * 0.06f) : c => c;

            // Tracks with road wheels on their outer faces.
            foreach (float x in new[] { -1.0f, 1.0f })
            {
                b.Block(new Vector3(x, 0.36f, 0), new Vector3(0.56f, 0.72f, 3.5f), 0.56f, 3.9f, 0f, burn(TrackColor));
                for (int i = 0; i < 5; i++)
                {
                    float z = -1.3f + i * 0.65f, ox = x + MathF.Sign(x) * 0.29f;
                    b.Cylinder(new Vector3(ox, 0.32f, z), new Vector3(ox + MathF.Sign(x) * 0.04f, 0.32f, z), 0.25f, 0.25f, 6, burn(Wheel), burn(kind == TankKind.Boss ? Gold : dark));
                }
            }
            // Fenders over the tracks, hull with sloped armour, turret, hatch and gun.
            b.Box(new Vector3(0, 0.76f, 0.05f), new Vector3(2.62f, 0.08f, 3.7f), burn(trim));
            b.Block(new Vector3(0, 0.98f, 0), new Vector3(1.8f, 0.44f, 3.6f), 1.62f, 2.7f, -0.25f, burn(MeshBuilder.Shade(main, 1.08f)), burn(main), burn(MeshBuilder.Shade(main, 0.95f)));
            b.Block(new Vector3(0, 1.44f, -0.3f), new Vector3(1.45f, 0.48f, 1.75f), 1.1f, 1.2f, 0.05f, burn(MeshBuilder.Shade(main, 1.1f)), burn(main), burn(MeshBuilder.Shade(main, 0.97f)));
            b.Cylinder(new Vector3(0.3f, 1.68f, -0.55f), new Vector3(0.3f, 1.8f, -0.55f), 0.24f, 0.2f, 7, burn(dark));
            b.Cylinder(new Vector3(0, 1.40f, 0.5f), new Vector3(0, 1.42f, 2.75f), 0.11f, 0.1f, 7, burn(dark));
            b.Cylinder(new Vector3(0, 1.42f, 2.6f), new Vector3(0, 1.42f, 2.95f), 0.16f, 0.16f, 7, burn(trim));
            b.Cylinder(new Vector3(0, 1.40f, 0.45f), new Vector3(0, 1.40f, 0.8f), 0.22f, 0.2f, 7, burn(main));

            if (kind == TankKind.Enemy)
            {
                // Red marks: turret side squares, a band on the gun, a stripe across the front.
                foreach (float x in new[] { -0.65f, 0.65f })
                    b.Box(new Vector3(x, 1.44f, -0.3f), new Vector3(0.06f, 0.28f, 0.42f), burn(Mark));
                b.Cylinder(new Vector3(0, 1.41f, 1.6f), new Vector3(0, 1.41f, 1.85f), 0.125f, 0.125f, 7, burn(Mark));
                b.Box(new Vector3(0, 1.0f, 1.82f), new Vector3(1.5f, 0.12f, 0.06f), burn(Mark));
            }
            else if (kind == TankKind.Boss)
            {
                // Gold: a ring on the turret, a crest on its roof, stripes on the hull sides.
                b.Box(new Vector3(0, 1.22f, -0.3f), new Vector3(1.5f, 0.07f, 1.8f), burn(Gold));
                b.Block(new Vector3(0, 1.72f, -0.45f), new Vector3(0.5f, 0.08f, 0.5f), 0.3f, 0.3f, 0f, burn(Gold));
                foreach (float x in new[] { -0.86f, 0.86f })
                    b.Box(new Vector3(x, 0.98f, -0.2f), new Vector3(0.06f, 0.1f, 2.6f), burn(Gold));
            }
            else
            {
                // The player's white star on the turret roof and a box of kit on the rear deck.
                b.Block(new Vector3(0, 1.69f, -0.2f), new Vector3(0.34f, 0.02f, 0.34f), 0.3f, 0.3f, 0f, burn(new Color(0.92f, 0.92f, 0.85f)));
                b.Box(new Vector3(0, 1.28f, -1.45f), new Vector3(1.2f, 0.2f, 0.35f), burn(dark));
            }
            if (wreck)
            {
                // Scorched patches and glowing embers show through the black.
                b.Box(new Vector3(-0.3f, 1.69f, -0.1f), new Vector3(0.5f, 0.02f, 0.4f), new Color(0.35f, 0.12f, 0.04f));
                b.Box(new Vector3(0.4f, 1.21f, 1.0f), new Vector3(0.4f, 0.02f, 0.5f), new Color(0.5f, 0.18f, 0.05f));
            }
            mesh = b.Build($"tank-{kind}{(wreck ? "-wreck" : "")}");
            TankMeshes[TankMeshKey(kind, wreck)] = mesh;
            return mesh;
        }
    }
}
