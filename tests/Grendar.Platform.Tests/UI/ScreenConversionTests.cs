/*
 * Checks the arithmetic between window pixels, canvas units and widget local space at several
 * window sizes. The canvas is designed for 1280×720 and has its origin at the window centre; its
 * scale factor is the number of pixels per canvas unit. Expected values are mostly worked out by
 * hand, so that the conversions are not tested only against each other.
 */
using System.Numerics;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.UI;

public class ScreenConversionTests
{
    /// <summary>
    /// When both sides grow alike the match value makes no difference, as with 1920×1080 giving
    /// 1.5. For 2560×720 the width ratio is 2 and the height ratio 1, so match picks between them.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(2560, 720, 1f, 1f)]      // match height: wide window keeps the height's scale
    [InlineData(2560, 720, 0f, 2f)]      // match width
    public void ScaleFactor_FollowsTheWindow(int w, int h, float match, float expected)
    {
        using var f = new UiFixture(w, h);
        f.canvas.matchWidthOrHeight = match;
        // The fixture has already laid the canvas out with the default match, so the layout must
        // run again for the new one to count.
        f.canvas.Layout();
        Assert.Equal(expected, f.canvas.scaleFactor, 4);
        // The canvas size is the window divided by the scale: 2560×720 at scale 2 leaves 1280×360
        // units.
        Assert.Equal(new Vector2(w / expected, h / expected), f.canvas.rectTransform.size);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 720)]
    public void ScreenPointToLocalPoint_InvertsWidgetPlacement_AtAnySize(int w, int h)
    {
        using var f = new UiFixture(w, h);
        var parent = UiBuilder.Rect(f.root, "Base", new Vector2(-300, -150), new Vector2(200, 200));
        // A scaled parent makes the test fail if the conversion only adds positions and forgets
        // scales along the way.
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = UiBuilder.Image(parent.gameObject, "Knob", null, new Vector2(20, -10), new Vector2(60, 40));
        // With the pivot in the lower left corner, local points inside the 60×40 child run from
        // (0, 0) to (60, 40), so (5, 5) is inside.
        child.rectTransform.pivot = new Vector2(0, 0);
        f.canvas.Layout();
        float s = f.canvas.scaleFactor;
        // The child's local (5, 5) is at canvas (-300 + 2*(20+5), -150 + 2*(-10+5)).
        var canvasPoint = new Vector2(-250, -160);
        // Written out here without the fixture's helper to have an independent value. At 640×360
        // the scale is 0.5 and the pixel is (320 - 125, 180 - 80) = (195, 100).
        var screen = new Vector2(w / 2f + canvasPoint.X * s, h / 2f + canvasPoint.Y * s);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(child.rectTransform, screen, null, out var local));
        Assert.Equal(5f, local.X, 3);
        Assert.Equal(5f, local.Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(child.rectTransform, screen));
        var back = RectTransformUtility.LocalPointToScreenPoint(child.rectTransform, local);
        Assert.Equal(screen.X, back.X, 2);
        Assert.Equal(screen.Y, back.Y, 2);
    }

    [Fact]
    public void ScreenPointToLocalPoint_OutsideAnyCanvas_IsFalse()
    {
        using var f = new UiFixture();
        // The rect has no canvas above it, so there is no scale or origin to convert with, and the
        // call must report that by its result.
        var loose = new GameObject("Loose").AddComponent<RectTransform>();
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(loose, Vector2.Zero, null, out _));
    }

    [Fact]
    public void CornerAnchoredWidget_FollowsItsCorner_WhenTheWindowChangesShape()
    {
        using var f = new UiFixture(1280, 720);
        var pause = UiBuilder.Image(f.root, "Pause", null, Vector2.Zero, new Vector2(60, 60));
        var rt = pause.rectTransform;
        rt.SetAnchor(new Vector2(1, 1));
        rt.anchoredPosition = new Vector2(-50, -50);
        // The upper right corner is at (640, 360) from the centre, and 50 units inward on each
        // axis gives (590, 310).
        Assert.Equal(new Vector3(590, 310, 0), pause.transform.localPosition);

        Screen.SetSize(1920, 720);   // wider: the canvas grows in reference units
        // The new size takes effect on the widget when a frame lays the canvas out again.
        f.Step();
        var corner = new Vector2(Screen.width, Screen.height);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, corner, null, out var local));
        // The pivot is in the widget's middle, 50 units in from the corner, so the corner reads as
        // (50, 50) in local space whatever the new scale is.
        Assert.Equal(50f, local.X, 2);
        Assert.Equal(50f, local.Y, 2);
        Assert.Equal(-50f, rt.anchoredPosition.X, 3);
        Assert.Equal(-50f, rt.anchoredPosition.Y, 3);
    }

    [Fact]
    public void LocalPosition_IsThePositionFromTheParentPivot()
    {
        using var f = new UiFixture();
        var radar = UiBuilder.Rect(f.root, "Radar", new Vector2(500, 250), new Vector2(200, 200));
        var points = UiBuilder.Rect(radar.gameObject, "Points", Vector2.Zero, new Vector2(200, 200));
        var blip = UiBuilder.Image(points.gameObject, "Blip", null, Vector2.Zero, new Vector2(4, 4));
        blip.transform.localPosition = new Vector3(0, 6.25f, -10);
        blip.transform.localScale = new Vector3(8, 8, 1);
        // A frame is run in between to show that layout does not overwrite a position set through
        // the transform, including its z.
        f.Step();
        Assert.Equal(new Vector3(0, 6.25f, -10), blip.transform.localPosition);
        var screen = RectTransformUtility.LocalPointToScreenPoint(blip.rectTransform, new Vector2(2, 2));
        // Local (2, 2) is the blip's corner, and the scale of 8 makes it 16 units from the blip's
        // centre. The z of -10 has no effect on the pixel.
        Assert.Equal(f.ScreenOf(new Vector2(500 + 16, 250 + 6.25f + 16)), screen);
    }
}
