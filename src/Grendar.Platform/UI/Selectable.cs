namespace Grendar.Platform;

/// <summary>
/// A widget the player can work: it tints its <see cref="targetGraphic"/> by state (normal, pressed,
/// not interactable). A non-interactable selectable still takes the pointer, so a click on it does nothing
/// rather than reaching what lies behind.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>Whether the keyboard's focus can rest here (controls worked by holding, like a fire button, are not).</summary>
    public bool navigable = true;
    /// <summary>Where the keyboard's focus starts on its screen.</summary>
    public bool defaultSelection;
    private bool _interactable = true;
    [NotCopied] protected bool pressed;

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) pressed = false; ApplyTint(); }
    }

    public bool IsInteractable() => _interactable && isActiveAndEnabled;

    public override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
        ApplyTint();
    }

    public override void OnDisable() { pressed = false; ApplyTint(); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        if (targetGraphic is null) return;
        targetGraphic.tint = !_interactable ? disabledColor : pressed ? pressedColor : normalColor;
    }
}
