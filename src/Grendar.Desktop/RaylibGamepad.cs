using System.Numerics;
using Grendar.Platform;
using Raylib_cs;
using PadButton = Grendar.Platform.GamepadButton;
using RButton = Raylib_cs.GamepadButton;

namespace Grendar.Desktop;

/// <summary>
/// The first gamepad the window library knows, read through its gamepad API (which applies the
/// standard mappings, so any common pad has the Xbox layout). The pad in use is kept while it stays
/// plugged in; when it goes, the next one plugged in is taken, without a restart.
/// </summary>
public sealed class RaylibGamepad : IGamepad
{
    private const int MaxPads = 4;
    private int _index = -1;
    private string _name = "";

    /// <summary>Finds the pad to read this frame (call once per frame before the readings).</summary>
    public void Refresh()
    {
        if (_index >= 0 && Raylib.IsGamepadAvailable(_index)) return;
        _index = -1;
        for (int i = 0; i < MaxPads; i++)
            if (Raylib.IsGamepadAvailable(i))
            {
                _index = i;
                _name = Raylib.GetGamepadName_(i) ?? "";
                return;
            }
    }

    public bool IsConnected => _index >= 0;
    public string Name => _name;

    public bool IsDown(PadButton button)
    {
        if (_index < 0) return false;
        var b = button switch
        {
            PadButton.A => RButton.RightFaceDown,
            PadButton.B => RButton.RightFaceRight,
            PadButton.X => RButton.RightFaceLeft,
            PadButton.Y => RButton.RightFaceUp,
            PadButton.LeftShoulder => RButton.LeftTrigger1,
            PadButton.RightShoulder => RButton.RightTrigger1,
            PadButton.Start => RButton.MiddleRight,
            PadButton.Back => RButton.MiddleLeft,
            PadButton.DpadUp => RButton.LeftFaceUp,
            PadButton.DpadDown => RButton.LeftFaceDown,
            PadButton.DpadLeft => RButton.LeftFaceLeft,
            PadButton.DpadRight => RButton.LeftFaceRight,
            PadButton.LeftStickPress => RButton.LeftThumb,
            PadButton.RightStickPress => RButton.RightThumb,
            _ => RButton.Unknown,
        };
        return b != RButton.Unknown && Raylib.IsGamepadButtonDown(_index, b);
    }

    // The library's y axis points down; the game's up.
    public Vector2 LeftStick => _index < 0 ? Vector2.Zero
        : new Vector2(Raylib.GetGamepadAxisMovement(_index, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(_index, GamepadAxis.LeftY));

    // Triggers rest at -1 and read 1 fully pressed.
    public float LeftTrigger => _index < 0 ? 0f : (Raylib.GetGamepadAxisMovement(_index, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
    public float RightTrigger => _index < 0 ? 0f : (Raylib.GetGamepadAxisMovement(_index, GamepadAxis.RightTrigger) + 1f) * 0.5f;
}
