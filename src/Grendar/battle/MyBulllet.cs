using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// The player's shell: its sounds, a radar blip for its first 3 seconds, and at the first contact an
/// impact sound, hidden, no longer colliding and removed 3 seconds later. A shell that leaves the
/// world (falls below the ground or flies far past the battlefield) is removed too, so none lingers.
/// </summary>
public class MyBulllet : RadarOwner
{
    public float volumn1;
    public Transform? mTransform;
    public float timeToDestoryMapPoint;
    public AudioSource? moveMusic;

    [NotCopied] private AudioSource? _sound;
    [NotCopied] private bool _spent;

    public override void Start()
    {
        volumn1 = MyDefine.volumn;
        _sound = GetComponent<AudioSource>();
        if (_sound is not null)
        {
            _sound.volume = volumn1;
            _sound.Play();
        }
        mTransform = transform;
        CreateBlip(4);
        timeToDestoryMapPoint = 0;
        moveMusic = transform.Find(BattleNames.BulletChild)?.GetComponent<AudioSource>();
        if (moveMusic is not null) moveMusic.volume = MyDefine.volumn;
    }

    public override void Update()
    {
        UpdateBlip(0);
        timeToDestoryMapPoint += Time.deltaTime;
        if (timeToDestoryMapPoint > 3f && pointTransform.Alive()) RemoveBlip();
        if (!_spent && BattleWorld.HasLeft(transform.position))
        {
            _spent = true;
            RemoveBlip();
            Destroy(gameObject);
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (_spent) return;
        _spent = true;
        if (_sound is not null)
        {
            _sound.volume = collision.gameObject.CompareTag(BattleNames.TagTerror) ? volumn1 * 0.6f : volumn1;
            _sound.Play();
        }
        var visual = transform.Find(BattleNames.BulletChild);
        BattleWorld.HideAndDisarm(gameObject, visual is not null ? visual.gameObject : gameObject);
        moveMusic?.Stop();
        RemoveBlip();
        Destroy(gameObject, 3f);
    }
}
