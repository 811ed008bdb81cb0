using System;
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// Sizes the crosshair for the sprite it shows: the small cross in the wide view; in the telescopic
/// view the scope as large as the window's shorter side, with black bars (<see cref="maskBars"/>:
/// left, right, top, bottom) over the rest of the window at any size and shape. Only the size changes;
/// the crosshair stays at the centre, where the gun aims.
/// </summary>
public class CrosshairFit : Behaviour
{
    /// <summary>How far the bars reach beyond the scope, in reference units: past any window's edge.</summary>
    public const float BarReach = 4000f;

    public Sprite? zoomedSprite;
    public Vector2 normalSize = new(90, 90);
    public Image[]? maskBars;

    [NotCopied] private Image? _image;
    [NotCopied] private Sprite? _shown;
    [NotCopied] private Vector2 _area;

    public override void Awake() => _image = GetComponent<Image>();

    public override void LateUpdate()
    {
        if (_image is null) return;
        var area = transform.parent?.gameObject.GetComponent<RectTransform>()?.rect.size ?? new Vector2(1280, 720);
        if (ReferenceEquals(_image.sprite, _shown) && area == _area) return;
        _shown = _image.sprite;
        _area = area;
        bool zoomed = _shown is not null && ReferenceEquals(_shown, zoomedSprite);
        float side = MathF.Min(area.X, area.Y);
        _image.rectTransform.sizeDelta = zoomed ? new Vector2(side, side) : normalSize;
        if (maskBars is null) return;
        for (int i = 0; i < maskBars.Length; i++)
        {
            var bar = maskBars[i];
            if (!bar.Alive()) continue;
            bar.gameObject.SetActive(zoomed);
            if (!zoomed) continue;
            float off = (side + BarReach) * 0.5f;
            var rt = bar.rectTransform;
            (rt.anchoredPosition, rt.sizeDelta) = i switch
            {
                0 => (new Vector2(-off, 0), new Vector2(BarReach, side + 2 * BarReach)),
                1 => (new Vector2(off, 0), new Vector2(BarReach, side + 2 * BarReach)),
                2 => (new Vector2(0, off), new Vector2(side, BarReach)),
                _ => (new Vector2(0, -off), new Vector2(side, BarReach)),
            };
        }
    }
}
