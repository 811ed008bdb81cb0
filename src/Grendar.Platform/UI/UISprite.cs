using System.Numerics;

namespace Grendar.Platform;

/// <summary>A legacy-toolkit image showing the atlas entry named by <see cref="spriteName"/>. Switching it off (enabled) hides it.</summary>
public class UISprite : Graphic
{
    public UIAtlas? atlas;
    /// <summary>Above 0 the sprite is drawn in nine patches: corners of this many pixels kept, edges and middle stretched.</summary>
    public float sliceBorder;
    private string? _spriteName;
    [NotCopied] private Sprite? _sprite;
    [NotCopied] private UIAtlas? _resolvedFrom;

    public string? spriteName
    {
        get => _spriteName;
        set
        {
            if (_spriteName == value && _resolvedFrom == atlas) return;
            _spriteName = value;
            Resolve();
            if (_sprite is null && value is not null && atlas is not null)
                Log.Error($"atlas '{atlas.name}' has no sprite \"{value}\" (on '{gameObject.name}')");
        }
    }

    /// <summary>The sprite drawn now (null when the name is not in the atlas).</summary>
    public Sprite? sprite
    {
        get
        {
            if (_resolvedFrom != atlas) Resolve();
            return _sprite;
        }
    }

    public int width { get => (int)rectTransform.sizeDelta.X; set => rectTransform.sizeDelta = new Vector2(value, rectTransform.sizeDelta.Y); }
    public int height { get => (int)rectTransform.sizeDelta.Y; set => rectTransform.sizeDelta = new Vector2(rectTransform.sizeDelta.X, value); }

    /// <summary>Sizes the widget to its sprite's pixel size.</summary>
    public void MakePixelPerfect()
    {
        var s = sprite;
        if (s is not null) rectTransform.sizeDelta = new Vector2(s.width, s.height);
    }

    private void Resolve()
    {
        _resolvedFrom = atlas;
        _sprite = atlas?.GetSprite(_spriteName);
    }
}
