/*
 * Tests Enemy and EnemyBoss: damage, score, slowdown, death, and the frame-counted cycles of
 * turning, driving and firing. Hits are delivered by calling OnCollisionEnter directly, and time
 * moves only when a test runs engine frames of 1/60 s. Both constructors start a battle and then
 * set MyDefine.stoped; tests that need a driving tank clear it and disable the spawner. Score and
 * the wave's enemy count live on the fixture's spawner, so tests read results there as well as on
 * the tank.
 */
using System;
using System.Linq;
using System.Numerics;
using Grendar.Battle;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Battle;

public sealed class EnemyTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the fixture exists before the templates below are
    /// created.
    /// </summary>
    private readonly SpawnerFixture _f = new();
    private readonly GameObject _template;
    private readonly GameObject _wreck = GameObject.CreateTemplate("wreck");
    private readonly GameObject _kit = BattleParts.PickupTemplate<WeiXiuDiaoLuo>();
    private readonly GameObject _crate = BattleParts.PickupTemplate<MissalDiaoLuo>();

    public EnemyTests()
    {
        _template = BattleParts.TankTemplate<Enemy>(BattleNames.Tank01, _wreck, _kit, _crate);
        _f.StartBattle();
        MyDefine.stoped = true; // the spawner stays out of these tests
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Places a tank with speed 20, turn speed 60 and the given life. SetEnemy comes before any
    /// frame, so the first update already sees these values.
    /// </summary>
    private Enemy Make(Vector3 at, int life, float yaw = 0)
    {
        var e = EngineObject.Instantiate(_template, at, Euler.Yaw(yaw)).GetComponent<Enemy>()!;
        e.SetEnemy(20, 60, life);
        return e;
    }

    /// <summary>
    /// Sixty frames make one second, so frame counts in the tests convert directly to time.
    /// </summary>
    private void Run(int frames) { for (int i = 0; i < frames; i++) _f.Engine.Frame(1f / 60f); }

    private void Hit(Enemy e, string tag, Missal? m = null) => e.OnCollisionEnter(BattleParts.ContactWith(tag, e.transform.position + Vector3.UnitZ, m));

    /// <summary>
    /// Each row lists the gain per hit. The killing shell gives 200 to a tank that began with one
    /// life and 100 to one that began with more. A hit at two lives gives 300 and one at three
    /// gives 0, so a three-life tank yields 0 + 300 + 100 = 400.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 200 })]
    [InlineData(2, new[] { 300, 100 })]
    [InlineData(3, new[] { 0, 300, 100 })]
    public void ShellHits_GiveTheTabledScores_AndKillAtZero(int life, int[] gains)
    {
        var e = Make(new Vector3(0, 0.132f, 100), life);
        foreach (var g in gains)
        {
            int before = _f.Spawner.score;
            Hit(e, BattleNames.TagBullet);
            Assert.Equal(g, _f.Spawner.score - before);
        }
        Assert.Equal(0, e.life);
        Assert.Equal("SCORE: " + _f.Spawner.score, _f.Label.text);
        int after = _f.Spawner.score;
        Hit(e, BattleNames.TagBullet); // dead tanks take no more hits
        Assert.Equal(after, _f.Spawner.score);
    }

    [Fact]
    public void AShellSlowsASurvivor_ToTwoThirds()
    {
        // Two lives leave the tank alive after one shell. Speed falls from 20 to 13.4 and turn
        // speed from 60 to 40.2, and the velocity vector must follow at once.
        var e = Make(new Vector3(0, 0.132f, 100), 2);
        Hit(e, BattleNames.TagBullet);
        Assert.Equal(20 * 0.67f, e.enemySpeed, 4);
        Assert.Equal(60 * 0.67f, e.enemyRotateSpeed, 4);
        Assert.Equal(new Vector3(0, 0, 20 * 0.67f), e.speed);
    }

    [Fact]
    public void Missiles_CountOnlyOnceLaunched()
    {
        var e = Make(new Vector3(0, 0.132f, 100), 2);
        var missile = GameObject.CreateTemplate("missile").AddComponent<Missal>();
        missile.gameObject.tag = BattleNames.TagMissal;
        Hit(e, BattleNames.TagMissal, missile);
        // A missile not yet fired costs no life and gives no score, even though its tag matches.
        Assert.Equal((2, 0), (e.life, _f.Spawner.score));
        missile.isFire = true;
        Hit(e, BattleNames.TagMissal, missile);
        // One launched missile gives a two-life tank's full 300 + 100, the same as two shells.
        Assert.Equal(400, _f.Spawner.score);
        Assert.True(e.life <= 0);
    }

    [Fact]
    public void Death_CountsTheKill_DropsPickupsAtFixedSpots_AndEndsItsPartOfTheWave()
    {
        // Starting at 3 in the wave and 4 stored kills shows that one death lowers the first to 2
        // and raises the second to 5.
        _f.Spawner.enemyNumNowInThisWave = 3;
        var e = Make(new Vector3(10, 0.132f, 40), 1);
        e.addLifeNum = 3;
        e.addMissalNum = 2;
        Prefs.SetInt("killNum", 4);
        Hit(e, BattleNames.TagBullet);

        Assert.Equal(5, Prefs.GetInt("killNum"));
        Assert.Equal(2, _f.Spawner.enemyNumNowInThisWave);
        // The drops lie on opposite corners of the tank at (10, 40): the kit at +1, +1 and the
        // crate at -1, -1 in x and z. Each carries the amount set on the tank.
        var kit = GameObject.Find("WeiXiuDiaoLuo")!;
        Assert.Equal(new Vector3(11, 1.8718f, 41), kit.transform.position);
        Assert.Equal(3, kit.GetComponent<WeiXiuDiaoLuo>()!.lifeAdd);
        var crate = GameObject.Find("MissalDiaoLuo")!;
        Assert.Equal(new Vector3(9, 1.646652f, 39), crate.transform.position);
        Assert.Equal(2, crate.GetComponent<MissalDiaoLuo>()!.missalNum);
        // Only the body's renderer is switched off at first; the tank object itself lives on until
        // its own delay ends.
        Assert.False(e.transform.Find(BattleNames.Tank01)!.GetComponent<MeshRenderer>()!.enabled);
        var wreck = GameObject.Find("wreck")!;

        var stands = e.transform.position;
        Run(80);   // 1.33 s: the wreck is still there, the tank stands still
        Assert.True(wreck.IsAlive);
        Assert.Equal(stands, e.transform.position);
        Run(20);   // past 1.5 s
        Assert.False(wreck.IsAlive);
        Assert.True(e.IsAlive);
        Run(30);   // past 2 s
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void FarTank_TurnsTowardThePlayerOver60Frames_ThenDrivesWithoutFiringTheFirstTime()
    {
        MyDefine.stoped = false;
        _f.Spawner.enabled = false;
        // The tank stands at x = 100 and the player at the origin, so the way to the player is -X,
        // which is yaw 270.
        var e = Make(new Vector3(100, 0.132f, 0), 1, yaw: 0); // the player is at 270°
        Run(61);
        Assert.Equal(270f, e.transform.eulerAngles.Y, 1);
        // Taken after frame 61. Frame 62 only picks the length of the straight drive, so the
        // position must still match after it.
        var at62 = e.transform.position;
        Run(1);
        Assert.Equal(62, e.countFrame);
        Assert.Equal(0, _f.Engine.Objects.Count(o => o.name == "shell"));
        Assert.InRange(e.strightFramesFar, 0, 250);
        Assert.Equal(at62, e.transform.position);
        // The picked length may be 0, and then there is no drive to check.
        if (e.strightFramesFar > 0)
        {
            Run(1);
            Assert.True(e.transform.position.X < at62.X); // driving toward the player
        }
    }

    [Fact]
    public void NearTank_TurnsDrivesAimsFiresOnceAndWaits()
    {
        MyDefine.stoped = false;
        _f.Spawner.enabled = false;
        // The shell goes on the template before Make, because the tank under test is instantiated
        // from it. Gravity is off so the velocity keeps its launch length.
        using (Engine.BuildingTemplates())
        {
            var shell = GameObject.CreateTemplate("shell");
            shell.AddComponent<Rigidbody>().useGravity = false;
            _template.GetComponent<Enemy>()!.bullet = shell;
        }
        var e = Make(new Vector3(0, 0.132f, 30), 1, yaw: 90);
        Assert.True(e.dis <= e.WalkStrightDis);
        Run(1);
        Assert.InRange(e.rotateFrames, 60, 90);
        // Steps one frame at a time until the condition holds or max frames have run, then returns
        // how many shells exist, not how many were fired in this call. Reaching max raises no
        // failure, so the assertion after it has to show that the stage was reached.
        int shotsAt(Func<bool> until, int max)
        {
            for (int i = 0; i < max && !until(); i++) Run(1);
            return _f.Engine.Objects.Count(o => o.name == "shell");
        }
        // At count 2 the turn is over and walkFrames has been chosen.
        shotsAt(() => e.countFrame1 == 2, 600);
        Assert.InRange(e.walkFrames, 90, 200);
        Assert.Equal(0, shotsAt(() => e.countFrame1 == e.walkFrames, 400));
        Assert.Equal(1, shotsAt(() => e.countFrame1 == e.tempint1 + 2, 600));
        var fired = _f.Engine.Objects.First(o => o.name == "shell").GetComponent<Rigidbody>()!;
        Assert.Equal(80f, fired.velocity.Length(), 2);
        // Aimed at the player (at the origin) before the shot.
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(e.transform.eulerAngles.Y, Euler.YawOf(-e.transform.position))), 0f, 1.5f);
        // The pause is 90 frames: after 89 the cycle is still waiting, and after 92 the counter is
        // back at 0.
        Run(89);
        Assert.NotEqual(0, e.countFrame1);
        Run(3);
        Assert.Equal(0, e.countFrame1); // 1.5 s later a new near cycle begins
    }

    [Fact]
    public void HillContact_BacksOffTurnsDrivesThenAimsAndFires()
    {
        MyDefine.stoped = false;
        _f.Spawner.enabled = false;
        var e = Make(new Vector3(0, 0.132f, 30), 1, yaw: 0);
        e.walkFrames = 120; // it has driven a near cycle before
        e.countFrame1 = 50;
        var start = e.transform.position;
        Hit(e, BattleNames.TagTerror);
        // A negative dis marks the back-off manoeuvre, which counts its frames in countFrame2.
        Assert.Equal(-1f, e.dis);
        Run(50);
        Assert.True(e.transform.position.Z < start.Z); // backed up along -forward
        Assert.Equal(50, e.countFrame2);
        // Frame 51 ends the reversing and picks the length of the turn.
        Run(1);
        Assert.InRange(e.rotateFrames, 70, 90);
        for (int i = 0; i < 400 && e.countFrame2 != 0; i++) Run(1);
        Assert.Equal(1f, e.dis);
        // The near cycle resumes at the end of its drive, so turning and driving are skipped and
        // aiming comes next.
        Assert.Equal(e.walkFrames, e.countFrame1);
        Run(1); // the near cycle's aim step
        Assert.Equal(e.walkFrames + 1, e.countFrame1);
    }

    [Fact]
    public void TouchingThePlayer_SkipsToAiming_ForATankThatDroveBefore()
    {
        var e = Make(new Vector3(0, 0.132f, 30), 1);
        // These stand for an earlier near cycle. The contact jumps countFrame1 to walkFrames and
        // copies rotateFrames into angleNear.
        e.walkFrames = 150;
        e.rotateFrames = 80;
        Hit(e, BattleNames.TagMyTank);
        Assert.Equal((0.001f, 80f, 150), (e.dis, e.angleNear, e.countFrame1));
        // Touching another enemy restarts the near cycle from 0 instead.
        Hit(e, BattleNames.TagEnemy);
        Assert.Equal(0, e.countFrame1);
    }

    [Fact]
    public void ScoreMilestones_AreRecordedOncePerDevice()
    {
        var e = Make(new Vector3(0, 0.132f, 30), 1);
        e.CheckLevelUp(12500);
        Assert.Equal(1, Prefs.GetInt("show2"));
        // Only the milestone reached is written; the lower one it passed stays unset.
        Assert.False(Prefs.HasKey("show1"));
        // The odd value 7 would be replaced by 1 if the same milestone were recorded twice.
        Prefs.SetInt("show2", 7);
        e.CheckLevelUp(13000);
        Assert.Equal(7, Prefs.GetInt("show2"));
        e.CheckLevelUp(600000);
        Assert.Equal(1, Prefs.GetInt("show15"));
    }
}

public sealed class EnemyBossTests : IDisposable
{
    private readonly SpawnerFixture _f = new();
    private readonly GameObject _template = BattleParts.TankTemplate<EnemyBoss>(BattleNames.Tank_Boss);

    public EnemyBossTests()
    {
        _f.StartBattle();
        MyDefine.stoped = true;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// SetEnemy must come before the frame, since the boss derives its per-hit steps from these
    /// values. MyDefine.stoped does not hold that set-up back.
    /// </summary>
    private EnemyBoss Make(int life, float speed = 35, float turn = 105)
    {
        var b = EngineObject.Instantiate(_template, new Vector3(0, 0, 60), Quaternion.Identity).GetComponent<EnemyBoss>()!;
        b.SetEnemy(speed, turn, life, 0, 0, 20);
        _f.Engine.Frame(1f / 60f); // its own set-up
        return b;
    }

    private static void Hit(EnemyBoss b, string tag, Missal? m = null) => b.OnCollisionEnter(BattleParts.ContactWith(tag, b.transform.position, m));

    [Fact]
    public void ShellHits_WearItDownInEqualSteps_200PointsEach()
    {
        var b = Make(6);
        Assert.Equal(25, b.bulletSpeed);
        // The steps spread the starting values over life minus one hits: 35 / 5 = 7 and 105 / 5 =
        // 21. After the fifth hit the boss stands still with one life left.
        for (int hit = 1; hit <= 5; hit++)
        {
            Hit(b, BattleNames.TagBullet);
            Assert.Equal(200 * hit, _f.Spawner.score);
            Assert.Equal(35 - 7 * hit, b.speed.Z, 3);
            Assert.Equal(105 - 21 * hit, b.enemyRotateSpeed, 3);
        }
        Assert.Equal(1, b.lifeValue);
        // The starting speed is kept apart from the current one and does not wear down.
        Assert.Equal(35f, b.enemySpeedz);
    }

    [Fact]
    public void AFiredMissile_Gives400_AndTwoSteps()
    {
        var b = Make(6);
        var missile = GameObject.CreateTemplate("missile").AddComponent<Missal>();
        missile.gameObject.tag = BattleNames.TagMissal;
        missile.isFire = true;
        Hit(b, BattleNames.TagMissal, missile);
        // A missile takes two lives, 6 to 4, and so two steps: speed 35 to 21 and turn speed 105
        // to 63.
        Assert.Equal((400, 4), (_f.Spawner.score, b.lifeValue));
        Assert.Equal(35 - 14, b.speed.Z, 3);
        Assert.Equal(105 - 42, b.enemyRotateSpeed, 3);
    }

    [Fact]
    public void OneHitPointBoss_HasNoSmokeStep_AndDiesAtOnce()
    {
        _f.Spawner.enemyNumNowInThisWave = 1;
        var b = Make(1);
        // With one life there are no hits between full health and death to spread a step over, so
        // the step is 0.
        Assert.Equal(0, b.deltaSmoke);
        Hit(b, BattleNames.TagBullet);
        Assert.Equal(0, b.lifeValue);
        Assert.Equal(0, _f.Spawner.enemyNumNowInThisWave);
        // No frame has run since the hit, so the whole death is handled inside the collision call.
        Assert.Null(b.pointTransform);
        Assert.False(b.transform.Find(BattleNames.Tank_Boss)!.GetComponent<MeshRenderer>()!.enabled);
    }
}
