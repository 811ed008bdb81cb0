using System;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>What a player's key or pad button does in a battle.</summary>
public enum BindAction
{
    Forward = 0, Reverse, Left, Right, Fire, Missile, Zoom, Pause,
}

/// <summary>
/// The player's keyboard and gamepad bindings: two keys and two pad buttons per action, kept in the
/// settings store (<see cref="GameKeys.BindingKey"/>, <see cref="GameKeys.BindingPad"/>) as the names
/// of the key or button, so a later change of the enums cannot shift a stored binding. A missing entry
/// reads as the default; an unreadable one reads as the default and is logged.
/// <para>Driving on the pad is the left stick, and pausing on the keyboard is Escape; those, the menu
/// keys (Enter, Tab, F11, Home) and the d-pad (menus) cannot be bound. One key or button does one
/// thing: a binding already used by another action is refused with a message.</para>
/// </summary>
public static class ControlBindings
{
    public const int Slots = 2;
    public static readonly int ActionCount = Enum.GetValues<BindAction>().Length;

    private static readonly KeyCode[,] DefaultKeys =
    {
        { KeyCode.W, KeyCode.UpArrow }, { KeyCode.S, KeyCode.DownArrow }, { KeyCode.A, KeyCode.LeftArrow }, { KeyCode.D, KeyCode.RightArrow },
        { KeyCode.Space, KeyCode.None }, { KeyCode.F, KeyCode.None }, { KeyCode.Z, KeyCode.None }, { KeyCode.None, KeyCode.None },
    };

    private static readonly GamepadButton[,] DefaultPads =
    {
        { GamepadButton.None, GamepadButton.None }, { GamepadButton.None, GamepadButton.None },
        { GamepadButton.None, GamepadButton.None }, { GamepadButton.None, GamepadButton.None },
        { GamepadButton.RightTrigger, GamepadButton.A }, { GamepadButton.LeftTrigger, GamepadButton.X },
        { GamepadButton.RightShoulder, GamepadButton.Y }, { GamepadButton.Start, GamepadButton.None },
    };

    private static readonly KeyCode[,] _keys = new KeyCode[ActionCount, Slots];
    private static readonly GamepadButton[,] _pads = new GamepadButton[ActionCount, Slots];
    private static SettingsStore? _loadedFrom;

    /// <summary>Whether the keyboard can drive this action (pausing is Escape's and stays so).</summary>
    public static bool HasKeys(BindAction a) => a != BindAction.Pause;

    /// <summary>Whether a pad button can do this action (driving is the left stick's).</summary>
    public static bool HasPad(BindAction a) => a >= BindAction.Fire;

    public static KeyCode Key(BindAction a, int slot) { Load(); return _keys[(int)a, slot]; }
    public static GamepadButton Pad(BindAction a, int slot) { Load(); return _pads[(int)a, slot]; }
    public static KeyCode DefaultKey(BindAction a, int slot) => DefaultKeys[(int)a, slot];
    public static GamepadButton DefaultPad(BindAction a, int slot) => DefaultPads[(int)a, slot];

    /// <summary>Whether a key of the action is held.</summary>
    public static bool KeyHeld(BindAction a)
    {
        Load();
        int i = (int)a;
        return Held(_keys[i, 0]) || Held(_keys[i, 1]);
    }

    /// <summary>Whether a key or pad button of the action went down this frame.</summary>
    public static bool Pressed(BindAction a)
    {
        Load();
        int i = (int)a;
        return Down(_keys[i, 0]) || Down(_keys[i, 1]) || PadDown(_pads[i, 0]) || PadDown(_pads[i, 1]);
    }

    private static bool Held(KeyCode k) => k != KeyCode.None && Input.GetKey(k);
    private static bool Down(KeyCode k) => k != KeyCode.None && Input.GetKeyDown(k);
    private static bool PadDown(GamepadButton b) => b != GamepadButton.None && Input.GetPadButtonDown(b);

    /// <summary>Keys the menus and the window keep for themselves.</summary>
    public static bool IsReservedKey(KeyCode k) => k is KeyCode.Escape or KeyCode.Return or KeyCode.Tab or KeyCode.F11 or KeyCode.Home;

    /// <summary>The d-pad moves the menus' focus; Back clears a binding on the options screen.</summary>
    public static bool IsReservedPad(GamepadButton b) => b is GamepadButton.DpadUp or GamepadButton.DpadDown or GamepadButton.DpadLeft or GamepadButton.DpadRight or GamepadButton.Back;

    /// <summary>Binds a key to one slot of an action (None clears the slot); false with a message when refused.</summary>
    public static bool TryBindKey(BindAction a, int slot, KeyCode key, out string message)
    {
        var refusal = BindKey(a, slot, key);
        message = refusal?.Text ?? "";
        return refusal is null;
    }

    /// <summary>Why a binding was refused, as a row of the "Localization" table: its text follows the language in force.</summary>
    public sealed record Refusal(string TextKey, BindAction Action, string Binding)
    {
        public string Text => Fill(TextKey, Action, Binding);
    }

    /// <summary>Binds a key to one slot of an action (None clears the slot); null when bound, else why it was refused.</summary>
    public static Refusal? BindKey(BindAction a, int slot, KeyCode key)
    {
        Load();
        if (!HasKeys(a) || (uint)slot >= Slots) return new("options.bindNotKey", a, "");
        if (key != KeyCode.None)
        {
            if (IsReservedKey(key)) return new("options.bindReserved", a, KeyName(key));
            for (int i = 0; i < ActionCount; i++)
                for (int s = 0; s < Slots; s++)
                    if (_keys[i, s] == key && !(i == (int)a && s == slot))
                        return new("options.bindConflict", (BindAction)i, KeyName(key));
        }
        _keys[(int)a, slot] = key;
        Prefs.SetString(GameKeys.BindingKey(a, slot), key.ToString());
        return null;
    }

    /// <summary>Binds a pad button to one slot of an action (None clears the slot); false with a message when refused.</summary>
    public static bool TryBindPad(BindAction a, int slot, GamepadButton button, out string message)
    {
        var refusal = BindPad(a, slot, button);
        message = refusal?.Text ?? "";
        return refusal is null;
    }

    /// <summary>Binds a pad button to one slot of an action (None clears the slot); null when bound, else why it was refused.</summary>
    public static Refusal? BindPad(BindAction a, int slot, GamepadButton button)
    {
        Load();
        if (!HasPad(a) || (uint)slot >= Slots) return new("options.bindNotPad", a, "");
        if (button != GamepadButton.None)
        {
            if (IsReservedPad(button)) return new("options.bindReserved", a, PadName(button));
            for (int i = 0; i < ActionCount; i++)
                for (int s = 0; s < Slots; s++)
                    if (_pads[i, s] == button && !(i == (int)a && s == slot))
                        return new("options.bindConflict", (BindAction)i, PadName(button));
        }
        _pads[(int)a, slot] = button;
        Prefs.SetString(GameKeys.BindingPad(a, slot), button.ToString());
        return null;
    }

    /// <summary>Every binding back to its default; the stored entries are removed.</summary>
    public static void ResetToDefaults()
    {
        Load();
        for (int i = 0; i < ActionCount; i++)
            for (int s = 0; s < Slots; s++)
            {
                _keys[i, s] = DefaultKeys[i, s];
                _pads[i, s] = DefaultPads[i, s];
                Prefs.DeleteKey(GameKeys.BindingKey((BindAction)i, s));
                Prefs.DeleteKey(GameKeys.BindingPad((BindAction)i, s));
            }
        Log.Info("controls reset to their defaults");
    }

    /// <summary>Reads the bindings again from the store in use (a new store: a restart, a test).</summary>
    public static void Reload() => _loadedFrom = null;

    private static void Load()
    {
        var store = SettingsStore.Current;
        if (ReferenceEquals(store, _loadedFrom)) return;
        _loadedFrom = store;
        for (int i = 0; i < ActionCount; i++)
            for (int s = 0; s < Slots; s++)
            {
                var a = (BindAction)i;
                _keys[i, s] = Read(store, GameKeys.BindingKey(a, s), DefaultKeys[i, s], HasKeys(a));
                _pads[i, s] = Read(store, GameKeys.BindingPad(a, s), DefaultPads[i, s], HasPad(a));
            }
    }

    private static T Read<T>(SettingsStore store, string key, T fallback, bool bindable) where T : struct, Enum
    {
        if (!bindable || !store.HasKey(key)) return fallback;
        var text = store.GetString(key, "");
        if (Enum.TryParse<T>(text, ignoreCase: false, out var v) && Enum.IsDefined(v) && !char.IsDigit(text[0])) return v;
        Log.Error($"controls: the stored binding {key} = '{text}' is not a key or button; using the default");
        return fallback;
    }

    /// <summary>The text shown for a key.</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "—",
        KeyCode.UpArrow => "↑", KeyCode.DownArrow => "↓", KeyCode.LeftArrow => "←", KeyCode.RightArrow => "→",
        KeyCode.Space => "Space",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        _ => k.ToString(),
    };

    /// <summary>The text shown for a pad button.</summary>
    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.None => "—",
        GamepadButton.LeftShoulder => "LB", GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT", GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStickPress => "LS", GamepadButton.RightStickPress => "RS",
        _ => b.ToString(),
    };

    public static string ActionName(BindAction a) => Localization.Get("options.action" + a);

    private static string Fill(string textKey, BindAction a, string binding)
        => Localization.Get(textKey).Replace("{action}", ActionName(a)).Replace("{binding}", binding);
}
