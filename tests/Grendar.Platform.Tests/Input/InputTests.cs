/*
 * Checks that key, button and touch state follows what is pushed in through InputFeed. Changes
 * show at once, while BeginFrame ends the one-frame edges and moves touch phases on, so the order
 * of feed calls and BeginFrame decides each result. No engine frame is run here; the tests call
 * BeginFrame themselves.
 */
using System.Numerics;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Input;

public sealed class InputTests : System.IDisposable
{
    /// <summary>
    /// Not readonly, because one test replaces it, and Dispose must then end the replacement.
    /// </summary>
    private Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void InputBelongsToItsEngine_ANewRunStartsWithNothingHeld()
    {
        InputFeed.SetKey(KeyCode.W, true);
        InputFeed.SetButton(0, true);
        Assert.True(Platform.Input.GetKey(KeyCode.W));
        _engine.Dispose();
        Assert.False(Platform.Input.GetKey(KeyCode.W)); // no engine: nothing is held
        _engine = new Engine();
        Assert.False(Platform.Input.GetKey(KeyCode.W) || Platform.Input.GetMouseButton(0) || Platform.Input.anyKeyDown);
        Assert.Equal(0, Platform.Input.touchCount);
    }

    [Fact]
    public void KeyEdges_LastOneFrame_AndAQuickTapShowsBoth()
    {
        InputFeed.SetKey(KeyCode.Escape, true);
        Assert.True(Platform.Input.GetKeyDown(KeyCode.Escape) && Platform.Input.GetKey(KeyCode.Escape));
        InputFeed.BeginFrame();
        Assert.False(Platform.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Platform.Input.GetKey(KeyCode.Escape));
        InputFeed.SetKey(KeyCode.Escape, false);
        Assert.True(Platform.Input.GetKeyUp(KeyCode.Escape));
        InputFeed.BeginFrame();
        Assert.False(Platform.Input.GetKeyUp(KeyCode.Escape));

        InputFeed.SetKey(KeyCode.Home, true);
        InputFeed.SetKey(KeyCode.Home, false);
        // Press and release fall within one frame, so both edges must be kept apart from the held
        // state, which is already false.
        Assert.True(Platform.Input.GetKeyDown(KeyCode.Home) && Platform.Input.GetKeyUp(KeyCode.Home));
        Assert.False(Platform.Input.GetKey(KeyCode.Home));
    }

    [Fact]
    public void Touch_FollowsTheLeftButton_WithPhasesAndMovement()
    {
        Assert.Equal(0, Platform.Input.touchCount);
        // The pointer is placed a frame before the press, so this jump does not count as movement
        // of the touch.
        InputFeed.SetPointer(new Vector2(100, 100));
        InputFeed.BeginFrame();
        InputFeed.SetButton(0, true);
        Assert.Equal(TouchPhase.Began, Platform.Input.GetTouch(0).phase);
        InputFeed.BeginFrame();
        InputFeed.SetPointer(new Vector2(110, 95));
        var t = Platform.Input.GetTouch(0);
        // The movement is the new position minus that of the previous frame: (110 - 100, 95 - 100)
        // = (10, -5).
        Assert.Equal((TouchPhase.Moved, new Vector2(10, -5)), (t.phase, t.deltaPosition));
        InputFeed.BeginFrame();
        // No new position was fed since BeginFrame, so the movement is zero and the phase falls
        // back to Stationary.
        Assert.Equal(TouchPhase.Stationary, Platform.Input.GetTouch(0).phase);
        InputFeed.BeginFrame();
        InputFeed.SetButton(0, false);
        // A released touch stays listed for one more frame so that its Ended phase can be seen.
        Assert.Equal((1, TouchPhase.Ended), (Platform.Input.touchCount, Platform.Input.GetTouch(0).phase));
        InputFeed.BeginFrame();
        Assert.Equal(0, Platform.Input.touchCount);
        Assert.Throws<System.ArgumentOutOfRangeException>(() => Platform.Input.GetTouch(0));
    }
}
