using System;
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// The knob of the on-screen steering wheel. Dragging moves it under the pointer, clamped to a ±70
/// square around the wheel base (its parent); releasing returns it to the centre, even while paused.
/// The player tank reads its local position each frame.
/// </summary>
public class SteerWheel : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float Travel = 70f;

    public Vector3 localpos;
    public Vector3 offset;
    public Transform? mTransform;
    public int count;
    public Vector3 initPos;

    public override void Awake()
    {
        mTransform = transform;
        count = 0;
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (MyDefine.stoped || ModalPanel.IsOpen) return;
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, eventData.position, eventData.pressEventCamera, out var world)) return;
        transform.position = world;
        MoveKnob(transform.localPosition.X, transform.localPosition.Y);
    }

    public void OnEndDrag(PointerEventData eventData) => transform.localPosition = localpos;

    /// <summary>Puts the knob at a local (x, y), clamped to the square; the keyboard drives through this too.</summary>
    public void MoveKnob(float x, float y)
        => transform.localPosition = new Vector3(Math.Clamp(x, -Travel, Travel), Math.Clamp(y, -Travel, Travel), 0);
}
