using System;
using System.Collections.Generic;
using System.Numerics;
using Grendar.Frontend;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// A built-in pilot for demos, soak runs and benchmarks. It works the same controls a player does: it
/// pushes the steering knob, clicks the fire and missile buttons, and after a lost battle presses
/// replay. It hunts the nearest enemy, and heads for a pickup when its life runs low.
/// </summary>
public class Autopilot : Behaviour
{
    public float replayDelay = 3f;

    [NotCopied] private Transform? _knob;
    [NotCopied] private Tank? _tank;
    [NotCopied] private FireButtom? _fire;
    [NotCopied] private ButtonFireDismissial? _launcher;
    [NotCopied] private float _overTime;
    [NotCopied] private float _stuckTime;
    [NotCopied] private float _reverseTime;
    [NotCopied] private Vector3 _lastPos;
    [NotCopied] private readonly List<GameObject> _enemies = new();

    private static void GameOverHome()
    {
        var home = GameObject.Find(BattleNames.GameOverPanelNew)?.transform.Find("Box/ButtonBack")?.GetComponent<Button>();
        if (home is not null && home.IsInteractable()) home.onClick.Invoke();
        else Log.Error("autopilot: no home button on the game-over panel");
    }

    private static bool BlockedAhead(Transform me, float yawOffset, float distance)
    {
        var dir = Euler.Forward(me.eulerAngles.Y + yawOffset);
        return Physics.Raycast(me.position + new Vector3(0, 1.2f, 0) + dir * 3f, dir, out var hit, distance)
            && hit.collider is not null && hit.collider.CompareTag(BattleNames.TagTerror);
    }

    private bool Bind()
    {
        if (_tank.Alive() && _knob.Alive()) return true;
        _knob = GameObject.Find(BattleNames.SteerWheel)?.transform;
        _tank = GameObject.FindWithTag(BattleNames.TagMyTank)?.GetComponent<Tank>();
        _fire = GameObject.Find(BattleNames.ButtonFire)?.GetComponent<FireButtom>();
        _launcher = GameObject.Find(BattleNames.ButtonFireDismissial)?.GetComponent<ButtonFireDismissial>();
        return _tank.Alive() && _knob.Alive();
    }

    public override void Update()
    {
        if (!Bind()) return;
        var tank = _tank!;
        if (tank.life <= 0)
        {
            _overTime += Time.deltaTime;
            if (_overTime >= replayDelay)
            {
                _overTime = 0;
                // A demo of the whole application goes home and takes the other map; a battle run replays.
                if (GameOptions.Current.Demo) GameOverHome();
                else FindObjectOfType<ButtonReplay>()?.OnClickReplayBtn();
            }
            return;
        }
        // A notice is closed as a player would, with its OK button.
        if (ModalPanel.PressOk()) return;
        if (MyDefine.stoped || ModalPanel.IsOpen) return;

        var me = tank.transform;
        var pos = me.position;
        Vector3? goal = null;
        float goalDist = float.MaxValue;
        bool wantPickup = tank.life <= 8;
        if (wantPickup)
        {
            foreach (var p in Pickup.Live)
            {
                if (!p.Alive()) continue;
                float d = Vector3.Distance(p.transform.position, pos);
                if (d < goalDist) { goalDist = d; goal = p.transform.position; }
            }
        }
        Transform? target = null;
        if (goal is null)
        {
            GameObject.FindGameObjectsWithTag(BattleNames.TagEnemy, _enemies);
            foreach (var e in _enemies)
            {
                float d = Vector3.Distance(e.transform.position, pos);
                if (d < goalDist) { goalDist = d; target = e.transform; goal = e.transform.position; }
            }
        }

        float x = 0, y = 0;
        if (goal is { } g)
        {
            var to = g - pos;
            float bearing = Mathf.DeltaAngle(me.eulerAngles.Y, Euler.YawOf(to));
            x = Math.Clamp(bearing * 3f, -70f, 70f);
            bool engaging = target is not null;
            y = engaging && goalDist < 25f ? -30f : MathF.Abs(bearing) > 60f ? 20f : 70f;
            if (engaging && MathF.Abs(bearing) < 6f && goalDist < 150f) _fire?.OnClickFireBtn();
            if (engaging && _launcher is not null && _launcher.isUnclocked && MathF.Abs(bearing) < 30f && goalDist < 120f)
                _launcher.OnClickFireMissalBtn();
        }

        // A hill or the wall ahead: steer toward the freer side before touching it.
        if (y > 0 && BlockedAhead(me, 0f, 14f))
        {
            bool leftFree = !BlockedAhead(me, -35f, 18f), rightFree = !BlockedAhead(me, 35f, 18f);
            x = rightFree || !leftFree ? 70f : -70f;
            y = 35f;
        }

        // Stuck against a hill or the border: back off for a moment, turning.
        float moved = Vector3.Distance(pos, _lastPos);
        _lastPos = pos;
        if (_reverseTime > 0)
        {
            _reverseTime -= Time.deltaTime;
            x = 70; y = -70;
        }
        else if (y > 0 && moved < 0.02f)
        {
            _stuckTime += Time.deltaTime;
            if (_stuckTime > 1.5f) { _reverseTime = 1.2f; _stuckTime = 0; }
        }
        else _stuckTime = 0;

        _knob!.localPosition = new Vector3(x, y, 0);
    }
}
