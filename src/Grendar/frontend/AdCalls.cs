using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>
/// The panels' requests to the ads facade on the SDK root (which decides whether an ad really shows).
/// Without an SDK root or its facade (a scene opened by a tool or a test) the request does nothing and
/// says why in the log.
/// </summary>
public static class AdCalls
{
    /// <summary>Requests made this run (reports and tests), whether or not a facade answered them.</summary>
    public static int InterstitialRequests, BannerRequests, BannerHides;

    public static void ShowInterstitialAd()
    {
        InterstitialRequests++;
        Facade("interstitial")?.ShowInterstitialAd();
    }

    public static void ShowBannerAd()
    {
        BannerRequests++;
        Facade("banner")?.ShowBannerAd();
    }

    public static void HideBannerAd()
    {
        BannerHides++;
        Facade("hiding the banner")?.HideBannerAd();
    }

    public static void ResetCounters() => InterstitialRequests = BannerRequests = BannerHides = 0;

    private static Ads? Facade(string what)
    {
        var root = Tolva.Instance;
        if (!root.Alive()) { Log.Info($"ads: no SDK root, {what} not asked for"); return null; }
        var ads = root!.ads;
        if (!ads.Alive()) { Log.Info($"ads: the SDK root has no ads facade, {what} not asked for"); return null; }
        return ads;
    }
}
