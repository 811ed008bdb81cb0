using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// Fills the game-over panel when it opens: the battle's final score, the best score beside it, and
/// "NEW BEST" when this battle has just set it (the tank stores the new best before the panel opens).
/// </summary>
public class GameOverScore : Behaviour
{
    public ITextWidget? label;
    public ITextWidget? bestLabel;
    public GameObject? newBest;

    /// <summary>The row that says "BEST:" in the player's language.</summary>
    public const string BestKey = "panel.bestLabel";

    public override void OnEnable()
    {
        var player = GameObject.FindWithTag(BattleNames.TagMyTank);
        var sc = player?.GetComponent<SceneControl>();
        var tank = player?.GetComponent<Tank>();
        int best = Prefs.GetInt(GameKeys.HightestScore, 0);
        if (label is not null && sc is not null) label.text = GameKeys.ScoreLabel(sc.score);
        if (bestLabel is not null) bestLabel.text = Localization.Get(BestKey) + " " + best.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A new best: this battle's score beat the best known when the battle began.
        bool isNew = sc is not null && tank is not null && sc.score > tank.hightestScore && sc.score >= best;
        if (newBest.Alive()) newBest!.SetActive(isNew);
    }
}
