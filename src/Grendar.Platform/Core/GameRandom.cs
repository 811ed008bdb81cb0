using System;

namespace Grendar.Platform;

/// <summary>
/// The one source of random draws, seedable so that a run can be repeated. Integer draws include both
/// ends (<c>Range(1, 3)</c> gives 1, 2 or 3); float draws include both ends too.
/// </summary>
public static class GameRandom
{
    private static System.Random _rng = new(Environment.TickCount);

    public static void Seed(int seed) => _rng = new System.Random(seed);

    /// <summary>Uniform integer in [min, max], both included; swapped ends are accepted.</summary>
    public static int Range(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        return (int)_rng.NextInt64(min, (long)max + 1);
    }

    /// <summary>Uniform float in [min, max], both ends possible.</summary>
    public static float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // 2^24 + 1 evenly spaced values from 0 to 1 inclusive.
        float t = _rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    public static float value => Range(0f, 1f);
}
