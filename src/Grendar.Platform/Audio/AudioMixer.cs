using System;

namespace Grendar.Platform;

/// <summary>What kind of sound a source plays, so the player can set each kind's level apart.</summary>
public enum AudioGroup
{
    Effects = 0,
    /// <summary>The tanks' engine hum, which some players want quieter than the guns.</summary>
    Engine = 1,
}

/// <summary>
/// The device's levels, on top of each source's own volume and the listener's: a master level, one per
/// <see cref="AudioGroup"/>, and a mute (the window losing focus). Process-wide, like the device.
/// </summary>
public static class AudioMixer
{
    private static float _master = 1f, _effects = 1f, _engine = 1f;

    public static float master { get => _master; set => _master = Level(value); }
    public static float effects { get => _effects; set => _effects = Level(value); }
    public static float engine { get => _engine; set => _engine = Level(value); }
    /// <summary>Silences everything while set; the levels are kept for when it is cleared.</summary>
    public static bool muted { get; set; }

    /// <summary>The factor a source of <paramref name="group"/> is played at.</summary>
    public static float Gain(AudioGroup group)
        => muted ? 0f : _master * (group == AudioGroup.Engine ? _engine : _effects);

    public static void Reset()
    {
        _master = _effects = _engine = 1f;
        muted = false;
    }

    private static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
