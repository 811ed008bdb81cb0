using System;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// The map choice's picture of a battlefield. Where the host can draw, it is the battle scene's own
/// world (ground, hills, wall, rocks, light, sky and fog, the player's tank at its start) seen from a
/// raised point behind the start, drawn once off-screen and cached (<see cref="WorldPictures"/>); a
/// change to the map draws it anew. Until that picture arrives, and in headless runs, the card shows a
/// plan painted from the same layout: the ground's texture, a hill in each rectangle where the scene
/// puts one, the border wall, seen from above with north up.
/// </summary>
internal static class MapPictures
{
    private const int W = 320, H = 200;
    /// <summary>Size of the drawn picture: the card's 424 × 262 at twice the density, sharp on large windows too.</summary>
    public const int RenderedWidth = 848, RenderedHeight = 524;

    /// <summary>The map's picture: painted now, replaced in place by the drawn one when the host has drawn (or cached) it.</summary>
    public static Sprite Picture(bool snow)
    {
        var sprite = Paint(snow);
        // Asked for in the next frame, so the screen that shows the card is drawn first (and a screen
        // built before the window opened finds the host's renderer there).
        if (Engine.CurrentOrNull is { } engine)
            engine.MainThread.Post(() => WorldPictures.Request(PictureName(snow), RenderedWidth, RenderedHeight, () => View(snow), t => Show(sprite, t)));
        return sprite;
    }

    public static string PictureName(bool snow) => snow ? "MapXueDi" : "MapCaoDi";

    private static void Show(Sprite sprite, Texture2D picture)
    {
        sprite.texture = picture;
        sprite.x = 0; sprite.y = 0;
        sprite.width = picture.width; sprite.height = picture.height;
    }

    /// <summary>
    /// The map as its battle builds it, as a template tree (nothing joins the running scene), seen from
    /// above and behind the player's start, looking north over the start and the hills beyond it.
    /// </summary>
    public static WorldView View(bool snow)
    {
        var look = snow ? MapLook.Snow : MapLook.Grass;
        using var _ = Engine.BuildingTemplates();
        var root = GameObject.CreateTemplate(PictureName(snow));
        var values = new RenderSettings.Values();
        Models.ApplyLook(look, values).transform.SetParent(root.transform, false);
        BattleScene.BuildWorld(look, null).transform.SetParent(root.transform, false);
        // The player's tank in the foreground, heading for the hills.
        var tank = root.CreateChild("PlayerTank");
        tank.transform.position = TankAt;
        tank.transform.rotation = Euler.Yaw(TankYaw);
        Models.BuildTank(tank, TankKind.Player);
        return new WorldView(root, values)
        {
            eye = ViewEye,
            target = ViewTarget,
            fieldOfView = 50f,
        };
    }

    private static readonly System.Numerics.Vector3 ViewEye = new(70f, 15f, -6f), ViewTarget = new(138f, 2f, 62f), TankAt = new(91f, 0f, 25f);
    private const float TankYaw = 45f;

    public static Sprite Paint(bool snow)
    {
        var p = new Paint(W, H, snow ? "MapXueDi" : "MapCaoDi");
        var ground = snow ? Textures.Snow : Textures.Grass;
        float sx = BattleWorld.XMax - BattleWorld.XMin, sz = BattleWorld.ZMax - BattleWorld.ZMin;
        // The battlefield fills the picture's height; the ground beyond the wall shows at the sides.
        float scale = (H - 16) / sz;
        float ox = W / 2f - (BattleWorld.XMin + sx / 2f) * scale, oz = H / 2f + (BattleWorld.ZMin + sz / 2f) * scale;
        var px = ground.pixels;
        int gw = ground.width, gh = ground.height;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = ((y * 3 % gh) * gw + (x * 3 % gw)) * 4;
                p.Blend(x, y, new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f), 1f);
            }
        var shade = snow ? new Color(0.55f, 0.62f, 0.72f, 0.9f) : new Color(0.28f, 0.36f, 0.16f, 0.92f);
        var top = snow ? new Color(0.97f, 0.98f, 1f, 0.95f) : new Color(0.52f, 0.6f, 0.3f, 0.95f);
        var hills = SceneControl.NoSpawn;
        for (int h = 0; h < hills.GetLength(0); h++)
        {
            float x0 = ox + hills[h, 0] * scale, x1 = ox + hills[h, 1] * scale;
            float y0 = oz - hills[h, 3] * scale, y1 = oz - hills[h, 2] * scale;
            float w = x1 - x0, hh = y1 - y0, r = MathF.Min(w, hh) / 2f;
            p.RoundRect(x0 + 2, y0 + 3, w, hh, r, new Color(0, 0, 0, 0.25f));
            p.RoundRect(x0, y0, w, hh, r, shade);
            p.RoundRect(x0 + w * 0.2f, y0 + hh * 0.15f, w * 0.5f, hh * 0.5f, r * 0.5f, top);
        }
        var wall = snow ? new Color(0.62f, 0.66f, 0.74f) : new Color(0.42f, 0.39f, 0.33f);
        float wx0 = ox + BattleWorld.XMin * scale, wx1 = ox + BattleWorld.XMax * scale;
        float wy0 = oz - BattleWorld.ZMax * scale, wy1 = oz - BattleWorld.ZMin * scale;
        p.Line(wx0, wy0, wx1, wy0, 3, wall);
        p.Line(wx0, wy1, wx1, wy1, 3, wall);
        p.Line(wx0, wy0, wx0, wy1, 3, wall);
        p.Line(wx1, wy0, wx1, wy1, 3, wall);
        // Where the player's tank starts.
        p.Circle(ox, oz, 5, new Color(0.4f, 0.47f, 0.21f));
        p.Ring(ox, oz, 6, 1.5f, new Color(1, 1, 1, 0.9f));
        return p.ToSprite();
    }
}
