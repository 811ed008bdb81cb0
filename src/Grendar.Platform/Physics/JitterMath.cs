using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Grendar.Platform;

/// <summary>Conversions between the engine's System.Numerics values and Jitter's.</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Rotation then per-axis scale, as a Jitter linear map (applied to shape-local points).</summary>
    public static JMatrix RotationScale(Quaternion rotation, Vector3 scale)
    {
        var r = JMatrix.CreateFromQuaternion(rotation.ToJ());
        var s = JMatrix.CreateScale(scale.X, scale.Y, scale.Z);
        return JMatrix.Multiply(r, s);
    }
}
