using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.InteropServices;
using Grendar.Platform;
using Raylib_cs;

namespace Grendar.Desktop;

/// <summary>
/// Plays what the engine's audio sources say. Each clip is uploaded once (again when its data
/// changes) and played through aliases of that sound, so many copies of one clip overlap. Every
/// frame the voices' volume and pan are refreshed from the listener; voices that ended or were
/// stopped in the game are stopped here. With no audio device the game runs silent.
/// </summary>
public sealed class AudioDevice
{
    private const int MaxVoicesPerClip = 24;

    private sealed class ClipSounds
    {
        public Sound master;
        public int version;
        public bool masterBusy;
        public readonly Stack<Sound> freeAliases = new();
        public readonly List<Sound> aliases = new();
        public int busy;
    }

    private sealed class Playing
    {
        public AudioVoice? voice;
        /// <summary>The voice's play count when this sound started: another count means it was started again.</summary>
        public int playCount;
        public ClipSounds? owner;
        public Sound sound;
        public bool isMaster;
    }

    /// <summary>Marks a voice the device will not play (too many of one clip at once).</summary>
    private static readonly object Skipped = new();

    private bool _ready;
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Playing> _playing = new();
    private readonly Stack<Playing> _pool = new();

    public bool IsReady => _ready;
    /// <summary>Run counter of the sounds started on the device; <see cref="SoundsPlaying"/> those playing now (a soak's check that none is left behind).</summary>
    public const string SoundsStartedCounter = "soundsStarted";
    public int SoundsPlaying => _playing.Count;

    public void Init()
    {
        AlsaQuiet.Apply();
        try
        {
            // A machine without a sound card is told once, below, in the game's own words.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ready = false;
        }
        if (_ready) Log.Info("audio device ready");
        else Log.Status("no audio device: the game runs silent");
    }

    public void Update(Engine engine)
    {
        if (!_ready) return;
        var listener = AudioListener.current;
        bool has = listener is not null;
        var lp = has ? listener!.transform.position : Vector3.Zero;
        var lr = has ? listener!.transform.right : Vector3.UnitX;

        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            var v = p.voice!;
            if (!v.isPlaying || v.playCount != p.playCount || AudioListener.pause)
            {
                Release(p);
                _playing[i] = _playing[^1];
                _playing.RemoveAt(_playing.Count - 1);
                continue;
            }
            Apply(p.sound, v, lp, lr, has);
            if (v.loop && !Raylib.IsSoundPlaying(p.sound)) Raylib.PlaySound(p.sound);
        }

        if (!AudioListener.pause)
        {
            var voices = engine.Voices.active;
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.deviceState is not null || !v.isPlaying) continue;
                var p = Start(v);
                if (p is null) { v.deviceState = Skipped; continue; }
                v.deviceState = p;
                Apply(p.sound, v, lp, lr, has);
                Raylib.SetSoundPitch(p.sound, MathF.Max(0.01f, MathF.Abs(v.source.pitch)));
                Raylib.PlaySound(p.sound);
                _playing.Add(p);
                engine.Counters.Add(SoundsStartedCounter);
            }
        }
        engine.Voices.Prune();
    }

    private void Apply(Sound s, AudioVoice v, Vector3 lp, Vector3 lr, bool has)
    {
        v.Mix(lp, lr, has, out var gain, out var pan);
        Raylib.SetSoundVolume(s, gain);
        // Raylib's pan runs from 1 (left) to 0 (right), 0.5 centred.
        Raylib.SetSoundPan(s, 0.5f - 0.5f * pan);
    }

    private Playing? Start(AudioVoice v)
    {
        var cs = SoundsOf(v.clip);
        if (cs is null) return null;
        Sound s;
        bool master = false;
        if (!cs.masterBusy) { s = cs.master; cs.masterBusy = true; master = true; }
        else if (cs.freeAliases.Count > 0) s = cs.freeAliases.Pop();
        else if (cs.busy < MaxVoicesPerClip) { s = Raylib.LoadSoundAlias(cs.master); cs.aliases.Add(s); }
        else return null;
        cs.busy++;
        var p = _pool.Count > 0 ? _pool.Pop() : new Playing();
        p.voice = v; p.playCount = v.playCount; p.owner = cs; p.sound = s; p.isMaster = master;
        return p;
    }

    private void Release(Playing p)
    {
        Raylib.StopSound(p.sound);
        var cs = p.owner!;
        cs.busy--;
        if (p.isMaster) cs.masterBusy = false;
        else cs.freeAliases.Push(p.sound);
        p.voice = null; p.owner = null;
        _pool.Push(p);
    }

    private unsafe ClipSounds? SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs) && cs.version == clip.version) return cs;
        if (cs is not null && cs.busy > 0) return cs;   // reload once the old data is no longer playing
        if (cs is not null) Unload(cs);
        if (clip.samples == 0) return null;
        var data = clip.data;
        // The device converts the samples into its own buffer; the 16-bit copy is native memory
        // freed at once, not garbage left on the managed heap by every clip's first play.
        var pcm = (short*)NativeMemory.Alloc((nuint)data.Length, sizeof(short));
        Sound sound;
        try
        {
            for (int i = 0; i < data.Length; i++) pcm[i] = (short)(Math.Clamp(data[i], -1f, 1f) * 32767f);
            var wave = new Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = pcm };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        finally { NativeMemory.Free(pcm); }
        cs = new ClipSounds { master = sound, version = clip.version };
        _clips[clip] = cs;
        return cs;
    }

    private void Unload(ClipSounds cs)
    {
        foreach (var a in cs.aliases) Raylib.UnloadSoundAlias(a);
        Raylib.UnloadSound(cs.master);
    }

    public void Shutdown()
    {
        if (!_ready) return;
        for (int i = 0; i < _playing.Count; i++) Raylib.StopSound(_playing[i].sound);
        _playing.Clear();
        foreach (var cs in _clips.Values) Unload(cs);
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _ready = false;
    }
}
