using System;
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// The interface half of the "HostCheck" demo scene: one widget of each kind of both toolkits, a
/// button that counts its clicks into a label, a slider that fills and empties, a radar with blips, a
/// steering knob that can be dragged within ±70 of its base, the twelve damage overlays as thumbnails,
/// and a positional engine hum.
/// </summary>
public static class HostCheckUi
{
    public static void Build()
    {
        var canvas = UiBuilder.Canvas("HostCheckCanvas");
        var root = canvas.gameObject;

        Slice(UiBuilder.Image(root, "TitleBar", Sprites.Panel, new Vector2(0, 320), new Vector2(760, 64)));
        UiBuilder.Text(root, "Title", "Grendar 主机检查：坦克大战 HostCheck", new Vector2(0, 320), new Vector2(740, 56), 30, Color.white);

        // Radar: disc, the crosshair as its centre, blips under "Points".
        var radar = UiBuilder.Image(root, "Radar", Sprites.RadarDisc, new Vector2(-500, 180), new Vector2(220, 220));
        var points = UiBuilder.Rect(radar.gameObject, "Points", Vector2.Zero, new Vector2(220, 220));
        Blip(points.gameObject, Sprites.BlipPlayer, 0, 0, 1.4f);
        Blip(points.gameObject, Sprites.BlipEnemy, 40, 60, 1f);
        Blip(points.gameObject, Sprites.BlipEnemy, -70, 20, 1f);
        Blip(points.gameObject, Sprites.BlipBoss, 30, -80, 1.4f);
        Blip(points.gameObject, Sprites.BlipShell, 0, 30, 0.6f);
        Blip(points.gameObject, Sprites.BlipMissile, -20, 50, 0.8f);
        Blip(points.gameObject, Sprites.BlipCrate, 80, -20, 0.8f);
        Blip(points.gameObject, Sprites.BlipKit, -60, -60, 0.8f);

        // Current toolkit: text, a counting button, a slider.
        var panel = Slice(UiBuilder.Image(root, "CurrentPanel", Sprites.Panel, new Vector2(-120, 150), new Vector2(420, 260)));
        UiBuilder.Text(panel.gameObject, "Caption", "Text 文字 · Image · Button · Slider", new Vector2(0, 100), new Vector2(400, 36), 22, Color.FromHex("#FFE27A"));
        var label = UiBuilder.Text(panel.gameObject, "ClickLabel", "点击按钮 (0)", new Vector2(0, 50), new Vector2(400, 36), 24);
        var button = UiBuilder.Button(panel.gameObject, "ClickButton", Sprites.ButtonBackground, new Vector2(0, -10), new Vector2(220, 60), "点我 Click", 24);
        var counter = button.gameObject.AddComponent<ClickCounter>();
        counter.label = label;
        var bimg = (Image)button.targetGraphic!;
        bimg.type = Image.Type.Sliced;
        bimg.sliceBorder = Sprites.ButtonBorder;
        button.onClick.AddListener(counter.OnClickCountBtn);
        var slider = UiBuilder.Slider(panel.gameObject, "LoadingSlider", new Vector2(0, -80), new Vector2(360, 22), Sprites.White, Sprites.White,
            new Color(0.15f, 0.15f, 0.15f, 0.9f), Color.FromHex("#5BD75B"), 0.3f);
        slider.gameObject.AddComponent<SliderSweep>();

        // Legacy toolkit: an atlas sprite, a label, a button with a click sound that switches the sprite.
        var legacy = Slice(UiBuilder.Image(root, "LegacyPanel", Sprites.Panel, new Vector2(330, 195), new Vector2(380, 230)));
        UiBuilder.LegacyLabel(legacy.gameObject, "LegacyCaption", "UISprite · UILabel · UIButton 旧界面", new Vector2(0, 100), new Vector2(360, 36), 22, Color.FromHex("#FFE27A"));
        var atlas = Sprites.LegacyAtlas;
        var sound = UiBuilder.LegacySprite(legacy.gameObject, "SoundIcon", atlas, "TankUI_56", new Vector2(-110, 20), new Vector2(64, 64));
        UiBuilder.LegacySprite(legacy.gameObject, "Card", atlas, "TankUI_129", new Vector2(20, 20), new Vector2(110, 108));
        UiBuilder.LegacySprite(legacy.gameObject, "Tab", atlas, "TankUI_114", new Vector2(130, 40), new Vector2(90, 45));
        var toggle = UiBuilder.LegacyButton(legacy.gameObject, "ButtonSound", atlas, "Button", new Vector2(-70, -80), new Vector2(180, 56), Sounds.Click, 1f, "声音 Sound");
        var switcher = toggle.gameObject.AddComponent<SoundIconSwitch>();
        switcher.icon = sound;
        toggle.onClick.AddListener(switcher.OnClickSoundBtn);
        var off = UiBuilder.LegacyButton(legacy.gameObject, "ButtonOff", atlas, "Button", new Vector2(110, -80), new Vector2(120, 56), Sounds.Click, 1f, "禁用");
        off.isEnabled = false;

        // Battle controls: wheel and knob, fire / zoom / missile buttons, crosshairs.
        var wheel = UiBuilder.Image(root, "WheelBase", Sprites.WheelBase, new Vector2(-480, -200), new Vector2(240, 240));
        var knob = UiBuilder.Image(wheel.gameObject, "Knob", Sprites.WheelKnob, Vector2.Zero, new Vector2(110, 110));
        knob.gameObject.AddComponent<DragKnob>();
        UiBuilder.Button(root, "FireBtn", Sprites.FireButton, new Vector2(520, -220), new Vector2(150, 150));
        UiBuilder.Button(root, "ZoomBtn", Sprites.ZoomButton, new Vector2(380, -260), new Vector2(100, 100));
        UiBuilder.Button(root, "MissileBtn", Sprites.MissileButton, new Vector2(520, -60), new Vector2(100, 100));
        UiBuilder.Image(root, "MissileLocked", Sprites.MissileButtonLocked, new Vector2(400, -130), new Vector2(80, 80));
        UiBuilder.Image(root, "ZhunXin", Sprites.Crosshair, new Vector2(-130, -150), new Vector2(90, 90));
        UiBuilder.Image(root, "ScopePreview", Sprites.CrosshairZoomed, new Vector2(20, -150), new Vector2(120, 120));

        // The damage overlays, clean to wrecked, as a strip of thumbnails over a mid-grey.
        var strip = UiBuilder.Image(root, "DamageStrip", null, new Vector2(-40, -300), new Vector2(12 * 62 + 8, 44), new Color(0.45f, 0.5f, 0.45f, 1f));
        var overlays = Sprites.DamageOverlays;
        for (int i = 0; i < overlays.Length; i++)
            UiBuilder.Image(strip.gameObject, $"Damage{i}", overlays[i], new Vector2(-5.5f * 62 + i * 62, 0), new Vector2(58, 33));

        // A positional sound off to the right of the camera.
        var hum = new GameObject("HostCheckHum");
        hum.transform.position = new Vector3(12, 1, 8);
        var src = hum.AddComponent<AudioSource>();
        src.clip = Sounds.EngineHum;
        src.loop = true;
        src.spatialBlend = 1f;
        src.minDistance = 10;
        src.maxDistance = 50;
        src.volume = 0.6f;
        src.playOnAwake = true;
    }

    private static Image Slice(Image img)
    {
        img.type = Image.Type.Sliced;
        img.sliceBorder = Sprites.PanelBorder;
        return img;
    }

    private static void Blip(GameObject points, Sprite sprite, float x, float y, float scale)
    {
        var b = UiBuilder.Image(points, sprite.name, sprite, Vector2.Zero, new Vector2(16, 16));
        b.transform.localPosition = new Vector3(x, y, 0);
        b.transform.localScale = new Vector3(scale, scale, 1);
        b.raycastTarget = false;
    }

    /// <summary>Counts clicks of its button, and taps of the Space key, into a label.</summary>
    public sealed class ClickCounter : Behaviour
    {
        public Text? label;
        public int clicks;

        public override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Space)) OnClickCountBtn();
        }

        public void OnClickCountBtn()
        {
            clicks++;
            if (label is not null) label.text = $"点击按钮 ({clicks})";
            Log.Info($"HostCheck button clicked {clicks}");
        }
    }

    /// <summary>Sweeps its slider between empty and full.</summary>
    public sealed class SliderSweep : Behaviour
    {
        private Slider? _slider;
        public override void Start() => _slider = GetComponent<Slider>();
        public override void Update()
        {
            if (_slider is not null) _slider.value = 0.5f + 0.5f * MathF.Sin(Time.time * 1.3f);
        }
    }

    /// <summary>Switches the legacy sound icon between on and off.</summary>
    public sealed class SoundIconSwitch : Behaviour
    {
        public UISprite? icon;
        public void OnClickSoundBtn()
        {
            if (icon is null) return;
            icon.spriteName = icon.spriteName == "TankUI_56" ? "TankUI_77" : "TankUI_56";
        }
    }

    /// <summary>A knob dragged within ±70 of its base on both axes; back to the centre when let go.</summary>
    public sealed class DragKnob : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public const float Travel = 70f;
        public void OnBeginDrag(PointerEventData eventData) { }

        public void OnDrag(PointerEventData eventData)
        {
            var rt = GetComponent<RectTransform>();
            if (rt is null || !RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, eventData.position, eventData.pressEventCamera, out var world)) return;
            transform.position = world;
            var p = transform.localPosition;
            transform.localPosition = new Vector3(Math.Clamp(p.X, -Travel, Travel), Math.Clamp(p.Y, -Travel, Travel), 0);
        }

        public void OnEndDrag(PointerEventData eventData) => transform.localPosition = Vector3.Zero;
    }
}
