/*
 * Flies a launched missile frame by frame and ends it by contact, time or distance. Awake resets
 * the state, and Start creates the radar blip, which also finds the player transform that Update
 * later reads for the initial speed. Until Launch sets isFire, Update and OnCollisionEnter both
 * return at once. Each flying frame then raises the speed, sets the body's velocity along the nose
 * and turns the nose toward the target FindTarget chose. Once a contact sets _exploded, the time
 * and distance ending no longer applies.
 */
using System.Collections.Generic;
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// The homing missile. Mounted on a rail it is inert; launched, it accelerates from the tank's drive
/// value, picks the nearest enemy within 60° of its nose once, and steers toward it with a grip that
/// tightens every frame. It explodes on its first contact. A missile that touches nothing is removed
/// after 10 s of flight or once it has left the battlefield.
/// </summary>
public class Missal : RadarOwner
{
    public const float MaxFlightSeconds = 10f;

    public AudioClip? audioClipExplore;
    public bool isFire;
    public float volumn1;
    public float speed;
    public float a = 20;
    public Transform? mTransform;
    public bool isFindTarget;
    public Transform? targetTransform;
    public Quaternion rotation1 = Quaternion.Identity;
    public float damping;
    public Vector3 offset = new(0, 1.6f, 0);
    public GameObject? tx;
    public float timeToDestoryMapPoint;
    public bool isInitilSpeed;

    [NotCopied] private AudioSource? _sound;
    [NotCopied] private Rigidbody? _body;
    [NotCopied] private bool _exploded;
    [NotCopied] private bool _removed;
    [NotCopied] private float _flight;
    /// <summary>
    /// Scratch list shared by the missiles; FindTarget fills it and empties it again before
    /// returning, so it holds no enemies between calls.
    /// </summary>
    [NotCopied] private static readonly List<GameObject> Enemies = new();

    public override void Awake()
    {
        mTransform = transform;
        isInitilSpeed = false;
        speed = 0;
        a = 20;
        volumn1 = MyDefine.volumn;
        _sound = GetComponent<AudioSource>();
        if (_sound is not null) _sound.volume = volumn1;
        _body = GetComponent<Rigidbody>();
        isFire = false;
        isFindTarget = false;
        timeToDestoryMapPoint = 0;
        damping = 0;
        offset = new Vector3(0, 1.6f, 0);
    }

    public override void Start()
    {
        tx = transform.Find(BattleNames.FX_BulletSmoke)?.gameObject;
        CreateBlip(4);
    }

    /// <summary>Called by the launcher: physics on, flying, smoke trail on.</summary>
    public void Launch()
    {
        // Leave the tank so the flight is the physics body's alone.
        transform.SetParent(null, true);
        if (_body is not null) _body.isKinematic = false;
        isFire = true;
        if (tx is not null) foreach (var ps in tx.GetComponentsInChildren<ParticleSystem>()) ps.Play();
    }

    public override void Update()
    {
        if (!isFire || _removed) return;
        float dt = Time.deltaTime;
        if (!isInitilSpeed)
        {
            // CreateBlip set this transform in Start; without a player tank the missile starts
            // from speed 0.
            var tank = MyTankTransform_?.GetComponent<Tank>();
            speed = tank?.speed ?? 0f;
            isInitilSpeed = true;
        }
        timeToDestoryMapPoint += dt;
        if (timeToDestoryMapPoint > 4 && pointTransform.Alive()) RemoveBlip();
        UpdateBlip(0);
        if (_sound is not null && !_sound.isPlaying) _sound.Play();
        speed += dt * a;
        // The nose is turned further down, so a steering correction reaches the velocity one frame
        // later.
        if (_body is not null) _body.velocity = transform.forward * speed;
        if (!isFindTarget)
        {
            targetTransform = FindTarget();
            // Set even when nothing was found: such a missile flies straight on and does not
            // search again.
            isFindTarget = true;
        }
        if (targetTransform.Alive())
        {
            damping += 0.2f;
            var to = targetTransform!.position + offset - transform.position;
            if (to.LengthSquared() > 1e-10f)
            {
                rotation1 = Euler.LookRotation(to, Vector3.UnitY);
                // The last argument is the share of the remaining turn taken this frame. At 60
                // frames a second the 60th steering frame has damping 12, so 12 / 60 = 0.2.
                transform.rotation = Quaternion.Slerp(transform.rotation, rotation1, Mathf.Clamp01(dt * damping));
            }
        }
        _flight += dt;
        if (!_exploded && (_flight > MaxFlightSeconds || BattleWorld.HasLeft(transform.position)))
        {
            _removed = true;
            RemoveBlip();
            Destroy(gameObject);
        }
    }

    private Transform? FindTarget()
    {
        GameObject.FindGameObjectsWithTag(BattleNames.TagEnemy, Enemies);
        if (Enemies.Count == 0) return null;
        float best = 100000f;
        Transform? candidate = null;
        var p = transform.position;
        var fwd = transform.forward;
        foreach (var e in Enemies)
        {
            var v = e.transform.position - p;
            float dist = v.Length();
            var d = dist < 0.00001f ? Vector3.Zero : v / dist;
            // 0.5 is the cosine of 60°. An enemy at the missile's own position has a zero
            // direction, hence a dot product of 0, and is skipped.
            if (Vector3.Dot(d, fwd) < 0.5f) continue;
            if (best > dist)
            {
                best = dist;
                candidate = e.transform;
            }
        }
        Enemies.Clear();
        return candidate;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (!isFire || _exploded) return;
        _exploded = true;
        if (_sound is not null)
        {
            _sound.clip = audioClipExplore;
            _sound.volume = collision.gameObject.CompareTag(BattleNames.TagTerror) ? volumn1 * 0.6f : volumn1;
            _sound.Play();
        }
        BattleWorld.HideAndDisarm(gameObject, gameObject);
        foreach (var ps in GetComponentsInChildren<ParticleSystem>()) ps.Stop();
        // The hidden object stays for 3 s so the explosion sound can play; the blip goes now
        // because OnDestroy would remove it only after that delay.
        RemoveBlip();
        Destroy(gameObject, 3f);
    }
}
