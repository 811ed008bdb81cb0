using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// The SDK's game-services front: signs the player in on Google Play and forwards score and achievement
/// reports, but only for products and channels where <see cref="MyGameConfig.ShowRank"/> offers
/// leaderboards. One lives for the whole run; later copies destroy themselves.
/// </summary>
public class MySocial : Behaviour
{
    /// <summary>The id that stands for "no leaderboard" in the products' tables.</summary>
    public const string NoId = "null";

    public static MySocial? Instance;
    public bool hasSignedIn;

    public override void Awake()
    {
        if (Instance.Alive())
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public override void Start()
    {
        if (Instance == this && MyGameConfig.ShowRank()) SignIn();
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void SignIn()
    {
        if (!Tolva.Instance.Alive() || Tolva.Instance!.curChannel != Tolva.Channel.GooglePlay) return;
        var queue = Engine.Current.MainThread;
        GameServices.Current.Authenticate(ok => queue.Post(() =>
        {
            if (!ok) return;
            hasSignedIn = true;
            Log.Info("Has Login");
        }));
    }

    private static void ReportAllScores() { }

    public static void ReportProgress(string id, int progress)
    {
        if (!MayReport(id)) return;
        GameServices.Current.ReportProgress(id, progress, null);
    }

    public static void ReportScore(long score, string id)
    {
        if (!MayReport(id)) return;
        GameServices.Current.ReportScore(score, id, null);
    }

    public static void ShowLeaderboardUI()
    {
        if (!Instance.Alive()) return;
        if (Instance!.hasSignedIn) GameServices.Current.ShowLeaderboardUI();
        else Instance.SignIn();
    }

    public static void ShowAchievementsUI()
    {
        if (!Instance.Alive()) return;
        if (Instance!.hasSignedIn) GameServices.Current.ShowAchievementsUI();
        else Instance.SignIn();
    }

    private static bool MayReport(string id)
        => MyGameConfig.ShowRank() && id != NoId && Instance.Alive() && Instance!.hasSignedIn;

    /// <summary>Forgets the live instance (tests start each case from a fresh process state).</summary>
    internal static void ResetForTests() => Instance = null;
}
