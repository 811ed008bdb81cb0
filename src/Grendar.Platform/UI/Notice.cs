using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// A short message shown over everything near the bottom of the window ("Copied to clipboard"), gone
/// after a few seconds of real time, so it also fades while the game is paused. One notice object lives
/// for the whole run; a new message replaces the one shown.
/// </summary>
public sealed class Notice : Behaviour
{
    public const string ObjectName = "Notice";
    public const float DefaultSeconds = 2f;

    [NotCopied] private Text? _text;
    [NotCopied] private float _remaining;
    [NotCopied] private static Notice? _instance;
    // The run the notice object belongs to: a later run (the next test) builds its own.
    [NotCopied] private static Engine? _instanceEngine;

    private static bool Live => _instance.Alive() && ReferenceEquals(_instanceEngine, Engine.CurrentOrNull);

    /// <summary>The message on screen now, or null.</summary>
    public static string? Current => Live && _instance!.gameObject.activeSelf ? _instance._text?.text : null;

    public static void Show(string text, float seconds = DefaultSeconds)
    {
        if (Engine.CurrentOrNull is null) { Log.Info($"notice (no window): {text}"); return; }
        if (!Live) { _instance = Build(); _instanceEngine = Engine.CurrentOrNull; }
        _instance!._text!.text = text;
        _instance._remaining = seconds;
        _instance.gameObject.SetActive(true);
    }

    private static Notice Build()
    {
        var canvas = UiBuilder.Canvas(ObjectName, sortingOrder: 10000);
        var go = canvas.gameObject;
        DontDestroyOnLoad(go);
        UiBuilder.Image(go, "Background", null, new Vector2(0, -300), new Vector2(780, 52), new Color(0.08f, 0.09f, 0.1f, 0.86f)).raycastTarget = false;
        var n = go.AddComponent<Notice>();
        n._text = UiBuilder.Text(go, "Text", "", new Vector2(0, -300), new Vector2(760, 48), 24, Color.white);
        n._text.raycastTarget = false;   // a notice never takes the click meant for a button under it
        return n;
    }

    public override void Update()
    {
        _remaining -= Time.unscaledDeltaTime;
        if (_remaining <= 0f) gameObject.SetActive(false);
    }
}
