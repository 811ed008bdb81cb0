/*
 * Turns named game and ad moments into calls on AnalyticsService, fixing the status, action, ad
 * type and, for some formats, the placement. Each method fetches the service through the Service
 * property, which starts it if needed, and then makes one Add call. The class keeps no state of
 * its own, and an event is discarded without an exception when the service could not be started.
 */
namespace TolvaSDK;

/// <summary>
/// The SDK's one entry point for analytics events: level progress, ad events and the rewarded-offer
/// screen's custom events, each forwarded at once to the analytics service.
/// </summary>
public class XSEvents : Singleton<XSEvents>
{
    /// <summary>
    /// Null when Initialize could not open the outbox, hence the ?. in the methods below. Since
    /// Current then stays null, the next event tries to open it again.
    /// </summary>
    private static AnalyticsService? Service
    {
        get
        {
            // The SDK root starts the service before its first frame; a title calling earlier still gets its events kept.
            if (AnalyticsService.Current is null) AnalyticsService.Initialize();
            return AnalyticsService.Current;
        }
    }

    public void LogLevelStartEvent(string partA) => Service?.AddProgressionEvent(ProgressionStatus.Start, partA);
    /// <summary>
    /// Passing null for partB stores the same fields as the overload without it, because the
    /// service leaves a null partB out.
    /// </summary>
    public void LogLevelStartEvent(string partA, string partB) => Service?.AddProgressionEvent(ProgressionStatus.Start, partA, partB);
    public void LogLevelCompleteEvent(string partA) => Service?.AddProgressionEvent(ProgressionStatus.Complete, partA);
    public void LogLevelCompleteEvent(string partA, string partB) => Service?.AddProgressionEvent(ProgressionStatus.Complete, partA, partB);
    public void LogLevelFailEvent(string partA) => Service?.AddProgressionEvent(ProgressionStatus.Fail, partA);
    public void LogLevelFailEvent(string partA, string partB) => Service?.AddProgressionEvent(ProgressionStatus.Fail, partA, partB);

    /// <summary>
    /// Rewarded ads take their placement from the caller, and this is the only group that reports
    /// RewardReceived. A null placement is stored as an empty string.
    /// </summary>
    public void LogAdEventRwdAdShow(string sdkName, string placement) => Service?.AddAdEvent(AdAction.Show, AdType.RewardedVideo, sdkName, placement);
    public void LogAdEventRwdAdFailedShow(string sdkName, string placement) => Service?.AddAdEvent(AdAction.FailedShow, AdType.RewardedVideo, sdkName, placement);
    public void LogAdEventRwdAdClick(string sdkName, string placement) => Service?.AddAdEvent(AdAction.Clicked, AdType.RewardedVideo, sdkName, placement);
    public void LogAdEventRwdAdComplete(string sdkName, string placement) => Service?.AddAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, sdkName, placement);

    /// <summary>
    /// Video, interstitial and banner ads have no placement argument, so a fixed word is stored
    /// instead.
    /// </summary>
    public void LogAdEventVdoAdShow(string sdkName) => Service?.AddAdEvent(AdAction.Show, AdType.Video, sdkName, "video");
    public void LogAdEventVdoAdFailedShow(string sdkName) => Service?.AddAdEvent(AdAction.FailedShow, AdType.Video, sdkName, "video");
    public void LogAdEventVdoAdClick(string sdkName) => Service?.AddAdEvent(AdAction.Clicked, AdType.Video, sdkName, "video");

    public void LogAdEventIntAdShow(string sdkName) => Service?.AddAdEvent(AdAction.Show, AdType.Interstitial, sdkName, "Interstitial");
    public void LogAdEventIntAdFailedShow(string sdkName) => Service?.AddAdEvent(AdAction.FailedShow, AdType.Interstitial, sdkName, "Interstitial");
    public void LogAdEventIntAdClick(string sdkName) => Service?.AddAdEvent(AdAction.Clicked, AdType.Interstitial, sdkName, "Interstitial");

    public void LogAdEventBnrAdShow(string sdkName) => Service?.AddAdEvent(AdAction.Show, AdType.Banner, sdkName, "banner");
    public void LogAdEventBnrAdClick(string sdkName) => Service?.AddAdEvent(AdAction.Clicked, AdType.Banner, sdkName, "banner");
    public void LogAdEventBnrAdFailedShow(string sdkName) => Service?.AddAdEvent(AdAction.FailedShow, AdType.Banner, sdkName, "banner");

    /// <summary>
    /// The id has three parts joined by colons, so placement "shop" gives "ZdRwdUI:Show:shop". A
    /// null placement leaves the last part empty.
    /// </summary>
    public void LogCustomEventZdRwdUIShow(string placement) => Service?.AddDesignEvent("ZdRwdUI:Show:" + placement);
    public void LogCustomEventZdRwdUIClicked(string placement) => Service?.AddDesignEvent("ZdRwdUI:Clicked:" + placement);
    /// <summary>
    /// The stored word is "Skipped", which differs from the spelling in the method name.
    /// </summary>
    public void LogCustomEventZdRwdUISkiped(string placement) => Service?.AddDesignEvent("ZdRwdUI:Skipped:" + placement);
}
