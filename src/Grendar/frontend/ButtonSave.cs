/*
 * Opening the panel raises the shared stop flag, picks the slot list by the active scene and
 * refreshes the slots. Each slot button then calls SaveInto with its map and number, which reads
 * the live state from the player's tank and the missile launcher, writes the slot and redraws it.
 * Saving neither closes the panel nor clears the flag, so several slots can be written in a row
 * until the close button ends the stop.
 */
using Grendar.Battle;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// The battle's save panel: opens over the frozen battle with the slot list of the map being played,
/// saves the running battle into a slot (a used slot is overwritten, no question asked) and shows the
/// slot's score and life bar.
/// </summary>
public class ButtonSave : Behaviour, ISlotViews
{
    /// <summary>
    /// Overwritten from the running battle by each save that finds the player.
    /// </summary>
    public int wave, circle, scoreNow, life;
    public GameObject? savePanel;
    public GameObject? caoDiSaveUI, xueDiSaveUI;
    public Slider? xueDiHealthSlider1;
    public ITextWidget? xueDiScoreText1;
    public Slider? xueDiHealthSlider2;
    public ITextWidget? xueDiScoreText2;
    public Slider? xueDiHealthSlider3;
    public ITextWidget? xueDiScoreText3;
    public Slider? caoDiHealthSlider1;
    public ITextWidget? caoDiScoreText1;
    public Slider? caoDiHealthSlider2;
    public ITextWidget? caoDiScoreText2;
    public Slider? caoDiHealthSlider3;
    public ITextWidget? caoDiScoreText3;
    public GameObject? thisPanel;
    public Transform? thisPanelTransform;
    public bool isSave;

    public void OnClickSaveBtn()
    {
        SoundManager.PlayBtnSoundIfAny();
        if (MyDefine.stoped) return;
        MyDefine.stoped = true;
        var scene = SceneManager.GetActiveScene().name;
        // SaveInto takes the map from the button clicked and not from the scene, so hiding the
        // other list keeps a battle out of the other map's slots.
        if (scene == BattleNames.SceneCaoDi) { Show(caoDiSaveUI, true); Show(xueDiSaveUI, false); }
        else if (scene == BattleNames.SceneXueDi) { Show(caoDiSaveUI, false); Show(xueDiSaveUI, true); }
        if (savePanel.Alive()) savePanel!.SetActive(true);
        else Log.Error("ButtonSave: no save panel to show");
        RefreshAll();
    }

    public void OnClickCloseSavePanel()
    {
        SoundManager.PlayBtnSoundIfAny();
        MyDefine.stoped = false;
        if (savePanel.Alive()) savePanel!.SetActive(false);
    }

    public void OnClickCaoDi1Btn() => SaveInto(false, 1);
    public void OnClickCaoDi2Btn() => SaveInto(false, 2);
    public void OnClickCaoDi3Btn() => SaveInto(false, 3);
    public void OnClickXueDi1Btn() => SaveInto(true, 1);
    public void OnClickXueDi2Btn() => SaveInto(true, 2);
    public void OnClickXueDi3Btn() => SaveInto(true, 3);

    private void SaveInto(bool snow, int n)
    {
        SoundManager.PlayBtnSoundIfAny();
        var player = GameObject.FindWithTag(BattleNames.TagMyTank);
        var sc = player?.GetComponent<SceneControl>();
        var tank = player?.GetComponent<Tank>();
        // Both components are needed, and the test comes before the first write, so a failed save
        // leaves the slot as it was.
        if (sc is null || tank is null)
        {
            Log.Error("ButtonSave: no player tank with its spawner on \"MyTank\"; nothing saved");
            return;
        }
        wave = sc.wave;
        circle = sc.circle;
        scoreNow = sc.score;
        life = tank.life;
        var launcher = GameObject.Find(BattleNames.ButtonFireDismissial)?.GetComponent<ButtonFireDismissial>();
        // A missing launcher does not stop the save, unlike a missing tank: the default count is
        // stored and the error logged.
        int missiles = launcher?.dismissialNum ?? SaveSlots.DefaultMissiles;
        if (launcher is null) Log.Error("ButtonSave: no missile launcher; the slot keeps the starting missile count");
        var slot = GameKeys.SlotOf(snow, n);
        SaveSlots.Save(slot, new SlotSave(wave, circle, scoreNow, life, missiles, GameObject.CountWithTag(BattleNames.TagEnemy)));
        var (bar, text) = View(snow, n);
        // ShowSlot is given the slot and not the values, so it has to follow Save.
        SaveSlots.ShowSlot(bar, text, slot, used: true);
        Notice.Show(Localization.Get("panel.saved"));
    }

    private void RefreshAll() => SaveSlots.ShowAll(this, welcomeRule: false);

    /// <summary>
    /// Pass only 1 to 3 for n: the last arm takes everything unmatched, so (false, 4) would give
    /// the third snow pair.
    /// </summary>
    public (Slider? lifeBar, ITextWidget? scoreText) View(bool snow, int n) => (snow, n) switch
    {
        (false, 1) => (caoDiHealthSlider1, caoDiScoreText1),
        (false, 2) => (caoDiHealthSlider2, caoDiScoreText2),
        (false, 3) => (caoDiHealthSlider3, caoDiScoreText3),
        (true, 1) => (xueDiHealthSlider1, xueDiScoreText1),
        (true, 2) => (xueDiHealthSlider2, xueDiScoreText2),
        _ => (xueDiHealthSlider3, xueDiScoreText3),
    };

    private static void Show(GameObject? go, bool on) => PanelUtil.SetActive(go, on);
}
