using System;

namespace Grendar.Platform;

/// <summary>A rectangle of a texture drawn by the interface (pixel rectangle, origin at the texture's top-left).</summary>
public sealed class Sprite
{
    public string name;
    public int x, y, width, height;

    /// <summary>The picture; a sprite made with a painter paints it the first time it is asked for.</summary>
    public Texture2D texture
    {
        get => _texture ??= PaintNow();
        set { _texture = value; _paint = null; }
    }

    private Texture2D? _texture;
    private Func<Texture2D>? _paint;
    private readonly bool _paintsNothing;

    public Sprite(Texture2D texture, string? name = null) : this(texture, 0, 0, texture.width, texture.height, name) { }

    public Sprite(Texture2D texture, int x, int y, int width, int height, string? name = null)
    {
        _texture = texture;
        this.x = x; this.y = y; this.width = width; this.height = height;
        this.name = name ?? texture.name;
    }

    /// <summary>
    /// A whole picture of <paramref name="width"/> by <paramref name="height"/> pixels painted by
    /// <paramref name="paint"/> the first time it is drawn or read: art a run may never show (the
    /// heavier damage overlays, the zoomed scope) takes no memory until it does. With
    /// <paramref name="paintsNothing"/> the painter is known to leave every pixel transparent (the
    /// overlay of an undamaged tank): <see cref="isBlank"/> says so without painting, so a host that
    /// skips blank pictures never makes this one.
    /// </summary>
    public Sprite(int width, int height, Func<Texture2D> paint, string name, bool paintsNothing = false)
    {
        ArgumentNullException.ThrowIfNull(paint);
        _paint = paint;
        _paintsNothing = paintsNothing;
        this.width = width; this.height = height;
        this.name = name;
    }

    /// <summary>True once the picture exists (always, for a sprite made from a texture).</summary>
    public bool isPainted => _texture is not null;

    private Texture2D PaintNow()
    {
        var paint = _paint ?? throw new InvalidOperationException($"sprite '{name}' has no picture");
        var t = paint();
        _paint = null;
        if (t.width < x + width || t.height < y + height)
            throw new InvalidOperationException($"sprite '{name}' was painted {t.width}x{t.height}, smaller than its {width}x{height}");
        return t;
    }

    // What the last blank check saw, so it scans the pixels once per texture version and rectangle.
    private Texture2D? _checkedTexture;
    private int _checkedVersion, _checkedX, _checkedY, _checkedW, _checkedH;
    private bool _blank;

    /// <summary>
    /// True when every pixel of the rectangle is fully transparent: drawing it shows nothing, so a
    /// host may skip it. Scans the pixels on the first call after the texture's version or the
    /// rectangle changes.
    /// </summary>
    public bool isBlank
    {
        get
        {
            if (_texture is null && _paintsNothing) return true;
            var t = texture;
            if (ReferenceEquals(t, _checkedTexture) && t.version == _checkedVersion
                && x == _checkedX && y == _checkedY && width == _checkedW && height == _checkedH)
                return _blank;
            _checkedTexture = t; _checkedVersion = t.version;
            _checkedX = x; _checkedY = y; _checkedW = width; _checkedH = height;
            return _blank = ScanBlank(t, x, y, width, height);
        }
    }

    private static bool ScanBlank(Texture2D t, int x, int y, int w, int h)
    {
        int x0 = System.Math.Max(x, 0), y0 = System.Math.Max(y, 0);
        int x1 = System.Math.Min(x + w, t.width), y1 = System.Math.Min(y + h, t.height);
        var px = t.pixels;
        for (int row = y0; row < y1; row++)
        {
            int i = (row * t.width + x0) * 4 + 3, end = (row * t.width + x1) * 4;
            for (; i < end; i += 4) if (px[i] != 0) return false;
        }
        return true;
    }
}
