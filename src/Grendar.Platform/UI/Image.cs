namespace Grendar.Platform;

/// <summary>A sprite (or a plain colour when there is none) stretched over the widget's rectangle, optionally filled part way.</summary>
public class Image : Graphic
{
    public enum Type { Simple, Filled, Sliced }
    public enum FillMethod { Horizontal, Vertical }

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (bottom), 1 from the right (top).</summary>
    public int fillOrigin;
    private float _fillAmount = 1f;
    public bool preserveAspect;
    /// <summary>For <see cref="Type.Sliced"/>: the sprite's corner size in pixels, kept unstretched (one pixel = one reference unit).</summary>
    public float sliceBorder;

    public float fillAmount { get => _fillAmount; set => _fillAmount = value < 0 ? 0 : value > 1 ? 1 : value; }

    /// <summary>Sizes the widget to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is not null) rectTransform.sizeDelta = new System.Numerics.Vector2(sprite.width, sprite.height);
    }
}
