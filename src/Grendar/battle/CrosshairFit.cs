using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// Sizes the crosshair for the sprite it shows: the small cross in the wide view, the scope filling the
/// screen's height in the telescopic view. Only the size changes; the position (the radar centre) stays.
/// </summary>
public class CrosshairFit : Behaviour
{
    public Sprite? zoomedSprite;
    public Vector2 normalSize = new(90, 90);
    public Vector2 zoomedSize = new(720, 720);

    [NotCopied] private Image? _image;
    [NotCopied] private Sprite? _shown;

    public override void Awake() => _image = GetComponent<Image>();

    public override void LateUpdate()
    {
        if (_image is null || ReferenceEquals(_image.sprite, _shown)) return;
        _shown = _image.sprite;
        _image.rectTransform.sizeDelta = _shown is not null && ReferenceEquals(_shown, zoomedSprite) ? zoomedSize : normalSize;
    }
}
