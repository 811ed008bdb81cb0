/*
 * Makes the game's sound effects from formulas and hands them out as shared clips. The first use
 * of a clip property runs Get, which creates the whole set; each clip carries a callback that
 * fills its samples from a function of time and noise. Make fills a clip directly, while MakeLoop
 * also blends its ends together. One Noise object serves all the callbacks, so each must reset it
 * before filling and finish before another begins.
 */
using System;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// The game's sound effects, synthesised once (mono, 22050 Hz) and kept. The loops
/// (engine hum, missile flight) hold a whole number of cycles so they repeat without a click.
/// </summary>
public static class Sounds
{
    public const int Rate = 22050;

    /// <summary>The game's sound player with its clips, made by the first scene that needs one (it outlives scenes).</summary>
    public static void EnsureSoundManager()
    {
        // A live player is kept as it is, so several scenes can call this without stacking up
        // players.
        if (Frontend.SoundManager.Instance.Alive()) return;
        var sm = new GameObject("SoundManager").AddComponent<Frontend.SoundManager>();
        sm.buttonSound = Click;
        sm.warningSound = Warning;
        sm.getCoinsSound = Coins;
    }

    public static AudioClip Cannon => Get().cannon;
    public static AudioClip EngineHum => Get().engineHum;
    public static AudioClip ShellFlight => Get().shellFlight;
    public static AudioClip Impact => Get().impact;
    public static AudioClip Explosion => Get().explosion;
    public static AudioClip MissileLaunch => Get().missileLaunch;
    public static AudioClip MissileFlight => Get().missileFlight;
    public static AudioClip Click => Get().click;
    public static AudioClip Warning => Get().warning;
    public static AudioClip Coins => Get().coins;
    public static AudioClip GameOver => Get().gameOver;

    /// <summary>Every clip, for preloading and listings.</summary>
    public static AudioClip[] All
    {
        // The array is new on each call, so a caller may reorder it without touching the set; the
        // clips in it are the shared ones.
        get
        {
            var s = Get();
            return new[] { s.cannon, s.engineHum, s.shellFlight, s.impact, s.explosion, s.missileLaunch, s.missileFlight, s.click, s.warning, s.coins, s.gameOver };
        }
    }

    private sealed class Set
    {
        public AudioClip cannon = null!, engineHum = null!, shellFlight = null!, impact = null!, explosion = null!,
            missileLaunch = null!, missileFlight = null!, click = null!, warning = null!, coins = null!, gameOver = null!;
    }

    private static Set? _set;

    /// <summary>Builds all clips now (otherwise on first use).</summary>
    public static void Generate() => Get();

    /// <summary>
    /// Later calls return the same set, so clip references stay valid for comparison and reuse.
    /// Creating the set only registers the fill callbacks.
    /// </summary>
    private static Set Get()
    {
        if (_set is not null) return _set;
        var noise = new Noise(12345);
        _set = new Set
        {
            cannon = Make("Cannon", 0.7f, (t, n) =>
            {
                // The pitch is the slope of the phase, 55 - 40t Hz, so the boom sinks from 55 Hz
                // to 27 Hz at 0.7 s. It fades more slowly than the noise and so carries the tail.
                float boom = MathF.Sin(2 * MathF.PI * (55 * t - 20 * t * t)) * MathF.Exp(-t * 6);
                return 0.9f * (0.55f * n.Low(0.35f) * MathF.Exp(-t * 9) + 0.65f * boom) * Attack(t, 0.003f);
            }, noise),
            engineHum = Make("EngineHum", 1f, (t, n) =>
            {
                // The tones at 45, 90 and 135 Hz and the 6 Hz wobble all complete whole cycles in
                // the one-second clip. That closes the loop without MakeLoop; a new frequency or
                // length must keep this true. The wobble scales only the 135 Hz tone.
                float ph = 45 * t;
                float saw = 2 * (ph - MathF.Floor(ph)) - 1;
                return 0.3f * (0.6f * saw * 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 90 * t) + 0.25f * MathF.Sin(2 * MathF.PI * 135 * t) * (0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 6 * t)));
            }, noise),
            shellFlight = Make("ShellFlight", 0.8f, (t, n) =>
            {
                // Because f is multiplied by t again, the heard pitch falls twice as fast as f:
                // 1400 - 1400t, or 280 Hz at 0.8 s.
                float f = 1400 - 700 * t;
                return 0.25f * (MathF.Sin(2 * MathF.PI * f * t) * 0.6f + n.Band(0.5f) * 0.4f) * Envelope(t, 0.05f, 0.8f, 0.3f);
            }, noise),
            impact = Make("Impact", 0.35f, (t, n) =>
                0.8f * (n.Low(0.5f) * 0.7f + 0.5f * MathF.Sin(2 * MathF.PI * 120 * t)) * MathF.Exp(-t * 14) * Attack(t, 0.002f), noise),
            explosion = Make("Explosion", 1.6f, (t, n) =>
            {
                float rumble = MathF.Sin(2 * MathF.PI * (40 - 10 * t) * t);
                // The filter closes from 0.42 towards 0.12 as the blast ages, so it starts bright
                // and ends as a dull rumble.
                return 0.95f * (n.Low(0.12f + 0.3f * MathF.Exp(-t * 4)) * 1.4f + 0.4f * rumble) * MathF.Exp(-t * 2.4f) * Attack(t, 0.005f);
            }, noise),
            missileLaunch = Make("MissileLaunch", 0.9f, (t, n) =>
                0.6f * (n.Band(0.2f + 0.5f * t) * 0.8f + 0.25f * MathF.Sin(2 * MathF.PI * (200 + 400 * t) * t)) * Envelope(t, 0.08f, 0.9f, 0.35f), noise),
            missileFlight = MakeLoop("MissileFlight", 1f, (t, n) =>
                0.3f * (n.Band(0.45f) * 0.8f + 0.2f * MathF.Sin(2 * MathF.PI * 300 * t)) * (0.85f + 0.15f * MathF.Sin(2 * MathF.PI * 8 * t)), noise),
            click = Make("Click", 0.05f, (t, n) => 0.6f * MathF.Sin(2 * MathF.PI * 1800 * t) * MathF.Exp(-t * 120), noise),
            warning = Make("Warning", 0.6f, (t, n) =>
            {
                // Two beeps of 0.22 s with a gap of 0.08 s between them, then silence to the end.
                bool on = t < 0.22f || (t > 0.3f && t < 0.52f);
                float sq = MathF.Sin(2 * MathF.PI * 880 * t) >= 0 ? 1 : -1;
                return on ? 0.22f * sq : 0;
            }, noise),
            coins = Make("Coins", 0.5f, (t, n) =>
            {
                float f = t < 0.09f ? 988 : 1319;
                // Time restarts at the second note, so it gets its own attack and decay instead of
                // continuing the fade of the first.
                float local = t < 0.09f ? t : t - 0.09f;
                return 0.4f * MathF.Sin(2 * MathF.PI * f * t) * MathF.Exp(-local * 9) * Attack(local, 0.003f);
            }, noise),
            gameOver = Make("GameOver", 1.8f, (t, n) =>
            {
                // The cap lets the third note ring for the rest of the clip: at t = 1.5 the
                // division gives 3, step stays 2 and local is 0.6.
                int step = Math.Min(2, (int)(t / 0.45f));
                float f = step switch { 0 => 392f, 1 => 311f, _ => 262f };
                float local = t - step * 0.45f;
                float decay = step == 2 ? MathF.Exp(-local * 1.5f) : MathF.Exp(-local * 3);
                return 0.35f * (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(2 * MathF.PI * 2 * f * t)) * decay * Attack(local, 0.01f);
            }, noise),
        };
        return _set;
    }

    // Each clip is synthesised the first time it plays (a battle rarely hears them all) into the
    // clip's own array; the noise restarts for each, so the order they are made in does not matter.
    private static AudioClip Make(string name, float seconds, Func<float, Noise, float> f, Noise n)
        => AudioClip.Create(name, (int)(seconds * Rate), 1, Rate, data =>
        {
            n.Reset();
            // Next runs once per sample even for formulas that ignore the noise. The clamp holds
            // sums that overshoot within -1 to 1.
            for (int i = 0; i < data.Length; i++) data[i] = Math.Clamp(f(i / (float)Rate, n.Next()), -1f, 1f);
        });

    /// <summary>
    /// A loop of noisy sound: the part generated past the end is faded into the beginning, so the
    /// last sample flows into the first without a jump.
    /// </summary>
    private static AudioClip MakeLoop(string name, float seconds, Func<float, Noise, float> f, Noise n)
        => AudioClip.Create(name, (int)(seconds * Rate), 1, Rate, data =>
        {
            // A one-second clip has 22050 samples, so the fade is 1024, about 46 ms. The quarter
            // limit keeps the fade well inside a very short clip and also bounds the stack buffer.
            int count = data.Length, fade = Math.Min(1024, count / 4);
            Span<float> tail = stackalloc float[fade];
            n.Reset();
            for (int i = 0; i < count + fade; i++)
            {
                float v = f(i / (float)Rate, n.Next());
                if (i < count) data[i] = v; else tail[i - count] = v;
            }
            for (int i = 0; i < count; i++)
            {
                float v = data[i];
                // At i = 0 the result is all tail, the sample generated right after the last one;
                // at i = 512 of 1024 it is half of each. Tones inside a loop still need whole
                // cycles, or the two halves of the blend would be out of step.
                if (i < fade) { float k = i / (float)fade; v = data[i] * k + tail[i] * (1 - k); }
                data[i] = Math.Clamp(v, -1f, 1f);
            }
        });

    /// <summary>
    /// Testing t against a first means a zero-length attack gives 1 and does not divide by zero.
    /// </summary>
    private static float Attack(float t, float a) => t >= a ? 1 : t / a;

    /// <summary>
    /// Rises over attack, holds at 1, then falls to 0 at length. With length 0.8 and release 0.3, t
    /// = 0.65 gives 0.5.
    /// </summary>
    private static float Envelope(float t, float attack, float length, float release)
        => t < attack ? t / attack : t > length - release ? MathF.Max(0, (length - t) / release) : 1;

    /// <summary>White noise with one-pole filters; stepped once per sample.</summary>
    private sealed class Noise
    {
        private readonly uint _seed;
        private uint _state;
        private float _white, _low, _low2;

        /// <summary>
        /// The seed must not be zero, since the shifts and XORs in Next would then yield zero
        /// forever.
        /// </summary>
        public Noise(uint seed) { _seed = seed; _state = seed; }
        /// <summary>
        /// _white needs no clearing, because Next sets it before a filter reads it.
        /// </summary>
        public void Reset() { _state = _seed; _low = _low2 = 0; }

        public Noise Next()
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            _white = (_state / (float)uint.MaxValue) * 2 - 1;
            return this;
        }

        /// <summary>Low-passed noise; <paramref name="k"/> 0..1 is the filter's openness.</summary>
        public float Low(float k)
        {
            // Each call advances the filter, so a formula should call Low or Band once per sample,
            // and not both, as they share _low. The gain below grows as k shrinks, making up for
            // the level a narrower filter removes: 0.75 at k = 1, about 1.27 at 0.35.
            _low += (_white - _low) * k;
            return _low * (1.5f / MathF.Sqrt(MathF.Max(k, 0.01f)) * 0.5f);
        }

        /// <summary>Band-passed noise: the difference of two low-passes.</summary>
        public float Band(float k)
        {
            _low += (_white - _low) * k;
            // The second filter follows the first at 0.3 of its speed; subtracting it removes the
            // slow part that both let through.
            _low2 += (_low - _low2) * k * 0.3f;
            return (_low - _low2) * 1.6f;
        }
    }
}
