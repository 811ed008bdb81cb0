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
    public static void ShowInterstitialAd()
    {
        var ads = Facade("interstitial");
        ads?.ShowInterstitialAd();
    }

    public static void ShowBannerAd() => Facade("banner")?.ShowBannerAd();
    public static void HideBannerAd() => Facade("hiding the banner")?.HideBannerAd();

    private static Ads? Facade(string what)
    {
        var root = Tolva.Instance;
        if (!root.Alive()) { Log.Info($"ads: no SDK root, {what} not asked for"); return null; }
        var ads = root!.ads;
        if (!ads.Alive()) { Log.Info($"ads: the SDK root has no ads facade, {what} not asked for"); return null; }
        return ads;
    }
}
