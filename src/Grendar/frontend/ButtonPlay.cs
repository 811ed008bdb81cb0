using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>The legacy play button: to the legacy menu scene.</summary>
public class ButtonPlay : Behaviour
{
    public override void Start() => PanelUtil.SetClickVolume(this);

    public void OnClick()
    {
        if (MyDefine.stoped) return;
        MyDefine.isLoadSavedGame = false;
        MyDefine.panelID = 0;
        SceneManager.LoadScene(BattleNames.SceneMenu);
    }
}
