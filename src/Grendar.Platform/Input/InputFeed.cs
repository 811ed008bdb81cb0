using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// Writes the running engine's <see cref="InputState"/>, for tests and tools that drive an engine they
/// did not build (the desktop host writes its engine's <see cref="Engine.InputState"/> directly).
/// Call <see cref="BeginFrame"/> once per frame before the events of that frame. Without a running
/// engine there is nothing to write and the calls do nothing.
/// </summary>
public static class InputFeed
{
    /// <summary>Clears last frame's edges; held state and the pointer position carry over.</summary>
    public static void BeginFrame() => Engine.CurrentOrNull?.InputState.BeginFrame();

    public static void SetKey(KeyCode key, bool down) => Engine.CurrentOrNull?.InputState.SetKey(key, down);

    /// <summary>Moves the pointer (screen pixels, bottom-left origin); the frame's delta is measured from the position at <see cref="BeginFrame"/>.</summary>
    public static void SetPointer(Vector2 position) => Engine.CurrentOrNull?.InputState.SetPointer(position);

    public static void SetButton(int button, bool down) => Engine.CurrentOrNull?.InputState.SetButton(button, down);

    public static void SetScroll(Vector2 delta) => Engine.CurrentOrNull?.InputState.SetScroll(delta);

    public static void SetPadButton(GamepadButton button, bool down) => Engine.CurrentOrNull?.InputState.SetPadButton(button, down);

    public static void SetPadStick(Vector2 stick) => Engine.CurrentOrNull?.InputState.SetPadStick(stick);

    public static void SetPadConnected(bool connected) => Engine.CurrentOrNull?.InputState.SetPadConnected(connected);

    /// <summary>Everything released and cleared, pointer at the origin (on focus loss).</summary>
    public static void Reset() => Engine.CurrentOrNull?.InputState.Reset();
}
