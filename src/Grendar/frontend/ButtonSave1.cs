using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// The legacy slot button: its tag ("ButtonSave1" … "ButtonSave3") names the slot. On a save screen it
/// stores the running battle in the legacy slot family with the wave stepped back by one; on a load screen
/// it picks the slot and opens the legacy battle scene.
/// </summary>
public class ButtonSave1 : Behaviour
{
    public bool isSave;
    public int wave, circle, scoreNow, life;
    public string? buttonName;

    public override void Start() => PanelUtil.SetClickVolume(this);

    /// <summary>Slot 1 … 3 named by a tag, or 0.</summary>
    public static int SlotOfTag(string tag) => tag switch
    {
        "ButtonSave1" => 1,
        "ButtonSave2" => 2,
        "ButtonSave3" => 3,
        _ => 0,
    };

    public void OnClick()
    {
        int n = SlotOfTag(gameObject.tag);
        if (!isSave)
        {
            if (n != 0) MyDefine.loadGameID = n;
            SceneManager.LoadScene("Grendar");
            return;
        }
        var player = GameObject.FindWithTag(BattleNames.TagMyTank);
        var sc = player?.GetComponent<SceneControl>();
        var tank = player?.GetComponent<Tank>();
        if (sc is null || tank is null) { Log.Error("ButtonSave1: no player tank with its spawner on \"MyTank\"; nothing saved"); return; }
        wave = sc.wave;
        circle = sc.circle;
        scoreNow = sc.score;
        life = tank.life;
        (wave, circle) = SaveSlots.LegacyStepBack(wave, circle);
        if (n == 0) return;
        var launcher = GameObject.Find(BattleNames.ButtonFireDismissial)?.GetComponent<ButtonFireDismissial>();
        SaveSlots.SaveLegacy(GameKeys.Legacy(n), wave, circle, scoreNow, life,
            GameObject.CountWithTag(BattleNames.TagEnemy), launcher?.dismissialNum ?? SaveSlots.DefaultMissiles);
        var label = transform.Find("Label")?.GetComponent<ITextWidget>();
        if (label is not null) label.text = "score\n" + scoreNow.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var bar = transform.Find("LifeBarSave" + n)?.GetComponent<Slider>();
        if (bar is not null) bar.value = life / SaveSlots.FullLife;
    }
}
