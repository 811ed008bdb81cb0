using System;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>Float helpers the game's movement code needs (angles in degrees).</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = Euler.Deg2Rad;
    public const float Rad2Deg = Euler.Rad2Deg;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Shortest signed difference from <paramref name="current"/> to <paramref name="target"/>, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    /// <summary>Unsigned angle between two directions in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0f;
        return MathF.Acos(Clamp(Vector3.Dot(a, b) / den, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Signed angle from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/> (clockwise seen from above is positive about +y).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        // A positive turn about +y takes +z toward +x, which is the yaw direction.
        float s = Vector3.Dot(axis, Vector3.Cross(from, to));
        return s < 0 ? -a : a;
    }
}
