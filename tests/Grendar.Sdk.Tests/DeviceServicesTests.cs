/*
 * Checks the review prompt, the gamepad rumble and the notch panel on an engine that the tests
 * step frame by frame. These features read process-wide statics such as the settings store, link
 * opener, clock, screen and input feed, so the constructor installs test values and Dispose puts
 * the statics back. Frames advances the engine together with the input feed, and Click builds on
 * it to press a prompt button through real pointer input. Tests set the screen, device or
 * identifier first and then run frames, because the components react during a frame.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests;

public sealed class DeviceServicesTests : IDisposable
{
    private readonly Engine _engine = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these three capture the values that
    /// were in place before the constructor replaces them.
    /// </summary>
    private readonly SettingsStore _storeBefore = SettingsStore.Current;
    private readonly string _identifierBefore = Application.identifier;
    private readonly ILinkOpener? _openerBefore = Application.linkOpener;
    private readonly RecordingLinkOpener _opener = new();
    /// <summary>
    /// The clock delegate reads this field at each call, so assigning a later value moves time for
    /// ReviewManager.
    /// </summary>
    private DateTime _now = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    public DeviceServicesTests()
    {
        // A new store for each test, so a prompt date recorded by one test cannot suppress the
        // prompt in another.
        SettingsStore.Current = new SettingsStore(null);
        Application.linkOpener = _opener;
        ReviewManager.UtcNow = () => _now;
        Screen.SetSize(1280, 720);
        InputFeed.Reset();
        EventSystem.Reset();
    }

    public void Dispose()
    {
        // The engine goes first, while the test's store and opener are still installed, so
        // whatever its teardown touches does not reach the restored ones.
        _engine.Dispose();
        SettingsStore.Current = _storeBefore;
        Application.identifier = _identifierBefore;
        Application.linkOpener = _openerBefore;
        ReviewManager.UtcNow = () => DateTime.UtcNow;
        NativeNotch.hasNotch = static () => false;
        Haptics.device = null;
        Screen.SetSize(1280, 720);
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        InputFeed.Reset();
        EventSystem.Reset();
    }

    private void Frames(int n)
    {
        // BeginFrame comes after the engine frame, so input set by the caller is seen by that
        // frame before the feed moves on to the next.
        for (int i = 0; i < n; i++) { _engine.Frame(1f / 60f); InputFeed.BeginFrame(); }
    }

    /// <summary>
    /// Presses and releases at the button's local origin, in two separate frames, so the UI sees a
    /// down and then an up on the same spot. The prompt must be showing, otherwise the lookup
    /// throws.
    /// </summary>
    private void Click(string buttonName)
    {
        var b = ReviewManager.prompt!.transform.FindDeep(buttonName)!.gameObject.GetComponent<RectTransform>()!;
        var p = RectTransformUtility.LocalPointToScreenPoint(b, Vector2.Zero);
        InputFeed.SetPointer(p); InputFeed.SetButton(0, true); Frames(1);
        InputFeed.SetPointer(p); InputFeed.SetButton(0, false); Frames(1);
    }

    [Fact]
    public void ReviewPrompt_ShowsAtMostOnceIn30Days_AndRateOpensTheStorePage()
    {
        Application.identifier = MyConsts.Grendar_GooglePlay_Identify;
        var review = new GameObject("sdk").AddComponent<MyReview>();
        review.ShowReviewsUI();
        Frames(2);
        Assert.True(ReviewManager.prompt.Alive());
        Click("LaterBtn");
        Frames(1);
        Assert.False(ReviewManager.prompt.Alive());
        Assert.Empty(_opener.Opened);

        // Day 29 is refused and day 30 exactly is allowed. This also shows that a refused request
        // does not restart the period: had day 29 been recorded, the next day would be refused as
        // well.
        _now = _now.AddDays(29);
        review.ShowReviewsUI();
        Frames(2);
        Assert.False(ReviewManager.prompt.Alive());

        _now = _now.AddDays(1);
        review.ShowReviewsUI();
        Frames(2);
        Assert.True(ReviewManager.prompt.Alive());
        Click("RateBtn");
        Assert.Equal(new[] { MyGameConfig.StoreURL() }, _opener.Opened);
        Assert.StartsWith("https://", _opener.Opened[0]);
    }

    [Fact]
    public void ReviewRequest_WithoutAStoreLink_EndsQuietly()
    {
        Application.identifier = "com.example.unknown";
        new GameObject("sdk").AddComponent<MyReview>().ShowReviewsUI();
        Frames(3);
        Assert.False(ReviewManager.prompt.Alive());
        // No date is stored when nothing was shown, so this attempt does not start the 30-day
        // period.
        Assert.False(Prefs.HasKey(ReviewManager.LastShownKey));
    }

    private sealed class RecordingRumble : IRumble
    {
        public readonly List<(float, float, float)> Calls = new();
        public void Rumble(float lo, float hi, float s) => Calls.Add((lo, hi, s));
    }

    [Fact]
    public void Shake_RumblesTheGamepadWhenThereIsOne_AndOtherwiseDoesNothing()
    {
        var shake = new GameObject("sdk").AddComponent<MyShake>();
        var lines = new List<string>();
        // Locked: a background thread (an ad network's callbacks, the store's retry) may log meanwhile.
        Action<bool, string> grab = (_, l) => { lock (lines) lines.Add(l); };
        Log.Written += grab;
        Frames(1);
        // Two triggers without a device must give a single log line, so the absence is reported
        // once and not at every trigger.
        shake.TriggerHeavyImpact();
        shake.TriggerSelection();
        Frames(1);
        Log.Written -= grab;
        Assert.Single(lines, l => l.StartsWith("haptics:"));

        var pad = new RecordingRumble();
        Haptics.device = pad;
        // The order matters to the last assertion, which reads the light impact at index 6 and the
        // heavy one at the end. Add new triggers without shifting those two.
        var all = new Action[] { shake.TriggerDefault, shake.TriggerVibrate, shake.TriggerSelection, shake.TriggerSuccess, shake.TriggerWarning,
            shake.TriggerFailure, shake.TriggerLightImpact, shake.TriggerMediumImpact, shake.TriggerHeavyImpact };
        foreach (var a in all) a();
        Assert.Equal(all.Length, pad.Calls.Count);
        // Whatever the effect, it must last longer than zero, keep both motors at or below 1 and
        // drive at least one of them.
        Assert.All(pad.Calls, c => Assert.True(c.Item3 > 0 && c.Item1 <= 1 && c.Item2 <= 1 && (c.Item1 > 0 || c.Item2 > 0)));
        Assert.True(pad.Calls[^1].Item1 > pad.Calls[6].Item1, "a heavy impact is stronger than a light one");
    }

    /// <summary>
    /// Stretched over a canvas of its own, so the panel starts with anchors from 0 to 1 and any
    /// inset seen later comes from NotchPanel.
    /// </summary>
    private RectTransform Panel()
    {
        var canvas = UiBuilder.Canvas("Canvas");
        var rt = UiBuilder.Rect(canvas.gameObject, "Panel", Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        rt.gameObject.AddComponent<NotchPanel>();
        return rt;
    }

    /// <summary>
    /// The inset is 44 divided by the screen's length along the notch axis, cut to two decimals:
    /// 44/2340 = 0.0188 gives 0.01, so the top anchor is 0.99, and 44/1280 = 0.034 gives 0.03.
    /// Portrait insets the top, LandscapeLeft the left edge, LandscapeRight the right edge, and
    /// upside down insets nothing.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, ScreenOrientation.Portrait, 0f, 0f, 1f, 0.99f)]
    [InlineData(1080, 1920, ScreenOrientation.Portrait, 0f, 0f, 1f, 0.98f)]   // 44/1920 = 0.0229: 0.02
    [InlineData(2400, 1080, ScreenOrientation.LandscapeLeft, 0.01f, 0f, 1f, 1f)]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft, 0.03f, 0f, 1f, 1f)]
    [InlineData(2400, 1080, ScreenOrientation.LandscapeRight, 0f, 0f, 0.99f, 1f)]
    [InlineData(1080, 2340, ScreenOrientation.PortraitUpsideDown, 0f, 0f, 1f, 1f)]
    public void Notch_FitsTheAnchors_AndFillsThem(int w, int h, ScreenOrientation o, float minX, float minY, float maxX, float maxY)
    {
        NativeNotch.hasNotch = static () => true;
        Screen.SetSize(w, h);
        Screen.orientation = o;
        var rt = Panel();
        Frames(1);
        Assert.Equal(new Vector2(minX, minY), rt.anchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rt.anchorMax);
        Assert.Equal(Vector2.Zero, rt.offsetMin);
        Assert.Equal(Vector2.Zero, rt.offsetMax);
    }

    [Fact]
    public void Notch_RefitsOnceOnTheFrameAfterATurn_AndWithoutANotchNothingChanges()
    {
        Screen.SetSize(1080, 2340);
        Screen.orientation = ScreenOrientation.Portrait;
        var plain = Panel();
        Frames(1);
        Assert.Equal(Vector2.One, plain.anchorMax);

        int asked = 0;
        // Counts the notch queries. The earlier panel is still alive and asks the same static
        // delegate, so its refits are counted too.
        NativeNotch.hasNotch = () => { asked++; return true; };
        var rt = Panel();
        Frames(2);
        Assert.Equal(new Vector2(1, 0.99f), rt.anchorMax);
        int before = asked;
        Screen.SetSize(2400, 1080);
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal(Vector2.Zero, rt.anchorMin);   // not before the next frame
        Frames(1);
        Assert.Equal(new Vector2(0.01f, 0), rt.anchorMin);
        Frames(3);
        Assert.Equal(before + 2, asked);   // one refit for each of the two panels, then none
    }

    /// <summary>
    /// 44/1080 = 0.0407 gives 0.04, and 44/8800 = 0.005 gives 0, where rounding to the nearest
    /// hundredth could give 0.01.
    /// </summary>
    [Theory]
    [InlineData(1080, 0.04f)]
    [InlineData(2200, 0.02f)]
    [InlineData(4400, 0.01f)]
    [InlineData(8800, 0f)]
    public void Allowance_TruncatesToTwoDecimals(int pixels, float expected) => Assert.Equal(expected, NotchPanel.Allowance(pixels));
}
