using System.Numerics;

namespace Grendar.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch; on the desktop the mouse's left button is touch 0.</summary>
public struct Touch
{
    public int fingerId;
    /// <summary>Screen pixels, origin at the bottom-left, y up.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}
