namespace Grendar.Platform;

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The window as the game sees it: size in pixels, orientation and the auto-rotation switches.</summary>
public static class Screen
{
    private static int _width = 1280, _height = 720;

    public static int width => _width;
    public static int height => _height;
    public static float dpi { get; set; } = 96f;

    /// <summary>The requested orientation. A desktop window is always landscape-left; the request is kept for readers.</summary>
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static bool autorotateToPortrait { get; set; }
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static bool autorotateToLandscapeLeft { get; set; } = true;
    public static bool autorotateToLandscapeRight { get; set; }

    /// <summary>
    /// Borderless fullscreen on the window's monitor. The game sets it (the options screen) and the host
    /// follows it; the host's own toggle keys set it too.
    /// </summary>
    public static bool fullScreen { get; set; }

    /// <summary>The area free of notches and rounded corners: the whole window on the desktop.</summary>
    public static Rect safeArea => new(0, 0, _width, _height);

    /// <summary>Set by the host when the window changes size (and by tests).</summary>
    public static void SetSize(int w, int h)
    {
        _width = w < 1 ? 1 : w;
        _height = h < 1 ? 1 : h;
    }
}
