using System;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// The running engine's input of the current frame (<see cref="InputState"/>), written by a backend
/// through <see cref="InputFeed"/> before the engine steps the frame. Screen positions are window
/// pixels with the origin at the bottom-left and y up, the same convention as <see cref="Screen"/> and
/// the interface canvases.
/// </summary>
public static class Input
{
    private static readonly InputState None = new();

    // The running engine's state; with none, nothing is held or pressed.
    private static InputState S => Engine.CurrentOrNull?.InputState ?? None;

    public static bool GetKey(KeyCode key) => Read(S.keyHeld, (int)key);
    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => Read(S.keyDown, (int)key);
    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(KeyCode key) => Read(S.keyUp, (int)key);
    public static bool anyKeyDown => S.anyDown;

    public static bool GetMouseButton(int button) => Read(S.buttonHeld, button);
    public static bool GetMouseButtonDown(int button) => Read(S.buttonDown, button);
    public static bool GetMouseButtonUp(int button) => Read(S.buttonUp, button);

    /// <summary>The pointer in screen pixels (bottom-left origin, y up).</summary>
    public static Vector2 mousePosition => S.pointer;
    public static Vector2 mouseDelta => S.pointerDelta;
    public static Vector2 mouseScrollDelta => S.scroll;
    public static bool mousePresent => true;
    public static bool touchSupported => false;

    /// <summary>Whether a gamepad is plugged in.</summary>
    public static bool gamepadConnected => S.padConnected;
    /// <summary>True in the frame a gamepad was plugged in.</summary>
    public static bool gamepadConnectedThisFrame => S.padConnectedNow;
    /// <summary>True in the frame the gamepad was pulled out.</summary>
    public static bool gamepadDisconnectedThisFrame => S.padDisconnectedNow;
    public static bool GetPadButton(GamepadButton b) => Read(S.padHeld, (int)b);
    /// <summary>True in the frame the pad button went down.</summary>
    public static bool GetPadButtonDown(GamepadButton b) => Read(S.padDown, (int)b);
    public static bool GetPadButtonUp(GamepadButton b) => Read(S.padUp, (int)b);
    /// <summary>The left stick past its dead zone, each axis -1..1, x right and y up.</summary>
    public static Vector2 gamepadStick => S.padStick;

    /// <summary>1 while the left button is held and in the frame it is released, else 0.</summary>
    public static int touchCount => TouchCount(S);

    private static int TouchCount(InputState s) => s.buttonHeld[0] || s.buttonUp[0] ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        var s = S;
        int count = TouchCount(s);
        if (index != 0 || count == 0) throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} does not exist ({count} touches)");
        TouchPhase phase;
        if (s.buttonDown[0] && !s.buttonUp[0]) phase = TouchPhase.Began;
        else if (s.buttonUp[0]) phase = TouchPhase.Ended;
        else phase = s.pointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        return new Touch { fingerId = 0, position = s.pointer, deltaPosition = s.pointerDelta, phase = phase, tapCount = 1 };
    }

    private static bool Read(bool[] a, int i) => (uint)i < (uint)a.Length && a[i];
}
