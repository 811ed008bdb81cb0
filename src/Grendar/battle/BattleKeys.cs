using System;
using System.Numerics;
using Grendar.Frontend;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// Desktop keyboard and gamepad controls on the battle interface. They work the on-screen controls a
/// mouse works, through the player's bindings (<see cref="ControlBindings"/>): the drive keys (W/S or
/// Up/Down by default) push the steering knob to y = ±70, the turn keys (A/D or Left/Right) to x = ±70
/// (both make a corner), releasing them re-centres it; the pad's left stick moves the knob as a drag
/// would, full deflection to the edge of the knob's square (<see cref="StickToKnob"/>). The fire,
/// missile and zoom bindings click their buttons. While a modal panel is shown none of them acts.
/// </summary>
[UpdateOrder(-100)] // before the tank reads the knob this moves
public class BattleKeys : Behaviour
{
    public SteerWheel? wheel;
    public Button? fireButton;
    public Button? missileButton;
    public Button? zoomButton;

    [NotCopied] private bool _steering;

    public override void Start()
    {
        wheel ??= GameObject.Find(BattleNames.SteerWheel)?.GetComponent<SteerWheel>();
        fireButton ??= GameObject.Find(BattleNames.ButtonFire)?.GetComponent<Button>();
        missileButton ??= GameObject.Find(BattleNames.ButtonFireDismissial)?.GetComponent<Button>();
    }

    public override void OnDisable() => KeyboardNavigation.padConfirms = true;

    public override void Update()
    {
        float x = 0, y = 0;
        if (ControlBindings.KeyHeld(BindAction.Forward)) y += SteerWheel.Travel;
        if (ControlBindings.KeyHeld(BindAction.Reverse)) y -= SteerWheel.Travel;
        if (ControlBindings.KeyHeld(BindAction.Right)) x += SteerWheel.Travel;
        if (ControlBindings.KeyHeld(BindAction.Left)) x -= SteerWheel.Travel;
        bool held = x != 0 || y != 0;
        // Keys win over the stick; a stick resting in its dead zone reads zero and leaves the knob alone.
        if (!held && Input.gamepadStick != Vector2.Zero)
        {
            var knob = StickToKnob(Input.gamepadStick);
            x = knob.X; y = knob.Y;
            held = x != 0 || y != 0;
        }
        // A modal panel takes the controls: a held key lets the knob go back to the centre.
        bool modal = ModalPanel.IsOpen;
        if (wheel.Alive())
        {
            if (held && !MyDefine.stoped && !modal) wheel!.MoveKnob(x, y);
            else if (_steering && (!held || modal)) wheel!.MoveKnob(0, 0); // released: back to the centre, as a drag's end does
        }
        _steering = held && !modal;
        // While the battle runs the pad's A is a control of its own; on a stopped battle it presses buttons.
        KeyboardNavigation.padConfirms = modal || MyDefine.stoped;

        // A press that the focus already spent on a button (the pad's A, Enter) fires nothing as well.
        if (modal || KeyboardNavigation.submittedThisFrame) return;
        if (ControlBindings.Pressed(BindAction.Fire)) Click(fireButton);
        if (ControlBindings.Pressed(BindAction.Missile)) Click(missileButton);
        if (ControlBindings.Pressed(BindAction.Zoom)) Click(zoomButton);
    }

    /// <summary>
    /// The knob position for a stick reading (dead zone already out, each axis -1..1): the stick's
    /// travel in its direction, stretched from the round stick to the knob's square, so full deflection
    /// any way puts the knob where a drag to the square's edge would (a diagonal reaches the corner).
    /// </summary>
    public static Vector2 StickToKnob(Vector2 stick)
    {
        float m = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (!(m > 0f)) return Vector2.Zero;
        float travel = MathF.Min(stick.Length(), 1f);
        var p = stick * (travel / m * SteerWheel.Travel);
        return new Vector2(Math.Clamp(p.X, -SteerWheel.Travel, SteerWheel.Travel), Math.Clamp(p.Y, -SteerWheel.Travel, SteerWheel.Travel));
    }

    private static void Click(Button? b)
    {
        if (b.Alive() && b!.isActiveAndEnabled && b.interactable) b.onClick.Invoke();
    }
}
