using System;
using System.Collections.Generic;
using System.Numerics;
using Grendar.Platform;
using Raylib_cs;
using PTexture = Grendar.Platform.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Grendar.Desktop;

/// <summary>
/// Draws the ad networks' ads over everything else in the window and takes their clicks: the banner
/// strip along the bottom edge (icon, headline, advertiser, rating, install button, "Ad" mark; a
/// click opens the advertiser's link), and full-window interstitials and rewarded ads (picture, app
/// card, countdown; close, skip and click-through). While a full-window ad is open the game gets no
/// input and its sound is muted; a press that starts on the banner never reaches the game.
/// </summary>
internal sealed class AdOverlay
{
    private const int MaxTextures = 12;
    private readonly AudioDevice _audio;
    private readonly Dictionary<PTexture, RTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<PTexture> _order = new();
    private bool _muted;
    private bool _pressOnAd;
    private int _lastSeconds = -1;
    private string _secondsText = "";

    private static readonly RColor Ink = new(32, 33, 36, 255);
    private static readonly RColor Grey = new(95, 99, 104, 255);
    private static readonly RColor Badge = new(251, 188, 4, 255);
    private static readonly RColor Star = new(251, 188, 4, 255);
    private static readonly RColor Dim = new(0, 0, 0, 150);

    public AdOverlay(AudioDevice audio) => _audio = audio;

    // ------------------------------------------------------------------ input and sound

    /// <summary>After the input poll, before the frame: ads take their clicks, and the game loses what they cover.</summary>
    public void FilterInput(Engine engine)
    {
        var state = engine.InputState;
        var m = Raylib.GetMousePosition();
        // The input poll has already rebuilt the frame's events, quick clicks included (a press and its
        // release within one frame): ads take the same whole clicks as the game's buttons. A press that
        // began on an ad and is still held is no new press.
        bool pressed = state.buttonDown[0] && !_pressOnAd;
        bool held = state.buttonHeld[0];
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();

        var open = AdScreen.Open;
        if (open is not null)
        {
            if (pressed) ClickFullScreen(open, m, w, h);
            if (state.keyDown[(int)KeyCode.Escape] && open.CanClose) AdScreen.Close();
            // The game sees nothing while the ad covers it: every key and button up, the pointer away.
            state.Reset();
            state.SetPointer(new Vector2(-10000, -10000));
            _pressOnAd = held;
            return;
        }

        var banner = AdScreen.Banner;
        if (banner is not null && pressed && BannerRect(banner, w, h) is var r && Raylib.CheckCollisionPointRec(m, r))
        {
            _pressOnAd = true;
            banner.Click();
        }
        if (_pressOnAd)
        {
            // A press that began on an ad is the ad's until it is released.
            state.buttonDown[0] = state.buttonHeld[0] = state.buttonUp[0] = false;
            state.SetPointer(new Vector2(-10000, -10000));
            if (!held) _pressOnAd = false;
        }
    }

    /// <summary>Mutes the game's sound while a full-window ad is open and gives it back after.</summary>
    public void UpdateSound()
    {
        bool mute = AdScreen.IsFullScreenOpen;
        if (mute == _muted || !_audio.IsReady) return;
        _muted = mute;
        Raylib.SetMasterVolume(mute ? 0f : 1f);
    }

    private void ClickFullScreen(AdScreen.FullScreen ad, Vector2 m, int w, int h)
    {
        var l = Layout.Of(w, h);
        if (Raylib.CheckCollisionPointRec(m, l.Close))
        {
            if (ad.CanClose) AdScreen.Close();
            else if (ad.CanSkip) AdScreen.Skip();
            return;
        }
        if (Raylib.CheckCollisionPointRec(m, l.Button) || Raylib.CheckCollisionPointRec(m, l.Picture)) AdScreen.ClickThrough();
    }

    // ------------------------------------------------------------------ drawing

    public void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var open = AdScreen.Open;
        if (open is not null)
        {
            DrawFullScreen(open, w, h);
            // A notice raised by the ad (its link went to the clipboard) shows over it, not under it.
            if (Notice.Current is { Length: > 0 } note) DrawNotice(note, w, h);
            return;
        }
        var banner = AdScreen.Banner;
        var c = banner?.Creative;
        if (banner is not null && c is not null) DrawBanner(banner, c, w, h);
    }

    private Rectangle BannerRect(BannerView b, int w, int h)
    {
        var (bw, _) = b.Size.PixelsOn(w, h);
        // The band the interface keeps clear (AdScreen.BannerBand), so the two always agree.
        var (bh, top) = AdScreen.BannerBand(w, h);
        float y = top ? 0 : h - bh;
        return new Rectangle((w - bw) / 2f, y, bw, bh);
    }

    private void DrawBanner(BannerView b, AdCreative c, int w, int h)
    {
        var r = BannerRect(b, w, h);
        float bh = r.Height, pad = bh * 0.12f;
        Raylib.DrawRectangleRec(r, new RColor(250, 250, 250, 255));
        Raylib.DrawRectangle((int)r.X, (int)r.Y, (int)r.Width, 1, new RColor(218, 220, 224, 255));
        float x = r.X + pad + bh * 0.28f;
        float icon = bh - 2 * pad;
        DrawPicture(c.Icon, new Rectangle(x, r.Y + pad, icon, icon), true);
        x += icon + pad * 1.5f;
        float title = MathF.Round(bh * 0.32f);
        Text(c.Headline, x, r.Y + pad * 0.9f, title, Ink);
        float line2 = r.Y + pad + title * 1.15f;
        float sub = MathF.Round(bh * 0.21f);
        float after = Text(c.Advertiser, x, line2, sub, Grey);
        if (c.Rating > 0) Stars(after + sub * 0.6f, line2 + sub * 0.5f, sub * 0.45f, c.Rating);
        if (bh >= 64 && c.Body.Length > 0) Text(c.Body, x, line2 + sub * 1.2f, MathF.Round(sub * 0.9f), Grey);
        // The install button at the right end.
        float bw = MathF.Max(bh * 1.9f, 120), bhh = bh * 0.52f;
        var btn = new Rectangle(r.X + r.Width - bw - pad * 2 - bh * 0.3f, r.Y + (bh - bhh) / 2, bw, bhh);
        Raylib.DrawRectangleRounded(btn, 0.5f, 8, ToR(c.Brand));
        CenteredText(c.CallToAction.ToUpperInvariant(), btn, MathF.Round(bhh * 0.42f), RColor.White);
        // The "Ad" mark in the top-left corner and the info mark in the top-right one.
        AdMark(r.X, r.Y, MathF.Round(bh * 0.24f));
        var info = new Vector2(r.X + r.Width - bh * 0.17f, r.Y + bh * 0.17f);
        Raylib.DrawCircleLinesV(info, bh * 0.09f, new RColor(0, 170, 210, 255));
        CenteredText("i", new Rectangle(info.X - bh * 0.09f, info.Y - bh * 0.1f, bh * 0.18f, bh * 0.18f), MathF.Round(bh * 0.15f), new RColor(0, 170, 210, 255));
        if (c.Test) Text("Test Ad", r.X + r.Width * 0.5f - bh * 0.6f, r.Y + 2, MathF.Round(bh * 0.18f), new RColor(200, 40, 40, 255));
    }

    private void DrawNotice(string text, int w, int h)
    {
        float size = MathF.Round(MathF.Max(18f, h * 0.03f));
        float bw = MathF.Min(w - 40f, size * 0.55f * text.Length + size * 2f), bh = size * 2.2f;
        var r = new Rectangle((w - bw) / 2f, h - bh - h * 0.06f, bw, bh);
        Raylib.DrawRectangleRounded(r, 0.3f, 8, new RColor(20, 23, 26, 230));
        CenteredText(text, r, size, RColor.White);
    }

    /// <summary>Where the parts of a full-window ad go in a window of this size.</summary>
    private readonly struct Layout
    {
        public readonly Rectangle Picture, Card, Icon, Button, Close;
        public readonly float Unit;

        private Layout(int w, int h)
        {
            // The scale against a 1280 by 720 design. The smaller ratio wins, so the parts fit in
            // both directions: 1920 by 1080 gives 1.5 and a card 225 high, while 800 by 720 gives
            // 0.625 and a card of 94.
            Unit = MathF.Min(w / 1280f, h / 720f);
            float cardH = MathF.Round(150 * Unit);
            // The picture takes all the height the card leaves, so the two meet without
            // overlapping.
            Picture = new Rectangle(0, 0, w, h - cardH);
            Card = new Rectangle(0, h - cardH, w, cardH);
            float icon = cardH - 40 * Unit;
            Icon = new Rectangle(40 * Unit, Card.Y + 20 * Unit, icon, icon);
            float bw = 260 * Unit, bh = 64 * Unit;
            Button = new Rectangle(w - bw - 48 * Unit, Card.Y + (cardH - bh) / 2, bw, bh);
            float c = 44 * Unit;
            Close = new Rectangle(w - c - 18 * Unit, 18 * Unit, c, c);
        }

        public static Layout Of(int w, int h) => new(w, h);
    }

    private void DrawFullScreen(AdScreen.FullScreen ad, int w, int h)
    {
        var c = ad.Creative;
        var l = Layout.Of(w, h);
        float u = l.Unit;
        Raylib.DrawRectangle(0, 0, w, h, RColor.Black);
        // A slow push-in keeps the picture alive while it runs.
        DrawPicture(c.Picture, l.Picture, false, cover: true, zoom: 1f + 0.08f * Math.Clamp(ad.Elapsed / MathF.Max(ad.Length, 1f), 0f, 1f));
        Raylib.DrawRectangleGradientV(0, (int)(l.Picture.Height * 0.7f), w, (int)(l.Picture.Height * 0.3f + 1), new RColor(0, 0, 0, 0), new RColor(0, 0, 0, 110));
        Raylib.DrawRectangleRec(l.Card, RColor.White);
        DrawPicture(c.Icon, l.Icon, true);
        float x = l.Icon.X + l.Icon.Width + 24 * u;
        Text(c.Headline, x, l.Card.Y + 24 * u, MathF.Round(38 * u), Ink);
        float after = Text(c.Advertiser, x, l.Card.Y + 70 * u, MathF.Round(24 * u), Grey);
        if (c.Rating > 0)
        {
            Stars(after + 18 * u, l.Card.Y + 82 * u, 10 * u, c.Rating);
            Text(c.Rating.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), after + 18 * u + 5 * 22 * u, l.Card.Y + 70 * u, MathF.Round(24 * u), Grey);
        }
        if (c.Body.Length > 0) Text(c.Body, x, l.Card.Y + 104 * u, MathF.Round(22 * u), Grey);
        Raylib.DrawRectangleRounded(l.Button, 0.5f, 10, ToR(c.Brand));
        CenteredText(c.CallToAction.ToUpperInvariant(), l.Button, MathF.Round(28 * u), RColor.White);

        AdMark(12 * u, 12 * u, MathF.Round(26 * u));
        if (c.Test) CenteredText("Test Ad", new Rectangle(0, 10 * u, w, 30 * u), MathF.Round(24 * u), new RColor(255, 80, 80, 255));

        if (ad.Kind == AdKind.Rewarded) DrawRewardedControls(ad, l, w);
        else DrawInterstitialControls(ad, l);
    }

    private void DrawInterstitialControls(AdScreen.FullScreen ad, Layout l)
    {
        var r = l.Close;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Raylib.DrawCircleV(centre, r.Width / 2, Dim);
        if (ad.CanClose) Cross(centre, r.Width * 0.22f, RColor.White);
        else
        {
            // The time until the close button, as a shrinking ring and a number.
            float frac = ad.Elapsed / MathF.Min(AdScreen.InterstitialCloseAfter, ad.Length);
            Raylib.DrawRing(centre, r.Width / 2 - 4 * l.Unit, r.Width / 2 - 1, -90 + 360 * frac, 270, 32, RColor.White);
            CenteredText(SecondsText(ad.SecondsLeft), r, MathF.Round(r.Height * 0.5f), RColor.White);
        }
    }

    private void DrawRewardedControls(AdScreen.FullScreen ad, Layout l, int w)
    {
        float u = l.Unit;
        // Progress along the top edge of the picture.
        float frac = Math.Clamp(ad.Elapsed / ad.Length, 0f, 1f);
        Raylib.DrawRectangle(0, 0, w, (int)MathF.Max(4, 6 * u), new RColor(255, 255, 255, 70));
        Raylib.DrawRectangle(0, 0, (int)(w * frac), (int)MathF.Max(4, 6 * u), Badge);
        var pill = new Rectangle(60 * u, 14 * u, 250 * u, 40 * u);
        Raylib.DrawRectangleRounded(pill, 0.5f, 8, ad.RewardEarned ? new RColor(30, 142, 62, 230) : Dim);
        CenteredText(ad.RewardEarned ? "Reward earned" : RewardText(ad.SecondsLeft), pill, MathF.Round(24 * u), RColor.White);

        var r = l.Close;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        if (ad.CanClose)
        {
            Raylib.DrawCircleV(centre, r.Width / 2, Dim);
            Cross(centre, r.Width * 0.22f, RColor.White);
        }
        else if (ad.CanSkip)
        {
            var skip = new Rectangle(r.X - 70 * u, r.Y, r.Width + 70 * u, r.Height);
            Raylib.DrawRectangleRounded(skip, 0.5f, 8, Dim);
            CenteredText("Skip  >", skip, MathF.Round(24 * u), RColor.White);
        }
    }

    private string SecondsText(int s)
    {
        if (s != _lastSeconds) { _lastSeconds = s; _secondsText = s.ToString(System.Globalization.CultureInfo.InvariantCulture); _rewardText = $"Reward in {s} s"; }
        return _secondsText;
    }

    private string _rewardText = "";
    private string RewardText(int s)
    {
        SecondsText(s);
        return _rewardText;
    }

    // ------------------------------------------------------------------ helpers

    private void AdMark(float x, float y, float size)
    {
        var rect = new Rectangle(x + 2, y + 2, size * 1.5f, size * 1.05f);
        Raylib.DrawRectangleRounded(rect, 0.3f, 4, Badge);
        CenteredText("Ad", rect, MathF.Round(size * 0.8f), Ink);
    }

    private void Cross(Vector2 c, float r, RColor col)
    {
        Raylib.DrawLineEx(new Vector2(c.X - r, c.Y - r), new Vector2(c.X + r, c.Y + r), MathF.Max(2, r * 0.28f), col);
        Raylib.DrawLineEx(new Vector2(c.X - r, c.Y + r), new Vector2(c.X + r, c.Y - r), MathF.Max(2, r * 0.28f), col);
    }

    /// <summary>Five stars of a store rating, filled to the rating.</summary>
    private void Stars(float x, float cy, float r, float rating)
    {
        for (int i = 0; i < 5; i++)
        {
            var c = new Vector2(x + r + i * r * 2.2f, cy);
            float fill = Math.Clamp(rating - i, 0f, 1f);
            StarShape(c, r, fill >= 0.75f ? Star : new RColor(218, 220, 224, 255));
        }
    }

    private void StarShape(Vector2 c, float r, RColor col)
    {
        Span<Vector2> p = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            p[i] = new Vector2(c.X + rr * MathF.Cos(a), c.Y + rr * MathF.Sin(a));
        }
        for (int i = 0; i < 10; i++) Raylib.DrawTriangle(c, p[(i + 1) % 10], p[i], col);
    }

    private float Text(string s, float x, float y, float size, RColor col)
    {
        if (s.Length == 0) return x;
        var f = FontLoader.font;
        Raylib.DrawTextEx(f, s, new Vector2(x, y), size, 0, col);
        return x + Raylib.MeasureTextEx(f, s, size, 0).X;
    }

    private void CenteredText(string s, Rectangle r, float size, RColor col)
    {
        var f = FontLoader.font;
        var m = Raylib.MeasureTextEx(f, s, size, 0);
        Raylib.DrawTextEx(f, s, new Vector2(r.X + (r.Width - m.X) / 2, r.Y + (r.Height - m.Y) / 2), size, 0, col);
    }

    private RColor ToR(Grendar.Platform.Color c) => new(c.R8, c.G8, c.B8, (byte)255);

    /// <summary>A picture into a rectangle: fitted whole, or (cover) filling it and cropped to its shape.</summary>
    private void DrawPicture(PTexture? t, Rectangle dest, bool rounded, bool cover = false, float zoom = 1f)
    {
        if (t is null)
        {
            Raylib.DrawRectangleRounded(dest, rounded ? 0.25f : 0f, 6, new RColor(200, 200, 200, 255));
            return;
        }
        var tex = Upload(t);
        var src = new Rectangle(0, 0, t.width, t.height);
        if (cover)
        {
            float want = dest.Width / dest.Height, have = (float)t.width / t.height;
            if (have > want) { float sw = t.height * want; src = new Rectangle((t.width - sw) / 2, 0, sw, t.height); }
            else { float sh = t.width / want; src = new Rectangle(0, (t.height - sh) / 2, t.width, sh); }
            float zw = src.Width / zoom, zh = src.Height / zoom;
            src = new Rectangle(src.X + (src.Width - zw) / 2, src.Y + (src.Height - zh) / 2, zw, zh);
        }
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, RColor.White);
    }

    private unsafe RTexture Upload(PTexture t)
    {
        if (_textures.TryGetValue(t, out var tex)) return tex;
        fixed (byte* p = t.pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[t] = tex;
        _order.Add(t);
        // Every load brings new pictures: the oldest leave the GPU.
        while (_order.Count > MaxTextures)
        {
            var old = _order[0];
            _order.RemoveAt(0);
            if (_textures.Remove(old, out var gone)) Raylib.UnloadTexture(gone);
        }
        return tex;
    }

    public void Shutdown()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        _order.Clear();
        if (_muted && _audio.IsReady) Raylib.SetMasterVolume(1f);
        _muted = false;
    }
}
