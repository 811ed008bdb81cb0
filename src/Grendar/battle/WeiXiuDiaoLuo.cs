using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>The repair kit a destroyed tank drops; <see cref="lifeAdd"/> is set by that tank.</summary>
public class WeiXiuDiaoLuo : Pickup
{
    public int lifeAdd;

    protected override void Collect(Tank? tank)
    {
        RemoveBlip();
        Destroy(gameObject);
        tank?.addLife(lifeAdd);
    }
}
