/*
 * Copies the score from the SceneControl on the object tagged as the player's tank a single time,
 * so points scored later do not reach the label.
 */
using System.Globalization;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Shows the running battle's score once, before its first frame.</summary>
public class LabelScores : Behaviour
{
    public UILabel? uiLabel;

    public override void Start()
    {
        // A label assigned beforehand is kept; only a null field is filled from this object.
        uiLabel ??= GetComponent<UILabel>();
        var sc = GameObject.FindWithTag(BattleNames.TagMyTank)?.GetComponent<SceneControl>();
        if (sc is null) { Log.Error("LabelScores: no spawner on \"MyTank\"; the label is left as it is"); return; }
        if (uiLabel is not null) uiLabel.text = sc.score.ToString(CultureInfo.InvariantCulture);
    }
}
