namespace Grendar.Platform;

/// <summary>A rumble the host can play: two motors (0..1) for a time in seconds.</summary>
public interface IRumble
{
    void Rumble(float lowFrequency, float highFrequency, float seconds);
}

/// <summary>
/// Vibration on the desktop: a connected gamepad's rumble when the host installs one
/// (<see cref="device"/>), otherwise nothing at all.
/// </summary>
public static class Haptics
{
    public static IRumble? device { get; set; }
    public static bool available => device is not null;

    public static void Rumble(float lowFrequency, float highFrequency, float seconds)
        => device?.Rumble(System.Math.Clamp(lowFrequency, 0f, 1f), System.Math.Clamp(highFrequency, 0f, 1f), System.Math.Max(0f, seconds));
}

/// <summary>The application's native notch query ("hasNotch"). A desktop window has no notch, so the answer is false unless set (tests).</summary>
public static class NativeNotch
{
    public static System.Func<bool> hasNotch { get; set; } = static () => false;
}
