using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Closes the stop panel that the Home key made and turns the pause button on again.</summary>
public class ButtonBackToGame : Behaviour
{
    public override void Start() => PanelUtil.SetClickVolume(this);

    public void OnClick()
    {
        MyDefine.stoped = false;
        var panel = GameObject.FindWithTag(ButtonStop.StopPanelTag);
        if (panel.Alive()) Destroy(panel);
        PanelUtil.SetButtonEnabled(GameObject.Find("ButtonStop"), true);
    }
}
