/*
 * Builds the few objects that enemy, missile and pickup code touches, so battle tests need neither
 * a real scene nor a physics step. Tests instantiate the tank templates, hand the pickup templates
 * to them as drops, and pass the contacts straight to OnCollisionEnter.
 */
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Tests.Battle;

/// <summary>Builders for the pieces battle tests need: tank templates with their named children, contacts.</summary>
public static class BattleParts
{
    /// <summary>
    /// With a missile given, the collision carries the missile's own collider, so the caller must
    /// tag the missile itself. Without one, a new object with the given tag stands on the other
    /// side.
    /// </summary>
    public static Collision ContactWith(string tag, Vector3 point, Missal? missile = null)
    {
        var go = GameObject.CreateTemplate(tag);
        go.tag = tag;
        if (missile is not null) return new Collision(missile.gameObject.GetComponent<SphereCollider>() ?? missile.gameObject.AddComponent<SphereCollider>(), null, new[] { new ContactPoint(point, Vector3.UnitY, null, null) }, Vector3.Zero);
        var col = go.AddComponent<SphereCollider>();
        return new Collision(col, null, new[] { new ContactPoint(point, Vector3.UnitY, null, null) }, Vector3.Zero);
    }

    /// <summary>An enemy or boss template with the children the behaviour looks up.</summary>
    public static GameObject TankTemplate<T>(string body, GameObject? wreck = null, GameObject? kit = null, GameObject? crate = null) where T : EnemyTankBase, new()
    {
        using var _ = Engine.BuildingTemplates();
        var root = GameObject.CreateTemplate(typeof(T).Name);
        root.tag = BattleNames.TagEnemy;
        var gun = root.CreateChild(BattleNames.FX_Gun_Point);
        gun.transform.localPosition = new Vector3(0, 1, 2);
        gun.CreateChild(BattleNames.Gun_Fire).AddComponent<ParticleSystem>();
        gun.CreateChild(BattleNames.Gun_Smoke).AddComponent<ParticleSystem>();
        root.CreateChild(BattleNames.Tank_root).AddComponent<AudioSource>();
        root.CreateChild(BattleNames.FX_Smoke).AddComponent<ParticleSystem>();
        // The body name must suit T: the tests pass Tank01 for Enemy and Tank_Boss for EnemyBoss,
        // and look up this renderer after death.
        root.CreateChild(body).AddComponent<MeshRenderer>();
        root.AddComponent<AudioSource>();
        var t = root.AddComponent<T>();
        t.tankOver = wreck;
        t.weiXiuDiaoLuo = kit;
        t.missalDiaoLuo = crate;
        return root;
    }

    /// <summary>
    /// The object is named after its type, and tests find the dropped copy by that name.
    /// </summary>
    public static GameObject PickupTemplate<T>() where T : Pickup, new()
    {
        var go = GameObject.CreateTemplate(typeof(T).Name);
        go.AddComponent<T>();
        return go;
    }
}
