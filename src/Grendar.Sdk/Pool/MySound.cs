using System.Numerics;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// Plays a clip once, flat (2D) or placed in the world (3D), on a sound object taken from the pool:
/// the object is configured, played, and goes back to the pool when its clip has finished. The first
/// player becomes <see cref="Instance"/> and survives scene loads; later copies destroy their object.
/// </summary>
public class MySound : Behaviour
{
    public const string AudioSourceResource = "AudioSource";

    [NotCopied] public GameObject? audioSourceTemplate;
    public static float SoundVolume = 1f;
    public static bool isMute;
    [NotCopied] public Transform? myTransform;
    public AudioClip? buttonSound;

    public static MySound? Instance;

    public override void Awake()
    {
        audioSourceTemplate = Resources.Load<GameObject>(AudioSourceResource);
        myTransform = transform;
        FirstInstance.Claim(ref Instance, this);
    }

    public override void OnDestroy() => FirstInstance.Release(ref Instance, this);

    /// <summary>Forgets the live instance (tests start each case from a fresh process state).</summary>
    internal static void ResetForTests() => Instance = null;

    public static void PlayBtnSound()
    {
        if (Instance.Alive()) Play2DSound(Instance!.buttonSound);
    }

    public static void Play2DSound(AudioClip? clip) => Play2DSound(clip, SoundVolume, 0f);
    public static void Play2DSound(AudioClip? clip, float volume) => Play2DSound(clip, volume, 0f);
    public static void Play2DSound(AudioClip? clip, float volume, float delay)
    {
        var pool = MyPool.Instance;
        if (pool.Alive()) Play(pool!.transform.position, clip, volume, delay, false);
        else Play(Vector3.Zero, clip, volume, delay, false);
    }

    public static void Play3DSound(Vector3 position, AudioClip? clip) => Play3DSound(position, clip, SoundVolume, 0f);
    public static void Play3DSound(Vector3 position, AudioClip? clip, float volume) => Play3DSound(position, clip, volume, 0f);
    public static void Play3DSound(Vector3 position, AudioClip? clip, float volume, float delay) => Play(position, clip, volume, delay, true);

    private static void Play(Vector3 position, AudioClip? clip, float volume, float delay, bool positional)
    {
        var self = Instance;
        if (!self.Alive() || volume <= 0 || isMute || clip is null) return;
        if (!MyPool.Instance.Alive() || self!.audioSourceTemplate is null) return;
        var obj = MyPool.Spawn(self.audioSourceTemplate, position, Quaternion.Identity, self.myTransform);
        var source = obj?.GetComponent<AudioSource>();
        if (source is null) { Log.Error("MySound: the \"AudioSource\" object has no sound source"); MyPool.Despawn(obj); return; }
        source.clip = clip;
        if (positional)
        {
            source.spatialBlend = 1f;
            source.minDistance = 5f;
            source.maxDistance = 15f;
        }
        else source.spatialBlend = 0f;
        source.volume = volume;
        if (delay != 0f) PlayLater(self, source, clip, delay);
        else PlayAndReturn(source, clip);
    }

    // Apart, so that the closure is made only for delayed sounds: the immediate path allocates nothing.
    private static void PlayLater(MySound self, AudioSource source, AudioClip clip, float delay)
        => self.StartCoroutine(DelayToInvoke.DelayToInvokeDo(() => PlayAndReturn(source, clip), delay));

    private static void PlayAndReturn(AudioSource source, AudioClip clip)
    {
        if (!source.Alive()) return;
        source.Play();
        MyPool.Despawn(source.gameObject, clip.length);
    }
}
