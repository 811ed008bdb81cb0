using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Tests.Battle;

/// <summary>A label that records what it is told to show.</summary>
public sealed class TestLabel : Behaviour, ITextWidget
{
    public string text { get; set; } = "";
}

/// <summary>
/// The smallest battle the spawner needs: a score label, a missile launcher, enemy and boss templates
/// and the player object carrying the spawner. Fresh engine, store and game state per test.
/// </summary>
public sealed class SpawnerFixture : IDisposable
{
    public readonly Engine Engine = new();
    public readonly TestLabel Label;
    public readonly ButtonFireDismissial Launcher;
    public readonly GameObject EnemyTemplate, BossTemplate;
    public GameObject Player = null!;
    public SceneControl Spawner = null!;

    public SpawnerFixture(int seed = 1)
    {
        MyDefine.Reset();
        SettingsStore.Current = new SettingsStore(null);
        GameRandom.Seed(seed);
        Label = new GameObject(BattleNames.LabelScore).AddComponent<TestLabel>();
        Launcher = new GameObject(BattleNames.ButtonFireDismissial).AddComponent<ButtonFireDismissial>();
        using (Engine.BuildingTemplates())
        {
            EnemyTemplate = GameObject.CreateTemplate("Enemy");
            EnemyTemplate.tag = BattleNames.TagEnemy;
            EnemyTemplate.AddComponent<Enemy>();
            BossTemplate = GameObject.CreateTemplate("EnemyBoss");
            BossTemplate.tag = BattleNames.TagEnemy;
            BossTemplate.AddComponent<EnemyBoss>();
        }
    }

    /// <summary>Creates the player with its spawner (its creation step runs now).</summary>
    public SceneControl StartBattle(Vector3? at = null)
    {
        Player = new GameObject("PlayerTank") { tag = BattleNames.TagMyTank };
        Player.SetActive(false);
        if (at.HasValue) Player.transform.position = at.Value;
        Spawner = Player.AddComponent<SceneControl>();
        Spawner.enemy = EnemyTemplate;
        Spawner.enemyBos = BossTemplate;
        Player.SetActive(true);
        return Spawner;
    }

    public List<GameObject> Enemies()
    {
        var list = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(BattleNames.TagEnemy, list);
        return list;
    }

    /// <summary>Removes every tank on the field (as if all were destroyed) without waking the spawner.</summary>
    public void ClearField()
    {
        foreach (var e in Enemies()) EngineObject.Destroy(e);
        bool paused = MyDefine.stoped;
        MyDefine.stoped = true;
        Engine.Frame(1f / 60f);
        MyDefine.stoped = paused;
    }

    /// <summary>Generates one wave and returns (count, indexes of bosses in spawn order).</summary>
    public (int count, int[] bosses) Wave(int wave, int circle)
    {
        Spawner.GenerateEnemy(wave, circle);
        var tanks = Enemies();
        var bosses = tanks.Select((t, i) => (t, i)).Where(p => p.t.GetComponent<EnemyBoss>() is not null).Select(p => p.i).ToArray();
        int count = tanks.Count;
        ClearField();
        return (count, bosses);
    }

    public void Dispose()
    {
        Engine.Dispose();
        MyDefine.Reset();
    }
}
