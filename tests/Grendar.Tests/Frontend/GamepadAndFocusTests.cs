using System.Collections.Generic;
using System.Numerics;
using Grendar.Battle;
using Grendar.Frontend;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Frontend;

/// <summary>A gamepad that is whatever the test says it is.</summary>
internal sealed class FakeGamepad : IGamepad
{
    public bool IsConnected { get; set; } = true;
    public string Name => "test pad";
    public readonly HashSet<GamepadButton> Held = new();
    public bool IsDown(GamepadButton button) => Held.Contains(button);
    public Vector2 LeftStick { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }
}

/// <summary>The gamepad through the battle's own controls, and the pause that focus loss and a pulled-out pad make.</summary>
public class GamepadAndFocusTests : BattleFixture
{
    private readonly FakeGamepad _pad = new();

    public GamepadAndFocusTests()
    {
        Application.ResetFocus();
        AudioMixer.Reset();
        GameBootstrap.Configure(Engine, new GameOptions());
        Open("CaoDi", 3);
    }

    public override void Dispose()
    {
        Application.ResetFocus();
        AudioMixer.Reset();
        base.Dispose();
    }

    /// <summary>One frame with the pad read first, as the desktop backend does.</summary>
    private void PadFrame()
    {
        Gamepads.Poll(Engine.Current.InputState, _pad);
        Frames(1);
    }

    private void Tap(GamepadButton b)
    {
        _pad.Held.Add(b);
        PadFrame();
        _pad.Held.Remove(b);
        PadFrame();
    }

    private static Vector3 Knob => Obj(BattleNames.SteerWheel).transform.localPosition;

    public static TheoryData<float, float, float, float> Sticks => new()
    {
        { 0.1f, 0f, 0f, 0f },           // inside the dead zone: the knob stays centred
        { 0f, 0.14f, 0f, 0f },
        { 1f, 0f, 70f, 0f },            // full deflection: the edge of the knob's square, as a drag there
        { 0f, -1f, 0f, -70f },
        { 0.7071f, 0.7071f, 70f, 70f }, // a full diagonal reaches the corner, as two keys do
        { 1f, 1f, 70f, 70f },           // pads that report a square range
        { -0.575f, 0f, -35f, 0f },      // half way between the dead zone and the edge: half the travel
    };

    [Theory, MemberData(nameof(Sticks))]
    public void LeftStick_PutsTheKnobWhereADragWould(float sx, float sy, float kx, float ky)
    {
        _pad.LeftStick = new Vector2(sx, sy);
        PadFrame();
        Assert.Equal(kx, Knob.X, 2);
        Assert.Equal(ky, Knob.Y, 2);
        _pad.LeftStick = Vector2.Zero;
        PadFrame();
        Assert.Equal(Vector3.Zero, Knob);
    }

    [Fact]
    public void FullStick_TurnsTheTankAsAFullDragDoes()
    {
        float yaw = PlayerTank.transform.eulerAngles.Y;
        _pad.LeftStick = new Vector2(1, 0);
        PadFrame();
        var byStick = Knob;
        Find<SteerWheel>(BattleNames.SteerWheel).MoveKnob(500, 0); // a drag far past the edge
        Assert.Equal(Knob, byStick);
        Assert.True(PlayerTank.transform.eulerAngles.Y > yaw + 0.1f, "the stick turned the tank in its frame");
    }

    public static TheoryData<GamepadButton, string> Buttons => new()
    {
        { GamepadButton.RightTrigger, BattleNames.ButtonFire }, { GamepadButton.A, BattleNames.ButtonFire },
        { GamepadButton.LeftTrigger, BattleNames.ButtonFireDismissial }, { GamepadButton.X, BattleNames.ButtonFireDismissial },
        { GamepadButton.RightShoulder, "ButtonToNear" }, { GamepadButton.Y, "ButtonToNear" },
    };

    [Theory, MemberData(nameof(Buttons))]
    public void EachButton_ClicksItsControlOnce(GamepadButton b, string control)
    {
        int clicks = 0;
        Find<Button>(control).onClick.AddListener(() => clicks++);
        if (b is GamepadButton.LeftTrigger or GamepadButton.RightTrigger)
        {
            // Triggers are analogue: a light touch does nothing, a press clicks once however long it is held.
            SetTrigger(b, 0.3f); PadFrame();
            Assert.Equal(0, clicks);
            SetTrigger(b, 0.9f); PadFrame(); PadFrame();
            SetTrigger(b, 0f); PadFrame();
        }
        else Tap(b);
        Assert.Equal(1, clicks);
    }

    private void SetTrigger(GamepadButton b, float v)
    {
        if (b == GamepadButton.LeftTrigger) _pad.LeftTrigger = v; else _pad.RightTrigger = v;
    }

    [Fact]
    public void Start_PausesWithThePauseButtonsPanel_AndBResumes()
    {
        Tap(GamepadButton.Start);
        Assert.True(MyDefine.stoped);
        Assert.True(Obj("GameStopPanel").activeSelf);
        Assert.Equal(1, AdCalls.InterstitialRequests); // the player's own pause, as the button's
        Tap(GamepadButton.B);
        Assert.False(MyDefine.stoped);
        Assert.False(GameObject.Find("GameStopPanel")?.activeSelf ?? false);
        // B on a running battle opens nothing.
        Tap(GamepadButton.B);
        Assert.False(MyDefine.stoped);
    }

    [Fact]
    public void HotPlug_PadPluggedInLaterDrives_PulledOutPausesWithoutAnAd_AndReleasesTheKnob()
    {
        _pad.IsConnected = false;
        PadFrame();
        Assert.False(Input.gamepadConnected);

        _pad.IsConnected = true;
        _pad.LeftStick = new Vector2(0, 1);
        Gamepads.Poll(Engine.Current.InputState, _pad);
        Assert.True(Input.gamepadConnectedThisFrame);
        Frames(1);
        Assert.Equal(70f, Knob.Y, 2);

        AdCalls.ResetCounters();
        _pad.IsConnected = false;
        PadFrame();
        Assert.True(MyDefine.stoped, "pulling the pad out pauses the battle");
        Assert.True(Obj("GameStopPanel").activeSelf);
        Assert.Equal(0, AdCalls.InterstitialRequests);
        Assert.Equal(0, AdCalls.BannerRequests);
        Assert.Equal(Vector3.Zero, Knob);

        // Plugged in again the pad closes the panel, and the battle runs again.
        _pad.IsConnected = true;
        _pad.LeftStick = Vector2.Zero;
        PadFrame();
        Tap(GamepadButton.B);
        Assert.False(MyDefine.stoped);
    }

    [Fact]
    public void FocusLoss_PausesAndMutes_FocusBackUnmutesButStaysPaused()
    {
        AdCalls.ResetCounters();
        Application.SetFocus(false);
        Frames(1);
        Assert.True(MyDefine.stoped);
        Assert.True(Obj("GameStopPanel").activeSelf);
        Assert.True(AudioMixer.muted);
        Assert.Equal(0f, AudioMixer.Gain(AudioGroup.Effects));
        Assert.Equal(0, AdCalls.InterstitialRequests + AdCalls.BannerRequests);

        Application.SetFocus(true);
        Frames(3);
        Assert.False(AudioMixer.muted);
        Assert.True(MyDefine.stoped, "the battle waits for the player to resume");
        Click("ButtonResume");
        Assert.False(MyDefine.stoped);
    }

    [Fact]
    public void FocusLoss_WithTheOptionOff_NeitherPausesNorMutes()
    {
        PlayerOptions.pauseOnFocusLoss = false;
        Application.SetFocus(false);
        Frames(1);
        Assert.False(MyDefine.stoped);
        Assert.False(AudioMixer.muted);
    }

    [Fact]
    public void FocusLoss_OverAnOpenPanel_LeavesThatPanelAlone()
    {
        Click("ButtonSave");
        Frames(1);
        Assert.True(MyDefine.stoped);
        Application.SetFocus(false);
        Frames(1);
        Assert.False(GameObject.Find("GameStopPanel")?.activeSelf ?? false);
        Assert.True(AudioMixer.muted);
    }
}
