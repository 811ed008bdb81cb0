using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on its object and children, advanced in LateUpdate with
/// scaled time. <see cref="Play(string)"/> starts a clip from its beginning, or, when that clip is
/// already playing, lets it run on without rewinding (so calling it every frame keeps one motion
/// going); another playing clip is stopped. A clip played once stops on its last key.
/// </summary>
public sealed class Animation : Behaviour
{
    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? clip;
    public List<AnimationClip> clips = new();
    public bool playAutomatically;

    [NotCopied] private AnimationClip? _current;
    [NotCopied] private Transform?[]? _bindings;
    [NotCopied] private float _time;
    [NotCopied] private bool _playing;
    [NotCopied] private readonly Dictionary<AnimationClip, Transform?[]> _bound = new();

    public bool isPlaying => _playing;
    public bool IsPlaying(string name) => _playing && _current is not null && _current.name == name;
    /// <summary>Seconds into the clip playing now.</summary>
    public float time => _time;

    public void AddClip(AnimationClip c)
    {
        if (!clips.Contains(c)) clips.Add(c);
        clip ??= c;
    }

    public AnimationClip? GetClip(string name)
    {
        for (int i = 0; i < clips.Count; i++) if (clips[i].name == name) return clips[i];
        return clip is not null && clip.name == name ? clip : null;
    }

    public bool Play()
    {
        if (clip is null) { Log.Error($"animation on '{gameObject.name}' has no default clip to play"); return false; }
        return Play(clip);
    }

    /// <summary>Plays the clip of that name; false (and an error logged) when there is none.</summary>
    public bool Play(string name)
    {
        var c = GetClip(name);
        if (c is null) { Log.Error($"animation on '{gameObject.name}' has no clip '{name}'"); return false; }
        return Play(c);
    }

    private bool Play(AnimationClip c)
    {
        if (_playing && _current == c) return true;
        _current = c;
        _bindings = Bind(c, logMissing: true)!;
        _time = 0f;
        _playing = true;
        c.Sample(0f, _bindings);
        return true;
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => _playing = false;

    /// <summary>Advances the clip playing by <paramref name="dt"/> seconds (LateUpdate does this).</summary>
    public void Advance(float dt)
    {
        if (!_playing || _current is null || _bindings is null) return;
        _time += dt;
        float len = _current.length;
        if (_time >= len - 1e-5f)
        {
            if (_current.wrapMode == AnimationWrap.Loop && len > 0f) _time %= len;
            else
            {
                _time = len;
                _current.Sample(len, _bindings);
                _playing = false;
                return;
            }
        }
        _current.Sample(_time, _bindings);
    }

    public override void LateUpdate() => Advance(Time.deltaTime);

    // Binding when the object is made keeps the first Play of each clip free of allocation.
    public override void Awake()
    {
        for (int i = 0; i < clips.Count; i++) Bind(clips[i], logMissing: false);
        if (clip is not null) Bind(clip, logMissing: false);
    }

    public override void Start()
    {
        if (playAutomatically && clip is not null) Play(clip);
    }

    /// <summary>
    /// The transforms a clip's tracks drive. A binding with missing children is kept only when
    /// <paramref name="logMissing"/> (at play time): earlier, the children may still be on their way.
    /// </summary>
    private Transform?[]? Bind(AnimationClip c, bool logMissing)
    {
        if (_bound.TryGetValue(c, out var b)) return b;
        var tracks = c.tracks;
        b = new Transform?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var path = tracks[i].path;
            b[i] = path.Length == 0 ? transform : transform.Find(path);
            if (b[i] is not null) continue;
            if (!logMissing) return null;
            Log.Error($"animation '{c.name}' on '{gameObject.name}': no child '{path}'");
        }
        _bound[c] = b;
        return b;
    }
}
