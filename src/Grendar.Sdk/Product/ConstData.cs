namespace TolvaSDK;

/// <summary>
/// Per-product settings of this game: its store pages, the privacy-policy page and the ad-network ids.
/// The running ad code takes its ids from the ad adapters' own table; these are the product's record.
/// </summary>
public static class ConstData
{
    /// <summary>The Android store's page address up to the package identifier.</summary>
    public const string storePartURL = "https://play.google.com/store/apps/details?id=";
    public const string storeURL = storePartURL + MyConsts.Grendar_GooglePlay_Identify;
    public const string privacyURL = "https://pelmor.games/privacy/grendar.html";
    /// <summary>The studio's developer page in the Android store (more games).</summary>
    public const string moreGamesURL = "https://play.google.com/store/apps/dev?id=8020546372166040931";

    public const string mainAppID = "pelmor-grendar-app";
    public const string mainBannerID = "pelmor-grendar-banner";
    public const string mainInterstitialID = "pelmor-grendar-interstitial";
    public const string backupGameID = "pelmor-grendar-game";
    public const string backupVideoID = "video";
    public const string backupRewardedVideoID = "rewardedVideo";
}
