using System;
using System.Collections.Generic;

namespace TolvaSDK;

/// <summary>
/// One remote value: its key on the server, its default (the starting value of the field it sets,
/// registered as the remote configuration's default) and how a fetched value applies to the ads
/// facade and the cross-promotion catalogue. A value its field cannot take throws
/// <see cref="OverflowException"/> or <see cref="FormatException"/>.
/// </summary>
public sealed class RemoteValue
{
    public string Key { get; }
    /// <summary>A <see cref="long"/>, a <see cref="bool"/> or a <see cref="string"/>.</summary>
    public object Default { get; }
    private readonly Action<Ads, MyAds, ConfigValue> _apply;

    internal RemoteValue(string key, object defaultValue, Action<Ads, MyAds, ConfigValue> apply)
    {
        Key = key;
        Default = defaultValue;
        _apply = apply;
    }

    /// <summary>The default of a whole-number value as its 32-bit field holds it.</summary>
    public int IntDefault => checked((int)(long)Default);
    public bool BoolDefault => (bool)Default;

    public void Apply(Ads ads, MyAds myAds, ConfigValue value) => _apply(ads, myAds, value);
}

/// <summary>
/// The remote values, in the order they are applied: the one table that the defaults, the apply step
/// (<see cref="MyCloudConfig"/>) and the fields' starting values (<see cref="Ads"/>, <see cref="MyAds"/>)
/// read. A new remote value is one row here, plus its line in the backend's default file (a test
/// holds the two to the same keys and whole-number defaults).
/// </summary>
public static class RemoteValues
{
    public static readonly RemoteValue AdsRate = new("adsRate", 180L, (a, _, v) => a.adsRateStart = Narrow(v.LongValue));
    public static readonly RemoteValue AdsRateMax = new("adsRateMax", 300L, (a, _, v) => a.adsRateMax = Narrow(v.LongValue));
    public static readonly RemoteValue AdsRateMin = new("adsRateMin", 60L, (a, _, v) => a.adsRateMin = Narrow(v.LongValue));
    public static readonly RemoteValue SkipRwdAdValue = new("skipRwdAdValue", 15L, (a, _, v) => a.skipRwdAdValue = Narrow(v.LongValue));
    public static readonly RemoteValue CompleteRwdAdValue = new("completeRwdAdValue", 60L, (a, _, v) => a.completeRwdAdValue = Narrow(v.LongValue));
    public static readonly RemoteValue NoAdsTime = new("noAdsTime", 10L, (a, _, v) => a.noAdsTime = Narrow(v.LongValue));
    public static readonly RemoteValue ShowIconAd = new("showIconAd", false, (_, m, v) => m.showIconAd = v.BooleanValue);
    public static readonly RemoteValue ShowVideoAd = new("showVideoAd", false, (_, m, v) => m.showVideoAd = v.BooleanValue);
    public static readonly RemoteValue IconAdConfigUrl = new("iconAdConfigURL", "", (_, m, v) => m.iconAdConfigURL = v.StringValue);
    public static readonly RemoteValue VideoAdConfigUrl = new("videoAdConfigURL", "", (_, m, v) => m.videoAdConfigURL = v.StringValue);

    public static readonly IReadOnlyList<RemoteValue> All =
    [
        AdsRate, AdsRateMax, AdsRateMin, SkipRwdAdValue, CompleteRwdAdValue, NoAdsTime,
        ShowIconAd, ShowVideoAd, IconAdConfigUrl, VideoAdConfigUrl,
    ];

    private static int Narrow(long v) => checked((int)v);
}
