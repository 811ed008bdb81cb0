/*
 * Reads the stored best score once, on waking, so a record set later does not change the text.
 */
using System.Globalization;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Shows the best score when created.</summary>
public class HightestScoreLabel : Behaviour
{
    public UILabel? uilabel;

    public override void Awake()
    {
        uilabel ??= GetComponent<UILabel>();
        // With nothing stored the label reads "0".
        if (uilabel is not null) uilabel.text = Prefs.GetInt(GameKeys.HightestScore, 0).ToString(CultureInfo.InvariantCulture);
    }
}
