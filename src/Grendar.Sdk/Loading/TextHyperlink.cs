using System.Collections.Generic;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// A text label whose link markup <c>&lt;a href=target&gt;label&lt;/a&gt;</c> opens the target when
/// the label is clicked. The markup is not drawn; link labels are drawn in <see cref="linkColor"/>
/// (colour markup inside a link keeps its own colour). The link list and the link areas are rebuilt
/// whenever the glyphs are laid out with anything that places them changed (text, rectangle, size,
/// font, alignment, line spacing, wrapping, rich text); the areas come from the glyph mesh, 4 vertices
/// per glyph in text order, one box per line a label covers.
/// </summary>
public class TextHyperlink : Text, IPointerClickHandler
{
    private static readonly Regex _hrefRegex = new("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline);
    private static readonly Regex _colorRegex = new("<color=([^>\\n\\s]+)>(.*?)(</color>)", RegexOptions.Singleline);

    /// <summary>One link of the text: its visible characters [StartIndex, EndIndex), target and areas.</summary>
    public class HyperlinkInfo
    {
        public int StartIndex;
        public int EndIndex;
        public string Name = "";
        public readonly List<Rect> BoxList = new();
    }

    [NotCopied] private readonly List<HyperlinkInfo> _hyperlinkInfoList = new();
    /// <summary>Draws a translucent box over each link area at start (a layout check); the dialogs switch it off.</summary>
    public bool _showTestBound = true;
    public Color linkColor = new(0.35f, 0.7f, 1f);

    [NotCopied] private readonly List<Vector2> _vertices = new();
    [NotCopied] private readonly List<GlyphPlacement> _scratch = new();
    [NotCopied] private string? _builtText;
    [NotCopied] private Rect _builtRect;
    [NotCopied] private int _builtSize;
    [NotCopied] private IGlyphMetrics? _builtMetrics;
    [NotCopied] private TextAnchor _builtAlignment;
    [NotCopied] private bool _builtWrap, _builtRich;
    [NotCopied] private float _builtSpacing;

    public IReadOnlyList<HyperlinkInfo> hyperlinks => _hyperlinkInfoList;

    public TextHyperlink() => raycastTarget = true;

    public override void Start()
    {
        if (_showTestBound) AddVisibleBound();
    }

    /// <summary>Rebuilds the link list and areas from the current text now.</summary>
    public void InitHyperlinkInfo()
    {
        _builtText = null;
        Layout(_scratch);
    }

    protected override void OnGlyphsBuilt(List<GlyphPlacement> glyphs)
    {
        var r = rectTransform.rect;
        if (!ReferenceEquals(_builtText, text) || _builtRect != r || _builtSize != fontSize || !ReferenceEquals(_builtMetrics, TextLayout.metrics)
            || _builtAlignment != alignment || _builtWrap != wrap || _builtRich != supportRichText || _builtSpacing != lineSpacing)
        {
            GetOutputText(text);
            TextLayout.GlyphQuads(glyphs, _vertices);
            InitHyperlinkBox(_vertices);
            _builtText = text;
            _builtRect = r;
            _builtSize = fontSize;
            _builtMetrics = TextLayout.metrics;
            _builtAlignment = alignment;
            _builtWrap = wrap;
            _builtRich = supportRichText;
            _builtSpacing = lineSpacing;
        }
        Colour(glyphs);
    }

    /// <summary>
    /// Fills the link list from <paramref name="source"/>. Indices count the characters that make glyphs:
    /// spaces and line feeds are taken out of the text before each link, and a label counts without them
    /// too, so a label of two words ends where its glyphs end.
    /// </summary>
    public string GetOutputText(string source)
    {
        var sb = new StringBuilder();
        _hyperlinkInfoList.Clear();
        int p = 0;
        foreach (Match m in _hrefRegex.Matches(source))
        {
            sb.Append(source, p, m.Index - p);
            sb.Replace(" ", "").Replace("\n", "");
            var info = new HyperlinkInfo { StartIndex = sb.Length };
            var label = m.Groups[2].Value;
            var cm = _colorRegex.Match(label);
            if (cm.Success && cm.Groups.Count >= 4) label = cm.Groups[2].Value;
            sb.Append(label);
            info.EndIndex = info.StartIndex + GlyphCount(label);
            info.Name = m.Groups[1].Value;
            _hyperlinkInfoList.Add(info);
            p = m.Index + m.Length;
        }
        sb.Append(source, p, source.Length - p);
        return sb.ToString();
    }

    private static int GlyphCount(string s)
    {
        int n = 0;
        foreach (var ch in s) if (ch != ' ' && ch != '\n') n++;
        return n;
    }

    /// <summary>Builds each link's boxes from the glyph mesh (vertex 4k is glyph k's first).</summary>
    public void InitHyperlinkBox(List<Vector2> vertices)
    {
        for (int l = 0; l < _hyperlinkInfoList.Count; l++)
        {
            var info = _hyperlinkInfoList[l];
            info.BoxList.Clear();
            int s = info.StartIndex * 4, e = info.EndIndex * 4;
            if (s >= vertices.Count) continue;
            var v0 = vertices[s];
            float minX = v0.X, minY = v0.Y, maxX = v0.X, maxY = v0.Y;
            for (int i = s; i < e && i < vertices.Count; i++)
            {
                var v = vertices[i];
                // The label wrapped onto a new line: the glyph starts left of the box, or (a line that
                // starts at the same left edge) its top lies below the box's top line.
                if (v.X < minX || (i % 4 == 0 && v.Y < maxY - 0.5f))
                {
                    info.BoxList.Add(new Rect(minX, minY, maxX - minX, maxY - minY));
                    minX = maxX = v.X; minY = maxY = v.Y;
                    continue;
                }
                if (v.X > maxX) maxX = v.X;
                if (v.Y < minY) minY = v.Y;
                if (v.Y > maxY) maxY = v.Y;
            }
            info.BoxList.Add(new Rect(minX, minY, maxX - minX, maxY - minY));
        }
    }

    private void Colour(List<GlyphPlacement> glyphs)
    {
        if (_hyperlinkInfoList.Count == 0) return;
        var plain = drawColor;
        var link = new Color(linkColor.r, linkColor.g, linkColor.b, linkColor.a * plain.a);
        int k = 0, l = 0;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.codepoint == ' ') continue;
            while (l < _hyperlinkInfoList.Count && k >= _hyperlinkInfoList[l].EndIndex) l++;
            if (l >= _hyperlinkInfoList.Count) break;
            if (k >= _hyperlinkInfoList[l].StartIndex && g.color == plain) { g.color = link; glyphs[i] = g; }
            k++;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        Layout(_scratch);   // the areas of the text as it is now, drawn or not
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local)) return;
        for (int l = 0; l < _hyperlinkInfoList.Count; l++)
        {
            var info = _hyperlinkInfoList[l];
            for (int b = 0; b < info.BoxList.Count; b++)
            {
                if (!info.BoxList[b].Contains(local)) continue;
                Log.Info("TextHyperlink" + info.Name);
                Application.OpenURL(info.Name);
                return;
            }
        }
    }

    /// <summary>One translucent box per link area, a random colour per link, catching no clicks.</summary>
    private void AddVisibleBound()
    {
        for (int l = 0; l < _hyperlinkInfoList.Count; l++)
        {
            var info = _hyperlinkInfoList[l];
            // Not the game's seeded draws: a layout check must not change a seeded battle.
            var rng = System.Random.Shared;
            var c = new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 0.2f);
            for (int b = 0; b < info.BoxList.Count; b++)
            {
                var box = info.BoxList[b];
                var go = gameObject.CreateChild(string.Format("GOBoundBox[{0}]", info.Name));
                var rt = go.AddComponent<RectTransform>();
                rt.sizeDelta = new Vector2(box.width, box.height);
                go.transform.localPosition = new Vector3(box.x + box.width * 0.5f, box.y + box.height * 0.5f, 0);
                var img = go.AddComponent<Image>();
                img.color = c;
                img.raycastTarget = false;
            }
        }
    }
}
