using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>The legacy slot label: "Tap To Load" in the legacy menu scene.</summary>
public class LabelSaveLoad : Behaviour
{
    public override void Start()
    {
        if (SceneManager.GetActiveScene().name != BattleNames.SceneMenu) return;
        var label = GetComponent<ITextWidget>();
        if (label is not null) label.text = "Tap To Load";
    }
}
