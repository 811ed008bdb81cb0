namespace Grendar.Platform;

/// <summary>A button of the current toolkit: a click while interactable raises <see cref="onClick"/> once.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
