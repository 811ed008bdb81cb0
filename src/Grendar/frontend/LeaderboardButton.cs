using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// What the two legacy leaderboard buttons share: signed in, a click posts the stored number to the
/// button's board and opens that board; signed out, it signs in and says so in its label, and the next
/// click posts. The services answer off the main thread; the label changes on it.
/// </summary>
public abstract class LeaderboardButton : Behaviour
{
    public const string Authenticating = "Authenticating........";
    public const string Authenticated = "Authenticated";

    public UILabel? authenticateLabel;

    /// <summary>The settings key whose value is posted.</summary>
    protected abstract string scoreKey { get; }
    protected abstract string boardId { get; }

    public override void Start() => PanelUtil.SetClickVolume(this);

    public void OnClick()
    {
        var services = GameServices.Current;
        if (services.IsAuthenticated)
        {
            services.ReportScore(Prefs.GetInt(scoreKey, 0), boardId, null);
            // The board opens after the post in the services' order, so it already holds this score.
            services.ShowLeaderboardUI(boardId);
            return;
        }
        if (authenticateLabel.Alive()) authenticateLabel!.text = Authenticating;
        var queue = Engine.Current.MainThread;
        services.Authenticate(ok => queue.Post(() =>
        {
            if (authenticateLabel.Alive()) authenticateLabel!.text = ok ? Authenticated : "";
        }));
    }
}
