using System;

namespace Grendar.Platform;

/// <summary>
/// A banner of the primary network. It shows itself as soon as an ad has loaded, unless it was
/// hidden; hiding keeps it loaded; a destroyed banner never shows or calls back again. Callbacks come
/// on <see cref="MainAdNetwork.Callbacks"/>.
/// </summary>
public sealed class BannerView
{
    private readonly object _gate = new();
    private AdCreative? _creative;
    private bool _hidden, _destroyed;
    private int _generation;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    public event Action? OnAdLoaded;
    public event Action<LoadAdError>? OnAdFailedToLoad;
    /// <summary>The viewer clicked through to the advertiser.</summary>
    public event Action? OnAdOpening;
    /// <summary>The viewer is back from the advertiser's page.</summary>
    public event Action? OnAdClosed;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        AdUnitId = adUnitId ?? "";
        Size = size;
        Position = position;
    }

    public AdCreative? Creative { get { lock (_gate) return _creative; } }
    public bool IsHidden { get { lock (_gate) return _hidden; } }
    public bool IsDestroyed { get { lock (_gate) return _destroyed; } }
    /// <summary>Loaded, not hidden and not destroyed.</summary>
    public bool IsOnScreen { get { lock (_gate) return _creative is not null && !_hidden && !_destroyed; } }

    public void LoadAd(AdRequest request)
    {
        int gen;
        lock (_gate)
        {
            if (_destroyed) return;
            gen = ++_generation;
        }
        AdNetworks.Request(MainAdNetwork.Callbacks, MainAdNetwork.Name, AdKind.Banner, AdUnitId, fill =>
        {
            bool appeared = false;
            lock (_gate)
            {
                if (_destroyed || gen != _generation) return;
                if (fill.Filled)
                {
                    appeared = !_hidden && _creative is null;
                    _creative = MainAdNetwork.MarkTest(fill.Creative!);
                }
            }
            if (fill.Filled)
            {
                if (!IsHidden) { AdScreen.SetBanner(this); if (appeared) AdScreen.CountShown(AdKind.Banner); }
                OnAdLoaded?.Invoke();
            }
            else OnAdFailedToLoad?.Invoke(new LoadAdError(fill.ErrorCode, fill.Message));
        });
    }

    public void Show()
    {
        bool appeared;
        lock (_gate)
        {
            if (_destroyed) return;
            appeared = _hidden && _creative is not null;
            _hidden = false;
        }
        AdScreen.SetBanner(this);
        if (appeared) AdScreen.CountShown(AdKind.Banner);
    }

    public void Hide()
    {
        lock (_gate) _hidden = true;
        AdScreen.ClearBanner(this);
    }

    public void Destroy()
    {
        lock (_gate) { _destroyed = true; _creative = null; }
        AdScreen.ClearBanner(this);
    }

    /// <summary>A click on the banner (the host calls it): the advertiser's link opens.</summary>
    public void Click()
    {
        var c = Creative;
        if (c is null || !IsOnScreen) return;
        MainAdNetwork.Callbacks.Post(() => OnAdOpening?.Invoke());
        if (c.ClickUrl.Length > 0) Application.OpenURL(c.ClickUrl);
        MainAdNetwork.Callbacks.Post(() => OnAdClosed?.Invoke());
    }
}
