/*
 * Steps a tank through one of three manoeuvres each frame and handles its shots, hits, score and
 * death. A subclass's set-up must call FindParts and give dis a first value; from then on Update
 * picks the manoeuvre from dis. Each manoeuvre keeps its place in its own counter (countFrame,
 * countFrame1, countFrame2), and OnCollisionEnter redirects the tank by rewriting dis and
 * countFrame1. Shell and missile hits go to the subclass, which lowers the hit points and calls
 * AddScore, SpawnHitEffect and, when none are left, Die. From then on Update and further hits do
 * nothing, though the object lasts two more seconds.
 */
using Grendar.Frontend;
using System;
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// The hunting behaviour shared by ordinary enemies and bosses: a far cycle that turns toward the
/// player and drives straight, a near cycle of random turn, drive, aim and shot, and a back-off after
/// running into terrain. The mode is chosen by <see cref="dis"/> (a latched distance or a marker set
/// on contact), not by the live distance. Counters count rendered frames; motion and timers use
/// seconds. The boss changes a few constants and sound levels through the virtual members.
/// </summary>
public abstract class EnemyTankBase : RadarOwner
{
    public GameObject? bullet;
    public GameObject? tankOver;
    public GameObject? fx_explosion;
    public GameObject? missalDiaoLuo;
    public GameObject? weiXiuDiaoLuo;
    public int addLifeNum;
    public int addMissalNum;
    public float enemyRotateSpeed;
    public Transform? firePosition;
    public GameObject? ParticleGunFire;
    public GameObject? particleGunSmoke;
    public int WalkStrightDis;
    public int bulletSpeed;
    public int strightFramesFar;
    public SceneControl? sc;
    public Transform? mTransform;
    /// <summary>
    /// Place in the far cycle. Update raises it in every mode, so it can be well past the cycle's
    /// end when the far cycle resumes.
    /// </summary>
    public int countFrame;
    public int countFrame1;
    public int countFrame2;
    public float dis;
    public Vector3 speed;
    public Rigidbody? tempRigitbody;
    /// <summary>
    /// Degrees to turn in a random turn, despite the name; angleNear adds up the degrees already
    /// turned.
    /// </summary>
    public float rotateFrames;
    public int walkFrames;
    /// <summary>
    /// Size in degrees of the near cycle's aiming turn; angel1 counts up to it. delt1 is the far
    /// cycle's signed turn per frame.
    /// </summary>
    public float delt;
    public float delt1;
    public float angel1;
    public float angleNear;
    public float delayTime;
    public Transform? FX;
    public ITextWidget? uilabelCompoent;
    public float timeFire;
    public float temp;
    public AudioSource? moveMusic;

    [NotCopied] private Animation? _animation;
    [NotCopied] private AudioSource? _gunSound;

    /// <summary>Hit points left (the enemy's <c>life</c>, the boss's <c>lifeValue</c>).</summary>
    protected abstract int HitPoints { get; }
    protected abstract float BlipZ { get; }
    /// <summary>Name of the child whose drawing stops at death.</summary>
    protected abstract string BodyName { get; }

    // ---- set-up by the spawner, right after creation ----

    /// <summary>Speed, turning speed and hit points.</summary>
    public abstract void SetEnemy(float speed1, float rotateSpeed1, int life1);

    /// <summary>As the three-argument form, plus the crate and kit dropped at death.</summary>
    public void SetEnemy(float speed1, float rotateSpeed1, int life1, int addMissalNum1, int addLifeNum1)
    {
        SetEnemy(speed1, rotateSpeed1, life1);
        addMissalNum = addMissalNum1;
        addLifeNum = addLifeNum1;
    }

    /// <summary>As the five-argument form, plus an increment to the shell speed.</summary>
    public void SetEnemy(float speed1, float rotateSpeed1, int life1, int addMissalNum1, int addLifeNum1, int DeltaBulletSpeed)
    {
        SetEnemy(speed1, rotateSpeed1, life1, addMissalNum1, addLifeNum1);
        // Adds to whatever bulletSpeed holds, so a second call adds again: 80 with an increment of
        // 5 gives 85, then 90.
        bulletSpeed = bulletSpeed + DeltaBulletSpeed;
    }

    // ---- shared set-up ----

    /// <summary>Finds the player, the spawner, the score label, the muzzle and the engine sound.</summary>
    protected void FindParts()
    {
        mTransform = transform;
        var player = GameObject.FindWithTag(BattleNames.TagMyTank);
        // Without a player sc stays null; hits then give no score and a death does not lower the
        // wave's enemy count.
        sc = player.Alive() ? player!.GetComponent<SceneControl>() : null;
        MyTankTransform_ = player.Alive() ? player!.transform : null;
        if (MyTankTransform_ is null) Log.Error($"{GetType().Name} '{name}': no player tank tagged \"MyTank\"");
        var label = GameObject.Find(BattleNames.LabelScore);
        uilabelCompoent = label.Alive() ? label!.GetComponent<ITextWidget>() : null;
        firePosition = transform.Find(BattleNames.FX_Gun_Point);
        ParticleGunFire = firePosition?.Find(BattleNames.Gun_Fire)?.gameObject;
        particleGunSmoke = firePosition?.Find(BattleNames.Gun_Smoke)?.gameObject;
        moveMusic = transform.Find(BattleNames.Tank_root)?.GetComponent<AudioSource>();
        _animation = GetComponent<Animation>();
        _gunSound = GetComponent<AudioSource>();
        if (moveMusic is not null)
        {
            moveMusic.mute = false;
            moveMusic.volume = MyDefine.volumn;
            if (!moveMusic.isPlaying) moveMusic.Play();
        }
    }

    /// <summary>
    /// With no living player the distance counts as 0, which selects the near cycle.
    /// </summary>
    protected float DistanceToPlayer()
        => MyTankTransform_.Alive() ? Vector3.Distance(MyTankTransform_!.position, transform.position) : 0f;

    // ---- engine sound levels ----

    protected void SoundFull() { if (moveMusic is not null) moveMusic.volume = MyDefine.volumn; }
    protected void SoundLow() { if (moveMusic is not null) moveMusic.volume = MyDefine.volumn / 3f; }
    protected void SoundSilent() { if (moveMusic is not null) moveMusic.volume = 0f; }

    // ---- the frame step ----

    public override void Update()
    {
        // A stop freezes the counters and timers too, so a manoeuvre resumes at the step where it
        // paused.
        if (MyDefine.stoped || HitPoints <= 0) return;
        countFrame += 1;
        UpdateBlip(BlipZ);
        float dt = Time.deltaTime;
        if (dis > WalkStrightDis) FarCycle(dt);
        else if (dis >= 0) NearCycle(dt);
        else BackOff(dt);
    }

    /// <summary>
    /// Frame 1 aims, frames 2 to 61 turn, frame 62 may fire, and the rest drive. dis is refreshed
    /// only from frame 63 on, so coming near the player cannot cut the turn short, but it does end
    /// the drive.
    /// </summary>
    private void FarCycle(float dt)
    {
        // Reload time runs only in this cycle. At 60 frames per second frame 62 comes after about
        // one second, so a cycle begun at zero passes without a shot.
        if (timeFire < 2) timeFire += dt;
        if (countFrame == 1)
        {
            OnFarCycleStart();
            // Spreads the whole turn over the next 60 frames: 90 degrees gives 1.5 per frame.
            // Neither frame time nor enemyRotateSpeed enters into it, so damage does not slow this
            // turn.
            delt1 = Aim() / 60f;
        }
        else if (countFrame >= 2 && countFrame <= 61)
        {
            Turn(delt1);
        }
        else if (countFrame == 62)
        {
            OnFarCycleShot();
            if (timeFire > 2)
            {
                FireShell();
                timeFire = 0;
            }
            // A draw of 2 gives 100, so frames 63 to 161 drive; a draw of 0 ends the cycle on the
            // next frame.
            strightFramesFar = 50 * GameRandom.Range(0, 5);
        }
        else if (countFrame >= 63 && countFrame < strightFramesFar + 62)
        {
            dis = disMap;
            Drive(dt);
        }
        else
        {
            // Zero, because Update adds 1 before the next step and the cycle must start at frame
            // 1. A count that grew past the drive during another manoeuvre also restarts here.
            countFrame = 0;
            dis = disMap;
        }
    }

    protected virtual void OnFarCycleStart() => SoundFull();
    protected virtual void OnFarCycleShot() { }

    /// <summary>
    /// countFrame1 holds the step: 0 set-up, 1 random turn, 2 to walkFrames - 1 drive, walkFrames
    /// aim, walkFrames + 1 aiming turn and shot, then the wait. dis is not refreshed until the wait
    /// is over, so only a contact breaks the cycle off.
    /// </summary>
    private void NearCycle(float dt)
    {
        if (countFrame1 == 0)
        {
            rotateFrames = 10 * GameRandom.Range(6, 9);
            if (GameRandom.Range(0, 1) == 1) enemyRotateSpeed = -enemyRotateSpeed;
            angleNear = 0;
            countFrame1 = 1;
            SoundLow();
            OnNearTurnSetUp(dt);
            return;
        }
        // Tested before the steps below, so none of them runs until the random turn is complete.
        // Code that wants to skip the turn must set angleNear to rotateFrames.
        if (angleNear < rotateFrames)
        {
            RandomTurnStep(dt);
            return;
        }
        if (countFrame1 == 1)
        {
            // 9 units give 90, so counts 2 to 89 drive the tank for 88 frames.
            walkFrames = 10 * NearWalkUnits();
            SoundFull();
            countFrame1 = 2;
        }
        else if (countFrame1 < walkFrames)
        {
            if (_animation is not null && !_animation.IsPlaying(BattleNames.ClipMove)) _animation.Play(BattleNames.ClipMove);
            Drive(dt);
            countFrame1 += 1;
        }
        else if (countFrame1 == walkFrames)
        {
            SoundLow();
            float d = Aim();
            // Takes the sign of the needed turn, so the steps go the shorter way round. For d = 0
            // the sign is negative, but delt is 0 and no step is taken.
            enemyRotateSpeed = d > 0 ? MathF.Abs(enemyRotateSpeed) : -MathF.Abs(enemyRotateSpeed);
            delt = MathF.Abs(d);
            angel1 = 0;
            OnNearAim();
            countFrame1 += 1;
        }
        else if (angel1 < delt)
        {
            float step = enemyRotateSpeed * dt;
            temp = step;
            angel1 += MathF.Abs(step);
            Turn(step);
            AfterAimTurnStep();
        }
        else if (countFrame1 == NearShotFrame())
        {
            FireShell();
            AfterNearShot();
            delayTime = 0;
            countFrame1 += 1;
        }
        else if (delayTime < NearWait)
        {
            delayTime += dt;
        }
        else
        {
            countFrame1 = 0;
            dis = disMap;
        }
    }

    /// <summary>The random integer that, times 10, gives the near cycle's drive length in frames.</summary>
    protected abstract int NearWalkUnits();
    protected virtual void OnNearTurnSetUp(float dt) { }
    protected virtual void OnNearAim() { }
    protected virtual void AfterAimTurnStep() { }
    /// <summary>
    /// Must equal walkFrames + 1, the count left after aiming; with another value the cycle would
    /// go on to the wait without firing.
    /// </summary>
    protected abstract int NearShotFrame();
    protected virtual void AfterNearShot() { }
    protected abstract float NearWait { get; }

    /// <summary>
    /// Backs up for 50 frames, turns by a random angle, then drives forward for 49 frames. Touching
    /// terrain again leaves countFrame2 alone, so the manoeuvre goes on instead of starting over.
    /// </summary>
    private void BackOff(float dt)
    {
        if (countFrame2 <= 49)
        {
            if (countFrame2 == 1) OnBackOffSound(1);
            Drive(-dt);
            countFrame2 += 1;
        }
        else if (countFrame2 == 50)
        {
            OnBackOffSound(50);
            rotateFrames = 10 * BackOffTurnUnits();
            if (GameRandom.Range(0, 1) == 1) enemyRotateSpeed = -enemyRotateSpeed;
            angleNear = 0;
            countFrame2 = 51;
        }
        else if (angleNear < rotateFrames)
        {
            RandomTurnStep(dt);
        }
        else if (countFrame2 <= 99)
        {
            if (countFrame2 == 51) OnBackOffSound(51);
            Drive(dt);
            countFrame2 += 1;
        }
        else
        {
            countFrame2 = 0;
            // Enters the near cycle at its aiming step, past the random turn and drive. If no near
            // cycle has run yet, walkFrames is 0 and the cycle begins at its set-up. OnBackOffEnd
            // must then make dis non-negative, or the back-off would start again.
            countFrame1 = walkFrames;
            OnBackOffEnd();
        }
    }

    protected virtual void OnBackOffSound(int frame)
    {
        if (frame == 50) SoundLow();
        else SoundFull();
    }

    protected abstract int BackOffTurnUnits();
    protected virtual void OnBackOffEnd() => dis = 1;

    // ---- motion ----

    private void RandomTurnStep(float dt)
    {
        float step = enemyRotateSpeed * dt;
        temp = step;
        angleNear += MathF.Abs(step);
        Turn(step);
    }

    /// <summary>Turns about the tank's own vertical axis.</summary>
    protected void Turn(float degrees) => transform.Rotate(0, degrees, 0, Space.Self);

    /// <summary>Drives along the tank's own axes by <see cref="speed"/> × dt (negative dt backs up).</summary>
    protected void Drive(float dt) => transform.Translate(speed * dt, Space.Self);

    /// <summary>The signed turn in [-180, 180] that would face the player; levels the tank without turning it.</summary>
    protected float Aim()
    {
        yOldAngle = transform.eulerAngles.Y;
        yTarget = YawToPlayer();
        float d = yTarget - yOldAngle;
        // Heading 350 and target 10 give -340, which becomes 20, the short way round.
        if (d < -180) d += 360;
        else if (d > 180) d -= 360;
        transform.rotation = Euler.Yaw(yOldAngle);
        return d;
    }

    protected float YawToPlayer()
    {
        // With no player, or one exactly above or below, there is no direction to face; the
        // current heading is returned, so Aim gives 0.
        if (!MyTankTransform_.Alive()) return transform.eulerAngles.Y;
        var v = MyTankTransform_!.position - transform.position;
        if (v.X == 0 && v.Z == 0) return transform.eulerAngles.Y;
        return Euler.YawOf(v);
    }

    // ---- firing ----

    protected void FireShell()
    {
        if (!bullet.Alive() || firePosition is null) return;
        var shell = Instantiate(bullet!, firePosition.position, firePosition.rotation);
        tempRigitbody = shell.GetComponent<Rigidbody>();
        if (tempRigitbody is not null) tempRigitbody.velocity = firePosition.forward * bulletSpeed;
        PlayParticles(ParticleGunFire);
        PlayParticles(particleGunSmoke);
        _animation?.Play(BattleNames.ClipFire);
        if (_gunSound is not null)
        {
            _gunSound.volume = MyDefine.volumn;
            _gunSound.Play();
        }
    }

    protected static void PlayParticles(GameObject? go)
    {
        var ps = go.Alive() ? go!.GetComponent<ParticleSystem>() : null;
        ps?.Play();
    }

    // ---- contacts ----

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other.CompareTag(BattleNames.TagBullet))
        {
            if (HitPoints > 0) OnShellHit(collision);
        }
        else if (other.CompareTag(BattleNames.TagMissal))
        {
            if (HitPoints <= 0) return;
            var m = other.GetComponent<Missal>();
            if (m is null || !m.isFire) return;
            OnMissileHit(collision);
        }
        else if (other.CompareTag(BattleNames.TagEnemy))
        {
            // Small enough to select the near cycle whatever the real distance; countFrame1 at 0
            // makes it start with a new random turn.
            dis = 0.001f;
            countFrame1 = 0;
        }
        else if (other.CompareTag(BattleNames.TagMyTank))
        {
            dis = 0.001f;
            // Marks the random turn as done and the drive as over, so the next step aims at the
            // player.
            angleNear = rotateFrames;
            countFrame1 = walkFrames;
        }
        else if (other.CompareTag(BattleNames.TagTerror))
        {
            dis = -1;
            OnHitHill();
        }
    }

    protected abstract void OnShellHit(Collision collision);
    protected abstract void OnMissileHit(Collision collision);
    protected virtual void OnHitHill() { }

    protected void AddScore(int gain)
    {
        if (sc is null) return;
        sc.score += gain;
        CheckLevelUp(sc.score);
        if (uilabelCompoent is not null) uilabelCompoent.text = GameKeys.ScoreLabel(sc.score);
    }

    /// <summary>Creates the hit effect a little off the contact point toward the tank; removed after 2 s.</summary>
    protected void SpawnHitEffect(Collision collision)
    {
        if (!fx_explosion.Alive()) return;
        var c = collision.contacts.Length > 0 ? collision.contacts[0].point : transform.position;
        var p = transform.position;
        // Shifted 15 percent of the way to the tank's position: a contact 2 units away moves by
        // 0.3.
        var fx = Instantiate(fx_explosion!, c + 0.15f * (p - c), Quaternion.Identity);
        FX = fx.transform;
        Destroy(fx, 2f);
    }

    // ---- death ----

    /// <summary>Run counter of the tanks destroyed (for reports).</summary>
    public const string KillsCounter = "kills";

    protected void Die()
    {
        Engine.Current.Counters.Add(KillsCounter);
        Prefs.AddInt(GameKeys.KillNum, 1);
        var p = transform.position;
        if (addLifeNum != 0 && weiXiuDiaoLuo.Alive())
        {
            // Kit and crate are offset to opposite sides, so they do not coincide when both drop.
            var kit = Instantiate(weiXiuDiaoLuo!, new Vector3(p.X + 1, 1.8718f, p.Z + 1), Quaternion.Identity);
            var w = kit.GetComponent<WeiXiuDiaoLuo>();
            if (w is not null) w.lifeAdd = addLifeNum;
        }
        if (addMissalNum != 0 && missalDiaoLuo.Alive())
        {
            var crate = Instantiate(missalDiaoLuo!, new Vector3(p.X - 1, 1.646652f, p.Z - 1), Quaternion.Identity);
            var m = crate.GetComponent<MissalDiaoLuo>();
            if (m is not null) m.missalNum = addMissalNum;
        }
        BeforeWreck();
        if (tankOver.Alive())
        {
            var wreck = Instantiate(tankOver!, p, transform.rotation);
            wreck.GetComponent<Animation>()?.Play(BattleNames.ClipWreck);
            Destroy(wreck, 1.5f);
        }
        var body = transform.Find(BodyName);
        if (body is not null)
            foreach (var r in body.gameObject.GetComponentsInChildren<MeshRenderer>(true)) r.enabled = false;
        if (sc is not null) sc.enemyNumNowInThisWave -= 1;
        SoundSilent();
        Destroy(gameObject, 2f);
        // The boss has already called this through BeforeWreck, so RemoveBlip must bear a second
        // call.
        RemoveBlip();
    }

    /// <summary>Runs after the drops and before the wreck appears.</summary>
    protected virtual void BeforeWreck() { }

    // ---- milestones ----

    private static readonly int[] LevelScores = { 4000, 12000, 20000, 40000, 60000, 90000, 130000, 170000, 210000, 250000, 300000, 350000, 400000, 450000, 500000 };

    /// <summary>Records the highest score milestone reached, once per device.</summary>
    public void CheckLevelUp(int score)
    {
        int level = 0;
        // Searches from the top, so the first match is the highest milestone: 45000 passes 40000
        // and gives level 4. Lower milestones skipped in one jump are not recorded.
        for (int i = LevelScores.Length - 1; i >= 0; i--)
            if (score >= LevelScores[i]) { level = i + 1; break; }
        if (level == 0)
        {
            Log.Info("0level");
            return;
        }
        var key = GameKeys.Milestone(level);
        if (Prefs.GetInt(key, 0) != 0) return;
        Prefs.SetInt(key, 1);
        Log.Info(level + "level");
    }
}
