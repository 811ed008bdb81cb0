/*
 * Passes the KillNum key and the destroyed-tanks board id to PostAndShow when SignedInClick runs.
 */
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>The legacy destroyed-tanks leaderboard button.</summary>
public class rank2 : GameServicesButton
{
    protected override void SignedInClick(GameServices services) => PostAndShow(services, GameKeys.KillNum, MyConst.leaderboard_destory_tanks_list);
}
