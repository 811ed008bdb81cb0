/*
 * Passes a click on to the player tank's Fire, unless the battle is stopped or a modal panel is
 * open.
 */
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>The cannon fire button.</summary>
public class FireButtom : Behaviour
{
    public Tank? tank;

    public override void Start()
    {
        tank = GameObject.FindWithTag(BattleNames.TagMyTank)?.GetComponent<Tank>();
    }

    public void OnClickFireBtn()
    {
        if (MyDefine.stoped || ModalPanel.IsOpen) return;
        if (tank.Alive()) tank!.Fire();
    }
}
