/*
 * Builds a fixed demo battlefield in one pass, then leaves the motion to small behaviours attached
 * to its objects. Build makes the camera, terrain, tanks, wreck, pickups and projectiles, sets the
 * behaviours' public fields right after attaching them, and adds the interface last. From then on
 * the engine drives Start and Update: Firing and Exploder compare Time.time with a stored due
 * time, while CircleDriver and Flyer add up frame time. The behaviours share no state; they move
 * or animate their own object, except Exploder, which spawns copies of a template.
 */
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// A look at everything the host draws: the three tanks on grass among hills and rocks, a wreck,
/// pickups, a missile and shells in flight, an explosion every two seconds, the player tank firing
/// (recoil animation, muzzle flash and smoke) and an enemy driving in a circle with its "move" sway
/// and damage smoke. The interface half is added by <see cref="HostCheckUi.Build"/>.
/// </summary>
public static class HostCheckScene
{
    public const string Name = BattleNames.SceneHostCheck;

    public static void Build()
    {
        Models.ApplyLook(MapLook.Grass);
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(-7.5f, 5.2f, -9.5f);
        // LookAt aims from where the camera stands, so the position has to be set first.
        camera.transform.LookAt(new Vector3(1.5f, 1.0f, 3.5f));
        camera.AddComponent<Camera>().fieldOfView = 55f;

        var world = new GameObject("World");
        Models.BuildGround(world, MapLook.Grass, 400f, 400f);
        Place(Models.BuildHill(world, 14f, 7f, MapLook.Grass, 3), new Vector3(22f, 0, 38f));
        Place(Models.BuildHill(world, 10f, 5f, MapLook.Grass, 4), new Vector3(-20f, 0, 30f));
        Place(Models.BuildHill(world, 18f, 9f, MapLook.Grass, 5), new Vector3(-5f, 0, 70f));
        Place(Models.BuildRock(world, 1.6f, MapLook.Grass, 7), new Vector3(-4.5f, 0, 4f));
        Place(Models.BuildRock(world, 1.1f, MapLook.Grass, 8), new Vector3(6.5f, 0, -1.5f));

        var player = new GameObject("PlayerTank");
        Models.BuildPlayerTank(player);
        player.transform.position = new Vector3(0, 0, 0);
        player.transform.rotation = Euler.Yaw(20f);
        player.AddComponent<Firing>();

        var enemy = new GameObject("EnemyTank");
        Models.BuildEnemyTank(enemy);
        var driver = enemy.AddComponent<CircleDriver>();
        // The enemy gets no position here: CircleDriver.Start puts it on the circle. Start reads
        // these fields, so they must be set before it runs.
        driver.centre = new Vector3(6f, 0, 12f);
        driver.radius = 5f;

        var boss = new GameObject("BossTank");
        Models.BuildBossTank(boss);
        boss.transform.position = new Vector3(-7f, 0, 18f);
        boss.transform.rotation = Euler.Yaw(150f);

        var wreck = new GameObject("Wreck");
        Models.BuildWreck(wreck, TankKind.Enemy);
        wreck.transform.position = new Vector3(12f, 0, 22f);
        wreck.AddComponent<PlayOnStart>().clip = "Take 001";

        var crate = new GameObject("MissileCrate");
        Models.BuildCrate(crate);
        Place(crate, new Vector3(5f, 0, 3f));
        var kit = new GameObject("RepairKit");
        Models.BuildRepairKit(kit);
        Place(kit, new Vector3(-2.5f, 0, 7.5f));

        var missile = new GameObject("Missile");
        Models.BuildMissile(missile);
        var fly = missile.AddComponent<Flyer>();
        // The path from (-14, 4, 26) to (14, 4, 20) is about 28.6 units long, so at speed 12 one
        // pass takes about 2.4 seconds.
        fly.from = new Vector3(-14f, 4f, 26f); fly.to = new Vector3(14f, 4f, 20f); fly.speed = 12f;

        var shell = new GameObject("Shell");
        Models.BuildShell(shell, ShellKind.Player);
        var sfly = shell.AddComponent<Flyer>();
        sfly.from = new Vector3(0.6f, 1.45f, 2.8f); sfly.to = new Vector3(6f, 1.2f, 30f); sfly.speed = 30f;

        GameObject explosion;
        using (Engine.BuildingTemplates())
        {
            // The template is made inside the BuildingTemplates scope, which closes before the
            // live Exploder object is created. Exploder only ever shows copies of it.
            explosion = GameObject.CreateTemplate("Explosion");
            Effects.Explosion(explosion);
        }
        var boom = new GameObject("Explosions").AddComponent<Exploder>();
        boom.template = explosion;
        boom.at = new Vector3(9f, 0.5f, 8f);

        HostCheckUi.Build();
    }

    private static void Place(GameObject go, Vector3 at)
    {
        go.transform.position = at;
    }

    /// <summary>Fires once a second: recoil, muzzle flash and smoke.</summary>
    public sealed class Firing : Behaviour
    {
        private Animation? _anim;
        private ParticleSystem? _flash, _smoke;
        private float _next = 0.5f;

        public override void Start()
        {
            _anim = GetComponent<Animation>();
            // If the child path is missing, the whole ?. chain gives null and Update then skips
            // that effect, so renaming the model's nodes silences it without an error.
            _flash = transform.Find("FX_Gun_Point/Gun_Fire")?.gameObject.GetComponent<ParticleSystem>();
            _smoke = transform.Find("FX_Gun_Point/Gun_Smoke")?.gameObject.GetComponent<ParticleSystem>();
        }

        public override void Update()
        {
            if (Time.time < _next) return;
            // Stepping from the due time, not from the current time, keeps the beat at 0.5, 1.5,
            // 2.5 seconds even when a frame comes late.
            _next += 1f;
            _anim?.Play("fire");
            _flash?.Play();
            _smoke?.Play();
        }
    }

    /// <summary>Drives round a circle, swaying, smoking from damage.</summary>
    public sealed class CircleDriver : Behaviour
    {
        public Vector3 centre;
        public float radius = 5f;
        public float degreesPerSecond = 25f;
        private Animation? _anim;
        private float _angle = 200f;

        public override void Start()
        {
            _anim = GetComponent<Animation>();
            transform.Find("FX_Smoke")?.gameObject.GetComponent<ParticleSystem>()?.Play();
            Place();
        }

        public override void Update()
        {
            _angle += degreesPerSecond * Time.deltaTime;
            Place();
            _anim?.Play("move");
        }

        /// <summary>
        /// Puts the tank at _angle on the circle and turns it 90 degrees further, so that it faces
        /// along its path instead of outward. At 25 degrees per second a lap takes 14.4 seconds.
        /// </summary>
        private void Place()
        {
            var dir = Euler.Forward(_angle);
            transform.position = centre + dir * radius;
            transform.rotation = Euler.Yaw(_angle + 90f);
        }
    }

    /// <summary>Flies from one point to another and starts over.</summary>
    public sealed class Flyer : Behaviour
    {
        public Vector3 from, to;
        public float speed = 10f;
        private float _t;

        public override void Update()
        {
            float len = Vector3.Distance(from, to);
            // _t is the fraction of the path covered, so distance is divided by length; from and
            // to must therefore differ. Subtracting 1 at the end keeps the overshoot: 1.02 becomes
            // 0.02.
            _t += speed * Time.deltaTime / len;
            if (_t > 1f) _t -= 1f;
            transform.position = Vector3.Lerp(from, to, _t);
            transform.rotation = Euler.LookRotation(to - from);
        }
    }

    /// <summary>Plays a clip of its object's animation when it starts.</summary>
    public sealed class PlayOnStart : Behaviour
    {
        public string clip = "";
        public override void Start() => GetComponent<Animation>()?.Play(clip);
    }

    /// <summary>Sets off an explosion every two seconds (the first after 1.6 s) and clears it away later.</summary>
    public sealed class Exploder : Behaviour
    {
        public GameObject? template;
        public Vector3 at;
        private float _next = 1.6f;

        public override void Update()
        {
            // Without a live template this returns before _next moves on.
            if (Time.time < _next || !template.Alive()) return;
            _next += 2f;
            var fx = Instantiate(template!, at, Quaternion.Identity);
            // Copies live 3 seconds but start 2 seconds apart, so two overlap: the one from 1.6 is
            // still there until 4.6, after the next starts at 3.6.
            Destroy(fx, 3f);
        }
    }
}
