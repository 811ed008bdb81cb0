/*
 * Drives WorldPictures from request to cached file with a fake renderer that counts its calls, so
 * a count that stays put shows that a picture came from the cache. Box builds a small template
 * world, Picture requests it and steps engine frames until the callback delivers, and WaitForFile
 * waits for the cache file, which may appear later than the picture. Tests work out the expected
 * path themselves from the view's ContentKey, which takes in the size and the renderer's version.
 * The renderer and the data directory are static settings: the constructor sets them and Dispose
 * puts them back to null.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Numerics;
using System.Threading;
using Grendar.Platform;
using Grendar.TestSupport;
using Xunit;

namespace Grendar.Platform.Tests.Rendering;

/// <summary>Pictures of template worlds: drawn once by the host's renderer, cached by content key, read back on later runs.</summary>
public sealed class WorldPicturesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with an empty
    /// directory and a call count of zero.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-pictures-").FullName;
    private readonly Engine _engine = new();
    private readonly FakeRenderer _renderer = new();

    public WorldPicturesTests()
    {
        DataPaths.Configure(_dir);
        WorldPictures.Renderer = _renderer;
    }

    public void Dispose()
    {
        WorldPictures.Renderer = null;
        _engine.Dispose();
        DataPaths.Configure(null);
        // A leftover temporary directory must not fail a test that has passed, for instance when a
        // file in it is still open.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class FakeRenderer : IWorldPictureRenderer
    {
        public int calls;
        public WorldView? last;
        /// <summary>
        /// Goes into the content key, and can be set so that a test can act as a newer renderer
        /// over the same cache.
        /// </summary>
        public string Version { get; set; } = "fake 1";
        public Texture2D? Render(WorldView view, int width, int height)
        {
            calls++;
            last = view;
            var t = new Texture2D(width, height, "fake");
            t.Fill(new Color(0.2f, 0.6f, 0.1f));
            t.Apply();
            return t;
        }
    }

    /// <summary>A small world: a box on a plane under a sun, as template objects.</summary>
    private static WorldView Box(float height = 1f)
    {
        // Objects made inside this scope count as templates, which WorldView requires; it lasts to
        // the end of the method.
        using var _ = Engine.BuildingTemplates();
        var root = new GameObject("Field");
        var sun = root.CreateChild("Sun");
        sun.AddComponent<Light>();
        var box = root.CreateChild("Box");
        box.transform.position = new Vector3(0, height, 5);
        var mesh = new Mesh("box") { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, triangles = new[] { 0, 1, 2 } };
        box.AddComponent<MeshFilter>().mesh = mesh;
        box.AddComponent<MeshRenderer>().sharedMaterial = new Material("m");
        // Has the same mesh and a like material as the box, so only its inactive state can keep it
        // out of the view's renderers.
        var hidden = root.CreateChild("Hidden");
        hidden.AddComponent<MeshFilter>().mesh = mesh;
        hidden.AddComponent<MeshRenderer>().sharedMaterial = new Material("m");
        hidden.SetActive(false);
        return new WorldView(root, new RenderSettings.Values()) { eye = new Vector3(0, 2, -5), target = new Vector3(0, 0, 5) };
    }

    /// <summary>Asks for the picture and runs frames until it arrives (the cache is read on a pool thread).</summary>
    private Texture2D Picture(Func<WorldView> build, string name = "Field")
    {
        Texture2D? got = null;
        Assert.True(WorldPictures.Request(name, 8, 6, build, t => got = t));
        FrameStepper.Until(_engine, () => got is not null, 1f / 60f, 20);
        Assert.NotNull(got);
        return got!;
    }

    /// <summary>
    /// GetFiles throws on a missing directory, so a cache that was never made counts as no files.
    /// </summary>
    private string[] Cached(string name = "Field") => Directory.Exists(WorldPictures.CacheDir)
        ? Directory.GetFiles(WorldPictures.CacheDir, name + "*") : Array.Empty<string>();

    private void WaitForFile(string path)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(path) && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
        Assert.True(File.Exists(path), $"not cached at {path}");
    }

    [Fact]
    public void APicture_IsDrawnOnce_ThenReadFromTheCache_AndAChangedWorldOrRendererDrawsAnew()
    {
        // Serves only to compute the key. The requests build worlds of their own, and equal
        // content leads them to the same path.
        var view = Box();
        var first = Picture(() => Box());
        Assert.Equal(1, _renderer.calls);
        Assert.Equal(8, first.width);
        // Only what would draw in a scene: the hidden object's renderer stays out; the sun is found.
        Assert.Single(_renderer.last!.Renderers);
        Assert.NotNull(_renderer.last.Sun);
        var path = WorldPictures.CachePath("Field", view.ContentKey(8, 6, _renderer.Version));
        // The second request may only come once the file is there; otherwise it could miss the
        // cache, and the count would be 2.
        WaitForFile(path);

        var again = Picture(() => Box());
        Assert.Equal(1, _renderer.calls);
        Assert.Equal(first.pixels, again.pixels);

        // The box moved: another key, drawn again, and the old file goes once the new one is in place.
        Picture(() => Box(2f));
        Assert.Equal(2, _renderer.calls);
        var moved = WorldPictures.CachePath("Field", Box(2f).ContentKey(8, 6, _renderer.Version));
        WaitForFile(moved);
        var clock = Stopwatch.StartNew();
        while (File.Exists(path) && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
        Assert.Equal(new[] { moved }, Cached());

        // The world stays as it was, so the third call can come only from the new version in the
        // key.
        _renderer.Version = "fake 2";
        Picture(() => Box(2f));
        Assert.Equal(3, _renderer.calls);
        WaitForFile(WorldPictures.CachePath("Field", Box(2f).ContentKey(8, 6, "fake 2")));
        Assert.Empty(Directory.GetFiles(WorldPictures.CacheDir, "*.part"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("wrong size")]
    [InlineData("empty")]
    public void AnUnreadableCachedFile_IsDrawnAgain(string damage)
    {
        // The path is the one the request will look up, so the damaged file is what it finds
        // there.
        var path = WorldPictures.CachePath("Field", Box().ContentKey(8, 6, _renderer.Version));
        Directory.CreateDirectory(WorldPictures.CacheDir);
        switch (damage)
        {
            // Begins like a PNG and then breaks off, so a look at the first four bytes alone would
            // accept it.
            case "garbage": File.WriteAllBytes(path, new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 }); break;
            // A valid PNG of 4 by 4 where 8 by 6 is asked for: it decodes, and only a comparison
            // of sizes can reject it.
            case "wrong size": File.WriteAllBytes(path, ImageCodec.EncodePng(new Texture2D(4, 4))); break;
            default: File.WriteAllBytes(path, Array.Empty<byte>()); break;
        }
        Picture(() => Box());
        Assert.Equal(1, _renderer.calls);
        // The drawn picture replaces the bad file.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20) && WorldPictures.ReadCached(path, 8, 6, "Field") is null) Thread.Sleep(5);
        Assert.NotNull(WorldPictures.ReadCached(path, 8, 6, "Field"));
    }

    [Fact]
    public void WithoutARenderer_NothingIsBuiltOrStarted()
    {
        WorldPictures.Renderer = null;
        bool built = false;
        Assert.False(WorldPictures.Request("Field", 8, 6, () => { built = true; return Box(); }, _ => { }));
        Assert.False(built);
        Assert.Empty(Cached());
    }

    [Fact]
    public void AViewOfSceneObjects_IsRefused_AndABadNameOrSizeIsAnError()
    {
        var scene = new GameObject("InTheScene");
        Assert.Throws<ArgumentException>(() => new WorldView(scene, new RenderSettings.Values()));
        // The exception thrown inside the build callback does not reach the caller: Request
        // returns false and logs one error. A bad name or size, below, is thrown at the caller
        // instead.
        Assert.False(WorldPictures.Request("Field", 8, 6, () => new WorldView(scene, new RenderSettings.Values()), _ => { }));
        Assert.Equal(1, _engine.ErrorsLogged);
        // The name becomes the start of a file name, so one with a path in it would lead out of
        // the cache directory.
        Assert.Throws<ArgumentException>(() => WorldPictures.Request("../x", 8, 6, () => Box(), _ => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => WorldPictures.Request("Field", 0, 6, () => Box(), _ => { }));
        Assert.Equal(0, _renderer.calls);
    }

    [Fact]
    public void TheContentKey_IsStable_AndFollowsWhatThePictureShows()
    {
        var a = Box();
        Assert.Equal(a.ContentKey(8, 6, "r"), Box().ContentKey(8, 6, "r"));
        Assert.Matches("^[0-9a-f]{32}$", a.ContentKey(8, 6, "r"));
        Assert.NotEqual(a.ContentKey(8, 6, "r"), a.ContentKey(8, 7, "r"));
        Assert.NotEqual(a.ContentKey(8, 6, "r"), a.ContentKey(8, 6, "s"));
        // Each variant starts from a fresh Box and changes one thing, so a different key can only
        // come from that change.
        var b = Box();
        b.look.fogEnd += 1f;
        Assert.NotEqual(a.ContentKey(8, 6, "r"), b.ContentKey(8, 6, "r"));
        var c = Box();
        c.Renderers[0].sharedMaterial!.color = Color.red;
        Assert.NotEqual(a.ContentKey(8, 6, "r"), c.ContentKey(8, 6, "r"));
        var d = Box();
        // Moves one vertex inside the existing array, without assigning a new one, so the key has
        // to follow the array's contents.
        d.Renderers[0].GetComponent<MeshFilter>()!.mesh!.vertices[2] = new Vector3(0, 2, 0);
        Assert.NotEqual(a.ContentKey(8, 6, "r"), d.ContentKey(8, 6, "r"));
    }
}
