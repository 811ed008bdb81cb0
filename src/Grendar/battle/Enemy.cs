using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// An ordinary enemy tank. The spawner configures it with <see cref="SetEnemy(float, float, int)"/>
/// right after creating it, so its creation step (which sets the shell speed to 80) has already run.
/// Each shell that does not kill it slows it to 0.67 of its speed and turning.
/// </summary>
public class Enemy : EnemyTankBase
{
    public int life = 1;
    public float enemySpeed = 30;
    public int fullLife;
    public int tempint1;

    [NotCopied] private ParticleSystem? _smoke;

    public Enemy()
    {
        enemyRotateSpeed = 30;
        bulletSpeed = 80;
    }

    protected override int HitPoints => life;
    protected override float BlipZ => -10f;
    protected override string BodyName => BattleNames.Tank01;

    public override void SetEnemy(float speed1, float rotateSpeed1, int life1)
    {
        speed = new Vector3(0, 0, speed1);
        enemySpeed = speed1;
        enemyRotateSpeed = rotateSpeed1;
        life = life1;
        fullLife = life1;
    }



    public override void Awake()
    {
        FindParts();
        _smoke = transform.Find(BattleNames.FX_Smoke)?.GetComponent<ParticleSystem>();
        countFrame = countFrame1 = countFrame2 = 0;
        strightFramesFar = 0;
        timeFire = 0;
        bulletSpeed = 80;
        WalkStrightDis = 50 + GameRandom.Range(-10, 9);
        dis = DistanceToPlayer();
        speed = new Vector3(0, 0, enemySpeed);
        CreateBlip(8);
    }

    protected override int NearWalkUnits() => GameRandom.Range(9, 20);
    protected override void OnNearAim() => tempint1 = walkFrames;
    protected override int NearShotFrame() => tempint1 + 1;
    protected override void AfterNearShot() => SoundSilent();
    protected override float NearWait => 1.5f;
    protected override int BackOffTurnUnits() => GameRandom.Range(7, 9);
    protected override void OnHitHill() => Log.Info("small enemy hit hill");

    protected override void OnShellHit(Collision collision)
    {
        int gain = fullLife <= 1 ? 200 : life == 1 ? 100 : life == 2 ? 300 : 0;
        life -= 1;
        AddScore(gain);
        HitEffect(collision);
        if (life > 0)
        {
            enemySpeed *= 0.67f;
            enemyRotateSpeed *= 0.67f;
            speed = new Vector3(0, 0, enemySpeed);
        }
        else Die();
    }

    protected override void OnMissileHit(Collision collision)
    {
        int gain = life > 1 ? 400 : 200;
        life -= 2;
        AddScore(gain);
        HitEffect(collision);
        if (life <= 0) Die();
    }

    /// <summary>The hit effect, and the damage smoke started or doubled.</summary>
    private void HitEffect(Collision collision)
    {
        SpawnHitEffect(collision);
        if (_smoke is null) return;
        if (_smoke.isPlaying) _smoke.startSize *= 2f;
        else _smoke.Play();
    }
}
