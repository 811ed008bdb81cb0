using Grendar.Frontend;
using System.Collections;
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Content;

/// <summary>
/// A small scene that keeps the engine busy the way a battle does: copies made from a template and
/// destroyed after a delay, timed routines, tag lookups and a settings-store write per run.
/// </summary>
public static class EngineCheckScene
{
    public const string Name = BattleNames.SceneEngineCheck;

    public static void Build()
    {
        GameObject template;
        using (Engine.BuildingTemplates())
        {
            template = GameObject.CreateTemplate("Spark");
            template.tag = "Spark";
            template.AddComponent<Drifter>();
        }
        var root = new GameObject("EngineCheck");
        var spawner = root.AddComponent<Spawner>();
        spawner.template = template;
    }

    /// <summary>Moves its object upward and counts its frames.</summary>
    public sealed class Drifter : Behaviour
    {
        public float speed = 1f;
        public int frames;

        public override void Update()
        {
            frames++;
            transform.position += new Vector3(0, speed * Time.deltaTime, 0);
        }
    }

    public sealed class Spawner : Behaviour
    {
        public GameObject? template;
        private int _spawned;

        public override void Start()
        {
            int runs = Prefs.GetInt(GameKeys.EngineCheckRuns, 0) + 1;
            Prefs.SetInt(GameKeys.EngineCheckRuns, runs);
            Log.Info($"engine check run {runs}");
            StartCoroutine(SpawnLoop());
        }

        private IEnumerator SpawnLoop()
        {
            while (true)
            {
                if (template.Alive())
                {
                    var go = Instantiate(template!, new Vector3(GameRandom.Range(-10f, 10f), 0, GameRandom.Range(-10f, 10f)), Quaternion.Identity);
                    Destroy(go, 1.5f);
                    _spawned++;
                }
                yield return new WaitForSeconds(0.1f);
            }
        }

        public override void Update()
        {
            // A tag lookup each frame, as battle code does; it must stay cheap.
            if (Time.frameCount % 60 == 0)
                Log.Info($"engine check: {_spawned} spawned, {GameObject.CountWithTag("Spark")} alive");
        }
    }
}
