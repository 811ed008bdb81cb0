using System;

namespace Grendar.Desktop;

/// <summary>
/// Rebuilds the events of one frame for one key or button from what the window library keeps: its
/// edges (state now against the last frame) and its queue of presses. A press and a release that both
/// fall inside one frame change no state, so the edges miss them; the queue still has the press, and
/// the frame then gets both events, in order: a tap is a press, a quick click is a click.
/// </summary>
public static class FrameInputEvents
{
    /// <summary>
    /// Writes into <paramref name="into"/> the held states to apply in order (each change is an event)
    /// and returns how many there are.
    /// </summary>
    public static int Of(bool pressed, bool released, bool pressedBetween, bool down, Span<bool> into)
    {
        int n = 0;
        if (pressed) into[n++] = true;
        if (released) into[n++] = false;
        if (pressedBetween && !pressed)
        {
            // Down now: it was released and pressed again; up now: pressed and released again.
            if (down) { into[n++] = false; into[n++] = true; }
            else { into[n++] = true; into[n++] = false; }
        }
        if (n == 0) into[n++] = down;
        return n;
    }
}

/// <summary>
/// Matches the presses the system reported (<see cref="IButtonPressQueue"/>: the X server, or a mouse hook on Windows) with those the window
/// library saw, one frame either way, since the two connections read the same press at slightly
/// different moments. A press the server reported and the library missed for a whole frame was a
/// click too quick for the library's state: it is handed back to be fed as one.
/// </summary>
public sealed class LostPresses
{
    private int _serverOld, _libraryOld;

    /// <summary>One frame: presses the server reported, whether the library saw one; returns the presses it lost.</summary>
    public int Step(int serverNow, bool libraryPressed)
    {
        int libraryNow = libraryPressed ? 1 : 0;
        int m = Math.Min(_serverOld, libraryNow); _serverOld -= m; libraryNow -= m;
        m = Math.Min(serverNow, _libraryOld); serverNow -= m; _libraryOld -= m;
        m = Math.Min(serverNow, libraryNow); serverNow -= m; libraryNow -= m;
        int lost = _serverOld;
        _serverOld = serverNow;
        _libraryOld = libraryNow;
        return lost;
    }

    public void Reset() => _serverOld = _libraryOld = 0;
}
