using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>The player tank: drive, cannon, life and game over.</summary>
public class Tank : Behaviour
{
    public float speedMax;
    public float rotate_speedMax = 10;
    public int fullLife = 22;
    public int life = 22;
    public float speed;
    public bool isFire;
    public ButtonFireDismissial? missalControl;

    public override void Awake()
    {
        speedMax = 0.4f;
        rotate_speedMax = 0.7f;
        var launcher = GameObject.Find(BattleNames.ButtonFireDismissial);
        missalControl = launcher.Alive() ? launcher!.GetComponent<ButtonFireDismissial>() : null;
    }

    public override void Start()
    {
        fullLife = 22;
        life = fullLife;
    }

    /// <summary>Requests a cannon shot.</summary>
    public void Fire()
    {
        if (!isFire) isFire = true;
    }

    /// <summary>Repairs, never above full life.</summary>
    public void addLife(int value)
    {
        life = System.Math.Min(life + value, fullLife);
    }

    /// <summary>Forwards to the launcher.</summary>
    public void addMissal(int value)
    {
        if (missalControl.Alive()) missalControl!.AddMissal(value);
        else Log.Error("Tank: no missile launcher to add missiles to");
    }
}
