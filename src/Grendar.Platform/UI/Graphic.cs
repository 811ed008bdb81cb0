namespace Grendar.Platform;

/// <summary>
/// A drawn widget (image, text, legacy sprite or label). Drawn when active and enabled; with
/// <see cref="raycastTarget"/> it also catches the pointer for the widget it sits in.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Texts only: a rim of this colour around every glyph (alpha 0, the default, draws none), so a label reads over any background.</summary>
    public Color outlineColor = new(0, 0, 0, 0);
    /// <summary>Width of the rim in reference units.</summary>
    public float outlineWidth = 2f;
    /// <summary>Multiplied into <see cref="color"/> by the button that owns this graphic (pressed, disabled looks).</summary>
    [NotCopied] internal Color tint = Color.white;
    [NotCopied] private RectTransform? _rect;

    public RectTransform rectTransform => _rect ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The colour it is drawn in now: its own colour times the owner's state tint.</summary>
    public Color drawColor => color * tint;

    public override void Awake() => _ = rectTransform;
}
