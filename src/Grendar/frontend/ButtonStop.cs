using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// The battle's pause button, with the resume and quit buttons of its pause panel and the pause keys:
/// Escape opens the pause panel (and closes it again), Home opens the stop-panel copy under "Panel"
/// with this button disabled until that copy is closed. The pad's pause button (Start) works as Escape,
/// its B closes the panel. Pulling the pad out, or the window losing the focus (with that option on),
/// pauses a running battle through the same flag and panel, without asking for an ad: the player did
/// not choose to stop, so the pause is not an ad break.
/// </summary>
public class ButtonStop : Behaviour
{
    public const string StopPanelTag = "StopPanel";
    public const string PanelParentName = "Panel";
    public static readonly Vector3 CopyPosition = new(42, 0, -93);
    public static readonly Vector3 CopyScale = new(1, 1, 360);

    public GameObject? gameStopPanel;
    public GameObject? thisPanel;

    public void OnClickPauseBtn()
    {
        SoundManager.PlayBtnSoundIfAny();
        if (MyDefine.stoped) return;
        MyDefine.stoped = true;
        AdCalls.ShowInterstitialAd();
        if (gameStopPanel.Alive()) gameStopPanel!.SetActive(true);
        else Log.Error("ButtonStop: no pause panel to show");
        AdCalls.ShowBannerAd();
    }

    /// <summary>
    /// The pause the player did not ask for (pad pulled out, window left): the pause panel as the button
    /// shows it, no ad. Nothing happens while the battle is already stopped or a panel is open.
    /// </summary>
    public void PauseQuietly(string why)
    {
        if (MyDefine.stoped || ModalPanel.IsOpen) return;
        MyDefine.stoped = true;
        if (gameStopPanel.Alive()) gameStopPanel!.SetActive(true);
        else Log.Error("ButtonStop: no pause panel to show");
        Log.Info($"battle paused: {why}");
    }

    public override void OnEnable() => Application.focusChanged += OnFocusChanged;

    public override void OnDisable() => Application.focusChanged -= OnFocusChanged;

    private void OnFocusChanged(bool focused)
    {
        if (!this.Alive() || !isActiveAndEnabled) return;
        if (!focused && PlayerOptions.pauseOnFocusLoss) PauseQuietly("the window lost the focus");
    }

    /// <summary>Resume: the pause panel's back-to-game button.</summary>
    public void OnClickBackBtn()
    {
        SoundManager.PlayBtnSoundIfAny();
        MyDefine.stoped = false;
        if (gameStopPanel.Alive()) gameStopPanel!.SetActive(false);
        AdCalls.HideBannerAd();
    }

    /// <summary>Quit to the welcome screen; the best score is not updated on this path.</summary>
    public void OnClickQuitBtn()
    {
        SoundManager.PlayBtnSoundIfAny();
        MyDefine.stoped = false;
        SceneManager.LoadScene(BattleNames.SceneWelcome);
    }

    public override void Update()
    {
        if (Input.gamepadDisconnectedThisFrame) PauseQuietly("the gamepad was disconnected");
        bool pauseKey = Input.GetKeyDown(KeyCode.Escape) || ControlBindings.Pressed(BindAction.Pause);
        if (pauseKey || PanelKeys.EscapePressed)
        {
            if (MyDefine.stoped)
            {
                // Escape closes the pause panel it opened (or the stop-panel copy); any other panel keeps it.
                if (gameStopPanel.Alive() && gameStopPanel!.activeSelf && PanelKeys.TryTake(true)) OnClickBackBtn();
                else if (thisPanel.Alive() && PanelKeys.TryTake(true)) CloseCopy();
            }
            else if (pauseKey && PanelKeys.MayOpen && PanelKeys.TryTake(true)) OnClickPauseBtn();
        }
        if (PanelKeys.HomeReleased && PanelKeys.MayOpen && PanelKeys.TryTake(true)) OpenCopy();
    }

    public override void LateUpdate() => PanelKeys.EndFrame();

    /// <summary>The key path: a copy of the pause panel under "Panel", the pause button off, no banner.</summary>
    private void OpenCopy()
    {
        if (!gameStopPanel.Alive() || !GameObject.Find(PanelParentName).Alive())
        {
            Log.Error($"ButtonStop: the stop panel needs a pause panel and an object named \"{PanelParentName}\"; not pausing");
            return;
        }
        MyDefine.stoped = true;
        AdCalls.ShowInterstitialAd();
        PanelUtil.SetButtonEnabled(gameObject, false);
        thisPanel = PanelUtil.CopyUnder(gameStopPanel, PanelParentName, CopyPosition, CopyScale, "ButtonStop");
        if (thisPanel is null) return;
        thisPanel.tag = StopPanelTag;
        // The panel's face sits at the copy's offset; its dimming still covers the whole window.
        if (thisPanel.transform.Find("Box") is { } box)
        {
            thisPanel.transform.localPosition = new Vector3(0, 0, CopyPosition.Z);
            box.localPosition += new Vector3(CopyPosition.X, CopyPosition.Y, 0);
        }
    }

    private void CloseCopy()
    {
        MyDefine.stoped = false;
        if (thisPanel.Alive()) Destroy(thisPanel);
        thisPanel = null;
        PanelUtil.SetButtonEnabled(gameObject, true);
    }
}
