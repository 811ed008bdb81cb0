using System.Numerics;
using Grendar.Battle;
using Grendar.Frontend;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// "WelcomeScene": title and best score, play → the map choice (a new battle on the grassland or the
/// snowfield, or a saved slot of either to resume), share, rate and more games.
/// </summary>
public static class WelcomeScene
{
    public const string Name = BattleNames.SceneWelcome;

    public static void Build()
    {
        var canvas = UiBuilder.Canvas("WelcomeRoot");
        var root = canvas.gameObject;
        var ui = root.AddComponent<WelcomeUI>();
        ui.buttonSound = Sounds.Click;

        var bg = UiBuilder.Image(root, "Background", Sprites.White, Vector2.Zero, new Vector2(1280, 720), Color.FromHex("#24301C"));
        bg.rectTransform.Stretch();
        bg.raycastTarget = false;
        var title = UiBuilder.Text(root, "Title", "", new Vector2(0, 200), new Vector2(900, 110), 84, Color.FromHex("#FFE27A"));
        BattlePanels.Localized(title, "welcome.title");
        BattlePanels.Localized(UiBuilder.Text(root, "BestCaption", "", new Vector2(-140, 90), new Vector2(260, 44), 30, Color.white, TextAnchor.MiddleRight), "welcome.best");
        ui.highScores = UiBuilder.Text(root, "HighScores", "0", new Vector2(120, 90), new Vector2(220, 44), 34, Color.FromHex("#FFE27A"), TextAnchor.MiddleLeft);

        BattlePanels.TextButton(root, "ButtonPlay", new Vector2(0, -20), new Vector2(320, 84), "welcome.play").onClick.AddListener(ui.OnClickPlayBtn);
        BattlePanels.TextButton(root, "ButtonShare", new Vector2(-260, -190), new Vector2(220, 60), "welcome.share").onClick.AddListener(ui.OnClickShareBtn);
        BattlePanels.TextButton(root, "ButtonRate", new Vector2(0, -190), new Vector2(220, 60), "welcome.rate").onClick.AddListener(ui.OnClickRateBtn);
        BattlePanels.TextButton(root, "ButtonMore", new Vector2(260, -190), new Vector2(220, 60), "welcome.moreGames").onClick.AddListener(ui.OnClickMoreBtn);

        // The map choice: a column per map with its highlight, a new battle and the load panel.
        var mapUI = Backdrop(root, "MapUI");
        var box = BattlePanels.Box(mapUI, new Vector2(860, 460), "welcome.chooseMap");
        ui.mapUI = mapUI;
        ui.caoDiSelect = MapColumn(box, "CaoDi", -210, "welcome.caoDi", ui.OnClickCaoDiBtn, ui.OnClickLoadCaoDiBtn);
        ui.xueDiSelect = MapColumn(box, "XueDi", 210, "welcome.xueDi", ui.OnClickXueDiBtn, ui.OnClickLoadXueDiBtn);
        BattlePanels.TextButton(box, "ButtonBack", new Vector2(0, -180), new Vector2(220, 60), "welcome.back").onClick.AddListener(ui.OnClickBackMapUIBtn);

        var load = Backdrop(mapUI, "LoadGameUI");
        var loadBox = BattlePanels.Box(load, new Vector2(720, 500), "welcome.loadBattle");
        ui.loadGameUI = load;
        ui.caoDiLoadUI = SlotList(loadBox, ui, false);
        ui.xueDiLoadUI = SlotList(loadBox, ui, true);
        BattlePanels.TextButton(loadBox, "ButtonBack", new Vector2(0, -185), new Vector2(220, 60), "welcome.back").onClick.AddListener(ui.OnClickBackMapUIBtn);
        load.SetActive(false);
        mapUI.SetActive(false);

        Sounds.EnsureSoundManager();
    }

    private static GameObject Backdrop(GameObject parent, string name)
    {
        var backdrop = UiBuilder.Image(parent, name, Sprites.White, Vector2.Zero, new Vector2(1280, 720), new Color(0, 0, 0, 0.55f));
        backdrop.rectTransform.Stretch();
        return backdrop.gameObject;
    }

    /// <summary>One map's column; returns its highlight mark.</summary>
    private static GameObject MapColumn(GameObject box, string name, float x, string mapKey, System.Action newBattle, System.Action load)
    {
        var select = UiBuilder.Image(box, name + "Select", Sprites.White, new Vector2(x, 20), new Vector2(360, 250), new Color(1f, 0.89f, 0.48f, 0.18f));
        select.raycastTarget = false;
        BattlePanels.Localized(UiBuilder.Text(box, name + "Name", "", new Vector2(x, 110), new Vector2(340, 50), 34, Color.FromHex("#FFE27A")), mapKey);
        BattlePanels.TextButton(box, name + "New", new Vector2(x, 30), new Vector2(300, 64), "welcome.newBattle").onClick.AddListener(newBattle);
        BattlePanels.TextButton(box, name + "Load", new Vector2(x, -55), new Vector2(300, 64), "welcome.loadBattle").onClick.AddListener(load);
        select.gameObject.SetActive(false);
        return select.gameObject;
    }

    private static GameObject SlotList(GameObject box, WelcomeUI ui, bool snow)
    {
        string prefix = snow ? "XueDi" : "CaoDi";
        var list = UiBuilder.Rect(box, prefix + "LoadUI", Vector2.Zero, new Vector2(680, 360)).gameObject;
        BattlePanels.Localized(UiBuilder.Text(list, "Map", "", new Vector2(0, 140), new Vector2(600, 34), 24, Color.FromHex("#FFE27A")), snow ? "welcome.xueDi" : "welcome.caoDi");
        for (int n = 1; n <= GameKeys.SlotsPerMap; n++)
        {
            var (button, bar, score) = BattlePanels.SlotButton(list, prefix + n, new Vector2(0, 148 - 78 * n), n);
            switch ((snow, n))
            {
                case (false, 1): ui.caoDiHealthSlider1 = bar; ui.caoDiScoreText1 = score; button.onClick.AddListener(ui.OnClickLoadCaoDi1Btn); break;
                case (false, 2): ui.caoDiHealthSlider2 = bar; ui.caoDiScoreText2 = score; button.onClick.AddListener(ui.OnClickLoadCaoDi2Btn); break;
                case (false, 3): ui.caoDiHealthSlider3 = bar; ui.caoDiScoreText3 = score; button.onClick.AddListener(ui.OnClickLoadCaoDi3Btn); break;
                case (true, 1): ui.xueDiHealthSlider1 = bar; ui.xueDiScoreText1 = score; button.onClick.AddListener(ui.OnClickLoadXueDi1Btn); break;
                case (true, 2): ui.xueDiHealthSlider2 = bar; ui.xueDiScoreText2 = score; button.onClick.AddListener(ui.OnClickLoadXueDi2Btn); break;
                default: ui.xueDiHealthSlider3 = bar; ui.xueDiScoreText3 = score; button.onClick.AddListener(ui.OnClickLoadXueDi3Btn); break;
            }
        }
        list.SetActive(false);
        return list;
    }
}
