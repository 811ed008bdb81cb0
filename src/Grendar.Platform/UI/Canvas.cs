using System;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// The root of a layer of interface widgets drawn over the world. Widgets are laid out in reference
/// units (<see cref="referenceResolution"/>); the canvas scales them to the window, matching its width,
/// its height or a blend (<see cref="matchWidthOrHeight"/>: 0 width, 1 height). The canvas's local
/// origin is the centre of the window, less the strip a banner ad covers: while one shows, the
/// canvas shrinks its layout into the rest of the window (same height in reference units, scaled by
/// the uncovered share), so no control or notice sits under the banner. Canvases draw in <see cref="sortingOrder"/>, widgets in
/// hierarchy order (parents first, then children in order), so later ones cover earlier ones.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1280, 720);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>False keeps one reference unit per pixel.</summary>
    public bool scaleWithScreen = true;
    public int sortingOrder;

    [NotCopied] private Engine? _engine;
    [NotCopied] private RectTransform? _rect;

    // Pixels a banner covered along the bottom and top edges at the last layout.
    [NotCopied] private float _coveredBottom, _coveredTop;

    /// <summary>Pixels per reference unit, as of the last layout.</summary>
    public float scaleFactor { get; private set; } = 1f;

    public RectTransform rectTransform => _rect ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>True when no canvas sits above this one (nested canvases draw as part of their root).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    public override void Awake() => _ = rectTransform;

    public override void OnEnable()
    {
        _engine = Engine.Current;
        var list = _engine.Ui.canvases;
        list.Remove(this);
        list.Add(this);
    }

    public override void OnDisable() => _engine?.Ui.canvases.Remove(this);

    /// <summary>Recomputes the scale and size for the current window and lets anchored widgets follow.</summary>
    public void Layout()
    {
        float w = Screen.width;
        var (band, top) = AdScreen.BannerBand(Screen.width, Screen.height);
        _coveredBottom = top ? 0 : band;
        _coveredTop = top ? band : 0;
        float full = Screen.height, h = full - band;
        if (scaleWithScreen && referenceResolution.X > 0 && referenceResolution.Y > 0)
        {
            float lw = MathF.Log2(w / referenceResolution.X), lh = MathF.Log2(full / referenceResolution.Y);
            float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            scaleFactor = MathF.Pow(2f, lw + (lh - lw) * m);
        }
        else scaleFactor = 1f;
        // Above a banner the whole layout shrinks to the uncovered height: the canvas keeps the height
        // it has without one (in reference units), so widgets placed from the centre still fit.
        if (band > 0 && full > 0) scaleFactor *= h / full;
        if (isRootCanvas) rectTransform.SetRootSize(new Vector2(w / scaleFactor, h / scaleFactor));
        FollowAnchors(transform);
    }

    private static void FollowAnchors(Transform t)
    {
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!go.activeInHierarchy) continue;
            go.GetComponent<RectTransform>()?.FollowAnchor();
            FollowAnchors(ch[i]);
        }
    }

    /// <summary>Screen y (bottom-left origin) of the canvas origin: the centre of the part of the window no banner covers.</summary>
    private float OriginY => (Screen.height + _coveredBottom - _coveredTop) * 0.5f;

    /// <summary>Screen pixels (bottom-left origin) to canvas units (origin at the centre of the uncovered window).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
        => new((screen.X - Screen.width * 0.5f) / scaleFactor, (screen.Y - OriginY) / scaleFactor);

    public Vector2 CanvasToScreen(Vector2 p)
        => new(p.X * scaleFactor + Screen.width * 0.5f, p.Y * scaleFactor + OriginY);

    /// <summary>Maps an object's local space under this canvas straight to screen pixels.</summary>
    public Matrix3x2 CanvasToScreenMatrix()
        => new(scaleFactor, 0, 0, scaleFactor, Screen.width * 0.5f, OriginY);
}
