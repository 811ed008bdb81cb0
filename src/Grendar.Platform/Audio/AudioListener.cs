namespace Grendar.Platform;

/// <summary>The ears of the scene (the main camera carries one). The last enabled listener is the one heard.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume 0..1.</summary>
    public static float volume { get; set; } = 1f;
    public static bool pause { get; set; }

    /// <summary>The running engine's last enabled listener, or null.</summary>
    public static AudioListener? current
    {
        get
        {
            var list = Engine.CurrentOrNull?.Voices.listeners;
            if (list is null) return null;
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].isActiveAndEnabled) return list[i];
            return null;
        }
    }

    [NotCopied] private Engine? _engine;

    public override void OnEnable()
    {
        _engine = Engine.Current;
        var list = _engine.Voices.listeners;
        list.Remove(this);
        list.Add(this);
    }

    public override void OnDisable() => _engine?.Voices.listeners.Remove(this);
}
