using Grendar.Platform;
using System.Numerics;

namespace TolvaSDK;

/// <summary>
/// Shrinks a full-window panel so it clears a display notch: a 44-pixel allowance at the top in
/// portrait, at the left in landscape-left (and at the right in landscape-right, where the notch
/// then is), as a fraction of the screen truncated to two decimals; upside down it is left alone.
/// It fits before its first frame and again on the frame after each turn. Without a notch (every
/// desktop window) the panel is never changed.
/// </summary>
public class NotchPanel : Behaviour
{
    public const float NotchPixels = 44f;

    [NotCopied] public RectTransform? rectTransform;
    [NotCopied] public ScreenOrientation curOrientation;

    public override void Start()
    {
        rectTransform = GetComponent<RectTransform>();
        curOrientation = Screen.orientation;
        Fit();
    }

    public override void Update()
    {
        var now = Screen.orientation;
        if (now == curOrientation) return;
        Fit();
        curOrientation = now;
    }

    private void Fit()
    {
        if (rectTransform is null || !NativeNotch.hasNotch()) return;
        switch (Screen.orientation)
        {
            case ScreenOrientation.Portrait:
                rectTransform.anchorMax = new Vector2(1, 1 - Allowance(Screen.height));
                break;
            case ScreenOrientation.LandscapeLeft:
                rectTransform.anchorMin = new Vector2(Allowance(Screen.width), 0);
                break;
            case ScreenOrientation.LandscapeRight:
                rectTransform.anchorMax = new Vector2(1 - Allowance(Screen.width), 1);
                break;
            default:
                return;
        }
        rectTransform.SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>44 px as a fraction of <paramref name="pixels"/>, truncated to two decimals (1080 gives 0.04), in exact arithmetic.</summary>
    public static float Allowance(int pixels)
        => pixels <= 0 ? 0 : (float)(decimal.Truncate(44m / pixels * 100m) / 100m);
}
