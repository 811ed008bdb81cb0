namespace Grendar.Frontend;

/// <summary>The legacy destroyed-tanks leaderboard button.</summary>
public class rank2 : LeaderboardButton
{
    protected override string scoreKey => GameKeys.KillNum;
    protected override string boardId => MyConst.leaderboard_destory_tanks_list;
}
