using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// The game's one-shot sound player: each sound gets a short-lived "2DSound" or "3DSound" object under
/// this long-lived object, plays after its delay and is destroyed one clip length later. The first
/// instance survives scene loads; copies brought by later scenes remove themselves.
/// </summary>
public class SoundManager : Behaviour
{
    public AudioClip? buttonSound;
    public AudioClip? warningSound;
    public AudioClip? getCoinsSound;

    public static bool isMuteFXSound_b;
    public static bool isMuteMusic_b;
    public static float SoundVolume = 1.0f;
    public static SoundManager? Instance;

    public override void Awake()
    {
        if (Instance.Alive() && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public void Play2DSound(AudioClip? clip, float soundVolume, float delay)
        => PlaySound("2DSound", null, clip, soundVolume, delay);

    public void Play3DSound(Vector3 pos, AudioClip? clip, float soundVolume, float delay)
        => PlaySound("3DSound", pos, clip, soundVolume, delay);

    private void PlaySound(string objectName, Vector3? pos, AudioClip? clip, float soundVolume, float delay)
    {
        if (isMuteFXSound_b) return;
        if (clip is null)
        {
            Log.Error($"SoundManager: no clip for {objectName}");
            return;
        }
        var go = new GameObject(objectName);
        if (pos.HasValue) go.transform.position = pos.Value;
        go.transform.SetParent(transform, true);
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = soundVolume;
        if (pos.HasValue)
        {
            source.spatialBlend = 1.0f;
            source.minDistance = 10f;
            source.maxDistance = 50f;
        }
        StartCoroutine(DelayToInvoke.DelayToInvokeDo(() =>
        {
            if (!source.Alive()) return;
            source.Play();
            Destroy(go, clip.length);
        }, delay));
    }

    public void PlayBtnSound() => Play2DSound(buttonSound, MyDefine.volumn, 0f);
    public void PlayButtonSound() => Play2DSound(buttonSound, SoundVolume, 0f);
    public void PlayWarningSound() => Play2DSound(warningSound, SoundVolume, 0f);
    public void PlayGetCoinsSound() => Play2DSound(getCoinsSound, SoundVolume, 0f);

    /// <summary>The button click sound, when a sound player exists (scenes opened directly may have none).</summary>
    public static void PlayBtnSoundIfAny()
    {
        if (Instance.Alive()) Instance!.PlayBtnSound();
    }
}
