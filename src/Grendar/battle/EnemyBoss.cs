using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// A boss tank. The spawner configures it right after creating it; its own set-up runs afterwards,
/// before its first frame, and fixes the shell speed at 25 whatever increment was configured.
/// </summary>
public class EnemyBoss : RadarOwner
{
    public GameObject? bullet;
    public GameObject? tankOver;
    public GameObject? fx_explosion;
    public GameObject? missalDiaoLuo;
    public GameObject? weiXiuDiaoLuo;
    public int addLifeNum;
    public int addMissalNum;
    public int lifeValue;
    public float enemySpeedz;
    public float enemyRotateSpeed;
    public Transform? firePosition;
    public GameObject? ParticleGunFire;
    public GameObject? particleGunSmoke;
    public int WalkStrightDis = 40;
    public int bulletSpeed = 23;
    public int strightFramesFar;
    public SceneControl? sc;
    public Transform? mTransform;
    public int countFrame;
    public int countFrame1;
    public int countFrame2;
    public float dis;
    public Vector3 speed;
    public float deltaSpeed;
    public float deltaRotateSpeed;
    public int deltaSmoke;
    public float timeFire;

    public void SetEnemy(float speed1, float rotateSpeed1, int life1)
    {
        speed = new Vector3(0, 0, speed1);
        enemySpeedz = speed1;
        enemyRotateSpeed = rotateSpeed1;
        lifeValue = life1;
    }

    public void SetEnemy(float speed1, float rotateSpeed1, int life1, int addMissalNum1, int addLifeNum1)
    {
        SetEnemy(speed1, rotateSpeed1, life1);
        addMissalNum = addMissalNum1;
        addLifeNum = addLifeNum1;
    }

    public void SetEnemy(float speed1, float rotateSpeed1, int life1, int addMissalNum1, int addLifeNum1, int DeltaBulletSpeed)
    {
        SetEnemy(speed1, rotateSpeed1, life1, addMissalNum1, addLifeNum1);
        bulletSpeed = bulletSpeed + DeltaBulletSpeed;
    }

    public override void Awake() => mTransform = transform;

    public override void Start()
    {
        var player = GameObject.FindWithTag(BattleNames.TagMyTank);
        sc = player.Alive() ? player!.GetComponent<SceneControl>() : null;
        MyTankTransform_ = player.Alive() ? player!.transform : null;
        if (MyTankTransform_ is null) Log.Error($"EnemyBoss '{name}': no player tank tagged \"MyTank\"");
        firePosition = transform.Find(BattleNames.FX_Gun_Point);
        ParticleGunFire = firePosition?.Find(BattleNames.Gun_Fire)?.gameObject;
        particleGunSmoke = firePosition?.Find(BattleNames.Gun_Smoke)?.gameObject;

        timeFire = 0;
        countFrame = countFrame1 = 0;
        bulletSpeed = 25;
        WalkStrightDis = 40 + GameRandom.Range(-10, 9);
        dis = MyTankTransform_ is not null ? Vector3.Distance(MyTankTransform_.position, transform.position) : 0f;
        int l = lifeValue;
        if (l > 1)
        {
            deltaSpeed = enemySpeedz / (l - 1);
            deltaRotateSpeed = enemyRotateSpeed / (l - 1);
            deltaSmoke = 17 / (l - 1);
        }
        else
        {
            // One hit destroys such a boss, so the wear-down steps are never used.
            deltaSpeed = 0; deltaRotateSpeed = 0; deltaSmoke = 0;
        }
    }

}
