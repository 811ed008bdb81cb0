using System;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> drawn as a fill: the
/// <see cref="fillRect"/> stretches from the left edge of its parent to the value's fraction. Dragging
/// or pressing on the slider sets the value when it is interactable.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    private float _value;
    public UiEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private void Set(float v, bool notify)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>Moves the fill (and handle) to the current value.</summary>
    public void UpdateVisuals()
    {
        float t = Math.Clamp(normalizedValue, 0f, 1f);
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(t, fillRect.anchorMax.Y);
        }
        if (handleRect is not null)
        {
            handleRect.anchorMin = new Vector2(t, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(t, handleRect.anchorMax.Y);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData);
    }

    private void SetFromPointer(PointerEventData e)
    {
        var area = fillRect?.ParentRect() ?? gameObject.GetComponent<RectTransform>();
        if (area is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, e.pressEventCamera, out var p)) return;
        var r = area.rect;
        if (r.width <= 0) return;
        normalizedValue = Math.Clamp((p.X - r.x) / r.width, 0f, 1f);
    }
}
