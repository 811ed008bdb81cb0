/*
 * Builds the whole options widget tree once and wires it to an OptionsPanel, which does all the
 * reacting. Build creates the backdrop and box, attaches the panel component, then fills the two
 * pages, handing the panel references to the sliders, texts and cells it has to update later.
 * Control then flows the other way: each click or slider change calls a panel method, so no
 * settings logic lives here. Positions are hand-placed offsets, and rows are stacked by lowering
 * y.
 */
using System.Numerics;
using Grendar.Frontend;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// The options screen's widgets, built under a canvas root (the welcome screen's, the battle's): a
/// modal backdrop named "OptionsPanel" with a box, the General and Controls tabs, their two pages and a
/// Close button. Hidden until <see cref="OptionsPanel.Open"/>.
/// </summary>
public static class OptionsScreen
{
    public const string PanelName = "OptionsPanel";
    private static readonly Color Gold = Color.FromHex("#FFE27A");
    private const float LabelX = -190, ValueX = 200;

    public static OptionsPanel Build(GameObject root)
    {
        var backdrop = BattlePanels.Backdrop(root, PanelName);
        backdrop.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.7f);
        var box = BattlePanels.Box(backdrop, new Vector2(940, 640), "options.title");
        // The component has to exist before the tabs and pages are built, because their listeners
        // bind to this instance and the builders store widgets in its fields.
        var panel = backdrop.AddComponent<OptionsPanel>();

        BattlePanels.TextButton(box, "TabGeneral", new Vector2(-120, 215), new Vector2(220, 54), "options.general").onClick.AddListener(panel.OnClickGeneralBtn);
        BattlePanels.TextButton(box, "TabControls", new Vector2(120, 215), new Vector2(220, 54), "options.controls").onClick.AddListener(panel.OnClickControlsBtn);

        // Both pages have the same centre and size, so they overlap and only one should show at a
        // time. Build hides neither; that choice is left to the panel.
        panel.generalPage = UiBuilder.Rect(box, "GeneralPage", Vector2.Zero, new Vector2(900, 560)).gameObject;
        panel.controlsPage = UiBuilder.Rect(box, "ControlsPage", Vector2.Zero, new Vector2(900, 560)).gameObject;
        BuildGeneral(panel.generalPage, panel);
        BuildControls(panel.controlsPage, panel);

        var close = BattlePanels.TextButton(box, "ButtonClose", new Vector2(0, -275), new Vector2(240, 58), "options.close");
        close.onClick.AddListener(panel.OnClickCloseBtn);
        // Hiding comes last and covers the whole tree, since the box and both pages hang under the
        // backdrop.
        backdrop.SetActive(false);
        return panel;
    }

    private static void BuildGeneral(GameObject page, OptionsPanel panel)
    {
        // Seven rows share this running y. Each later call lowers it inside its own argument list,
        // so the order of the calls is the order on screen: 145, 87, 29, -29, -87, -145, -203.
        // Another row at this step would land at -261, almost on the Close button at -275.
        float y = 145;
        const float step = 58;
        panel.masterSlider = VolumeRow(page, "Master", "options.master", y, panel.OnMasterChanged, panel.StepMaster, out panel.masterValue);
        panel.effectsSlider = VolumeRow(page, "Effects", "options.effects", y -= step, panel.OnEffectsChanged, panel.StepEffects, out panel.effectsValue);
        panel.engineSlider = VolumeRow(page, "Engine", "options.engine", y -= step, panel.OnEngineChanged, panel.StepEngine, out panel.engineValue);
        panel.fullscreenValue = ChoiceRow(page, "Fullscreen", "options.fullscreen", y -= step, panel.OnClickFullscreenBtn);
        panel.languageValue = ChoiceRow(page, "Language", "options.language", y -= step, panel.OnClickLanguageBtn);
        panel.focusPauseValue = ChoiceRow(page, "FocusPause", "options.pauseOnFocusLoss", y -= step, panel.OnClickFocusPauseBtn);
        panel.frameRateValue = ChoiceRow(page, "FrameRate", "options.showFrameRate", y -= step, panel.OnClickFrameRateBtn);
    }

    private static void Label(GameObject page, string name, string key, float y)
        => BattlePanels.Localized(UiBuilder.Text(page, name + "Label", "", new Vector2(LabelX, y), new Vector2(440, 44), 26, Color.white, TextAnchor.MiddleLeft), key);

    private static Slider VolumeRow(GameObject page, string name, string key, float y, System.Action<float> changed, System.Action<int> step, out Text? value)
    {
        // The two buttons sit 125 to either side of the slider's centre (60, 185, 310). They don't
        // move the slider themselves but pass -1 or +1 to step, leaving the panel to apply the
        // change.
        Label(page, name, key, y);
        var minus = UiBuilder.Button(page, name + "Down", Sprites.ButtonBackground, new Vector2(60, y), new Vector2(48, 44), "−", 28);
        minus.onClick.AddListener(() => step(-1));
        var s = UiBuilder.Slider(page, name + "Slider", new Vector2(185, y), new Vector2(180, 18), Sprites.White, Sprites.LifeBar,
            new Color(0.1f, 0.1f, 0.1f, 0.8f), Gold, 100f);
        s.minValue = 0;
        s.maxValue = PlayerOptions.MaxVolume;
        s.wholeNumbers = true;
        s.navigable = false; // the − and + buttons are its keys
        // Attached after the range and whole-number settings, so nothing raised by that setup can
        // reach the panel as a volume change.
        s.onValueChanged.AddListener(changed);
        var plus = UiBuilder.Button(page, name + "Up", Sprites.ButtonBackground, new Vector2(310, y), new Vector2(48, 44), "+", 28);
        plus.onClick.AddListener(() => step(1));
        value = UiBuilder.Text(page, name + "Value", "100", new Vector2(385, y), new Vector2(80, 44), 26, Gold, TextAnchor.MiddleRight);
        return s;
    }

    private static Text ChoiceRow(GameObject page, string name, string key, float y, System.Action click)
    {
        Label(page, name, key, y);
        var b = UiBuilder.Button(page, name + "Button", Sprites.ButtonBackground, new Vector2(ValueX + 20, y), new Vector2(260, 48), "", 26);
        b.onClick.AddListener(click);
        // The button starts with an empty caption. Its child named "Text" is returned so the panel
        // can write the current choice there; renaming that child in the button builder would
        // break this lookup and the one for the binding cells.
        return b.transform.Find("Text")!.GetComponent<Text>()!;
    }

    private static void BuildControls(GameObject page, OptionsPanel panel)
    {
        // Columns 0 and 1 hold keys, 2 and 3 hold pad buttons. Each header is centred over its
        // pair: (-30 + 95) / 2 is about 32, and (230 + 355) / 2 is about 292.
        float[] columns = { -30, 95, 230, 355 };
        float top = 160;
        BattlePanels.Localized(UiBuilder.Text(page, "KeysHeader", "", new Vector2(32, top), new Vector2(240, 34), 24, Gold), "options.keys");
        BattlePanels.Localized(UiBuilder.Text(page, "PadHeader", "", new Vector2(292, top), new Vector2(240, 34), 24, Gold), "options.pad");
        float y = top - 42;
        // Each BindAction value gets a row and needs a text under "options.action" plus its name.
        // Row n, counted from zero, sits at 118 - 42n, so a ninth row would be at -218 and run
        // into the message and reset button at -226.
        foreach (var a in System.Enum.GetValues<BindAction>())
        {
            BattlePanels.Localized(UiBuilder.Text(page, a + "Label", "", new Vector2(-290, y), new Vector2(300, 38), 24, Color.white, TextAnchor.MiddleLeft), "options.action" + a);
            for (int c = 0; c < 4; c++)
            {
                bool key = c < 2;
                var pos = new Vector2(columns[c], y);
                // An action without bindings on this device gets no cells. The note is written at
                // the pair's first column, shifted by 62 to its middle, and the second column is
                // skipped. The matching entries of panel.cells are not assigned here, so code
                // reading them must allow for that.
                if (key ? !ControlBindings.HasKeys(a) : !ControlBindings.HasPad(a))
                {
                    // What drives this instead, once across its two cells.
                    if (c % 2 == 0)
                        BattlePanels.Localized(UiBuilder.Text(page, $"{a}Fixed{c}", "", pos + new Vector2(62, 0), new Vector2(240, 38), 22, new Color(0.75f, 0.75f, 0.75f)),
                            key ? "options.escPauses" : "options.stickDrives");
                    continue;
                }
                var cell = UiBuilder.Button(page, $"{a}Cell{c}", Sprites.ButtonBackground, pos, new Vector2(116, 38), "", 22);
                var action = a;
                // The loop variable c is shared by all passes, so the lambda needs its own copy;
                // capturing c directly would make every cell report column 4.
                int column = c;
                cell.onClick.AddListener(() => panel.OnClickBindingCell(action, column));
                // Indexed by the enum's numeric value, so BindAction values must stay within the
                // first dimension of cells.
                panel.cells[(int)a, c] = cell.transform.Find("Text")!.GetComponent<Text>();
            }
            y -= 42;
        }
        panel.message = UiBuilder.Text(page, "Message", "", new Vector2(-110, -226), new Vector2(600, 34), 22, Gold, TextAnchor.MiddleLeft);
        BattlePanels.TextButton(page, "ButtonReset", new Vector2(300, -226), new Vector2(250, 48), "options.reset").onClick.AddListener(panel.OnClickResetBtn);
    }
}
