using System;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// The interface art, drawn in code the first time it is asked for and kept: the radar and its blips,
/// the steering wheel, the fire / zoom / missile buttons, the crosshairs, the twelve damage overlays
/// (index 0 clean to 11 wrecked), panels, and the legacy toolkit's atlas "TankUI".
/// </summary>
public static class Sprites
{
    private static readonly Color Ink = new(1, 1, 1, 0.95f);
    private static readonly Color Shadow = new(0, 0, 0, 0.45f);
    private static readonly Color Olive = Color.FromHex("#6B7F3A");
    private static readonly Color Sand = Color.FromHex("#D8B56A");
    private static readonly Color Gold = Color.FromHex("#F2C12E");

    /// <summary>
    /// Null means not asked for yet. Nothing here clears these fields, so a picture once made is
    /// kept until the process ends.
    /// </summary>
    private static Sprite? _white, _radarDisc, _blipPlayer, _blipEnemy, _blipBoss, _blipShell, _blipMissile, _blipCrate, _blipKit;
    private static Sprite? _wheelBase, _wheelKnob, _fire, _zoom, _missile, _missileLocked, _crosshair, _crosshairZoomed;
    private static Sprite? _hitMarker, _studioMark, _soundOn, _soundOff, _mapCaoDi, _mapXueDi;
    private static Sprite? _panel, _button, _pause, _save, _lifeBar;
    /// <summary>
    /// DamageOverlays hands out this very array, so a caller that wrote into it would change the
    /// overlays for all the others.
    /// </summary>
    private static Sprite[]? _damage;
    private static UIAtlas? _atlas;

    /// <summary>A plain white square (tinted fills, bars).</summary>
    public static Sprite White => _white ??= Solid("White", Color.white);

    public static Sprite RadarDisc => _radarDisc ??= MakeRadarDisc();
    /// <summary>
    /// An arrowhead pointing up: the numbers after the colour are x, y pairs, with the tip at (8,
    /// 1) and the notch of the tail at (8, 11.5).
    /// </summary>
    public static Sprite BlipPlayer => _blipPlayer ??= MakeBlip("BlipPlayer", p => p.Polygon(Ink, 8, 1, 14.5f, 15, 8, 11.5f, 1.5f, 15));
    public static Sprite BlipEnemy => _blipEnemy ??= MakeBlip("BlipEnemy", p => { p.Circle(8, 8, 6.5f, Color.FromHex("#FF3B30")); p.Ring(8, 8, 6.5f, 1.2f, new Color(1, 1, 1, 0.6f)); });
    /// <summary>
    /// The dark disc has to come first, because the gold ring and the gold dot lie on it.
    /// </summary>
    public static Sprite BlipBoss => _blipBoss ??= MakeBlip("BlipBoss", p => { p.Circle(8, 8, 7, Color.FromHex("#2A2A2A")); p.Ring(8, 8, 6, 2, Gold); p.Circle(8, 8, 2.5f, Gold); });
    public static Sprite BlipShell => _blipShell ??= MakeBlip("BlipShell", p => p.Circle(8, 8, 5, Color.FromHex("#FFE066")));
    public static Sprite BlipMissile => _blipMissile ??= MakeBlip("BlipMissile", p => p.Polygon(Color.FromHex("#FF8C1A"), 8, 1, 14, 8, 8, 15, 2, 8));
    public static Sprite BlipCrate => _blipCrate ??= MakeBlip("BlipCrate", p => { p.RoundRect(2, 2, 12, 12, 2, Color.FromHex("#3DA5FF")); p.Line(4, 8, 12, 8, 1.5f, Ink); });
    /// <summary>
    /// The green cross is two bars of 3 by 9 and 9 by 3 pixels, both centred on (8, 8) like the
    /// white tile under them.
    /// </summary>
    public static Sprite BlipKit => _blipKit ??= MakeBlip("BlipKit", p => { p.RoundRect(1.5f, 1.5f, 13, 13, 3, Color.white); p.RoundRect(6.5f, 3.5f, 3, 9, 0.5f, Color.FromHex("#2ECC40")); p.RoundRect(3.5f, 6.5f, 9, 3, 0.5f, Color.FromHex("#2ECC40")); });

    public static Sprite WheelBase => _wheelBase ??= MakeWheelBase();
    public static Sprite WheelKnob => _wheelKnob ??= MakeWheelKnob();

    public static Sprite FireButton => _fire ??= MakeRoundButton("FireButton", Color.FromHex("#D9342B"), p =>
    {
        // A shell standing on end, tip at y 26 and base at y 92; the bar below starts at 94, so
        // two pixels of the button show between them.
        p.Polygon(Ink, 64, 26, 76, 44, 76, 92, 52, 92, 52, 44);
        p.RoundRect(48, 94, 32, 8, 2, Ink);
    });
    public static Sprite ZoomButton => _zoom ??= MakeRoundButton("ZoomButton", Color.FromHex("#2F6FB5"), p =>
    {
        p.Ring(56, 56, 20, 7, Ink);
        // The handle starts at (71, 71), about 21 pixels from the lens's centre at (56, 56), so it
        // joins the ring of radius 20 without running into the glass.
        p.Line(71, 71, 90, 90, 10, Ink);
    });
    /// <summary>Painted the first time it shows: a battle's score unlocks it, and most battles begin without it.</summary>
    public static Sprite MissileButton => _missile ??= MakeRoundButton("MissileButton", Color.FromHex("#E07B1F"), DrawMissileIcon);
    public static Sprite MissileButtonLocked => _missileLocked ??= MakeRoundButton("MissileButtonLocked", Color.FromHex("#5E5E5E"), p =>
    {
        // The same missile as on the open button, painted first so that the padlock covers its
        // lower right part. The shackle's centre, x 87, is the middle of the lock's body, which
        // runs from 70 to 104.
        DrawMissileIcon(p);
        p.RoundRect(70, 72, 34, 28, 4, Gold);
        p.Ring(87, 70, 9, 4, Gold);
    });

    public static Sprite Crosshair => _crosshair ??= MakeCrosshair();
    public static Sprite HitMarker => _hitMarker ??= MakeHitMarker();
    public static Sprite CrosshairZoomed => _crosshairZoomed ??= MakeScope();

    /// <summary>Full-screen overlays for the player's damage: 0 clean, 11 wrecked.</summary>
    public static Sprite[] DamageOverlays => _damage ??= MakeDamage();

    /// <summary>A panel's face: opaque, so nothing of the screen behind (its buttons least of all) shows through.</summary>
    public static Sprite Panel => _panel ??= MakePanel("Panel", new Color(0.2f, 0.2f, 0.13f, 1f), new Color(0.85f, 0.75f, 0.4f, 1f));
    /// <summary>Painted the first time it shows: in a battle only the panels have buttons, and they are hidden until a pause or the end.</summary>
    public static Sprite ButtonBackground => _button ??= MakePanel("ButtonBackground", Color.FromHex("#4E6B2E"), new Color(1, 1, 1, 0.7f), 128, 48, 12);
    public static Sprite PauseIcon => _pause ??= MakeIcon("Pause", p => { p.RoundRect(18, 14, 10, 36, 3, Ink); p.RoundRect(36, 14, 10, 36, 3, Ink); });
    public static Sprite SaveIcon => _save ??= MakeIcon("Save", p => { p.RoundRect(12, 12, 40, 40, 5, Ink); p.RoundRect(20, 14, 22, 12, 2, Olive); p.RoundRect(18, 34, 28, 16, 2, Olive); });
    public static Sprite LifeBar => _lifeBar ??= MakePanel("LifeBar", Color.FromHex("#C0392B"), new Color(1, 1, 1, 0.8f), 128, 16, 6);

    /// <summary>The studio's mark on the splash: a gold ring around a tank's turret and gun.</summary>
    public static Sprite StudioMark => _studioMark ??= MakeStudioMark();
    /// <summary>The two faces of the welcome screen's sound switch.</summary>
    public static Sprite SoundOnIcon => _soundOn ??= SoundSwitchFace("SoundOn", true);
    public static Sprite SoundOffIcon => _soundOff ??= SoundSwitchFace("SoundOff", false);
    /// <summary>A map's picture for the map choice: the battle's world as the host draws it, a plan of it until then.</summary>
    public static Sprite MapPicture(bool snow) => snow ? _mapXueDi ??= MapPictures.Picture(true) : _mapCaoDi ??= MapPictures.Picture(false);

    /// <summary>Corner size in pixels of <see cref="Panel"/> and <see cref="ButtonBackground"/> for sliced images.</summary>
    public const float PanelBorder = 22f;
    /// <summary>
    /// A border has to be wider than the rounded corner, or slicing would stretch the curve. The
    /// button's corner ends 13 pixels in (1 of margin and a radius of 12) and the panel's 19 (1 and
    /// 18), so 16 and 22 both clear it.
    /// </summary>
    public const float ButtonBorder = 16f;

    /// <summary>The legacy toolkit's atlas, with the entries the older widgets ask for by name.</summary>
    public static UIAtlas LegacyAtlas => _atlas ??= MakeAtlas();

    // ------------------------------------------------------------------

    /// <summary>
    /// A picture painted the first time it is drawn (or read), into pixels the interface's host gives
    /// back once they are on the GPU; the next picture of its size paints into the same array.
    /// </summary>
    private static Sprite Painted(string name, int w, int h, Action<Paint> draw) => new(PaintedTexture(name, w, h, draw), name);

    /// <summary>
    /// The texture keeps the callback and may run it again after its pixels were given back, so a
    /// drawing must give the same picture each time: it may use captured values that no longer
    /// change, but no running counter or shared random generator.
    /// </summary>
    private static Texture2D PaintedTexture(string name, int w, int h, Action<Paint> draw) => new(w, h, name, t => draw(new Paint(t)));

    /// <summary>
    /// Four pixels square is enough, since a single flat colour looks the same at any stretch.
    /// </summary>
    private static Sprite Solid(string name, Color c) => Painted(name, 4, 4, p => p.tex.Fill(c));

    private static Sprite MakeBlip(string name, Action<Paint> draw) => Painted(name, 16, 16, draw);

    private static Sprite MakeRadarDisc() => Painted("RadarDisc", 256, 256, p =>
    {
        p.Circle(128, 128, 126, new Color(0.05f, 0.18f, 0.08f, 0.72f));
        var line = new Color(0.45f, 1f, 0.55f, 0.45f);
        // The range rings at 42 and 84 stand at one and two thirds of the disc's radius of 126.
        p.Ring(128, 128, 42, 1.5f, line);
        p.Ring(128, 128, 84, 1.5f, line);
        p.Line(128, 4, 128, 252, 1.2f, line);
        p.Line(4, 128, 252, 128, 1.2f, line);
        p.Ring(128, 128, 125, 3, new Color(0.6f, 1f, 0.65f, 0.85f));
        // The wedge starts at the centre and spreads 58 pixels to each side over 122 pixels of
        // height, which makes it about 51 degrees wide. It is fixed in the picture, so straight
        // ahead is up on the disc.
        p.Polygon(new Color(0.45f, 1f, 0.55f, 0.16f), 128, 128, 70, 6, 186, 6);   // the view ahead
    });

    private static Sprite MakeWheelBase() => Painted("WheelBase", 256, 256, p =>
    {
        p.Circle(128, 128, 124, new Color(0, 0, 0, 0.28f));
        p.Ring(128, 128, 118, 6, new Color(1, 1, 1, 0.55f));
        var a = new Color(1, 1, 1, 0.6f);
        // Four arrowheads in the order up, down, left, right, their tips 106 pixels from the
        // centre; opposite ones mirror each other, as 22 and 234 add up to 256.
        p.Polygon(a, 128, 22, 144, 42, 112, 42);
        p.Polygon(a, 128, 234, 144, 214, 112, 214);
        p.Polygon(a, 22, 128, 42, 112, 42, 144);
        p.Polygon(a, 234, 128, 214, 112, 214, 144);
    });

    private static Sprite MakeWheelKnob() => Painted("WheelKnob", 128, 128, p =>
    {
        p.Circle(64, 68, 58, Shadow);
        // Twelve discs, each smaller, lighter and further up and left than the last, build a ball
        // lit from the upper left. Dividing by 11 lets t reach exactly 1, so the last disc has its
        // centre at (54, 54) and a radius of 14.5. The radius shrinks faster than the centre
        // moves, so no disc sticks out of the one before.
        for (int i = 0; i < 12; i++)
        {
            float t = i / 11f;
            p.Circle(64 - t * 10, 64 - t * 10, 58 * (1 - t * 0.75f), Color.Lerp(Olive, Color.FromHex("#C9D98A"), t));
        }
        p.Ring(64, 64, 56, 3, new Color(1, 1, 1, 0.8f));
    });

    private static Sprite MakeRoundButton(string name, Color fill, Action<Paint> icon) => Painted(name, 128, 128, p => PaintRoundButton(p, fill, icon));

    /// <summary>
    /// Shared look of the round buttons, in a picture of 128 by 128 with its centre at (64, 64),
    /// which the icon callbacks count on. The shadow lies 3 pixels lower than the disc and the
    /// gloss 12 higher; the icon comes last so that neither the gloss nor the rim tints it.
    /// </summary>
    private static void PaintRoundButton(Paint p, Color fill, Action<Paint> icon)
    {
        p.Circle(64, 67, 60, Shadow);
        p.Circle(64, 64, 58, fill);
        p.Circle(64, 52, 44, new Color(1, 1, 1, 0.12f));
        p.Ring(64, 64, 57, 4, new Color(1, 1, 1, 0.85f));
        icon(p);
    }

    /// <summary>
    /// Used by both missile buttons, so a change shows on the open and the locked one. The fins
    /// mirror each other about x 64 (40 and 88), and the flame starts at y 88, two pixels below the
    /// body.
    /// </summary>
    private static void DrawMissileIcon(Paint p)
    {
        p.Polygon(Ink, 64, 18, 74, 36, 74, 86, 54, 86, 54, 36);
        p.Polygon(Ink, 54, 70, 40, 94, 54, 90);
        p.Polygon(Ink, 74, 70, 88, 94, 74, 90);
        p.Polygon(Color.FromHex("#FFD23F"), 58, 88, 70, 88, 64, 108);
    }

    private static Sprite MakeCrosshair() => Painted("Crosshair", 128, 128, p =>
    {
        var c = new Color(0.3f, 1f, 0.35f, 0.95f);
        p.Ring(64, 64, 30, 2.5f, c);
        // The four arms cross the ring at 30 pixels and stop 18 pixels from the centre (46 and 82
        // around 64), which keeps the target itself in view around the red dot.
        p.Line(64, 6, 64, 46, 2.5f, c);
        p.Line(64, 82, 64, 122, 2.5f, c);
        p.Line(6, 64, 46, 64, 2.5f, c);
        p.Line(82, 64, 122, 64, 2.5f, c);
        p.Circle(64, 64, 2.5f, Color.FromHex("#FF3B30"));
    });

    /// <summary>A red chevron pointing up (outward from the crosshair), rimmed dark so it shows on snow and sky.</summary>
    private static Sprite MakeHitMarker() => Painted("HitMarker", 64, 40, p =>
    {
        // The dark shape is the larger and goes first; the red one on it leaves a rim of 5 pixels
        // at the tip (y 2 against 7) and 3 at the notch (27 against 24).
        p.Polygon(new Color(0.05f, 0.02f, 0.02f, 0.8f), 2, 38, 32, 2, 62, 38, 32, 27);
        p.Polygon(Color.FromHex("#FF3B30"), 8, 34, 32, 7, 56, 34, 32, 24);
    });

    // Painted the first time the player zooms.
    private static Sprite MakeScope() => new(512, 512, PaintScope, "CrosshairZoomed");

    /// <summary>
    /// Runs as the sprite's callback, so the whole texture comes into being at the first zoom. The
    /// size 512 is written in MakeScope, in this call and in S, and the three have to change
    /// together.
    /// </summary>
    private static Texture2D PaintScope() => PaintedTexture("CrosshairZoomed", 512, 512, p =>
    {
        const int S = 512;
        float c = S / 2f, r = S / 2f - 6;
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Half a pixel is added so that the distance is taken from the middle of the
                // pixel, which keeps the circle centred on 256.
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                // The black outside the lens fades in over one pixel: with r at 250 the cover is 0
                // up to a distance of 249.5, one half at 250 and full from 250.5 on, so the edge
                // has no steps.
                p.Blend(x, y, Color.black, Math.Clamp(d - r + 0.5f, 0, 1));
            }
        p.Ring(c, c, r, 4, Color.black);
        // The hairlines stop 20 pixels short of the centre, at 236 and 276, and leave the middle
        // free for the red dot.
        p.Line(0, c, c - 20, c, 3, Color.black);
        p.Line(c + 20, c, S, c, 3, Color.black);
        p.Line(c, 0, c, c - 20, 3, Color.black);
        p.Line(c, c + 20, c, S, 3, Color.black);
        // Range dots at 40, 80, 120 and 160 pixels on each of the four arms, wide enough at 6
        // pixels to stand out from the 3 pixel lines.
        for (int i = 1; i <= 4; i++)
        {
            p.Circle(c + i * 40, c, 3, Color.black); p.Circle(c - i * 40, c, 3, Color.black);
            p.Circle(c, c + i * 40, 3, Color.black); p.Circle(c, c - i * 40, 3, Color.black);
        }
        p.Circle(c, c, 3, Color.FromHex("#FF3B30"));
    });

    /// <summary>
    /// Makes the twelve sprites but paints none of them. The cracks are worked out once here and
    /// captured by the callbacks, so a heavier overlay shows the cracks of the lighter ones and
    /// four more, and the glass seems to go on breaking.
    /// </summary>
    private static Sprite[] MakeDamage()
    {
        const int W = 320, H = 180;
        var result = new Sprite[12];
        var rng = new Random(4711);   // the same cracks every run
        // Four cracks for each of the levels 1 to 11 make 44; PaintDamage takes the first level *
        // 4 of them.
        var cracks = new (float x0, float y0, float x1, float y1, float x2, float y2)[44];
        for (int i = 0; i < cracks.Length; i++)
        {
            // Cracks start at the edges and run inward, bending once.
            int side = i % 4;
            // Sides go round as top, right, bottom, left, so every group of four has one crack
            // from each edge. The numbers come from one seeded sequence, so an extra or missing
            // draw anywhere in this loop changes all the cracks after it.
            float sx = side switch { 0 => rng.Next(W), 1 => W - 1, 2 => rng.Next(W), _ => 0 };
            float sy = side switch { 0 => 0, 1 => rng.Next(H), 2 => H - 1, _ => rng.Next(H) };
            // The bend lies 15 to 35 percent of the way to the centre, plus a jitter of -20 to 19.
            // From the left edge, where sx is 0, that puts mx between 4 and 75. A start at the top
            // can give a my slightly below 0, so the line drawing has to accept points outside the
            // picture.
            float mx = sx + (W / 2f - sx) * (0.15f + 0.2f * (float)rng.NextDouble()) + rng.Next(-20, 20);
            float my = sy + (H / 2f - sy) * (0.15f + 0.2f * (float)rng.NextDouble()) + rng.Next(-20, 20);
            // From the bend the crack goes on by at most 30 percent of what is left to the centre;
            // the jitter of -25 to 24 can outweigh that and turn it sideways.
            float ex = mx + (W / 2f - mx) * 0.3f * (float)rng.NextDouble() + rng.Next(-25, 25);
            float ey = my + (H / 2f - my) * 0.3f * (float)rng.NextDouble() + rng.Next(-25, 25);
            cracks[i] = (sx, sy, mx, my, ex, ey);
        }
        // Each painted the first time it shows: a battle rarely sees the heavier ones.
        for (int level = 0; level < 12; level++)
        {
            // The callback runs long after the loop, and a for loop has one variable for all its
            // rounds: without this copy every overlay would be painted with level 12.
            int l = level;
            // The last argument has to agree with PaintDamage, which draws nothing at level 0.
            result[level] = new Sprite(W, H, () => PaintDamage(l, cracks), $"Damage{level:00}", paintsNothing: level == 0);
        }
        return result;
    }

    /// <summary>
    /// Makes the texture and leaves the drawing to the overload below. Its size repeats W and H of
    /// MakeDamage and of that overload.
    /// </summary>
    private static Texture2D PaintDamage(int level, (float x0, float y0, float x1, float y1, float x2, float y2)[] cracks)
        => PaintedTexture($"Damage{level:00}", 320, 180, p => PaintDamage(p, level, cracks));

    /// <summary>
    /// Depends on nothing but the level and the fixed cracks, so a repaint gives the same picture.
    /// </summary>
    private static void PaintDamage(Paint p, int level, (float x0, float y0, float x1, float y1, float x2, float y2)[] cracks)
    {
        const int W = 320, H = 180;
        float k = level / 11f;
        if (level > 0)
        {
            // A red vignette that closes in as damage grows. It stays translucent (at most 0.6) so
            // the battle still shows through on grass, and it is a strong red, not a darkening,
            // so it also reads on bright snow.
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    // Distances are measured in half widths and half heights, so the vignette
                    // follows the picture's shape: d is about 1 at the middle of any side and
                    // about 1.41 in the corners.
                    float dx = (x - W / 2f) / (W / 2f), dy = (y - H / 2f) / (H / 2f);
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    // The red begins at 1.05 - 0.5 * k and is full half a unit further out. At
                    // level 1 it begins near 1.0 and touches little but the corners; at level 11
                    // it begins at 0.55, and the middle of a side already gets 0.9.
                    float edge = Math.Clamp((d - (1.05f - 0.5f * k)) / 0.5f, 0, 1);
                    if (edge > 0) p.Blend(x, y, Color.Lerp(new Color(0.85f, 0.08f, 0.04f), new Color(0.45f, 0.03f, 0.02f), k), edge * (0.3f + 0.3f * k));
                }
            // Cracks: a dark line under a light one, so they show on snow and on grass.
            int n = level * 4;
            var glass = new Color(0.95f, 0.97f, 1f, 0.8f);
            var shade = new Color(0.05f, 0.06f, 0.08f, 0.45f);
            // The dark lines are all drawn before any light one; in a single loop the dark line of
            // a later crack would cut across the light line of an earlier one.
            for (int i = 0; i < n && i < cracks.Length; i++)
            {
                var (x0, y0, x1, y1, x2, y2) = cracks[i];
                p.Line(x0, y0, x1, y1, 1.7f, shade);
                p.Line(x1, y1, x2, y2, 1.3f, shade);
            }
            for (int i = 0; i < n && i < cracks.Length; i++)
            {
                var (x0, y0, x1, y1, x2, y2) = cracks[i];
                p.Line(x0, y0, x1, y1, 0.8f, glass);
                p.Line(x1, y1, x2, y2, 0.6f, glass);
            }
        }
    }

    private static Sprite MakePanel(string name, Color fill, Color border, int w = 128, int h = 128, float radius = 18)
        => Painted(name, w, h, p => PaintPanel(p, fill, border, w, h, radius));

    private static void PaintPanel(Paint p, Color fill, Color border, int w, int h, float radius)
    {
        // The border is a full box with the fill laid on it 3 pixels further in. Taking the same 3
        // off the radius keeps both curves on one centre, so the border is as wide in the corners
        // as along the sides; the radius must therefore stay above 3.
        p.RoundRect(1, 1, w - 2, h - 2, radius, border);
        p.RoundRect(4, 4, w - 8, h - 8, radius - 3, fill);
    }

    private static Sprite MakeIcon(string name, Action<Paint> draw) => Painted(name, 64, 64, p =>
    {
        // The dark tile that makes the light icon readable on any background; the callbacks draw
        // on it in a 64 by 64 picture.
        p.RoundRect(2, 2, 60, 60, 14, new Color(0, 0, 0, 0.45f));
        draw(p);
    });

    private static Sprite MakeStudioMark()
    {
        // Painted at once, so the first read of StudioMark pays for the drawing.
        var p = new Paint(256, 256, "StudioMark");
        p.Circle(128, 128, 120, Gold);
        // Covers the middle of the gold disc and leaves a ring 14 pixels wide (120 less 106).
        p.Circle(128, 128, 106, Color.FromHex("#1B2214"));
        p.RoundRect(58, 150, 140, 34, 14, Olive);
        p.RoundRect(84, 112, 80, 44, 16, Olive);
        p.Line(160, 126, 214, 104, 12, Olive);
        // Five wheels with centres from x 76 to 180, evenly about 128, at half the height of the
        // hull.
        for (int i = 0; i < 5; i++) p.Circle(76 + i * 26, 167, 8, Color.FromHex("#1B2214"));
        return p.ToSprite();
    }

    /// <summary>
    /// Any glyph other than "map" or "settings" falls to the default drawing, which is how "card"
    /// gets its picture; a misspelt name would too, without an error.
    /// </summary>
    private static Sprite Tab(string name, string glyph, bool marked)
    {
        var p = new Paint(128, 64, name);
        p.RoundRect(2, 2, 124, 60, 14, marked ? Gold : new Color(0.25f, 0.3f, 0.2f, 0.95f));
        p.RoundRect(6, 6, 116, 52, 10, marked ? Color.FromHex("#FFE27A") : Olive);
        var ink = marked ? Color.FromHex("#3A2A00") : Ink;
        switch (glyph)
        {
            case "map": p.Polygon(ink, 40, 18, 58, 24, 74, 18, 90, 24, 90, 46, 74, 40, 58, 46, 40, 40); break;
            case "settings": p.Ring(64, 32, 12, 6, ink); p.Circle(64, 32, 3, ink); break;
            // The circle takes the tab's face colour to look like a hole, so it has to match the
            // colours of the inner box above.
            default: p.RoundRect(46, 14, 36, 36, 4, ink); p.Circle(64, 28, 6, marked ? Color.FromHex("#FFE27A") : Olive); break;
        }
        return p.ToSprite();
    }

    private static Sprite Speaker(string name, bool on)
    {
        var p = new Paint(64, 64, name);
        p.RoundRect(2, 2, 60, 60, 14, new Color(0, 0, 0, 0.45f));
        p.Polygon(Ink, 14, 26, 24, 26, 36, 14, 36, 50, 24, 38, 14, 38);
        // The sound waves are whole rings around the speaker's mouth at x 36; the box after them
        // hides the inner ring's left half and part of the outer one's, so it must stay last.
        if (on) { p.Ring(36, 32, 10, 3, Ink); p.Ring(36, 32, 18, 3, Ink); p.RoundRect(24, 14, 12, 36, 0, Ink); }
        else { p.Line(42, 22, 54, 42, 4, Color.FromHex("#FF3B30")); p.Line(54, 22, 42, 42, 4, Color.FromHex("#FF3B30")); }
        return p.ToSprite();
    }

    /// <summary>A speaker with sound waves (on) or crossed out in red (off), on a dark rounded tile.</summary>
    private static Sprite SoundSwitchFace(string name, bool on)
    {
        var p = new Paint(96, 96, name);
        p.RoundRect(2, 2, 92, 92, 20, new Color(0, 0, 0, 0.5f));
        p.RoundRect(4, 4, 88, 88, 18, on ? Olive : new Color(0.3f, 0.3f, 0.3f, 0.95f));
        p.Polygon(Ink, 20, 38, 34, 38, 52, 22, 52, 74, 34, 58, 20, 58);
        if (on)
        {
            p.Line(62, 38, 66, 48, 4, Ink); p.Line(66, 48, 62, 58, 4, Ink);
            p.Line(70, 30, 77, 48, 4, Ink); p.Line(77, 48, 70, 66, 4, Ink);
        }
        else
        {
            p.Line(60, 36, 80, 60, 6, Color.FromHex("#FF3B30"));
            p.Line(80, 36, 60, 60, 6, Color.FromHex("#FF3B30"));
        }
        return p.ToSprite();
    }

    private static Sprite TankCard(string name, Color hull)
    {
        // One hull colour makes the whole card: the turret and the gun are the same colour
        // multiplied by 0.85 and 0.7, which sets them apart from the body.
        var p = new Paint(146, 144, name);
        p.RoundRect(2, 2, 142, 140, 16, new Color(0, 0, 0, 0.35f));
        p.RoundRect(22, 80, 102, 34, 10, Color.FromHex("#2B2B2B"));
        p.RoundRect(28, 62, 90, 28, 8, hull);
        p.RoundRect(50, 44, 44, 24, 8, hull * 0.85f);
        p.Line(90, 54, 132, 46, 8, hull * 0.7f);
        return p.ToSprite();
    }

    private static Sprite Star(string name, float size)
    {
        var p = new Paint((int)size, (int)size, name);
        // Ten corners, 36 degrees apart, alternate between the outer and the inner radius and fill
        // pts as x, y pairs. The first angle of -90 degrees points up because y runs down: at size
        // 32 the centre is 16, the outer radius 15.36 and the first corner (16, 0.64).
        float c = size / 2, ro = size * 0.48f, ri = ro * 0.45f;
        var pts = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? ro : ri;
            pts[2 * i] = c + r * MathF.Cos(a);
            pts[2 * i + 1] = c + r * MathF.Sin(a);
        }
        p.Polygon(Gold, pts);
        return p.ToSprite();
    }

    private static UIAtlas MakeAtlas()
    {
        // The first read of LegacyAtlas paints all the tabs, speakers, cards and stars in one go.
        // Tabs come in pairs, the marked face before the plain one.
        var a = new UIAtlas("TankUI");
        a.Add("TankUI_56", Speaker("TankUI_56", true));
        a.Add("TankUI_77", Speaker("TankUI_77", false));
        a.Add("TankUI_114", Tab("TankUI_114", "map", true));
        a.Add("TankUI_95", Tab("TankUI_95", "map", false));
        a.Add("TankUI_117", Tab("TankUI_117", "settings", true));
        a.Add("TankUI_101", Tab("TankUI_101", "settings", false));
        a.Add("TankUI_116", Tab("TankUI_116", "card", true));
        a.Add("TankUI_99", Tab("TankUI_99", "card", false));
        a.Add("TankUI_127", TankCard("TankUI_127", Olive));
        a.Add("TankUI_129", TankCard("TankUI_129", Sand));
        a.Add("TankUI_131", TankCard("TankUI_131", Color.FromHex("#3A3A3A")));
        a.Add("TankLocked", TankCard("TankLocked", new Color(0.45f, 0.47f, 0.43f, 0.45f)));
        a.Add("Star", Star("Star", 32));
        a.Add("StarBig", Star("StarBig", 64));
        // The last three are the shared sprites of the properties above, not copies, and they
        // still wait for their first use to be painted. The key is the atlas's own: "Button" leads
        // to the sprite named ButtonBackground.
        a.Add("Panel", Panel);
        a.Add("Button", ButtonBackground);
        a.Add("White", White);
        return a;
    }
}
