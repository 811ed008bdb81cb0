using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// An enemy or boss shell: impact sound and effect at the first contact, then hidden and removed; a
/// shell that leaves the world is removed as well.
/// </summary>
public class EnemyShell : Behaviour
{
    public GameObject? impactEffect;
    public AudioClip? impactSound;

    [NotCopied] private bool _spent;

    public override void Update()
    {
        if (!_spent && BattleWorld.HasLeft(transform.position))
        {
            _spent = true;
            Destroy(gameObject);
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (_spent) return;
        _spent = true;
        var at = collision.contacts.Length > 0 ? collision.contacts[0].point : transform.position;
        if (impactEffect.Alive())
        {
            var fx = Instantiate(impactEffect!, at, System.Numerics.Quaternion.Identity);
            foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>()) ps.Play();
            Destroy(fx, 2f);
        }
        var source = GetComponent<AudioSource>();
        if (source is not null && impactSound is not null)
        {
            source.clip = impactSound;
            source.volume = MyDefine.volumn;
            source.Play();
        }
        BattleWorld.HideAndDisarm(gameObject, gameObject);
        var body = GetComponent<Rigidbody>();
        if (body is not null) body.isKinematic = true;
        Destroy(gameObject, 1.5f);
    }
}
