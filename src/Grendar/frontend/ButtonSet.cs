using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Opens the legacy menu on its settings tab.</summary>
public class ButtonSet : Behaviour
{
    public void OnClick()
    {
        if (MyDefine.stoped) return;
        MyDefine.panelID = MenuSceneButtons.TabSetting;
        SceneManager.LoadScene(BattleNames.SceneMenu);
    }
}
