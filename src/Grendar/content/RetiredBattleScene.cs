using System.Numerics;
using Grendar.Battle;
using Grendar.Frontend;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// "Grendar", the older battle scene that the legacy menu's play button and the legacy load buttons
/// name. Its battle has been retired in favour of the two maps of the welcome screen, so the scene says
/// so plainly and leads back: to the welcome screen (its button, Escape or Enter) or to the legacy
/// menu's settings.
/// </summary>
public static class RetiredBattleScene
{
    public const string Name = MenuSceneButtons.SceneGrendar;

    public static void Build()
    {
        var canvas = UiBuilder.Canvas("RetiredRoot");
        var root = canvas.gameObject;
        var bg = UiBuilder.Image(root, "Background", Sprites.White, Vector2.Zero, new Vector2(1280, 720), Color.FromHex("#1E2A18"));
        bg.rectTransform.Stretch();
        bg.raycastTarget = false;
        var box = UiBuilder.Image(root, "Box", Sprites.Panel, new Vector2(0, 10), new Vector2(820, 400));
        box.type = Image.Type.Sliced;
        box.sliceBorder = Sprites.PanelBorder;
        BattlePanels.Localized(UiBuilder.Text(box.gameObject, "Title", "", new Vector2(0, 130), new Vector2(760, 56), 38, Color.FromHex("#FFE27A")), "retired.title");
        BattlePanels.Localized(UiBuilder.Text(box.gameObject, "Body", "", new Vector2(0, 30), new Vector2(740, 130), 26, Color.white), "retired.body");
        var home = BattlePanels.TextButton(box.gameObject, "ButtonWelcome", new Vector2(-170, -120), new Vector2(300, 72), "retired.toWelcome");
        home.onClick.AddListener(ToWelcome);
        var set = MenuScene.Btn(box.gameObject, "ButtonSet", Sprites.LegacyAtlas, "Button", new Vector2(170, -120), new Vector2(300, 72), Sounds.Click);
        set.onClick.AddListener(set.gameObject.AddComponent<ButtonSet>().OnClick);
        var label = UiBuilder.LegacyLabel(set.gameObject, "Label", "", Vector2.Zero, new Vector2(290, 64), 26);
        label.gameObject.AddComponent<LocalizedText>().key = "retired.toSettings";
        // Escape and Enter take the way home, as on a notice.
        root.AddComponent<ModalPanel>().okButton = home;
        Sounds.EnsureSoundManager();
    }

    private static void ToWelcome()
    {
        SoundManager.PlayBtnSoundIfAny();
        SceneManager.LoadScene(BattleNames.SceneWelcome);
    }
}
