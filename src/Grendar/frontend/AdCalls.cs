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
    /// <summary>Requests made this run (reports and tests), whether or not a facade answered them; kept on the running engine.</summary>
    public sealed class Counts
    {
        public int interstitialRequests, bannerRequests, bannerHides;
    }

    private static Counts C => Engine.Current.State<Counts>();
    public static int InterstitialRequests => C.interstitialRequests;
    public static int BannerRequests => C.bannerRequests;
    public static int BannerHides => C.bannerHides;

    public static void ShowInterstitialAd()
    {
        C.interstitialRequests++;
        Facade("interstitial")?.ShowInterstitialAd();
    }

    public static void ShowBannerAd()
    {
        C.bannerRequests++;
        Facade("banner")?.ShowBannerAd();
    }

    public static void HideBannerAd()
    {
        C.bannerHides++;
        Facade("hiding the banner")?.HideBannerAd();
    }

    public static void ResetCounters() => Engine.Current.FreshState<Counts>();

    private static Ads? Facade(string what)
    {
        var root = Tolva.Instance;
        if (!root.Alive()) { Log.Info($"ads: no SDK root, {what} not asked for"); return null; }
        var ads = root!.ads;
        if (!ads.Alive()) { Log.Info($"ads: the SDK root has no ads facade, {what} not asked for"); return null; }
        return ads;
    }
}
