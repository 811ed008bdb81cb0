using System;
using System.Numerics;
using Grendar.Battle;
using Grendar.Tests.Frontend;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Battle;

/// <summary>
/// The real battle scene, driven through the input the desktop backend writes: while a missile notice
/// is shown, no battle control acts; Escape or Enter closes a notice whose only button is OK.
/// </summary>
public sealed class ModalPanelTests : BattleFixture
{
    public ModalPanelTests() : base(seed: 3) { }

    private void Click(Vector2 at)
    {
        InputFeed.SetPointer(at);
        InputFeed.SetButton(0, true);
        Frames(1);
        InputFeed.SetButton(0, false);
        Frames(1);
    }

    [Theory]
    [InlineData(false, KeyCode.Escape)]   // the locked notice (a locked missile click)
    [InlineData(true, KeyCode.Return)]    // the unlocked notice (shown once, at unlock)
    public void WhileANoticeIsShown_NoControlActs_AndTheKeyClosesIt(bool unlocked, KeyCode closeKey)
    {
        if (unlocked) Prefs.SetInt("playTime", 30);   // 25 battles played unlock the missiles
        Open("CaoDi");
        var launcherObj = GameObject.Find(BattleNames.ButtonFireDismissial)!;
        var launcher = launcherObj.GetComponent<ButtonFireDismissial>()!;
        var notice = unlocked ? launcher.lockMissalPanel! : launcher.dismissalPanel!;
        if (!unlocked) Key(KeyCode.F);
        Assert.True(notice.activeSelf, "the notice should be shown");
        Assert.True(ModalPanel.IsOpen);

        Frames(150);   // long enough for the launcher to reload, were it free to fire
        var cam = Camera.main!;
        float fov = cam.fieldOfView;
        int missiles = launcher.dismissialNum;
        var tank = GameObject.FindWithTag(BattleNames.TagMyTank)!.GetComponent<Tank>()!;
        var knob = GameObject.Find(BattleNames.SteerWheel)!.transform;

        Key(KeyCode.Z);
        Key(KeyCode.Space);
        Assert.False(tank.isFire, "Space asked the tank to fire");
        Click(new Vector2(1150, 150));   // the fire button, outside the notice's box
        Click(new Vector2(990, 95));     // the zoom button
        Assert.False(tank.isFire, "a click on the fire button asked the tank to fire");
        Key(KeyCode.F);
        // Drag the wheel's knob (at canvas (-470, -190): screen (170, 170)) toward the top right.
        InputFeed.SetPointer(new Vector2(170, 170));
        InputFeed.SetButton(0, true);
        Frames(1);
        for (int i = 1; i <= 10; i++) { InputFeed.SetPointer(new Vector2(170 + 10 * i, 170 + 10 * i)); Frames(1); }
        Assert.Equal(Vector3.Zero, knob.localPosition);
        InputFeed.SetButton(0, false);
        Frames(1);

        Assert.Equal(fov, cam.fieldOfView);
        Assert.Equal(missiles, launcher.dismissialNum);
        Assert.True(notice.activeSelf);

        Key(closeKey);
        Assert.False(notice.activeSelf, $"{closeKey} should close the notice");
        Assert.False(ModalPanel.IsOpen);
        Assert.False(MyDefine.stoped);
        // The controls are back: the same zoom key now zooms.
        Key(KeyCode.Z);
        Assert.NotEqual(fov, cam.fieldOfView);
    }
}
