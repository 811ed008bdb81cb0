using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// What the legacy game-services buttons share: signed out, a click signs the player in and says so in
/// the button's label ("Authenticating........", then "Authenticated", or nothing when it failed); signed
/// in, the click does the button's own work. Each click asks the services afresh. The services answer
/// off the main thread; the label changes on it.
/// </summary>
public abstract class GameServicesButton : Behaviour
{
    public const string Authenticating = "Authenticating........";
    public const string Authenticated = "Authenticated";

    public UILabel? authenticateLabel;

    public override void Start() => PanelUtil.SetClickVolume(this);

    /// <summary>The button's work once the player is signed in.</summary>
    protected abstract void SignedInClick(GameServices services);

    public void OnClick()
    {
        var services = GameServices.Current;
        if (services.IsAuthenticated)
        {
            SignedInClick(services);
            return;
        }
        if (authenticateLabel.Alive()) authenticateLabel!.text = Authenticating;
        var queue = Engine.Current.MainThread;
        services.Authenticate(ok => queue.Post(() =>
        {
            if (authenticateLabel.Alive()) authenticateLabel!.text = ok ? Authenticated : "";
        }));
    }

    /// <summary>
    /// Posts the stored value of <paramref name="key"/> to <paramref name="board"/>, ignoring the result,
    /// and opens that board: it loads after the post in the services' order, so it holds this score.
    /// </summary>
    protected static void PostAndShow(GameServices services, string key, string board)
    {
        services.ReportScore(Prefs.GetInt(key, 0), board, null);
        services.ShowLeaderboardUI(board);
    }
}
