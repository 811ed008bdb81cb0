namespace Grendar.Platform;

/// <summary>A text widget of the current toolkit. Rich-text colour tags are honoured when <see cref="supportRichText"/> is on.</summary>
public class Text : Graphic, ITextWidget
{
    private string _text = "";
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Wraps at the rectangle's width; off lets lines run past it.</summary>
    public bool wrap = true;
    public bool supportRichText = true;
    public float lineSpacing = 1f;

    public virtual string text { get => _text; set => _text = value ?? ""; }

    /// <summary>Places the glyphs of the current text in the widget's local space.</summary>
    public void Layout(System.Collections.Generic.List<GlyphPlacement> output)
    {
        TextLayout.Build(text, fontSize, rectTransform.rect, alignment, wrap, supportRichText, lineSpacing, drawColor, output);
        OnGlyphsBuilt(output);
    }

    /// <summary>Called each time the glyphs are laid out, right after; a derived label may adjust them.</summary>
    protected virtual void OnGlyphsBuilt(System.Collections.Generic.List<GlyphPlacement> glyphs) { }

    [NotCopied] private readonly System.Collections.Generic.List<GlyphPlacement> _measure = new();
    [NotCopied] private string? _measuredText;
    [NotCopied] private float _measuredWidth = -1, _measuredHeight;
    [NotCopied] private IGlyphMetrics? _measuredWith;

    /// <summary>Height the current text needs at the widget's width (wrapped lines included); remeasured only when text, width or font change.</summary>
    public float preferredHeight
    {
        get
        {
            var r = rectTransform.rect;
            if (!ReferenceEquals(_measuredText, text) || _measuredWidth != r.width || !ReferenceEquals(_measuredWith, TextLayout.metrics))
            {
                TextLayout.Build(text, fontSize, new Rect(0, 0, r.width, 0), TextAnchor.UpperLeft, wrap, supportRichText, lineSpacing, drawColor, _measure);
                _measuredHeight = TextLayout.BlockHeight(_measure, fontSize, lineSpacing);
                _measuredText = text;
                _measuredWidth = r.width;
                _measuredWith = TextLayout.metrics;
            }
            return _measuredHeight;
        }
    }
}
