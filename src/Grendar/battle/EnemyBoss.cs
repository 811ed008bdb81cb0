using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// A boss tank. The spawner configures it right after creating it; its own set-up runs afterwards,
/// before its first frame, and fixes the shell speed at 25 whatever increment was configured. It
/// wears down in equal steps: with one hit point left it stands still and smokes heavily. Every
/// shell hit gives 200 points.
/// </summary>
public class EnemyBoss : EnemyTankBase
{
    public int lifeValue;
    public float enemySpeedz;
    public float deltaSpeed;
    public float deltaRotateSpeed;
    public int deltaSmoke;
    public ParticleSystem? ps;

    public EnemyBoss()
    {
        WalkStrightDis = 40;
        bulletSpeed = 23;
    }

    protected override int HitPoints => lifeValue;
    protected override float BlipZ => 0f;
    protected override string BodyName => BattleNames.Tank_Boss;

    public override void SetEnemy(float speed1, float rotateSpeed1, int life1)
    {
        speed = new Vector3(0, 0, speed1);
        enemySpeedz = speed1;
        enemyRotateSpeed = rotateSpeed1;
        lifeValue = life1;
    }



    public override void Awake() => mTransform = transform;

    public override void Start()
    {
        FindParts();
        ps = transform.Find(BattleNames.FX_Smoke)?.GetComponent<ParticleSystem>();
        timeFire = 0;
        countFrame = countFrame1 = 0;
        bulletSpeed = 25;
        WalkStrightDis = 40 + GameRandom.Range(-10, 9);
        dis = DistanceToPlayer();
        int l = lifeValue;
        if (l != 1)
        {
            deltaSpeed = enemySpeedz / (l - 1);
            deltaRotateSpeed = enemyRotateSpeed / (l - 1);
            deltaSmoke = 17 / (l - 1);
        }
        else
        {
            // One hit destroys such a boss, so the float steps are never used.
            deltaSpeed = 0; deltaRotateSpeed = 0; deltaSmoke = 0;
        }
        CreateBlip(8);
    }

    protected override void OnFarCycleStart() => SoundLow();
    protected override void OnFarCycleShot() => SoundFull();
    protected override void OnNearTurnSetUp(float dt) => Drive(dt);
    protected override int NearWalkUnits() => GameRandom.Range(8, 19);

    /// <summary>After each aiming step the boss looks again and stops once within 4 degrees of the player.</summary>
    protected override void AfterAimTurnStep()
    {
        yOldAngle = transform.eulerAngles.Y;
        yTarget = YawToPlayer();
        float diff = yTarget - yOldAngle;
        if (diff > -4 && diff < 4) angel1 = delt;
        transform.rotation = Euler.Yaw(yOldAngle);
    }

    protected override int NearShotFrame() => walkFrames + 1;
    protected override float NearWait => 1.0f;
    protected override void OnBackOffSound(int frame) { }

    protected override int BackOffTurnUnits()
    {
        int units = GameRandom.Range(6, 9);
        Log.Info((10 * units).ToString());
        return units;
    }

    protected override void OnBackOffEnd()
    {
        dis = 2;
        angleNear = rotateFrames;
    }

    protected override void OnShellHit(Collision collision)
    {
        lifeValue -= 1;
        AddScore(200);
        HitEffect(collision, deltaSmoke);
        if (lifeValue > 0) WearDown(1);
        else Die();
    }

    protected override void OnMissileHit(Collision collision)
    {
        int gain = lifeValue < 2 ? 200 : 400;
        lifeValue -= 2;
        AddScore(gain);
        HitEffect(collision, 2 * deltaSmoke);
        if (lifeValue > 0) WearDown(2);
        else Die();
    }

    private void HitEffect(Collision collision, int smokeStep)
    {
        SpawnHitEffect(collision);
        if (ps is null) return;
        ps.startSize += smokeStep;
        if (!ps.isPlaying) ps.Play();
    }

    private void WearDown(int n)
    {
        if (enemyRotateSpeed > 0) enemyRotateSpeed -= n * deltaRotateSpeed;
        else enemyRotateSpeed += n * deltaRotateSpeed;
        speed.Z -= n * deltaSpeed;
    }

    /// <summary>The boss's blip goes before its wreck appears.</summary>
    protected override void BeforeWreck() => RemoveBlip();
}
