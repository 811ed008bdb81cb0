using System;
using System.Collections.Generic;
using System.Numerics;
using Grendar.Platform;
using Raylib_cs;
using Color = Grendar.Platform.Color;
using PTexture = Grendar.Platform.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using Transform = Grendar.Platform.Transform;
using Image = Grendar.Platform.Image;

namespace Grendar.Desktop;

/// <summary>
/// Draws every enabled canvas over the world, lowest sorting order first, each widget in hierarchy
/// order (parents, then children in order). Textures are uploaded on first use and again when their
/// pixels change. Called by the window host after the world is drawn, inside its drawing block.
/// </summary>
public sealed class UiRenderer
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<GlyphPlacement> _glyphs = new();
    // The uploaded texture and the picture's version it holds; a class, so that the dictionary runs the
    // base library's precompiled code for reference types rather than code compiled for a struct value.
    private sealed class Uploaded(RTexture tex, int version)
    {
        public readonly RTexture Tex = tex;
        public int Version = version;
    }

    private readonly Dictionary<PTexture, Uploaded> _textures = new(ReferenceEqualityComparer.Instance);
    private int _screenH;

    /// <summary>Widgets drawn in the last call (for reports).</summary>
    public int widgetsDrawn { get; private set; }
    /// <summary>The last call's load, for the report: pictures and plain rectangles (and their area in pixels), and text glyphs (outline passes included).</summary>
    public int quadsDrawn { get; private set; }
    public double quadPixels { get; private set; }
    public int glyphsDrawn { get; private set; }
    public double glyphPixels { get; private set; }

    public void Draw(Engine engine)
    {
        FontLoader.FitTo(MathF.Sqrt(Screen.width / 1280f * (Screen.height / 720f)));
        FontLoader.EnsureLoaded();
        _screenH = Screen.height;
        widgetsDrawn = 0;
        quadsDrawn = 0; quadPixels = 0; glyphsDrawn = 0; glyphPixels = 0;
        EventSystem.SortedCanvases(_canvases);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            c.Layout();
            DrawTree(c.transform, c.CanvasToScreenMatrix());
        }
        DrawFocus();
        FontLoader.EndFrame();
    }

    /// <summary>The keyboard's focus: a bright frame just outside the focused button.</summary>
    private void DrawFocus()
    {
        var f = KeyboardNavigation.current;
        if (f is null || !KeyboardNavigation.ScreenRect(f, out var min, out var max)) return;
        float pad = 5f;
        var r = new Rectangle(min.X - pad, _screenH - max.Y - pad, max.X - min.X + 2 * pad, max.Y - min.Y + 2 * pad);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.25f, 6, 4f, new RColor(255, 226, 122, 255));
    }

    private void DrawTree(Transform t, Matrix3x2 toScreen)
    {
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i];
            var go = child.gameObject;
            if (!go.activeInHierarchy) continue;
            var m = UiSpace.LocalMatrix(child) * toScreen;
            var g = go.GetComponent<Graphic>();
            if (g is not null && g.isActiveAndEnabled) DrawGraphic(g, m);
            if (go.GetComponent<RectMask2D>() is { isActiveAndEnabled: true } && go.GetComponent<RectTransform>() is { } rt)
                DrawClipped(child, m, rt.rect);
            else DrawTree(child, m);
        }
    }

    // The clip in force (screen pixels, y down), none while _clipDepth is 0.
    private Rectangle _clip;
    private int _clipDepth;

    /// <summary>Draws the children inside the widget's rectangle only (intersected with an outer mask).</summary>
    private void DrawClipped(Transform t, Matrix3x2 m, Rect r)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X);
        float y0 = _screenH - MathF.Max(a.Y, b.Y), y1 = _screenH - MathF.Min(a.Y, b.Y);
        var outer = _clip;
        if (_clipDepth > 0)
        {
            x0 = MathF.Max(x0, outer.X); y0 = MathF.Max(y0, outer.Y);
            x1 = MathF.Min(x1, outer.X + outer.Width); y1 = MathF.Min(y1, outer.Y + outer.Height);
        }
        if (x1 <= x0 || y1 <= y0) return;
        _clip = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        _clipDepth++;
        Raylib.BeginScissorMode((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1 - x0), (int)MathF.Ceiling(y1 - y0));
        DrawTree(t, m);
        _clipDepth--;
        _clip = outer;
        if (_clipDepth > 0) Raylib.BeginScissorMode((int)MathF.Floor(outer.X), (int)MathF.Floor(outer.Y), (int)MathF.Ceiling(outer.Width), (int)MathF.Ceiling(outer.Height));
        else Raylib.EndScissorMode();
    }

    private void DrawGraphic(Graphic g, Matrix3x2 m)
    {
        var col = g.drawColor;
        if (col.a <= 0.001f || DrawsNothing(g)) return;
        widgetsDrawn++;
        switch (g)
        {
            case Image { type: Image.Type.Sliced, sprite: not null } sliced: DrawSliced(sliced.sprite!, sliced.rectTransform.rect, sliced.sliceBorder, m, col); break;
            case Image img: DrawSprite(img.sprite, g.rectTransform.rect, m, col, img.type == Image.Type.Filled, img.fillMethod, img.fillOrigin, img.fillAmount); break;
            case UISprite { sliceBorder: > 0, sprite: not null } s: DrawSliced(s.sprite!, g.rectTransform.rect, s.sliceBorder, m, col); break;
            case UISprite s: DrawSprite(s.sprite, g.rectTransform.rect, m, col, false, default, 0, 1f); break;
            case Text text: text.Layout(_glyphs); DrawText(g, m, col); break;
            case UILabel label: label.Layout(_glyphs); DrawText(g, m, col); break;
        }
    }

    /// <summary>
    /// A picture with no visible pixel or a rectangle of no area draws nothing, whatever its colour:
    /// a full-screen overlay showing an empty frame otherwise costs a screen of blending every frame.
    /// </summary>
    private bool DrawsNothing(Graphic g)
    {
        Sprite? s = g switch { Image img => img.sprite, UISprite us => us.sprite, _ => null };
        if (s is null) return g is Image or UISprite && NoArea(g.rectTransform.rect);
        return s.width <= 0 || s.height <= 0 || NoArea(g.rectTransform.rect) || s.isBlank;
    }

    private bool NoArea(Rect r) => r.width == 0f || r.height == 0f;

    // The eight directions of an outline, as unit steps.
    private static readonly Vector2[] OutlineSteps =
    {
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1),
        new(-0.7071f, -0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, 0.7071f),
    };

    private void DrawText(Graphic g, Matrix3x2 m, Color col)
    {
        var o = g.outlineColor;
        if (o.a > 0.001f && g.outlineWidth > 0)
        {
            float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
            var rim = new RColor(o.R8, o.G8, o.B8, (byte)Math.Clamp(o.a * col.a * 255f, 0f, 255f));
            float px = MathF.Max(1f, g.outlineWidth * scale);
            for (int k = 0; k < OutlineSteps.Length; k++) DrawGlyphs(m, OutlineSteps[k] * px, rim);
        }
        DrawGlyphs(m, Vector2.Zero, null);
    }

    /// <summary>Nine patches: corners kept, edges stretched one way, the middle both ways.</summary>
    private void DrawSliced(Sprite s, Rect r, float border, Matrix3x2 m, Color col)
    {
        float b = MathF.Min(border, MathF.Min(MathF.Min(r.width, r.height) * 0.5f, MathF.Min(s.width, s.height) * 0.5f));
        if (b <= 0) { DrawSprite(s, r, m, col, false, default, 0, 1f); return; }
        float sw = s.width - 2 * b, sh = s.height - 2 * b, lw = r.width - 2 * b, lh = r.height - 2 * b;
        for (int row = 0; row < 3; row++)
            for (int colI = 0; colI < 3; colI++)
            {
                float lx = colI == 0 ? r.x : colI == 1 ? r.x + b : r.xMax - b, lwid = colI == 1 ? lw : b;
                float ly = row == 0 ? r.y : row == 1 ? r.y + b : r.yMax - b, lhei = row == 1 ? lh : b;
                float tx = colI == 0 ? 0 : colI == 1 ? b : s.width - b, twid = colI == 1 ? sw : b;
                float ty = row == 0 ? s.height - b : row == 1 ? b : 0, thei = row == 1 ? sh : b;   // texture rows run top-down
                if (lwid <= 0 || lhei <= 0 || twid <= 0 || thei <= 0) continue;
                DrawPatch(s, new Rect(lx, ly, lwid, lhei), new Rect(s.x + tx, s.y + ty, twid, thei), m, col);
            }
    }

    private void DrawPatch(Sprite s, Rect r, Rect src, Matrix3x2 m, Color col)
        => DrawQuad(s.texture, src.x, src.y, src.width, src.height, r, m, col);

    private void DrawSprite(Sprite? sprite, Rect r, Matrix3x2 m, Color col, bool filled, Image.FillMethod method, int origin, float amount)
    {
        float sx = 0, sy = 0, sw = 1, sh = 1;
        if (sprite is not null) { sx = sprite.x; sy = sprite.y; sw = sprite.width; sh = sprite.height; }
        if (filled)
        {
            if (amount <= 0) return;
            if (method == Image.FillMethod.Horizontal)
            {
                float cut = r.width * (1 - amount), scut = sw * (1 - amount);
                if (origin == 0) { r.width -= cut; sw -= scut; }
                else { r.x += cut; r.width -= cut; sx += scut; sw -= scut; }
            }
            else
            {
                float cut = r.height * (1 - amount), scut = sh * (1 - amount);
                if (origin == 0) { r.height -= cut; sy += scut; sh -= scut; }   // texture rows run top-down
                else { r.y += cut; r.height -= cut; sh -= scut; }
            }
        }
        DrawQuad(sprite?.texture, sx, sy, sw, sh, r, m, col);
    }

    /// <summary>A texture rectangle (or a plain colour without a texture) over a local rectangle.</summary>
    private void DrawQuad(PTexture? texture, float sx, float sy, float sw, float sh, Rect r, Matrix3x2 m, Color col)
    {
        // Local rectangle → screen (y up) → Raylib (y down): place the top-left corner, rotate about it.
        var bl = Vector2.Transform(new Vector2(r.x, r.y), m);
        var wv = new Vector2(m.M11, m.M12) * r.width;
        var hv = new Vector2(m.M21, m.M22) * r.height;
        float w = wv.Length(), h = hv.Length();
        if (w < 0.01f || h < 0.01f) return;
        if (OffScreen(bl, wv, hv)) return;
        var tl = new Vector2(bl.X + hv.X, _screenH - (bl.Y + hv.Y));
        float angle = MathF.Atan2(-wv.Y, wv.X) * (180f / MathF.PI);
        bool mirrored = m.M11 * m.M22 - m.M12 * m.M21 < 0;
        var dest = new Rectangle(tl.X, tl.Y, w, h);
        var rc = new RColor(col.R8, col.G8, col.B8, col.A8);
        quadsDrawn++;
        quadPixels += w * h;
        if (texture is null)
        {
            Raylib.DrawRectanglePro(dest, Vector2.Zero, angle, rc);
            return;
        }
        var tex = Upload(texture);
        var src = new Rectangle(sx, sy, mirrored ? -sw : sw, sh);
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, angle, rc);
    }

    /// <summary>True when the quad's bounds (screen, y up) miss the screen or the clip in force.</summary>
    private bool OffScreen(Vector2 bl, Vector2 wv, Vector2 hv)
    {
        float x0 = bl.X + MathF.Min(0, wv.X) + MathF.Min(0, hv.X), x1 = bl.X + MathF.Max(0, wv.X) + MathF.Max(0, hv.X);
        float y0 = bl.Y + MathF.Min(0, wv.Y) + MathF.Min(0, hv.Y), y1 = bl.Y + MathF.Max(0, wv.Y) + MathF.Max(0, hv.Y);
        // To Raylib's rows (y down).
        float top = _screenH - y1, bottom = _screenH - y0;
        float cx0 = 0, cy0 = 0, cx1 = Screen.width, cy1 = _screenH;
        if (_clipDepth > 0) { cx0 = _clip.X; cy0 = _clip.Y; cx1 = _clip.X + _clip.Width; cy1 = _clip.Y + _clip.Height; }
        return x1 <= cx0 || x0 >= cx1 || bottom <= cy0 || top >= cy1;
    }

    /// <summary>The laid-out glyphs, shifted by screen pixels (y down), in their own colours or all in <paramref name="only"/>.</summary>
    private void DrawGlyphs(Matrix3x2 m, Vector2 shift, RColor? only)
    {
        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        var font = FontLoader.font;
        for (int i = 0; i < _glyphs.Count; i++)
        {
            var g = _glyphs[i];
            if (g.codepoint == ' ') continue;
            FontLoader.Need(g.codepoint);
            if (!FontLoader.Has(g.codepoint)) continue;
            float size = g.box.height / TextLayout.LineHeightFactor;
            var top = Vector2.Transform(new Vector2(g.box.x, g.box.yMax - (g.box.height - size) * 0.5f), m);
            var c = g.color;
            Raylib.DrawTextCodepoint(font, g.codepoint, new Vector2(top.X + shift.X, _screenH - top.Y + shift.Y), size * scale,
                only ?? new RColor(c.R8, c.G8, c.B8, c.A8));
            glyphsDrawn++;
            glyphPixels += GlyphArea(font, g.codepoint, size * scale);
        }
    }

    // Per character of the font in use: its quad's area at the font's own size. raylib finds a glyph
    // by a search through all of them, too dear to repeat for every glyph of every frame.
    private readonly Dictionary<int, float> _glyphAreas = new();
    private uint _glyphAreasFont;

    /// <summary>The screen area of the quad raylib draws for one glyph (its atlas rectangle with the padding, scaled).</summary>
    private unsafe float GlyphArea(Raylib_cs.Font font, int codepoint, float fontSize)
    {
        if (font.Recs is null || font.BaseSize <= 0) return 0;
        if (_glyphAreasFont != font.Texture.Id) { _glyphAreas.Clear(); _glyphAreasFont = font.Texture.Id; }
        if (!_glyphAreas.TryGetValue(codepoint, out float area))
        {
            var r = font.Recs[Raylib.GetGlyphIndex(font, codepoint)];
            float pad = 2 * font.GlyphPadding;
            _glyphAreas[codepoint] = area = (r.Width + pad) * (r.Height + pad);
        }
        float k = fontSize / font.BaseSize;
        return area * k * k;
    }

    private unsafe RTexture Upload(PTexture t)
    {
        if (_textures.TryGetValue(t, out var e))
        {
            if (e.Version == t.version) return e.Tex;
            fixed (byte* p = t.pixels) Raylib.UpdateTexture(e.Tex, p);
            e.Version = t.version;
            t.ReleasePixels();
            return e.Tex;
        }
        RTexture tex;
        fixed (byte* p = t.pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, t.pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t] = new Uploaded(tex, t.version);
        // A painted picture is on the GPU now; its pixels go back for the next one to paint into.
        t.ReleasePixels();
        return tex;
    }

    /// <summary>Frees every uploaded texture (at exit).</summary>
    public void Shutdown()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Tex);
        _textures.Clear();
    }
}
