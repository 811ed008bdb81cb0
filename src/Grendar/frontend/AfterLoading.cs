using Grendar.Platform;
using TolvaSDK;

namespace Grendar.Frontend;

/// <summary>
/// Leads on from a screen that only shows the loading panel: once the panel has entered the game
/// (its bar full, the panel gone), the scene <see cref="next"/> opens, so the player is never left
/// in front of an empty scene.
/// </summary>
public sealed class AfterLoading : Behaviour
{
    public MyLoading? loading;
    public string next = "WelcomeScene";

    public override void Update()
    {
        if (!loading.Alive() || loading!.gameObject.activeSelf || loading.entered == 0) return;
        enabled = false;
        // The player has just watched it: the welcome screen does not show it a second time.
        Battle.MyDefine.hasShowLoading = true;
        Log.Info($"loading panel done: opening '{next}'");
        SceneManager.LoadScene(next);
    }
}
