using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Opens the legacy more-games panel under "Panel"; a close button of the panel clears the pause again.</summary>
public class ButtonMore : Behaviour
{
    public static readonly Vector3 PanelPosition = new(112, -10, -5);
    public static readonly Vector3 PanelScale = new(274.3456f, 240.0038f, 1);

    public GameObject? morePanel;
    public GameObject? o;

    public override void Start() => PanelUtil.SetClickVolume(this);

    public void OnClick()
    {
        if (MyDefine.stoped) return;
        o = PanelUtil.CopyUnder(morePanel, ButtonStop.PanelParentName, PanelPosition, PanelScale, "ButtonMore");
        if (o is null) return;
        MyDefine.stoped = true;
    }
}
