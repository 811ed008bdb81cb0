/*
 * Measures text in screen pixels after canvas scaling, since a font size alone does not tell how
 * large the text appears. Each case opens a scene, lays out the named canvases and passes their
 * Text and UILabel components, inactive ones included, to Check.
 */
using System.Numerics;
using Grendar.Battle;
using Grendar.Content;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Frontend;

/// <summary>Every text a player reads stays at least 12 pixels high on a handheld's 1280 x 800 screen.</summary>
public class TextSizeTests : BattleFixture
{
    public override void Dispose()
    {
        // The screen size is static and would otherwise carry over into later tests.
        Screen.SetSize(1280, 720);
        base.Dispose();
    }

    [Theory]
    [InlineData(BattleNames.SceneWelcome, "WelcomeRoot,LoadingCanvas,WelcomeTop")]
    [InlineData("CaoDi", BattleNames.UIRoot)]
    [InlineData("XueDi", BattleNames.UIRoot)]
    public void EveryText_IsAtLeast12PixelsHigh_At1280x800(string scene, string canvasNames)
    {
        Screen.SetSize(1280, 800);
        Open(scene, 3);
        int seen = 0;
        // Every panel of the scene as it would show, hidden ones included.
        foreach (var name in canvasNames.Split(','))
        {
            var c = Find<Canvas>(name);
            c.Layout();
            foreach (var t in c.GetComponentsInChildren<Text>(true)) { Check(t.rectTransform, t.fontSize, t.gameObject.name); seen++; }
            foreach (var l in c.GetComponentsInChildren<UILabel>(true)) { Check(l.rectTransform, l.fontSize, l.gameObject.name); seen++; }
        }
        // Without this count, a canvas with no texts would pass unchecked.
        Assert.True(seen > 10, $"only {seen} texts in {scene}");
    }

    /// <summary>
    /// Projects two local points one font size apart and measures their distance on screen: at a
    /// scale of 0.75, size 16 gives exactly 12 px and passes, while 14 gives 10.5 and fails.
    /// </summary>
    private static void Check(RectTransform rt, int fontSize, string name)
    {
        var a = RectTransformUtility.LocalPointToScreenPoint(rt, Vector2.Zero);
        var b = RectTransformUtility.LocalPointToScreenPoint(rt, new Vector2(0, fontSize));
        float px = Vector2.Distance(a, b);
        Assert.True(px >= 12f, $"\"{name}\" is {px:0.0} px high");
    }
}
