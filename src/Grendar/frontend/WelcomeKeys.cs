using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// Escape on the welcome screen goes back one level: it closes the house-ad video, then the load panel
/// (back to the map choice), then the map choice; on the screen itself it opens the exit confirmation,
/// and with that open it cancels it.
/// </summary>
public class WelcomeKeys : Behaviour
{
    public WelcomeUI? ui;
    public ButtonExit? exit;
    public GameObject? videoPanels;

    public override void Update()
    {
        if (!PanelKeys.EscapePressed || ui is null || !PanelKeys.TryTake(true)) return;
        var open = GameObject.FindWithTag(ButtonExit.ExitPanelTag);
        if (open.Alive())
        {
            open!.GetComponentInChildren<ButtonNo>()?.OnClick();
            return;
        }
        if (AnyVideoShown()) { ui.myVideoAd?.HideMyVideoAd(); return; }
        if (ui.loadGameUI.Alive() && ui.loadGameUI!.activeSelf)
        {
            SoundManager.PlayBtnSoundIfAny();
            ui.loadGameUI.SetActive(false);
            return;
        }
        if (ui.mapUI.Alive() && ui.mapUI!.activeSelf) { ui.OnClickBackMapUIBtn(); return; }
        if (ModalPanel.IsOpen || MyDefine.stoped) return;
        exit?.OnClick();
    }

    private bool AnyVideoShown()
    {
        if (videoPanels is null) return false;
        var t = videoPanels.transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.activeSelf) return true;
        return false;
    }

    public override void LateUpdate() => PanelKeys.EndFrame();
}
