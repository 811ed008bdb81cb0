using System;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// A perspective view of the world from its object's placement, looking along forward (+z) with
/// +y up. The projection keeps the world's handedness: seen from a camera facing +z, a point at +x
/// lands right of the screen centre. Hosts draw with <see cref="ViewMatrix"/> and
/// <see cref="ProjectionMatrix"/> (row-vector convention: clip = p × View × Projection), so what
/// <see cref="WorldToScreenPoint(Vector3)"/> answers is where the host draws it.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    /// <summary>Size in pixels of the surface the host draws into (the window); the host keeps it current.</summary>
    public static int targetWidth = 1280, targetHeight = 720;

    public float aspect => targetHeight > 0 ? (float)targetWidth / targetHeight : 1f;
    public int pixelWidth => targetWidth;
    public int pixelHeight => targetHeight;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when none.</summary>
    public static Camera? main
    {
        get
        {
            var e = Engine.CurrentOrNull;
            if (e is null) return null;
            var list = e.RenderWorld.cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].gameObject.CompareTag("MainCamera")) return list[i];
            return list.Count > 0 ? list[0] : null;
        }
    }

    /// <summary>World to camera space (camera at the origin, +z ahead, +x right, +y up); scale ignored.</summary>
    public Matrix4x4 ViewMatrix => View(transform.position, transform.rotation);

    /// <summary>World to the space of a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
        => Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    public Matrix4x4 ProjectionMatrix => Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>
    /// Camera space to clip space with depth in −1..1 from near to far and w = distance ahead.
    /// Unlike the usual right-handed projection, x is not flipped: +x stays on the right.
    /// </summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        if (!(near > 0f) || !(far > near)) throw new ArgumentException($"clip planes {near}..{far} must satisfy 0 < near < far");
        float f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * Euler.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Viewport position: x, y in 0..1 from the bottom-left, z = distance ahead of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-8f) w = 1e-8f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, clip.W);
    }

    /// <summary>Pixel position: x from the left, y from the bottom, z = distance ahead (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * targetWidth, v.Y * targetHeight, v.Z);
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        RenderWorld.Add(Engine.Current.RenderWorld.cameras, this);
    }

    internal override void EngineDisable()
    {
        RenderWorld.Remove(Engine.Current.RenderWorld.cameras, this);
        base.EngineDisable();
    }
}
