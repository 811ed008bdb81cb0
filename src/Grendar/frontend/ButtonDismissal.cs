/*
 * A click copies the panel under the object named by ButtonStop.PanelParentName and raises the
 * shared stop flag only once the copy exists, so a failed copy leaves the flag clear.
 */
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Opens the legacy missile panel under "Panel".</summary>
public class ButtonDismissal : Behaviour
{
    public GameObject? dismissalPanel;

    public override void Start() => PanelUtil.SetClickVolume(this);

    public void OnClick()
    {
        if (MyDefine.stoped) return;
        if (PanelUtil.CopyUnder(dismissalPanel, ButtonStop.PanelParentName, Vector3.Zero, Vector3.One, "ButtonDismissal") is null) return;
        MyDefine.stoped = true;
    }
}
