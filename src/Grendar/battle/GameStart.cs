using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// The battle starter on "UIRoot": pauses, creates the player tank from its template at the origin and
/// releases the pause before the first frame once the tank exists.
/// </summary>
public class GameStart : Behaviour
{
    public GameObject? theTank;
    public GameObject? o1;
    public GameObject? gameOverPanel;

    public override void Awake()
    {
        MyDefine.stoped = true;
        if (theTank.Alive()) o1 = Instantiate(theTank!, Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>Asks the ads facade for an interstitial (when the publisher SDK is present) and shows the game-over panel.</summary>
    public void OnShowGameOverPanel()
    {
        Frontend.AdCalls.ShowInterstitialAd();
        if (gameOverPanel.Alive()) gameOverPanel!.SetActive(true);
        else Log.Error("GameStart: no game-over panel to show");
    }

    public override void Start()
    {
        if (!o1.Alive())
        {
            Log.Error("can't general the player or scene");
            return;
        }
        MyDefine.stoped = false;
    }
}
