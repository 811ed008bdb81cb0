/*
 * Checks the round trip of a battle through its save slot: the save panel's handlers write wave,
 * circle, score, life, missiles and enemies left as preference keys, and a battle opened with the
 * slot's map id reads its start values back. The tests change the live spawner, tank and launcher,
 * call the handlers directly, then compare keys, labels and life bars. Preferences and MyDefine
 * outlast a scene load, so slots and map id are set before the battle opens, and a pause left by
 * the save panel can need clearing. The last tests cover an older family of slot keys, which
 * stores the wave stepped back.
 */
using System;
using Grendar.Battle;
using Grendar.Content;
using Grendar.Frontend;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Frontend;

/// <summary>Saving from the battle's save panel and resuming from the welcome screen, on the real scenes.</summary>
public sealed class SaveGameTests : BattleFixture
{
    private static ButtonSave SavePanel => Find<ButtonSave>("ButtonSave");

    private static GameKeys.Slot Slot(bool snow, int n) => GameKeys.SlotOf(snow, n);

    [Fact]
    public void Save_WritesTheSevenKeysFromTheBattle_AndShowsTheSlot()
    {
        Prefs.SetInt(GameKeys.PlayTime, 30); // missiles unlocked, so the stock is the launcher's
        Open("CaoDi", 3);
        var sc = Spawner;
        sc.score = 1234;
        PlayerTank.life = 11;
        Find<ButtonFireDismissial>(BattleNames.ButtonFireDismissial).dismissialNum = 4;
        var save = SavePanel;
        save.OnClickSaveBtn();
        Assert.True(MyDefine.stoped);
        Assert.True(save.savePanel!.activeSelf);
        Assert.True(save.caoDiSaveUI!.activeSelf);
        Assert.False(save.xueDiSaveUI!.activeSelf);

        save.OnClickCaoDi2Btn();
        var slot = Slot(false, 2);
        // The default of -1 makes a missing key fail the comparison, even where the saved number
        // could be 0.
        Assert.Equal(sc.wave, Prefs.GetInt(slot.Wave, -1));
        Assert.Equal(sc.circle, Prefs.GetInt(slot.Circle, -1));
        Assert.Equal(1234, Prefs.GetInt(slot.Score, -1));
        Assert.Equal(11, Prefs.GetInt(slot.Life, -1));
        Assert.Equal(4, Prefs.GetInt(slot.MissalNum, -1));
        Assert.Equal(GameObject.CountWithTag(BattleNames.TagEnemy), Prefs.GetInt(slot.RemainNum, -1));
        Assert.Equal(1, Prefs.GetInt(slot.IsSaved, -1));
        Assert.Equal("1234", save.caoDiScoreText2!.text);
        Assert.Equal(0.5f, save.caoDiHealthSlider2!.value, 4); // life 11 of 22: half a bar
        // The panel stays open and the battle frozen until it is closed.
        Assert.True(save.savePanel.activeSelf);
        Assert.True(MyDefine.stoped);
        save.OnClickCloseSavePanel();
        Assert.False(MyDefine.stoped);
        Assert.False(save.savePanel.activeSelf);
    }

    /// <summary>
    /// Zero is a valid score, so a list cannot use it to tell an empty slot from a saved one.
    /// </summary>
    [Fact]
    public void ScoreZeroSave_IsShownAsSaved_OnBothLists()
    {
        Open("XueDi", 3);
        Spawner.score = 0;
        PlayerTank.life = 22;
        Spawner.circle = 4;
        var save = SavePanel;
        save.OnClickSaveBtn();
        Assert.True(save.xueDiSaveUI!.activeSelf);
        Assert.False(save.caoDiSaveUI!.activeSelf);
        save.OnClickXueDi1Btn();
        save.OnClickCloseSavePanel();
        save.OnClickSaveBtn();   // the list is refreshed on opening
        Assert.Equal("0", save.xueDiScoreText1!.text);
        Assert.Equal(1f, save.xueDiHealthSlider1!.value, 4);
        Assert.Equal(0f, save.xueDiHealthSlider2!.value, 4);

        Engine.LoadSceneNow(WelcomeScene.Name);
        Frames(2);
        var ui = Find<WelcomeUI>("WelcomeRoot");
        ui.OnClickLoadXueDiBtn();
        Assert.True(ui.loadGameUI!.activeSelf);
        Assert.True(ui.xueDiLoadUI!.activeSelf);
        Assert.False(ui.caoDiLoadUI!.activeSelf);
        // Saved before it scored is still saved: its score, life and circle, not "empty".
        Assert.Equal("0", ui.xueDiScoreText1!.text);
        Assert.Equal(1f, ui.xueDiHealthSlider1!.value, 4);
        Assert.Equal(Localization.Get("welcome.circle") + " 4", CircleCaption(ui.xueDiHealthSlider1));
        Assert.Equal(Localization.Get("welcome.emptySlot"), ui.xueDiScoreText2!.text);
        Assert.Equal("", CircleCaption(ui.xueDiHealthSlider2));
    }

    /// <summary>
    /// The caption is a sibling of the life bar, found through their common parent; the lookup
    /// throws if the bar or the caption is missing.
    /// </summary>
    private static string CircleCaption(Slider? bar) => bar!.transform.parent!.Find(WelcomeUI.CircleCaptionName)!.GetComponent<Text>()!.text;

    [Fact]
    public void SavingTwice_KeepsTheSecondBattle()
    {
        Open("CaoDi", 3);
        var save = SavePanel;
        save.OnClickSaveBtn();
        Spawner.score = 500; PlayerTank.life = 20;
        save.OnClickCaoDi3Btn();
        Spawner.score = 700; PlayerTank.life = 9;
        // The panel is still open from the first save. Saving again must overwrite the same keys
        // and redraw the label at once, without closing and reopening.
        save.OnClickCaoDi3Btn();
        Assert.Equal(700, Prefs.GetInt(Slot(false, 3).Score));
        Assert.Equal(9, Prefs.GetInt(Slot(false, 3).Life));
        Assert.Equal("700", save.caoDiScoreText3!.text);
    }

    [Fact]
    public void SaveRightAfterWave8_StoresWave1OfTheNextCircle_AndResumesThere()
    {
        var slot = Slot(false, 1);
        Prefs.SetInts(new (string, int)[] { (slot.Circle, 1), (slot.Wave, 8), (slot.Score, 90), (slot.IsSaved, 1), (slot.Life, 22) });
        MyDefine.CurrentMapID = MyDefine.MapID.CaoDi1;
        Open("CaoDi", 2);   // the first free frame generates wave 8 of circle 1
        // The spawner's counters name the wave to come. Generating wave 8 moves them past the end
        // of the circle, so wave goes to 1 and circle from 1 to 2, and that pair is what gets
        // saved.
        Assert.Equal(1, Spawner.wave);
        Assert.Equal(2, Spawner.circle);
        SavePanel.OnClickSaveBtn();
        SavePanel.OnClickCaoDi1Btn();
        Assert.Equal(1, Prefs.GetInt(slot.Wave));
        Assert.Equal(2, Prefs.GetInt(slot.Circle));

        // The save panel set the static pause flag and was not closed, so the flag is cleared by
        // hand before the reload. The checks then follow with no frame in between, before another
        // wave could move the counters on.
        MyDefine.stoped = false;
        Engine.LoadSceneNow("CaoDi");
        Assert.Equal(2, Spawner.circle);
        Assert.Equal(1, Spawner.wave);
        Assert.Equal(90, Spawner.score);
    }

    /// <summary>
    /// The map id follows from map and slot: slot n on CaoDi gives n, on XueDi 4 + n, so snow slot
    /// 2 gives 6.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 2, "CaoDi")]
    [InlineData(true, 2, 6, "XueDi")]
    [InlineData(false, 1, 1, "CaoDi")]
    [InlineData(true, 3, 7, "XueDi")]
    public void ResumingASlot_SetsItsMapId_AndLoadsItsMap(bool snow, int n, int mapId, string scene)
    {
        SaveSlots.Save(GameKeys.SlotOf(snow, n), new SlotSave(Wave: 1, Circle: 2, Score: 0, Life: 22, MissalNum: 6, RemainNum: 1));
        Open(WelcomeScene.Name);
        var ui = Find<WelcomeUI>("WelcomeRoot");
        // The cast on the first arm gives the switch its delegate type. The last arm takes any
        // other pair as snow slot 3, so a data row for another slot needs an arm of its own.
        var handler = (snow, n) switch
        {
            (false, 1) => (Action)ui.OnClickLoadCaoDi1Btn,
            (false, 2) => ui.OnClickLoadCaoDi2Btn,
            (true, 2) => ui.OnClickLoadXueDi2Btn,
            _ => ui.OnClickLoadXueDi3Btn,
        };
        handler();
        Settle();
        Assert.Equal(mapId, (int)MyDefine.CurrentMapID);
        Assert.Equal(snow ? 1 : 0, MyDefine.scenseID);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.Equal(2, Spawner.circle);
    }

    [Fact]
    public void AnEmptySlot_StartsNothing_AndSaysItIsEmpty()
    {
        Open(WelcomeScene.Name);
        var ui = Find<WelcomeUI>("WelcomeRoot");
        ui.OnClickLoadCaoDi1Btn();
        // Settling first gives a wrongly started load the time to show before the scene is
        // checked.
        Settle();
        Assert.Equal(WelcomeScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(Localization.Get("welcome.slotEmpty"), Notice.Current);
    }

    [Fact]
    public void NewBattleButtons_StartFromTheDefaults_AlsoRightAfterAResume()
    {
        // Plays the id left over by an earlier resume; the new battle button must replace it with
        // CaoDi0, or the battle would start from a slot.
        MyDefine.CurrentMapID = MyDefine.MapID.XueDi2;
        Open(WelcomeScene.Name);
        Find<WelcomeUI>("WelcomeRoot").OnClickCaoDiBtn();
        Settle();
        Assert.Equal(MyDefine.MapID.CaoDi0, MyDefine.CurrentMapID);
        Assert.Equal("CaoDi", SceneManager.GetActiveScene().name);
        Engine.LoadSceneNow(WelcomeScene.Name);
        Find<WelcomeUI>("WelcomeRoot").OnClickXueDiBtn();
        Settle();
        Assert.Equal(MyDefine.MapID.XueDi0, MyDefine.CurrentMapID);
        Assert.Equal("XueDi", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void SavePanel_WhilePaused_OnlyPlaysTheSound()
    {
        Open("CaoDi", 3);
        var save = SavePanel;
        MyDefine.stoped = true;
        int sounds = ClickSounds();
        save.OnClickSaveBtn();
        Assert.Equal(sounds + 1, ClickSounds());
        Assert.False(save.savePanel!.activeSelf);
        Assert.True(MyDefine.stoped);
        Assert.Equal("0", save.caoDiScoreText1!.text);
    }

    [Fact]
    public void ResumedBattle_TakesLifeAndMissilesOfASavedSlot_AndFullStockOtherwise()
    {
        var saved = Slot(true, 1);
        SaveSlots.Save(saved, new SlotSave(Wave: 3, Circle: 2, Score: 400, Life: 3, MissalNum: 1, RemainNum: 4));
        MyDefine.CurrentMapID = MyDefine.MapID.XueDi1;
        Open("XueDi", 1);
        Assert.Equal(3, PlayerTank.life);
        Assert.Equal(3f / 22f, Find<Slider>(BattleNames.LifeBar).value, 4);
        Assert.Equal(1, Find<ButtonFireDismissial>(BattleNames.ButtonFireDismissial).dismissialNum);
        Assert.Equal(2, Spawner.circle);

        // Keys written without a save (an older tool, a half-written legacy slot) give a full tank.
        var bare = Slot(true, 2);
        // Only life and missiles are written, not IsSaved. The values 2 and 0 would show up if the
        // battle took them; it must start with 22 and 6 instead.
        Prefs.SetInt(bare.Life, 2);
        Prefs.SetInt(bare.MissalNum, 0);
        MyDefine.CurrentMapID = MyDefine.MapID.XueDi2;
        Engine.LoadSceneNow("XueDi");
        Frames(1);
        Assert.Equal(22, PlayerTank.life);
        Assert.Equal(6, Find<ButtonFireDismissial>(BattleNames.ButtonFireDismissial).dismissialNum);

        MyDefine.CurrentMapID = MyDefine.MapID.XueDi0;
        Engine.LoadSceneNow("XueDi");
        Frames(1);
        Assert.Equal(22, PlayerTank.life);
    }

    /// <summary>
    /// One wave back, in circles of 8 waves: 5 becomes 4 in the same circle, while wave 1 becomes 8
    /// and takes one off the circle. There is no floor, so wave 1 of circle 1 gives circle 0.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 8, 2)]
    [InlineData(1, 1, 8, 0)]
    [InlineData(2, 3, 1, 3)]
    [InlineData(8, 1, 7, 1)]
    [InlineData(5, 4, 4, 4)]
    public void LegacyStepBack(int wave, int circle, int expectedWave, int expectedCircle)
        => Assert.Equal((expectedWave, expectedCircle), SaveSlots.LegacyStepBack(wave, circle));

    [Fact]
    public void LegacySlotButton_SavesTheOlderFamily_WithTheWaveSteppedBack()
    {
        Open("CaoDi", 3);   // wave 1 generated: the spawner now names wave 2 of circle 1
        Spawner.score = 321;
        PlayerTank.life = 11;
        // The tag picks the slot, here 2. Label and bar are not handed to the button, so it has to
        // find them itself.
        var go = new GameObject("Slot2Button") { tag = "ButtonSave2" };
        var label = go.CreateChild("Label").AddComponent<UILabel>();
        var bar = UiBuilder.Slider(go, "LifeBarSave2", default, new System.Numerics.Vector2(100, 10), null, null, Color.white, Color.white);
        var b = go.AddComponent<ButtonSave1>();
        b.isSave = true;
        b.OnClick();
        var legacy = GameKeys.Legacy(2);
        // Wave 2 of circle 1 stepped back gives wave 1 of circle 1.
        Assert.Equal(1, Prefs.GetInt(legacy.Wave));
        Assert.Equal(1, Prefs.GetInt(legacy.Circle));
        Assert.Equal(321, Prefs.GetInt(legacy.ScoreNow));
        Assert.Equal(11, Prefs.GetInt(legacy.Life));
        Assert.Equal(6, Prefs.GetInt(legacy.MissalNum));
        Assert.Equal(1, Prefs.GetInt(legacy.IsSaved));
        Assert.Equal("score\n321", label.text);
        Assert.Equal(0.5f, bar.value, 4);
        // The older keys are separate: saving there must not mark slot 2 of the newer family as
        // saved.
        Assert.False(Prefs.HasKey(Slot(false, 2).IsSaved));

        // On a load screen it picks the slot.
        b.isSave = false;
        b.OnClick();
        Assert.Equal(2, MyDefine.loadGameID);
    }

    [Fact]
    public void LegacySlotButton_WithAnUnknownTag_WritesNothing()
    {
        Open("CaoDi", 3);
        // The new object is given no slot tag, so the click must match no slot; all three are
        // checked for the saved mark.
        var b = new GameObject("Odd").AddComponent<ButtonSave1>();
        b.isSave = true;
        b.OnClick();
        for (int n = 1; n <= 3; n++) Assert.False(Prefs.HasKey(GameKeys.Legacy(n).IsSaved));
    }
}
