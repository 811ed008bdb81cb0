using System;

namespace Grendar.Battle;

/// <summary>
/// Hooks through which the battle reaches the publisher SDK without depending on it: the SDK fills
/// them when it starts; until then they are empty and the battle skips those steps.
/// </summary>
public static class GameServices
{
    /// <summary>Asks the ads facade for an interstitial.</summary>
    public static Action? ShowInterstitialAd;
}
