using System;
using System.Collections;
using System.Globalization;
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
    public int adsRateStart = RemoteValues.AdsRate.IntDefault;
    public int adsRateMax = RemoteValues.AdsRateMax.IntDefault;
    public int adsRateMin = RemoteValues.AdsRateMin.IntDefault;
    public int noAdsTime = RemoteValues.NoAdsTime.IntDefault;
    public int skipRwdAdValue = RemoteValues.SkipRwdAdValue.IntDefault;
    public int completeRwdAdValue = RemoteValues.CompleteRwdAdValue.IntDefault;
    public bool bannerNeedShow = true;
    public bool videoNeedShow = true;
    public DateTime AdsDate1 = DateTime.MinValue;
    public DateTime AdsData2 = DateTime.MinValue;
    public readonly GameEvent OnRewardVideoCompletedEvent = new();
    private bool hasInitAds;
    public int noAds;
    private int noAdsLeftTimeSec;
    public const string NO_ADS_START_TIME = "NoAdsStartTime";
    public const string FMT = "O";
    private DateTime noAdsStartTime = DateTime.MinValue;
    private DateTime nowDateTime = DateTime.MinValue;
    private int maxRetries = 3;
    // Never reset: the three retries are shared by every time request of the process.
    private static int connectrionRetries;
    public string noAdsTimeText = "";
    public bool hasShowRemoveAdsTipsUI;

    /// <summary>The stored ad rate, under the same name as its remote value.</summary>
    public const string AdsRateKey = "adsRate";
    public const string NoAdsKey = "noAds";
    /// <summary>Product setting: the page whose Date header tells the time (default: the backend's home page).</summary>
    public const string TimeSourceKey = "ads.timeSource";

    /// <summary>The device's own clock (tests set it back or forward).</summary>
    internal static Func<DateTime> DeviceClock = static () => DateTime.Now;

    public bool HasInitAds => hasInitAds;
    public int NoAdsLeftTimeSec => noAdsLeftTimeSec;
    internal DateTime NowDateTime => nowDateTime;
    internal static int ConnectionRetriesUsed { get => connectrionRetries; set => connectrionRetries = value; }

    public override void Awake()
    {
        myMainAds = GetComponent<MyMainAds>();
        myBackupAds = GetComponent<MyBackupAds>();
    }

    public override void OnEnable() => OnRewardVideoCompletedEvent.Subscribe(OnRewardVideoCompleted);

    // Enabling again must not count every completed rewarded ad twice.
    public override void OnDisable() => OnRewardVideoCompletedEvent.Unsubscribe(OnRewardVideoCompleted);

    public void InitAds()
    {
        if (hasInitAds) return;
        if (myMainAds is null || myBackupAds is null)
        {
            Log.Error("Ads: the ad-network adapters are missing on the SDK object; no ads this run");
            return;
        }
        myMainAds.InitializeAds();
        myBackupAds.InitializeAds();
        hasInitAds = true;
    }

    public void ShowBannerAd()
    {
        bannerNeedShow = true;
        myMainAds?.ShowBannerAd();
    }

    public void HideBannerAd()
    {
        bannerNeedShow = false;
        myMainAds?.HideBannerAd();
    }

    public void RequestInterstitialAd() => myMainAds?.RequestInterstitialAd();

    /// <summary>After the ad-rate wait less 30 seconds (none at 30 or less), the primary network requests an interstitial.</summary>
    public IEnumerator WaitRequestInterstitialAd()
    {
        yield return new WaitForSeconds(Math.Max(0, AdsRate() - 30));
        myMainAds?.RequestInterstitialAd();
    }

    public void ShowInterstitialAd()
    {
        if (myMainAds is not null && myMainAds.hasInterstitialAdLoaded) myMainAds.ShowInterstitialAd();
        else if (myBackupAds is not null && myBackupAds.hasInterstitialAdLoaded) myBackupAds.ShowInterstitialAd();
    }

    public void RequestRewardAd() => myMainAds?.RequestAndLoadRewardAd();

    public bool HasRewardAd() => (myMainAds is not null && myMainAds.hasRewardAdLoaded) || (myBackupAds is not null && myBackupAds.hasRewardAdLoaded);

    public void ShowRewardAd()
    {
        if (myMainAds is not null && myMainAds.hasRewardAdLoaded) myMainAds.ShowRewardedAd();
        else if (myBackupAds is not null && myBackupAds.hasRewardAdLoaded) myBackupAds.ShowRewardAd();
    }

    private int AdsRate() => Prefs.GetInt(AdsRateKey, adsRateStart);

    /// <summary>The ad rate in force (seconds).</summary>
    public int CurrentAdsRate => AdsRate();

    public void OnRewardVideoSkipped() => Prefs.SetInt(AdsRateKey, Math.Max(adsRateMin, AdsRate() - skipRwdAdValue));

    private void OnRewardVideoCompleted() => Prefs.SetInt(AdsRateKey, Math.Min(adsRateMax, AdsRate() + completeRwdAdValue));

    // ---------------------------------------------------------------- no-ads period

    public void StartRemoveAdsNow()
    {
        noAds = 1;
        Prefs.SetInt(NoAdsKey, 1);
        StartCoroutine(WaitStartRemoveAdsNow());
    }

    private IEnumerator WaitStartRemoveAdsNow()
    {
        yield return GetNetNowDateTime(nowDateTime);
        noAdsStartTime = nowDateTime;
        Prefs.SetString(NO_ADS_START_TIME, noAdsStartTime.AddSeconds(-noAdsStartTime.Second).ToString(FMT, CultureInfo.InvariantCulture));
        var facade = Tolva.Instance.Alive() && Tolva.Instance!.ads is not null ? Tolva.Instance.ads : this;
        noAdsLeftTimeSec = facade.noAdsTime * 60;
        yield return Countdown();
    }

    /// <summary>Resumes a stored no-ads period (for games that offer one; nothing in this game starts it).</summary>
    public IEnumerator WaitUpdateNoAdsUIShow()
    {
        noAds = Prefs.GetInt(NoAdsKey, 0);
        if (noAds == 0)
        {
            noAdsTimeText = "00:00";
            Prefs.SetInt(NoAdsKey, 0);
            yield break;
        }
        var stored = Prefs.GetString(NO_ADS_START_TIME, "");
        if (stored.Length == 0)
        {
            EndNoAdsPeriod();
            yield break;
        }
        yield return GetNetNowDateTime(nowDateTime);
        if (!TryParseRoundTrip(stored, out noAdsStartTime))
        {
            Log.Error($"Ads: stored no-ads start '{stored}' is not a round-trip date; the period is left as it is");
            yield break;
        }
        double elapsed = Math.Abs(Math.Round((nowDateTime - noAdsStartTime).TotalSeconds, MidpointRounding.ToEven));
        long total = (long)noAdsTime * 60;
        long left = elapsed < total ? total - (long)elapsed : 0;
        noAdsLeftTimeSec = (int)Math.Clamp(left, int.MinValue, int.MaxValue);
        if (noAdsLeftTimeSec <= 0)
        {
            EndNoAdsPeriod();
            yield break;
        }
        yield return Countdown();
    }

    private IEnumerator Countdown()
    {
        while (noAdsLeftTimeSec > 0)
        {
            yield return new WaitForSeconds(1f);
            noAdsLeftTimeSec--;
            if (noAdsLeftTimeSec > 0) noAdsTimeText = CountdownText(noAdsLeftTimeSec);
        }
        EndNoAdsPeriod();
    }

    /// <summary>Minutes and seconds, each of two digits below ten ("09:59", "10:00", "123:05").</summary>
    public static string CountdownText(int seconds)
    {
        int m = seconds / 60, s = seconds % 60;
        string format = m < 10 ? (s < 10 ? "0{0}:0{1}" : "0{0}:{1}") : (s < 10 ? "{0}:0{1}" : "{0}:{1}");
        return string.Format(CultureInfo.InvariantCulture, format, m, s);
    }

    private void EndNoAdsPeriod()
    {
        noAds = 0;
        Prefs.SetInt(NoAdsKey, 0);
        noAdsTimeText = "00:00";
    }

    // ---------------------------------------------------------------- network time

    private static string TimeSourceUrl()
    {
        var s = ProductSettings.Current.GetString(TimeSourceKey).Trim();
        if (s.Length > 0) return s;
        var backend = ProductSettings.Current.Backend;
        return backend is null ? "" : backend + "/";
    }

    /// <summary>
    /// Asks the time source for the current time (its Date header) into <c>nowDateTime</c>, which
    /// also holds the starting value. A connection error or an error status retries at once while
    /// the process has retries left, then takes the device's clock; an answer without a Date header
    /// leaves the starting value.
    /// </summary>
    private IEnumerator GetNetNowDateTime(DateTime dateTime)
    {
        nowDateTime = dateTime;
        string url = TimeSourceUrl();
        while (true)
        {
            var get = WebGet.Text(url);
            get.timeout = TimeSpan.FromSeconds(10);
            get.Send();
            yield return get;
            if (get.result is WebResult.ConnectionError or WebResult.ProtocolError)
            {
                if (connectrionRetries < maxRetries)
                {
                    connectrionRetries++;
                    continue;
                }
                nowDateTime = DeviceClock();
                yield break;
            }
            var date = get.GetResponseHeader("DATE");
            if (!string.IsNullOrEmpty(date))
            {
                // A Date that is no HTTP date is refused: the year 1 as the current time would be worse than the starting value.
                var parsed = GMT2Local(date);
                if (parsed != DateTime.MinValue) nowDateTime = parsed;
                else Log.Info($"time source: the Date header '{(date.Length > 64 ? date[..64] + "…" : date)}' is not an HTTP date; the current time stays {nowDateTime:O}");
            }
            yield break;
        }
    }

    /// <summary>An HTTP date ("Sun, 06 Nov 1994 08:49:37 GMT", or with a numeric offset) in local time; the minimum date when it does not parse.</summary>
    public DateTime GMT2Local(string gmt) => HttpDateToLocal(gmt);

    internal static DateTime HttpDateToLocal(string gmt)
    {
        var result = DateTime.MinValue;
        if (gmt is null) return result;
        string pattern = "";
        if (gmt.Contains("+0", StringComparison.Ordinal))
        {
            gmt = gmt.Replace("GMT", "", StringComparison.Ordinal);
            pattern = "ddd, dd MMM yyyy HH':'mm':'ss zzz";
        }
        if (gmt.ToUpperInvariant().Contains("GMT", StringComparison.Ordinal)) pattern = "ddd, dd MMM yyyy HH':'mm':'ss 'GMT'";
        try
        {
            if (pattern.Length > 0)
            {
                var utc = DateTime.ParseExact(gmt, pattern, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
                result = utc.ToLocalTime();
            }
            else result = DateTime.Parse(gmt, CultureInfo.CurrentCulture);
        }
        catch (FormatException) { return DateTime.MinValue; }
        catch (ArgumentOutOfRangeException) { return DateTime.MinValue; }
        return result;
    }

    /// <summary>Reads the round-trip form, with or without an offset, as local time.</summary>
    internal static bool TryParseRoundTrip(string text, out DateTime value)
    {
        if (!DateTime.TryParseExact(text, FMT, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value)) return false;
        if (value.Kind == DateTimeKind.Utc) value = value.ToLocalTime();
        return true;
    }
}
