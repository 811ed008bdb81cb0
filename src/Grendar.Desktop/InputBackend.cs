using System;
using System.Numerics;
using Grendar.Platform;
using Raylib_cs;

namespace Grendar.Desktop;

/// <summary>
/// Copies Raylib's keyboard and mouse into the engine's input state once per frame, before the frame
/// is stepped, and the window size into <see cref="Screen"/>. Raylib's y axis points down; the
/// engine's screen space has its origin at the bottom-left, so y is flipped here. The Home key (and
/// Backspace, which laptops reach more easily) stands for the phone's Home key.
/// <para>Taps and clicks that go down and up within one frame are not lost: keys come back from the
/// library's queue of presses, mouse buttons from the system's (the X server's, <see cref="X11Session"/>; on Windows a mouse hook, <see cref="WindowsMouseHook"/>; see <see cref="FrameInputEvents"/>).</para>
/// </summary>
public sealed class InputBackend
{
    private static readonly (KeyboardKey key, KeyCode code)[] Keys = BuildKeyMap();
    // Keys the library queued as pressed since the last frame, by raylib key number.
    private readonly bool[] _pressedBetween = new bool[512];
    private readonly IButtonPressQueue? _server;
    private readonly LostPresses[] _lost = { new(), new(), new() };
    private readonly int[] _owed = new int[3];
    private readonly RaylibGamepad _pad = new();

    /// <summary>Reads the window library, and the system's queue of presses when there is one (<paramref name="server"/>).</summary>
    internal InputBackend(IButtonPressQueue? server) => _server = server;

    /// <summary>Whether Alt+Enter was pressed since the last frame (kept from the game, see <see cref="WindowState"/>).</summary>
    public bool AltEnter { get; private set; }

    /// <summary>Writes this frame's keys, buttons, pointer, wheel and pad into <paramref name="input"/> (the engine's).</summary>
    public void Poll(InputState input)
    {
        AltEnter = false;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.BeginFrame();
        Array.Clear(_pressedBetween);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < (uint)_pressedBetween.Length) _pressedBetween[k] = true;
        for (int i = 0; i < Keys.Length; i++) Feed(input, Keys[i].key, Keys[i].code);
        var m = Raylib.GetMousePosition();
        input.SetPointer(new Vector2(m.X, Screen.height - m.Y));
        // Presses elsewhere on the screen are not the game's.
        var server = _server is not null ? _server.DrainPresses() : default;
        bool inside = Raylib.IsCursorOnScreen();
        FeedButton(input, MouseButton.Left, 0, inside && server.Length > 0 ? server[0] : 0);
        FeedButton(input, MouseButton.Right, 1, inside && server.Length > 1 ? server[1] : 0);
        FeedButton(input, MouseButton.Middle, 2, inside && server.Length > 2 ? server[2] : 0);
        input.SetScroll(Raylib.GetMouseWheelMoveV());
        _pad.Refresh();
        Gamepads.Poll(input, _pad);
    }

    private void Feed(InputState input, KeyboardKey key, KeyCode code)
    {
        Span<bool> events = stackalloc bool[3];
        int n = FrameInputEvents.Of(Raylib.IsKeyPressed(key), Raylib.IsKeyReleased(key), _pressedBetween[(int)key], Raylib.IsKeyDown(key), events);
        if (code == KeyCode.Return && WindowState.AltHeld)
        {
            // Alt+Enter is the window's (fullscreen): the game does not see that Enter.
            for (int i = 0; i < n; i++) AltEnter |= events[i];
            return;
        }
        for (int i = 0; i < n; i++) input.SetKey(code, events[i]);
    }

    private void FeedButton(InputState input, MouseButton b, int index, int serverPresses)
    {
        bool pressed = Raylib.IsMouseButtonPressed(b), released = Raylib.IsMouseButtonReleased(b), down = Raylib.IsMouseButtonDown(b);
        // A click the library's state missed (the server had it) comes a frame late, whole, one a frame.
        _owed[index] = Math.Min(_owed[index] + _lost[index].Step(serverPresses, pressed), 8);
        bool click = _owed[index] > 0 && !pressed && !released && !down;
        if (click) _owed[index]--;
        Span<bool> events = stackalloc bool[3];
        int n = FrameInputEvents.Of(pressed, released, click, down, events);
        for (int i = 0; i < n; i++) input.SetButton(index, events[i]);
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new System.Collections.Generic.List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.Backspace, KeyCode.Home),
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
