/*
 * The click and the Home key both end in OnClick, which does nothing while the stop flag is set
 * and raises it only after a copy was made. LateUpdate closes the frame for PanelKeys.
 */
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Opens the exit confirmation under "Camera", by a click or by the Home key.</summary>
public class ButtonExit : Behaviour
{
    public const string ExitPanelTag = "ExitPanel";

    public GameObject? exitPanel;
    public GameObject? o;

    public override void Start() => PanelUtil.SetClickVolume(this);

    public void OnClick()
    {
        if (MyDefine.stoped) return;
        o = PanelUtil.CopyUnder(exitPanel, "Camera", Vector3.Zero, Vector3.One, "ButtonExit");
        if (o is null) return;
        // ButtonNo finds the copy by this tag when it closes it.
        o.tag = ExitPanelTag;
        MyDefine.stoped = true;
    }

    public override void Update()
    {
        if (PanelKeys.HomeReleased && PanelKeys.MayOpen && PanelKeys.TryTake(true)) OnClick();
    }

    public override void LateUpdate() => PanelKeys.EndFrame();
}
