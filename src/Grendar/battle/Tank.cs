/*
 * Runs the player's tank from scene lookup to wreck. Awake finds the interface and effect objects
 * by name, and Start then sets the numbers and takes the life to begin with. Update turns the
 * knob's position into speed and rotateSpeed and handles reload and firing, while FixedUpdate uses
 * speed to push the body. Hits come in through OnCollisionEnter, which ends in GameOver at zero
 * life. GameOver sets the shared MyDefine.stoped flag, and both update methods do nothing while it
 * is set.
 */
using Grendar.Frontend;
using System;
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// The player tank: turns the steering knob's position into drive and turn, fires a shell when asked
/// and reloaded, loses one life per enemy shell with overlay, life bar, smoke and camera shake, and at
/// zero life pauses the battle, stores a new best score and shows the game-over panel.
/// </summary>
public class Tank : Behaviour
{
    /// <summary>
    /// Damage pictures are numbered 0 to 11; OverlayIndex clamps to this count.
    /// </summary>
    public const int OverlayCount = 12;

    public float speedMax;
    public float rotate_speedMax = 10;
    public Transform? fire_positon;
    public GameObject? bullet;
    public AudioClip? gameOverAudio;
    public float fire_delay;
    public Transform? steeringWheelTransform;
    public GameStart? gameStart;
    public GameObject? gameOverPanel;
    public GameObject? smoke;
    /// <summary>
    /// Cap for repairs and divisor of the life bar, so it must be set before either is used; Start
    /// does so.
    /// </summary>
    public int fullLife;
    public float volume;
    public bool isSteelWheelOk = true;
    public GameObject? lifeProgressBar;
    public Rigidbody? temp_rigitbody;
    /// <summary>
    /// Seconds since the last shot, counted only until fire_delay is reached.
    /// </summary>
    public float time_past;
    public float bullet_speed;
    public GameObject? particleGunFire;
    public GameObject? particleGunSmoke;
    public Slider? uiprogreeebar;
    public int life;
    /// <summary>
    /// A shot has been asked for and not yet fired. Shoot needs this and isFireReady together, and
    /// clears both.
    /// </summary>
    public bool isFire;
    public bool isFireReady;
    public Color oldColor;
    public float deltaX, deltaY;
    /// <summary>
    /// Written in Update and read in FixedUpdate, so a physics step uses the value of the latest
    /// frame.
    /// </summary>
    public float speed;
    public float rotateSpeed;
    /// <summary>
    /// Best score as stored when the tank awoke; GameOver compares the battle's score with it.
    /// </summary>
    public int hightestScore;
    public AudioSource? audioSource;
    public Transform? mTransform;
    public CameraControl? cc;
    public GameObject? spriteWindowObj;
    public Image? spriteWindowImage;
    public SpriteWindow? spriteWindow;
    public Button? buttonoFire;
    /// <summary>
    /// MakeSmoke keeps the current damage smoke in o1, and SetSmokeSize resizes only that one.
    /// </summary>
    public GameObject? o, o1, o2;
    public ButtonFireDismissial? missalControl;
    public AudioSource? moveMusic;

    [NotCopied] private HitDirection? _hitDirection;
    [NotCopied] private Rigidbody? _body;
    [NotCopied] private Animation? _animation;
    [NotCopied] private SceneControl? _spawner;

    public override void Awake()
    {
        mTransform = transform;
        volume = MyDefine.volumn;
        particleGunFire = transform.Find(BattleNames.GunFirePath)?.gameObject;
        particleGunSmoke = transform.Find(BattleNames.GunSmokePath)?.gameObject;
        // A muzzle that is already assigned is kept; the lookup only fills a gap.
        fire_positon ??= transform.Find(BattleNames.FX_Gun_Point);
        spriteWindowObj = GameObject.Find(BattleNames.SpriteWindow);
        spriteWindowImage = spriteWindowObj?.GetComponent<Image>();
        spriteWindow = spriteWindowObj?.GetComponent<SpriteWindow>();
        var launcher = GameObject.Find(BattleNames.ButtonFireDismissial);
        missalControl = launcher?.GetComponent<ButtonFireDismissial>();
        steeringWheelTransform = GameObject.Find(BattleNames.SteerWheel)?.transform;
        moveMusic = transform.Find(BattleNames.Tank_root)?.GetComponent<AudioSource>();
        if (moveMusic is not null)
        {
            moveMusic.volume = MyDefine.volumn;
            moveMusic.mute = false;
            moveMusic.Play();
        }
        lifeProgressBar = GameObject.Find(BattleNames.LifeBar);
        cc = transform.Find(BattleNames.MainCamera)?.GetComponent<CameraControl>();
        if (particleGunFire is null)
        {
            Log.Error("not find particleGunFire");
            Application.Quit();
        }
        uiprogreeebar = lifeProgressBar?.GetComponent<Slider>();
        hightestScore = Prefs.GetInt(GameKeys.HightestScore, 0);
        buttonoFire = GameObject.Find(BattleNames.ButtonFire)?.GetComponent<Button>();
        o = o1 = o2 = null;
        // These two assignments replace whatever the fields held before, including the initial 10
        // for turning.
        speedMax = 0.4f;
        rotate_speedMax = 0.7f;
        gameStart = GameObject.Find(BattleNames.UIRoot)?.GetComponent<GameStart>();
        _hitDirection = GameObject.Find(BattleNames.HitMarkers)?.GetComponent<HitDirection>();
        _body = GetComponent<Rigidbody>();
        _animation = GetComponent<Animation>();
        _spawner = GetComponent<SceneControl>();
    }

    public override void Start()
    {
        // With time_past at 0, the first shot also has to wait out these 2 seconds.
        fire_delay = 2;
        isFire = isFireReady = false;
        fullLife = 22;
        time_past = 0;
        bullet_speed = 80;
        // Needs fullLife, so it follows that assignment; the overlay, bar and smoke below all
        // depend on the result.
        life = Frontend.SaveSlots.ResumeLife(fullLife);
        ShowOverlay();
        // The cast matters: 11 of 22 gives 0.5, where whole-number division would give 0 for
        // anything below full life.
        if (uiprogreeebar is not null) uiprogreeebar.value = (float)life / fullLife;
        if (life <= 2)
        {
            // A battle resumed on its last points smokes as it did when it was saved.
            MakeSmoke();
            SetSmokeSize(life == 2 ? 10000 : 20000);
        }
        audioSource = GetComponent<AudioSource>();
        gameOverPanel = GameObject.Find(BattleNames.GameOverPanelNew);
    }

    public override void Update()
    {
        // Returning here also halts the reload clock, so a paused battle does not load the gun.
        if (MyDefine.stoped || !isSteelWheelOk || life <= 0) return;
        if (steeringWheelTransform is not null)
        {
            var knob = steeringWheelTransform.localPosition;
            deltaX = knob.X;
            deltaY = knob.Y;
        }
        // The engine gets louder with knob travel on both axes: 30 across and 40 up give 0.7 of
        // the set volume.
        if (moveMusic is not null) moveMusic.volume = (MathF.Abs(deltaX) + MathF.Abs(deltaY)) / 100f * MyDefine.volumn;
        speed = deltaY * speedMax;
        rotateSpeed = deltaX * rotate_speedMax;
        // Small dead zone: at a factor of 0.7, a knob less than about 0.14 units off centre does
        // not turn the tank.
        if (rotateSpeed < -0.1f || rotateSpeed > 0.1f)
            transform.Rotate(0, rotateSpeed * Time.deltaTime, 0, Space.Self);

        // The clock, the ready flag and the shot are handled in this order, so a waiting request
        // fires in the very frame the reload ends.
        if (time_past < fire_delay) time_past += Time.deltaTime;
        if (!isFireReady && time_past >= fire_delay)
        {
            isFireReady = true;
            if (buttonoFire is not null) buttonoFire.interactable = true;
        }
        if (isFire && isFireReady) Shoot();
    }

    /// <summary>
    /// Fires one shell and starts the reload. Sound, flash and reload happen even when no shell can
    /// be made for want of a template or muzzle.
    /// </summary>
    private void Shoot()
    {
        _animation?.Play(BattleNames.ClipFire);
        if (audioSource is not null)
        {
            audioSource.volume = volume;
            audioSource.Play();
        }
        if (bullet.Alive() && fire_positon is not null)
        {
            var shell = Instantiate(bullet!, fire_positon.position, fire_positon.rotation);
            temp_rigitbody = shell.GetComponent<Rigidbody>();
            // The shell leaves along the muzzle's forward axis, so it follows the gun's aim and
            // not the hull's.
            if (temp_rigitbody is not null) temp_rigitbody.velocity = fire_positon.forward * bullet_speed;
        }
        particleGunFire?.GetComponent<ParticleSystem>()?.Play();
        particleGunSmoke?.GetComponent<ParticleSystem>()?.Play();
        time_past = 0;
        isFire = false;
        isFireReady = false;
        if (buttonoFire is not null) buttonoFire.interactable = false;
    }

    public override void FixedUpdate()
    {
        // A paused or wrecked tank is neither driven nor put back on the field.
        if (MyDefine.stoped || !isSteelWheelOk || life <= 0) return;
        KeepOnField();
        if (_body is null) return;
        // Knob 50 up gives speed 20 and a force of 140; a negative deltaY gives a backward force.
        _body.AddForceAtPosition(transform.forward * speed * 7f, transform.position);
    }

    /// <summary>Below this height the tank has been pressed into the ground (it rests at about -0.1).</summary>
    public const float SunkY = -1f;
    /// <summary>How far inside the border a tank lodged in the wall is put back: clear of the wall, short of any hill.</summary>
    public const float BorderInset = 4f;

    /// <summary>
    /// A tank squeezed by a scripted enemy into the border wall or the ground cannot drive out, and its
    /// top is below the enemies' line of fire: the battle would never end. Such a tank is put back on
    /// the field at the nearest free point, at rest.
    /// </summary>
    private void KeepOnField()
    {
        var p = transform.position;
        bool outside = p.X > BattleWorld.XMax || p.X < BattleWorld.XMin || p.Z > BattleWorld.ZMax || p.Z < BattleWorld.ZMin;
        if (!outside && p.Y >= SunkY) return;
        // Each axis is clamped by itself: a tank 1 beyond XMax lands at XMax - 4 and keeps its Z
        // if that is already within the inset.
        var back = new Vector3(
            Math.Clamp(p.X, BattleWorld.XMin + BorderInset, BattleWorld.XMax - BorderInset),
            0f,
            Math.Clamp(p.Z, BattleWorld.ZMin + BorderInset, BattleWorld.ZMax - BorderInset));
        // A tank that only sank keeps its X and Z and is lifted to height 0, even when it stands
        // closer to the border than the inset.
        if (!outside) back = new Vector3(p.X, 0f, p.Z);
        transform.position = back;
        // Without this the old velocity would carry on from the new place.
        if (_body is not null) _body.velocity = Vector3.Zero;
        Log.Info($"the player's tank was lodged at {p}; put back on the field at {back}");
    }

    /// <summary>Requests a shot; it fires on the first frame the gun is loaded.</summary>
    public void Fire()
    {
        // Only the button's being active is checked, not interactable, so a request made during
        // the reload is kept until the gun is loaded.
        if (isFire) return;
        if (buttonoFire is not null && buttonoFire.isActiveAndEnabled) isFire = true;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        // The life check stops later shells on the wreck from pushing life below zero and running
        // GameOver again.
        if (!collision.gameObject.CompareTag(BattleNames.TagEnemyBullet) || life < 1) return;
        if (cc is not null) cc.isDouDong = true;
        life -= 1;
        ShowOverlay();
        ShowHitDirection(collision);
        // Life falls by one per hit, so each stage is met in turn. Smoke normally exists by the
        // time life is 1, and is made there only if it is missing. At 0 a second smoke is added
        // and o1 moves on to it, so the 30000 applies to the new one.
        switch (life)
        {
            case 2:
                MakeSmoke();
                SetSmokeSize(10000);
                break;
            case 1:
                if (!o1.Alive()) MakeSmoke();
                SetSmokeSize(20000);
                break;
            case 0:
                MakeSmoke();
                SetSmokeSize(30000);
                break;
        }
        if (uiprogreeebar is not null) uiprogreeebar.value = (float)life / fullLife;
        if (life <= 0) GameOver();
    }

    /// <summary>Points the hit marker back along the shell's flight: toward the tank that fired it.</summary>
    private void ShowHitDirection(Collision collision)
    {
        if (_hitDirection is null) return;
        var shell = collision.gameObject.transform;
        var back = -shell.forward;
        // A shell flying almost straight up or down has no usable heading on the ground, so the
        // marker points from the tank to the shell instead.
        if (new Vector2(back.X, back.Z).LengthSquared() < 1e-4f) back = shell.position - transform.position;
        _hitDirection.Show(back);
    }

    private void MakeSmoke()
    {
        if (!smoke.Alive()) return;
        // Made as a child of the tank, so the smoke moves with it.
        o1 = Instantiate(smoke!, transform);
        o1.transform.localPosition = new Vector3(0.025f, 0.01634782f, 0.04569746f);
    }

    private void SetSmokeSize(float size)
    {
        if (!o1.Alive()) return;
        var ps = o1!.GetComponentInChildren<ParticleSystem>();
        if (ps is not null) ps.startSize = size;
    }

    private void GameOver()
    {
        // Set first, so that driving and firing are off before the panel opens. The score is
        // written only when it beats the stored one; a tie writes nothing.
        MyDefine.stoped = true;
        if (_spawner is not null && _spawner.score > hightestScore)
            Prefs.SetInt(GameKeys.HightestScore, _spawner.score);
        gameStart?.OnShowGameOverPanel();
        if (audioSource is not null)
        {
            // The gun's audio source is reused, so from here on it holds the game-over clip.
            audioSource.clip = gameOverAudio;
            audioSource.volume = volume;
            audioSource.Play();
        }
        moveMusic?.Stop();
    }

    /// <summary>Repairs, never above full life; the damage smoke goes unless the tank is left at 2.</summary>
    public void addLife(int value)
    {
        // Life 20 plus a repair of 5 gives 22, not 25.
        life = Math.Min(life + value, fullLife);
        if (uiprogreeebar is not null) uiprogreeebar.value = (float)life / fullLife;
        if (life == 2) SetSmokeSize(10000);
        else
        {
            if (o.Alive()) Destroy(o);
            if (o1.Alive()) Destroy(o1);
            if (o2.Alive()) Destroy(o2);
            // Clearing the references lets a later drop to 2 start with fresh smoke.
            o = o1 = o2 = null;
        }
        ShowOverlay();
    }

    public void addMissal(int value)
    {
        if (missalControl.Alive()) missalControl!.AddMissal(value);
        else Log.Error("Tank: no missile launcher to add missiles to");
    }

    /// <summary>Overlay index 11 − ⌊life / 2⌋: 0 at full life, 11 when wrecked.</summary>
    public static int OverlayIndex(int life) => Math.Clamp(11 - life / 2, 0, OverlayCount - 1);

    /// <summary>
    /// Shows the picture for the current life, so call it after each change of life. Each picture
    /// covers two points: 22 gives 0, 11 gives 6, and both 1 and 0 give 11.
    /// </summary>
    private void ShowOverlay()
    {
        var list = spriteWindow?.windows;
        if (spriteWindowImage is null || list is null || list.Length == 0) return;
        // A list with fewer pictures than OverlayCount shows its last one for the heavier damage.
        spriteWindowImage.sprite = list[Math.Min(OverlayIndex(life), list.Length - 1)];
    }
}
