/*
 * Loads and shows one banner, one interstitial and one rewarded ad at a time on the primary
 * network, keeping each kind supplied after it has been used. Awake must run before InitializeAds,
 * since it takes the main-thread queue and subscribes the handlers through which every network
 * answer passes. InitializeAds reads the ids and starts the network; its completion issues the
 * first requests. From then on a request creates an ad object, its callback is posted as an event,
 * and the handler updates the shared attempt counter and loaded flag, then retries, hands over or
 * schedules the next request.
 */
using System;
using System.Collections.Generic;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// Primary ad-network adapter: the only source of banners and the first choice for interstitials
/// and rewarded ads. Each kind runs a request cycle through a waterfall of ad-unit ids (High, Mid,
/// All); an exhausted interstitial or rewarded cycle hands the load to the fallback adapter. The
/// network calls back on its own thread: every callback is forwarded into this adapter's public
/// events on the main thread (through the engine's main-thread queue), and the handlers run there.
/// </summary>
public class MyMainAds : Behaviour
{
    /// <summary>
    /// Attempts per request cycle. Three, so every failed cycle goes High, Mid, then All, and then
    /// hands over to the fallback network; with two the All ids would never be asked and a failed
    /// cycle would never reach the fallback network.
    /// </summary>
    public const int MaxAttempts = 3;
    /// <summary>
    /// Prefix of this adapter's log lines, which tells them apart from those of the fallback
    /// adapter.
    /// </summary>
    private const string Tag = "==========MyMainAds ";

    /// <summary>
    /// Empty until InitializeAds copies them from MyAdIds, which gives empty strings for a product
    /// without a row and for a channel other than GooglePlay. Later requests read these copies, so
    /// a change of settings has no effect until InitializeAds runs again.
    /// </summary>
    public string bannerAdId_High = "", bannerAdId_Mid = "", bannerAdId_All = "";
    public string rewardedAdId_High = "", rewardedAdId_Mid = "", rewardedAdId_All = "";
    public string interstitialAdId_High = "", interstitialAdId_Mid = "", interstitialAdId_All = "";

    /// <summary>
    /// The current ad object of each kind. A request puts a new object here, so Show and Hide act
    /// on the latest one requested, whether or not it has loaded yet.
    /// </summary>
    public BannerView? bannerView;
    public RewardedAd? rewardedAd;
    public InterstitialAd? interstitialAd;

    /// <summary>
    /// Awake gives the banner's opening and closing events no handler, so raising those two changes
    /// no state in this adapter.
    /// </summary>
    public readonly GameEvent OnAdLoadedEvent_Banner = new();
    public readonly GameEvent OnAdFailedToLoadEvent_Banner = new();
    public readonly GameEvent OnAdOpeningEvent_Banner = new();
    public readonly GameEvent OnAdClosedEvent_Banner = new();
    public readonly GameEvent OnAdLoadedEvent_RewardedAd = new();
    public readonly GameEvent OnAdOpeningEvent_RewardedAd = new();
    public readonly GameEvent OnAdFailedToLoadEvent_RewardedAd = new();
    public readonly GameEvent OnAdFailedToShowEvent_Rewarded = new();
    public readonly GameEvent OnAdClosedEvent_RewardedAd = new();
    public readonly GameEvent OnUserEarnedRewardEvent = new();
    public readonly GameEvent OnAdLoadedEvent_InterstitialAd = new();
    public readonly GameEvent OnAdFailedToLoadEvent_InterstitialAd = new();
    public readonly GameEvent OnAdClosedEvent_InterstitialAd = new();
    /// <summary>Never raised: nothing subscribes the network's interstitial opening to it.</summary>
    public readonly GameEvent OnAdOpeningEvent_InterstitialAd = new();

    /// <summary>
    /// Set by OnInitComplete. Until then banner and rewarded requests return before counting an
    /// attempt, so early calls don't use up the cycle.
    /// </summary>
    public bool hasInitMainAds;
    /// <summary>
    /// The facade reads this flag and the rewarded one to choose the network for a show: true here
    /// means the primary ad is used, false lets it try the fallback.
    /// </summary>
    public bool hasInterstitialAdLoaded;
    public bool hasRewardAdLoaded;
    /// <summary>
    /// Attempts made in the running cycle of each kind, raised before the id is picked. When every
    /// load fails, an interstitial goes 0 to 1 (High), 2 (Mid), 3 (All); at 3 the test against
    /// MaxAttempts stops the retries and the fallback is asked. A successful load puts the counter
    /// back to 0.
    /// </summary>
    public int requestBannerTime;
    public int requestRewardAdTime;
    public int requestInterstitialAdTime;

    /// <summary>The network's marker for an emulator and this product's test device (a setting).</summary>
    public const string TestDeviceIdKey = "ads.testDeviceId";

    // The queue is the engine's: taken once here, on the main thread, for the network's threads to post to.
    [NotCopied] private MainThreadQueue? _main;
    /// <summary>
    /// Written on the main thread just before the matching failure handler logs them. Rewarded load
    /// and show failures share one field.
    /// </summary>
    [NotCopied] private string _lastBannerError = "", _lastInterstitialError = "", _lastRewardError = "";

    /// <summary>
    /// Looked up at each use, not cached, because the SDK object may be gone when a late callback
    /// is handled. Callers must accept null: without a facade there is no fallback load, no reward
    /// event and no scheduled interstitial.
    /// </summary>
    private static Ads? Facade => Tolva.Instance.Alive() ? Tolva.Instance!.ads : null;
    private static MyBackupAds? Backup => Facade?.myBackupAds;

    public override void Awake()
    {
        _main = Engine.Current.MainThread;
        OnAdLoadedEvent_Banner.Subscribe(HandleBannerLoaded);
        OnAdFailedToLoadEvent_Banner.Subscribe(HandleBannerFailedToLoad);
        OnAdLoadedEvent_RewardedAd.Subscribe(HandleRewardedLoaded);
        OnAdOpeningEvent_RewardedAd.Subscribe(HandleRewardedOpening);
        OnAdFailedToLoadEvent_RewardedAd.Subscribe(HandleRewardedFailedToLoad);
        OnAdFailedToShowEvent_Rewarded.Subscribe(HandleRewardedFailedToShow);
        OnAdClosedEvent_RewardedAd.Subscribe(HandleRewardedClosed);
        OnUserEarnedRewardEvent.Subscribe(HandleUserEarnedReward);
        OnAdLoadedEvent_InterstitialAd.Subscribe(HandleInterstitialLoaded);
        OnAdFailedToLoadEvent_InterstitialAd.Subscribe(HandleInterstitialFailedToLoad);
        OnAdClosedEvent_InterstitialAd.Subscribe(HandleInterstitialClosed);
    }

    /// <summary>Raises <paramref name="e"/> on the main thread at the next frame (network callbacks come on the network's thread).</summary>
    private void OnMain(GameEvent e)
    {
        // Null until Awake has run; a callback arriving before that is dropped.
        var q = _main;
        if (q is null) return;
        q.Post(e.Raise);
    }

    /// <summary>As <see cref="OnMain(GameEvent)"/>, first noting the error the network reported (for the log line).</summary>
    private void OnMain(GameEvent e, Action note)
    {
        var q = _main;
        if (q is null) return;
        // The note and the event share one queued action, so the handler logs the error of its own
        // failure even when several failures wait in the queue.
        q.Post(() => { note(); e.Raise(); });
    }

    public void InitializeAds()
    {
        bannerAdId_High = MyAdIds.BannerAdId_High();
        bannerAdId_Mid = MyAdIds.BannerAdId_Mid();
        bannerAdId_All = MyAdIds.BannerAdId_All();
        rewardedAdId_High = MyAdIds.RewardAdId_High();
        rewardedAdId_Mid = MyAdIds.RewardAdId_Mid();
        rewardedAdId_All = MyAdIds.RewardAdId_All();
        interstitialAdId_High = MyAdIds.InterstitialAdId_High();
        interstitialAdId_Mid = MyAdIds.InterstitialAdId_Mid();
        interstitialAdId_All = MyAdIds.InterstitialAdId_All();

        // Configuration goes in before Initialize, so it is in place when the completion callback
        // triggers the first ad requests.
        MainAdNetwork.SetAppPauseOnBackground(true);
        var testDevices = new List<string> { MainAdNetwork.SimulatorDeviceId, ProductSettings.Current.GetString(TestDeviceIdKey) };
        MainAdNetwork.SetRequestConfiguration(new RequestConfiguration
        {
            ChildDirected = ChildDirectedTreatment.Unspecified,
            TestDeviceIds = testDevices,
        });
        var q = _main;
        MainAdNetwork.Initialize(_ => q?.Post(OnInitComplete));
    }

    private void OnInitComplete()
    {
        Log.Info(Tag + "initialization complete");
        // Must come before the requests below: RequestAndLoadRewardAd and RequestBannerAd return
        // at once while it is false.
        hasInitMainAds = true;
        RequestAndLoadRewardAd();
        var ads = Facade;
        // The first interstitial waits for the ad rate less 30 seconds, counted from here: at the
        // default rate of 180 it is requested after 150 seconds.
        if (ads is not null) StartCoroutine(ads.WaitRequestInterstitialAd());
        else Log.Error(Tag + "no ads facade: the first interstitial is not scheduled");
        RequestBannerAd();
    }

    // ---------------------------------------------------------------- banner

    public void ShowBannerAd()
    {
        if (!hasInitMainAds) return;
        // The view is null when no banner was requested yet or RemoveBannerAd dropped it; showing
        // then means starting a new load.
        if (bannerView is not null) bannerView.Show();
        else RequestBannerAd();
    }

    public void HideBannerAd()
    {
        if (hasInitMainAds && bannerView is not null) bannerView.Hide();
    }

    public void RemoveBannerAd()
    {
        if (bannerView is null) return;
        bannerView.Destroy();
        // Clearing the field makes a later ShowBannerAd request a new banner instead of calling
        // Show on the destroyed view.
        bannerView = null;
    }

    private void RequestBannerAd()
    {
        if (!hasInitMainAds) return;
        requestBannerTime++;
        if (requestBannerTime > MaxAttempts) return;
        string id = Pick(requestBannerTime, bannerAdId_High, bannerAdId_Mid, bannerAdId_All);
        Log.Info($"{Tag}requesting banner (attempt {requestBannerTime}, unit '{id}')");
        // The old view is destroyed while the field still refers to it; once the field is
        // overwritten nothing here could remove it.
        bannerView?.Destroy();
        var size = AdSize.AnchoredAdaptive(AdOrientation.Landscape, AdSize.FullWidth);
        var view = new BannerView(id, size, AdPosition.Bottom);
        bannerView = view;
        // Listeners are attached before LoadAd so that no answer can arrive unheard. The rewarded
        // and interstitial requests keep the same order.
        view.OnAdLoaded += () => OnMain(OnAdLoadedEvent_Banner);
        view.OnAdFailedToLoad += e => OnMain(OnAdFailedToLoadEvent_Banner, () => _lastBannerError = e.ToString());
        view.OnAdOpening += () => OnMain(OnAdOpeningEvent_Banner);
        view.OnAdClosed += () => OnMain(OnAdClosedEvent_Banner);
        view.LoadAd(CreateAdRequest());
    }

    private void HandleBannerLoaded()
    {
        Log.Info(Tag + "banner loaded");
        requestBannerTime = 0;
        var ads = Facade;
        // The player may have hidden banners before or during the load. The facade remembers that
        // in bannerNeedShow, and it is applied again here to the view that has just loaded.
        if (ads is not null && !ads.bannerNeedShow && hasInitMainAds) bannerView?.Hide();
    }

    private void HandleBannerFailedToLoad()
    {
        Log.Info($"{Tag}banner failed to load ({_lastBannerError})");
        // Banners retry directly, without the delay the other kinds use, and have no fallback:
        // after the third failure the cycle just ends.
        if (requestBannerTime < MaxAttempts) RequestBannerAd();
    }

    // ---------------------------------------------------------------- rewarded

    public bool HasRewardedAd() => hasRewardAdLoaded;

    public void ShowRewardedAd()
    {
        if (hasInitMainAds) rewardedAd?.Show();
    }

    public void RequestAndLoadRewardAd()
    {
        if (!hasInitMainAds) return;
        requestRewardAdTime++;
        if (requestRewardAdTime > MaxAttempts) return;
        string id = Pick(requestRewardAdTime, rewardedAdId_High, rewardedAdId_Mid, rewardedAdId_All);
        Log.Info($"{Tag}requesting rewarded ad (attempt {requestRewardAdTime}, unit '{id}')");
        // Without a High id the object is created but gets no listeners and no LoadAd, so no
        // callback or retry follows from it.
        var ad = new RewardedAd(id);
        rewardedAd = ad;
        // A product without rewarded ids never loads them on this network.
        if (rewardedAdId_High.Length == 0) return;
        ad.OnAdLoaded += () => OnMain(OnAdLoadedEvent_RewardedAd);
        ad.OnAdFailedToLoad += e => OnMain(OnAdFailedToLoadEvent_RewardedAd, () => _lastRewardError = e.ToString());
        ad.OnAdOpening += () => OnMain(OnAdOpeningEvent_RewardedAd);
        ad.OnAdFailedToShow += e => OnMain(OnAdFailedToShowEvent_Rewarded, () => _lastRewardError = e.ToString());
        ad.OnAdClosed += () => OnMain(OnAdClosedEvent_RewardedAd);
        ad.OnUserEarnedReward += _ => OnMain(OnUserEarnedRewardEvent);
        ad.LoadAd(CreateAdRequest());
    }

    private void HandleRewardedLoaded()
    {
        Log.Info(Tag + "rewarded ad loaded");
        hasRewardAdLoaded = true;
        requestRewardAdTime = 0;
    }

    /// <summary>
    /// A rewarded ad counts as used once it opens. Clearing the flag here makes the facade's
    /// HasRewardAd stop reporting it while it is still on screen.
    /// </summary>
    private void HandleRewardedOpening() => hasRewardAdLoaded = false;

    private void HandleRewardedFailedToLoad()
    {
        Log.Info($"{Tag}rewarded ad failed to load ({_lastRewardError})");
        hasRewardAdLoaded = false;
        // The retry goes through a coroutine with a delay of 1f. The request itself raises the
        // counter, so attempt 1 failing leads to the Mid id.
        if (requestRewardAdTime < MaxAttempts) StartCoroutine(MyTools.DelayToInvokeDo(RequestAndLoadRewardAd, 1f));
        else Backup?.LoadRewardAd();
    }

    private void HandleRewardedFailedToShow()
    {
        Log.Info($"{Tag}rewarded ad failed to show ({_lastRewardError})");
        hasRewardAdLoaded = false;
        // The ad had loaded, which set the counter to 0, so this request normally starts again
        // from the High id.
        StartCoroutine(MyTools.DelayToInvokeDo(RequestAndLoadRewardAd, 1f));
    }

    private void HandleRewardedClosed()
    {
        Log.Info(Tag + "rewarded ad closed");
        hasRewardAdLoaded = false;
        // Reset before requesting, so the replacement starts at the High id.
        requestRewardAdTime = 0;
        RequestAndLoadRewardAd();
    }

    private void HandleUserEarnedReward()
    {
        // The facade answers by raising the ad rate by 60 seconds up to its maximum: with the
        // defaults 180 becomes 240, then 300, and stays there. Closing the ad does not raise this
        // event, so closing alone earns nothing.
        Facade?.OnRewardVideoCompletedEvent.Raise();
        Log.Info(Tag + "reward earned");
    }

    // ---------------------------------------------------------------- interstitial

    public bool HasInterstitialAd() => hasInterstitialAdLoaded;

    public void ShowInterstitialAd()
    {
        if (hasInterstitialAdLoaded) interstitialAd?.Show();
    }

    public void RequestInterstitialAd()
    {
        requestInterstitialAdTime++;
        if (requestInterstitialAdTime > MaxAttempts) return;
        string id = Pick(requestInterstitialAdTime, interstitialAdId_High, interstitialAdId_Mid, interstitialAdId_All);
        Log.Info($"{Tag}requesting interstitial (attempt {requestInterstitialAdTime}, unit '{id}')");
        // An interstitial that loaded but was not shown is discarded here. The flag is cleared
        // with it, because the new object can't be shown until its own load is reported.
        interstitialAd?.Destroy();
        hasInterstitialAdLoaded = false;
        var ad = new InterstitialAd(id);
        interstitialAd = ad;
        ad.OnAdLoaded += () => OnMain(OnAdLoadedEvent_InterstitialAd);
        ad.OnAdFailedToLoad += e => OnMain(OnAdFailedToLoadEvent_InterstitialAd, () => _lastInterstitialError = e.ToString());
        ad.OnAdClosed += () => OnMain(OnAdClosedEvent_InterstitialAd);
        ad.LoadAd(CreateAdRequest());
    }

    private void HandleInterstitialLoaded()
    {
        Log.Info(Tag + "interstitial loaded");
        requestInterstitialAdTime = 0;
        hasInterstitialAdLoaded = true;
    }

    private void HandleInterstitialFailedToLoad()
    {
        Log.Info($"{Tag}interstitial failed to load ({_lastInterstitialError})");
        hasInterstitialAdLoaded = false;
        if (requestInterstitialAdTime < MaxAttempts) StartCoroutine(MyTools.DelayToInvokeDo(RequestInterstitialAd, 1f));
        else Backup?.LoadInterstitialAd();
    }

    private void HandleInterstitialClosed()
    {
        Log.Info(Tag + "interstitial closed");
        requestInterstitialAdTime = 0;
        var ads = Facade;
        // The wait for the next interstitial starts when this one closes, so time spent watching
        // it does not count towards the ad rate.
        if (ads is not null) StartCoroutine(ads.WaitRequestInterstitialAd());
    }

    // ---------------------------------------------------------------- shared

    /// <summary>Attempt 1 takes the High id, attempt 2 the Mid id, any other the All id.</summary>
    private static string Pick(int attempt, string high, string mid, string all) => attempt switch
    {
        1 => high,
        2 => mid,
        _ => all,
    };

    private static AdRequest CreateAdRequest() => new AdRequest.Builder().AddKeyword("game").Build();

    public void OpenAdInspector()
    {
        var q = _main;
        MainAdNetwork.OpenAdInspector(error =>
        {
            // A null error means there is nothing to report; otherwise the log call is moved to
            // the main thread like the other callbacks.
            if (error is not null) q?.Post(() => Log.Error($"{Tag}ad inspector: {error.Message}"));
        });
    }
}
