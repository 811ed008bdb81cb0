using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>The missile launcher on the missile button: unlock state and missile stock.</summary>
public class ButtonFireDismissial : Behaviour
{
    public GameObject? dismissalPanel;
    public GameObject? lockMissalPanel;
    public GameObject? missal;
    public bool isUnclocked;
    public int scoreToUnclock = 14000;
    public int dismissialNum = 6;
    public int playTimeToUnclock = 25;
    public float fireDelay = 2;
    public float generateMissalTime = 1;
    public SceneControl? sc;
    public ITextWidget? missalCountText;
    public int numNotBeSeen;

    /// <summary>Adds missiles to the stock and the count label; works whether missiles are locked or not.</summary>
    public void AddMissal(int num)
    {
        dismissialNum += num;
        numNotBeSeen += num;
        if (missalCountText is not null) missalCountText.text = dismissialNum.ToString();
    }
}
