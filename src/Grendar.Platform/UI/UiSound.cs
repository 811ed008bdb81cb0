namespace Grendar.Platform;

/// <summary>Flat interface sounds played on one persistent source, so overlapping clicks all sound.</summary>
public static class UiSound
{
    private static AudioSource? _source;
    private static Engine? _engine;

    public static void Play(AudioClip? clip, float volume)
    {
        if (clip is null || Engine.CurrentOrNull is null) return;
        if (!_source.Alive() || !ReferenceEquals(_engine, Engine.CurrentOrNull))
        {
            _engine = Engine.CurrentOrNull;
            var go = new GameObject("UI Sound");
            EngineObject.DontDestroyOnLoad(go);
            _source = go.AddComponent<AudioSource>();
            _source.playOnAwake = false;
            _source.spatialBlend = 0f;
        }
        _source!.PlayOneShot(clip, volume);
    }
}
