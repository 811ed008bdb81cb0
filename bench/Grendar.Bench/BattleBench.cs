using System;
using System.Collections.Generic;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Bench;

/// <summary>
/// Hot paths of a busy battle (resumed at circle 5, 10 s played by the autopilot): one radar blip
/// update, one enemy update in each of its modes, the spawner's frame step with the field full, and
/// tag lookups. The measured enemy does not fire (its shell template is unset): creating a shell is
/// what <see cref="BattleStepBench"/> and the throughput run measure.
/// </summary>
[MemoryDiagnoser]
public class BattleBench
{
    private BattleFixture _battle = null!;
    private Enemy _enemy = null!;
    private EnemyBoss _boss = null!;
    private SceneControl _spawner = null!;
    private Action<float> _updateBlip = null!;
    private readonly List<GameObject> _found = new();

    [GlobalSetup]
    public void Setup()
    {
        _battle = new BattleFixture(seed: 1, circle: 5);
        _battle.Step(600);
        _spawner = _battle.Player.GetComponent<SceneControl>()!;
        GameObject.FindGameObjectsWithTag(BattleNames.TagEnemy, _found);
        foreach (var go in _found)
        {
            if (go.GetComponent<Enemy>() is { } e && _enemy is null) _enemy = e;
            if (go.GetComponent<EnemyBoss>() is { } b && _boss is null) _boss = b;
        }
        if (_enemy is null || _boss is null) throw new InvalidOperationException("the busy battle has no enemy or no boss after 10 s");
        _enemy.bullet = null;
        _enemy.life = 1000;
        _boss.bullet = null;
        _boss.lifeValue = 1000;
        var m = typeof(RadarOwner).GetMethod("UpdateBlip", BindingFlags.Instance | BindingFlags.NonPublic)!;
        _updateBlip = m.CreateDelegate<Action<float>>(_enemy);
    }

    [GlobalCleanup]
    public void Cleanup() => _battle.Dispose();

    [Benchmark(Description = "radar blip update")]
    public void RadarBlip() => _updateBlip(-10f);

    [Benchmark(Description = "enemy update, far (turn and drive at the player)")]
    public void EnemyFar()
    {
        _enemy.dis = 1000;
        _enemy.Update();
    }

    [Benchmark(Description = "enemy update, near (random turn, drive, aim)")]
    public void EnemyNear()
    {
        _enemy.dis = 10;
        _enemy.Update();
    }

    [Benchmark(Description = "enemy update, back-off after a hill")]
    public void EnemyBackOff()
    {
        _enemy.dis = -1;
        _enemy.Update();
    }

    [Benchmark(Description = "boss update, near")]
    public void BossNear()
    {
        _boss.dis = 10;
        _boss.Update();
    }

    [Benchmark(Description = "spawner frame step, field full")]
    public void SpawnerStep() => _spawner.Update();

    [Benchmark(Description = "tag lookup: FindWithTag(\"MyTank\")")]
    public GameObject? FindPlayer() => GameObject.FindWithTag(BattleNames.TagMyTank);

    [Benchmark(Description = "tag lookup: all \"Enemy\" into a list")]
    public int FindEnemies()
    {
        GameObject.FindGameObjectsWithTag(BattleNames.TagEnemy, _found);
        return _found.Count;
    }
}

/// <summary>
/// Whole steps of a busy battle: one physics step (30 tank, shell and pickup bodies on the box ground
/// and convex hills), one complete engine frame, and creating a shell. Each iteration starts after
/// half a second of play so that the measured world stays a live battle.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(240)]
public class BattleStepBench
{
    private BattleFixture _battle = null!;
    private PhysicsWorld _physics = null!;
    private GameObject _shell = null!;

    [GlobalSetup]
    public void Setup()
    {
        _battle = new BattleFixture(seed: 1, circle: 5);
        _battle.Step(600);
        _physics = _battle.Engine.ActiveScene.FindSystem<PhysicsWorld>()
            ?? throw new InvalidOperationException("the battle has no physics world");
        var enemies = GameObject.FindGameObjectsWithTag(BattleNames.TagEnemy);
        foreach (var e in enemies)
            if (e.GetComponent<Enemy>()?.bullet is { } b) { _shell = b; break; }
        if (_shell is null) throw new InvalidOperationException("no enemy with a shell template");
    }

    [IterationSetup]
    public void Play() => _battle.Step(30);

    [GlobalCleanup]
    public void Cleanup() => _battle.Dispose();

    [Benchmark(Description = "physics step of a busy battle")]
    public void PhysicsStep() => _physics.FixedStep(0.02f);

    [Benchmark(Description = "engine frame of a busy battle (1/60 s)")]
    public void Frame() => _battle.Frame();

    private int _shot;

    [Benchmark(Description = "create (and schedule the destroy of) an enemy shell")]
    public void CreateShell()
    {
        // Each at its own place high above the field, as shells in flight are.
        int k = _shot++ % 240;
        var at = new System.Numerics.Vector3(-200 + 2 * k, 40, (k & 7) * 3);
        var s = EngineObject.Instantiate(_shell, at, System.Numerics.Quaternion.Identity);
        EngineObject.Destroy(s);
    }
}
