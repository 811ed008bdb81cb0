using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// One tab button of the legacy menu; its object's name gives its tab: map, settings, card and ranks
/// slide their panel in, back returns to the welcome screen, play starts the legacy battle once map one
/// is chosen (and shows the map panel while none is).
/// </summary>
public class MenuSceneButtons : Behaviour
{
    public const string ButtonMap = "ButtonMap", ButtonSetting = "ButtonSetting", ButtonCard = "ButtonCard",
        ButtonRanks = "ButtonRanks", ButtonBack = "ButtonBack", ButtonPlay = "ButtonPlay";
    public const string MapOn = "TankUI_114", MapOff = "TankUI_95", SettingOn = "TankUI_117", SettingOff = "TankUI_101", CardOn = "TankUI_116", CardOff = "TankUI_99";
    public const int TabMap = 0, TabSetting = 1, TabCard = 2, TabRanks = 3, TabBack = 4, TabPlay = 5;
    /// <summary>The legacy battle scene the play button opens.</summary>
    public const string SceneGrendar = BattleNames.SceneGrendar;

    public int id;
    public DealButtons? db;
    /// <summary>The menu's shared id, kept on the running engine.</summary>
    public static int theid { get => Engine.Current.State<Shared>().theid; set => Engine.Current.State<Shared>().theid = value; }

    public sealed class Shared
    {
        public int theid;
    }

    public static int TabOf(string name) => name switch
    {
        ButtonMap => TabMap,
        ButtonSetting => TabSetting,
        ButtonCard => TabCard,
        ButtonRanks => TabRanks,
        ButtonBack => TabBack,
        ButtonPlay => TabPlay,
        _ => TabMap,
    };

    public override void Start()
    {
        PanelUtil.SetClickVolume(this);
        id = TabOf(gameObject.name);
        db = GameObject.Find(DealButtons.ObjectName)?.GetComponent<DealButtons>();
        // The menu opened on the card tab (from the welcome screen's records) marks that tab, not the map's.
        if (MyDefine.panelID == TabSetting) SetSprite(ButtonSetting, SettingOn);
        else if (MyDefine.panelID == TabCard) SetSprite(ButtonCard, CardOn);
        else SetSprite(ButtonMap, MapOn);
    }

    public void OnClick()
    {
        if (Input.GetKeyUp(KeyCode.Escape) || Input.GetKeyUp(KeyCode.Home)) SceneManager.LoadScene(BattleNames.SceneWelcome);
        if (MyDefine.stoped) return;
        switch (id)
        {
            case TabMap or TabSetting or TabCard or TabRanks:
                MarkOnly(id);
                Show(id);
                break;
            case TabBack:
                MyDefine.isBackToWelcomScene = true;
                SceneManager.LoadScene(BattleNames.SceneWelcome);
                break;
            case TabPlay when MyDefine.levelID == 1:
                MyDefine.isFirstMusicOn = false;
                MyDefine.isLoadSavedGame = false;
                var loading = GameObject.Find("LabelLoading");
                var label = loading?.GetComponent<UILabel>();
                if (label is not null) label.enabled = true;
                SceneManager.LoadScene(SceneGrendar);
                break;
            case TabPlay when MyDefine.levelID == 0:
                Show(TabMap);
                break;
        }
    }

    /// <summary>Marks the clicked tab among map, settings and card; the ranks tab marks none.</summary>
    private static void MarkOnly(int tab)
    {
        SetSprite(ButtonMap, tab == TabMap ? MapOn : MapOff);
        SetSprite(ButtonSetting, tab == TabSetting ? SettingOn : SettingOff);
        SetSprite(ButtonCard, tab == TabCard ? CardOn : CardOff);
    }

    private void Show(int tab)
    {
        if (!db.Alive()) db = GameObject.Find(DealButtons.ObjectName)?.GetComponent<DealButtons>();
        if (db is null) { Log.Error($"MenuSceneButtons: no DealButtons on \"{DealButtons.ObjectName}\"; the panel stays"); return; }
        db.SetID(tab);
    }

    private static void SetSprite(string button, string sprite)
    {
        var s = GameObject.Find(button)?.transform.Find("Background")?.GetComponent<UISprite>();
        if (s is not null) s.spriteName = sprite;
    }
}
