using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// An ordinary enemy tank. The spawner configures it with <see cref="SetEnemy(float, float, int)"/>
/// right after creating it, so its creation step (which sets the shell speed to 80) has already run.
/// </summary>
public class Enemy : RadarOwner
{
    public GameObject? bullet;
    public GameObject? tankOver;
    public GameObject? fx_explosion;
    public GameObject? missalDiaoLuo;
    public GameObject? weiXiuDiaoLuo;
    public int life = 1;
    public float enemySpeed = 30;
    public float enemyRotateSpeed = 30;
    public int addLifeNum;
    public int addMissalNum;
    public Transform? firePosition;
    public GameObject? ParticleGunFire;
    public GameObject? particleGunSmoke;
    public int WalkStrightDis;
    public int bulletSpeed = 80;
    public int strightFramesFar;
    public SceneControl? sc;
    public Transform? mTransform;
    public int countFrame;
    public int countFrame1;
    public int countFrame2;
    public float dis;
    public Vector3 speed;
    public int fullLife;

    public void SetEnemy(float speed1, float rotateSpeed1, int life1)
    {
        speed = new Vector3(0, 0, speed1);
        enemySpeed = speed1;
        enemyRotateSpeed = rotateSpeed1;
        life = life1;
        fullLife = life1;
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

    public override void Awake()
    {
        mTransform = transform;
        var player = GameObject.FindWithTag(BattleNames.TagMyTank);
        sc = player.Alive() ? player!.GetComponent<SceneControl>() : null;
        MyTankTransform_ = player.Alive() ? player!.transform : null;
        if (MyTankTransform_ is null) Log.Error($"Enemy '{name}': no player tank tagged \"MyTank\"");

        firePosition = transform.Find(BattleNames.FX_Gun_Point);
        ParticleGunFire = firePosition?.Find(BattleNames.Gun_Fire)?.gameObject;
        particleGunSmoke = firePosition?.Find(BattleNames.Gun_Smoke)?.gameObject;

        countFrame = countFrame1 = countFrame2 = 0;
        bulletSpeed = 80;
        WalkStrightDis = 50 + GameRandom.Range(-10, 9);
        dis = MyTankTransform_ is not null ? Vector3.Distance(MyTankTransform_.position, transform.position) : 0f;
        speed = new Vector3(0, 0, enemySpeed);
    }

}
