using System.Numerics;

namespace Grendar.Platform;

/// <summary>2D placement of interface objects: each object's local position, rotation about z and x/y scale as an affine map.</summary>
internal static class UiSpace
{
    /// <summary>Maps the object's local space into its parent's (row-vector convention of Matrix3x2).</summary>
    public static Matrix3x2 LocalMatrix(Transform t)
    {
        var p = t.localPosition;
        var s = t.localScale;
        var q = t.localRotation;
        if (q == Quaternion.Identity)
            return new Matrix3x2(s.X, 0, 0, s.Y, p.X, p.Y);
        var ax = Vector3.Transform(Vector3.UnitX, q);
        var ay = Vector3.Transform(Vector3.UnitY, q);
        return new Matrix3x2(ax.X * s.X, ax.Y * s.X, ay.X * s.Y, ay.Y * s.Y, p.X, p.Y);
    }

    /// <summary>Maps the object's local space into the canvas's local space (reference units, origin at the canvas centre).</summary>
    public static Matrix3x2 ToCanvas(Transform t, Transform canvas)
    {
        var m = Matrix3x2.Identity;
        for (var cur = t; cur is not null && cur != canvas; cur = cur.parent) m *= LocalMatrix(cur);
        return m;
    }

    /// <summary>The outermost canvas above (or on) the object, or null when it is not under a canvas.</summary>
    public static Canvas? RootCanvas(Transform t)
    {
        Canvas? found = null;
        for (var cur = t; cur is not null; cur = cur.parent)
        {
            var c = cur.gameObject.GetComponent<Canvas>();
            if (c is not null) found = c;
        }
        return found;
    }
}
