using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Shows the battle's final score on the game-over panel when the panel opens.</summary>
public class GameOverScore : Behaviour
{
    public ITextWidget? label;

    public override void OnEnable()
    {
        var sc = GameObject.FindWithTag(BattleNames.TagMyTank)?.GetComponent<SceneControl>();
        if (label is not null && sc is not null) label.text = GameKeys.ScoreLabel(sc.score);
    }
}
