using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text.Json;
using Grendar.Content;
using Grendar.Platform;
using StbImageSharp;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>Opens the real window (on a virtual X screen when there is no display) and looks at what it drew.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-window-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void HostCheck_DrawsAFullUnmirroredFrame()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var report = Path.Combine(_dir, "r.json");
        var (code, output) = DesktopProcess.RunWindowed($"--scene HostCheck --accept-privacy --frames 180 --screenshot \"{shot}\" --screenshot-frame 120 --data-dir \"{_dir}\" --report \"{report}\"");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot: " + output);
        Assert.DoesNotContain("ALSA lib", output); // a machine without a sound card is told once, quietly
        Assert.DoesNotContain("world shader did not compile", output);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);
        var colours = new HashSet<int>();
        for (int i = 0; i < img.Data.Length; i += 3) colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        Assert.True(colours.Count > 2000, $"only {colours.Count} distinct colours: blank or flat frame");

        // The dark boss stands left of the camera's line of sight: it must be drawn where the
        // camera's own projection puts it, and the mirror image of that place must not be dark.
        var boss = ProjectInHostCheck("BossTank", new Vector3(0, 1.2f, 0));
        int bx = (int)boss.X, by = 720 - (int)boss.Y;
        Assert.True(bx < 600, $"the boss should project left of centre, got x = {bx}");
        Assert.True(Luma(img, bx, by) < 0.25f, $"no dark boss at ({bx}, {by}): luma {Luma(img, bx, by):0.00}");
        Assert.True(Luma(img, 1279 - bx, by) > 0.3f, "the mirrored place is dark too: is the world mirrored?");

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(180, r.GetProperty("frames").GetInt32());
        Assert.True(r.GetProperty("fps").GetDouble() > 0);
        Assert.Equal(0, r.GetProperty("unhandledExceptions").GetInt32());
        Assert.True(r.GetProperty("triangles").GetInt32() > 1000);
        // Intervals between frame starts: 179 of them, ordered figures, a count of long ones within them.
        double p50 = r.GetProperty("frameIntervalP50Ms").GetDouble(), p99 = r.GetProperty("frameIntervalP99Ms").GetDouble();
        double max = r.GetProperty("frameIntervalMaxMs").GetDouble();
        Assert.True(p50 > 0 && p50 <= p99 && p99 <= max, $"interval figures out of order: {p50} {p99} {max}");
        Assert.InRange(r.GetProperty("frameIntervalMaxAfter").GetInt32(), 1, 179);
        Assert.InRange(r.GetProperty("frameIntervalsOver25Ms").GetInt32(), 0, 179);
        Assert.True(r.GetProperty("processCpuMsPerFrame").GetDouble() > 0);
        Assert.False(r.GetProperty("unpaced").GetBoolean());
        // The mean load a yardstick draws: over the 179 frames after the first, the scene's draws in every one.
        Assert.Equal(179, r.GetProperty("loadFrames").GetInt32());
        Assert.True(r.GetProperty("meanTriangles").GetDouble() > 1000);
        Assert.True(r.GetProperty("meanDrawCalls").GetDouble() >= 1);
        Assert.InRange(r.GetProperty("meanInterfaceQuads").GetDouble(), 0, 1000);
    }

    /// <summary>Builds the scene headless and asks its main camera where a point of an object lands.</summary>
    private static Vector3 ProjectInHostCheck(string objectName, Vector3 offset)
    {
        using var engine = new Engine();
        engine.RegisterScene(HostCheckScene.Name, HostCheckScene.Build);
        engine.LoadSceneNow(HostCheckScene.Name);
        Camera.targetWidth = 1280; Camera.targetHeight = 720;
        var go = GameObject.Find(objectName) ?? throw new InvalidOperationException($"no '{objectName}' in the scene");
        return Camera.main!.WorldToScreenPoint(go.transform.TransformPoint(offset));
    }

    private static float Luma(ImageResult img, int x, int y)
    {
        // Average a 5x5 patch so a single edge pixel cannot decide.
        float sum = 0; int n = 0;
        for (int dy = -2; dy <= 2; dy++)
        for (int dx = -2; dx <= 2; dx++)
        {
            int px = Math.Clamp(x + dx, 0, img.Width - 1), py = Math.Clamp(y + dy, 0, img.Height - 1);
            int i = (py * img.Width + px) * 3;
            sum += (0.3f * img.Data[i] + 0.59f * img.Data[i + 1] + 0.11f * img.Data[i + 2]) / 255f;
            n++;
        }
        return sum / n;
    }
}
