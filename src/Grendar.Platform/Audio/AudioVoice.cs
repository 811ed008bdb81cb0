using System;
using System.Collections.Generic;
using System.Numerics;

namespace Grendar.Platform;

/// <summary>
/// One sound being played by a source: its main clip, or a one-shot. Playback is tracked on the
/// engine's scaled clock, so whether a voice still plays is known without an audio device; the
/// device only follows what the voices say. A source plays its sounds again on voices it already
/// has once they are free, so starting a sound allocates nothing; <see cref="playCount"/> tells a
/// device that a voice it follows has been started again.
/// </summary>
public sealed class AudioVoice
{
    public AudioSource source { get; private set; }
    public AudioClip clip { get; private set; }
    public float volumeScale { get; private set; }
    public bool oneShot { get; private set; }
    internal double startTime;
    internal float pitch;
    private Engine _engine;
    internal bool stopped;
    /// <summary>In <see cref="AudioVoices.active"/>.</summary>
    internal bool listed;
    /// <summary>Waiting in the spare voices for a new source.</summary>
    internal bool spare;

    /// <summary>How many times the voice has been started (1 for a new one).</summary>
    public int playCount { get; private set; } = 1;

    /// <summary>Free for the audio device (its handle for this voice); cleared when the voice starts again.</summary>
    public object? deviceState;

    internal AudioVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, Engine engine)
    {
        this.source = source;
        this.clip = clip;
        this.volumeScale = volumeScale;
        this.oneShot = oneShot;
        _engine = engine;
        pitch = MathF.Max(0.01f, MathF.Abs(source.pitch));
        startTime = engine.Clock.time;
    }

    /// <summary>Gives a spare voice to a new source (then <see cref="Restart"/> starts its sound).</summary>
    internal void Reassign(AudioSource newSource, bool newOneShot, Engine engine)
    {
        source = newSource;
        oneShot = newOneShot;
        _engine = engine;
        spare = false;
    }

    /// <summary>Whether this voice can carry a new sound of its source in <paramref name="engine"/>.</summary>
    internal bool CanRestartIn(Engine engine) => ReferenceEquals(_engine, engine);

    /// <summary>The engine whose voices this one is among.</summary>
    internal Engine engine => _engine;

    /// <summary>Starts the voice again from the beginning with <paramref name="newClip"/>.</summary>
    internal void Restart(AudioClip newClip, float newVolumeScale)
    {
        clip = newClip;
        volumeScale = newVolumeScale;
        pitch = MathF.Max(0.01f, MathF.Abs(source.pitch));
        startTime = _engine.Clock.time;
        stopped = false;
        deviceState = null;
        playCount++;
    }

    public bool loop => !oneShot && source.loop;

    /// <summary>Game seconds the voice lasts at its pitch (infinite when looping).</summary>
    public double duration => loop ? double.PositiveInfinity : clip.length / pitch;

    /// <summary>Seconds of the clip played so far (wrapping when looping).</summary>
    public float position
    {
        get
        {
            double t = (_engine.Clock.time - startTime) * pitch;
            if (clip.length <= 0) return 0;
            if (loop) t %= clip.length;
            return (float)Math.Min(t, clip.length);
        }
    }

    public bool isPlaying
    {
        get
        {
            if (stopped || !ReferenceEquals(_engine, Engine.CurrentOrNull) || !source.IsAlive) return false;
            return loop || _engine.Clock.time - startTime < duration;
        }
    }

    /// <summary>
    /// Gain 0..1 and pan -1 (left) .. 1 (right) as heard by a listener at <paramref name="listenerPosition"/>
    /// whose right-hand side is <paramref name="listenerRight"/>: linear fade from full at minDistance to
    /// silence at maxDistance, blended with the flat level by the source's spatial blend.
    /// </summary>
    public void Mix(Vector3 listenerPosition, Vector3 listenerRight, bool hasListener, out float gain, out float pan)
    {
        var s = source;
        gain = s.mute ? 0f : s.volume * volumeScale * AudioListener.volume * AudioMixer.Gain(s.group);
        pan = 0f;
        float blend = s.spatialBlend;
        if (blend <= 0f || !hasListener || gain <= 0f) return;
        var offset = s.transform.position - listenerPosition;
        float d = offset.Length();
        float near = s.minDistance, far = MathF.Max(s.maxDistance, near + 1e-3f);
        float fade = d <= near ? 1f : d >= far ? 0f : 1f - (d - near) / (far - near);
        gain *= 1f + (fade - 1f) * blend;
        if (d > 1e-4f) pan = Math.Clamp(Vector3.Dot(offset / d, listenerRight), -1f, 1f) * blend;
    }
}

/// <summary>
/// One engine's audio: every voice started and not yet found finished, for the audio device to play
/// (<see cref="Engine.Voices"/>), and the enabled listeners. Finished voices are dropped when new ones
/// start and when the device (or anyone) calls <see cref="Prune"/>.
/// </summary>
public sealed class AudioVoices
{
    /// <summary>Enabled listeners in the order they were enabled (the last one is heard).</summary>
    internal readonly List<AudioListener> listeners = new();
    private readonly List<AudioVoice> _voices = new();
    // Voices of destroyed sources, for the next new ones: the game makes a short-lived source per sound.
    private readonly Stack<AudioVoice> _spares = new();
    private const int MaxSpares = 64;

    internal AudioVoices() { }

    public IReadOnlyList<AudioVoice> active => _voices;

    internal void Add(AudioVoice v)
    {
        Prune();
        if (v.listed) return;
        v.listed = true;
        _voices.Add(v);
    }

    /// <summary>A voice for a new sound of <paramref name="source"/>: a spare one when there is one.</summary>
    internal AudioVoice Rent(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, Engine engine)
    {
        if (_spares.Count == 0) return new AudioVoice(source, clip, volumeScale, oneShot, engine);
        var v = _spares.Pop();
        v.Reassign(source, oneShot, engine);
        v.Restart(clip, volumeScale);
        return v;
    }

    /// <summary>Takes back the voice of a source that is going away.</summary>
    internal void Recycle(AudioVoice v)
    {
        v.stopped = true;
        if (v.spare || _spares.Count >= MaxSpares) return;
        v.spare = true;
        _spares.Push(v);
    }

    /// <summary>Drops finished and stopped voices (order is not kept).</summary>
    public void Prune()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].isPlaying) continue;
            _voices[i].listed = false;
            _voices[i] = _voices[^1];
            _voices.RemoveAt(_voices.Count - 1);
        }
    }

    /// <summary>Number of voices playing now.</summary>
    public int CountPlaying()
    {
        int n = 0;
        for (int i = 0; i < _voices.Count; i++) if (_voices[i].isPlaying) n++;
        return n;
    }
}
