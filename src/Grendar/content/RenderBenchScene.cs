/*
 * Builds a fixed scene whose layout and settings are the same on each run, so measurements can be
 * compared. Build places the camera, ground, hills and tanks once; from then on each tank's
 * Spinner keeps it turning and asks for its "move" animation every frame.
 */
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// A drawing load for measurements: twenty tanks turning on the grass in view of the camera, with
/// ten damage smokes holding about two hundred particles between them.
/// </summary>
public static class RenderBenchScene
{
    public const string Name = BattleNames.SceneRenderBench;

    public static void Build()
    {
        Models.ApplyLook(MapLook.Grass);
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(0f, 14f, -26f);
        camera.transform.LookAt(new Vector3(0f, 0f, 12f));
        camera.AddComponent<Camera>().fieldOfView = 60f;

        var world = new GameObject("World");
        Models.BuildGround(world, MapLook.Grass, 400f, 400f);
        Models.BuildHill(world, 16f, 8f, MapLook.Grass, 1).transform.position = new Vector3(-30f, 0, 50f);
        Models.BuildHill(world, 12f, 6f, MapLook.Grass, 2).transform.position = new Vector3(28f, 0, 45f);

        for (int i = 0; i < 20; i++)
        {
            // Tank 0 is the player, 3, 10 and 17 are bosses (i % 7 == 3), and the other sixteen
            // are enemies.
            var kind = i == 0 ? TankKind.Player : i % 7 == 3 ? TankKind.Boss : TankKind.Enemy;
            var tank = new GameObject($"Tank{i}");
            Models.BuildTank(tank, kind);
            // Integer division gives four rows of five: tank 7 stands in column 2, row 1, at x =
            // 0, z = 9.
            tank.transform.position = new Vector3(-16f + (i % 5) * 8f, 0, (i / 5) * 9f);
            var spin = tank.AddComponent<Spinner>();
            spin.degreesPerSecond = 15f + i * 3f;
            if (i % 2 == 1)
            {
                // The lookup needs the children BuildTank has made; a tank without this effect is
                // skipped silently, which lowers the particle load.
                var smoke = tank.transform.Find("FX_Smoke")?.gameObject.GetComponent<ParticleSystem>();
                if (smoke is not null) { smoke.maxParticles = 22; smoke.rateOverTime = 11f; smoke.startSize = 15000f; smoke.Play(); }
            }
        }
    }

    public sealed class Spinner : Behaviour
    {
        public float degreesPerSecond = 20f;
        private Animation? _anim;
        public override void Start() => _anim = GetComponent<Animation>();
        public override void Update()
        {
            // Scaling by deltaTime keeps the turning speed independent of the frame rate.
            transform.Rotate(0, degreesPerSecond * Time.deltaTime, 0);
            _anim?.Play("move");
        }
    }
}
