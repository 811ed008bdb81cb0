using System;
using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>
/// Plays clips at its object's position. <see cref="Play"/> starts the main clip (restarting it),
/// <see cref="PlayOneShot"/> layers extra clips that overlap freely. Switching the source off or
/// destroying it stops everything it plays. Playback follows scaled game time: a clip stops being
/// played after its length (divided by the pitch) unless it loops.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    private float _volume = 1f;
    private float _spatialBlend;
    public bool mute;
    public bool loop;
    public bool playOnAwake = true;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public float pitch = 1f;
    public int priority = 128;
    /// <summary>Which of the player's volume levels this source follows.</summary>
    public AudioGroup group;

    [NotCopied] private AudioVoice? _main;
    [NotCopied] private readonly List<AudioVoice> _shots = new();

    public float volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>0 flat, 1 fully positional.</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }

    public override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy()
    {
        if (_main is not null) _main.engine.Voices.Recycle(_main);
        for (int i = 0; i < _shots.Count; i++) _shots[i].engine.Voices.Recycle(_shots[i]);
        _main = null;
        _shots.Clear();
    }

    public void Play()
    {
        if (!CanPlay()) return;
        if (clip is null) { Log.Info($"AudioSource on '{gameObject.name}': Play with no clip"); return; }
        var engine = Engine.Current;
        if (_main is not null && _main.CanRestartIn(engine)) _main.Restart(clip, 1f);
        else _main = engine.Voices.Rent(this, clip, 1f, false, engine);
        engine.Voices.Add(_main);
    }

    /// <summary>Plays <paramref name="shot"/> once on top of whatever plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (!CanPlay()) return;
        if (shot is null) { Log.Info($"AudioSource on '{gameObject.name}': PlayOneShot with no clip"); return; }
        var engine = Engine.Current;
        float scale = Math.Max(0f, volumeScale);
        // A one-shot that has ended carries the new one; more voices only while all of them play.
        for (int i = 0; i < _shots.Count; i++)
        {
            var free = _shots[i];
            if (free.isPlaying || !free.CanRestartIn(engine)) continue;
            free.Restart(shot, scale);
            engine.Voices.Add(free);
            return;
        }
        var v = engine.Voices.Rent(this, shot, scale, true, engine);
        _shots.Add(v);
        engine.Voices.Add(v);
    }

    public void PlayDelayed(float seconds) => StartCoroutine(PlayAfter(seconds));

    private System.Collections.IEnumerator PlayAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Play();
    }

    /// <summary>Stops everything the source plays; its voices stay for the next sounds.</summary>
    public void Stop()
    {
        if (_main is not null) _main.stopped = true;
        for (int i = 0; i < _shots.Count; i++) _shots[i].stopped = true;
    }

    /// <summary>True while the main clip or any one-shot still plays.</summary>
    public bool isPlaying
    {
        get
        {
            if (_main is not null && _main.isPlaying) return true;
            for (int i = 0; i < _shots.Count; i++) if (_shots[i].isPlaying) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip.</summary>
    public float time
    {
        get => _main is not null && _main.isPlaying ? _main.position : 0f;
        set
        {
            if (_main is null || !_main.isPlaying) return;
            _main.startTime = Engine.Current.Clock.time - Math.Max(0f, value) / _main.pitch;
        }
    }

    private bool CanPlay()
    {
        if (gameObject.IsTemplate || !IsAlive) return false;
        return isActiveAndEnabled;
    }
}
