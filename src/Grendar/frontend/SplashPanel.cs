using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// Runs the opening splash: it fades the studio's mark in and out over <see cref="duration"/> seconds of
/// game time and then calls <see cref="CopyrightPanel.CopyrightPanelOver"/> on the panel. A click or a key
/// ends it at once. The consent dialog of a first start waits for the splash to end (the game holds it
/// back through <c>Tolva.ConsentMayShow</c>); should time stand still under a dialog all the same, the
/// splash waits, and a press made while time stood still never skips it.
/// </summary>
public class SplashPanel : Behaviour
{
    public float duration = 2f;
    public float fadeSeconds = 0.35f;
    /// <summary>The faded group: every graphic under it follows the fade.</summary>
    public Graphic[]? faded;

    [NotCopied] private float[]? _alpha;
    private float _elapsed;
    private bool _timeStoodStill = true;
    private bool _over;

    public override void Start()
    {
        if (faded is not null)
        {
            _alpha = new float[faded.Length];
            for (int i = 0; i < faded.Length; i++) _alpha[i] = faded[i]?.color.a ?? 1f;
        }
        Fade(0f);
    }

    public override void Update()
    {
        if (_over) return;
        bool stopped = Time.timeScale <= 0f;
        bool pressed = Input.anyKeyDown || Input.GetMouseButtonDown(0);
        bool skip = pressed && !stopped && !_timeStoodStill;
        _timeStoodStill = stopped;
        _elapsed += Time.deltaTime;
        if (skip || _elapsed >= duration) { End(skip); return; }
        float a = System.MathF.Min(_elapsed / fadeSeconds, (duration - _elapsed) / fadeSeconds);
        Fade(System.Math.Clamp(a, 0f, 1f));
    }

    private void End(bool skipped)
    {
        _over = true;
        Log.Info(skipped ? "splash skipped" : "splash over");
        var panel = GetComponent<CopyrightPanel>();
        if (panel is null) { Log.Error("SplashPanel: no CopyrightPanel on the splash; staying here"); return; }
        panel.CopyrightPanelOver();
    }

    private void Fade(float alpha)
    {
        if (faded is null || _alpha is null) return;
        for (int i = 0; i < faded.Length; i++)
        {
            var g = faded[i];
            if (g is null) continue;
            var c = g.color;
            c.a = alpha * _alpha[i];
            g.color = c;
        }
    }
}
