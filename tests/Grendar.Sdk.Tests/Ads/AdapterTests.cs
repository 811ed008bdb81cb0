/*
 * Drives the ad facade (f.Ads) with its primary (f.Main) and fallback (f.Backup) adapters against
 * scripted networks and a simulated ad screen. A load request goes to a network thread, which
 * takes its answer from f.Fill; the answer takes effect on the main thread in a later frame. Tests
 * therefore use f.Until to wait for something to happen and f.Settle to show that nothing more
 * does. The evidence is the requests recorded by f.Fill, the log in f.Lines and the counters of
 * AdScreen. Networks, screen and settings are static state that the AdsFixture constructor resets,
 * so a test uses one fixture at a time.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests.Advertising;

public sealed class AdapterTests
{
    /// <summary>
    /// Counts the requests for one id on one network. Failed loads count too, because the fill
    /// records a request before it answers.
    /// </summary>
    private static int Count(AdsFixture f, string network, string id) => f.Fill.Ids(network).Count(x => x == id);

    [Fact]
    public void InitAdsTwice_InitialisesEachNetworkOnce()
    {
        using var f = new AdsFixture();
        f.Init();
        // The second call, since Init has already made the first and waited for the primary
        // network to report back.
        f.Ads.InitAds();
        f.Settle();
        Assert.Equal(1, MainAdNetwork.Initializations);
        Assert.Equal(1, FallbackAdNetwork.Initializations);
        Assert.True(f.Ads.HasInitAds);
        Assert.Equal("4817293", FallbackAdNetwork.GameId);
    }

    [Fact]
    public void Init_LoadsTheBannerAtOnce_AndTheFirstInterstitialAfterTheAdRateWait()
    {
        using var f = new AdsFixture();
        f.Init();
        Assert.True(f.Until(() => AdScreen.Banner is not null));
        Assert.Equal(1, AdScreen.Shown(AdKind.Banner));
        Assert.Equal("B-High", AdScreen.Banner!.AdUnitId);
        // 180 s ad rate less 30: nothing at 149 s, the High id by 151 s.
        f.Seconds(149);
        Assert.DoesNotContain("I-High", f.Fill.Ids(MainAdNetwork.Name));
        f.Seconds(2);
        Assert.True(f.Until(() => f.Main.hasInterstitialAdLoaded));
        // The exact list shows that the Mid and All ids stay unused as long as High fills.
        Assert.Equal(new[] { "I-High" }, f.Fill.Ids(MainAdNetwork.Name).Where(i => i.StartsWith("I-")));
    }

    [Fact]
    public void EveryHandler_RunsOnTheMainThread()
    {
        // The default product has empty rewarded ids, so its rewarded events would not fire.
        using var f = new AdsFixture(AdsFixture.ProductWithRewarded);
        var threads = new List<int>();
        // Locked because a handler called on the wrong thread, the very thing tested for, could
        // run at the same time as another.
        void Note() { lock (threads) threads.Add(Environment.CurrentManagedThreadId); }
        foreach (var e in new[] { f.Main.OnAdLoadedEvent_Banner, f.Main.OnAdLoadedEvent_InterstitialAd, f.Main.OnAdFailedToLoadEvent_InterstitialAd,
                     f.Main.OnAdClosedEvent_InterstitialAd, f.Main.OnAdLoadedEvent_RewardedAd, f.Main.OnAdOpeningEvent_RewardedAd,
                     f.Main.OnUserEarnedRewardEvent, f.Main.OnAdClosedEvent_RewardedAd })
            e.Subscribe(Note);
        f.Ads.OnRewardVideoCompletedEvent.Subscribe(Note);
        // Makes the failure event fire as well; the retry with the Mid id then fills, so the
        // loaded event still comes.
        f.Fill.Failing["PI-High"] = true;
        f.Init();
        // Asked for directly, to avoid stepping through the long ad rate wait.
        f.Main.RequestInterstitialAd();
        Assert.True(f.Until(() => f.Main.hasInterstitialAdLoaded && f.Main.hasRewardAdLoaded && AdScreen.Banner is not null));
        f.Ads.ShowRewardAd();
        Assert.True(f.Until(() => AdScreen.Open is not null));
        // Ten seconds is past the fill's eight-second ad length, so the reward is earned before
        // the ad closes.
        AdScreen.Tick(10f);
        Assert.True(AdScreen.Close());
        // The rate of 240 is stored by the reward, and the second R-High request is made when the
        // ad closes, so both effects have arrived.
        Assert.True(f.Until(() => Prefs.GetInt("adsRate", 0) == 240 && f.Fill.Ids(MainAdNetwork.Name).Count(i => i == "R-High") == 2));
        f.Ads.ShowInterstitialAd();
        Assert.True(f.Until(() => AdScreen.Open is not null));
        AdScreen.Tick(5f);
        Assert.True(AdScreen.Close());
        Assert.True(f.Until(() => f.Logged("interstitial closed")));
        // Nine is one call for each subscription: eight adapter events and the facade's reward
        // event. The rewarded ad that reloads after closing can add more.
        Assert.True(threads.Count >= 9, $"only {threads.Count} handler calls");
        Assert.All(threads, id => Assert.Equal(f.MainThreadId, id));
        // Shows that the networks really call back on another thread; otherwise the check above
        // would prove nothing.
        Assert.NotEqual(f.MainThreadId, MainAdNetwork.Callbacks.ThreadId);
    }

    [Fact]
    public void FallbackListenerCalls_TakeEffectOnlyOnTheNextFrame()
    {
        using var f = new AdsFixture();
        var done = new ManualResetEventSlim();
        FallbackAdNetwork.Callbacks.Post(() => { f.Backup.OnAdLoaded("Interstitial_Desktop"); done.Set(); });
        f.Backup.InitializeAds();
        // Blocks without stepping a frame. f.Until would step frames and so deliver the very call
        // that must still be pending.
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(f.Backup.hasInterstitialAdLoaded);   // the network's thread only posted it
        f.Frame();
        Assert.True(f.Backup.hasInterstitialAdLoaded);
    }

    /// <summary>
    /// Before initialisation the facade only remembers the wish in bannerNeedShow; it creates no
    /// banner view and asks no network.
    /// </summary>
    [Fact]
    public void BannerBeforeInit_DoesNothing()
    {
        using var f = new AdsFixture();
        f.Ads.ShowBannerAd();
        f.Settle();
        Assert.Null(f.Main.bannerView);
        Assert.Empty(f.Fill.Requests);
        Assert.True(f.Ads.bannerNeedShow);
    }

    [Fact]
    public void BannerThatLoadsAfterHide_IsHiddenAtOnce_AndShowBringsItBack()
    {
        using var f = new AdsFixture();
        f.Ads.HideBannerAd();
        // Holds back the network's answer, so that after Init the banner view exists but is not
        // loaded yet. A held fetch gives up waiting after 20 seconds.
        f.Fill.Hold.Reset();
        f.Init();
        Assert.NotNull(f.Main.bannerView);
        f.Fill.Hold.Set();
        Assert.True(f.Until(() => f.Logged("banner loaded")));
        // The hide asked for before Init has to win over the load that finishes later.
        Assert.True(f.Main.bannerView!.IsHidden);
        Assert.Null(AdScreen.Banner);
        f.Ads.ShowBannerAd();
        Assert.Same(f.Main.bannerView, AdScreen.Banner);
        Assert.Single(f.Fill.Ids(MainAdNetwork.Name), i => i.StartsWith("B-"));   // shown again, not requested again
        f.Ads.HideBannerAd();
        Assert.Null(AdScreen.Banner);
        Assert.False(f.Ads.bannerNeedShow);
    }

    [Fact]
    public void ClickingTheBanner_OpensTheAdvertisersLink_AndAFullWindowAdTakesItsClicks()
    {
        using var f = new AdsFixture();
        var links = new RecordingLinkOpener();
        // The link opener is static and the fixture does not restore it, so the test puts it back
        // in the finally block.
        var before = Application.linkOpener;
        Application.linkOpener = links;
        try
        {
            f.Init();
            Assert.True(f.Until(() => AdScreen.Banner is not null));
            bool opened = false;
            // Subscribed before the click, because the event is raised only once.
            f.Main.OnAdOpeningEvent_Banner.Subscribe(() => opened = true);
            AdScreen.Banner!.Click();
            Assert.True(f.Until(() => opened));
            f.Main.RequestInterstitialAd();
            Assert.True(f.Until(() => f.Main.hasInterstitialAdLoaded));
            f.Ads.ShowInterstitialAd();
            Assert.False(AdScreen.Close());          // no close button in the first seconds
            AdScreen.ClickThrough();
            // One entry comes from the banner and one from the full-window ad. They are equal
            // because the fill gives its creatives the same link.
            Assert.Equal(new[] { "https://pelmor.example/quistal", "https://pelmor.example/quistal" }, links.Opened);
            AdScreen.Tick(AdScreen.InterstitialCloseAfter);
            Assert.True(AdScreen.Close());
        }
        finally { Application.linkOpener = before; }
    }

    [Fact]
    public void FailingInterstitials_GoHighMidAll_OneSecondApart_ThenToTheFallback_AndStop()
    {
        using var f = new AdsFixture();
        foreach (var id in new[] { "I-High", "I-Mid", "I-All" }) f.Fill.Failing[id] = true;
        f.Init();
        f.Ads.RequestInterstitialAd();
        // Frames of 0.05 s keep the two one-second waits to about 40 frames.
        Assert.True(f.Until(() => f.Backup.hasInterstitialAdLoaded, dt: 0.05f));
        Assert.Equal(new[] { "I-High", "I-Mid", "I-All" }, f.Fill.Ids(MainAdNetwork.Name).Where(i => i.StartsWith("I-")));
        Assert.Equal(new[] { "Interstitial_Desktop" }, f.Fill.Ids(FallbackAdNetwork.Name));
        // Each retry follows its failure by one second of game time (the load itself takes what the network takes).
        var asked = f.Lines.Where(l => l.line.Contains("requesting interstitial")).Select(l => l.time).ToList();
        var failed = f.Lines.Where(l => l.line.Contains("interstitial failed to load")).Select(l => l.time).ToList();
        Assert.Equal(3, asked.Count);
        Assert.Equal(3, failed.Count);
        // Pairs the second request with the first failure. A wait can overrun by up to one frame,
        // giving 1.05 s, and 0.01 s is left for rounding.
        Assert.InRange(asked[1] - failed[0], 1.0, 1.06);
        Assert.InRange(asked[2] - failed[1], 1.0, 1.06);
        // The counter rises with each request of the cycle; at 3 the adapter stops asking its
        // network.
        Assert.Equal(3, f.Main.requestInterstitialAdTime);
        Assert.Equal(3, AdScreen.FailedToLoad(AdKind.Interstitial));

        // The cycle is exhausted: a further request asks nobody.
        int before = f.Fill.Requests.Count;
        f.Ads.RequestInterstitialAd();
        f.Settle();
        Assert.Equal(before, f.Fill.Requests.Count);

        // The facade shows the fallback's ad.
        f.Ads.ShowInterstitialAd();
        Assert.Equal(FallbackAdNetwork.Name, AdScreen.Open?.Creative.Network);
    }

    /// <summary>
    /// Banners go through the same High, Mid, All order as interstitials but have no fallback
    /// network, so after the third failure nothing is shown.
    /// </summary>
    [Fact]
    public void FailingBanners_RetryBackToBack_ThenNothing()
    {
        using var f = new AdsFixture();
        foreach (var id in new[] { "B-High", "B-Mid", "B-All" }) f.Fill.Failing[id] = true;
        f.Init();
        // Waits for the third failure line as well as the third request, because a request is
        // recorded before its answer is handled.
        Assert.True(f.Until(() => f.Fill.Ids(MainAdNetwork.Name).Count(i => i.StartsWith("B-")) == 3 && f.Logged("banner failed to load (3")));
        f.Settle();
        Assert.Equal(new[] { "B-High", "B-Mid", "B-All" }, f.Fill.Ids(MainAdNetwork.Name).Where(i => i.StartsWith("B-")));
        Assert.Equal(3, f.Lines.Count(l => l.line.Contains("banner failed to load")));
        Assert.Null(AdScreen.Banner);
    }

    /// <summary>
    /// Covers the four combinations of loaded ads. A null name means that no ad opens; the fallback
    /// is used only when the primary has nothing loaded.
    /// </summary>
    [Theory]
    [InlineData(false, false, null)]
    [InlineData(false, true, FallbackAdNetwork.Name)]
    [InlineData(true, true, MainAdNetwork.Name)]
    [InlineData(true, false, MainAdNetwork.Name)]
    public void ShowInterstitial_PrefersThePrimaryNetwork(bool primaryLoaded, bool fallbackLoaded, string? shownBy)
    {
        using var f = new AdsFixture();
        f.Init();
        // Each adapter is loaded directly, so the row alone decides which flags are set when the
        // facade chooses.
        if (primaryLoaded)
        {
            f.Main.RequestInterstitialAd();
            Assert.True(f.Until(() => f.Main.hasInterstitialAdLoaded));
        }
        if (fallbackLoaded)
        {
            f.Backup.LoadInterstitialAd();
            Assert.True(f.Until(() => f.Backup.hasInterstitialAdLoaded));
        }
        f.Ads.ShowInterstitialAd();
        Assert.Equal(shownBy, AdScreen.Open?.Creative.Network);
        Assert.Equal(shownBy is null ? 0 : 1, AdScreen.Shown(AdKind.Interstitial));
    }

    /// <summary>
    /// The facade chooses by the primary's loaded flag, which is still set after the close. It
    /// therefore asks the primary, whose ad is used up, and the fallback's ad stays loaded and
    /// unshown.
    /// </summary>
    [Fact]
    public void RightAfterAPrimaryClose_ThePrimaryIsAskedAgain_EvenWithTheFallbackLoaded()
    {
        using var f = new AdsFixture();
        f.Init();
        f.Main.RequestInterstitialAd();
        f.Backup.LoadInterstitialAd();
        Assert.True(f.Until(() => f.Main.hasInterstitialAdLoaded && f.Backup.hasInterstitialAdLoaded));
        f.Ads.ShowInterstitialAd();
        AdScreen.Tick(AdScreen.InterstitialCloseAfter);
        Assert.True(AdScreen.Close());
        Assert.True(f.Until(() => f.Logged("interstitial closed")));
        Assert.True(f.Main.hasInterstitialAdLoaded);   // cleared only when the next request begins
        f.Ads.ShowInterstitialAd();
        f.Settle();
        Assert.Null(AdScreen.Open);                     // the spent primary ad cannot show again
        Assert.True(FallbackAdNetwork.IsLoaded("Interstitial_Desktop"));
        Assert.Equal(1, AdScreen.Shown(AdKind.Interstitial));
    }

    /// <summary>
    /// The default product's rewarded ids are empty. The adapter still creates the ad object and
    /// counts one attempt, but no rewarded request reaches the fill.
    /// </summary>
    [Fact]
    public void ThisProductsRewardedRequest_MakesAnAdObjectButNeverLoads()
    {
        using var f = new AdsFixture();
        f.Init();
        f.Settle();
        Assert.NotNull(f.Main.rewardedAd);
        Assert.Equal("", f.Main.rewardedAd!.AdUnitId);
        Assert.DoesNotContain(f.Fill.Requests, r => r.kind == AdKind.Rewarded);
        Assert.False(f.Ads.HasRewardAd());
        Assert.Equal(1, f.Main.requestRewardAdTime);
    }

    [Fact]
    public void ClosingARewardedAd_ResetsItsCounter_AndRequestsTheNextAtOnce()
    {
        using var f = new AdsFixture(AdsFixture.ProductWithRewarded);
        f.Init();
        Assert.True(f.Until(() => f.Main.hasRewardAdLoaded));
        f.Ads.ShowRewardAd();
        Assert.True(f.Until(() => !f.Main.hasRewardAdLoaded));   // opening clears the flag
        AdScreen.Tick(10f);
        Assert.True(AdScreen.Close());
        Assert.True(f.Until(() => f.Logged("rewarded ad closed")));
        // The first load had already brought the counter to 1. Closing sets it to 0 and the new
        // request raises it to 1 again; without the reset it would be 2.
        Assert.Equal(1, f.Main.requestRewardAdTime);                // the handler asked again at once
        Assert.True(f.Until(() => Count(f, MainAdNetwork.Name, "R-High") == 2));
        Assert.Equal(240, Prefs.GetInt("adsRate", 0));
    }

    [Fact]
    public void SkippedPrimaryRewarded_EarnsNothing()
    {
        using var f = new AdsFixture(AdsFixture.ProductWithRewarded);
        f.Init();
        Assert.True(f.Until(() => f.Main.hasRewardAdLoaded));
        f.Ads.ShowRewardAd();
        AdScreen.Tick(AdScreen.RewardedSkipAfter);
        Assert.True(AdScreen.Skip());
        // Waits for the close to be handled first, so the missing reward is not just one that has
        // yet to arrive.
        Assert.True(f.Until(() => f.Logged("rewarded ad closed")));
        Assert.False(f.Logged("reward earned"));
        Assert.False(Prefs.HasKey("adsRate"));
    }

    [Theory]
    [InlineData(true)]    // completed: reward, then a new request of the primary network (whose exhausted cycle refuses it)
    [InlineData(false)]   // skipped: nothing
    public void FallbackRewarded_CompletedRequestsOnThePrimary_SkippedDoesNothing(bool watchToEnd)
    {
        using var f = new AdsFixture(AdsFixture.ProductWithRewarded);
        // With all three primary ids failing, the rewarded cycle runs out and the fallback is
        // asked to load.
        foreach (var id in new[] { "R-High", "R-Mid", "R-All" }) f.Fill.Failing[id] = true;
        f.Init();
        Assert.True(f.Until(() => f.Backup.hasRewardAdLoaded, dt: 0.05f));
        Assert.Equal(3, f.Main.requestRewardAdTime);
        f.Ads.ShowRewardAd();
        Assert.Equal(FallbackAdNetwork.Name, AdScreen.Open?.Creative.Network);
        if (watchToEnd) { AdScreen.Tick(10f); Assert.True(AdScreen.Close()); }
        else { AdScreen.Tick(AdScreen.RewardedSkipAfter); Assert.True(AdScreen.Skip()); }
        f.Settle(30);
        // Completing the fallback ad calls the primary's request method, which raises the counter
        // from 3 to 4 but, being past its limit, sends nothing. The next check confirms this with
        // the R- requests still at 3.
        Assert.Equal(watchToEnd ? 4 : 3, f.Main.requestRewardAdTime);
        Assert.Equal(3, f.Fill.Ids(MainAdNetwork.Name).Count(i => i.StartsWith("R-")));
        Assert.Equal(watchToEnd ? 240 : 0, Prefs.GetInt("adsRate", 0));
    }

    [Fact]
    public void LoadCompletedForAnUnknownPlacement_LeavesBothFlags()
    {
        using var f = new AdsFixture();
        f.Init();
        // Set by hand so that the test notices an unknown placement clearing a flag as well as
        // setting one.
        f.Backup.hasRewardAdLoaded = true;
        f.Backup.OnAdLoaded("Banner_Desktop");
        // The listener call only posts its work, even from the main thread, so a frame is needed
        // before the flags can be judged.
        f.Frame();
        Assert.True(f.Backup.hasRewardAdLoaded);
        Assert.False(f.Backup.hasInterstitialAdLoaded);
        Assert.True(f.Logged("Ad Loaded: Banner_Desktop"));
    }

    [Fact]
    public void EmptyIds_OnOtherChannels_AreStillPassedToTheNetworks()
    {
        using var f = new AdsFixture(channel: Tolva.Channel.TapTap);
        // Called directly instead of through Init, because the test also waits for the fallback's
        // failed initialisation, which Init does not look at.
        f.Ads.InitAds();
        Assert.True(f.Until(() => f.Main.hasInitMainAds && f.Logged("MyBackupAds initialization failed")));
        Assert.Equal("", f.Main.interstitialAdId_High);
        f.Backup.LoadInterstitialAd();
        Assert.True(f.Until(() => f.Logged("=====Error loading Ad Unit : ")));
        f.Main.RequestInterstitialAd();
        // An empty id in the record shows that the adapter passes it on instead of refusing the
        // request itself.
        Assert.True(f.Until(() => f.Fill.Ids(MainAdNetwork.Name).Contains("")));
    }

    [Fact]
    public void WithoutAnAdServer_NothingShows_AndEachFailedLoadIsLoggedOnce()
    {
        using var f = new AdsFixture();
        // Replaces the fixture's fill before anything is requested. f.Fill then records nothing,
        // so the counts below come from the log and from AdScreen.
        AdNetworks.FillSource = NoAdFill.Instance;
        f.Init();
        f.Ads.RequestInterstitialAd();
        Assert.True(f.Until(() => f.Logged("=====Error loading Ad Unit Interstitial_Desktop"), dt: 0.05f));
        f.Settle();
        f.Ads.ShowBannerAd();
        f.Ads.ShowInterstitialAd();
        f.Settle();
        Assert.Null(AdScreen.Open);
        Assert.Null(AdScreen.Banner);
        Assert.Equal(3, f.Lines.Count(l => l.line.Contains("interstitial failed to load")));
        Assert.Equal(3, f.Lines.Count(l => l.line.Contains("banner failed to load")));
        Assert.Equal(1, f.Lines.Count(l => l.line.Contains("Error loading Ad Unit")));
        Assert.Equal(3, AdScreen.FailedToLoad(AdKind.Banner));
        // Three failures of the primary's High, Mid and All ids plus one of the fallback; banners
        // stop at 3 because they have no fallback.
        Assert.Equal(4, AdScreen.FailedToLoad(AdKind.Interstitial));
    }
}
