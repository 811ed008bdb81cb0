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
    /// <summary>The frames these rules remember, kept on the running engine.</summary>
    public sealed class Frames
    {
        public int takenFrame = -1, endedFrame = -1;
        public bool stopedAtEnd;
    }

    private static Frames F => Engine.Current.State<Frames>();

    /// <summary>Escape, or the pad's B: the "back" of every panel and menu.</summary>
    public static bool EscapePressed => Input.GetKeyDown(KeyCode.Escape) || Input.GetPadButtonDown(GamepadButton.B);
    public static bool HomeReleased => Input.GetKeyUp(KeyCode.Home);

    /// <summary>True once per frame for a key that acted this frame: the caller acts on it, nobody else does.</summary>
    public static bool TryTake(bool released)
    {
        var f = F;
        if (!released || f.takenFrame == Time.frameCount) return false;
        f.takenFrame = Time.frameCount;
        return true;
    }

    /// <summary>Whether a released key was already taken this frame.</summary>
    public static bool TakenThisFrame => F.takenFrame == Time.frameCount;

    /// <summary>No panel is open now, nor was one open when the previous frame ended.</summary>
    public static bool MayOpen => !MyDefine.stoped && !ModalPanel.IsOpen && !(F.stopedAtEnd && F.endedFrame == Time.frameCount - 1);

    /// <summary>Key handlers call this from their late update: records the pause flag as the frame ends.</summary>
    public static void EndFrame()
    {
        var f = F;
        f.endedFrame = Time.frameCount;
        f.stopedAtEnd = MyDefine.stoped;
    }

    /// <summary>Back to a fresh start (a new engine starts there anyway).</summary>
    public static void Reset() => Engine.CurrentOrNull?.FreshState<Frames>();
}
