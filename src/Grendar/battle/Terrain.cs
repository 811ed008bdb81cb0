/*
 * Spawns a copy of the explosion template wherever a player shell hits this object, and does
 * nothing for other collisions or without a template.
 */
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>On terrain: an explosion where a player shell strikes, removed 5 seconds later.</summary>
public class Terrain : Behaviour
{
    public GameObject? explosion;
    public Transform? FX;

    public override void OnCollisionEnter(Collision collision)
    {
        if (!collision.gameObject.CompareTag(BattleNames.TagBullet) || !explosion.Alive()) return;
        // A collision that reports no contact points uses the shell's own position.
        var at = collision.contacts.Length > 0 ? collision.contacts[0].point : collision.transform.position;
        var fx = Instantiate(explosion!, at, Quaternion.Identity);
        FX = fx.transform;
        fx.transform.Find(BattleNames.ExploBomb)?.GetComponent<ParticleSystem>()?.Play();
        Destroy(fx, 5f);
    }
}
