using System;
using System.Numerics;
using Grendar.Platform;
using Xunit;

namespace Grendar.Platform.Tests.Rendering;

public sealed class CameraProjectionTests : IDisposable
{
    private readonly Engine _engine = new();
    public void Dispose() { _engine.Dispose(); Camera.targetWidth = 1280; Camera.targetHeight = 720; }

    private static Camera MakeCamera(float yaw, Vector3 at)
    {
        var go = new GameObject("Cam");
        go.transform.position = at;
        go.transform.rotation = Euler.Yaw(yaw);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        return cam;
    }

    // The world is left-handed: facing +z, +x is on the right. Drawing it through a right-handed
    // camera without care mirrors it, which would put an enemy on the player's right on the left.
    [Theory]
    [InlineData(0f, 5f, 0f, 20f, 1, 0)]     // facing +z, target at +x: right
    [InlineData(0f, -5f, 0f, 20f, -1, 0)]   // facing +z, target at -x: left
    [InlineData(0f, 0f, 4f, 20f, 0, 1)]     // above: upper half
    [InlineData(90f, 20f, 0f, -5f, 1, 0)]   // facing +x, its right is -z
    [InlineData(180f, 5f, 0f, -20f, -1, 0)] // facing -z, +x is on the left
    public void PointSideOnScreen_FollowsTheWorldsHandedness(float yaw, float x, float y, float z, int side, int up)
    {
        var cam = MakeCamera(yaw, Vector3.Zero);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.True(s.Z > 0, "target must be ahead of the camera");
        Assert.Equal(side, Math.Sign(MathF.Round(s.X - 640f, 3)));
        Assert.Equal(up, Math.Sign(MathF.Round(s.Y - 360f, 3)));
    }

    [Fact]
    public void FieldOfView_MapsTheFrustumEdgesToTheScreenEdges()
    {
        Camera.targetWidth = 1000; Camera.targetHeight = 500;
        var cam = MakeCamera(0f, new Vector3(3, 1, -2));
        float d = 10f;
        float half = d * MathF.Tan(30f * Euler.Deg2Rad);
        var top = cam.WorldToScreenPoint(new Vector3(3, 1 + half, -2 + d));
        var right = cam.WorldToScreenPoint(new Vector3(3 + half * 2f, 1, -2 + d));
        Assert.Equal(500f, top.Y, 2);
        Assert.Equal(500f, top.X, 2);
        Assert.Equal(1000f, right.X, 2);
        Assert.Equal(d, top.Z, 3);

        var behind = cam.WorldToScreenPoint(new Vector3(3, 1, -12));
        Assert.True(behind.Z < 0);
    }

    [Fact]
    public void Projection_PutsNearAndFarPlanesAtTheDepthRangeEnds()
    {
        var p = Camera.Perspective(60f, 16f / 9f, 0.5f, 300f);
        var n = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
        var f = Vector4.Transform(new Vector4(0, 0, 300f, 1), p);
        Assert.Equal(-1f, n.Z / n.W, 4);
        Assert.Equal(1f, f.Z / f.W, 4);
        Assert.Throws<ArgumentException>(() => Camera.Perspective(60f, 1f, 0f, 10f));
    }

    [Fact]
    public void MainCamera_PrefersTheTaggedOne_AndForgetsDisabledCameras()
    {
        Assert.Null(Camera.main);
        var other = MakeCamera(0, Vector3.Zero);
        var tagged = MakeCamera(0, Vector3.Zero);
        tagged.gameObject.tag = "MainCamera";
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(other, Camera.main);
        EngineObject.Destroy(other.gameObject);
        _engine.Frame(0.016f);
        Assert.Null(Camera.main);
    }
}
