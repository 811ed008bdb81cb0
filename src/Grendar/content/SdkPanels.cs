using System.Numerics;
using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Content;

/// <summary>
/// The SDK's screens: the consent dialog templates "PrivacyENUI" and "PrivacyCNUI" and the loading
/// panel. Texts come from the "Localization" table; the dialogs read theirs in a fixed language.
/// </summary>
public static class SdkPanels
{
    public const int DialogSortingOrder = 1000;
    private static readonly Color Dim = new(0, 0, 0, 0.75f);
    private static readonly Color Ink = new(0.95f, 0.95f, 0.92f);
    private static readonly Color Muted = new(0.8f, 0.8f, 0.76f);

    public static GameObject BuildPrivacyEN() => BuildPrivacy<PrivacyEN>("PrivacyENUI", LocalizationContent.English, 21);

    public static GameObject BuildPrivacyCN() => BuildPrivacy<PrivacyCN>("PrivacyCNUI", LocalizationContent.ChineseSimplified, 22);

    /// <summary>
    /// A canvas over everything: a backdrop that takes every click, a box with the title, the policy
    /// text in a scrolling area (one per wording, only one shown) and Reject / Accept; above it the
    /// hidden confirmation with Quit and Back.
    /// </summary>
    private static GameObject BuildPrivacy<T>(string name, string language, int bodySize) where T : PrivacyDialog, new()
    {
        var canvas = UiBuilder.Canvas(name, DialogSortingOrder);
        var root = canvas.gameObject;
        var backdrop = UiBuilder.Image(root, "Backdrop", Sprites.White, Vector2.Zero, new Vector2(1280, 720), Dim);
        backdrop.rectTransform.Stretch();
        var box = Box(root, "Dialog", new Vector2(0, 0), new Vector2(860, 640));
        Label(box, "Title", "privacy.title", language, new Vector2(0, 272), new Vector2(800, 56), 32, Ink);

        // Modal: the battle's controls stay still behind it (two choices, so no key closes it).
        root.AddComponent<ModalPanel>();
        var dialog = root.AddComponent<T>();
        dialog.tolvaGamesTextContent = PolicyView(box, "TolvaGamesText", "privacy.body.tolva", language, bodySize);
        dialog.pelmorStudioTextContent = PolicyView(box, "PelmorStudioText", "privacy.body.pelmor", language, bodySize);

        dialog.rejectBtn = TextButton(box, "RejectBtn", "privacy.reject", language, new Vector2(-180, -268), new Color(0.55f, 0.55f, 0.55f));
        dialog.acceptBtn = TextButton(box, "AcceptBtn", "privacy.accept", language, new Vector2(180, -268), Color.white);
        dialog.acceptBtn.defaultSelection = true;   // the keyboard's focus starts here

        var quit = UiBuilder.Image(root, "QuitGameUI", Sprites.White, Vector2.Zero, new Vector2(1280, 720), Dim);
        quit.rectTransform.Stretch();
        var qbox = Box(quit.gameObject, "Box", Vector2.Zero, new Vector2(640, 320));
        Label(qbox, "Title", "privacy.quitTitle", language, new Vector2(0, 90), new Vector2(580, 80), 28, Ink);
        Label(qbox, "Body", "privacy.quitBody", language, new Vector2(0, 10), new Vector2(580, 80), 22, Muted);
        dialog.quitGameBtn = TextButton(qbox, "QuitGameBtn", "privacy.quit", language, new Vector2(-150, -100), new Color(0.55f, 0.55f, 0.55f));
        dialog.backGameBtn = TextButton(qbox, "BackGameBtn", "privacy.backToPolicy", language, new Vector2(150, -100), Color.white);
        dialog.backGameBtn.defaultSelection = true;
        quit.gameObject.SetActive(false);
        dialog.quitGameUI = quit.gameObject;
        return root;
    }

    /// <summary>A scrolling area (wheel and drag) holding one policy text with clickable links.</summary>
    private static GameObject PolicyView(GameObject box, string name, string key, string language, int fontSize)
    {
        var view = UiBuilder.Image(box, name, Sprites.White, new Vector2(-6, 10), new Vector2(780, 440), new Color(0.07f, 0.08f, 0.06f, 0.95f));
        var go = view.gameObject;
        go.AddComponent<RectMask2D>();
        var scroll = go.AddComponent<ScrollRect>();
        scroll.padding = 18;
        var text = UiBuilder.Rect(go, "Text", Vector2.Zero, new Vector2(740, 420)).gameObject.AddComponent<TextHyperlink>();
        text._showTestBound = false;   // the layout check boxes are for developers, never for players
        text.fontSize = fontSize;
        text.color = Ink;
        text.alignment = TextAnchor.UpperLeft;
        text.lineSpacing = 1.1f;
        text.raycastTarget = true;
        var lt = text.gameObject.AddComponent<LocalizedText>();
        lt.language = language;
        lt.key = key;
        scroll.content = text.rectTransform;
        var track = UiBuilder.Rect(go, "Scrollbar", new Vector2(384, 0), new Vector2(6, 420));
        var handle = UiBuilder.Image(track.gameObject, "Handle", Sprites.White, Vector2.Zero, new Vector2(6, 80), new Color(1, 1, 1, 0.5f));
        handle.raycastTarget = false;
        scroll.verticalScrollbarHandle = handle.rectTransform;
        return go;
    }

    private static GameObject Box(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var img = UiBuilder.Image(parent, name, Sprites.Panel, position, size);
        img.type = Image.Type.Sliced;
        img.sliceBorder = Sprites.PanelBorder;
        return img.gameObject;
    }

    private static Text Label(GameObject parent, string name, string key, string language, Vector2 position, Vector2 size, int fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiBuilder.Text(parent, name, "", position, size, fontSize, color, align);
        var lt = t.gameObject.AddComponent<LocalizedText>();
        lt.language = language;
        lt.key = key;
        return t;
    }

    private static Button TextButton(GameObject parent, string name, string key, string language, Vector2 position, Color tint)
    {
        var b = UiBuilder.Button(parent, name, Sprites.ButtonBackground, position, new Vector2(260, 64), "", 26, tint);
        var look = b.GetComponent<Image>()!;
        look.type = Image.Type.Sliced;
        look.sliceBorder = Sprites.ButtonBorder;
        var label = b.transform.Find("Text")!.gameObject;
        var lt = label.AddComponent<LocalizedText>();
        lt.language = language;
        lt.key = key;
        return b;
    }

    /// <summary>
    /// The loading panel (with <see cref="MyLoading"/>) under <paramref name="canvas"/>: the title over
    /// the whole window, the bar with its caption, the age-rating button in the top-right corner and
    /// the hidden notice it opens. The panel starts its bar each time it is switched on.
    /// </summary>
    public static MyLoading BuildLoadingPanel(GameObject canvas)
    {
        var bg = UiBuilder.Image(canvas, "LoadingUI", Sprites.White, Vector2.Zero, new Vector2(1280, 720), new Color(0.11f, 0.14f, 0.1f));
        bg.rectTransform.Stretch();
        var panel = bg.gameObject;
        var loading = panel.AddComponent<MyLoading>();
        Label(panel, "Title", "welcome.title", "", new Vector2(0, 120), new Vector2(900, 120), 84, new Color(0.93f, 0.86f, 0.55f));
        Label(panel, "LoadingText", "loading.text", "", new Vector2(0, -150), new Vector2(600, 40), 26, Muted);
        var slider = UiBuilder.Slider(panel, "LoadingSlider", new Vector2(0, -200), new Vector2(720, 26), Sprites.White, Sprites.White,
            new Color(1, 1, 1, 0.15f), new Color(0.55f, 0.78f, 0.3f));
        slider.interactable = false;
        loading.loadingSlider = slider;

        var tips = TextButton(panel, "AgeTipsBtn", "loading.ageTips", "", Vector2.Zero, Color.white);
        var trt = tips.GetComponent<RectTransform>()!;
        trt.sizeDelta = new Vector2(180, 52);
        tips.transform.Find("Text")!.GetComponent<RectTransform>()!.sizeDelta = new Vector2(180, 52);
        trt.SetAnchor(new Vector2(1, 1));
        trt.anchoredPosition = new Vector2(-110, -46);
        loading.ageTipsBtn = tips;

        var notice = UiBuilder.Image(panel, "AgeTipsUI", Sprites.White, Vector2.Zero, new Vector2(1280, 720), Dim);
        notice.rectTransform.Stretch();
        var box = Box(notice.gameObject, "Box", Vector2.Zero, new Vector2(700, 300));
        Label(box, "Title", "loading.ageTipsTitle", "", new Vector2(0, 100), new Vector2(640, 50), 30, Ink);
        Label(box, "Body", "loading.ageTipsBody", "", new Vector2(0, 10), new Vector2(620, 110), 22, Muted, TextAnchor.UpperLeft);
        loading.closeAgeTipsUIBtn = TextButton(box, "CloseAgeTipsUIBtn", "loading.close", "", new Vector2(0, -95), Color.white);
        loading.ageTipsUI = notice.gameObject;
        notice.gameObject.SetActive(false);
        return loading;
    }
}
