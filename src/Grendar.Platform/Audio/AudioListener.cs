using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>The ears of the scene (the main camera carries one). The last enabled listener is the one heard.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> _enabled = new();

    /// <summary>Master volume 0..1.</summary>
    public static float volume { get; set; } = 1f;
    public static bool pause { get; set; }

    public static AudioListener? current
    {
        get
        {
            for (int i = _enabled.Count - 1; i >= 0; i--)
                if (_enabled[i].isActiveAndEnabled && ReferenceEquals(Engine.CurrentOrNull, _enabled[i]._engine)) return _enabled[i];
            return null;
        }
    }

    [NotCopied] private Engine? _engine;

    public override void OnEnable()
    {
        _engine = Engine.CurrentOrNull;
        _enabled.Remove(this);
        _enabled.Add(this);
    }

    public override void OnDisable() => _enabled.Remove(this);
}
