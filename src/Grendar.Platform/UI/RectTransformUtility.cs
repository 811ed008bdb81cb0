using System.Numerics;

namespace Grendar.Platform;

/// <summary>Conversions between screen pixels (bottom-left origin, y up) and widget spaces.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point in the widget's local space (origin at its pivot, reference units). False when the
    /// widget is not under a canvas. <paramref name="camera"/> is the event's camera; canvases drawn over
    /// the screen need none.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Component? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!rect.Alive()) return false;
        var canvas = UiSpace.RootCanvas(rect.transform);
        if (canvas is null) return false;
        var m = UiSpace.ToCanvas(rect.transform, canvas.transform);
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        localPoint = Vector2.Transform(canvas.ScreenToCanvas(screenPoint), inv);
        return true;
    }

    /// <summary>The screen point on the plane of the widget's rectangle, in world space (the space of Transform.position).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Component? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)) return false;
        worldPoint = rect.transform.TransformPoint(new Vector3(local.X, local.Y, 0));
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Component? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p) && rect.rect.Contains(p);

    /// <summary>Where a point of the widget's local space is on the screen.</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 localPoint)
    {
        var canvas = UiSpace.RootCanvas(rect.transform);
        if (canvas is null) return localPoint;
        return canvas.CanvasToScreen(Vector2.Transform(localPoint, UiSpace.ToCanvas(rect.transform, canvas.transform)));
    }
}
