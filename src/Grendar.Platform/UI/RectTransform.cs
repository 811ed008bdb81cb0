using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// The rectangle of an interface object. Its position relative to the parent IS the object's
/// <see cref="Transform.localPosition"/> (x right, y up, reference units, from the parent's pivot
/// point); this component adds the size, the pivot and the anchors. <see cref="anchoredPosition"/> is
/// that same position measured from the anchor point instead, and is what stays put when the parent
/// changes size (a widget anchored to a screen corner follows the corner when the window's shape changes).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    [NotCopied] private Vector2 _lastAnchorRef;
    [NotCopied] private bool _hasAnchorRef;

    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    public Vector2 anchorMin { get => _anchorMin; set { var ap = anchoredPosition; _anchorMin = value; anchoredPosition = ap; } }
    public Vector2 anchorMax { get => _anchorMax; set { var ap = anchoredPosition; _anchorMax = value; anchoredPosition = ap; } }
    public Vector2 pivot { get => _pivot; set { var ap = anchoredPosition; _pivot = value; anchoredPosition = ap; } }

    /// <summary>Sets both anchors to one point (the usual case: a widget placed relative to a parent point).</summary>
    public void SetAnchor(Vector2 point) { var ap = anchoredPosition; _anchorMin = point; _anchorMax = point; anchoredPosition = ap; }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get { var lp = transform.localPosition; return new Vector2(lp.X, lp.Y) - AnchorReference(); }
        set
        {
            var r = AnchorReference();
            var lp = transform.localPosition;
            transform.localPosition = new Vector3(value.X + r.X, value.Y + r.Y, lp.Z);
            _lastAnchorRef = r;
            _hasAnchorRef = true;
        }
    }

    /// <summary>Width and height in reference units.</summary>
    public Vector2 size => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in the object's own local space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin => anchoredPosition - _sizeDelta * _pivot;
    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);

    /// <summary>Stretches between the anchors with these corner offsets.</summary>
    public void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        anchoredPosition = min + _sizeDelta * _pivot;
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        var t = transform;
        corners[0] = t.TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = t.TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = t.TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = t.TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    internal RectTransform? ParentRect()
    {
        var p = transform.parent;
        return p?.gameObject.GetComponent<RectTransform>();
    }

    private Vector2 ParentSize() => ParentRect()?.size ?? Vector2.Zero;

    /// <summary>The anchor reference point in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        var p = ParentRect();
        if (p is null) return Vector2.Zero;
        var ps = p.size;
        var pmin = -p._pivot * ps;
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pmin + ps * a;
    }

    /// <summary>Keeps the anchored position when the parent's size changed since the last call (run once a frame by the canvas).</summary>
    internal void FollowAnchor()
    {
        var r = AnchorReference();
        if (_hasAnchorRef && r != _lastAnchorRef)
        {
            var lp = transform.localPosition;
            transform.localPosition = new Vector3(lp.X + r.X - _lastAnchorRef.X, lp.Y + r.Y - _lastAnchorRef.Y, lp.Z);
        }
        _lastAnchorRef = r;
        _hasAnchorRef = true;
    }

    /// <summary>Sets the root size directly (canvas layout), without moving anything.</summary>
    internal void SetRootSize(Vector2 s)
    {
        _anchorMin = _anchorMax = _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = s;
    }
}
