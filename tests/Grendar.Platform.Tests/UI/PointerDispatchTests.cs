/*
 * Drives clicks, drags, slider presses and template copies through the whole UI path: a UiFixture
 * feeds pointer state, runs a frame, and the test then looks at counters raised by listeners or by
 * TestKnob. Positions are given as canvas points from the window centre and turned into pixels by
 * ScreenOf. A widget built later under the same parent lies in front of the earlier ones, which
 * several tests rely on.
 */
using System.Numerics;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.UI;

/// <summary>A knob like the steering wheel's: follows the dragged pointer, clamped to ±70 of its base, back to the centre on release.</summary>
public sealed class TestKnob : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int begins, drags, ends;
    public void OnBeginDrag(PointerEventData e) => begins++;
    public void OnDrag(PointerEventData e)
    {
        // The pointer first places the knob in world space, and the clamp is then applied to the
        // local position, so the limit of 70 is measured from the parent whatever its place or the
        // canvas scale. If the conversion fails, the knob stays where it was and is only clamped
        // again.
        drags++;
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(GetComponent<RectTransform>()!, e.position, e.pressEventCamera, out var w))
            transform.position = w;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(System.Math.Clamp(p.X, -70, 70), System.Math.Clamp(p.Y, -70, 70), 0);
    }
    public void OnEndDrag(PointerEventData e) { ends++; transform.localPosition = Vector3.Zero; }
}

public class PointerDispatchTests
{
    [Fact]
    public void Click_OnButton_CallsEachListenerOnce()
    {
        using var f = new UiFixture();
        var b = UiBuilder.Button(f.root, "Fire", null, new Vector2(100, 50), new Vector2(80, 80), "Fire");
        int a = 0, c = 0;
        b.onClick.AddListener(() => a++);
        b.onClick.AddListener(() => c++);
        // The button spans 60 to 140 by 10 to 90, so (110, 60) is off its centre but inside.
        f.Click(f.ScreenOf(new Vector2(110, 60)));
        // One more frame with no new input shows that the listeners are not called again later.
        f.Step();
        Assert.Equal((1, 1), (a, c));
    }

    [Fact]
    public void Click_OnNonInteractableButton_DoesNothing_AndDoesNotReachWidgetsBehind()
    {
        using var f = new UiFixture();
        var behind = UiBuilder.Button(f.root, "Behind", null, Vector2.Zero, new Vector2(200, 200));
        var front = UiBuilder.Button(f.root, "Front", null, Vector2.Zero, new Vector2(80, 80));
        int hb = 0, hf = 0;
        behind.onClick.AddListener(() => hb++);
        front.onClick.AddListener(() => hf++);
        front.interactable = false;
        // Both buttons cover the centre. The disabled one in front must swallow the click, so
        // neither counter moves.
        f.Click(f.ScreenOf(Vector2.Zero));
        Assert.Equal((0, 0), (hb, hf));
        Assert.Equal(front.disabledColor, front.targetGraphic!.drawColor);

        front.interactable = true;
        f.Click(f.ScreenOf(Vector2.Zero));
        // The front button reaches 40 from the centre and the one behind reaches 100, so only the
        // latter contains (90, 90). Each button therefore ends with one click.
        f.Click(f.ScreenOf(new Vector2(90, 90)));   // outside the front button, inside the one behind
        Assert.Equal((1, 1), (hb, hf));
    }

    [Theory]
    [InlineData(300, 0, 0)]     // released outside: no click
    [InlineData(10, 10, 1)]     // small wobble stays a click
    public void Click_NeedsPressAndReleaseOnTheSameButton(float releaseX, float releaseY, int expected)
    {
        // The button reaches 40 from its centre. A release at (300, 0) is outside it, while one at
        // (10, 10) is still inside and counts.
        using var f = new UiFixture();
        var b = UiBuilder.Button(f.root, "B", null, Vector2.Zero, new Vector2(80, 80));
        int n = 0;
        b.onClick.AddListener(() => n++);
        f.Press(f.ScreenOf(Vector2.Zero));
        f.Release(f.ScreenOf(new Vector2(releaseX, releaseY)));
        Assert.Equal(expected, n);
    }

    [Fact]
    public void Click_OnChildGraphic_BubblesToParentHandler_AndNonTargetsDoNotBlock()
    {
        using var f = new UiFixture();
        var b = UiBuilder.Button(f.root, "B", null, Vector2.Zero, new Vector2(80, 80), "label");
        var icon = UiBuilder.Image(b.gameObject, "Icon", null, new Vector2(20, 0), new Vector2(20, 20));
        var overlay = UiBuilder.Image(f.root, "Overlay", null, Vector2.Zero, new Vector2(1280, 720));
        // The overlay covers the whole canvas and was added last, so it would take the pointer if
        // it were a raycast target.
        overlay.raycastTarget = false;
        int n = 0;
        b.onClick.AddListener(() => n++);
        // The icon spans x 10 to 30, so the point (20, 0) hits it and not the button's own
        // graphic. The raycast reports the icon, and the click has to climb to its parent to find
        // a handler.
        f.Click(f.ScreenOf(new Vector2(20, 0)));
        Assert.Equal(1, n);
        Assert.Same(icon.gameObject, EventSystem.Raycast(f.ScreenOf(new Vector2(20, 0))));
    }

    [Theory]
    [InlineData(30, 20, 30, 20)]
    [InlineData(500, 400, 70, 70)]
    [InlineData(-500, 10, -70, 10)]
    public void Drag_MovesKnobWithinItsSquare_AndReleaseCentresIt(float toX, float toY, float expX, float expY)
    {
        using var f = new UiFixture(1920, 1080);   // scale 1.5: positions are compared in reference units
        var wheel = UiBuilder.Image(f.root, "Wheel", null, new Vector2(-450, -200), new Vector2(200, 200));
        var knobImg = UiBuilder.Image(wheel.gameObject, "Knob", null, Vector2.Zero, new Vector2(60, 60));
        var knob = knobImg.gameObject.AddComponent<TestKnob>();
        var centre = new Vector2(-450, -200);
        // The press lands on the knob's centre, which is also the wheel's centre, so the later
        // pointer offset equals the knob's expected local position.
        f.Press(f.ScreenOf(centre));
        // The way is split into two moves to show that a drag begins once however many moves
        // follow. For (30, 20) the first stop is (15, 10).
        f.MoveTo(f.ScreenOf(centre + new Vector2(toX, toY) * 0.5f));
        f.MoveTo(f.ScreenOf(centre + new Vector2(toX, toY)));
        Assert.Equal(1, knob.begins);
        Assert.True(knob.drags >= 1);
        // Within the limit the knob matches the pointer: (30, 20) stays as it is. Beyond it each
        // axis is clamped on its own, so (-500, 10) gives (-70, 10).
        var lp = knob.transform.localPosition;
        Assert.Equal(expX, lp.X, 3);
        Assert.Equal(expY, lp.Y, 3);
        f.Release(f.ScreenOf(centre + new Vector2(toX, toY)));
        Assert.Equal(1, knob.ends);
        Assert.Equal(Vector3.Zero, knob.transform.localPosition);
    }

    [Fact]
    public void DragStartingOnAnotherObject_CancelsTheClick()
    {
        using var f = new UiFixture();
        var panel = UiBuilder.Image(f.root, "Panel", null, Vector2.Zero, new Vector2(400, 400));
        // The drag handler sits on the panel, the button's parent, so a press on the button can
        // become a drag that belongs to another object.
        var knob = panel.gameObject.AddComponent<TestKnob>();
        var b = UiBuilder.Button(panel.gameObject, "B", null, Vector2.Zero, new Vector2(80, 80));
        int n = 0;
        b.onClick.AddListener(() => n++);
        f.Press(f.ScreenOf(Vector2.Zero));
        // The pointer moves 20 units and stays within the button's 40, so the missing click comes
        // from the drag and not from a release outside.
        f.MoveTo(f.ScreenOf(new Vector2(20, 0)));
        f.Release(f.ScreenOf(new Vector2(20, 0)));
        Assert.Equal((0, 1, 1), (n, knob.begins, knob.ends));
    }

    [Fact]
    public void TapWithinOneFrame_StillClicks()
    {
        using var f = new UiFixture();
        var b = UiBuilder.Button(f.root, "B", null, Vector2.Zero, new Vector2(80, 80));
        int n = 0;
        b.onClick.AddListener(() => n++);
        InputFeed.SetPointer(f.ScreenOf(Vector2.Zero));
        // Press and release both arrive before the one frame runs. Looking only at the button's
        // final state would show no press at all, so the feed has to remember that it went down.
        InputFeed.SetButton(0, true);
        InputFeed.SetButton(0, false);
        f.Step();
        Assert.Equal(1, n);
    }

    public sealed class ClickTarget : Behaviour
    {
        /// <summary>
        /// Counted per component, so the test can tell whether the template or its copy received
        /// the call.
        /// </summary>
        public int clicks;
        public void OnClickFireBtn() => clicks++;
    }

    [Fact]
    public void InstantiatedButton_KeepsItsListener_RetargetedToTheCopy()
    {
        using var f = new UiFixture();
        GameObject template;
        // The template is built inside this scope and is not placed under the canvas; only the
        // copy made after the scope ends is.
        using (Engine.BuildingTemplates())
        {
            template = UiBuilder.TemplateRoot("Panel", new Vector2(200, 200)).gameObject;
            var b = UiBuilder.Button(template, "Fire", null, Vector2.Zero, new Vector2(80, 80));
            var target = template.AddComponent<ClickTarget>();
            // The delegate is bound to the template's own ClickTarget. Instantiate has to bind it
            // to the matching component of the copy, or the click below would be counted on the
            // template.
            b.onClick.AddListener(target.OnClickFireBtn);
        }
        var copy = EngineObject.Instantiate(template, f.root.transform);
        f.Click(f.ScreenOf(Vector2.Zero));
        Assert.Equal(1, copy.GetComponent<ClickTarget>()!.clicks);
        Assert.Equal(0, template.GetComponent<ClickTarget>()!.clicks);
    }

    [Fact]
    public void LegacyButton_WhenDisabled_IsGreyAndSilent_WhenEnabled_ClicksWithItsSound()
    {
        using var f = new UiFixture();
        // 441 samples at 44100 Hz last 10 ms, which matters for the length of the frame that
        // releases the button below.
        var clip = AudioClip.Create("click", 441, 1, 44100);
        var atlas = new UIAtlas("TankUI");
        var b = UiBuilder.LegacyButton(f.root, "ButtonStop", atlas, null, Vector2.Zero, new Vector2(80, 80), clip, 0.5f);
        int n = 0;
        b.onClick.AddListener(() => n++);
        b.isEnabled = false;
        f.Click(f.ScreenOf(Vector2.Zero));
        Assert.Equal(0, n);
        // A disabled button must stay silent as well as ignore the click.
        Assert.Equal(0, Engine.Current.Voices.CountPlaying());
        Assert.Equal(b.disabledColor, b.GetComponentInChildren<UISprite>()!.drawColor);

        b.isEnabled = true;
        f.Press(f.ScreenOf(Vector2.Zero));
        // The release is done by hand with a 1 ms frame. Release would run a frame of about 16.7
        // ms, longer than the 10 ms clip, and the voice might already have ended when it is
        // counted.
        InputFeed.SetButton(0, false);
        f.engine.Frame(0.001f);
        Assert.Equal(1, n);
        Assert.Equal(1, Engine.Current.Voices.CountPlaying());
        // The volume given to the builder has to reach the voice unchanged.
        Assert.Equal(0.5f, Engine.Current.Voices.active[0].volumeScale);
        Assert.Equal(Color.white, b.GetComponentInChildren<UISprite>()!.drawColor);
    }

    [Fact]
    public void Slider_PressSetsValueFromPointer_AndFillFollows()
    {
        using var f = new UiFixture();
        var s = UiBuilder.Slider(f.root, "Loading", Vector2.Zero, new Vector2(400, 20), null, null, Color.gray, Color.green);
        float seen = -1;
        s.onValueChanged.AddListener(v => seen = v);
        // The slider runs from -200 to 200, so x = 100 gives (100 + 200) / 400 = 0.75, and the
        // fill is 0.75 * 400 = 300 wide. The press alone sets the value, without a drag.
        f.Press(f.ScreenOf(new Vector2(100, 0)));      // 3/4 of the way from the left edge at -200
        Assert.Equal(0.75f, s.value, 3);
        Assert.Equal(0.75f, seen, 3);
        Assert.Equal(300f, s.fillRect!.size.X, 2);
        s.interactable = false;
        f.Release(f.ScreenOf(new Vector2(100, 0)));
        // An active slider would drop to 0 here, as the pointer is at its left edge. The old value
        // shows that the press was ignored.
        f.Press(f.ScreenOf(new Vector2(-200, 0)));
        Assert.Equal(0.75f, s.value, 3);
        // Setting the value from code still works while the slider is not interactable, and it is
        // clamped to 1.
        s.value = 2f;
        Assert.Equal(1f, s.value);
    }
}
