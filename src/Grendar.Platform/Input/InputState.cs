using System;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// One engine's input for the current frame: held keys and buttons, the edges of this frame, the
/// pointer. A backend writes it through <see cref="InputFeed"/> before the engine steps the frame;
/// components read it through <see cref="Input"/>. Edges (down, up) last one frame, so a press and a
/// release between two frames both show in the same frame.
/// </summary>
public sealed class InputState
{
    internal const int KeyCount = (int)KeyCode.F12 + 1;
    internal const int ButtonCount = 3;

    internal readonly bool[] keyHeld = new bool[KeyCount];
    internal readonly bool[] keyDown = new bool[KeyCount];
    internal readonly bool[] keyUp = new bool[KeyCount];
    internal readonly bool[] buttonHeld = new bool[ButtonCount];
    internal readonly bool[] buttonDown = new bool[ButtonCount];
    internal readonly bool[] buttonUp = new bool[ButtonCount];
    internal Vector2 pointer;
    internal Vector2 pointerDelta;
    internal Vector2 scroll;
    internal bool anyDown;
    private Vector2 _lastFramePointer;

    internal const int PadButtonCount = (int)GamepadButton.RightStickPress + 1;
    internal readonly bool[] padHeld = new bool[PadButtonCount];
    internal readonly bool[] padDown = new bool[PadButtonCount];
    internal readonly bool[] padUp = new bool[PadButtonCount];
    internal Vector2 padStick;
    internal bool padConnected, padConnectedNow, padDisconnectedNow;

    /// <summary>Clears last frame's edges; held state and the pointer position carry over.</summary>
    public void BeginFrame()
    {
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        anyDown = false;
        Array.Clear(padDown);
        Array.Clear(padUp);
        padConnectedNow = padDisconnectedNow = false;
        scroll = Vector2.Zero;
        _lastFramePointer = pointer;
        pointerDelta = Vector2.Zero;
    }

    public void SetKey(KeyCode key, bool down)
    {
        int i = (int)key;
        if ((uint)i >= KeyCount || key == KeyCode.None) return;
        if (keyHeld[i] == down) return;
        keyHeld[i] = down;
        if (down) { keyDown[i] = true; anyDown = true; }
        else keyUp[i] = true;
    }

    /// <summary>Moves the pointer (screen pixels, bottom-left origin); the frame's delta is measured from the position at <see cref="BeginFrame"/>.</summary>
    public void SetPointer(Vector2 position)
    {
        pointer = position;
        pointerDelta = position - _lastFramePointer;
    }

    public void SetButton(int button, bool down)
    {
        if ((uint)button >= ButtonCount) return;
        if (buttonHeld[button] == down) return;
        buttonHeld[button] = down;
        if (down) { buttonDown[button] = true; anyDown = true; }
        else buttonUp[button] = true;
    }

    public void SetScroll(Vector2 delta) => scroll = delta;

    public void SetPadButton(GamepadButton button, bool down)
    {
        int i = (int)button;
        if ((uint)i >= PadButtonCount || button == GamepadButton.None || padHeld[i] == down) return;
        padHeld[i] = down;
        if (down) { padDown[i] = true; anyDown = true; }
        else padUp[i] = true;
    }

    /// <summary>The left stick (dead zone already applied), x right and y up.</summary>
    public void SetPadStick(Vector2 stick) => padStick = stick;

    /// <summary>A pad plugged in or pulled out; pulling it out releases all it held.</summary>
    public void SetPadConnected(bool connected)
    {
        if (padConnected == connected) return;
        padConnected = connected;
        if (connected) { padConnectedNow = true; return; }
        padDisconnectedNow = true;
        for (int i = 0; i < PadButtonCount; i++) SetPadButton((GamepadButton)i, false);
        padStick = Vector2.Zero;
    }

    /// <summary>Everything released and cleared, pointer at the origin (on focus loss).</summary>
    public void Reset()
    {
        Array.Clear(keyHeld);
        Array.Clear(buttonHeld);
        Array.Clear(padHeld);
        padStick = Vector2.Zero;
        BeginFrame();
        pointer = Vector2.Zero;
        _lastFramePointer = Vector2.Zero;
    }
}
