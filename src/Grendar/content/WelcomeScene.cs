/*
 * Builds the whole welcome screen from code, with no scene asset behind it. Build first lays out
 * the 3D backdrop, then a root canvas carrying one WelcomeUI component, and the helpers hang their
 * widgets under that root. Each helper stores what WelcomeUI must later show, hide or fill in that
 * component's fields, and binds the clicks to its methods, so this class keeps no state of its
 * own. Order matters: the component must exist before anything is bound to it, and the house-ad
 * video must be built before the exit part, which passes it on to the key handling.
 */
using System.Numerics;
using Grendar.Battle;
using Grendar.Frontend;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// "WelcomeScene": the title over a live battlefield (the camera circling a few idle tanks), the best
/// score, Play → the map choice (a picture of each map, a new battle or the load panel of its three
/// slots), share, rate, more games, the sound switch, the house ads, the exit confirmation (Escape or
/// Home) and, on the first visit of a run, the loading panel over all of it.
/// </summary>
public static class WelcomeScene
{
    public const string Name = BattleNames.SceneWelcome;
    public const string ExitPanelTemplate = "WelcomeExitPanel";
    private static readonly Color Gold = Color.FromHex("#FFE27A");

    /// <summary>
    /// Runs once per scene load and leaves the map choice, the load panel and the loading panel
    /// inactive. Later siblings on a canvas draw over earlier ones, so the shade comes first and
    /// the map choice after the buttons it has to cover.
    /// </summary>
    public static void Build()
    {
        BuildBackdrop();
        var canvas = UiBuilder.Canvas("WelcomeRoot");
        var root = canvas.gameObject;
        var ui = root.AddComponent<WelcomeUI>();
        ui.buttonSound = Sounds.Click;

        // A soft shade at the top and bottom keeps the texts readable over any part of the field.
        var shade = UiBuilder.Image(root, "Shade", Sprites.White, Vector2.Zero, new Vector2(1280, 720), new Color(0.05f, 0.07f, 0.04f, 0.35f));
        // Stretching makes the shade follow the canvas instead of the 1280 by 720 it was created
        // with.
        shade.rectTransform.Stretch();
        // The shade covers everything behind the buttons, so it must not take part in pointer
        // hits.
        shade.raycastTarget = false;
        // The shadow is made before the title so that it draws beneath it, 5 units right and 5
        // down: (5, 205) against (0, 210). Both texts use the same key, so they stay equal in
        // every language; move or resize them together.
        var shadow = UiBuilder.Text(root, "TitleShadow", "", new Vector2(5, 205), new Vector2(1000, 130), 104, new Color(0, 0, 0, 0.55f));
        BattlePanels.Localized(shadow, "welcome.title");
        BattlePanels.Localized(UiBuilder.Text(root, "Title", "", new Vector2(0, 210), new Vector2(1000, 130), 104, Gold), "welcome.title");

        var best = UiBuilder.Image(root, "BestScore", Sprites.Panel, new Vector2(0, 110), new Vector2(460, 64));
        best.type = Image.Type.Sliced;
        best.sliceBorder = Sprites.PanelBorder;
        best.raycastTarget = false;
        BattlePanels.Localized(UiBuilder.Text(best.gameObject, "BestCaption", "", new Vector2(-115, 0), new Vector2(210, 48), 30, Color.white, TextAnchor.MiddleRight), "welcome.best");
        ui.highScores = UiBuilder.Text(best.gameObject, "HighScores", "0", new Vector2(110, 0), new Vector2(200, 48), 36, Gold, TextAnchor.MiddleLeft);

        var play = BattlePanels.TextButton(root, "ButtonPlay", new Vector2(0, -5), new Vector2(420, 104), "welcome.play");
        // Relies on TextButton making a direct child named "Text" that has a Text component; a
        // renamed child would make this line throw.
        play.transform.Find("Text")!.GetComponent<Text>()!.fontSize = 48;
        play.onClick.AddListener(ui.OnClickPlayBtn);
        play.defaultSelection = true;
        // The row stays left of the small house-ad video in the lower right corner.
        Row(BattlePanels.TextButton(root, "ButtonShare", new Vector2(-220, -135), new Vector2(200, 66), "welcome.share")).onClick.AddListener(ui.OnClickShareBtn);
        // Buttons 200 wide stand 220 apart, which leaves gaps of 20. The two buttons of the lower
        // row, at -110 and 110, sit centred under those gaps.
        Row(BattlePanels.TextButton(root, "ButtonRate", new Vector2(0, -135), new Vector2(200, 66), "welcome.rate")).onClick.AddListener(ui.OnClickRateBtn);
        Row(BattlePanels.TextButton(root, "ButtonMore", new Vector2(220, -135), new Vector2(200, 66), "welcome.moreGames")).onClick.AddListener(ui.OnClickMoreBtn);
        Row(BattlePanels.TextButton(root, "ButtonRecords", new Vector2(-110, -225), new Vector2(200, 60), "welcome.records")).onClick.AddListener(ui.OnClickRecordsBtn);
        BuildSoundSwitch(root, ui);
        // Kept in a variable because its click is bound only further down, once the options screen
        // exists.
        var optionsButton = Row(BattlePanels.TextButton(root, "ButtonOptions", new Vector2(110, -225), new Vector2(200, 60), "options.open"));

        // The house ads keep to the window's edges whatever its shape: the icon on the left, the small
        // video in the lower right corner, clear of the buttons.
        ui.myIconAd = PromoUi.BuildIconAd(root, Vector2.Zero);
        // Anchored to the middle of the left edge, then moved 100 to the right and 90 up.
        Pin(ui.myIconAd.GetComponent<RectTransform>()!, new Vector2(0, 0.5f), new Vector2(100, 90));
        ui.myVideoAd = PromoUi.BuildVideoAd(root);
        // The ad's root has to fill the window first, because the corner its inner panel is pinned
        // to below is the corner of this root.
        ui.myVideoAd.GetComponent<RectTransform>()!.Stretch();
        // Find looks for a direct child by name; without an "SPAdPanel" the ad simply keeps the
        // place it was built with.
        if (ui.myVideoAd.transform.Find("SPAdPanel") is { } sp)
        {
            sp.localScale = new Vector3(0.8f, 0.8f, 1f);
            // Anchor (1, 0) is the lower right corner, so the panel sits 160 to the left of it and
            // 134 above it.
            Pin(sp.GetComponent<RectTransform>()!, new Vector2(1, 0), new Vector2(-160, 134));
        }

        BuildMapChoice(root, ui);
        BuildExit(root, ui);
        // OptionsScreen.Build runs here, while the scene is being built, and not on the click; the
        // click only calls Open on that one screen. Building it after the map choice and the exit
        // part also puts it later among the siblings.
        optionsButton.onClick.AddListener(OptionsScreen.Build(root).Open);

        var loadingCanvas = UiBuilder.Canvas("LoadingCanvas", 10);
        var loading = SdkPanels.BuildLoadingPanel(loadingCanvas.gameObject);
        // WelcomeUI gets the panel through this field and the panel starts inactive, so it stays
        // unseen until something switches it on.
        ui.loadingPanel = loading.gameObject;
        loading.gameObject.SetActive(false);

        Sounds.EnsureSoundManager();
    }

    /// <summary>
    /// Places a rectangle relative to an edge or corner of its parent. The anchor is set first
    /// because the position is measured from it.
    /// </summary>
    private static void Pin(RectTransform rt, Vector2 anchor, Vector2 position)
    {
        rt.SetAnchor(anchor);
        rt.anchoredPosition = position;
    }

    /// <summary>
    /// Sets the smaller caption size of the secondary buttons and hands the same button back, so
    /// that the click can be bound in the same expression.
    /// </summary>
    private static Button Row(Button b)
    {
        b.transform.Find("Text")!.GetComponent<Text>()!.fontSize = 30;
        return b;
    }

    /// <summary>A corner of the grassland, a few tanks standing about and the camera circling them.</summary>
    private static void BuildBackdrop()
    {
        Models.ApplyLook(MapLook.Grass);
        var world = new GameObject("Backdrop");
        var ground = world.CreateChild("GroundRoot");
        Models.BuildGround(ground, MapLook.Grass, 420, 420);
        (Vector3 at, float r, float h)[] hills = { (new(-48, 0, 30), 16, 9), (new(40, 0, 44), 20, 11), (new(55, 0, -38), 14, 7), (new(-30, 0, -52), 18, 8) };
        // The index gives each hill its name, "Hill1" to "Hill4", and a different last argument
        // for BuildHill, 40 to 43.
        for (int i = 0; i < hills.Length; i++)
        {
            var holder = world.CreateChild("Hill" + (i + 1));
            holder.transform.position = hills[i].at;
            Models.BuildHill(holder, hills[i].r, hills[i].h, MapLook.Grass, 40 + i);
        }
        (Vector3 at, float yaw, TankKind kind)[] tanks =
        {
            (new(0, 0, 0), 20, TankKind.Player), (new(-14, 0, 10), 130, TankKind.Enemy), (new(12, 0, 14), 250, TankKind.Enemy),
            (new(16, 0, -12), 300, TankKind.Boss), (new(-10, 0, -16), 60, TankKind.Enemy),
        };
        // Every tank gets a holder that carries its place and heading, and the model is built
        // inside it. The first entry is the player's tank at the origin, with the others spread
        // around it.
        for (int i = 0; i < tanks.Length; i++)
        {
            var holder = world.CreateChild("Tank" + (i + 1));
            holder.transform.position = tanks[i].at;
            holder.transform.rotation = Euler.Yaw(tanks[i].yaw);
            Models.BuildTank(holder, tanks[i].kind);
        }
        // No position or rotation is set here; moving the camera is left to WelcomeBackdrop. The
        // camera is a top-level object, not a child of "Backdrop".
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>().fieldOfView = 50f;
        camera.AddComponent<WelcomeBackdrop>();
    }

    /// <summary>The sound switch in the top-right corner: one button, its two faces as children.</summary>
    private static void BuildSoundSwitch(GameObject root, WelcomeUI ui)
    {
        // The button's own image is fully transparent and serves only as the click area; what the
        // player sees are the two faces added below.
        var button = UiBuilder.Button(root, "ButtonSound", Sprites.White, Vector2.Zero, new Vector2(84, 84), color: new Color(0, 0, 0, 0));
        var rt = button.GetComponent<RectTransform>()!;
        rt.SetAnchor(new Vector2(1, 1));
        rt.anchoredPosition = new Vector2(-64, -60);
        // The cast expects the builder to have made an Image the button's target graphic; any
        // other graphic would throw here.
        ui.soundBtnImage = (Image)button.targetGraphic!;
        var on = UiBuilder.Image(button.gameObject, "SoundOn", Sprites.SoundOnIcon, Vector2.Zero, new Vector2(84, 84));
        var off = UiBuilder.Image(button.gameObject, "SoundOff", Sprites.SoundOffIcon, Vector2.Zero, new Vector2(84, 84));
        // The faces lie over the button, so they are taken out of pointer hits and the click lands
        // on the button itself.
        on.raycastTarget = off.raycastTarget = false;
        // Both faces are left active here; WelcomeUI receives them so that it can show the one
        // that matches the sound setting.
        ui.soundOnObj = on.gameObject;
        ui.soundOffObj = off.gameObject;
        button.onClick.AddListener(ui.OnClickSettingBtn);
    }

    private static void BuildMapChoice(GameObject root, WelcomeUI ui)
    {
        var mapUI = BattlePanels.Backdrop(root, "MapUI");
        var box = BattlePanels.Box(mapUI, new Vector2(1040, 580), "welcome.chooseMap");
        ui.mapUI = mapUI;
        // Cards are 470 wide, so at -255 and 255 they cover -490 to -20 and 20 to 490, inside the
        // box's 520 to each side.
        ui.caoDiSelect = MapCard(box, BattleNames.SceneCaoDi, -255, false, "welcome.caoDi", ui.OnClickCaoDiBtn, ui.OnClickLoadCaoDiBtn);
        ui.xueDiSelect = MapCard(box, BattleNames.SceneXueDi, 255, true, "welcome.xueDi", ui.OnClickXueDiBtn, ui.OnClickLoadXueDiBtn);
        BattlePanels.TextButton(box, "ButtonBack", new Vector2(0, -238), new Vector2(240, 64), "welcome.back").onClick.AddListener(ui.OnClickBackMapUIBtn);

        // The load panel is a child of the map choice, so hiding the map choice hides it too, and
        // it can only be seen while the map choice is active.
        var load = BattlePanels.Backdrop(mapUI, "LoadGameUI");
        load.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.8f);   // the map choice stays quiet behind it
        var loadBox = BattlePanels.Box(load, new Vector2(720, 500), "welcome.loadBattle");
        ui.loadGameUI = load;
        // Both lists take the same place in the box and come back inactive, so the one for the
        // chosen map must be switched on and the other kept off.
        ui.caoDiLoadUI = SlotList(loadBox, ui, false);
        ui.xueDiLoadUI = SlotList(loadBox, ui, true);
        // This Back and the one of the map choice call the same handler without arguments, so it
        // cannot tell from the call which button was pressed.
        BattlePanels.TextButton(loadBox, "ButtonBack", new Vector2(0, -185), new Vector2(220, 60), "welcome.back").onClick.AddListener(ui.OnClickBackMapUIBtn);
        load.SetActive(false);
        mapUI.SetActive(false);
    }

    /// <summary>One map's card: its picture and name, a new battle and the load panel; returns its highlight frame.</summary>
    private static GameObject MapCard(GameObject box, string name, float x, bool snow, string mapKey, System.Action newBattle, System.Action load)
    {
        // Made before the picture and buttons so that it draws behind them as a gold surround; it
        // is larger than the picture's frame, 470 by 430 against 432 by 270.
        var select = UiBuilder.Image(box, name + "Select", Sprites.Panel, new Vector2(x, 5), new Vector2(470, 430), Gold);
        select.type = Image.Type.Sliced;
        select.sliceBorder = Sprites.PanelBorder;
        select.raycastTarget = false;
        var frame = UiBuilder.Image(box, name + "Frame", Sprites.White, new Vector2(x, 75), new Vector2(432, 270), new Color(0, 0, 0, 0.6f));
        frame.raycastTarget = false;
        // The picture is 8 smaller than its frame each way, which leaves a dark border 4 wide on
        // all sides.
        var picture = UiBuilder.Image(frame.gameObject, name + "Picture", Sprites.MapPicture(snow), Vector2.Zero, new Vector2(424, 262));
        picture.raycastTarget = false;
        BattlePanels.Localized(UiBuilder.Text(box, name + "Name", "", new Vector2(x, -92), new Vector2(420, 50), 36, Gold), mapKey);
        BattlePanels.TextButton(box, name + "New", new Vector2(x - 110, -160), new Vector2(210, 66), "welcome.newBattle").onClick.AddListener(newBattle);
        BattlePanels.TextButton(box, name + "Load", new Vector2(x + 110, -160), new Vector2(210, 66), "welcome.loadBattle").onClick.AddListener(load);
        select.gameObject.SetActive(false);
        return select.gameObject;
    }

    private static GameObject SlotList(GameObject box, WelcomeUI ui, bool snow)
    {
        // The battle scene's name starts the names of the list and its slot buttons, which keeps
        // the two maps' objects apart.
        string prefix = BattleNames.BattleScene(snow);
        var list = UiBuilder.Rect(box, prefix + "LoadUI", Vector2.Zero, new Vector2(680, 360)).gameObject;
        BattlePanels.Localized(UiBuilder.Text(list, "Map", "", new Vector2(0, 140), new Vector2(600, 34), 24, Gold), snow ? "welcome.xueDi" : "welcome.caoDi");
        for (int n = 1; n <= GameKeys.SlotsPerMap; n++)
        {
            // Slots step down by 78: y is 70 for the first, -8 for the second and -86 for the
            // third.
            var (button, bar, score) = BattlePanels.SlotButton(list, prefix + n, new Vector2(0, 148 - 78 * n), n);
            // The saved circle, under the life bar.
            bar.transform.localPosition += new Vector3(0, 9, 0);
            // No field of WelcomeUI receives this text; its name comes from a WelcomeUI constant,
            // so it has to be looked up under the button by that name.
            var circle = UiBuilder.Text(button.gameObject, WelcomeUI.CircleCaptionName, "", new Vector2(-10, -17), new Vector2(220, 24), 18, Color.white);
            circle.raycastTarget = false;
            // Each slot has its own fields and its own click method, so the pair of map and number
            // picks them. The default arm stands for the snow map's third slot and relies on there
            // being three slots per map; a change to SlotsPerMap needs new arms here.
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

    /// <summary>
    /// The exit confirmation: a canvas over the screen with the layer "Camera" that the confirmation is
    /// copied under, the keys of the screen, and the template of the confirmation itself.
    /// </summary>
    private static void BuildExit(GameObject root, WelcomeUI ui)
    {
        var top = UiBuilder.Canvas("WelcomeTop", 20).gameObject;
        UiBuilder.Rect(top, "Camera", Vector2.Zero, new Vector2(1280, 720)).Stretch();
        var exit = root.AddComponent<ButtonExit>();
        // The component gets the template, not a panel on the screen; the confirmation the player
        // sees is a copy of it.
        exit.exitPanel = ExitTemplate();
        var keys = root.AddComponent<WelcomeKeys>();
        keys.ui = ui;
        keys.exit = exit;
        // Reads the field filled in Build, so this must run after the video ad is built; otherwise
        // the keys would get null.
        keys.videoPanels = ui.myVideoAd?.gameObject;
    }

    private static GameObject ExitTemplate()
    {
        var rt = UiBuilder.TemplateRoot(ExitPanelTemplate, new Vector2(1280, 720));
        rt.Stretch();
        var go = rt.gameObject;
        var backdrop = BattlePanels.Backdrop(go, "Backdrop");
        var box = BattlePanels.Box(backdrop, new Vector2(620, 300), "welcome.exitTitle");
        var yes = BattlePanels.TextButton(box, "ButtonYes", new Vector2(-140, -70), new Vector2(240, 68), "panel.yes");
        // The handler component is added to the button's own object and its method bound at once,
        // so button and handler live and die together.
        yes.onClick.AddListener(yes.gameObject.AddComponent<ButtonYes>().OnClick);
        var no = BattlePanels.TextButton(box, "ButtonNo", new Vector2(140, -70), new Vector2(240, 68), "panel.no");
        no.onClick.AddListener(no.gameObject.AddComponent<ButtonNo>().OnClick);
        // No is the preselected answer, so confirming without moving the selection does not choose
        // to leave.
        no.defaultSelection = true;
        return go;
    }
}
