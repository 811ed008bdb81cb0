/*
 * Keeps a label's text and style, which TextLayout.Build reads afresh on each Layout call.
 */
namespace Grendar.Platform;

/// <summary>A legacy-toolkit text label.</summary>
public class UILabel : Graphic, ITextWidget
{
    private string _text = "";
    public int fontSize = 20;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool supportEncoding = true;

    public UILabel() => raycastTarget = false;

    public virtual string text { get => _text; set => _text = value ?? ""; }

    public void Layout(System.Collections.Generic.List<GlyphPlacement> output)
        => TextLayout.Build(text, fontSize, rectTransform.rect, alignment, wrap, supportEncoding, 1f, drawColor, output);
}
