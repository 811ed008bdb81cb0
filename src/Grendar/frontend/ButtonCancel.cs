/*
 * Destroys the object directly above the button on a click and clears the shared stop flag, which
 * other openers test before acting.
 */
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Closes the panel this button sits in.</summary>
public class ButtonCancel : Behaviour
{
    public override void Start() => PanelUtil.SetClickVolume(this);

    public void OnClick()
    {
        if (MyDefine.stoped) MyDefine.stoped = false;
        var panel = transform.parent;
        if (panel is not null) Destroy(panel.gameObject);
    }
}
