using System;
using Grendar.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PTexture = Grendar.Platform.Texture2D;
using RColor = Raylib_cs.Color;

namespace Grendar.Desktop;

/// <summary>
/// Draws a <see cref="WorldView"/> off-screen with the window's own world renderer (same shader, same
/// GPU copies of meshes and textures), at twice the size asked for, and averages each 2×2 block into
/// the picture: smooth edges without a multisampled target. The window's frame is not touched.
/// </summary>
internal sealed unsafe class PictureRenderer : IWorldPictureRenderer
{
    private const int Supersample = 2;
    private readonly WorldRenderer _world;

    public PictureRenderer(WorldRenderer world) => _world = world;

    // Any change to the shader or to the sampling here must give the cached pictures new keys.
    public string Version { get; } = $"world-picture 1 x{Supersample}\n{WorldShader.FacetedVertex}\n{WorldShader.FacetedFragment}\n{WorldShader.SmoothFragment}";

    public PTexture? Render(WorldView view, int width, int height)
    {
        int w = width * Supersample, h = height * Supersample;
        var target = LoadRenderTexture(w, h);
        if (!IsRenderTextureValid(target))
        {
            Log.Error($"no off-screen target of {w}x{h} for a picture");
            return null;
        }
        try
        {
            BeginTextureMode(target);
            var sky = view.look.skyHorizon;
            ClearBackground(new RColor(sky.R8, sky.G8, sky.B8, (byte)255));
            var vp = new WorldRenderer.ViewPoint(view.eye, view.rotation, view.fieldOfView, (float)w / h,
                view.nearClipPlane, view.farClipPlane, w, h);
            _world.DrawView(vp, view.look, view.Sun, view.renderers, null);
            EndTextureMode();

            var img = LoadImageFromTexture(target.Texture);
            try
            {
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                if (img.Data is null || img.Width != w || img.Height != h)
                {
                    Log.Error($"the off-screen picture could not be read back ({img.Width}x{img.Height})");
                    return null;
                }
                return Downsample(new ReadOnlySpan<byte>(img.Data, w * h * 4), width, height, view.root.name);
            }
            finally { UnloadImage(img); }
        }
        finally { UnloadRenderTexture(target); }
    }

    /// <summary>
    /// Averages each block of <see cref="Supersample"/>² pixels of <paramref name="src"/> (GL's rows,
    /// bottom first) into one opaque pixel of the picture (rows from the top).
    /// </summary>
    internal static PTexture Downsample(ReadOnlySpan<byte> src, int width, int height, string name)
    {
        const int s = Supersample, n = s * s;
        int srcW = width * s, srcH = height * s;
        var t = new PTexture(width, height, name);
        var dst = t.pixels;
        for (int y = 0; y < height; y++)
        {
            int srcRow0 = srcH - 1 - y * s;   // bottom-up rows: the picture's top is the last row
            for (int x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0;
                for (int dy = 0; dy < s; dy++)
                {
                    int row = (srcRow0 - dy) * srcW * 4 + x * s * 4;
                    for (int dx = 0; dx < s; dx++)
                    {
                        int i = row + dx * 4;
                        r += src[i]; g += src[i + 1]; b += src[i + 2];
                    }
                }
                int o = (y * width + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = 255;
            }
        }
        t.Apply();
        return t;
    }
}
