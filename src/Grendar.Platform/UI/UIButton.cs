using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>
/// A legacy-toolkit button. While <see cref="isEnabled"/> is false it is drawn greyed out and a click
/// does nothing; otherwise a click raises <see cref="onClick"/>. The look applies to every graphic on
/// the button's object and its children.
/// </summary>
public class UIButton : Behaviour, IPointerClickHandler
{
    public UiEvent onClick = new();
    public Color defaultColor = Color.white;
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 1f);
    private bool _isEnabled = true;

    private static readonly List<Graphic> _scratch = new();

    public bool isEnabled
    {
        get => _isEnabled;
        set { _isEnabled = value; ApplyLook(); }
    }

    public override void Awake() => ApplyLook();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_isEnabled) return;
        onClick.Invoke();
    }

    private void ApplyLook()
    {
        _scratch.Clear();
        transform.CollectComponentsInChildren(_scratch, true);
        var c = _isEnabled ? defaultColor : disabledColor;
        for (int i = 0; i < _scratch.Count; i++) _scratch[i].tint = c;
        _scratch.Clear();
    }
}
