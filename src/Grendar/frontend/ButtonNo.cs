/*
 * Takes back the exit confirmation by clearing the stop flag and destroying the panel, found by
 * the tag that ButtonExit puts on its copy.
 */
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Cancels the exit confirmation.</summary>
public class ButtonNo : Behaviour
{
    public override void Start() => PanelUtil.SetClickVolume(this);

    public void OnClick()
    {
        PanelUtil.SetButtonEnabled(GameObject.Find("ButtonExit"), true);
        MyDefine.stoped = false;
        var panel = GameObject.FindWithTag(ButtonExit.ExitPanelTag);
        if (panel.Alive()) Destroy(panel);
    }
}
