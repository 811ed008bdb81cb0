/*
 * Runs a second ad network whose ads are kept by placement name between loading and showing.
 * Initialize must come first; Load then requests a fill and stores its creative, and Show takes
 * that creative out and hands it to AdScreen with a PlacementShow, which passes screen events on
 * to the listener. Outcomes reach listeners through the Callbacks queue, so a method returns
 * before its result is known. The state number is read and written with Volatile, while the loaded
 * ads, game id and test mode are guarded by Gate.
 */
using System;
using System.Collections.Generic;
using System.Threading;

namespace Grendar.Platform;

public enum FallbackInitializationError { InternalError, InvalidArgument }
/// <summary>
/// InitializeFailed covers a network that was never started as well as one whose start failed.
/// Timeout stands for every NetworkError of the fill, including a refused connection.
/// </summary>
public enum FallbackLoadError { InitializeFailed, InternalError, InvalidArgument, NoFill, Timeout }
public enum FallbackShowError { NotInitialized, NotReady, InvalidArgument, AlreadyShowing, InternalError }
/// <summary>How a shown placement ended: watched to the end, skipped, or not known (taken down).</summary>
public enum ShowCompletionState { Completed, Skipped, Unknown }

/// <summary>
/// Each Initialize call with a listener posts one callback that calls one of these two.
/// </summary>
public interface IFallbackInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(FallbackInitializationError error, string message);
}

public interface IFallbackLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, FallbackLoadError error, string message);
}

/// <summary>
/// A show that cannot open reports only OnShowFailure. One that opens posts OnShowStart, then
/// OnShowClick for each click, and OnShowComplete when AdScreen closes it.
/// </summary>
public interface IFallbackShowListener
{
    void OnShowFailure(string placementId, FallbackShowError error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, ShowCompletionState state);
}

/// <summary>
/// The fallback desktop ad network: placements by name, each an interstitial or a rewarded ad as the
/// ad server says, loaded on request and used up by one show. Listeners are called on
/// <see cref="Callbacks"/>, never on the main thread.
/// </summary>
public static class FallbackAdNetwork
{
    public const string Name = "fallback";
    /// <summary>
    /// Load is refused in NotStarted and Failed but accepted while Pending; Show needs Ready.
    /// </summary>
    private const int NotStarted = 0, Pending = 1, Ready = 2, Failed = 3;

    public static readonly AdCallbackThread Callbacks = new("fallback ad network");

    private static readonly object Gate = new();
    /// <summary>
    /// Holds at most one ad per placement, and a newer load replaces it. Names are case-sensitive:
    /// "Video" and "video" are two placements.
    /// </summary>
    private static readonly Dictionary<string, AdCreative> _loaded = new(StringComparer.Ordinal);
    private static int _state;
    private static int _initializations;
    /// <summary>Times <see cref="Initialize"/> was called in this process.</summary>
    public static int Initializations => Volatile.Read(ref _initializations);
    private static bool _testMode;
    private static string _gameId = "";

    public static bool IsInitialized => Volatile.Read(ref _state) == Ready;
    public static string GameId { get { lock (Gate) return _gameId; } }
    public static bool TestMode { get { lock (Gate) return _testMode; } }

    /// <summary>Starts the network for a game id (a number); the listener hears how it went.</summary>
    public static void Initialize(string gameId, bool testMode, IFallbackInitializationListener? listener)
    {
        gameId ??= "";
        Interlocked.Increment(ref _initializations);
        lock (Gate) { _gameId = gameId; _testMode = testMode; }
        // Must come before the post: written afterwards, Pending could overwrite the Ready or
        // Failed already set by the callback. A repeated Initialize also passes through Pending,
        // so Show fails until its callback has run.
        Volatile.Write(ref _state, Pending);
        Callbacks.Post(() =>
        {
            if (gameId.Length == 0 || !IsDigits(gameId))
            {
                Volatile.Write(ref _state, Failed);
                listener?.OnInitializationFailed(FallbackInitializationError.InvalidArgument, $"Game id '{gameId}' is not a valid game id.");
                return;
            }
            // Set before the listener is called, so the listener already sees IsInitialized as
            // true and may show or load from inside the callback.
            Volatile.Write(ref _state, Ready);
            listener?.OnInitializationComplete();
        });
    }

    /// <summary>
    /// Accepts ASCII digits only, so "12a" fails. It is true for an empty string, which is why the
    /// caller checks the length as well.
    /// </summary>
    private static bool IsDigits(string s)
    {
        foreach (char c in s) if (c < '0' || c > '9') return false;
        return true;
    }

    /// <summary>Loads a placement's ad.</summary>
    public static void Load(string placementId, IFallbackLoadListener? listener)
    {
        placementId ??= "";
        if (Volatile.Read(ref _state) is NotStarted or Failed)
        {
            // The placement's kind is known only from a fill, so failures before the request are
            // counted under Interstitial.
            AdScreen.CountFailedToLoad(AdKind.Interstitial);
            Callbacks.Post(() => listener?.OnAdFailedToLoad(placementId, FallbackLoadError.InitializeFailed, "The network is not initialised."));
            return;
        }
        if (placementId.Length == 0)
        {
            AdScreen.CountFailedToLoad(AdKind.Interstitial);
            Callbacks.Post(() => listener?.OnAdFailedToLoad(placementId, FallbackLoadError.InvalidArgument, "Empty placement id."));
            return;
        }
        // The null kind lets the answer decide between interstitial and rewarded.
        AdNetworks.Request(Callbacks, Name, null, placementId, fill =>
        {
            if (!fill.Filled)
            {
                var error = fill.ErrorCode switch
                {
                    AdFill.NoFill => FallbackLoadError.NoFill,
                    AdFill.NetworkError => FallbackLoadError.Timeout,
                    AdFill.InvalidRequest => FallbackLoadError.InvalidArgument,
                    _ => FallbackLoadError.InternalError,
                };
                listener?.OnAdFailedToLoad(placementId, error, fill.Message);
                return;
            }
            var c = fill.Creative!;
            bool test;
            lock (Gate) test = _testMode;
            // Test mode is read when the fill arrives, not when it was requested. The creative is
            // copied property by property to set Test, so a property added to AdCreative must be
            // added here too or test ads lose it.
            if (test) c = new AdCreative
            {
                Network = c.Network, Kind = c.Kind, AdUnitId = c.AdUnitId, Advertiser = c.Advertiser, Headline = c.Headline, Body = c.Body,
                CallToAction = c.CallToAction, ClickUrl = c.ClickUrl, LengthSeconds = c.LengthSeconds, Rating = c.Rating, Brand = c.Brand,
                Icon = c.Icon, Picture = c.Picture, Test = true,
            };
            // Stored before the listener hears of it, so calling Show from OnAdLoaded finds the
            // ad.
            lock (Gate) _loaded[placementId] = c;
            listener?.OnAdLoaded(placementId);
        });
    }

    /// <summary>Whether a placement holds a loaded ad (used up by its show).</summary>
    public static bool IsLoaded(string placementId)
    {
        lock (Gate) return _loaded.ContainsKey(placementId ?? "");
    }

    /// <summary>Shows a loaded placement over the window (main thread).</summary>
    public static void Show(string placementId, IFallbackShowListener? listener)
    {
        placementId ??= "";
        if (!IsInitialized)
        {
            Callbacks.Post(() => listener?.OnShowFailure(placementId, FallbackShowError.NotInitialized, "The network is not initialised."));
            return;
        }
        AdCreative? c;
        lock (Gate)
        {
            // Looking up and removing in one step under the lock means two Show calls cannot both
            // use the same ad. If nothing is stored, c is null and the show fails as NotReady.
            if (_loaded.Remove(placementId, out c)) { }
        }
        if (c is null)
        {
            Callbacks.Post(() => listener?.OnShowFailure(placementId, FallbackShowError.NotReady, $"Placement '{placementId}' is not ready."));
            return;
        }
        var show = new PlacementShow(placementId, listener);
        // TryOpen calls Opened before it returns, so the start is already posted by then. A
        // creative of kind Banner is opened as an interstitial.
        if (!AdScreen.TryOpen(show, c, c.Kind == AdKind.Rewarded ? AdKind.Rewarded : AdKind.Interstitial))
        {
            // A refused show does not use up the ad. TryAdd keeps a newer ad that a load may have
            // stored since the removal.
            lock (Gate) _loaded.TryAdd(placementId, c);
            Callbacks.Post(() => listener?.OnShowFailure(placementId, FallbackShowError.AlreadyShowing, "Another ad is showing."));
        }
    }

    /// <summary>
    /// Ties one show to its placement and listener. AdScreen calls it on the main thread, and it
    /// only posts, so listener code does not run inside a frame.
    /// </summary>
    private sealed class PlacementShow : IFullScreenAdOwner
    {
        private readonly string _placement;
        private readonly IFallbackShowListener? _listener;

        public PlacementShow(string placement, IFallbackShowListener? listener) { _placement = placement; _listener = listener; }

        public void Opened() => Callbacks.Post(() => _listener?.OnShowStart(_placement));
        /// <summary>
        /// Nothing is sent here: a rewarded ad can be closed only at its full length, so Completed
        /// in OnShowComplete already tells that the reward was earned.
        /// </summary>
        public void RewardEarned() { }
        public void Clicked() => Callbacks.Post(() => _listener?.OnShowClick(_placement));

        public void Closed(FullScreenEnd end)
        {
            // For an interstitial, Completed means closed by its button, which may be before the
            // end: a 30-second one can be closed after 5 seconds.
            var state = end switch
            {
                FullScreenEnd.Closed => ShowCompletionState.Completed,
                FullScreenEnd.Skipped => ShowCompletionState.Skipped,
                _ => ShowCompletionState.Unknown,
            };
            Callbacks.Post(() => _listener?.OnShowComplete(_placement, state));
        }
    }

    /// <summary>Back to the state at process start (tests).</summary>
    internal static void Reset()
    {
        lock (Gate) { _loaded.Clear(); _gameId = ""; _testMode = false; }
        Volatile.Write(ref _state, NotStarted);
        Volatile.Write(ref _initializations, 0);
    }
}
