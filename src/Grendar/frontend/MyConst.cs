/*
 * Holds the fixed ids under which the game services know the leaderboards and achievements, and
 * pairs ids with text names in one static call, which keeps no state here. The class is abstract
 * with only constant and static members, so it is used without an instance.
 */
namespace Grendar.Frontend;

/// <summary>The game-services ids of this product's leaderboards and achievements.</summary>
public abstract class MyConst
{
    /// <summary>
    /// The ids differ only in their last two characters, and all are plain strings, so a mixed-up
    /// pair still compiles and would address another board or achievement.
    /// </summary>
    public const string leaderboard_best_sorce_list = "CgkIp7Gr0tAYEAIQAQ";
    public const string leaderboard_destory_tanks_list = "CgkIp7Gr0tAYEAIQAg";
    public const string leaderboard_grendar_leaderboards = "CgkIp7Gr0tAYEAIQAw";
    public const string achievement_tanks_novice = "CgkIp7Gr0tAYEAIQBA";
    public const string achievement_tanks_operator = "CgkIp7Gr0tAYEAIQBQ";
    public const string achievement_good_performance = "CgkIp7Gr0tAYEAIQBg";
    public const string achievement_invincible = "CgkIp7Gr0tAYEAIQBw";
    public const string achievement_king_of_the_tank = "CgkIp7Gr0tAYEAIQCA";

    /// <summary>Tells the game services' screens what the boards and achievements are called.</summary>
    public static void Describe()
    {
        Grendar.Platform.GameServices.DescribeLeaderboard(leaderboard_best_sorce_list, "services.boardBest");
        Grendar.Platform.GameServices.DescribeLeaderboard(leaderboard_destory_tanks_list, "services.boardKills");
        // Achievements take two text names where boards take one; the second is the first plus
        // "Detail", as in "achievement.novice" and "achievement.noviceDetail".
        Grendar.Platform.GameServices.DescribeAchievement(achievement_tanks_novice, "achievement.novice", "achievement.noviceDetail");
        Grendar.Platform.GameServices.DescribeAchievement(achievement_tanks_operator, "achievement.operator", "achievement.operatorDetail");
        Grendar.Platform.GameServices.DescribeAchievement(achievement_good_performance, "achievement.performance", "achievement.performanceDetail");
        Grendar.Platform.GameServices.DescribeAchievement(achievement_invincible, "achievement.invincible", "achievement.invincibleDetail");
        Grendar.Platform.GameServices.DescribeAchievement(achievement_king_of_the_tank, "achievement.king", "achievement.kingDetail");
    }
}
