using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// Fallback ad-network adapter: loads an interstitial or rewarded placement only when the primary
/// adapter's cycle of that kind is exhausted, and hands the next request back to the primary network
/// once its ad was watched or failed to show. The network calls its listeners on its own thread;
/// each call is moved to the main thread before it touches the flags or starts a routine.
/// <para>A rewarded ad watched to the end here earns the reward as one on the primary network does
/// (the facade's completion event is raised): the player watched it all, and the ad rate follows
/// completed rewarded ads whichever network served them.</para>
/// </summary>
public class MyBackupAds : Behaviour, IFallbackInitializationListener, IFallbackLoadListener, IFallbackShowListener
{
    private const string Tag = "==========MyBackupAds ";

    /// <summary>Requests test ads (marked as such); the product setting "ads.backupTestMode" switches it on.</summary>
    public bool _testMode;
    private string _gameId = "";
    private string _interstitialAdUnitId = "";
    private string _rewardedAdUnitId = "";
    public bool hasInterstitialAdLoaded;
    public bool hasRewardAdLoaded;

    public const string TestModeKey = "ads.backupTestMode";

    [NotCopied] private MainThreadQueue? _main;

    private static Ads? Facade => Tolva.Instance.Alive() ? Tolva.Instance!.ads : null;

    public string GameId => _gameId;
    public string InterstitialAdUnitId => _interstitialAdUnitId;
    public string RewardedAdUnitId => _rewardedAdUnitId;

    public override void Awake()
    {
        _main = Engine.Current.MainThread;
        _testMode |= ProductSettings.Current.GetBool(TestModeKey);
    }

    public void InitializeAds()
    {
        _gameId = MyAdIds.BackupGameId();
        _interstitialAdUnitId = MyAdIds.BackupInterstitialAdId();
        _rewardedAdUnitId = MyAdIds.BackupRewardAdId();
        FallbackAdNetwork.Initialize(_gameId, _testMode, this);
    }

    public void LoadInterstitialAd()
    {
        Log.Info($"{Tag}loading interstitial placement '{_interstitialAdUnitId}'");
        hasInterstitialAdLoaded = false;
        FallbackAdNetwork.Load(_interstitialAdUnitId, this);
    }

    public void ShowInterstitialAd()
    {
        Log.Info($"{Tag}showing interstitial placement '{_interstitialAdUnitId}'");
        FallbackAdNetwork.Show(_interstitialAdUnitId, this);
    }

    public void LoadRewardAd()
    {
        Log.Info($"{Tag}loading rewarded placement '{_rewardedAdUnitId}'");
        hasRewardAdLoaded = false;
        FallbackAdNetwork.Load(_rewardedAdUnitId, this);
    }

    public void ShowRewardAd()
    {
        Log.Info($"{Tag}showing rewarded placement '{_rewardedAdUnitId}'");
        FallbackAdNetwork.Show(_rewardedAdUnitId, this);
    }

    // ---- listener calls: on the network's thread, moved to the main thread ----

    private void OnMain(System.Action a) => _main?.Post(a);

    public void OnInitializationComplete() => OnMain(() => Log.Info(Tag + "initialization complete"));

    public void OnInitializationFailed(FallbackInitializationError error, string message)
        => OnMain(() => Log.Info($"{Tag}initialization failed: {error} - {message}"));

    public void OnAdLoaded(string placementId) => OnMain(() => AdLoaded(placementId));

    public void OnAdFailedToLoad(string placementId, FallbackLoadError error, string message)
        => OnMain(() => AdFailedToLoad(placementId, error, message));

    public void OnShowFailure(string placementId, FallbackShowError error, string message)
        => OnMain(() => ShowFailed(placementId, error, message));

    public void OnShowStart(string placementId) { }

    public void OnShowClick(string placementId) { }

    public void OnShowComplete(string placementId, ShowCompletionState state)
        => OnMain(() => ShowCompleted(placementId, state));

    // ---- handlers (main thread) ----

    private void AdLoaded(string placementId)
    {
        Log.Info("Ad Loaded: " + placementId);
        if (placementId == _rewardedAdUnitId) hasRewardAdLoaded = true;
        else if (placementId == _interstitialAdUnitId) hasInterstitialAdLoaded = true;
    }

    private void AdFailedToLoad(string placementId, FallbackLoadError error, string message)
    {
        Log.Info($"=====Error loading Ad Unit {placementId}: {error} - {message}");
        if (placementId == _rewardedAdUnitId) hasRewardAdLoaded = false;
        else if (placementId == _interstitialAdUnitId) hasInterstitialAdLoaded = false;
    }

    private void ShowFailed(string placementId, FallbackShowError error, string message)
    {
        Log.Info($"=====Error showing Ad Unit {placementId}: {error} - {message}");
        var ads = Facade;
        if (ads is null) return;
        if (placementId == _rewardedAdUnitId) ads.RequestRewardAd();
        else if (placementId == _interstitialAdUnitId) ads.RequestInterstitialAd();
    }

    private void ShowCompleted(string placementId, ShowCompletionState state)
    {
        if (state != ShowCompletionState.Completed) return;
        var ads = Facade;
        if (placementId == _rewardedAdUnitId)
        {
            Log.Info(Tag + "rewarded ad completed");
            ads?.OnRewardVideoCompletedEvent.Raise();
            ads?.RequestRewardAd();
        }
        else if (placementId == _interstitialAdUnitId)
        {
            if (ads is not null) StartCoroutine(ads.WaitRequestInterstitialAd());
        }
    }
}
