namespace Grendar.Platform;

/// <summary>
/// The buttons of a standard gamepad, named by their place (an Xbox-style layout: A at the bottom of
/// the right face, B right of it, X left, Y on top). The triggers are read as buttons past most of their travel.
/// </summary>
public enum GamepadButton
{
    None = 0,
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    LeftTrigger, RightTrigger,
    Start, Back,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftStickPress, RightStickPress,
}
