using Grendar.Platform;

namespace TolvaSDK;

/// <summary>Primary ad-network adapter: banner, interstitial and rewarded through the network's id waterfall.</summary>
public class MyMainAds : Behaviour
{
}
