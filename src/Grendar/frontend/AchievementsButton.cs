using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>The legacy menu's achievements button: signs in like the leaderboard buttons, then opens the achievements.</summary>
public class AchievementsButton : GameServicesButton
{
    protected override void SignedInClick(GameServices services) => services.ShowAchievementsUI();
}
