/*
 * Exercises the ad networks' fill requests against a backend started in this process, with its
 * data in a temporary folder. Each test runs on its own instance, so InitializeAsync starts a
 * fresh server and loads the shipped product settings, and DisposeAsync stops that server before
 * the folder goes. Three tests call AdServerFill directly and check the creative or the error code
 * it returns. The last one drives the engine, the SDK components and the ad screen together; it
 * swaps process-wide statics for its own, so the class sits in the collection whose classes take
 * turns.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Grendar.Backend;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>The desktop ad networks against the real backend's ad server, with the shipped product file.</summary>
[Collection(InProcess.Name)]
public sealed class AdServerTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grendar-ads-" + Guid.NewGuid().ToString("N"));
    private BackendServer _server = null!;
    private ProductSettings _product = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the tests take the real address from
        // _server.Url afterwards.
        _server = await BackendServer.StartAsync("http://127.0.0.1:0", _dir);
        _product = ProductSettings.Load(ProductSettings.ShippedPath, null);
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it works in the folder. A folder that still cannot be
        // deleted is left behind rather than failing the test.
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Looked up in _product on each access, so it can be used only after InitializeAsync has run.
    /// </summary>
    private MyAdIds.Row Grendar => MyAdIds.Lookup(_product, "com.pelmor.Grendar", Tolva.Channel.GooglePlay);

    [Fact]
    public void ThisGamesBannerInterstitialAndFallbackIdsFill_WithPictures_ItsRewardedIdsAreEmpty()
    {
        var fill = new AdServerFill(_server.Url);
        var ids = Grendar;
        foreach (var (kind, id) in new (AdKind?, string)[]
                 {
                     (AdKind.Banner, ids.BannerHigh), (AdKind.Banner, ids.BannerMid), (AdKind.Banner, ids.BannerAll),
                     (AdKind.Interstitial, ids.InterstitialHigh), (AdKind.Interstitial, ids.InterstitialMid), (AdKind.Interstitial, ids.InterstitialAll),
                 })
        {
            var f = fill.Fetch(MainAdNetwork.Name, kind, id);
            Assert.True(f.Filled, $"{kind} {id}: {f.Message}");
            Assert.Equal(kind, f.Creative!.Kind);
            Assert.NotEmpty(f.Creative.Advertiser);
            Assert.StartsWith("https://", f.Creative.ClickUrl);
            Assert.Equal(AdArt.IconSize, f.Creative.Icon!.width);
            if (kind == AdKind.Banner) Assert.Null(f.Creative.Picture);
            else Assert.Equal(AdArt.PictureWidth, f.Creative.Picture!.width);
        }
        // The fallback network's requests pass no kind: the backend finds it from the id, and the
        // creative that comes back tells which it was.
        var rewarded = fill.Fetch(FallbackAdNetwork.Name, null, ids.BackupReward);
        Assert.Equal(AdKind.Rewarded, rewarded.Creative!.Kind);
        Assert.Equal(15f, rewarded.Creative.LengthSeconds);
        Assert.Equal(AdKind.Interstitial, fill.Fetch(FallbackAdNetwork.Name, null, ids.BackupInterstitial).Creative!.Kind);
        Assert.Equal("4817293", ids.BackupGameId);
        Assert.Equal(("", "", ""), (ids.RewardHigh, ids.RewardMid, ids.RewardAll));
        Assert.Equal(AdFill.InvalidRequest, fill.Fetch(MainAdNetwork.Name, AdKind.Rewarded, ids.RewardHigh).ErrorCode);
    }

    [Fact]
    public void UnknownIds_DoNotFill_AndTheDataFolderCanMakeAnyIdFail()
    {
        var fill = new AdServerFill(_server.Url);
        var unknown = fill.Fetch(MainAdNetwork.Name, AdKind.Banner, "4180726019355172/0000000000");
        Assert.Equal(AdFill.NoFill, unknown.ErrorCode);
        // A banner id asked as an interstitial does not fill either.
        Assert.False(fill.Fetch(MainAdNetwork.Name, AdKind.Interstitial, Grendar.BannerHigh).Filled);

        // The file is edited while the server runs and the next fetch must already obey it, so the
        // backend has to notice the change without a restart.
        var path = Path.Combine(_dir, AdServerEndpoints.Folder, AdServerEndpoints.FillFile);
        var data = JsonSerializer.Deserialize<AdServerEndpoints.FillData>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
        data.Failing.Add(Grendar.InterstitialHigh);
        File.WriteAllText(path, JsonSerializer.Serialize(data, new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase }));
        Assert.Equal(AdFill.NoFill, fill.Fetch(MainAdNetwork.Name, AdKind.Interstitial, Grendar.InterstitialHigh).ErrorCode);
        // Failing is set for each id: the other interstitial id still fills.
        Assert.True(fill.Fetch(MainAdNetwork.Name, AdKind.Interstitial, Grendar.InterstitialMid).Filled);
    }

    [Fact]
    public async Task AStoppedBackend_FailsEveryLoadAtOnce_AsANetworkError()
    {
        var url = _server.Url;
        await _server.App.StopAsync();
        var sw = Stopwatch.StartNew();
        var f = new AdServerFill(url).Fetch(MainAdNetwork.Name, AdKind.Banner, Grendar.BannerHigh);
        Assert.Equal(AdFill.NetworkError, f.ErrorCode);
        // Waiting out the request timeout would also end in an error, so the elapsed time is what
        // shows that the load failed at once.
        Assert.True(sw.Elapsed < AdServerFill.RequestTimeout, $"took {sw.Elapsed}");
    }

    [Fact]
    public void TheGame_ShowsARealBannerAndInterstitial_FromTheBackend()
    {
        var saved = (ProductSettings.Current, SettingsStore.Current, Application.identifier);
        ProductSettings.Current = _product;
        SettingsStore.Current = new SettingsStore(null);
        Application.identifier = "com.pelmor.Grendar";
        AdScreen.Reset();
        AdNetworks.FillSource = new AdServerFill(_server.Url);
        Tolva.Instance = null;
        try
        {
            // Declared inside the try, so the engine is disposed before the finally block puts the
            // statics back.
            using var engine = new Engine();
            var go = new GameObject("TolvaSDK");
            // The object stays inactive while its components are added, so that they wake together
            // on SetActive(true) and can find one another.
            go.SetActive(false);
            go.AddComponent<Tolva>();
            var ads = go.AddComponent<TolvaSDK.Ads>();
            go.AddComponent<MyMainAds>();
            go.AddComponent<MyBackupAds>();
            go.SetActive(true);
            Prefs.SetInt("adsRate", 30);   // the first interstitial is asked for at once
            ads.InitAds();
            // Both conditions are awaited because the banner and the interstitial load separately,
            // and ShowInterstitialAd needs one that is already loaded.
            Assert.True(Pump(engine, () => AdScreen.Banner is not null && ads.myMainAds!.hasInterstitialAdLoaded));
            Assert.Equal(Grendar.BannerHigh, AdScreen.Banner!.AdUnitId);
            ads.ShowInterstitialAd();
            Assert.Equal(AdKind.Interstitial, AdScreen.Open!.Kind);
            Assert.NotNull(AdScreen.Open.Creative.Picture);
            AdScreen.Tick(10f);
            Assert.True(AdScreen.Close());
            Assert.Equal(1, AdScreen.Shown(AdKind.Banner));
            Assert.Equal(1, AdScreen.Shown(AdKind.Interstitial));
        }
        finally
        {
            // Other classes in the collection use the same statics, so they are restored even when
            // an assertion fails.
            AdScreen.Reset();
            AdNetworks.FillSource = NoAdFill.Instance;
            Tolva.Instance = null;
            (ProductSettings.Current, SettingsStore.Current, Application.identifier) = saved;
        }
    }

    /// <summary>
    /// Steps the engine by 1/60 s of game time until the condition holds, or returns false after 30
    /// s of real time. The short sleep gives requests running outside the frame loop time to
    /// finish. A condition that already holds costs no frame.
    /// </summary>
    private static bool Pump(Engine engine, Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(30)) return false;
            engine.Frame(1f / 60f);
            Thread.Sleep(2);
        }
        return true;
    }
}
