using System.Globalization;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Shows the number of destroyed tanks once, before its first frame.</summary>
public class LabelDestroyNum : Behaviour
{
    public override void Start()
    {
        var label = GetComponent<ITextWidget>();
        if (label is not null) label.text = Prefs.GetInt(GameKeys.KillNum, 0).ToString(CultureInfo.InvariantCulture);
    }
}
