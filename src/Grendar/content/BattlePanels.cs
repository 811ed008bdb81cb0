/*
 * Builds the battle's pause and save interface and wires it up, keeping no state of its own: all
 * of it lives in the scene objects. Build makes the two buttons and their ButtonStop and
 * ButtonSave components first, because the panel builders attach those components' methods to
 * clicks and store panels, bars and texts in their fields. Each new panel is a backdrop holding a
 * box, filled with localized buttons and then left inactive. The game-over panel is passed in
 * ready made and only gains a button.
 */
using System.Numerics;
using Grendar.Battle;
using Grendar.Frontend;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// The battle's pause and save: two HUD buttons side by side at the top, the pause panel (resume, back to
/// the welcome screen keeping a better best score, quit), the save panel with the three slots of each
/// map, the "Panel" layer that key-made panel copies go under, and the game-over panel's way home.
/// Texts come from the "Localization" table.
/// </summary>
public static class BattlePanels
{
    /// <summary>
    /// The order of calls matters, as siblings are drawn in order: gameOverPanel is moved last once
    /// the two buttons exist, which covers them only if it shares their parent.
    /// </summary>
    public static void Build(GameObject root, GameObject gameOverPanel)
    {
        var stopButton = UiBuilder.Button(root, "ButtonStop", Sprites.PauseIcon, new Vector2(255, 322), new Vector2(56, 56));
        stopButton.navigable = false;   // Escape pauses
        var stop = stopButton.gameObject.AddComponent<ButtonStop>();
        stopButton.onClick.AddListener(stop.OnClickPauseBtn);
        var saveButton = UiBuilder.Button(root, "ButtonSave", Sprites.SaveIcon, new Vector2(325, 322), new Vector2(56, 56));
        saveButton.navigable = false;
        var save = saveButton.gameObject.AddComponent<ButtonSave>();
        saveButton.onClick.AddListener(save.OnClickSaveBtn);
        // The game-over panel dims everything of the battle, these two buttons included.
        gameOverPanel.transform.SetAsLastSibling();

        // BuildPausePanel returns its panel to be stored here, while BuildSavePanel fills the
        // fields of save itself.
        stop.gameStopPanel = BuildPausePanel(root, stop);
        BuildSavePanel(root, save);
        GameOverHome(gameOverPanel);

        // Panels copied by keys go here, over everything else of the battle.
        UiBuilder.Rect(root, ButtonStop.PanelParentName, Vector2.Zero, new Vector2(1280, 720)).Stretch();
    }

    private static GameObject BuildPausePanel(GameObject root, ButtonStop stop)
    {
        var backdrop = Backdrop(root, "GameStopPanel");
        // Box centres its image at y 10, so this 500-high one is moved to -30: its top edge is
        // then at 220, the same as that of a 420-high box left at 10.
        var box = Box(backdrop, new Vector2(620, 500), "panel.pause");
        // Taller than the other panels by the Options row, downwards: the title and the first three stay where they were.
        box.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -30);
        // Rows are 85 apart (90, 5, -80, -165) and 64 high, which leaves gaps of 21; the last one
        // ends at -197, inside the box's lower edge at -250.
        var resume = TextButton(box, "ButtonResume", new Vector2(0, 90), new Vector2(500, 64), "panel.pauseResume");
        resume.onClick.AddListener(stop.OnClickBackBtn);
        // The same button closes a stop-panel copy made by the Home key.
        resume.onClick.AddListener(resume.gameObject.AddComponent<ButtonBackToGame>().OnClick);
        var back = TextButton(box, "ButtonBack", new Vector2(0, 5), new Vector2(500, 64), "panel.pauseBack");
        back.onClick.AddListener(back.gameObject.AddComponent<ButtonBack>().OnClickBackBtn);
        var quit = TextButton(box, "ButtonQuit", new Vector2(0, -80), new Vector2(500, 64), "panel.pauseQuit");
        quit.onClick.AddListener(stop.OnClickQuitBtn);
        var options = OptionsScreen.Build(root);
        TextButton(box, "ButtonOptions", new Vector2(0, -165), new Vector2(500, 64), "options.open").onClick.AddListener(options.Open);
        backdrop.SetActive(false);
        return backdrop;
    }

    /// <summary>
    /// Both slot lists take the same place in the box and are left active here, so whatever opens
    /// the panel has to show just the one for the current map.
    /// </summary>
    private static void BuildSavePanel(GameObject root, ButtonSave save)
    {
        var backdrop = Backdrop(root, "SavePanel");
        var box = Box(backdrop, new Vector2(720, 500), "panel.saveTitle");
        save.savePanel = backdrop;
        save.caoDiSaveUI = SlotList(box, "CaoDiSaveUI", "welcome.caoDi", save, false);
        save.xueDiSaveUI = SlotList(box, "XueDiSaveUI", "welcome.xueDi", save, true);
        var close = TextButton(box, "ButtonClose", new Vector2(0, -185), new Vector2(240, 60), "panel.close");
        close.onClick.AddListener(save.OnClickCloseSavePanel);
        backdrop.SetActive(false);
    }

    private static GameObject SlotList(GameObject box, string name, string mapKey, ButtonSave save, bool snow)
    {
        var list = UiBuilder.Rect(box, name, new Vector2(0, 0), new Vector2(680, 360)).gameObject;
        Localized(UiBuilder.Text(list, "Map", "", new Vector2(0, 140), new Vector2(600, 34), 24, Color.FromHex("#FFE27A")), mapKey);
        for (int n = 1; n <= GameKeys.SlotsPerMap; n++)
        {
            // For n = 1, 2, 3 the rows sit at y 70, -8 and -86; being 68 high, they are 10 apart.
            var (b, bar, score) = SlotButton(list, BattleNames.BattleScene(snow) + n, new Vector2(0, 148 - 78 * n), n);
            // Click handlers take no slot number, so each map and slot pair has its own fields and
            // method. The default case stands for (true, 3) and relies on SlotsPerMap being 3: a
            // fourth slot of either map would land there and overwrite the third snow slot's bar
            // and score.
            switch ((snow, n))
            {
                case (false, 1): save.caoDiHealthSlider1 = bar; save.caoDiScoreText1 = score; b.onClick.AddListener(save.OnClickCaoDi1Btn); break;
                case (false, 2): save.caoDiHealthSlider2 = bar; save.caoDiScoreText2 = score; b.onClick.AddListener(save.OnClickCaoDi2Btn); break;
                case (false, 3): save.caoDiHealthSlider3 = bar; save.caoDiScoreText3 = score; b.onClick.AddListener(save.OnClickCaoDi3Btn); break;
                case (true, 1): save.xueDiHealthSlider1 = bar; save.xueDiScoreText1 = score; b.onClick.AddListener(save.OnClickXueDi1Btn); break;
                case (true, 2): save.xueDiHealthSlider2 = bar; save.xueDiScoreText2 = score; b.onClick.AddListener(save.OnClickXueDi2Btn); break;
                default: save.xueDiHealthSlider3 = bar; save.xueDiScoreText3 = score; b.onClick.AddListener(save.OnClickXueDi3Btn); break;
            }
        }
        return list;
    }

    /// <summary>The game-over panel: replay on the left, home (keeping a better best score) on the right.</summary>
    private static void GameOverHome(GameObject gameOverPanel)
    {
        // Find goes by the child's name, so renaming the box loses the home button; the rest of
        // the battle interface is still built.
        var box = gameOverPanel.transform.Find("Box");
        if (box is null) { Log.Error("battle: the game-over panel has no \"Box\"; no way home on it"); return; }
        var replay = box.Find("Button")?.GetComponent<RectTransform>();
        // The home button takes the replay button's height so that both share a row; -150 is used
        // when there is no replay button.
        float y = replay?.anchoredPosition.Y ?? -150;
        if (replay is not null) replay.anchoredPosition = new Vector2(-130, y);
        var home = TextButton(box.gameObject, "ButtonBack", new Vector2(130, y), new Vector2(220, 60), "panel.home");
        home.onClick.AddListener(home.gameObject.AddComponent<ButtonBack>().OnClickBackBtn);
    }

    /// <summary>A slot's button: its name, a life bar that only shows, and the score.</summary>
    internal static (Button, Slider, Text) SlotButton(GameObject parent, string name, Vector2 position, int n)
    {
        var b = UiBuilder.Button(parent, name, Sprites.ButtonBackground, position, new Vector2(600, 68));
        Sliced(b);
        // The slot label is put together once, at build time, with no LocalizedText attached.
        UiBuilder.Text(b.gameObject, "Slot", SlotName(n), new Vector2(-225, 0), new Vector2(130, 40), 24, Color.white);
        var bar = UiBuilder.Slider(b.gameObject, "LifeBar", new Vector2(-10, 0), new Vector2(220, 20), Sprites.White, Sprites.LifeBar,
            new Color(0.1f, 0.1f, 0.1f, 0.8f), Color.white, 0f);
        bar.interactable = false;
        // With raycasts off, a press on the bar reaches the slot button beneath it; turning off
        // interactable alone would leave the bar's graphics catching the pointer. Passing true
        // includes inactive children.
        foreach (var g in bar.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        var score = UiBuilder.Text(b.gameObject, "Score", "0", new Vector2(205, 0), new Vector2(170, 40), 26, Color.FromHex("#FFE27A"), TextAnchor.MiddleRight);
        return (b, bar, score);
    }

    /// <summary>"Slot 2" in the player's language.</summary>
    internal static string SlotName(int n) => Localization.Get("welcome.slot") + " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static GameObject Backdrop(GameObject root, string name)
    {
        var backdrop = UiBuilder.Image(root, name, Sprites.White, Vector2.Zero, new Vector2(1280, 720));
        backdrop.color = new Color(0, 0, 0, 0.5f);
        backdrop.rectTransform.Stretch();
        // SteerWheel checks ModalPanel.IsOpen before it follows a drag.
        backdrop.gameObject.AddComponent<ModalPanel>();
        return backdrop.gameObject;
    }

    internal static GameObject Box(GameObject backdrop, Vector2 size, string titleKey)
    {
        var box = UiBuilder.Image(backdrop, "Box", Sprites.Panel, new Vector2(0, 10), size);
        box.type = Image.Type.Sliced;
        box.sliceBorder = Sprites.PanelBorder;
        // The title's centre is 48 below the top edge: 202 for a 500-high box.
        Localized(UiBuilder.Text(box.gameObject, "Title", "", new Vector2(0, size.Y / 2 - 48), new Vector2(size.X - 40, 56), 38, Color.white), titleKey);
        return box.gameObject;
    }

    internal static Button TextButton(GameObject parent, string name, Vector2 position, Vector2 size, string key)
    {
        var b = UiBuilder.Button(parent, name, Sprites.ButtonBackground, position, size, "", 26);
        Sliced(b);
        // Relies on UiBuilder.Button naming its label child "Text"; without that child this
        // throws.
        Localized(b.transform.Find("Text")!.GetComponent<Text>()!, key);
        return b;
    }

    /// <summary>
    /// Slicing keeps the border's corners undistorted, so one background serves buttons from 220 to
    /// 600 wide.
    /// </summary>
    private static void Sliced(Button b)
    {
        var look = b.GetComponent<Image>()!;
        look.type = Image.Type.Sliced;
        look.sliceBorder = Sprites.ButtonBorder;
    }

    /// <summary>
    /// Callers create the text empty and leave its words to the key. Each call adds another
    /// LocalizedText, so call it once per text.
    /// </summary>
    internal static Text Localized(Text t, string key)
    {
        t.gameObject.AddComponent<LocalizedText>().key = key;
        return t;
    }
}
