using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// The demo's hand on the welcome screen (it rides on the persistent SDK object, so it sees every
/// scene): once the loading panel has handed over and nothing covers the screen it waits a moment as a
/// player would, presses Play, and then the new battle of the map whose turn it is, grassland first,
/// the other map after each return. The battle itself is the <see cref="Autopilot"/>'s.
/// <para>So that a demo shows every screen in its first two minutes and keeps cycling, a battle lasts
/// at most <see cref="BattleSeconds"/>: then the pilot opens the pause panel, the save panel (closed
/// without saving: a demo never overwrites the player's slots) and goes back to the welcome screen with
/// the pause panel's Back. Later visits of the welcome screen open the options screen, then the
/// records, in turn, before Play.</para>
/// </summary>
public sealed class DemoPilot : Behaviour
{
    public const float LookSeconds = 1.5f;
    public const float BattleSeconds = 40f;
    private const string OptionsPanelName = "OptionsPanel";
    private float _battle;
    private int _step;
    private bool _sideDone;
    /// <summary>Which map the next demo battle takes and how often the welcome screen came up, kept on the running engine.</summary>
    public sealed class Turn
    {
        public bool snowNext;
        public int visits;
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
        if (scene != _scene)
        {
            _scene = scene; _waited = 0; _played = false; _ui = null; _battle = 0; _step = 0; _sideDone = false;
            if (scene == BattleNames.SceneWelcome) Engine.Current.State<Turn>().visits++;
        }
        if (scene is BattleNames.SceneCaoDi or BattleNames.SceneXueDi) { BattleTour(); return; }
        if (scene == BattleNames.SceneMenu) { RecordsTour(); return; }
        if (scene != BattleNames.SceneWelcome) return;
        if (!_ui.Alive()) _ui = FindObjectOfType<WelcomeUI>();
        var ui = _ui;
        if (ui is null) return;
        // Time stands still under the consent dialog; the loading panel hands over on its own.
        if (Time.timeScale <= 0f || (ui.loadingPanel.Alive() && ui.loadingPanel!.activeInHierarchy) || MyDefine.stoped) return;
        // The options screen of a side trip is looked at, then closed.
        if (!_played && !_sideDone && GameObject.Find(OptionsPanelName) is { activeInHierarchy: true })
        {
            _waited += Time.unscaledDeltaTime;
            if (_waited >= LookSeconds * 1.5f) SideTrip();
            return;
        }
        // Before Play nothing may cover the screen; after it the map choice does.
        if (!_played ? ModalPanel.IsOpen : !(ui.mapUI.Alive() && ui.mapUI!.activeInHierarchy)) return;
        _waited += Time.deltaTime;
        if (_waited < LookSeconds) return;
        // A house-ad video over the screen is closed with its close button first, as a player would.
        if (!_played && CloseVideo()) { _waited = LookSeconds * 0.5f; return; }
        if (!_played && !_sideDone && Engine.Current.State<Turn>().visits > 1 && SideTrip()) return;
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

    /// <summary>On a later visit: the options screen for a look (odd visits) or the records (even ones); true while it is under way.</summary>
    private bool SideTrip()
    {
        if (Engine.Current.State<Turn>().visits % 2 == 0)
        {
            _sideDone = true;
            Log.Info("autopilot: Records");
            Press("ButtonRecords", () => SceneManager.LoadScene(BattleNames.SceneMenu));
            return true;
        }
        var options = GameObject.Find(OptionsPanelName);
        if (options is null || !options.activeInHierarchy)
        {
            Log.Info("autopilot: Options");
            Press("ButtonOptions", () => { });
            _waited = 0;
            if (GameObject.Find(OptionsPanelName) is null) _sideDone = true;   // no options screen: on to Play
            return true;
        }
        options.GetComponent<OptionsPanel>()?.OnClickCloseBtn();
        _sideDone = true;
        _waited = 0;
        return true;
    }

    /// <summary>The records for a look, then back with their Back button.</summary>
    private void RecordsTour()
    {
        _waited += Time.unscaledDeltaTime;
        if (_waited < LookSeconds * 2 || _step > 0) return;
        _step = 1;
        Log.Info("autopilot: back from the records");
        var back = GameObject.Find(MenuSceneButtons.ButtonBack)?.GetComponent<UIButton>();
        if (back is not null) back.onClick.Invoke();
        else SceneManager.LoadScene(BattleNames.SceneWelcome);
    }

    /// <summary>After <see cref="BattleSeconds"/> of a battle still being fought: pause, the save panel, back home.</summary>
    private void BattleTour()
    {
        var tank = GameObject.FindWithTag(BattleNames.TagMyTank)?.GetComponent<Tank>();
        if (tank is null || tank.life <= 0) return;   // a lost battle goes home from the game-over panel
        _battle += Time.unscaledDeltaTime;
        if (_battle < BattleSeconds + _step * LookSeconds) return;
        switch (_step++)
        {
            case 0:
                if (ModalPanel.IsOpen || MyDefine.stoped) { _step = 0; return; }
                Log.Info("autopilot: pause");
                Press("ButtonStop", () => { });
                break;
            case 1:
                Press("ButtonResume", () => { });
                break;
            case 2:
                Log.Info("autopilot: the save panel (closed without saving)");
                Press("ButtonSave", () => { });
                break;
            case 3:
                Press("ButtonClose", () => { });
                break;
            case 4:
                Press("ButtonStop", () => { });
                break;
            default:
                Log.Info("autopilot: back to the welcome screen");
                Press("ButtonBack", () => SceneManager.LoadScene(BattleNames.SceneWelcome));
                _step = int.MinValue / 2;   // once
                break;
        }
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
