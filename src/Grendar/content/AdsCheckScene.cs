using System.Collections;
using Grendar.Battle;
using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Content;

/// <summary>
/// A stage for the ads until the loading screen starts them: starts both ad networks with the banner
/// wanted, waits for the first interstitial (asked for at once here, not after the ad-rate wait),
/// then opens the grassland battle, where pausing shows it. F9 in the battle loads the fallback
/// network's rewarded placement and shows it.
/// </summary>
public static class AdsCheckScene
{
    public const string Name = BattleNames.SceneAdsCheck;

    public static void Build()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var driver = new GameObject("AdsCheck");
        driver.AddComponent<AdsCheckDriver>();
        EngineObject.DontDestroyOnLoad(driver);
    }
}

/// <summary>Drives the ads for <see cref="AdsCheckScene"/>.</summary>
public sealed class AdsCheckDriver : Behaviour
{
    private const float MaxWaitSeconds = 30f;

    public override void Start()
    {
        var ads = Tolva.Instance.Alive() ? Tolva.Instance!.ads : null;
        if (!ads.Alive()) { Log.Error("AdsCheck: no ads facade on the SDK object"); return; }
        ads!.adsRateStart = 30;
        ads.bannerNeedShow = true;
        ads.InitAds();
        StartCoroutine(OpenBattleWhenLoaded(ads));
    }

    private IEnumerator OpenBattleWhenLoaded(Ads ads)
    {
        // Real seconds: the ad server answers in real time, also in a headless run's fast frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!(ads.myMainAds.Alive() && ads.myMainAds!.hasInterstitialAdLoaded) && clock.Elapsed.TotalSeconds < MaxWaitSeconds)
            yield return null;
        Log.Info(clock.Elapsed.TotalSeconds < MaxWaitSeconds ? "AdsCheck: interstitial loaded, opening the battle" : "AdsCheck: no interstitial loaded; opening the battle anyway");
        ads.HideBannerAd();
        SceneManager.LoadScene(BattleNames.SceneCaoDi);
    }

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.F9)) return;
        var ads = Tolva.Instance.Alive() ? Tolva.Instance!.ads : null;
        if (ads is null || !ads.myBackupAds.Alive()) return;
        ads.myBackupAds!.LoadRewardAd();
        StartCoroutine(ShowRewardedWhenLoaded(ads));
    }

    private IEnumerator ShowRewardedWhenLoaded(Ads ads)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!ads.HasRewardAd() && clock.Elapsed.TotalSeconds < MaxWaitSeconds) yield return null;
        ads.ShowRewardAd();
    }
}
