using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Back to the welcome screen from a battle, keeping the battle's score when it beats the best.</summary>
public class ButtonBack : Behaviour
{
    public SceneControl? sc;

    public override void Awake() => sc = FindSpawner();

    public void OnClickBackBtn()
    {
        SoundManager.PlayBtnSoundIfAny();
        MyDefine.stoped = false;
        if (!sc.Alive()) sc = FindSpawner();
        if (sc is not null && Prefs.GetInt(GameKeys.HightestScore, 0) < sc.score)
            Prefs.SetInt(GameKeys.HightestScore, sc.score);
        else if (sc is null) Log.Error("ButtonBack: no spawner on \"MyTank\"; the best score is left as it is");
        SceneManager.LoadScene(BattleNames.SceneWelcome);
    }

    private static SceneControl? FindSpawner() => GameObject.FindWithTag(BattleNames.TagMyTank)?.GetComponent<SceneControl>();
}
