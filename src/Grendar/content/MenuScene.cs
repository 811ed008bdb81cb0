/*
 * Builds the older menu's object tree in code. `Build` lays out the canvas, the tab row and the
 * clipped content area, then hands `DealButtons` an array of four panels, each made as a separate
 * template rather than placed under the canvas. Buttons get their behaviour the same way
 * throughout: a component is added to the button's object and its `OnClick` is registered as the
 * listener. Static texts carry a localisation key instead of words. `MenuSheetButton` works later,
 * at run time, copying a help sheet over the panel its button belongs to.
 */
using System.Numerics;
using Grendar.Battle;
using Grendar.Frontend;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// "menu", the older menu: a row of six tabs (map, settings, card, ranks, back, play) over a content
/// area where the chosen tab's panel slides in from the right. The card tab shows the rank card the
/// best score earned; the ranks tab the two leaderboard buttons and the achievements.
/// </summary>
public static class MenuScene
{
    public const string Name = BattleNames.SceneMenu;
    /// <summary>
    /// Shared by the clipping rectangle and by the panel templates, so a panel at rest exactly
    /// fills the visible area. The frame behind it is 24 larger, which leaves a 12-unit rim on each
    /// side.
    /// </summary>
    public static readonly Vector2 ContentSize = new(1120, 500);

    private static readonly Color Gold = Color.FromHex("#FFE27A");
    private static readonly Color Soft = new(0.86f, 0.88f, 0.8f, 1f);

    public static void Build()
    {
        var atlas = Sprites.LegacyAtlas;
        var canvas = UiBuilder.Canvas("MenuRoot");
        var root = canvas.gameObject;

        // This object takes its name from `DealButtons` and also carries that component, so keep
        // the name and the component together.
        var back = UiBuilder.LegacySprite(root, DealButtons.ObjectName, atlas, "White", Vector2.Zero, new Vector2(1280, 720));
        back.color = Color.FromHex("#1E2A18");
        back.rectTransform.Stretch();
        var deal = back.gameObject.AddComponent<DealButtons>();

        // Tab centres run from -500 to 500 in steps of 200, so the 150-wide buttons stand 50
        // apart. The sprite passed in also decides where the caption goes: "Button" puts it on the
        // face, other art puts it underneath.
        Tab(root, MenuSceneButtons.ButtonMap, MenuSceneButtons.MapOff, -500, "menu.map", atlas);
        Tab(root, MenuSceneButtons.ButtonSetting, MenuSceneButtons.SettingOff, -300, "menu.settings", atlas);
        Tab(root, MenuSceneButtons.ButtonCard, MenuSceneButtons.CardOff, -100, "menu.card", atlas);
        Tab(root, MenuSceneButtons.ButtonRanks, "Button", 100, "menu.ranks", atlas);
        Tab(root, MenuSceneButtons.ButtonBack, "Button", 300, "menu.back", atlas);
        Tab(root, MenuSceneButtons.ButtonPlay, "Button", 500, "menu.play", atlas);

        // The content area: panels are copied under "Panel" and clipped to it while they slide.
        var area = UiBuilder.LegacySprite(root, "ContentFrame", atlas, "Panel", new Vector2(0, -60), ContentSize + new Vector2(24, 24));
        area.sliceBorder = Sprites.PanelBorder;
        // Decoration only: with raycasts off, the frame takes no clicks.
        area.raycastTarget = false;
        var panel = UiBuilder.Rect(root, DealButtons.PanelParent, new Vector2(0, -60), ContentSize).gameObject;
        panel.AddComponent<RectMask2D>();

        // Same order as the first four tabs from left to right: map, settings, card, ranks. Back
        // and play have no panel here. Keep the order when adding or moving one.
        deal.panels = new GameObject?[] { MapPanel(atlas), SettingsPanel(atlas), CardTemplate(atlas), RanksPanel(atlas) };

        var loading = UiBuilder.LegacyLabel(root, "LabelLoading", "", Vector2.Zero, new Vector2(600, 60), 40, Gold);
        Localize(loading, "menu.loading");
        // Only the label component is switched off, not its object, so the text stays hidden until
        // the label is enabled.
        loading.enabled = false;

        Sounds.EnsureSoundManager();
    }

    /// <summary>A tab: the three with art have their name under them, the others on them.</summary>
    private static void Tab(GameObject root, string name, string sprite, float x, string captionKey, UIAtlas atlas)
    {
        var b = Btn(root, name, atlas, sprite, new Vector2(x, 275), new Vector2(150, 75), Sounds.Click);
        var tab = b.gameObject.AddComponent<MenuSceneButtons>();
        b.onClick.AddListener(tab.OnClick);
        // Worked for a tab with art: the button is 75 high, so its lower edge is at -37.5. The
        // 30-high caption centred at -56 has its top at -41, just clear of the art, and its 190
        // width still fits the 200 spacing.
        bool onIt = sprite == "Button";
        var caption = UiBuilder.LegacyLabel(b.gameObject, "Caption", "", onIt ? Vector2.Zero : new Vector2(0, -56), new Vector2(onIt ? 140 : 190, onIt ? 70 : 30), onIt ? 28 : 22, onIt ? Color.white : Soft);
        Localize(caption, captionKey);
    }

    /// <summary>
    /// Common start of the four panels: a root of `ContentSize` with a localised title along its
    /// top. Callers add their own content to the returned root.
    /// </summary>
    private static GameObject Template(string name, string titleKey)
    {
        var t = UiBuilder.TemplateRoot(name, ContentSize).gameObject;
        Localize(UiBuilder.LegacyLabel(t, "Title", "", new Vector2(0, 205), new Vector2(900, 48), 34, Gold), titleKey);
        return t;
    }

    private static GameObject MapPanel(UIAtlas atlas)
    {
        var t = Template("MapPanel", "menu.mapTitle");
        // The map button starts before the mark and the description, which read the choice it writes.
        var map = Btn(t, MapPanelButtons.MapOne, atlas, "Panel", new Vector2(-220, 10), new Vector2(380, 240), Sounds.Click);
        var pick = map.gameObject.AddComponent<MapPanelButtons>();
        map.onClick.AddListener(pick.OnClick);
        var art = UiBuilder.LegacySprite(map.gameObject, "Field", atlas, "White", new Vector2(0, 16), new Vector2(330, 150));
        art.color = Color.FromHex("#5E7F35");
        // The field and the tank lie on top of the button, so their raycasts are off and a press
        // on the picture still counts as a press on the map.
        art.raycastTarget = false;
        UiBuilder.LegacySprite(map.gameObject, "Tank", atlas, "TankUI_127", new Vector2(0, 16), new Vector2(110, 108)).raycastTarget = false;
        Localize(UiBuilder.LegacyLabel(map.gameObject, "Name", "", new Vector2(0, -90), new Vector2(340, 36), 26, Color.white), "menu.mapOne");
        // Same centre as the map button but 10 larger on each side, so the translucent gold shows
        // as a rim and tints the picture. It covers the whole button, so it must not take
        // raycasts.
        var select = UiBuilder.LegacySprite(t, "Select", atlas, "White", new Vector2(-220, 10), new Vector2(400, 260));
        select.color = new Color(1f, 0.89f, 0.48f, 0.28f);
        select.raycastTarget = false;
        select.gameObject.AddComponent<Selcect>();
        var label = UiBuilder.LegacyLabel(t, "LabelMap", "", new Vector2(-220, -160), new Vector2(460, 40), 24, Gold);
        label.gameObject.AddComponent<LabelMap>();
        var hint = UiBuilder.LegacyLabel(t, "Hint", "", new Vector2(250, 10), new Vector2(440, 200), 26, Soft);
        Localize(hint, "menu.mapHint");
        return t;
    }

    private static GameObject SettingsPanel(UIAtlas atlas)
    {
        var t = Template("SettingsPanel", "menu.settingsTitle");
        var sound = UiBuilder.LegacyButton(t, "ButtonSound", atlas, ButtonSoundOn.SpriteOn, new Vector2(-300, 30), new Vector2(140, 140), Sounds.Click);
        sound.onClick.AddListener(sound.gameObject.AddComponent<ButtonSoundOn>().OnClick);
        Caption(t, -300, "menu.sound");
        var rate = Btn(t, "ButtonRate", atlas, "Button", new Vector2(0, 30), new Vector2(240, 90), Sounds.Click);
        rate.onClick.AddListener(rate.gameObject.AddComponent<Rate>().OnClick);
        Localize(UiBuilder.LegacyLabel(rate.gameObject, "Label", "", Vector2.Zero, new Vector2(230, 80), 28), "welcome.rate");
        var more = Btn(t, "ButtonMoreGames", atlas, "Button", new Vector2(300, 30), new Vector2(240, 90), Sounds.Click);
        more.onClick.AddListener(more.gameObject.AddComponent<BMoreNew>().OnClick);
        Localize(UiBuilder.LegacyLabel(more.gameObject, "Label", "", Vector2.Zero, new Vector2(230, 80), 28), "welcome.moreGames");
        return t;
    }

    /// <summary>
    /// The key is part of the object's name, which keeps captions within a panel distinct. At y =
    /// -70 the caption's top edge is at -52, 12 below the 140-high sound button centred at 30.
    /// </summary>
    private static void Caption(GameObject t, float x, string key)
        => Localize(UiBuilder.LegacyLabel(t, "Caption" + key, "", new Vector2(x, -70), new Vector2(240, 36), 24, Soft), key);

    /// <summary>
    /// Builds the card in its unearned state: locked tanks, stars disabled, zeros for the numbers.
    /// Children are numbered from 1.
    /// </summary>
    private static GameObject CardTemplate(UIAtlas atlas)
    {
        var t = Template("CardPanel", "menu.cardTitle");
        t.AddComponent<CardPanel>();
        for (int i = 1; i <= 3; i++)
        {
            var tank = UiBuilder.LegacySprite(t, "Tank" + i, atlas, "TankLocked", new Vector2(-330 + (i - 1) * 170, 70), Vector2.One);
            // The sprite is one unit in size and the scale makes it 110 × 108, so changing this
            // scale resizes the tank.
            tank.transform.localScale = new Vector3(110, 108, 1);
        }
        for (int i = 1; i <= 3; i++)
            UiBuilder.LegacySprite(t, "StartBig" + i, atlas, "StarBig", new Vector2(190 + (i - 1) * 100, 70), new Vector2(84, 84)).enabled = false;
        // One star per threshold, 50 apart from x = -350. The panel's half width is 560, so 18
        // stars fit (the last ends at 521) and a 19th would be cut off at the edge.
        for (int i = 1; i <= CardPanel.Thresholds.Length; i++)
        {
            float x = -350 + (i - 1) * 50;
            // The faint slot stays visible. The full star has the same place and size and starts
            // disabled, so enabling it fills the slot.
            var slot = UiBuilder.LegacySprite(t, "StarSlot" + i, atlas, "Star", new Vector2(x, -60), new Vector2(42, 42));
            slot.color = new Color(1, 1, 1, 0.15f);
            UiBuilder.LegacySprite(t, "Start" + i, atlas, "Star", new Vector2(x, -60), new Vector2(42, 42)).enabled = false;
        }
        Localize(UiBuilder.LegacyLabel(t, "BestCaption", "", new Vector2(-300, -150), new Vector2(260, 40), 26, Soft), "welcome.best");
        UiBuilder.LegacyLabel(t, "HightestScoreLabel", "0", new Vector2(-120, -150), new Vector2(200, 40), 30, Gold).gameObject.AddComponent<HightestScoreLabel>();
        Localize(UiBuilder.LegacyLabel(t, "KillsCaption", "", new Vector2(150, -150), new Vector2(260, 40), 26, Soft), "menu.kills");
        UiBuilder.LegacyLabel(t, "LabelDestroyNum", "0", new Vector2(330, -150), new Vector2(200, 40), 30, Gold).gameObject.AddComponent<LabelDestroyNum>();

        // How the card is earned: a sheet over the card that its Back button takes away again.
        var help = Btn(t, "ButtonHelp", atlas, "Button", new Vector2(480, 205), new Vector2(64, 56), Sounds.Click, "?");
        // The sheet is a template of its own, not a child of the card. The help button holds a
        // reference to it and makes a copy when pressed.
        var info = UiBuilder.TemplateRoot("RankHelp", new Vector2(760, 380)).gameObject;
        var sheet = UiBuilder.LegacySprite(info, "Sheet", atlas, "Panel", Vector2.Zero, new Vector2(760, 380));
        sheet.sliceBorder = Sprites.PanelBorder;
        // Catches clicks over its area, so they don't reach the card beneath.
        sheet.raycastTarget = true;
        Localize(UiBuilder.LegacyLabel(info, "Text", "", new Vector2(0, 30), new Vector2(680, 260), 24, Color.white), "menu.cardHelp");
        var close = Btn(info, "ButtonClose", atlas, "Button", new Vector2(0, -140), new Vector2(200, 64), Sounds.Click);
        close.onClick.AddListener(close.gameObject.AddComponent<Back>().OnClick);
        Localize(UiBuilder.LegacyLabel(close.gameObject, "Label", "", Vector2.Zero, new Vector2(190, 56), 26), "menu.back");
        var opener = help.gameObject.AddComponent<MenuSheetButton>();
        opener.sheet = info;
        help.onClick.AddListener(opener.OnClick);
        return t;
    }

    private static GameObject RanksPanel(UIAtlas atlas)
    {
        var t = Template("RanksPanel", "menu.ranksTitle");
        // Made before the buttons because all three are given this same label. It sits between the
        // two boards at y = 60 and the achievements button at y = -150.
        var label = UiBuilder.LegacyLabel(t, "LabelAuthenticate", "", new Vector2(0, -60), new Vector2(700, 40), 26, Gold);
        Board<rank1>(t, atlas, "ButtonRankBest", -230, "services.boardBest", label);
        Board<rank2>(t, atlas, "ButtonRankKills", 230, "services.boardKills", label);
        Board<AchievementsButton>(t, atlas, "ButtonAchievements", 0, "services.achievements", label, -150);
        Localize(UiBuilder.LegacyLabel(t, "Hint", "", new Vector2(0, -215), new Vector2(900, 34), 20, Soft), "menu.ranksHint");
        return t;
    }

    /// <summary>
    /// The constraint to `GameServicesButton` is what lets one method set the label and register
    /// `OnClick` for all three button types.
    /// </summary>
    private static void Board<T>(GameObject t, UIAtlas atlas, string name, float x, string key, UILabel label, float y = 60) where T : GameServicesButton, new()
    {
        var b = Btn(t, name, atlas, "Button", new Vector2(x, y), new Vector2(380, 96), Sounds.Click);
        var c = b.gameObject.AddComponent<T>();
        c.authenticateLabel = label;
        b.onClick.AddListener(c.OnClick);
        Localize(UiBuilder.LegacyLabel(b.gameObject, "Label", "", Vector2.Zero, new Vector2(360, 86), 28), key);
    }

    /// <summary>A legacy button whose panel-like art keeps its corners at any size.</summary>
    internal static UIButton Btn(GameObject parent, string name, UIAtlas atlas, string sprite, Vector2 position, Vector2 size, AudioClip? click, string? label = null)
    {
        var b = UiBuilder.LegacyButton(parent, name, atlas, sprite, position, size, click, 1f, label);
        // Relies on `LegacyButton` making a child called "Background" with a `UISprite`. The `!`
        // marks only silence the compiler, so a renamed child would fail here with a null
        // reference.
        var art = b.transform.Find("Background")!.GetComponent<UISprite>()!;
        if (sprite == "Button") art.sliceBorder = Sprites.ButtonBorder;
        else if (sprite == "Panel") art.sliceBorder = Sprites.PanelBorder;
        return b;
    }

    /// <summary>
    /// The label's text comes from the key, which is why callers create these labels with an empty
    /// string.
    /// </summary>
    private static void Localize(UILabel label, string key) => label.gameObject.AddComponent<LocalizedText>().key = key;
}

/// <summary>Puts a copy of a sheet (a help text with its own Back button) over the panel this button sits in.</summary>
public class MenuSheetButton : Behaviour
{
    public GameObject? sheet;

    public void OnClick()
    {
        // Does nothing when the sheet is unset or destroyed, or when the button has no parent to
        // hold the copy.
        if (!sheet.Alive() || transform.parent is null) return;
        // The template itself is left untouched, so the sheet can be opened again after a copy is
        // closed.
        var copy = Instantiate(sheet!, transform.parent);
        copy.transform.localPosition = new Vector3(0, 0, -1);
        // Activated after it is placed, and explicitly, so the copy shows even if the template is
        // inactive.
        copy.SetActive(true);
    }
}
