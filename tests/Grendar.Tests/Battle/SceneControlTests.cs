/*
 * Tests how the spawner fills a battle with enemies, how ordinary and boss tanks take their
 * settings, and how a battle starts. Each test has its own SpawnerFixture, with seeded random
 * numbers and reset game state. After StartBattle a test either runs a frame, so the spawner acts
 * by its own counters, or calls GenerateEnemy for a chosen wave and circle, then reads the tanks
 * by their tag. Waves made by hand need ClearField between them, because Enemies returns whatever
 * is still on the field.
 */
using System;
using System.Linq;
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Battle;

public sealed class SceneControlTests : IDisposable
{
    private readonly SpawnerFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void NewBattle_FirstFrameCreatesOneWeakEnemyFarAwayOnA5DegreeDirection()
    {
        // StartBattle runs only the creation step, which already sets the score label; the enemy
        // appears in the frame that follows.
        var sc = _f.StartBattle();
        Assert.Equal("SCORE: 0", _f.Label.text);
        _f.Engine.Frame(1f / 60f);

        var tanks = _f.Enemies();
        var e = Assert.Single(tanks).GetComponent<Enemy>()!;
        Assert.Equal((20f, 60f, 1, 1, 0, 0, 80), (e.enemySpeed, e.enemyRotateSpeed, e.life, e.fullLife, e.addMissalNum, e.addLifeNum, e.bulletSpeed));
        var p = e.transform.position;
        float dist = new Vector2(p.X, p.Z).Length();
        // Allows four steps of 8 either side of the normal band, so 140 to 220.
        Assert.InRange(dist, 172f - 8 * 4, 188f + 8 * 4); // 172..188 when the first candidate passes
        float angle = MathF.Atan2(p.Z, p.X) * Mathf.Rad2Deg;
        // IEEERemainder gives the signed distance to the nearest multiple of 5. An angle of 44.999
        // yields -0.001, where the % operator would yield 4.999 and fail the test.
        Assert.Equal(0f, MathF.Abs(MathF.IEEERemainder(angle, 5f)), 2);
        Assert.Equal(0.132f, p.Y, 4);
        // The wave counter has already moved on to 2 although wave 1 is the one on the field.
        Assert.Equal((2, 1, 1), (sc.wave, sc.circle, sc.enemyNumNowInThisWave));
    }

    [Fact]
    public void Wave8OfCircle1_RollsOverToWave1OfCircle2AtOnce()
    {
        var sc = _f.StartBattle();
        // Set before the first frame, which then makes the eight tanks of this wave and wraps the
        // counters in the same step.
        sc.wave = 8;
        _f.Engine.Frame(1f / 60f);
        Assert.Equal(8, _f.Enemies().Count);
        Assert.Equal((1, 2), (sc.wave, sc.circle));
    }

    [Fact]
    public void FreshBattleWaves_HaveTheTabledCountsAndBosses()
    {
        // The returned spawner is not needed, but the call is: Wave works on the fixture's
        // Spawner, which is null until now. Wave also clears the field while paused, so no
        // counter-driven wave slips in between.
        _f.StartBattle();
        var circle2 = Enumerable.Range(1, 8).Select(w => _f.Wave(w, 2)).ToArray();
        Assert.Equal(new[] { 1, 3, 3, 5, 5, 7, 7, 9 }, circle2.Select(x => x.count));
        // The bosses array holds positions in spawn order. In circle 2 an even wave has a boss as
        // its first tank and an odd wave has none.
        for (int w = 1; w <= 8; w++)
            Assert.Equal(w % 2 == 0 ? new[] { 0 } : Array.Empty<int>(), circle2[w - 1].bosses);

        var circle3 = Enumerable.Range(1, 8).Select(w => _f.Wave(w, 3)).ToArray();
        Assert.Equal(new[] { 2, 5, 6, 9, 8, 9, 8, 9 }, circle3.Select(x => x.count));
        Assert.Equal(new[] { 1 }, circle3[0].bosses);            // the last of two
        Assert.Equal(new[] { 0, 4 }, circle3[1].bosses);         // first (boss wave) and last
        Assert.Equal(new[] { 5 }, circle3[2].bosses);
        // In circle 3 odd waves have one boss and even waves two.
        Assert.Equal(new[] { 1, 2, 1, 2, 1, 2, 1, 2 }, circle3.Select(x => x.bosses.Length));

        var circle4 = Enumerable.Range(1, 8).Select(w => _f.Wave(w, 4)).ToArray();
        // The size of a circle 4 wave is only held to a range of 8 to 9, not to an exact table.
        Assert.All(circle4, x => Assert.InRange(x.count, 8, 9));
        var circle5 = _f.Wave(3, 5);
        Assert.Equal(6, circle5.count);
        Assert.Equal(new[] { 0, 1, 2 }, circle5.bosses);
    }

    [Fact]
    public void BossSetUp_FollowsTheCircleTable()
    {
        var sc = _f.StartBattle();
        // An even wave of circle 2 starts with a boss, so the first tank on the field is sure to
        // carry EnemyBoss.
        sc.GenerateEnemy(2, 2);
        var boss = _f.Enemies()[0].GetComponent<EnemyBoss>()!;
        Assert.Equal((25f, 90f, 4), (boss.enemySpeedz, boss.enemyRotateSpeed, boss.lifeValue));
        Assert.True(boss.addLifeNum >= 1);
        Assert.Equal(_f.Player.transform.position.Y, boss.transform.position.Y, 4);
    }

    [Fact]
    public void SpawnPointsOfAWave_AreNeverCloserThan11()
    {
        for (int seed = 1; seed <= 20; seed++)
        {
            // Seeding again before each wave makes a failure repeatable from the seed in its
            // message.
            GameRandom.Seed(seed);
            // The battle is started on the first pass only; later passes reuse its spawner.
            var sc = _f.Spawner is null ? _f.StartBattle() : _f.Spawner;
            sc.GenerateEnemy(8, 4);
            var pts = _f.Enemies().Select(e => new Vector2(e.transform.position.X, e.transform.position.Z)).ToArray();
            // Starting j at i + 1 checks each pair once and never a tank against itself, whose
            // distance is 0.
            for (int i = 0; i < pts.Length; i++)
                for (int j = i + 1; j < pts.Length; j++)
                    Assert.True(Vector2.Distance(pts[i], pts[j]) >= 11f, $"seed {seed}: {pts[i]} and {pts[j]}");
            // Tanks left from one seed would otherwise be measured against those of the next.
            _f.ClearField();
        }
    }

    /// <summary>
    /// Limits are inclusive on both sides. The outer border rejects only what lies beyond it, so
    /// 260 passes and 260.01 fails, and a blocked rectangle rejects only what lies strictly inside
    /// it, so a point on its edge is still free.
    /// </summary>
    [Theory]
    [InlineData(260f, 0f, true)]          // border
    [InlineData(-280f, -300f, true)]      // corner of the border
    [InlineData(260.01f, 0f, false)]
    [InlineData(0f, 300.5f, false)]
    [InlineData(-224.21f, -170f, true)]   // edge of rectangle 1
    [InlineData(-200f, -160f, true)]      // other edge of rectangle 1
    [InlineData(-200f, -170f, false)]     // inside rectangle 1
    [InlineData(-100f, -30f, false)]      // inside rectangle 4
    [InlineData(190f, 240f, false)]       // inside rectangle 9
    [InlineData(0f, 0f, true)]
    public void PositionTest_AcceptsBorderAndEdges_RejectsInsides(float x, float z, bool ok)
    {
        var sc = _f.StartBattle();
        Assert.Equal(ok, sc.PositiionIsOk(x, z));
    }

    [Fact]
    public void MissileCrates_OnlyWhileUnlocked_RepairKitsEitherWay()
    {
        var sc = _f.StartBattle();
        int crates = 0, kits = 0;
        for (int w = 1; w <= 8; w++)
        {
            sc.GenerateEnemy(w, 5);
            foreach (var t in _f.Enemies())
            {
                var e = t.GetComponent<Enemy>();
                var b = t.GetComponent<EnemyBoss>();
                // A tank carries either Enemy or EnemyBoss. When e is null the left side is null,
                // and ?? takes the boss's number.
                crates += e?.addMissalNum ?? b!.addMissalNum;
                kits += e?.addLifeNum ?? b!.addLifeNum;
            }
            _f.ClearField();
        }
        Assert.Equal(0, crates);
        Assert.True(kits > 0);

        // The first eight waves left crates at 0, so a positive total after this point can only
        // come from waves made while the launcher is unlocked.
        _f.Launcher.isUnclocked = true;
        for (int w = 1; w <= 8; w++)
        {
            sc.GenerateEnemy(w, 5);
            foreach (var t in _f.Enemies()) crates += t.GetComponent<Enemy>()?.addMissalNum ?? t.GetComponent<EnemyBoss>()!.addMissalNum;
            _f.ClearField();
        }
        Assert.True(crates > 0);
    }

    [Fact]
    public void FromCircle5_ALossIsReplacedNextFrame_About45Away_NotNearOthers()
    {
        var sc = _f.StartBattle();
        // Set before the first frame so that the opening wave is already one of circle 5, with six
        // tanks.
        sc.circle = 5;
        _f.Engine.Frame(1f / 60f);
        Assert.Equal(6, _f.Enemies().Count);

        for (int round = 0; round < 10; round++)
        {
            var victim = _f.Enemies()[0];
            EngineObject.Destroy(victim);
            // The victim is destroyed directly, not shot, so the test lowers the running count
            // itself; a replacement is due once the count falls short.
            sc.enemyNumNowInThisWave -= 1;
            _f.Engine.Frame(1f / 60f); // destroyed at this frame's end
            _f.Engine.Frame(1f / 60f); // replaced here
            var tanks = _f.Enemies();
            Assert.Equal(6, tanks.Count);
            Assert.Equal(6, sc.enemyNumNowInThisWave);
            var newest = sc.tankObject!;
            var p = new Vector2(newest.transform.position.X, newest.transform.position.Z);
            // The band is 45 plus or minus 8, with 0.01 for rounding. The player stands at the
            // origin, so the length of p is the distance to it.
            Assert.InRange(p.Length(), 37f - 0.01f, 53f + 0.01f);
            // The newcomer is left out because its distance to itself is 0.
            foreach (var t in tanks.Where(t => t != newest))
                Assert.True(Vector2.Distance(p, new Vector2(t.transform.position.X, t.transform.position.Z)) >= 11f);
        }
    }

    [Fact]
    public void ResumedSlot_RestoresCircleWaveAndScore()
    {
        Prefs.SetInt("XueDi2Circle", 3);
        Prefs.SetInt("XueDi2Wave", 4);
        Prefs.SetInt("XueDi2Score", 1200);
        Prefs.SetInt("XueDi2RemainNum", 3);
        // The saved values and the map must be in place before StartBattle, because the creation
        // step reads the slot whose keys begin with the map's name.
        MyDefine.CurrentMapID = MyDefine.MapID.XueDi2;
        var sc = _f.StartBattle();
        Assert.Equal("SCORE: 1200", _f.Label.text);
        Assert.Equal((3, 4, 1200, 3), (sc.circle, sc.wave, sc.score, sc.remainNum));

        _f.Engine.Frame(1f / 60f);
        var tanks = _f.Enemies();
        // A fresh wave 4 of circle 3 has nine tanks. Resumed with a saved remain number of 3 it
        // has six, still with a boss first and last.
        Assert.Equal(6, tanks.Count);
        Assert.Equal(2, sc.enemyNumStart);
        Assert.NotNull(tanks[0].GetComponent<EnemyBoss>());
        Assert.NotNull(tanks[5].GetComponent<EnemyBoss>());
        Assert.Equal(4, tanks.Count(t => t.GetComponent<Enemy>() is not null));
    }

    [Fact]
    public void PlayerHemmedInACorner_DoesNotHang_AndCountsOnlyRealTanks()
    {
        var sc = _f.StartBattle(new Vector3(258, 0, 298));
        // A ring of tanks at the top-up radius leaves no free point.
        for (int k = 0; k < 72; k++)
        {
            float a = 5f * k * Mathf.Deg2Rad;
            // Six radii at 72 angles cover 30 to 60 units, wider than the 37 to 53 used for
            // replacements. Neighbours are at most about 6 apart, so every point there is closer
            // than 11 to a blocker.
            for (int r = 30; r <= 60; r += 6)
            {
                // Blockers have the enemy tag but no Enemy or EnemyBoss component, so the search
                // for a place sees them while the final count can leave them out.
                var blocker = new GameObject("blocker") { tag = BattleNames.TagEnemy };
                blocker.transform.position = new Vector3(258 + r * MathF.Cos(a), 0, 298 + r * MathF.Sin(a));
            }
        }
        sc.circle = 5;
        sc.enemyNumNowInThisWave = 1; // a wave is still running: only top-ups are due
        for (int i = 0; i < 30; i++) _f.Engine.Frame(1f / 60f);
        // Thirty frames of failed attempts must each return and must not raise the count for a
        // tank that was never placed.
        Assert.Equal(1, sc.enemyNumNowInThisWave);

        // Zero makes a whole new wave due. However many of its tanks find a place, the count has
        // to equal those that exist.
        sc.enemyNumNowInThisWave = 0;
        _f.Engine.Frame(1f / 60f);
        Assert.Equal(_f.Enemies().Count(t => t.GetComponent<Enemy>() is not null || t.GetComponent<EnemyBoss>() is not null), sc.enemyNumNowInThisWave);
    }
}

public sealed class SetEnemyTests : IDisposable
{
    private readonly SpawnerFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Enemy_IncrementAddsTo80_AndThreeArgumentFormDropsNothing()
    {
        _f.StartBattle();
        var e = EngineObject.Instantiate(_f.EnemyTemplate).GetComponent<Enemy>()!;
        // The last argument is added to a base shell speed of 80, so 20 gives 100. The life value
        // fills both life and fullLife.
        e.SetEnemy(25, 90, 2, 0, 0, 20);
        Assert.Equal((2, 2, 100), (e.life, e.fullLife, e.bulletSpeed));
        Assert.InRange(e.WalkStrightDis, 40, 59);

        var plain = EngineObject.Instantiate(_f.EnemyTemplate).GetComponent<Enemy>()!;
        // With three arguments both drop counts stay 0, and the first argument becomes the forward
        // part of speed.
        plain.SetEnemy(20, 60, 1);
        Assert.Equal((0, 0, new Vector3(0, 0, 20)), (plain.addMissalNum, plain.addLifeNum, plain.speed));
    }

    [Fact]
    public void Boss_AlwaysFiresAt25_AfterItsOwnSetUp()
    {
        _f.StartBattle();
        var b = EngineObject.Instantiate(_f.BossTemplate).GetComponent<EnemyBoss>()!;
        b.SetEnemy(30, 110, 5, 2, 3, 20);
        // Right after set-up the shell speed reads 43, but the first frame replaces it with 25,
        // while the lives and drop counts keep the values passed in.
        Assert.Equal(43, b.bulletSpeed);
        _f.Engine.Frame(1f / 60f);
        Assert.Equal((5, 2, 3, 25), (b.lifeValue, b.addMissalNum, b.addLifeNum, b.bulletSpeed));
        Assert.Equal(30f / 4, b.deltaSpeed, 4);
        Assert.Equal(4, b.deltaSmoke);
        Assert.InRange(b.WalkStrightDis, 30, 49);
    }
}

public sealed class GameStartTests : IDisposable
{
    private readonly SpawnerFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void MissingPlayerTemplate_LogsAndStaysPaused()
    {
        int errors = Log.ErrorCount;
        var lines = new System.Collections.Generic.List<string>();
        void Grab(bool err, string m) { if (err) lines.Add(m); }
        // Log.Written is static, so the handler is taken off in the finally block even when an
        // assertion fails; otherwise it would go on collecting lines from later tests.
        Log.Written += Grab;
        try
        {
            new GameObject(BattleNames.UIRoot).AddComponent<GameStart>();
            Assert.True(MyDefine.stoped);
            _f.Engine.Frame(1f / 60f);
        }
        finally { Log.Written -= Grab; }
        Assert.True(MyDefine.stoped);
        Assert.Contains("can't general the player or scene", lines);
    }

    [Fact]
    public void PlayerTank_IsCreatedAtTheOrigin_AndThePauseReleasedBeforeTheFirstFrame()
    {
        GameObject template;
        using (Engine.BuildingTemplates())
        {
            template = GameObject.CreateTemplate("PlayerTank");
            template.tag = BattleNames.TagMyTank;
            template.AddComponent<Tank>();
            template.AddComponent<SceneControl>().enemy = _f.EnemyTemplate;
            // A position away from the origin shows that the tank is put at zero on purpose and
            // does not just keep the template's place.
            template.transform.position = new Vector3(5, 5, 5);
        }
        var root = new GameObject(BattleNames.UIRoot);
        // While the object is inactive its creation step waits, which leaves time to set theTank.
        // Activating it first would start the battle without a template.
        root.SetActive(false);
        root.AddComponent<GameStart>().theTank = template;
        root.SetActive(true);
        // The pause is still on after activation, when the tank already exists, and is off once
        // one frame has run.
        Assert.True(MyDefine.stoped);
        var tank = GameObject.FindWithTag(BattleNames.TagMyTank)!;
        Assert.Equal(Vector3.Zero, tank.transform.position);
        _f.Engine.Frame(1f / 60f);
        Assert.False(MyDefine.stoped);
    }
}
