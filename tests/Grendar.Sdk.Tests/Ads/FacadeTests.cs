/*
 * Checks the ads facade's own rules: how the interstitial rate moves, and how the ten-minute
 * ad-free period is started, resumed, counted down and ended. Time tests first build an
 * AdsFixture, then point the settings at a local time server with UseTimeSource, store a period if
 * one is to be resumed, and start the coroutine. Remaining time is 600 s less the absolute
 * difference between the stored start and the current time, which comes from the server's Date
 * header or, when requests fail, from DeviceClock. The retry count and DeviceClock are static and
 * reset by the fixture.
 */
using System;
using System.Globalization;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests.Advertising;

public sealed class FacadeTests
{
    // A period start on whole seconds, so an HTTP date (second resolution) can name any moment after it exactly.
    private static readonly DateTime Start = new(2026, 12, 24, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The "R" format prints GMT without converting the value, so the local time has to be turned
    /// into UTC first.
    /// </summary>
    private static string HttpDate(DateTime local) => local.ToUniversalTime().ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Replaces the whole product settings, ad ids included. It must follow the fixture's
    /// constructor, which installs its own settings.
    /// </summary>
    private static void UseTimeSource(string url) =>
        ProductSettings.Current = ProductSettings.FromJson($$"""{ "ads": { "timeSource": "{{url}}" } }""");

    private static void StoreRunningPeriod(DateTime start)
    {
        Prefs.SetInt("noAds", 1);
        Prefs.SetString(TolvaSDK.Ads.NO_ADS_START_TIME, start.ToString("O", CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(null, 0, 180)]     // unset: the start value
    [InlineData(280, 1, 300)]      // completed: capped at the maximum
    [InlineData(180, 2, 300)]      // 180 -> 240 -> 300
    [InlineData(70, -1, 60)]       // skipped: floored at the minimum
    [InlineData(180, -1, 165)]
    public void AdRate_MovesWithRewardedOutcomes_WithinItsBounds(int? stored, int outcomes, int expected)
    {
        using var f = new AdsFixture();
        // A null row leaves the key unset, which makes CurrentAdsRate fall back to the start value
        // of 180.
        if (stored is int s) Prefs.SetInt("adsRate", s);
        for (int i = 0; i < outcomes; i++) f.Ads.OnRewardVideoCompletedEvent.Raise();
        // The sign of outcomes picks the loop: positive raises completions at +60 each, negative
        // raises skips at -15 each. So 280 + 60 = 340 is cut to 300, and 70 - 15 = 55 is lifted to
        // 60.
        for (int i = 0; i < -outcomes; i++) f.Ads.OnRewardVideoSkipped();
        Assert.Equal(expected, f.Ads.CurrentAdsRate);
    }

    [Fact]
    public void AdRateUnset_FollowsTheRemoteStartValue_AndTheCompletionCountsOnceAfterReenabling()
    {
        using var f = new AdsFixture();
        f.Ads.adsRateStart = 200;
        Assert.Equal(200, f.Ads.CurrentAdsRate);
        f.Ads.enabled = false;
        f.Ads.enabled = true;
        f.Ads.OnRewardVideoCompletedEvent.Raise();
        // 200 + 60 from one handler call. A second subscription left by the disabling and enabling
        // would add 60 twice and end at the cap of 300.
        Assert.Equal(260, Prefs.GetInt("adsRate", 0));
    }

    [Fact]
    public void AnAdRateOf30OrLess_RequestsOnTheNextFrame()
    {
        using var f = new AdsFixture();
        Prefs.SetInt("adsRate", 20);
        f.Main.StartCoroutine(f.Ads.WaitRequestInterstitialAd());
        // The wait of 20 - 30 is negative, yet the coroutine still yields once before asking, so
        // nothing is requested until a frame runs.
        Assert.Equal(0, f.Main.requestInterstitialAdTime);
        f.Frame();
        Assert.Equal(1, f.Main.requestInterstitialAdTime);
    }

    [Fact]
    public void TenMinutePeriod_Shows0959AfterASecond_AndEndsAt0000()
    {
        using var f = new AdsFixture();
        // The 37 s are dropped from the stored start, yet the new period still begins with the
        // full 600 s and not 563.
        using var time = new TimeSourceServer { Date = HttpDate(Start.AddSeconds(37)) };
        UseTimeSource(time.Url);
        f.Ads.StartRemoveAdsNow();
        Assert.Equal(1, f.Ads.noAds);
        Assert.Equal(1, Prefs.GetInt("noAds"));
        Assert.True(f.Until(() => f.Ads.NoAdsLeftTimeSec == 600));
        // Stored as the network's time less its seconds, in round-trip form with the zone's offset.
        var stored = Prefs.GetString(TolvaSDK.Ads.NO_ADS_START_TIME);
        Assert.Equal(Start.ToString("O", CultureInfo.InvariantCulture), stored);
        f.Frame(1f);
        Assert.Equal("09:59", f.Ads.noAdsTimeText);
        // With the frame above this makes 599 s of the 600; the single frame after it ends the
        // period.
        f.Seconds(598);
        Assert.Equal("00:01", f.Ads.noAdsTimeText);
        Assert.Equal(1, f.Ads.noAds);
        f.Frame(1f);
        Assert.Equal("00:00", f.Ads.noAdsTimeText);
        Assert.Equal(0, f.Ads.noAds);
        Assert.Equal(0, Prefs.GetInt("noAds", 1));
    }

    [Theory]
    [InlineData(270, 330, "05:29")]   // 4 min 30 s in: 330 s left
    [InlineData(720, 0, "00:00")]     // 12 min in: over at once
    public void Resume_ContinuesFromTheNetworkTime(int secondsIn, int left, string textASecondLater)
    {
        using var f = new AdsFixture();
        using var time = new TimeSourceServer { Date = HttpDate(Start.AddSeconds(secondsIn)) };
        UseTimeSource(time.Url);
        StoreRunningPeriod(Start);
        // The device clock set back an hour changes nothing while the time source answers.
        TolvaSDK.Ads.DeviceClock = () => Start.AddSeconds(secondsIn).AddHours(-1);
        // Device time would give |270 - 3600| = 3330 s elapsed and end the period at once, so the
        // first row passes only if the server's time is used.
        f.Ads.StartCoroutine(f.Ads.WaitUpdateNoAdsUIShow());
        // Hits is part of the condition because noAds could be 0 before the coroutine has asked
        // for the time, which would end the wait too early.
        Assert.True(f.Until(() => time.Hits > 0 && (f.Ads.NoAdsLeftTimeSec > 0 || f.Ads.noAds == 0)));
        Assert.Equal(left, f.Ads.NoAdsLeftTimeSec);
        f.Frame(1f);
        Assert.Equal(textASecondLater, f.Ads.noAdsTimeText);
        Assert.Equal(left > 0 ? 1 : 0, Prefs.GetInt("noAds"));
    }

    [Fact]
    public void WithoutATimeSource_TheDeviceClockCounts_ByTheAbsoluteElapsedTime()
    {
        using var f = new AdsFixture();
        UseTimeSource(TimeSourceServer.ClosedUrl());
        StoreRunningPeriod(Start);
        TolvaSDK.Ads.DeviceClock = () => Start.AddSeconds(-270);   // the clock went back past the start
        f.Ads.StartCoroutine(f.Ads.WaitUpdateNoAdsUIShow());
        Assert.True(f.Until(() => f.Ads.NoAdsLeftTimeSec > 0));
        // The clock is 270 s before the start; the absolute difference is 270, so 600 - 270 = 330
        // remain, the same as 270 s after it.
        Assert.Equal(330, f.Ads.NoAdsLeftTimeSec);
        Assert.Equal(3, TolvaSDK.Ads.ConnectionRetriesUsed);
    }

    [Fact]
    public void TimeRequests_ShareThreeRetriesPerProcess_ThenUseTheDeviceClock()
    {
        using var f = new AdsFixture();
        // The failing answer carries a date too. Were it used, 600 s would remain; the 480
        // expected below comes from the device clock at two minutes in.
        using var time = new TimeSourceServer { Status = 500, Date = HttpDate(Start) };
        UseTimeSource(time.Url);
        TolvaSDK.Ads.DeviceClock = () => Start.AddMinutes(2);
        StoreRunningPeriod(Start);
        f.Ads.StartCoroutine(f.Ads.WaitUpdateNoAdsUIShow());
        Assert.True(f.Until(() => f.Ads.NoAdsLeftTimeSec == 480));
        Assert.Equal(4, time.Hits);           // one request and three retries
        // Ends the first countdown so that it cannot change the remaining time while the second
        // resume is measured.
        f.Ads.StopAllCoroutines();
        // The start moves to one minute in while the clock stays at two, so 60 s have elapsed and
        // 540 remain.
        StoreRunningPeriod(Start.AddMinutes(1));
        f.Ads.StartCoroutine(f.Ads.WaitUpdateNoAdsUIShow());
        Assert.True(f.Until(() => f.Ads.NoAdsLeftTimeSec == 540));
        f.Settle();
        Assert.Equal(5, time.Hits);           // no retries left: straight to the device clock
        f.Ads.StopAllCoroutines();
    }

    [Fact]
    public void AnAnswerWithoutADateHeader_KeepsTheStartingValue_SoAnOldStampEndsThePeriod()
    {
        using var f = new AdsFixture();
        using var time = new TimeSourceServer { Date = null };
        UseTimeSource(time.Url);
        StoreRunningPeriod(Start);
        f.Ads.StartCoroutine(f.Ads.WaitUpdateNoAdsUIShow());
        Assert.True(f.Until(() => f.Ads.noAds == 0));
        // The current time stays at year 1, so the absolute gap to the stored start is some two
        // thousand years, far beyond 600 s, and the period ends.
        Assert.Equal(DateTime.MinValue, f.Ads.NowDateTime);
        Assert.Equal("00:00", f.Ads.noAdsTimeText);
    }

    [Fact]
    public void ResumeWithoutAPeriod_OrWithAnUnreadableStamp()
    {
        using var f = new AdsFixture();
        f.Ads.StartCoroutine(f.Ads.WaitUpdateNoAdsUIShow());
        // No frame has been stepped: without a period the coroutine sets its text before it first
        // yields, inside StartCoroutine.
        Assert.Equal("00:00", f.Ads.noAdsTimeText);
        // The default of 9 tells a stored 0 from a missing key, so this proves that the value was
        // written.
        Assert.Equal(0, Prefs.GetInt("noAds", 9));

        using var time = new TimeSourceServer { Date = HttpDate(Start) };
        UseTimeSource(time.Url);
        Prefs.SetInt("noAds", 1);
        Prefs.SetString(TolvaSDK.Ads.NO_ADS_START_TIME, "yesterday");
        // Cleared because the first half left "00:00" here; any text written by the second run
        // would then show.
        f.Ads.noAdsTimeText = "";
        var r = f.Ads.StartCoroutine(f.Ads.WaitUpdateNoAdsUIShow());
        Assert.True(f.Until(() => r.IsDone));
        Assert.Equal(1, f.Ads.noAds);          // left as read, and no countdown
        Assert.Equal("", f.Ads.noAdsTimeText);
    }

    [Fact]
    public void GMT2Local_ReadsHttpDates()
    {
        using var f = new AdsFixture();
        var utc = new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc);
        Assert.Equal(utc.ToLocalTime(), f.Ads.GMT2Local("Thu, 24 Dec 2026 10:00:00 GMT"));
        // 18:00 at +08:00 is 10:00 UTC, the same moment as above. The next line has the offset
        // attached to GMT, which must give the same result.
        Assert.Equal(utc.ToLocalTime(), f.Ads.GMT2Local("Thu, 24 Dec 2026 18:00:00 +0800"));
        Assert.Equal(utc.ToLocalTime(), f.Ads.GMT2Local("Thu, 24 Dec 2026 18:00:00 GMT+0800"));
        Assert.Equal(DateTime.MinValue, f.Ads.GMT2Local("the time is now"));
        Assert.Equal(DateTime.MinValue, f.Ads.GMT2Local("Fri, 24 Dec 2026 10:00:00 GMT"));   // wrong weekday
    }

    /// <summary>
    /// Minutes are not turned into hours: 7385 = 123 * 60 + 5 gives "123:05".
    /// </summary>
    [Theory]
    [InlineData(599, "09:59")]
    [InlineData(600, "10:00")]
    [InlineData(61, "01:01")]
    [InlineData(9, "00:09")]
    [InlineData(7385, "123:05")]
    public void CountdownText_PadsMinutesAndSecondsBelowTen(int seconds, string text)
        => Assert.Equal(text, TolvaSDK.Ads.CountdownText(seconds));

    [Fact]
    public void RoundTripForm_ReadsWithAndWithoutAnOffset()
    {
        Assert.True(TolvaSDK.Ads.TryParseRoundTrip(Start.ToString("O", CultureInfo.InvariantCulture), out var a));
        Assert.Equal(Start, a);
        Assert.True(TolvaSDK.Ads.TryParseRoundTrip(DateTime.MinValue.ToString("O", CultureInfo.InvariantCulture), out var b));
        Assert.Equal(DateTime.MinValue, b);
        // MinValue has no time zone kind, so "O" writes no offset, whereas the local Start is
        // written with one. The parser has to accept both forms.
        Assert.Equal("0001-01-01T00:00:00.0000000", DateTime.MinValue.ToString("O", CultureInfo.InvariantCulture));
    }
}
