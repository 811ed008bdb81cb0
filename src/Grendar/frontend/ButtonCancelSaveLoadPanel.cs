using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Closes the legacy save/load panel and turns its two opener buttons on again.</summary>
public class ButtonCancelSaveLoadPanel : Behaviour
{
    public override void Start() => PanelUtil.SetClickVolume(this);

    public void OnClick()
    {
        if (MyDefine.stoped) MyDefine.stoped = false;
        PanelUtil.SetButtonEnabled(GameObject.Find("ButtonSave"), true);
        PanelUtil.SetButtonEnabled(GameObject.Find("ButtonLoadGame"), true);
        var panel = transform.parent;
        if (panel is not null) Destroy(panel.gameObject);
    }
}
