using System;

namespace Grendar.Platform;

/// <summary>
/// A full-window ad of the primary network. One object loads one ad and shows it once; showing it
/// again, or before it has loaded, fails. Callbacks come on <see cref="MainAdNetwork.Callbacks"/>.
/// </summary>
public sealed class InterstitialAd : IFullScreenAdOwner
{
    private readonly FullScreenAdObject _ad;

    public string AdUnitId => _ad.AdUnitId;

    public event Action? OnAdLoaded;
    public event Action<LoadAdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action<AdError>? OnAdFailedToShow;

    public InterstitialAd(string adUnitId)
    {
        _ad = new FullScreenAdObject(adUnitId ?? "", AdKind.Interstitial, this);
    }

    public bool IsLoaded() => _ad.IsLoaded;

    public void LoadAd(AdRequest request) => _ad.Load(() => OnAdLoaded?.Invoke(), e => OnAdFailedToLoad?.Invoke(e));

    /// <summary>Opens the ad over the window (main thread).</summary>
    public void Show() => _ad.Show(e => OnAdFailedToShow?.Invoke(e));

    public void Destroy() => _ad.Destroy();

    void IFullScreenAdOwner.Opened() => _ad.Post(() => OnAdOpening?.Invoke());
    void IFullScreenAdOwner.RewardEarned() { }
    void IFullScreenAdOwner.Closed(FullScreenEnd end) => _ad.Post(() => OnAdClosed?.Invoke());
    void IFullScreenAdOwner.Clicked() { }
}

/// <summary>
/// A rewarded ad of the primary network: the viewer may skip it after a few seconds, or watch it to
/// the end, which earns the reward, and then close it. Callbacks come on <see cref="MainAdNetwork.Callbacks"/>.
/// </summary>
public sealed class RewardedAd : IFullScreenAdOwner
{
    private readonly FullScreenAdObject _ad;

    public string AdUnitId => _ad.AdUnitId;

    public event Action? OnAdLoaded;
    public event Action<LoadAdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<AdError>? OnAdFailedToShow;
    public event Action? OnAdClosed;
    public event Action<Reward>? OnUserEarnedReward;

    public RewardedAd(string adUnitId)
    {
        _ad = new FullScreenAdObject(adUnitId ?? "", AdKind.Rewarded, this);
    }

    public bool IsLoaded() => _ad.IsLoaded;

    public void LoadAd(AdRequest request) => _ad.Load(() => OnAdLoaded?.Invoke(), e => OnAdFailedToLoad?.Invoke(e));

    public void Show() => _ad.Show(e => OnAdFailedToShow?.Invoke(e));

    public void Destroy() => _ad.Destroy();

    void IFullScreenAdOwner.Opened() => _ad.Post(() => OnAdOpening?.Invoke());
    void IFullScreenAdOwner.RewardEarned() => _ad.Post(() => OnUserEarnedReward?.Invoke(new Reward("reward", 1)));
    void IFullScreenAdOwner.Closed(FullScreenEnd end) => _ad.Post(() => OnAdClosed?.Invoke());
    void IFullScreenAdOwner.Clicked() { }
}

/// <summary>The load-once, show-once life of a primary-network full-window ad.</summary>
internal sealed class FullScreenAdObject
{
    private readonly object _gate = new();
    private readonly IFullScreenAdOwner _owner;
    private AdCreative? _creative;
    private bool _shown, _destroyed;
    private int _generation;

    public string AdUnitId { get; }
    public AdKind Kind { get; }

    public FullScreenAdObject(string adUnitId, AdKind kind, IFullScreenAdOwner owner)
    {
        AdUnitId = adUnitId;
        Kind = kind;
        _owner = owner;
    }

    public bool IsLoaded { get { lock (_gate) return _creative is not null && !_shown && !_destroyed; } }

    /// <summary>Posts a callback unless the object was destroyed.</summary>
    public void Post(Action callback) => MainAdNetwork.Callbacks.Post(() => { if (!IsDestroyed) callback(); });

    private bool IsDestroyed { get { lock (_gate) return _destroyed; } }

    public void Load(Action loaded, Action<LoadAdError> failed)
    {
        int gen;
        lock (_gate)
        {
            if (_destroyed) return;
            gen = ++_generation;
        }
        AdNetworks.Request(MainAdNetwork.Callbacks, MainAdNetwork.Name, Kind, AdUnitId, fill =>
        {
            lock (_gate)
            {
                if (_destroyed || gen != _generation) return;
                if (fill.Filled) { _creative = MainAdNetwork.MarkTest(fill.Creative!); _shown = false; }
            }
            if (fill.Filled) loaded();
            else failed(new LoadAdError(fill.ErrorCode, fill.Message));
        });
    }

    public void Show(Action<AdError> failed)
    {
        AdCreative? c;
        AdError? error = null;
        lock (_gate)
        {
            c = _creative;
            if (_destroyed) return;
            if (c is null) error = new AdError(AdError.NotReady, "The ad has not loaded.");
            else if (_shown) error = new AdError(AdError.AlreadyUsed, "The ad has already been shown.");
            else _shown = true;
        }
        if (error is null && !AdScreen.TryOpen(_owner, c!, Kind))
        {
            lock (_gate) _shown = false;
            error = new AdError(AdError.AnotherAdShowing, "Another full-window ad is showing.");
        }
        if (error is not null) Post(() => failed(error));
    }

    public void Destroy()
    {
        lock (_gate) { _destroyed = true; _creative = null; }
    }
}
