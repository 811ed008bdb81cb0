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
        => TextLayout.Build(text, fontSize, rectTransform.rect, alignment, wrap, supportRichText, lineSpacing, drawColor, output);
}
