using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Grendar.Backend;
using Grendar.Platform;
using Grendar.TestSupport;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests.CrossPromotion;

/// <summary>
/// An engine, a data directory of its own, the catalogue on an SDK object reached through
/// <c>Tolva.Instance</c>, and (on demand) the real backend on a free loopback port.
/// </summary>
public sealed class PromoFixture : IAsyncDisposable
{
    public const string Self = "com.pelmor.Grendar";
    public readonly Engine engine = new();
    public readonly string root = Path.Combine(Path.GetTempPath(), "grendar-promo-" + Guid.NewGuid().ToString("N"));
    public readonly MyAds ads;
    public BackendServer? backend;
    private readonly string _oldIdentifier = Application.identifier;

    public PromoFixture()
    {
        DataPaths.Configure(Path.Combine(root, "game"));
        Application.identifier = Self;
        // The root stays switched off: only its catalogue reference is wanted, not its start step.
        var tolvaObject = new GameObject("TolvaRoot");
        tolvaObject.SetActive(false);
        var tolva = tolvaObject.AddComponent<Tolva>();
        ads = new GameObject("SDK").AddComponent<MyAds>();
        Tolva.Instance = tolva;
        tolva.myAds = ads;
        GameRandom.Seed(20);
    }

    public string CacheDir => Path.Combine(DataPaths.DataDir, "ADCache");

    /// <summary>The default catalogue, made once per test run and copied into each backend's folder (its videos take a moment to encode).</summary>
    private static readonly Lazy<string> Template = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "grendar-promo-template-" + Guid.NewGuid().ToString("N"));
        CrossPromotionEndpoints.EnsureDefaults(Path.Combine(dir, CrossPromotionEndpoints.Folder));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(dir, true); } catch (IOException) { } };
        return dir;
    });

    public async Task<string> StartBackendAsync()
    {
        var data = Path.Combine(root, "backend");
        CopyTree(Template.Value, data);
        backend = await BackendServer.StartAsync("http://127.0.0.1:0", data);
        return backend.Url;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    public string CatalogueFile(string name) => Path.Combine(backend!.DataDir, CrossPromotionEndpoints.Folder, name);

    /// <summary>Steps frames until <paramref name="done"/> holds, waiting for downloads rather than stepping past them; the limit only bounds a hang.</summary>
    public void Pump(Func<bool> done, double seconds = 30)
        => Assert.True(FrameStepper.Until(engine, done, 0.02f, seconds), $"still waiting after {seconds} s");

    /// <summary>Steps frames of game time (routines waiting on seconds).</summary>
    public void Run(float seconds, float dt = 0.02f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) engine.Frame(dt);
    }

    /// <summary>Steps <paramref name="frames"/> frames and on until nothing is under way, so downloads that would (wrongly) start get the chance to.</summary>
    public void Settle(int frames = 25) => FrameStepper.Quiet(engine, frames, 0.02f);

    public string IconPath(string link) => Path.Combine(CacheDir, MyAds.CacheName(link).ToString());
    public string VideoPath(string link) => Path.Combine(CacheDir, MyAds.CacheName(link) + ".mp4");

    /// <summary>Every file in the cache is complete: icons decode, videos are whole MP4 files; nothing is left half written.</summary>
    public void AssertCacheSound()
    {
        if (!Directory.Exists(CacheDir)) return;
        foreach (var f in Directory.GetFiles(CacheDir))
        {
            var bytes = File.ReadAllBytes(f);
            if (f.EndsWith(".part", StringComparison.Ordinal)) Assert.Fail($"temporary file left: {f}");
            else if (f.EndsWith(".mp4", StringComparison.Ordinal)) Assert.True(Mp4Check.IsComplete(bytes), $"broken video {f}");
            else Assert.True(ImageCodec.Decode(bytes) is not null, $"broken icon {f}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        VideoDecoder.StopAll();
        if (backend is not null) await backend.DisposeAsync();
        engine.Dispose();
        Tolva.Instance = null;
        Application.identifier = _oldIdentifier;
        DataPaths.Configure(null);
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
