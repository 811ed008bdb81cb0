/*
 * Stands up one player tank that tests can steer, shoot at and watch. It shares the engine, the
 * missile launcher and the freshly reset game state of a SpawnerFixture, adds the canvas controls,
 * then builds the templates, clones the tank and runs a single frame so its start steps are done
 * before any test code. The interface comes before the tank because the tank looks it up when it
 * starts. Tests then pass time with Frames and wound the tank with HitByEnemyShell.
 */
using System;
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Tests.Battle;

/// <summary>
/// The player's side of a battle without the world: the interface objects the tank looks up, and the
/// tank itself with a camera, a muzzle and its sounds. The spawner is paused by a huge wave count.
/// </summary>
public sealed class PlayerFixture : IDisposable
{
    public readonly SpawnerFixture Spawn;
    public readonly Tank Tank;
    public readonly Transform Knob;
    public readonly Slider LifeBar;
    public readonly Image Overlay;
    public readonly Button FireButton;
    public readonly GameObject GameOverPanel;
    public readonly CameraControl Camera;
    /// <summary>
    /// The launcher's missal field is set to this same object, so a change made here shows in what
    /// the launcher holds.
    /// </summary>
    public readonly GameObject MissileTemplate = null!;
    public Engine Engine => Spawn.Engine;

    public PlayerFixture()
    {
        // Comes first because it creates the engine and resets the static game state. Its
        // StartBattle is not called here, so Spawn.Player and Spawn.Spawner stay null; use Tank
        // instead.
        Spawn = new SpawnerFixture();
        var canvas = UiBuilder.Canvas(BattleNames.UIRoot);
        var root = canvas.gameObject;
        var wheel = UiBuilder.Rect(root, "WheelBase", Vector2.Zero, new Vector2(240, 240));
        Knob = UiBuilder.Image(wheel.gameObject, BattleNames.SteerWheel, null, Vector2.Zero, new Vector2(100, 100)).transform;
        Knob.gameObject.AddComponent<SteerWheel>();
        LifeBar = UiBuilder.Slider(root, BattleNames.LifeBar, Vector2.Zero, new Vector2(100, 10), null, null, Color.black, Color.white, 1f);
        Overlay = UiBuilder.Image(root, BattleNames.SpriteWindow, null, Vector2.Zero, new Vector2(10, 10));
        var list = new Sprite[12];
        // Each texture gets its own name, overlay0 to overlay11, so a test can tell which one the
        // overlay shows.
        for (int i = 0; i < 12; i++) list[i] = new Sprite(new Texture2D(1, 1, "overlay" + i));
        Overlay.gameObject.AddComponent<SpriteWindow>().windows = list;
        FireButton = UiBuilder.Button(root, BattleNames.ButtonFire, null, Vector2.Zero, new Vector2(10, 10));
        GameOverPanel = new GameObject(BattleNames.GameOverPanelNew);
        GameOverPanel.SetActive(false);
        root.AddComponent<GameStart>().gameOverPanel = GameOverPanel;

        GameObject template;
        // Fields such as smoke and bullet are filled in on the template inside this scope, before
        // Instantiate below makes the player from it.
        using (Engine.BuildingTemplates())
        {
            template = GameObject.CreateTemplate("MyTank");
            template.tag = BattleNames.TagMyTank;
            var gun = template.CreateChild(BattleNames.FX_Gun_Point);
            gun.transform.localPosition = new Vector3(0, 1.4f, 3f);
            gun.CreateChild(BattleNames.Gun_Fire).AddComponent<ParticleSystem>().playOnAwake = false;
            gun.CreateChild(BattleNames.Gun_Smoke).AddComponent<ParticleSystem>().playOnAwake = false;
            template.CreateChild(BattleNames.Tank_root).AddComponent<AudioSource>();
            var cam = template.CreateChild(BattleNames.MainCamera);
            cam.transform.localPosition = new Vector3(0, 4, -9);
            // The clip starts and ends at the camera's resting place (0, 4, -9), with its peak at
            // 0.1 s, so a finished shake leaves the camera where it was.
            cam.AddComponent<Animation>().AddClip(new AnimationClip("doudong").Position("", (0f, new Vector3(0, 4, -9)), (0.1f, new Vector3(0.3f, 4.2f, -9)), (0.3f, new Vector3(0, 4, -9))));
            cam.AddComponent<CameraControl>();
            template.AddComponent<AudioSource>().playOnAwake = false;
            var tank = template.AddComponent<Tank>();
            var smoke = GameObject.CreateTemplate("smoke");
            smoke.AddComponent<ParticleSystem>();
            tank.smoke = smoke;
            var shell = GameObject.CreateTemplate("shell");
            shell.AddComponent<Rigidbody>().useGravity = false;
            tank.bullet = shell;
            template.AddComponent<SceneControl>();
            template.CreateChild(BattleNames.MissalPosLeft).transform.localPosition = new Vector3(-1.5f, 1.5f, 0);
            template.CreateChild(BattleNames.MissalPosRight).transform.localPosition = new Vector3(1.5f, 1.5f, 0);
            MissileTemplate = GameObject.CreateTemplate("missile");
            MissileTemplate.tag = BattleNames.TagMissal;
            var mb = MissileTemplate.AddComponent<Rigidbody>();
            mb.useGravity = false;
            // A kinematic body without gravity stays put until code moves it or turns the flag
            // off.
            mb.isKinematic = true;
            MissileTemplate.AddComponent<SphereCollider>().radius = 0.2f;
            MissileTemplate.AddComponent<AudioSource>().playOnAwake = false;
            MissileTemplate.AddComponent<Missal>();
            Spawn.Launcher.missal = MissileTemplate;
        }
        var player = EngineObject.Instantiate(template);
        Tank = player.GetComponent<Tank>()!;
        Camera = player.transform.Find(BattleNames.MainCamera)!.GetComponent<CameraControl>()!;
        // Must be set before the first frame: with no enemies counted the spawner would begin a
        // wave, and this one has been given no enemy template.
        player.GetComponent<SceneControl>()!.enemyNumNowInThisWave = 1000;
        Spawn.Engine.Frame(1f / 60f); // Start
        MyDefine.stoped = false;      // this fixture's starter has no tank template of its own
    }

    /// <summary>
    /// Each step is 1/60 s, so Frames(60) passes one second of game time.
    /// </summary>
    public void Frames(int n) { for (int i = 0; i < n; i++) Engine.Frame(1f / 60f); }

    /// <summary>
    /// Calls the collision handler directly with a contact at the tank's own position, so no shell
    /// has to fly and the physics step plays no part.
    /// </summary>
    public void HitByEnemyShell() => Tank.OnCollisionEnter(BattleParts.ContactWith(BattleNames.TagEnemyBullet, Tank.transform.position));

    /// <summary>
    /// Spawn owns the engine and resets the static game state, so nothing else needs releasing
    /// here.
    /// </summary>
    public void Dispose() => Spawn.Dispose();
}
