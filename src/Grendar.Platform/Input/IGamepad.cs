using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// One gamepad as a host reads it: the desktop reads the window library's gamepad, tests use a double.
/// <see cref="Gamepads"/> turns these readings into the frame's input once per frame.
/// </summary>
public interface IGamepad
{
    /// <summary>Whether a pad is plugged in now.</summary>
    bool IsConnected { get; }
    /// <summary>The pad's name as the system reports it (for the log).</summary>
    string Name { get; }
    /// <summary>Whether a button is held now (not the triggers: see <see cref="LeftTrigger"/>).</summary>
    bool IsDown(GamepadButton button);
    /// <summary>The left stick, each axis -1..1, x to the right and y up.</summary>
    Vector2 LeftStick { get; }
    /// <summary>Trigger travel 0 (released) … 1 (fully pressed).</summary>
    float LeftTrigger { get; }
    float RightTrigger { get; }
}
