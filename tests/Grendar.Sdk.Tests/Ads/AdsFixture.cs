using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Grendar.Platform;
using Grendar.TestSupport;
using TolvaSDK;

namespace Grendar.Sdk.Tests.Advertising;

/// <summary>
/// A fill source whose answers a test writes: every request is recorded, answers fill by default,
/// and <see cref="Hold"/> keeps them back until released. Runs on the networks' threads.
/// </summary>
internal sealed class ScriptedFill : IAdFillSource
{
    /// <summary>
    /// Written by network threads while the test reads it, hence a concurrent queue. The kind is
    /// null when the caller did not name one.
    /// </summary>
    public readonly ConcurrentQueue<(string network, AdKind? kind, string id)> Requests = new();
    /// <summary>Ids that fail with "no fill".</summary>
    public readonly ConcurrentDictionary<string, bool> Failing = new();
    /// <summary>
    /// Starts set, so answers flow at once. Reset makes later fetches block; Set lets them go on.
    /// </summary>
    public readonly ManualResetEventSlim Hold = new(true);
    public float LengthSeconds = 8f;

    public AdFill Fetch(string network, AdKind? kind, string adUnitId)
    {
        // Recorded before the wait, so a test can see a request whose answer is still held.
        Requests.Enqueue((network, kind, adUnitId));
        // The result is ignored: after 20 s a held request is answered anyway, so a forgotten Set
        // cannot block a network thread for good.
        Hold.Wait(TimeSpan.FromSeconds(20));
        if (Failing.ContainsKey(adUnitId)) return AdFill.Fail(AdFill.NoFill, "No fill.");
        // Without a kind the id decides: "Rewarded_Desktop" contains "Reward" and gives Rewarded,
        // while "Interstitial_Desktop" and anything else give Interstitial.
        var k = kind ?? (adUnitId.Contains("Reward", StringComparison.Ordinal) ? AdKind.Rewarded : AdKind.Interstitial);
        return AdFill.Of(new AdCreative
        {
            Network = network, Kind = k, AdUnitId = adUnitId, Advertiser = "Quistal Games", Headline = "Quistal",
            ClickUrl = "https://pelmor.example/quistal", LengthSeconds = LengthSeconds,
        });
    }

    public List<string> Ids(string network)
    {
        var list = new List<string>();
        foreach (var r in Requests) if (r.network == network) list.Add(r.id);
        return list;
    }
}

/// <summary>
/// A persistent SDK object (Tolva, Ads and both adapters) in a fresh engine, an in-memory settings
/// store, product settings with ad ids, and the scripted fill. The test thread is the main thread.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public const string Product = "com.pelmor.Grendar";
    public const string ProductWithRewarded = "com.pelmor.pellix";

    public const string SettingsJson = """
    {
      "packageIdentifier": "com.pelmor.Grendar",
      "ads": {
        "testDeviceId": "0123456789ABCDEF",
        "products": {
          "com.pelmor.Grendar": {
            "bannerHigh": "B-High", "bannerMid": "B-Mid", "bannerAll": "B-All",
            "rewardHigh": "", "rewardMid": "", "rewardAll": "",
            "interstitialHigh": "I-High", "interstitialMid": "I-Mid", "interstitialAll": "I-All",
            "backupGameId": "4817293", "backupInterstitial": "Interstitial_Desktop", "backupReward": "Rewarded_Desktop"
          },
          "com.pelmor.pellix": {
            "bannerHigh": "PB-High", "bannerMid": "PB-Mid", "bannerAll": "PB-All",
            "rewardHigh": "R-High", "rewardMid": "R-Mid", "rewardAll": "R-All",
            "interstitialHigh": "PI-High", "interstitialMid": "PI-Mid", "interstitialAll": "PI-All",
            "backupGameId": "4817290", "backupInterstitial": "Interstitial_Desktop", "backupReward": "Rewarded_Desktop"
          }
        }
      }
    }
    """;

    public readonly Engine Engine;
    public readonly Tolva Tolva;
    public readonly TolvaSDK.Ads Ads;
    public readonly MyMainAds Main;
    public readonly MyBackupAds Backup;
    public readonly ScriptedFill Fill = new();
    public readonly List<(double time, string line)> Lines = new();
    /// <summary>
    /// Field initialisers run on the constructing thread, so the thread that builds the fixture is
    /// the main thread and must also step its frames.
    /// </summary>
    public readonly int MainThreadId = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Kept in a field because Dispose has to remove the very delegate that was added to the static
    /// Log.Written event.
    /// </summary>
    private readonly Action<bool, string> _grab;

    public AdsFixture(string product = Product, Tolva.Channel channel = Tolva.Channel.GooglePlay, string? settingsJson = null)
    {
        AdScreen.Reset();
        MainAdNetwork.Reset();
        FallbackAdNetwork.Reset();
        TolvaSDK.Ads.ConnectionRetriesUsed = 0;
        TolvaSDK.Ads.DeviceClock = static () => DateTime.Now;
        AdNetworks.FillSource = Fill;
        SettingsStore.Current = new SettingsStore(null);
        ProductSettings.Current = ProductSettings.FromJson(settingsJson ?? SettingsJson);
        Application.identifier = product;
        Log.ToConsole = false;
        Engine = new Engine();
        // Lines written on other threads are dropped. That lets Lines be a plain list without a
        // lock, and stamps each entry with the game time of the frame that wrote it.
        _grab = (_, line) => { if (Environment.CurrentManagedThreadId == MainThreadId) Lines.Add((Engine.Clock.time, line)); };
        Log.Written += _grab;
        Tolva.Instance = null;
        var go = new GameObject("TolvaSDK");
        Main = go.AddComponent<MyMainAds>();
        Backup = go.AddComponent<MyBackupAds>();
        Ads = go.AddComponent<TolvaSDK.Ads>();
        Tolva = go.AddComponent<Tolva>();
        Tolva.curChannel = channel;
        // Takes the singleton only if no living instance holds it after the components were added;
        // the ads reference below is likewise filled only when null.
        if (!Tolva.Instance.Alive()) Tolva.Instance = Tolva;
        Tolva.ads ??= Ads;
    }

    public void Frame(float dt = 1f / 60f) => Engine.Frame(dt);

    /// <summary>Steps frames until the condition holds, waiting for the networks' answers rather than stepping past them; false when it never holds.</summary>
    public bool Until(Func<bool> condition, float dt = 1f / 60f, double seconds = 15)
        => FrameStepper.Until(Engine, condition, dt, seconds);

    /// <summary>Steps <paramref name="frames"/> frames and on until nothing is under way (for "nothing more happens").</summary>
    public void Settle(int frames = 20, float dt = 1f / 60f) => FrameStepper.Quiet(Engine, frames, dt);

    /// <summary>Steps game time by whole seconds (one frame per second).</summary>
    public void Seconds(double seconds)
    {
        // The cast drops a fraction: 2.9 gives two frames.
        for (int i = 0; i < (int)seconds; i++) Engine.Frame(1f);
    }

    /// <summary>InitAds and wait until the primary network reports its initialisation.</summary>
    public void Init()
    {
        Ads.InitAds();
        if (!Until(() => Main.hasInitMainAds)) throw new TimeoutException("primary network did not initialise");
    }

    public bool Logged(string part)
    {
        // Searches from the start of the test, so a line from an earlier phase also matches; count
        // the lines instead when a repeat matters.
        foreach (var (_, l) in Lines) if (l.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose()
    {
        Log.Written -= _grab;
        // Releases network threads still blocked in Fetch, which could otherwise wait out their 20
        // s after the test has ended.
        Fill.Hold.Set();
        AdScreen.Interrupt();
        AdNetworks.FillSource = NoAdFill.Instance;
        Tolva.Instance = null;
        Engine.Dispose();
        SettingsStore.Current = new SettingsStore(null);
        ProductSettings.Current = ProductSettings.FromJson("{}");
        AdScreen.Reset();
    }
}
