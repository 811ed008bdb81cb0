using System;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// Writes <see cref="Input"/>: the desktop backend each frame, tests directly. Call
/// <see cref="BeginFrame"/> once per frame before the events of that frame; edges (down, up) last one
/// frame, so a press and a release between two frames both show in the same frame.
/// </summary>
public static class InputFeed
{
    private static Vector2 _lastFramePointer;

    /// <summary>Clears last frame's edges; held state and the pointer position carry over.</summary>
    public static void BeginFrame()
    {
        Array.Clear(Input.keyDown);
        Array.Clear(Input.keyUp);
        Array.Clear(Input.buttonDown);
        Array.Clear(Input.buttonUp);
        Input.anyDown = false;
        Input.scroll = Vector2.Zero;
        _lastFramePointer = Input.pointer;
        Input.pointerDelta = Vector2.Zero;
    }

    public static void SetKey(KeyCode key, bool down)
    {
        int i = (int)key;
        if ((uint)i >= Input.KeyCount || key == KeyCode.None) return;
        if (Input.keyHeld[i] == down) return;
        Input.keyHeld[i] = down;
        if (down) { Input.keyDown[i] = true; Input.anyDown = true; }
        else Input.keyUp[i] = true;
    }

    /// <summary>Moves the pointer (screen pixels, bottom-left origin); the frame's delta is measured from the position at <see cref="BeginFrame"/>.</summary>
    public static void SetPointer(Vector2 position)
    {
        Input.pointer = position;
        Input.pointerDelta = position - _lastFramePointer;
    }

    public static void SetButton(int button, bool down)
    {
        if ((uint)button >= Input.ButtonCount) return;
        if (Input.buttonHeld[button] == down) return;
        Input.buttonHeld[button] = down;
        if (down) { Input.buttonDown[button] = true; Input.anyDown = true; }
        else Input.buttonUp[button] = true;
    }

    public static void SetScroll(Vector2 delta) => Input.scroll = delta;

    /// <summary>Everything released and cleared, pointer at the origin (between tests, on focus loss).</summary>
    public static void Reset()
    {
        Array.Clear(Input.keyHeld);
        Array.Clear(Input.buttonHeld);
        BeginFrame();
        Input.pointer = Vector2.Zero;
        _lastFramePointer = Vector2.Zero;
    }
}
