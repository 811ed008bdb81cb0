using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>Restarts the current map scene from the game-over panel.</summary>
public class ButtonReplay : Behaviour
{
    /// <summary>Run counter of the battles replayed, by the player's click or the autopilot's (for reports).</summary>
    public const string ReplaysCounter = "replays";

    public override void Start()
    {
        var sound = GetComponent<UIPlaySound>();
        if (sound is not null) sound.volume = MyDefine.volumn;
    }

    public void OnClickReplayBtn()
    {
        SoundManager.PlayBtnSoundIfAny();
        var name = SceneManager.GetActiveScene().name;
        if (name == BattleNames.SceneCaoDi) { Engine.Current.Counters.Add(ReplaysCounter); SceneManager.LoadScene(BattleNames.SceneCaoDi); }
        else if (name == BattleNames.SceneXueDi) { Engine.Current.Counters.Add(ReplaysCounter); SceneManager.LoadScene(BattleNames.SceneXueDi); }
        MyDefine.stoped = false;
    }
}
