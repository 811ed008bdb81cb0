using System;

namespace Grendar.Platform;

/// <summary>The three ad formats both networks know.</summary>
public enum AdKind { Banner = 0, Interstitial = 1, Rewarded = 2 }

/// <summary>
/// One filled ad as the ad server sent it: who advertises what, where a click leads, how long a
/// full-window ad runs, and its pictures (an icon and, for full-window ads, a landscape picture).
/// Immutable once built; made on a network thread and read by the host.
/// </summary>
public sealed class AdCreative
{
    public required string Network { get; init; }
    public required AdKind Kind { get; init; }
    public required string AdUnitId { get; init; }
    public required string Advertiser { get; init; }
    public required string Headline { get; init; }
    public string Body { get; init; } = "";
    public string CallToAction { get; init; } = "Install";
    /// <summary>An http or https link; anything else is never opened.</summary>
    public string ClickUrl { get; init; } = "";
    /// <summary>Seconds a full-window ad runs (rewarded: until the reward; interstitial: until it may be closed).</summary>
    public float LengthSeconds { get; init; } = 5f;
    /// <summary>Store rating shown beside the advertiser, 0 when none.</summary>
    public float Rating { get; init; }
    /// <summary>The advertiser's brand colour (banner background, buttons).</summary>
    public Color Brand { get; init; } = new(0.13f, 0.45f, 0.85f, 1f);
    public Texture2D? Icon { get; init; }
    public Texture2D? Picture { get; init; }
    /// <summary>Served as a test ad (the fallback network's test mode): marked as such on screen.</summary>
    public bool Test { get; init; }
}

/// <summary>What a fill request ended with: a creative, or an error code and message as the network reports them.</summary>
public readonly struct AdFill
{
    /// <summary>Error codes of a failed load, the same for both networks' callbacks.</summary>
    public const int InternalError = 0, InvalidRequest = 1, NetworkError = 2, NoFill = 3;

    public AdCreative? Creative { get; }
    public int ErrorCode { get; }
    public string Message { get; }
    public bool Filled => Creative is not null;

    private AdFill(AdCreative? c, int code, string message) { Creative = c; ErrorCode = code; Message = message; }

    public static AdFill Of(AdCreative c) => new(c ?? throw new ArgumentNullException(nameof(c)), -1, "");
    public static AdFill Fail(int code, string message) => new(null, code, message);
}

/// <summary>
/// Where the networks get their ads. Fetch is called on a network thread and may block (with its
/// own timeouts); it never throws: every failure is an <see cref="AdFill"/> with an error code.
/// A null kind asks for a placement whose format the server knows (the fallback network's way).
/// </summary>
public interface IAdFillSource
{
    AdFill Fetch(string network, AdKind? kind, string adUnitId);
}

/// <summary>No ad server: every load fails with "no fill", at once.</summary>
public sealed class NoAdFill : IAdFillSource
{
    public static readonly NoAdFill Instance = new();
    public AdFill Fetch(string network, AdKind? kind, string adUnitId) => AdFill.Fail(AdFill.NoFill, "No fill.");
}

/// <summary>Settings both desktop ad networks share.</summary>
public static class AdNetworks
{
    private static volatile IAdFillSource _fill = NoAdFill.Instance;

    /// <summary>Where loads are filled from: the ad server when a backend is configured, else nothing fills.</summary>
    public static IAdFillSource FillSource
    {
        get => _fill;
        set => _fill = value ?? NoAdFill.Instance;
    }

    /// <summary>Starts a fill request off the calling thread and hands its outcome to <paramref name="done"/> on <paramref name="callbacks"/>.</summary>
    internal static void Request(AdCallbackThread callbacks, string network, AdKind? kind, string adUnitId, System.Action<AdFill> done)
    {
        var source = _fill;
        var main = Engine.CurrentOrNull?.MainThread;
        main?.Expect();
        System.Threading.Tasks.Task.Run(() =>
        {
            AdFill fill;
            try { fill = source.Fetch(network, kind, adUnitId); }
            catch (System.Exception e) { fill = AdFill.Fail(AdFill.InternalError, $"Internal error: {e.Message}"); }
            if (!fill.Filled) AdScreen.CountFailedToLoad(kind ?? AdKind.Interstitial);
            callbacks.Post(() => done(fill));
            main?.Landed();
        });
    }
}
