using System;
using System.Threading;

namespace Grendar.Platform;

/// <summary>What a full-window ad reports back to the network that showed it. Called on the main thread.</summary>
internal interface IFullScreenAdOwner
{
    void Opened();
    /// <summary>A rewarded ad ran to its end (before the viewer closes it).</summary>
    void RewardEarned();
    /// <summary>The viewer left the ad: closed after the end, skipped, or it was taken down.</summary>
    void Closed(FullScreenEnd end);
    void Clicked();
}

public enum FullScreenEnd { Closed, Skipped, Interrupted }

/// <summary>
/// What the ad networks put on the screen, for the host to draw over everything else: at most one
/// banner strip along the bottom and one full-window ad. Full-window ads run on real time, stepped by
/// the host (<see cref="Tick"/>); the host turns clicks into <see cref="Close"/>, <see cref="Skip"/>
/// and <see cref="ClickThrough"/>. While a full-window ad is open the host gives the game no input
/// and mutes its sound. Also counts what was shown and what failed to load, per kind.
/// </summary>
public static class AdScreen
{
    /// <summary>An interstitial's close button appears this long after it opens (or at its end, if sooner).</summary>
    public const float InterstitialCloseAfter = 5f;
    /// <summary>A rewarded ad may be skipped this long after it opens.</summary>
    public const float RewardedSkipAfter = 3f;

    /// <summary>An open full-window ad.</summary>
    public sealed class FullScreen
    {
        internal IFullScreenAdOwner owner = null!;
        public AdCreative Creative { get; internal set; } = null!;
        public AdKind Kind { get; internal set; }
        /// <summary>Real seconds since it opened.</summary>
        public float Elapsed { get; internal set; }
        public bool RewardEarned { get; internal set; }
        public float Length => Creative.LengthSeconds;
        public bool CanClose => Kind == AdKind.Rewarded ? Elapsed >= Length : Elapsed >= MathF.Min(InterstitialCloseAfter, Length);
        public bool CanSkip => Kind == AdKind.Rewarded && !RewardEarned && Elapsed >= RewardedSkipAfter;
        /// <summary>Whole seconds until the close button (interstitial) or the reward (rewarded), rounded up.</summary>
        public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, (Kind == AdKind.Rewarded ? Length : MathF.Min(InterstitialCloseAfter, Length)) - Elapsed));
    }

    private static readonly object Gate = new();
    private static BannerView? _banner;
    private static FullScreen? _open;
    private static readonly int[] _shown = new int[3];
    private static readonly int[] _failed = new int[3];

    /// <summary>
    /// Runs without a viewer (headless and autopilot runs): a full-window ad closes itself once it
    /// may be closed, as if watched to the end, so nothing waits for a click that never comes.
    /// </summary>
    public static bool AutoDismiss { get; set; }

    /// <summary>The banner on screen now: loaded, shown and not destroyed; null when none.</summary>
    public static BannerView? Banner
    {
        get { lock (Gate) return _banner is { IsOnScreen: true } b ? b : null; }
    }

    /// <summary>
    /// The strip the banner covers in a window of this size: its height in pixels (0 without a banner
    /// on screen) and whether it runs along the top edge. The interface lays itself out above it.
    /// </summary>
    public static (int height, bool top) BannerBand(int screenWidth, int screenHeight)
    {
        var b = Banner;
        if (b is null || screenWidth <= 0 || screenHeight <= 0) return (0, false);
        var (_, h) = b.Size.PixelsOn(screenWidth, screenHeight);
        // Never more than half the window: the interface keeps room to draw in a tiny one.
        return (Math.Clamp(h, 0, screenHeight / 2), b.Position == AdPosition.Top);
    }

    public static FullScreen? Open
    {
        get { lock (Gate) return _open; }
    }

    public static bool IsFullScreenOpen
    {
        get { lock (Gate) return _open is not null; }
    }

    public static int Shown(AdKind kind) => Volatile.Read(ref _shown[(int)kind]);
    public static int FailedToLoad(AdKind kind) => Volatile.Read(ref _failed[(int)kind]);

    internal static void CountShown(AdKind kind) => Interlocked.Increment(ref _shown[(int)kind]);
    internal static void CountFailedToLoad(AdKind kind) => Interlocked.Increment(ref _failed[(int)kind]);

    /// <summary>The banner that shows itself; the last one shown wins the strip.</summary>
    internal static void SetBanner(BannerView b)
    {
        lock (Gate) _banner = b;
    }

    internal static void ClearBanner(BannerView b)
    {
        lock (Gate) if (ReferenceEquals(_banner, b)) _banner = null;
    }

    /// <summary>Opens a full-window ad; false when another one is open.</summary>
    internal static bool TryOpen(IFullScreenAdOwner owner, AdCreative creative, AdKind kind)
    {
        lock (Gate)
        {
            if (_open is not null) return false;
            _open = new FullScreen { owner = owner, Creative = creative, Kind = kind };
        }
        CountShown(kind);
        owner.Opened();
        return true;
    }

    /// <summary>Advances the open ad by <paramref name="realSeconds"/> (main thread, once per frame).</summary>
    public static void Tick(float realSeconds)
    {
        FullScreen? ad;
        lock (Gate) ad = _open;
        if (ad is null) return;
        ad.Elapsed += MathF.Max(0f, realSeconds);
        if (ad.Kind == AdKind.Rewarded && !ad.RewardEarned && ad.Elapsed >= ad.Length)
        {
            ad.RewardEarned = true;
            ad.owner.RewardEarned();
        }
        if (AutoDismiss && ad.CanClose) Close();
    }

    /// <summary>The close button: works once the ad may be closed.</summary>
    public static bool Close()
    {
        var ad = Take(a => a.CanClose);
        if (ad is null) return false;
        ad.owner.Closed(FullScreenEnd.Closed);
        return true;
    }

    /// <summary>The skip button of a rewarded ad: the viewer leaves without the reward.</summary>
    public static bool Skip()
    {
        var ad = Take(a => a.CanSkip);
        if (ad is null) return false;
        ad.owner.Closed(FullScreenEnd.Skipped);
        return true;
    }

    /// <summary>Takes down whatever is open (the game shuts down): its network hears of an interrupted show.</summary>
    public static void Interrupt()
    {
        var ad = Take(static _ => true);
        ad?.owner.Closed(FullScreenEnd.Interrupted);
    }

    /// <summary>A click on the open ad's button or picture: the advertiser's link opens.</summary>
    public static void ClickThrough()
    {
        FullScreen? ad;
        lock (Gate) ad = _open;
        if (ad is null) return;
        ad.owner.Clicked();
        if (ad.Creative.ClickUrl.Length > 0) Application.OpenURL(ad.Creative.ClickUrl);
    }

    private static FullScreen? Take(Func<FullScreen, bool> allowed)
    {
        lock (Gate)
        {
            if (_open is null || !allowed(_open)) return null;
            var ad = _open;
            _open = null;
            return ad;
        }
    }

    /// <summary>Forgets everything on screen and the counters (between tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _banner = null;
            _open = null;
            Array.Clear(_shown);
            Array.Clear(_failed);
        }
        AutoDismiss = false;
    }
}
