using System;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// The input state of the current frame, written by a backend through <see cref="InputFeed"/> before
/// the engine steps the frame. Screen positions are window pixels with the origin at the bottom-left
/// and y up, the same convention as <see cref="Screen"/> and the interface canvases.
/// </summary>
public static class Input
{
    internal const int KeyCount = (int)KeyCode.F12 + 1;
    internal const int ButtonCount = 3;

    internal static readonly bool[] keyHeld = new bool[KeyCount];
    internal static readonly bool[] keyDown = new bool[KeyCount];
    internal static readonly bool[] keyUp = new bool[KeyCount];
    internal static readonly bool[] buttonHeld = new bool[ButtonCount];
    internal static readonly bool[] buttonDown = new bool[ButtonCount];
    internal static readonly bool[] buttonUp = new bool[ButtonCount];
    internal static Vector2 pointer;
    internal static Vector2 pointerDelta;
    internal static Vector2 scroll;
    internal static bool anyDown;

    public static bool GetKey(KeyCode key) => Read(keyHeld, (int)key);
    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => Read(keyDown, (int)key);
    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(KeyCode key) => Read(keyUp, (int)key);
    public static bool anyKeyDown => anyDown;

    public static bool GetMouseButton(int button) => Read(buttonHeld, button);
    public static bool GetMouseButtonDown(int button) => Read(buttonDown, button);
    public static bool GetMouseButtonUp(int button) => Read(buttonUp, button);

    /// <summary>The pointer in screen pixels (bottom-left origin, y up).</summary>
    public static Vector2 mousePosition => pointer;
    public static Vector2 mouseDelta => pointerDelta;
    public static Vector2 mouseScrollDelta => scroll;
    public static bool mousePresent => true;
    public static bool touchSupported => false;

    /// <summary>1 while the left button is held and in the frame it is released, else 0.</summary>
    public static int touchCount => buttonHeld[0] || buttonUp[0] ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} does not exist ({touchCount} touches)");
        TouchPhase phase;
        if (buttonDown[0] && !buttonUp[0]) phase = TouchPhase.Began;
        else if (buttonUp[0]) phase = TouchPhase.Ended;
        else phase = pointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        return new Touch { fingerId = 0, position = pointer, deltaPosition = pointerDelta, phase = phase, tapCount = 1 };
    }

    private static bool Read(bool[] a, int i) => (uint)i < (uint)a.Length && a[i];
}
