using System;
using System.Collections.Generic;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// Ad ids of both networks for the running product and channel. The table of the studio's products
/// is a setting of the product file (section "ads.products", one row per package identifier); a
/// product that is not in it, and every channel but <c>GooglePlay</c>, gets empty ids.
/// </summary>
public static class MyAdIds
{
    /// <summary>One product's ids as the product file lists them.</summary>
    public sealed class Row
    {
        public string BannerHigh { get; set; } = "";
        public string BannerMid { get; set; } = "";
        public string BannerAll { get; set; } = "";
        public string RewardHigh { get; set; } = "";
        public string RewardMid { get; set; } = "";
        public string RewardAll { get; set; } = "";
        public string InterstitialHigh { get; set; } = "";
        public string InterstitialMid { get; set; } = "";
        public string InterstitialAll { get; set; } = "";
        public string BackupGameId { get; set; } = "";
        public string BackupInterstitial { get; set; } = "";
        public string BackupReward { get; set; } = "";
    }

    public const string ProductsKey = "ads.products";
    private static readonly Row Empty = new();

    public static string BannerAdId_High() => Current().BannerHigh;
    public static string BannerAdId_Mid() => Current().BannerMid;
    public static string BannerAdId_All() => Current().BannerAll;
    public static string RewardAdId_High() => Current().RewardHigh;
    public static string RewardAdId_Mid() => Current().RewardMid;
    public static string RewardAdId_All() => Current().RewardAll;
    public static string InterstitialAdId_High() => Current().InterstitialHigh;
    public static string InterstitialAdId_Mid() => Current().InterstitialMid;
    public static string InterstitialAdId_All() => Current().InterstitialAll;
    public static string BackupGameId() => Current().BackupGameId;
    public static string BackupInterstitialAdId() => Current().BackupInterstitial;
    public static string BackupRewardAdId() => Current().BackupReward;

    /// <summary>The row of the running product on the running channel (empty ids when there is none).</summary>
    public static Row Current() => Lookup(ProductSettings.Current, Application.identifier, MyGameConfig.CurrentChannel());

    public static Row Lookup(ProductSettings settings, string? identifier, Tolva.Channel channel)
    {
        if (channel != Tolva.Channel.GooglePlay || string.IsNullOrEmpty(identifier)) return Empty;
        var table = settings.GetSection<Dictionary<string, Row>>(ProductsKey);
        // Identifiers compare exactly, case included, as the stores do.
        if (table is null || !table.TryGetValue(identifier, out var row) || row is null) return Empty;
        return Normalised(row);
    }

    private static Row Normalised(Row r) => new()
    {
        BannerHigh = r.BannerHigh ?? "", BannerMid = r.BannerMid ?? "", BannerAll = r.BannerAll ?? "",
        RewardHigh = r.RewardHigh ?? "", RewardMid = r.RewardMid ?? "", RewardAll = r.RewardAll ?? "",
        InterstitialHigh = r.InterstitialHigh ?? "", InterstitialMid = r.InterstitialMid ?? "", InterstitialAll = r.InterstitialAll ?? "",
        BackupGameId = r.BackupGameId ?? "", BackupInterstitial = r.BackupInterstitial ?? "", BackupReward = r.BackupReward ?? "",
    };
}

/// <summary>Companion of the fallback adapter; the fallback ids themselves are in <see cref="MyAdIds"/>.</summary>
public class MyBackupAdIds : Behaviour
{
}
