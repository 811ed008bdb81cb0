using System;
using System.Numerics;
using Grendar.Battle;
using Grendar.Frontend;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// The two battle scenes, "CaoDi" (grassland) and "XueDi" (snowfield): one layout, two looks. Flat
/// ground, a hill in each of the eleven no-spawn rectangles, a border wall around the battlefield,
/// sky, fog and light, and the landscape battle interface under "UIRoot".
/// </summary>
public static class BattleScene
{
    public static void BuildCaoDi() => Build(MapLook.Grass);
    public static void BuildXueDi() => Build(MapLook.Snow);

    /// <summary>Radius of the drawn radar disc in interface units.</summary>
    public const float RadarRadius = 105f;

    public static void Build(MapLook look)
    {
        var t = BattleTemplates.Get();
        Models.ApplyLook(look);
        BuildWorld(look, t);
        BuildInterface(t);
        Sounds.EnsureSoundManager();
    }

    /// <summary>
    /// The map's ground, hills, border wall and rocks under "World", which it returns. Without
    /// templates (a picture of the map, built as a template tree) the terrain has no explosion to show.
    /// </summary>
    internal static GameObject BuildWorld(MapLook look, BattleTemplates? t)
    {
        float cx = (BattleWorld.XMin + BattleWorld.XMax) / 2f, cz = (BattleWorld.ZMin + BattleWorld.ZMax) / 2f;
        float sx = BattleWorld.XMax - BattleWorld.XMin, sz = BattleWorld.ZMax - BattleWorld.ZMin;

        var world = new GameObject("World");
        var groundRoot = world.CreateChild("GroundRoot");
        groundRoot.transform.position = new Vector3(cx, 0, cz);
        var ground = Models.BuildGround(groundRoot, look, sx + 160, sz + 160);
        var groundCol = ground.AddComponent<BoxCollider>();
        groundCol.size = new Vector3(sx + 160, 2f, sz + 160);
        groundCol.center = new Vector3(0, -1f, 0);
        ground.AddComponent<Terrain>().explosion = t?.TerrainExplosion;

        // A hill stands in each rectangle where nothing may spawn.
        var hills = world.CreateChild("Hills");
        for (int i = 0; i < SceneControl.NoSpawn.GetLength(0); i++)
        {
            float x0 = SceneControl.NoSpawn[i, 0], x1 = SceneControl.NoSpawn[i, 1];
            float z0 = SceneControl.NoSpawn[i, 2], z1 = SceneControl.NoSpawn[i, 3];
            var holder = hills.CreateChild("Hill" + (i + 1));
            holder.transform.position = new Vector3((x0 + x1) / 2f, 0, (z0 + z1) / 2f);
            float radius = MathF.Min(x1 - x0, z1 - z0) / 2f;
            var hill = Models.BuildHill(holder, radius, radius * 0.55f, look, 17 + i);
            hill.transform.localScale = new Vector3((x1 - x0) / (2 * radius), 1, (z1 - z0) / (2 * radius));
            Obstacle(hill, t);
        }

        // Rocks scattered outside the battlefield's spawn area for depth, and a wall that keeps everyone inside.
        var border = world.CreateChild("Border");
        Wall(border, t, look, new Vector3(cx, 0, BattleWorld.ZMax + 2), new Vector3(sx + 8, 6, 4));
        Wall(border, t, look, new Vector3(cx, 0, BattleWorld.ZMin - 2), new Vector3(sx + 8, 6, 4));
        Wall(border, t, look, new Vector3(BattleWorld.XMax + 2, 0, cz), new Vector3(4, 6, sz + 8));
        Wall(border, t, look, new Vector3(BattleWorld.XMin - 2, 0, cz), new Vector3(4, 6, sz + 8));

        // Beyond the border the land goes on: a ring of low hills just outside the wall, hazy in the fog,
        // so the field's edge reads as landscape rather than as a wall of one colour.
        Models.BuildEdgeHills(border, look, BattleWorld.XMin, BattleWorld.XMax, BattleWorld.ZMin, BattleWorld.ZMax);

        var rocks = world.CreateChild("Rocks");
        var rng = new Random(look == MapLook.Grass ? 5 : 9);
        for (int i = 0; i < 26; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            float r = 330f + (float)rng.NextDouble() * 60f;
            var holder = rocks.CreateChild("Rock" + i);
            holder.transform.position = new Vector3(cx + r * MathF.Cos(a), 0, cz + r * MathF.Sin(a));
            Models.BuildRock(holder, 6f + (float)rng.NextDouble() * 8f, look, 100 + i);
        }
        return world;
    }

    private static void Obstacle(GameObject go, BattleTemplates? t)
    {
        go.tag = BattleNames.TagTerror;
        var mesh = go.GetComponent<MeshFilter>()?.mesh;
        if (mesh is not null)
        {
            var hull = go.AddComponent<ConvexHullCollider>();
            hull.points = mesh.vertices;
        }
        go.AddComponent<Terrain>().explosion = t?.TerrainExplosion;
    }

    private static void Wall(GameObject parent, BattleTemplates? t, MapLook look, Vector3 centre, Vector3 size)
    {
        var wall = parent.CreateChild("Wall");
        wall.tag = BattleNames.TagTerror;
        wall.transform.position = centre;
        // Built once per shape, like the hills: a replay rebuilds the same walls.
        // Drawn as a bank of the map's own earth, wide at its foot and sloping up to the collider's top,
        // not as a block of masonry.
        var mesh = Models.Cached(FormattableString.Invariant($"bank-{look}-{size.X}-{size.Y}-{size.Z}"), () =>
        {
            var b = new MeshBuilder();
            bool alongX = size.X > size.Z;
            var foot = alongX ? new Vector3(size.X, size.Y, size.Z + 14f) : new Vector3(size.X + 14f, size.Y, size.Z);
            var top = look == MapLook.Grass ? new Color(0.36f, 0.5f, 0.23f) : new Color(0.93f, 0.95f, 0.98f);
            var side = look == MapLook.Grass ? new Color(0.4f, 0.48f, 0.26f) : new Color(0.84f, 0.87f, 0.92f);
            b.Block(new Vector3(0, size.Y / 2f, 0), foot, alongX ? size.X : 3f, alongX ? 3f : size.Z, 0f, top, side, side);
            return b.Build("bank");
        });
        Models.AddRenderer(wall, mesh, Models.SharedMaterial("vertex-colour", m => { }));
        var col = wall.AddComponent<BoxCollider>();
        col.size = size;
        col.center = new Vector3(0, size.Y / 2f, 0);
        wall.AddComponent<Terrain>().explosion = t?.TerrainExplosion;
    }

    private static void BuildInterface(BattleTemplates t)
    {
        var canvas = UiBuilder.Canvas(BattleNames.UIRoot);
        var root = canvas.gameObject;

        // Drawn first, under everything: the full-screen damage overlay.
        var overlay = UiBuilder.Image(root, BattleNames.SpriteWindow, Sprites.DamageOverlays[0], Vector2.Zero, new Vector2(1280, 720));
        overlay.raycastTarget = false;
        overlay.rectTransform.Stretch();
        overlay.gameObject.AddComponent<SpriteWindow>().windows = Sprites.DamageOverlays;

        var crosshair = UiBuilder.Image(root, BattleNames.ZhunXin, Sprites.Crosshair, Vector2.Zero, new Vector2(90, 90));
        crosshair.raycastTarget = false;
        var fit = crosshair.gameObject.AddComponent<CrosshairFit>();
        fit.zoomedSprite = Sprites.CrosshairZoomed;
        fit.maskBars = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            var bar = UiBuilder.Image(crosshair.gameObject, "ScopeMask" + i, Sprites.White, Vector2.Zero, Vector2.One);
            bar.color = Color.black;
            bar.raycastTarget = false;
            bar.gameObject.SetActive(false);
            fit.maskBars[i] = bar;
        }

        // Hit-direction markers around the crosshair, drawn over the scope too.
        var hits = UiBuilder.Rect(root, BattleNames.HitMarkers, Vector2.Zero, new Vector2(1, 1)).gameObject;
        var hitDir = hits.AddComponent<HitDirection>();
        hitDir.markers = new Transform[4];
        for (int i = 0; i < hitDir.markers.Length; i++)
        {
            var pivot = UiBuilder.Rect(hits, "Marker" + i, Vector2.Zero, new Vector2(1, 1)).gameObject;
            var arrow = UiBuilder.Image(pivot, "Arrow", Sprites.HitMarker, new Vector2(0, 115), new Vector2(80, 50));
            arrow.raycastTarget = false;
            hitDir.markers[i] = pivot.transform;
        }

        // Score and life along the top.
        UiBuilder.LegacyLabel(root, BattleNames.LabelScore, GameKeys.ScoreLabel(0), new Vector2(-470, 320), new Vector2(300, 44), 30, Color.FromHex("#FFE27A"));
        UiBuilder.Text(root, "LifeCaption", "LIFE", new Vector2(-230, 320), new Vector2(80, 30), 20, Color.white);
        UiBuilder.Slider(root, BattleNames.LifeBar, new Vector2(0, 320), new Vector2(380, 22), Sprites.White, Sprites.LifeBar,
            new Color(0.1f, 0.1f, 0.1f, 0.7f), Color.white, 1f);

        // Radar, heading up, top right.
        var radar = UiBuilder.Image(root, "Radar", Sprites.RadarDisc, new Vector2(505, 215), new Vector2(2 * RadarRadius + 10, 2 * RadarRadius + 10));
        radar.raycastTarget = false;
        UiBuilder.Rect(radar.gameObject, BattleNames.Points, Vector2.Zero, new Vector2(2 * RadarRadius, 2 * RadarRadius));
        var me = UiBuilder.Image(radar.gameObject, "PlayerBlip", Sprites.BlipPlayer, Vector2.Zero, new Vector2(16, 16));
        me.raycastTarget = false;
        RadarOwner.DiscRadius = RadarRadius;

        // Steering wheel, bottom left.
        var wheel = UiBuilder.Image(root, "WheelBase", Sprites.WheelBase, new Vector2(-470, -190), new Vector2(240, 240));
        var knob = UiBuilder.Image(wheel.gameObject, BattleNames.SteerWheel, Sprites.WheelKnob, Vector2.Zero, new Vector2(110, 110));
        var steer = knob.gameObject.AddComponent<SteerWheel>();

        // Fire, zoom and missile buttons, bottom right.
        var fire = UiBuilder.Button(root, BattleNames.ButtonFire, Sprites.FireButton, new Vector2(510, -210), new Vector2(160, 160));
        // The driving controls have their own keys; the keyboard's focus stays on panels.
        fire.navigable = false;
        var fireCtl = fire.gameObject.AddComponent<FireButtom>();
        fire.onClick.AddListener(fireCtl.OnClickFireBtn);

        var zoom = UiBuilder.Button(root, "ButtonToNear", Sprites.ZoomButton, new Vector2(350, -265), new Vector2(100, 100));
        zoom.navigable = false;
        var zoomCtl = zoom.gameObject.AddComponent<ButtonToNear>();
        zoomCtl.zoomSprite = Sprites.CrosshairZoomed;
        zoomCtl.notZoomSprite = Sprites.Crosshair;
        zoom.onClick.AddListener(zoomCtl.OnClickZoomBtn);

        var missile = UiBuilder.Button(root, BattleNames.ButtonFireDismissial, Sprites.MissileButtonLocked, new Vector2(520, -50), new Vector2(110, 110));
        missile.navigable = false;
        // The count sits on its own dark backing left of the button, clear of the padlock and the ring.
        var countBack = UiBuilder.Image(missile.gameObject, "CountBack", Sprites.Panel, new Vector2(-84, 0), new Vector2(54, 40));
        countBack.type = Image.Type.Sliced;
        countBack.sliceBorder = Sprites.PanelBorder;
        countBack.raycastTarget = false;
        var count = UiBuilder.Text(countBack.gameObject, "Count", "6", Vector2.Zero, new Vector2(54, 40), 28, Color.white);
        var launcher = missile.gameObject.AddComponent<ButtonFireDismissial>();
        launcher.missal = t.Missile;
        launcher.unlockedMissalSprite = Sprites.MissileButton;
        launcher.missalCountText = count;
        launcher.fireMissalImage = missile.GetComponent<Image>();
        launcher.fireButton = missile;
        missile.onClick.AddListener(launcher.OnClickFireMissalBtn);

        // Every text of the battle's panels comes from the "Localization" table: one language at a time.
        launcher.dismissalPanel = Panel(root, "DismissalPanel", "panel.missilesLocked", "panel.ok", out var close);
        close.onClick.AddListener(launcher.OnClickCloseMissalPanel);
        launcher.dismissalPanel.GetComponent<ModalPanel>()!.okButton = close;
        launcher.lockMissalPanel = Panel(root, "LockMissalPanel", "panel.missilesUnlocked", "panel.ok", out var ok);
        var notice = launcher.lockMissalPanel;
        ok.onClick.AddListener(() => notice.SetActive(false));
        notice.GetComponent<ModalPanel>()!.okButton = ok;

        // Game over, hidden until the tank is destroyed.
        var over = Panel(root, BattleNames.GameOverPanelNew, "panel.gameOverTitle", "panel.replayButton", out var replay, 760, 400);
        var box = over.transform.Find("Box")!.gameObject;
        var title = box.transform.Find("Message")!.GetComponent<Text>()!;
        title.fontSize = 52;
        title.rectTransform.anchoredPosition = new Vector2(0, 125);
        title.rectTransform.sizeDelta = new Vector2(720, 70);
        var gold = Color.FromHex("#FFE27A");
        var finalScore = UiBuilder.Text(box, "FinalScore", GameKeys.ScoreLabel(0), new Vector2(-170, 30), new Vector2(340, 56), 40, gold);
        var best = UiBuilder.Text(box, "BestScore", "", new Vector2(170, 30), new Vector2(340, 56), 40, Color.white);
        var newBest = BattlePanels.Localized(UiBuilder.Text(box, "NewBest", "", new Vector2(0, -35), new Vector2(500, 44), 32, Color.FromHex("#7CFC6A")), "panel.newBest").gameObject;
        var overScore = over.AddComponent<GameOverScore>();
        overScore.label = finalScore;
        overScore.bestLabel = best;
        overScore.newBest = newBest;
        var replayCtl = replay.gameObject.AddComponent<ButtonReplay>();
        replay.onClick.AddListener(replayCtl.OnClickReplayBtn);

        BattlePanels.Build(root, over);
        // The missile notices dim the pause and save buttons as well; the key-made panels stay on top.
        launcher.dismissalPanel.transform.SetAsLastSibling();
        launcher.lockMissalPanel.transform.SetAsLastSibling();
        root.transform.Find(ButtonStop.PanelParentName)?.SetAsLastSibling();

        var starter = root.AddComponent<GameStart>();
        starter.theTank = t.PlayerTank;
        starter.gameOverPanel = over;
        var keys = root.AddComponent<BattleKeys>();
        keys.wheel = steer;
        keys.fireButton = fire;
        keys.missileButton = missile;
        keys.zoomButton = zoom;
        root.AddComponent<MyScreen1>();
        if (GameOptions.Current.Autopilot) root.AddComponent<Autopilot>();

        // Controls keep to their corner of the window whatever its shape (laid out for 1280 x 720).
        Pin(root, BattleNames.LabelScore, new Vector2(0, 1));
        Pin(root, "LifeCaption", new Vector2(0.5f, 1));
        Pin(root, BattleNames.LifeBar, new Vector2(0.5f, 1));
        Pin(root, "Radar", new Vector2(1, 1));
        Pin(root, "WheelBase", new Vector2(0, 0));
        Pin(root, BattleNames.ButtonFire, new Vector2(1, 0));
        Pin(root, "ButtonToNear", new Vector2(1, 0));
        Pin(root, BattleNames.ButtonFireDismissial, new Vector2(1, 0));

        // Every text of the battle interface gets a dark rim: it reads on grass, snow and bright sky alike.
        foreach (var g in root.GetComponentsInChildren<Graphic>(true))
            if (g is Text or UILabel) { g.outlineColor = new Color(0.02f, 0.03f, 0.02f, 0.85f); g.outlineWidth = 2f; }
    }

    /// <summary>Anchors a child of the interface root to a point of the window (0..1 each way), keeping where it sits at 1280 x 720.</summary>
    private static void Pin(GameObject root, string name, Vector2 anchor)
    {
        var rt = root.transform.Find(name)?.gameObject.GetComponent<RectTransform>();
        if (rt is null) { Log.Error($"no interface object \"{name}\" to anchor"); return; }
        var fromCentre = rt.anchoredPosition;
        rt.SetAnchor(anchor);
        rt.anchoredPosition = fromCentre - (anchor - new Vector2(0.5f, 0.5f)) * new Vector2(1280, 720);
    }

    /// <summary>
    /// A modal panel, hidden at first: a backdrop over the whole window that dims the battle and takes
    /// every click meant for the controls behind it, and a centred box ("Box") with a message and one
    /// button, their texts the rows <paramref name="messageKey"/> and <paramref name="buttonKey"/> of the
    /// "Localization" table. The named object is the backdrop; showing it shows the whole panel.
    /// </summary>
    private static GameObject Panel(GameObject root, string name, string messageKey, string buttonKey, out Button button,
        float width = 620, float height = 300)
    {
        var backdrop = UiBuilder.Image(root, name, Sprites.White, Vector2.Zero, new Vector2(1280, 720));
        backdrop.color = new Color(0, 0, 0, 0.5f);
        backdrop.rectTransform.Stretch();
        backdrop.gameObject.AddComponent<ModalPanel>();
        var panel = UiBuilder.Image(backdrop.gameObject, "Box", Sprites.Panel, new Vector2(0, 20), new Vector2(width, height));
        panel.type = Image.Type.Sliced;
        panel.sliceBorder = Sprites.PanelBorder;
        BattlePanels.Localized(UiBuilder.Text(panel.gameObject, "Message", "", new Vector2(0, height / 2 - 100), new Vector2(width - 40, 170), 26, Color.white), messageKey);
        button = UiBuilder.Button(panel.gameObject, "Button", Sprites.ButtonBackground, new Vector2(0, -height / 2 + 50), new Vector2(220, 60), "", 28);
        BattlePanels.Localized(button.transform.Find("Text")!.GetComponent<Text>()!, buttonKey);
        var look = button.GetComponent<Image>()!;
        look.type = Image.Type.Sliced;
        look.sliceBorder = Sprites.ButtonBorder;
        backdrop.gameObject.SetActive(false);
        return backdrop.gameObject;
    }
}
