using System;
using System.Numerics;
using Grendar.Frontend;
using Grendar.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Grendar.Desktop;

/// <summary>
/// The window between runs and during one: its size, position and borderless fullscreen are kept in the
/// settings store and put back at the next start; F11 and Alt+Enter toggle fullscreen on the monitor the
/// window is on (so does <see cref="Screen.fullScreen"/>, set by the options screen); the focus is
/// reported to the game (<see cref="Application.SetFocus"/>), and the frame rate shown when the player
/// asked for it.
/// <para>A window that never had the focus (a virtual screen without a window manager) reports no
/// focus loss: losing it only means something once it was had.</para>
/// </summary>
public sealed class WindowState
{
    public const string WidthKey = "window.width", HeightKey = "window.height", XKey = "window.x", YKey = "window.y", FullscreenKey = "window.fullscreen";

    private readonly InputBackend _input;
    private bool _everFocused;
    private bool _fullscreen;
    private double _fpsSince;
    private int _fpsFrames;
    private string _fpsText = "";

    public WindowState(InputBackend input) => _input = input;

    /// <summary>Puts back the stored size, position and fullscreen (call once the window is open).</summary>
    public void Restore()
    {
        _everFocused = false;
        _fpsText = "";
        var store = SettingsStore.Current;
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        int w = store.GetInt(WidthKey, 0), h = store.GetInt(HeightKey, 0);
        if (w >= MinWidth && h >= MinHeight && (mw <= 0 || (w <= mw && h <= mh))) SetWindowSize(w, h);
        if (store.HasKey(XKey) && store.HasKey(YKey))
        {
            int x = store.GetInt(XKey, 0), y = store.GetInt(YKey, 0);
            // Only where some of the title bar is on a monitor, so a monitor unplugged since cannot hide the window.
            if (OnSomeMonitor(x, y)) SetWindowPosition(x, y);
        }
        _fullscreen = false;
        Screen.fullScreen = store.GetInt(FullscreenKey, 0) != 0;
        Follow();
        Screen.SetSize(GetScreenWidth(), GetScreenHeight());
    }

    public const int MinWidth = 320, MinHeight = 180;

    /// <summary>
    /// Once per frame, right after the input is read (so a quick tap of F11 counts): the toggle keys,
    /// the fullscreen wish, the focus.
    /// </summary>
    public void Step()
    {
        if (Input.GetKeyDown(KeyCode.F11) || _input.AltEnter) Screen.fullScreen = !Screen.fullScreen;
        Follow();
        bool focused = IsWindowFocused() && !IsWindowMinimized();
        if (focused) _everFocused = true;
        if (_everFocused) Application.SetFocus(focused);
    }

    public static bool AltHeld => IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);

    private void Follow()
    {
        if (Screen.fullScreen == _fullscreen) return;
        if (Screen.fullScreen) SaveWindowed();
        ToggleBorderlessWindowed();
        _fullscreen = Screen.fullScreen;
        SettingsStore.Current.SetInt(FullscreenKey, _fullscreen ? 1 : 0);
        Log.Info(_fullscreen ? $"fullscreen on monitor {GetCurrentMonitor()} ({GetScreenWidth()}x{GetScreenHeight()})" : $"windowed ({GetScreenWidth()}x{GetScreenHeight()})");
    }

    /// <summary>Keeps the windowed size and position (at exit, and before going fullscreen).</summary>
    public void SaveWindowed()
    {
        if (_fullscreen || IsWindowMinimized()) return;
        var p = GetWindowPosition();
        SettingsStore.Current.SetInts(new[]
        {
            (WidthKey, GetScreenWidth()), (HeightKey, GetScreenHeight()), (XKey, (int)p.X), (YKey, (int)p.Y),
        });
    }

    /// <summary>At exit: the windowed geometry (fullscreen is stored as it changes).</summary>
    public void Save() => SaveWindowed();

    private bool OnSomeMonitor(int x, int y)
    {
        int n = GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var m = GetMonitorPosition(i);
            int w = GetMonitorWidth(i), h = GetMonitorHeight(i);
            if (x + 40 > m.X && x < m.X + w - 40 && y >= m.Y && y < m.Y + h - 20) return true;
        }
        return n == 0;
    }

    /// <summary>The frame rate in the top-left corner while the option is on (refreshed twice a second).</summary>
    public void DrawFrameRate(double now)
    {
        if (!PlayerOptions.showFrameRate) { _fpsFrames = 0; _fpsSince = now; return; }
        _fpsFrames++;
        if (now - _fpsSince >= 0.5 || _fpsText.Length == 0)
        {
            double span = now - _fpsSince;
            _fpsText = span > 0 ? $"{Math.Round(_fpsFrames / span):0} fps" : "— fps";
            _fpsFrames = 0;
            _fpsSince = now;
        }
        float size = MathF.Max(16f, 18f * GetScreenHeight() / 720f);
        var at = new Vector2(10, 8);
        DrawRectangle(4, 4, (int)(size * 4.2f), (int)(size * 1.3f), new Raylib_cs.Color(0, 0, 0, 150));
        DrawTextEx(FontLoader.font, _fpsText, at, size, 0, new Raylib_cs.Color(160, 255, 140, 255));
    }
}
