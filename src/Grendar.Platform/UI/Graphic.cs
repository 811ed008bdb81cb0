namespace Grendar.Platform;

/// <summary>
/// A drawn widget (image, text, legacy sprite or label). Drawn when active and enabled; with
/// <see cref="raycastTarget"/> it also catches the pointer for the widget it sits in.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Multiplied into <see cref="color"/> by the button that owns this graphic (pressed, disabled looks).</summary>
    [NotCopied] internal Color tint = Color.white;
    [NotCopied] private RectTransform? _rect;

    public RectTransform rectTransform => _rect ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The colour it is drawn in now: its own colour times the owner's state tint.</summary>
    public Color drawColor => color * tint;

    public override void Awake() => _ = rectTransform;
}
