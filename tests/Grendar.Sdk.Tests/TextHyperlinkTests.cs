/*
 * Runs a TextHyperlink inside a live engine and checks where its links lie, how they are drawn and
 * what a click on them opens. The constructor sets a 1280 by 720 screen, clears the input and
 * installs a recording link opener; that state is static and outlives a test, so Dispose clears
 * the input again and gives the earlier opener back. Label builds a label and computes its links
 * before returning it, so a test can read hyperlinks at once. Clicks enter through InputFeed at
 * screen points taken from the link boxes, and the opened targets are then read from _opener.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests;

public sealed class TextHyperlinkTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly Canvas _canvas;
    private readonly RecordingLinkOpener _opener = new();
    /// <summary>
    /// Read in a field initialiser, which runs before the constructor body puts the recording
    /// opener in its place.
    /// </summary>
    private readonly ILinkOpener? _before = Application.linkOpener;

    public TextHyperlinkTests()
    {
        Screen.SetSize(1280, 720);
        InputFeed.Reset();
        EventSystem.Reset();
        Application.linkOpener = _opener;
        _canvas = UiBuilder.Canvas("Canvas");
        Step();
    }

    public void Dispose()
    {
        Application.linkOpener = _before;
        InputFeed.Reset();
        EventSystem.Reset();
        _engine.Dispose();
    }

    /// <summary>
    /// The frame runs before BeginFrame, so input written just before a Step is still there when
    /// the engine reads it.
    /// </summary>
    private void Step() { _engine.Frame(1f / 60f); InputFeed.BeginFrame(); }

    /// <summary>
    /// Press and release get a frame each, so the button is seen going down and then up at the same
    /// point.
    /// </summary>
    private void Click(Vector2 screen)
    {
        InputFeed.SetPointer(screen); InputFeed.SetButton(0, true); Step();
        InputFeed.SetPointer(screen); InputFeed.SetButton(0, false); Step();
    }

    private TextHyperlink Label(string text, float width = 600, bool showBounds = false)
    {
        var go = UiBuilder.Rect(_canvas.gameObject, "Policy", Vector2.Zero, new Vector2(width, 300)).gameObject;
        // Inactive while the component is added and set up, so its activation already finds this
        // label's text, size and alignment.
        go.SetActive(false);
        var t = go.AddComponent<TextHyperlink>();
        t._showTestBound = showBounds;
        t.fontSize = 20;
        t.alignment = TextAnchor.UpperLeft;
        t.text = text;
        go.SetActive(true);
        t.InitHyperlinkInfo();
        return t;
    }

    /// <summary>
    /// Link boxes are in the label's local space, so the centre of a box has to be converted before
    /// the pointer can use it.
    /// </summary>
    private Vector2 ScreenOf(TextHyperlink t, Rect box)
        => RectTransformUtility.LocalPointToScreenPoint(t.rectTransform, new Vector2(box.x + box.width / 2, box.y + box.height / 2));

    [Fact]
    public void LinkListCounts_OnlyGlyphs_SpacesAndLineFeedsBeforeALinkAndColourMarkupInsideIt()
    {
        var t = Label("Read  the\n<a href=https://a.example/p>policy</a> and <a href=https://a.example/t><color=#ff0000>terms</color></a>.");
        var links = t.hyperlinks;
        Assert.Equal(2, links.Count);
        // EndIndex is one past the last glyph: "policy" has 6, so the range runs from 7 to 7 + 6 =
        // 13.
        Assert.Equal((7, 13, "https://a.example/p"), (links[0].StartIndex, links[0].EndIndex, links[0].Name));   // "Readthe" is 7 glyphs
        Assert.Equal((16, 21, "https://a.example/t"), (links[1].StartIndex, links[1].EndIndex, links[1].Name));  // "and" 3 more; "terms" 5
        Assert.Single(links[0].BoxList);
    }

    [Fact]
    public void ALabelOfTwoWords_EndsWithItsLastGlyph()
    {
        // Counting the label's space as a character would stretch its box over the "x" after it.
        var t = Label("<a href=https://a.example/p>Privacy Policy</a>x");
        // "Privacy" gives 7 glyphs and "Policy" 6, so the exclusive end is 13, which is also the
        // index of the "x".
        Assert.Equal((0, 13), (t.hyperlinks[0].StartIndex, t.hyperlinks[0].EndIndex));
        var glyphs = new List<GlyphPlacement>();
        t.Layout(glyphs);
        var x = glyphs[^1];
        Assert.Equal('x', x.codepoint);
        Assert.True(t.hyperlinks[0].BoxList[0].xMax <= x.box.xMin + 0.01f);
    }

    [Fact]
    public void ALinkOverTwoLines_HasTwoBoxes_AndAClickOnEitherOpensIt_ThroughThePointer()
    {
        var t = Label("Some words first, then <a href=https://a.example/long>a long link label</a> done.", width: 300);
        var boxes = t.hyperlinks[0].BoxList;
        Assert.Equal(2, boxes.Count);
        // Local y grows upward, so a lower line has its top edge at or under the bottom edge of
        // the line before; 0.01 allows for rounding.
        Assert.True(boxes[1].yMax <= boxes[0].yMin + 0.01f, "the second box is on the line below");
        Click(ScreenOf(t, boxes[0]));
        Click(ScreenOf(t, boxes[1]));
        Assert.Equal(new[] { "https://a.example/long", "https://a.example/long" }, _opener.Opened);
        // A point 5 units in from the lower left corner. The text starts at the top of a label 300
        // high, so no link lies here and the count must stay at 2.
        Click(RectTransformUtility.LocalPointToScreenPoint(t.rectTransform, new Vector2(t.rectTransform.rect.x + 5, t.rectTransform.rect.y + 5)));
        Assert.Equal(2, _opener.Opened.Count);
    }

    [Theory]
    [InlineData("lineSpacing")]
    [InlineData("alignment")]
    [InlineData("wrap")]
    [InlineData("fontSize")]
    public void LinkAreas_FollowALayoutChange_AfterTheFirstLayout(string change)
    {
        const string text = "Some words first, then <a href=https://a.example/long>a long link label</a> done.";
        void Apply(TextHyperlink l)
        {
            switch (change)
            {
                case "lineSpacing": l.lineSpacing = 2f; break;
                case "alignment": l.alignment = TextAnchor.UpperRight; break;
                case "wrap": l.wrap = false; break;
                default: l.fontSize = 28; break;
            }
        }
        var changed = Label(text, width: 300);
        // A copy, so it keeps the first layout's boxes even if the label refills its own list.
        var before = new List<Rect>(changed.hyperlinks[0].BoxList);
        Apply(changed);
        // Only Layout is called on this label, not InitHyperlinkInfo, so its boxes must follow the
        // change without being asked for again.
        changed.Layout(new List<GlyphPlacement>());   // drawn as it is now
        var fresh = Label(text, width: 300);
        Apply(fresh);
        fresh.InitHyperlinkInfo();
        Assert.Equal(fresh.hyperlinks[0].BoxList, changed.hyperlinks[0].BoxList);
        // Without this check the comparison above would also pass if the change had moved nothing.
        Assert.NotEqual(before, changed.hyperlinks[0].BoxList);
        // A click on the link where it is drawn now opens it.
        Click(ScreenOf(changed, changed.hyperlinks[0].BoxList[0]));
        Assert.Equal(new[] { "https://a.example/long" }, _opener.Opened);
    }

    [Fact]
    public void ALinkStartingALine_AndWrapping_StillSplitsByLine()
    {
        var t = Label("<a href=https://a.example/w>wrapping words here and there</a> tail", width: 150);
        var boxes = t.hyperlinks[0].BoxList;
        Assert.True(boxes.Count >= 2);
        for (int i = 1; i < boxes.Count; i++) Assert.True(boxes[i].yMax <= boxes[i - 1].yMin + 0.01f);
    }

    [Fact]
    public void Markup_IsNotDrawn_AndLinksAreDrawnInTheLinkColour()
    {
        var t = Label("See <a href=https://a.example/p>policy</a> and <a href=https://a.example/t><color=#ff0000>terms</color></a>");
        var glyphs = new List<GlyphPlacement>();
        t.Layout(glyphs);
        var drawn = new System.Text.StringBuilder();
        foreach (var g in glyphs) drawn.Append((char)g.codepoint);
        Assert.Equal("See policy and terms", drawn.ToString());
        // Layout places spaces too, so "p" is at 4 after "See "; the link ranges skip spaces and
        // would start this link at 3.
        Assert.Equal(t.linkColor, glyphs[4].color);                    // "p"
        Assert.Equal(t.drawColor, glyphs[0].color);                    // "S"
        Assert.Equal(Color.FromBytes(255, 0, 0, 255), glyphs[^1].color); // its own colour inside the link
    }

    [Fact]
    public void TestBounds_AreChildBoxesPerLinkArea_OnlyWhenAsked()
    {
        var shown = Label("<a href=https://a.example/p>policy</a> <a href=https://a.example/t>terms</a>", showBounds: true);
        var hidden = Label("<a href=https://a.example/p>policy</a>");
        Step();
        // Targets hold '/', so the boxes are looked up by name, not by path.
        Transform? Child(string name)
        {
            for (int i = 0; i < shown.transform.childCount; i++)
                if (shown.transform.GetChild(i).gameObject.name == name) return shown.transform.GetChild(i);
            return null;
        }
        var box = Child("GOBoundBox[https://a.example/p]");
        Assert.NotNull(box);
        Assert.NotNull(Child("GOBoundBox[https://a.example/t]"));
        // Both links fit on one line of the 600 wide label, so each has one area and there is one
        // child box per link.
        Assert.Equal(2, shown.transform.childCount);
        var img = box!.gameObject.GetComponent<Image>()!;
        // The box lies over the link, so it must not be a raycast target or it could take the
        // click meant for the text.
        Assert.False(img.raycastTarget);
        Assert.Equal(0.2f, img.color.a, 3);
        Assert.Equal(shown.hyperlinks[0].BoxList[0].width, box.gameObject.GetComponent<RectTransform>()!.sizeDelta.X, 3);
        Assert.Equal(0, hidden.transform.childCount);
    }
}
