using System.Numerics;
using Grendar.Platform;
using Raylib_cs;

namespace Grendar.Desktop;

/// <summary>
/// Copies Raylib's keyboard and mouse into the engine's input state once per frame, before the frame
/// is stepped, and the window size into <see cref="Screen"/>. Raylib's y axis points down; the
/// engine's screen space has its origin at the bottom-left, so y is flipped here. The Home key (and
/// Backspace, which laptops reach more easily) stands for the phone's Home key.
/// </summary>
public static class InputBackend
{
    private static readonly (KeyboardKey key, KeyCode code)[] Keys = BuildKeyMap();

    public static void Poll()
    {
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        InputFeed.BeginFrame();
        for (int i = 0; i < Keys.Length; i++) Feed(Keys[i].key, Keys[i].code);
        var m = Raylib.GetMousePosition();
        InputFeed.SetPointer(new Vector2(m.X, Screen.height - m.Y));
        FeedButton(MouseButton.Left, 0);
        FeedButton(MouseButton.Right, 1);
        FeedButton(MouseButton.Middle, 2);
        InputFeed.SetScroll(Raylib.GetMouseWheelMoveV());
    }

    // A press and a release that both fall between two polls still show as both edges.
    private static void Feed(KeyboardKey key, KeyCode code)
    {
        bool pressed = Raylib.IsKeyPressed(key), released = Raylib.IsKeyReleased(key);
        if (pressed) InputFeed.SetKey(code, true);
        if (released) InputFeed.SetKey(code, false);
        if (!pressed && !released) InputFeed.SetKey(code, Raylib.IsKeyDown(key));
    }

    private static void FeedButton(MouseButton b, int index)
    {
        bool pressed = Raylib.IsMouseButtonPressed(b), released = Raylib.IsMouseButtonReleased(b);
        if (pressed) InputFeed.SetButton(index, true);
        if (released) InputFeed.SetButton(index, false);
        if (!pressed && !released) InputFeed.SetButton(index, Raylib.IsMouseButtonDown(b));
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
