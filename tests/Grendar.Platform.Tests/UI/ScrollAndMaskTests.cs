/*
 * Follows one button through a masked scroll view: hidden and deaf to clicks at first, then
 * clickable once the wheel has moved the content. It ties together the mask's effect on raycasts,
 * the scroll limit and the conversion to screen points.
 */
using System.Numerics;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.UI;

public class ScrollAndMaskTests
{
    [Fact]
    public void AButtonScrolledOutOfAMask_CannotBeClicked_AndTheWheelBringsItBack()
    {
        using var f = new UiFixture();
        var view = UiBuilder.Image(f.root, "View", null, Vector2.Zero, new Vector2(300, 100));
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = UiBuilder.Rect(view.gameObject, "Content", Vector2.Zero, new Vector2(300, 400));
        scroll.content = content;
        // A button near the content's bottom: below the view until scrolled.
        var b = UiBuilder.Button(content.gameObject, "Deep", null, new Vector2(0, -150), new Vector2(200, 60));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        f.Step();

        var deep = RectTransformUtility.LocalPointToScreenPoint(b.GetComponent<RectTransform>()!, Vector2.Zero);
        f.Click(deep);
        Assert.Equal(0, clicks);

        // The last click left the pointer outside the view, so it is put back over it before the
        // wheel turns.
        InputFeed.SetPointer(f.ScreenOf(Vector2.Zero));
        InputFeed.SetScroll(new Vector2(0, -100));
        f.Step();
        Assert.Equal(scroll.maxOffset, scroll.scrollOffset);   // clamped at the bottom: 400 - 100
        Assert.Equal(300f, scroll.maxOffset);
        // The content has moved, so the button's screen point must be worked out again.
        deep = RectTransformUtility.LocalPointToScreenPoint(b.GetComponent<RectTransform>()!, Vector2.Zero);
        f.Click(deep);
        Assert.Equal(1, clicks);
    }
}
