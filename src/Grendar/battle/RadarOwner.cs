using System;
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// A battle object drawn on the heading-up radar. It owns one blip under "Points": created when the
/// owner starts, moved by the owner's own frame code, removed when the owner ends. The player sits at
/// the radar centre ("ZhunXin"'s local position), straight ahead is up, 1 world unit is 0.625 radar units.
/// </summary>
public abstract class RadarOwner : Behaviour
{
    /// <summary>Radar units per world unit.</summary>
    public const float RadarScale = 0.625f;
    /// <summary>Radius of the drawn radar disc in radar units; blips beyond it are hidden.</summary>
    public static float DiscRadius = 100f;

    public GameObject? enemyPoint;
    public Transform? MyTankTransform_;
    public float disMap;
    public Vector3 centerPos;
    public Transform? pointTransform;
    public float xPos, yPos;
    public float length;
    public float theAngle;
    public float yTarget;
    public float yOldAngle;

    [NotCopied] private bool _blipShown = true;

    /// <summary>Finds the player and the radar centre, and creates the blip under "Points" at scale (s, s, 1).</summary>
    protected void CreateBlip(float scale)
    {
        var player = GameObject.FindWithTag(BattleNames.TagMyTank);
        MyTankTransform_ = player.Alive() ? player!.transform : null;
        var zhunXin = GameObject.Find(BattleNames.ZhunXin);
        centerPos = zhunXin.Alive() ? zhunXin!.transform.localPosition : Vector3.Zero;
        var points = GameObject.Find(BattleNames.Points);
        if (!enemyPoint.Alive() || !points.Alive())
        {
            pointTransform = null;
            return;
        }
        var blip = Instantiate(enemyPoint!, points!.transform);
        blip.transform.localScale = new Vector3(scale, scale, 1);
        pointTransform = blip.transform;
        _blipShown = true;
    }

    /// <summary>Places the blip for the owner's current position; levels the player tank as a side effect.</summary>
    protected void UpdateBlip(float z)
    {
        var player = MyTankTransform_;
        if (!player.Alive()) return;
        var pp = player!.position;
        var op = transform.position;
        disMap = Vector3.Distance(pp, op);
        length = disMap * RadarScale;
        yOldAngle = player.eulerAngles.Y;
        float dx = op.X - pp.X, dz = op.Z - pp.Z;
        yTarget = dx == 0f && dz == 0f ? yOldAngle : Euler.Wrap360(MathF.Atan2(dx, dz) * Mathf.Rad2Deg);
        player.rotation = Euler.Yaw(yOldAngle);
        theAngle = yTarget - yOldAngle;
        float r = theAngle * 0.017453f;
        xPos = length * MathF.Sin(r);
        yPos = length * MathF.Cos(r);
        if (pointTransform.Alive())
        {
            pointTransform!.localPosition = new Vector3(centerPos.X + xPos, centerPos.Y + yPos, z);
            bool inside = length <= DiscRadius;
            if (inside != _blipShown)
            {
                _blipShown = inside;
                pointTransform.gameObject.SetActive(inside);
            }
        }
    }

    /// <summary>Removes the blip once; later calls find it gone.</summary>
    protected void RemoveBlip()
    {
        if (pointTransform.Alive()) Destroy(pointTransform!.gameObject);
        pointTransform = null;
    }

    public override void OnDestroy() => RemoveBlip();
}
