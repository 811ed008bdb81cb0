/*
 * Hands the best-score key and its board id to PostAndShow when SignedInClick runs.
 */
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>The legacy best-score leaderboard button.</summary>
public class rank1 : GameServicesButton
{
    protected override void SignedInClick(GameServices services) => PostAndShow(services, GameKeys.HightestScore, MyConst.leaderboard_best_sorce_list);
}
