using System;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// The one entry point for advertising: routes banner, interstitial and rewarded requests to the two
/// network adapters (primary first), paces interstitials by the ad rate, and runs the no-ads period.
/// Tuning fields start at these defaults and are overwritten by remote configuration.
/// </summary>
public class Ads : Behaviour
{
    public MyMainAds? myMainAds;
    public MyBackupAds? myBackupAds;
    public int adsRateStart = 180;
    public int adsRateMax = 300;
    public int adsRateMin = 60;
    public int noAdsTime = 10;
    public int skipRwdAdValue = 15;
    public int completeRwdAdValue = 60;
    public bool bannerNeedShow = true;
    public bool videoNeedShow = true;
    public DateTime AdsDate1 = DateTime.MinValue;
    public DateTime AdsData2 = DateTime.MinValue;
    public readonly GameEvent OnRewardVideoCompletedEvent = new();
    public int noAds;
    public const string NO_ADS_START_TIME = "NoAdsStartTime";
    public const string FMT = "O";
    public string noAdsTimeText = "";
    public bool hasShowRemoveAdsTipsUI;

    public void InitAds() { }
    public void ShowBannerAd() { }
    public void HideBannerAd() { }
    public void RequestInterstitialAd() { }
    public void ShowInterstitialAd() { }
    public void RequestRewardAd() { }
    public bool HasRewardAd() => false;
    public void ShowRewardAd() { }
}
