using System;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// Copies a gamepad's readings into an engine's input once per frame, after
/// <see cref="InputState.BeginFrame"/>: held buttons with their edges, the left stick with a small dead
/// zone, the triggers as buttons. A pad plugged in or pulled out shows for one frame as
/// <see cref="Input.gamepadConnectedThisFrame"/> or <see cref="Input.gamepadDisconnectedThisFrame"/>;
/// a pulled-out pad releases everything it held, so nothing stays pressed.
/// </summary>
public static class Gamepads
{
    /// <summary>Stick travel (0..1) below which the stick reads as centred: worn sticks rest a little off centre.</summary>
    public const float DeadZone = 0.15f;
    /// <summary>A trigger counts as pressed past this travel, and released again below <see cref="TriggerRelease"/>.</summary>
    public const float TriggerPress = 0.6f, TriggerRelease = 0.4f;

    private static readonly GamepadButton[] Plain =
    {
        GamepadButton.A, GamepadButton.B, GamepadButton.X, GamepadButton.Y,
        GamepadButton.LeftShoulder, GamepadButton.RightShoulder, GamepadButton.Start, GamepadButton.Back,
        GamepadButton.DpadUp, GamepadButton.DpadDown, GamepadButton.DpadLeft, GamepadButton.DpadRight,
        GamepadButton.LeftStickPress, GamepadButton.RightStickPress,
    };

    /// <summary>Reads <paramref name="pad"/> (null: no pad at all) into an engine's input.</summary>
    public static void Poll(InputState s, IGamepad? pad)
    {
        bool connected = pad is not null && pad.IsConnected;
        if (connected != s.padConnected)
        {
            if (connected) Log.Info($"gamepad connected: {pad!.Name}");
            else Log.Info("gamepad disconnected");
            s.SetPadConnected(connected);
        }
        if (!connected) return;
        for (int i = 0; i < Plain.Length; i++) s.SetPadButton(Plain[i], pad!.IsDown(Plain[i]));
        s.SetPadButton(GamepadButton.LeftTrigger, Trigger(pad!.LeftTrigger, s.padHeld[(int)GamepadButton.LeftTrigger]));
        s.SetPadButton(GamepadButton.RightTrigger, Trigger(pad.RightTrigger, s.padHeld[(int)GamepadButton.RightTrigger]));
        s.SetPadStick(ApplyDeadZone(pad.LeftStick));
    }

    private static bool Trigger(float travel, bool held) => held ? travel > TriggerRelease : travel >= TriggerPress;

    /// <summary>
    /// The stick with the dead zone taken out: zero inside it, and beyond it the travel rescaled so the
    /// edge of the dead zone reads 0 and full deflection still reads 1 (no jump at the edge).
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return Vector2.Zero;
        float r = stick.Length();
        if (r <= DeadZone) return Vector2.Zero;
        float scaled = Math.Min(1f, (r - DeadZone) / (1f - DeadZone));
        return stick * (scaled / r);
    }
}
