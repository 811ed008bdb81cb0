/*
 * Plays the shake clip when isDouDong is set, clearing the flag at once so one request gives one
 * play. Once no clip is playing, Update restores the local position recorded in Start.
 */
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>The battle camera on the tank: shakes once per hit and settles back at its rest position.</summary>
public class CameraControl : Behaviour
{
    public bool isDouDong;
    public Vector3 localPos;
    public Transform? mTransform;

    [NotCopied] private Animation? _animation;

    public override void Start()
    {
        isDouDong = false;
        mTransform = transform;
        localPos = transform.localPosition;
        _animation = GetComponent<Animation>();
    }

    public override void Update()
    {
        if (isDouDong)
        {
            _animation?.Play(BattleNames.ClipShake);
            isDouDong = false;
        }
        bool playing = _animation is not null && _animation.isPlaying;
        // The squared distance 1e-10 means 0.00001 units, so a camera already at rest is not
        // rewritten every frame.
        if (!playing && Vector3.DistanceSquared(transform.localPosition, localPos) >= 1e-10f)
            transform.localPosition = localPos;
    }
}
