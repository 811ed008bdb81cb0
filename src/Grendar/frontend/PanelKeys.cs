using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// The keys of the in-game panels and the rule that one press acts once. Escape is the desktop's pause
/// key and acts when pressed, as the notices' Escape does: it opens the pause panel as the pause button
/// does, and closes it again. Home (Backspace too, which the host reports as Home) is the phone's key and
/// acts when released: it opens the stop-panel copy, or the exit confirmation in a scene that has one.
/// A key is taken by the first handler that acts on it in a frame, and a key opens a panel only when no
/// panel is open, none closed this frame and none was open when the previous frame ended, so a press that
/// closes a panel (a pause panel or another's notice) never opens a second one.
/// </summary>
public static class PanelKeys
{
    private static int _takenFrame = -1;
    private static int _endedFrame = -1;
    private static bool _stopedAtEnd;

    /// <summary>Escape, or the pad's B: the "back" of every panel and menu.</summary>
    public static bool EscapePressed => Input.GetKeyDown(KeyCode.Escape) || Input.GetPadButtonDown(GamepadButton.B);
    public static bool HomeReleased => Input.GetKeyUp(KeyCode.Home);

    /// <summary>True once per frame for a key that acted this frame: the caller acts on it, nobody else does.</summary>
    public static bool TryTake(bool released)
    {
        if (!released || _takenFrame == Time.frameCount) return false;
        _takenFrame = Time.frameCount;
        return true;
    }

    /// <summary>Whether a released key was already taken this frame.</summary>
    public static bool TakenThisFrame => _takenFrame == Time.frameCount;

    /// <summary>No panel is open now, nor was one open when the previous frame ended.</summary>
    public static bool MayOpen => !MyDefine.stoped && !ModalPanel.IsOpen && !(_stopedAtEnd && _endedFrame == Time.frameCount - 1);

    /// <summary>Key handlers call this from their late update: records the pause flag as the frame ends.</summary>
    public static void EndFrame()
    {
        _endedFrame = Time.frameCount;
        _stopedAtEnd = MyDefine.stoped;
    }

    /// <summary>Back to a fresh start (tests).</summary>
    public static void Reset() { _takenFrame = -1; _endedFrame = -1; _stopedAtEnd = false; }
}
