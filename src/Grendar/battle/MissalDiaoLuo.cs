using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>The missile crate a destroyed tank drops; <see cref="missalNum"/> is set by that tank.</summary>
public class MissalDiaoLuo : Pickup
{
    public int missalNum;

    protected override void Collect(Tank? tank)
    {
        Destroy(gameObject);
        RemoveBlip();
        if (tank?.missalControl is { } launcher && launcher.Alive()) launcher.AddMissal(missalNum);
        else Log.Error("MissalDiaoLuo: the player tank has no missile launcher");
    }
}
