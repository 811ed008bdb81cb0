using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// Shorthands for building interface trees in code (scenes and templates). Every widget is created as a
/// child of <paramref name="parent"/> of the same kind (a template child under a template), placed with
/// its localPosition relative to the parent's pivot, in reference units.
/// </summary>
public static class UiBuilder
{
    /// <summary>A root canvas scaled from a 1280×720 reference.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.matchWidthOrHeight = matchWidthOrHeight;
        return c;
    }

    /// <summary>An empty widget (a group, a layer such as the radar's "Points").</summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var go = parent.CreateChild(name);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        go.transform.localPosition = new Vector3(position, 0);
        return rt;
    }

    /// <summary>The root of a widget template (a radar blip, a panel).</summary>
    public static RectTransform TemplateRoot(string name, Vector2 size)
    {
        var go = GameObject.CreateTemplate(name);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        return rt;
    }

    public static Image Image(GameObject parent, string name, Sprite? sprite, Vector2 position, Vector2 size, Color? color = null)
    {
        var img = Rect(parent, name, position, size).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        return img;
    }

    public static Text Text(GameObject parent, string name, string text, Vector2 position, Vector2 size, int fontSize = 24,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Rect(parent, name, position, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>An image button, optionally with a centred label child named "Text".</summary>
    public static Button Button(GameObject parent, string name, Sprite? sprite, Vector2 position, Vector2 size, string? label = null,
        int fontSize = 24, Color? color = null)
    {
        var img = Image(parent, name, sprite, position, size, color);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (label is not null) Text(img.gameObject, "Text", label, Vector2.Zero, size, fontSize, Color.white);
        return b;
    }

    /// <summary>A horizontal slider: background, a fill area and a fill image that shows the value.</summary>
    public static Slider Slider(GameObject parent, string name, Vector2 position, Vector2 size, Sprite? background, Sprite? fill,
        Color backgroundColor, Color fillColor, float value = 0f)
    {
        var rt = Rect(parent, name, position, size);
        var s = rt.gameObject.AddComponent<Slider>();
        var bg = Image(rt.gameObject, "Background", background, Vector2.Zero, size, backgroundColor);
        var area = Rect(rt.gameObject, "Fill Area", Vector2.Zero, size);
        var f = Image(area.gameObject, "Fill", fill, Vector2.Zero, Vector2.Zero, fillColor);
        var frt = f.rectTransform;
        frt.pivot = new Vector2(0f, 0.5f);
        frt.anchorMin = new Vector2(0f, 0f);
        frt.anchorMax = new Vector2(0f, 1f);
        frt.sizeDelta = Vector2.Zero;
        frt.anchoredPosition = Vector2.Zero;
        s.fillRect = frt;
        s.targetGraphic = bg;
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }

    public static UISprite LegacySprite(GameObject parent, string name, UIAtlas? atlas, string? spriteName, Vector2 position, Vector2 size)
    {
        var s = Rect(parent, name, position, size).gameObject.AddComponent<UISprite>();
        s.atlas = atlas;
        s.spriteName = spriteName;
        return s;
    }

    public static UILabel LegacyLabel(GameObject parent, string name, string text, Vector2 position, Vector2 size, int fontSize = 24, Color? color = null)
    {
        var l = Rect(parent, name, position, size).gameObject.AddComponent<UILabel>();
        l.text = text;
        l.fontSize = fontSize;
        l.color = color ?? Color.white;
        return l;
    }

    /// <summary>A legacy button: the object carries the UIButton and its click sound, the child "Background" the sprite.</summary>
    public static UIButton LegacyButton(GameObject parent, string name, UIAtlas? atlas, string? spriteName, Vector2 position, Vector2 size,
        AudioClip? clickSound = null, float volume = 1f, string? label = null)
    {
        var rt = Rect(parent, name, position, size);
        var go = rt.gameObject;
        var bg = LegacySprite(go, "Background", atlas, spriteName, Vector2.Zero, size);
        bg.raycastTarget = true;
        if (label is not null) LegacyLabel(go, "Label", label, Vector2.Zero, size);
        var b = go.AddComponent<UIButton>();
        var snd = go.AddComponent<UIPlaySound>();
        snd.audioClip = clickSound;
        snd.volume = volume;
        return b;
    }
}
