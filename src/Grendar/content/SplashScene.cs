using System.Numerics;
using Grendar.Frontend;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// "Splash", the first screen of a normal start: the studio's mark, its name and the copyright line on
/// a dark field, about two seconds (a click or a key skips it), then "WelcomeScene".
/// </summary>
public static class SplashScene
{
    public const string Name = BattleNames.SceneSplash;

    public static void Build()
    {
        var canvas = UiBuilder.Canvas("SplashCanvas");
        var bg = UiBuilder.Image(canvas.gameObject, "CopyrightPanel", Sprites.White, Vector2.Zero, new Vector2(1280, 720), Color.FromHex("#12160F"));
        bg.rectTransform.Stretch();
        var panel = bg.gameObject;
        panel.AddComponent<CopyrightPanel>();
        var mark = UiBuilder.Image(panel, "StudioMark", Sprites.StudioMark, new Vector2(0, 60), new Vector2(200, 200));
        mark.raycastTarget = false;
        var studio = BattlePanels.Localized(UiBuilder.Text(panel, "Studio", "", new Vector2(0, -80), new Vector2(800, 60), 44, Color.FromHex("#E9E4D0")), "splash.studio");
        var line = BattlePanels.Localized(UiBuilder.Text(panel, "Copyright", "", new Vector2(0, -300), new Vector2(1000, 36), 22, new Color(0.75f, 0.75f, 0.7f)), "splash.copyright");
        var splash = panel.AddComponent<SplashPanel>();
        splash.faded = new Graphic[] { mark, studio, line };
        Sounds.EnsureSoundManager();
    }
}
