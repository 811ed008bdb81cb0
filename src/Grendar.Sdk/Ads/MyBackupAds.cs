using Grendar.Platform;

namespace TolvaSDK;

/// <summary>Fallback ad-network adapter: interstitial and rewarded placements when the primary network has none.</summary>
public class MyBackupAds : Behaviour
{
}
