using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// The demo's hand on the welcome screen (it rides on the persistent SDK object, so it sees every
/// scene): once the loading panel has handed over and nothing covers the screen it waits a moment as a
/// player would, presses Play, and then the new battle of the map whose turn it is, grassland first,
/// the other map after each return. The battle itself is the <see cref="Autopilot"/>'s.
/// </summary>
public sealed class DemoPilot : Behaviour
{
    public const float LookSeconds = 1.5f;
    /// <summary>Which map the next demo battle takes, kept on the running engine.</summary>
    public sealed class Turn
    {
        public bool snowNext;
    }
    private float _waited;
    private bool _played;
    private string _scene = "";
    private WelcomeUI? _ui;

    /// <summary>Grassland first again (a new run).</summary>
    public static void Reset() => Engine.Current.FreshState<Turn>();

    public override void Update()
    {
        string scene = SceneManager.GetActiveScene().name;
        if (scene != _scene) { _scene = scene; _waited = 0; _played = false; _ui = null; }
        if (scene != BattleNames.SceneWelcome) return;
        if (!_ui.Alive()) _ui = FindObjectOfType<WelcomeUI>();
        var ui = _ui;
        if (ui is null) return;
        // Time stands still under the consent dialog; the loading panel hands over on its own.
        if (Time.timeScale <= 0f || (ui.loadingPanel.Alive() && ui.loadingPanel!.activeInHierarchy) || MyDefine.stoped) return;
        // Before Play nothing may cover the screen; after it the map choice does.
        if (!_played ? ModalPanel.IsOpen : !(ui.mapUI.Alive() && ui.mapUI!.activeInHierarchy)) return;
        _waited += Time.deltaTime;
        if (_waited < LookSeconds) return;
        // A house-ad video over the screen is closed with its close button first, as a player would.
        if (!_played && CloseVideo()) { _waited = LookSeconds * 0.5f; return; }
        if (!_played)
        {
            var icon = ui.myIconAd?.myIconAdBtn;
            if (icon.Alive() && icon!.gameObject.activeInHierarchy) Log.Info($"autopilot: house-ad icon shown: {ui.myIconAd!.myIconAdName?.text}");
            Log.Info("autopilot: Play");
            Press("ButtonPlay", ui.OnClickPlayBtn);
            _played = true;
            _waited = 0;
            return;
        }
        var turn = Engine.Current.State<Turn>();
        bool snow = turn.snowNext;
        turn.snowNext = !snow;
        Log.Info($"autopilot: a new battle on {(snow ? "the snowfield" : "the grassland")}");
        Press(snow ? "XueDiNew" : "CaoDiNew", snow ? ui.OnClickXueDiBtn : ui.OnClickCaoDiBtn);
        _waited = float.MinValue;   // one choice per visit
    }

    private static bool CloseVideo()
    {
        foreach (var name in VideoCloseButtons)
        {
            var b = GameObject.Find(name)?.GetComponent<Button>();
            if (b is null || !b.IsInteractable()) continue;
            Log.Info("autopilot: closing the house-ad video");
            b.onClick.Invoke();
            return true;
        }
        return false;
    }

    private static readonly string[] VideoCloseButtons = { "CloseHPAdBtn", "CloseSPAdBtn" };

    /// <summary>Clicks the named button as the player would; without it, calls the handler it is bound to.</summary>
    private static void Press(string name, System.Action handler)
    {
        var b = GameObject.Find(name)?.GetComponent<Button>();
        if (b is not null && b.IsInteractable()) b.onClick.Invoke();
        else handler();
    }
}
