using System;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// A vertical scrolling area: its own rectangle is the viewport (give it a <see cref="RectMask2D"/> to
/// clip), <see cref="content"/> a child anchored to the viewport's top that moves up and down. The wheel
/// moves it by <see cref="scrollSensitivity"/> units a notch, a drag moves it with the pointer; it stays
/// between showing the top and showing the bottom. A content with a <see cref="Text"/> is sized to the
/// text's height each frame.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public float scrollSensitivity = 40f;
    /// <summary>Space kept between the viewport's edges and the content.</summary>
    public float padding;
    /// <summary>A thumb inside a track (its parent) that shows where the view is; hidden when everything fits.</summary>
    public RectTransform? verticalScrollbarHandle;
    [NotCopied] private float _offset;
    [NotCopied] private RectTransform? _viewport;
    [NotCopied] private Text? _contentText;

    /// <summary>How far the content is scrolled down from its top, in reference units.</summary>
    public float scrollOffset => _offset;
    /// <summary>How far it can be scrolled: content height minus viewport height, or 0.</summary>
    public float maxOffset => content is null ? 0 : MathF.Max(0, content.sizeDelta.Y + 2 * padding - Viewport.rect.height);
    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => maxOffset <= 0 ? 1 : 1 - _offset / maxOffset;
        set { _offset = (1 - Math.Clamp(value, 0, 1)) * maxOffset; Place(); }
    }

    private RectTransform Viewport => _viewport ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public override void Awake()
    {
        _contentText = content?.gameObject.GetComponent<Text>();
        Place();
    }

    public override void LateUpdate() => Place();

    public void OnBeginDrag(PointerEventData e) { }
    public void OnEndDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        var canvas = UiSpace.RootCanvas(transform);
        float scale = canvas is null ? 1 : canvas.scaleFactor;
        ScrollBy(e.delta.Y / (scale > 0 ? scale : 1));
    }

    public void OnScroll(PointerEventData e) => ScrollBy(-e.scrollDelta.Y * scrollSensitivity);

    /// <summary>Moves the content up by <paramref name="units"/> (down for negative), within its range.</summary>
    public void ScrollBy(float units)
    {
        _offset += units;
        Place();
    }

    private void Place()
    {
        if (content is null) return;
        var v = Viewport.rect;
        float w = MathF.Max(0, v.width - 2 * padding);
        if (_contentText is not null)
        {
            content.sizeDelta = new Vector2(w, content.sizeDelta.Y);
            content.sizeDelta = new Vector2(w, _contentText.preferredHeight);
        }
        float max = maxOffset;
        _offset = Math.Clamp(_offset, 0, max);
        content.SetAnchor(new Vector2(0.5f, 1f));
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = new Vector2(0, _offset - padding);
        PlaceHandle(max, v.height);
    }

    private void PlaceHandle(float max, float viewHeight)
    {
        var h = verticalScrollbarHandle;
        if (h is null || content is null) return;
        bool show = max > 0.5f;
        if (h.gameObject.activeSelf != show) h.gameObject.SetActive(show);
        var track = h.ParentRect();
        if (!show || track is null) return;
        float trackH = track.rect.height;
        float total = content.sizeDelta.Y + 2 * padding;
        float handleH = MathF.Max(24, trackH * viewHeight / total);
        h.sizeDelta = new Vector2(h.sizeDelta.X, handleH);
        h.SetAnchor(new Vector2(0.5f, 1f));
        h.pivot = new Vector2(0.5f, 1f);
        h.anchoredPosition = new Vector2(0, -(trackH - handleH) * (_offset / max));
    }
}
