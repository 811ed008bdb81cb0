namespace Grendar.Frontend;

/// <summary>The legacy best-score leaderboard button.</summary>
public class rank1 : LeaderboardButton
{
    protected override string scoreKey => GameKeys.HightestScore;
    protected override string boardId => MyConst.leaderboard_best_sorce_list;
}
