using System.Numerics;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// Particle effects of the battle, each added as a child of the given object and returned.
/// Looks: orange fireballs and sparks drawn additively, grey smoke drawn blended.
/// </summary>
public static class Effects
{
    private static readonly Quaternion Up = Euler.ToQuaternion(-90f, 0f, 0f);

    private static ParticleSystem Add(GameObject parent, string name, bool playOnAwake)
    {
        var go = parent.CreateChild(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = playOnAwake;
        return ps;
    }

    /// <summary>
    /// The terrain explosion: the child "ExploBomb" holds the fireball burst, its children
    /// "Smoke" and "Sparks" follow it. Everything plays when created; ExploBomb's Play is harmless.
    /// </summary>
    public static ParticleSystem Explosion(GameObject parent, float scale = 1f)
    {
        var fire = Add(parent, "ExploBomb", true);
        fire.looping = false; fire.duration = 0.3f; fire.rateOverTime = 0f;
        fire.bursts = new[] { new ParticleBurst(0f, 36) };
        fire.shape = ParticleShape.Sphere; fire.shapeRadius = 0.5f * scale;
        fire.startSpeed = 5f * scale; fire.drag = 3f; fire.startLifetime = 0.7f;
        fire.startSize = 1.8f * scale; fire.endSizeMultiplier = 2.2f; fire.maxWorldSize = 12f;
        fire.startColor = new Color(1f, 0.78f, 0.3f, 1f); fire.endColor = new Color(0.8f, 0.18f, 0.02f, 0f);
        fire.additive = true; fire.maxParticles = 48;

        var smoke = Add(fire.gameObject, "Smoke", true);
        smoke.looping = false; smoke.duration = 0.4f; smoke.rateOverTime = 0f;
        smoke.bursts = new[] { new ParticleBurst(0.05f, 18) };
        smoke.shape = ParticleShape.Sphere; smoke.shapeRadius = 0.6f * scale;
        smoke.startSpeed = 2.2f * scale; smoke.drag = 1.2f; smoke.gravityModifier = -0.08f;
        smoke.startLifetime = 1.8f; smoke.startSize = 2.2f * scale; smoke.endSizeMultiplier = 2.5f; smoke.maxWorldSize = 14f;
        smoke.startColor = new Color(0.35f, 0.33f, 0.31f, 0.85f); smoke.endColor = new Color(0.55f, 0.55f, 0.55f, 0f);
        smoke.maxParticles = 24;

        var sparks = Add(fire.gameObject, "Sparks", true);
        sparks.looping = false; sparks.duration = 0.2f; sparks.rateOverTime = 0f;
        sparks.bursts = new[] { new ParticleBurst(0f, 24) };
        sparks.shape = ParticleShape.Sphere; sparks.shapeRadius = 0.2f;
        sparks.startSpeed = 11f * scale; sparks.gravityModifier = 1f; sparks.startLifetime = 0.6f;
        sparks.startSize = 0.25f * scale; sparks.endSizeMultiplier = 0.3f;
        sparks.startColor = new Color(1f, 0.9f, 0.5f); sparks.endColor = new Color(1f, 0.4f, 0.05f, 0f);
        sparks.additive = true; sparks.maxParticles = 32;
        return fire;
    }

    /// <summary>
    /// The soft glow around a shell's head: a few additive, camera-facing puffs kept at the head
    /// (local space, no speed) and renewed continuously.
    /// </summary>
    public static ParticleSystem TracerGlow(GameObject parent, Color color, float scale)
    {
        var ps = Add(parent, "bullet_glow", true);
        ps.additive = true;
        ps.simulationSpace = ParticleSpace.Local;
        ps.looping = true;
        ps.startSpeed = 0f;
        ps.shapeRadius = 0f;
        ps.rateOverTime = 30f;
        ps.startLifetime = 0.15f;
        ps.startSize = 0.9f * scale;
        ps.randomness = 0.2f;
        ps.endSizeMultiplier = 0.8f;
        ps.startColor = new Color(color.r, color.g, color.b, 0.6f);
        ps.endColor = new Color(color.r, color.g, color.b, 0f);
        ps.maxParticles = 8;
        ps.maxScreenSize = 0.07f;
        return ps;
    }

    /// <summary>A shell hitting armour: a short white-orange flash with a few sparks.</summary>
    public static ParticleSystem HitFlash(GameObject parent, float scale = 1f)
    {
        var ps = Add(parent, "HitFlash", true);
        ps.looping = false; ps.duration = 0.1f; ps.rateOverTime = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, 14) };
        ps.shape = ParticleShape.Sphere; ps.shapeRadius = 0.2f * scale;
        ps.startSpeed = 6f * scale; ps.drag = 4f; ps.startLifetime = 0.3f;
        ps.startSize = 0.9f * scale; ps.endSizeMultiplier = 1.6f;
        ps.startColor = new Color(1f, 0.95f, 0.75f); ps.endColor = new Color(1f, 0.45f, 0.1f, 0f);
        ps.additive = true; ps.maxParticles = 16;
        return ps;
    }

    /// <summary>
    /// Rising grey-black smoke of a damaged tank. Its start size speaks the game's numbers:
    /// sizeUnit is 1/10000, so start size 10000 gives 1 m puffs, 20000 gives 2 m, 30000 gives 3 m,
    /// capped at 6 m.
    /// </summary>
    public static ParticleSystem DamageSmoke(GameObject parent, bool playOnAwake)
    {
        var ps = Add(parent, "DamageSmoke", playOnAwake);
        ps.transform.localRotation = Up;
        ps.looping = true; ps.duration = 1f; ps.rateOverTime = 9f;
        ps.shapeAngle = 12f; ps.shapeRadius = 0.25f; ps.simulationSpace = ParticleSpace.World;
        ps.startSpeed = 1.6f; ps.drag = 0.3f; ps.startLifetime = 2.2f;
        ps.sizeUnit = 1f / 10000f; ps.startSize = 10000f; ps.maxWorldSize = 6f; ps.endSizeMultiplier = 2.2f;
        ps.startColor = new Color(0.16f, 0.15f, 0.14f, 0.8f); ps.endColor = new Color(0.45f, 0.45f, 0.45f, 0f);
        ps.maxParticles = 40;
        return ps;
    }

    /// <summary>The muzzle flash "Gun_Fire": a quick bright burst forward (+z).</summary>
    public static ParticleSystem GunFire(GameObject muzzle, float scale = 1f)
    {
        var ps = Add(muzzle, "Gun_Fire", false);
        ps.looping = false; ps.duration = 0.05f; ps.rateOverTime = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, 10) };
        ps.shapeAngle = 14f; ps.shapeRadius = 0.05f;
        ps.startSpeed = 9f * scale; ps.drag = 6f; ps.startLifetime = 0.14f;
        ps.startSize = 0.8f * scale; ps.endSizeMultiplier = 1.8f;
        ps.startColor = new Color(1f, 0.92f, 0.55f); ps.endColor = new Color(1f, 0.5f, 0.1f, 0f);
        ps.additive = true; ps.maxParticles = 12;
        return ps;
    }

    /// <summary>The muzzle smoke "Gun_Smoke": a pale puff that drifts and fades.</summary>
    public static ParticleSystem GunSmoke(GameObject muzzle, float scale = 1f)
    {
        var ps = Add(muzzle, "Gun_Smoke", false);
        ps.looping = false; ps.duration = 0.1f; ps.rateOverTime = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, 8) };
        ps.shapeAngle = 25f; ps.shapeRadius = 0.1f;
        ps.startSpeed = 3f * scale; ps.drag = 2.5f; ps.gravityModifier = -0.05f; ps.startLifetime = 0.9f;
        ps.startSize = 0.7f * scale; ps.endSizeMultiplier = 3f;
        ps.startColor = new Color(0.8f, 0.78f, 0.74f, 0.6f); ps.endColor = new Color(0.9f, 0.9f, 0.9f, 0f);
        ps.maxParticles = 10;
        return ps;
    }

    /// <summary>The missile's trail "FX_BulletSmoke", left behind in the world as the missile flies.</summary>
    public static ParticleSystem MissileTrail(GameObject parent, bool playOnAwake)
    {
        var ps = Add(parent, "FX_BulletSmoke", playOnAwake);
        ps.transform.localRotation = Euler.Yaw(180f);
        ps.looping = true; ps.duration = 1f; ps.rateOverTime = 40f;
        ps.shapeAngle = 6f; ps.shapeRadius = 0.05f; ps.simulationSpace = ParticleSpace.World;
        ps.startSpeed = 1.5f; ps.drag = 1.5f; ps.startLifetime = 1.2f;
        ps.startSize = 0.35f; ps.endSizeMultiplier = 4f;
        ps.startColor = new Color(0.95f, 0.9f, 0.8f, 0.7f); ps.endColor = new Color(0.7f, 0.7f, 0.7f, 0f);
        ps.maxParticles = 60;
        return ps;
    }

    /// <summary>Fire and smoke on a wreck, burning for a few seconds.</summary>
    public static ParticleSystem WreckFire(GameObject parent, float scale = 1f)
    {
        var fire = Add(parent, "WreckFire", true);
        fire.transform.localRotation = Up;
        fire.looping = false; fire.duration = 4f; fire.rateOverTime = 14f;
        fire.shapeAngle = 15f; fire.shapeRadius = 0.5f * scale;
        fire.startSpeed = 1.8f; fire.startLifetime = 0.6f; fire.startSize = 1.1f * scale; fire.endSizeMultiplier = 0.4f;
        fire.startColor = new Color(1f, 0.65f, 0.2f); fire.endColor = new Color(0.9f, 0.2f, 0.02f, 0f);
        fire.additive = true; fire.maxParticles = 16;

        var smoke = Add(fire.gameObject, "Smoke", true);
        smoke.looping = false; smoke.duration = 5f; smoke.rateOverTime = 6f;
        smoke.shapeAngle = 10f; smoke.shapeRadius = 0.4f * scale;
        smoke.startSpeed = 2f; smoke.startLifetime = 2.5f; smoke.startSize = 1.4f * scale; smoke.endSizeMultiplier = 3f; smoke.maxWorldSize = 10f;
        smoke.startColor = new Color(0.12f, 0.11f, 0.1f, 0.75f); smoke.endColor = new Color(0.4f, 0.4f, 0.4f, 0f);
        smoke.maxParticles = 20;
        return fire;
    }

    /// <summary>A soft glow around a pickup, drawn additively so it reads at a distance.</summary>
    public static ParticleSystem Glow(GameObject parent, Color color)
    {
        var ps = Add(parent, "Glow", true);
        ps.transform.localPosition = new Vector3(0, 0.6f, 0);
        ps.transform.localRotation = Up;
        ps.looping = true; ps.duration = 1f; ps.rateOverTime = 5f;
        ps.shapeAngle = 5f; ps.shapeRadius = 0.3f; ps.simulationSpace = ParticleSpace.Local;
        ps.startSpeed = 0.4f; ps.startLifetime = 1.4f; ps.startSize = 1.8f; ps.endSizeMultiplier = 1.3f;
        ps.startColor = color; ps.endColor = color.WithAlpha(0f);
        ps.additive = true; ps.maxParticles = 10;
        return ps;
    }
}
