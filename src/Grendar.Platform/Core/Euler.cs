using System;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// Euler angles in degrees: roll about z first, then pitch about x, then yaw about y (world axes).
/// Yaw 0 faces +z, yaw 90 faces +x; positive pitch tips the nose down.
/// </summary>
public static class Euler
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) => ToQuaternion(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion ToQuaternion(float x, float y, float z)
    {
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>A pure turn about the vertical axis.</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    /// <summary>Angles of a rotation, each in [0, 360).</summary>
    public static Vector3 ToAngles(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float sinX = 2f * (w * x - y * z);
        float ax, ay, az;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            ax = MathF.Asin(sinX);
            ay = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
            az = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        else
        {
            ax = MathF.CopySign(MathF.PI / 2f, sinX);
            ay = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
            az = 0f;
        }
        return new Vector3(Wrap360(ax * Rad2Deg), Wrap360(ay * Rad2Deg), Wrap360(az * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 360f) deg -= 360f;
        return deg;
    }

    /// <summary>Yaw in degrees of a direction on the ground plane (0 = +z, 90 = +x).</summary>
    public static float YawOf(Vector3 dir) => Wrap360(MathF.Atan2(dir.X, dir.Z) * Rad2Deg);

    /// <summary>The direction a yaw faces: (sin yaw, 0, cos yaw).</summary>
    public static Vector3 Forward(float yawDegrees) => new(MathF.Sin(yawDegrees * Deg2Rad), 0, MathF.Cos(yawDegrees * Deg2Rad));

    /// <summary>Rotation whose +z looks along <paramref name="forward"/> with +y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);
}
