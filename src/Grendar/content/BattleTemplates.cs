/*
 * Assembles, in code, the inactive-by-convention models that the battle copies its tanks, shells,
 * pickups and effects from. Get hands out one shared set, and its first call runs the private
 * constructor that makes everything. The constructor works from the simplest parts upward, because
 * finished templates are stored inside later ones: blips and effects go into shells, pickups and
 * tanks, and the enemy tanks go into the player's scene control. The Build methods create one kind
 * of object each and lean on small helpers for sound, physics and wiring.
 */
using System;
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// The battle's object templates, built once per run (kept on the running engine): player, enemy and
/// boss tanks with their named children, the three shells, the missile, the two pickups, wrecks,
/// effects and radar blips.
/// </summary>
public sealed class BattleTemplates
{
    /// <summary>
    /// A mutable holder kept as engine state. The set belongs to the engine that is current when
    /// Get is called, not to a static field that would outlive it.
    /// </summary>
    public sealed class Built
    {
        /// <summary>
        /// Null until the first Get on this engine.
        /// </summary>
        public BattleTemplates? templates;
    }

    /// <summary>
    /// Later calls return the same instance, so a change made to a template through it is seen by
    /// everyone who uses that template afterwards.
    /// </summary>
    public static BattleTemplates Get()
    {
        var built = Engine.Current.State<Built>();
        return built.templates ??= new BattleTemplates();
    }

    /// <summary>
    /// Readonly fixes which object a field holds, not the object's contents. Until the constructor
    /// reaches its assignment a field is null, and a builder reading it too early would store that
    /// null without any error.
    /// </summary>
    public readonly GameObject PlayerTank, Enemy, Boss;
    public readonly GameObject PlayerShell, EnemyShell, BossShell, Missile;
    public readonly GameObject Crate, Kit, EnemyWreck, BossWreck;
    public readonly GameObject HitEffect, TerrainExplosion, ShellImpact, DamageSmoke;
    public readonly GameObject BlipEnemy, BlipBoss, BlipShell, BlipMissile, BlipCrate, BlipKit;

    /// <summary>Base size of a blip before its owner's scale (8 for tanks, 4 for the rest).</summary>
    public const float BlipUnit = 1.8f;

    private BattleTemplates()
    {
        // Disposed when the constructor returns, so all the templates below are created inside
        // this scope.
        using var _ = Engine.BuildingTemplates();
        BlipEnemy = Blip("BlipEnemy", Sprites.BlipEnemy);
        BlipBoss = Blip("BlipBoss", Sprites.BlipBoss);
        BlipShell = Blip("BlipShell", Sprites.BlipShell);
        BlipMissile = Blip("BlipMissile", Sprites.BlipMissile);
        BlipCrate = Blip("BlipCrate", Sprites.BlipCrate);
        BlipKit = Blip("BlipKit", Sprites.BlipKit);

        // Two effects share this object: a flash at 1.4 and a fireball at half scale, whose puffs
        // start at 1.8 * 0.5 = 0.9.
        HitEffect = Template("HitEffect");
        Effects.HitFlash(HitEffect, 1.4f);
        Effects.Explosion(HitEffect, 0.5f);
        TerrainExplosion = Template("TerrainExplosion");
        Effects.Explosion(TerrainExplosion, 1f);
        ShellImpact = Template("ShellImpact");
        Effects.HitFlash(ShellImpact, 1f);
        DamageSmoke = Template("DamageSmoke");
        var smoke = Effects.DamageSmoke(DamageSmoke, true);
        smoke.transform.localPosition = new Vector3(0, 1.2f, -0.5f);
        // The player's own smoke rises through the line of sight: it keeps clear of the aim point.
        smoke.clearViewCentre = 0.15f;

        PlayerShell = Shell("PlayerShell", ShellKind.Player, BattleNames.TagBullet);
        PlayerShell.AddComponent<MyBulllet>().enemyPoint = BlipShell;
        // Enemy and boss shells share a tag and a component; they differ in model and in collider
        // radius.
        EnemyShell = Shell("EnemyShell", ShellKind.Enemy, BattleNames.TagEnemyBullet);
        EnemyShell.AddComponent<EnemyShell>().impactEffect = ShellImpact;
        BossShell = Shell("BossShell", ShellKind.Boss, BattleNames.TagEnemyBullet);
        BossShell.AddComponent<EnemyShell>().impactEffect = ShellImpact;

        Missile = BuildMissile();
        Crate = BuildPickup<MissalDiaoLuo>("MissalDiaoLuo", Models.BuildCrate, BlipCrate);
        Kit = BuildPickup<WeiXiuDiaoLuo>("WeiXiuDiaoLuo", Models.BuildRepairKit, BlipKit);

        EnemyWreck = Wreck("EnemyWreck", TankKind.Enemy);
        BossWreck = Wreck("BossWreck", TankKind.Boss);
        // The tanks come last: Wire copies the shells, wrecks, blips, pickups and hit effect into
        // them, and BuildPlayer then needs both Enemy and Boss.
        Enemy = BuildEnemy();
        Boss = BuildBoss();
        PlayerTank = BuildPlayer();
    }

    private static GameObject Template(string name) => GameObject.CreateTemplate(name);

    private static GameObject Blip(string name, Sprite sprite)
    {
        var go = Template(name);
        var rt = go.AddComponent<RectTransform>();
        // With an owner's scale of 8 a blip measures 14.4 units across, with 4 it measures 7.2.
        rt.sizeDelta = new Vector2(BlipUnit, BlipUnit);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.raycastTarget = false;
        return go;
    }

    /// <summary>
    /// Adds a source that stays silent until something plays it. Callers whose sound must start
    /// with the object switch playOnAwake on afterwards.
    /// </summary>
    private static AudioSource Sound(GameObject go, AudioClip? clip, bool loop = false, bool spatial = true)
    {
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.playOnAwake = false;
        s.spatialBlend = spatial ? 1f : 0f;
        s.minDistance = 8f;
        s.maxDistance = 120f;
        return s;
    }

    private static GameObject Shell(string name, ShellKind kind, string tag)
    {
        var go = Template(name);
        go.tag = tag;
        Models.BuildShell(go, kind);
        var body = go.AddComponent<Rigidbody>();
        body.mass = 0.2f;
        // With neither gravity nor drag the shell keeps its speed and a straight path, which the
        // player camera's tilt relies on.
        body.useGravity = false;
        body.drag = 0f;
        var col = go.AddComponent<SphereCollider>();
        col.radius = kind == ShellKind.Boss ? 0.3f : 0.2f;
        Sound(go, Sounds.Impact);
        // BuildShell must already have made this child. The flight sound sits there, apart from
        // the impact sound on the root, so each has its own source.
        var flight = go.transform.Find(BattleNames.BulletChild)!.gameObject;
        var hum = Sound(flight, Sounds.ShellFlight, loop: false);
        hum.playOnAwake = true;
        hum.volume = 0.5f;
        return go;
    }

    private GameObject BuildMissile()
    {
        var go = Template("Missal");
        go.tag = BattleNames.TagMissal;
        Models.BuildMissile(go, trailPlaysAtOnce: false);
        var body = go.AddComponent<Rigidbody>();
        body.mass = 0.5f;
        body.useGravity = false;
        // Kinematic, so physics forces do not move it while it stays in this state; the trail and
        // the looping flight sound also wait to be started.
        body.isKinematic = true;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var col = go.AddComponent<CapsuleCollider>();
        col.radius = 0.25f;
        col.height = 1.6f;
        // Direction 2 lays the capsule along z, the missile's length.
        col.direction = 2;
        Sound(go, Sounds.MissileFlight, loop: true);
        var m = go.AddComponent<Missal>();
        m.enemyPoint = BlipMissile;
        m.audioClipExplore = Sounds.Explosion;
        return go;
    }

    /// <summary>
    /// The model builder adds its parts to the template it is given, and its return value is not
    /// needed. T selects the pickup's behaviour; the body, trigger and sound are common to both
    /// kinds.
    /// </summary>
    private static GameObject BuildPickup<T>(string name, System.Func<GameObject, GameObject> model, GameObject blip) where T : Pickup, new()
    {
        var go = Template(name);
        model(go);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2.4f, 3f, 2.4f);
        // The trigger reaches from 2 below the pickup's origin to 1 above it (-0.5 plus or minus
        // 1.5).
        trigger.center = new Vector3(0, -0.5f, 0);
        var p = go.AddComponent<T>();
        p.enemyPoint = blip;
        p.collectSound = Sounds.Coins;
        return go;
    }

    private static GameObject Wreck(string name, TankKind kind)
    {
        var go = Template(name);
        Models.BuildWreck(go, kind);
        go.AddComponent<TankOverTest>();
        var boom = Effects.Explosion(go, kind == TankKind.Boss ? 1.6f : 1.2f);
        boom.transform.localPosition = new Vector3(0, 1f, 0);
        var s = Sound(go, Sounds.Explosion);
        // The blast is heard as soon as a wreck appears, together with its explosion, without a
        // call from the code that places it.
        s.playOnAwake = true;
        return go;
    }

    /// <summary>
    /// Call this after the tank's model is built, since it looks up the Tank_root child. The hum
    /// goes on that child and the cannon on the root, keeping the two sources separate.
    /// </summary>
    private static void TankBody(GameObject go, TankKind kind, bool kinematic)
    {
        float s = kind == TankKind.Boss ? Models.BossScale : 1f;
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = kinematic;
        // Gravity is the opposite of kinematic: the player's tank falls and is pushed by physics,
        // while enemies and bosses move only as code places them.
        body.useGravity = !kinematic;
        body.mass = 10f;
        body.drag = 1.5f;
        body.angularDrag = 5f;
        // Collisions cannot tip or spin the tank; its heading has to be set by code.
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var col = go.AddComponent<BoxCollider>();
        col.size = new Vector3(2.6f, 1.7f, 4.6f) * s;
        // At scale 1 the box spans heights 0.1 to 1.8, leaving a small gap under the hull. Size
        // and centre are scaled together so the boss keeps the same proportions.
        col.center = new Vector3(0, 0.95f, 0) * s;
        var engine = go.transform.Find(BattleNames.Tank_root)!.gameObject;
        var hum = Sound(engine, Sounds.EngineHum, loop: true);
        hum.playOnAwake = false;
        hum.group = AudioGroup.Engine;
        Sound(go, Sounds.Cannon);
    }

    private GameObject BuildEnemy()
    {
        var go = Template("Enemy");
        go.tag = BattleNames.TagEnemy;
        Models.BuildEnemyTank(go);
        TankBody(go, TankKind.Enemy, kinematic: true);
        var e = go.AddComponent<Enemy>();
        Wire(e, EnemyShell, EnemyWreck, BlipEnemy);
        return go;
    }

    private GameObject BuildBoss()
    {
        var go = Template("EnemyBoss");
        go.tag = BattleNames.TagEnemy;
        Models.BuildBossTank(go);
        TankBody(go, TankKind.Boss, kinematic: true);
        var b = go.AddComponent<EnemyBoss>();
        Wire(b, BossShell, BossWreck, BlipBoss);
        // The boss's smoke grows by a few units per hit: give it a unit that makes each step visible.
        var smoke = go.transform.Find(BattleNames.FX_Smoke)?.GetComponent<ParticleSystem>();
        if (smoke is not null)
        {
            // Puff size is start size times unit: 4 * 0.25 gives 1 m, and each further unit adds
            // 0.25 m.
            smoke.sizeUnit = 0.25f;
            smoke.startSize = 4f;
        }
        return go;
    }

    /// <summary>
    /// Stores references to the shared templates, not copies. Ordinary enemies and bosses get the
    /// same hit effect and pickups, and differ in shell, wreck and blip.
    /// </summary>
    private void Wire(EnemyTankBase t, GameObject shell, GameObject wreck, GameObject blip)
    {
        t.bullet = shell;
        t.tankOver = wreck;
        t.fx_explosion = HitEffect;
        t.enemyPoint = blip;
        t.missalDiaoLuo = Crate;
        t.weiXiuDiaoLuo = Kit;
    }

    private GameObject BuildPlayer()
    {
        var go = Template("MyTank");
        go.tag = BattleNames.TagMyTank;
        Models.BuildPlayerTank(go);
        TankBody(go, TankKind.Player, kinematic: false);

        var cam = go.CreateChild(BattleNames.MainCamera);
        cam.tag = "MainCamera";
        // Behind and above the turret, tipped down just enough that the crosshair at the screen centre
        // meets the flat shell path (muzzle height 1.4) about 50 m ahead of the tank.
        var rest = new Vector3(0, 3.6f, -9f);
        cam.transform.localPosition = rest;
        // The camera is 2.2 above the shell path and 9 behind the tank, so the aim point is 59
        // ahead of it: atan(2.2 / 59) is about 2.1 degrees down. Moving the rest position means
        // working this out again.
        cam.transform.localRotation = Euler.ToQuaternion(MathF.Atan2(3.6f - 1.4f, 59f) * Mathf.Rad2Deg, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 80;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 600f;
        cam.AddComponent<AudioListener>();
        var shake = cam.AddComponent<Animation>();
        // The shake clip is built around the same rest position, so the two must change together.
        shake.AddClip(Models.CameraShake(rest));
        cam.AddComponent<CameraControl>();

        var left = go.CreateChild(BattleNames.MissalPosLeft);
        left.transform.localPosition = new Vector3(-1.45f, 1.55f, -0.3f);
        var right = go.CreateChild(BattleNames.MissalPosRight);
        right.transform.localPosition = new Vector3(1.45f, 1.55f, -0.3f);

        var tank = go.AddComponent<Tank>();
        tank.bullet = PlayerShell;
        tank.smoke = DamageSmoke;
        // The muzzle puff sits right in front of the camera: magnified in the scope it would hide the target.
        var gunSmoke = go.transform.Find(BattleNames.GunSmokePath)?.GetComponent<ParticleSystem>();
        if (gunSmoke is not null) gunSmoke.clearViewCentre = 0.15f;
        tank.gameOverAudio = Sounds.GameOver;
        // Scene control rides on the player's tank, so it comes into the battle with each copy of
        // that tank, already holding the enemy and boss templates.
        go.AddComponent<SceneControl>();
        var sc = go.GetComponent<SceneControl>()!;
        sc.enemy = Enemy;
        sc.enemyBos = Boss;
        return go;
    }
}
