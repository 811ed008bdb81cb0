namespace Grendar.Platform;

/// <summary>Flat interface sounds played on one persistent source per engine, so overlapping clicks all sound.</summary>
public static class UiSound
{
    public static void Play(AudioClip? clip, float volume)
    {
        var engine = Engine.CurrentOrNull;
        if (clip is null || engine is null) return;
        var source = engine.Ui.sound;
        if (!source.Alive())
        {
            var go = new GameObject("UI Sound");
            EngineObject.DontDestroyOnLoad(go);
            source = engine.Ui.sound = go.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.spatialBlend = 0f;
        }
        source!.PlayOneShot(clip, volume);
    }
}
