using Grendar.Frontend;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// A pickup a destroyed tank leaves: it lies for 12 s (also while paused), shows on the radar and is
/// collected when the player tank drives into its trigger volume.
/// </summary>
public abstract class Pickup : RadarOwner
{
    public const float Lifetime = 12f;

    public Transform? mTransform;
    public float timeToDispear;
    public AudioClip? collectSound;

    [NotCopied] private bool _gone;

    /// <summary>Pickups lying on the field, so the pilot finds them without searching the world.</summary>
    public static readonly System.Collections.Generic.List<Pickup> Live = new();

    public override void Start()
    {
        Live.Add(this);
        timeToDispear = 0;
        mTransform = transform;
        CreateBlip(4);
    }

    public override void Update()
    {
        if (_gone) return;
        timeToDispear += Time.deltaTime;
        if (timeToDispear > Lifetime)
        {
            _gone = true;
            RemoveBlip();
            Destroy(gameObject);
            return;
        }
        UpdateBlip(0);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (_gone) return;
        // The entering party is the body the collider moves with (the tank's root), or the collider's own object.
        var body = other.attachedRigidbody;
        var who = body is not null ? body.gameObject : other.gameObject;
        if (!who.CompareTag(BattleNames.TagMyTank)) return;
        _gone = true;
        var tank = who.GetComponent<Tank>();
        if (collectSound is not null && SoundManager.Instance.Alive())
            SoundManager.Instance!.Play2DSound(collectSound, MyDefine.volumn, 0f);
        Collect(tank);
        Engine.Current.Counters.Add(CollectedCounter);
    }

    protected abstract void Collect(Tank? tank);

    public override void OnDestroy()
    {
        Live.Remove(this);
        base.OnDestroy();
    }

    /// <summary>Run counter of the pickups collected (for reports).</summary>
    public const string CollectedCounter = "pickupsCollected";
}
