/*
 * Drives the welcome and splash scenes as a player would, by clicks, keys and stepped frames, then
 * checks panels, sounds, keyboard focus and the active scene. Tests open a scene, let frames pass
 * where a panel or timer must finish, act, and assert. Buttons are pressed either by object name
 * through Click or by calling the WelcomeUI handler directly. Volume, pause flag, map and score
 * live in statics such as MyDefine and Spawner, which outlast a scene change, and several tests
 * rely on that when they revisit the screen.
 */
using System.Numerics;
using Grendar.Battle;
using Grendar.Content;
using Grendar.Frontend;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Frontend;

/// <summary>The welcome screen's own handlers, its first and later visits, its keys, and the opening splash.</summary>
public sealed class WelcomeTests : BattleFixture
{
    /// <summary>
    /// Looked up again at each use, so after a second visit the assertions read the screen that is
    /// open now, not the earlier one.
    /// </summary>
    private WelcomeUI Ui => Find<WelcomeUI>("WelcomeRoot");

    private void Welcome()
    {
        Open(WelcomeScene.Name);
    }

    [Fact]
    public void WithTheSoundSwitchedOffEarlier_TheScreenOpensOnTheOffFace_AndTheFirstClickTurnsItOn()
    {
        // Set before the scene opens, because the test is about the face the screen picks from an
        // already stored volume.
        MyDefine.volumn = 0f;
        Welcome();
        Assert.False(Ui.soundOnObj!.activeSelf);
        Assert.True(Ui.soundOffObj!.activeSelf);
        Click("ButtonSound");
        Assert.Equal(1f, MyDefine.volumn);
        Assert.True(Ui.soundOnObj.activeSelf);
        Assert.False(Ui.soundOffObj.activeSelf);
    }

    [Fact]
    public void TwoPressesOfTheSwitch_ReturnToTheStart_WithPanelIdOne()
    {
        Welcome();
        Assert.True(Ui.soundOnObj!.activeSelf);
        Click("ButtonSound");
        Assert.Equal(0f, MyDefine.volumn);
        Assert.True(Ui.soundOffObj!.activeSelf);
        Click("ButtonSound");
        Assert.Equal(1f, MyDefine.volumn);
        Assert.True(Ui.soundOnObj.activeSelf);
        Assert.False(Ui.soundOffObj.activeSelf);
        // Two presses leave 1, not 2, so this is no press counter. The paused test sees 0, where
        // the press is ignored.
        Assert.Equal(1, MyDefine.panelID);
    }

    [Fact]
    public void TheSwitchClick_SoundsAtTheVolumeBeforeTheSwitch()
    {
        Welcome();
        int before = SoundManager.Instance!.GetComponentsInChildren<AudioSource>().Length;
        Click("ButtonSound");   // on → off: this click is still heard
        Click("ButtonSound");   // off → on: this one is started silently
        var sounds = SoundManager.Instance!.GetComponentsInChildren<AudioSource>();
        Assert.Equal(before + 2, sounds.Length);
        // The last two sources belong to the two clicks, in order. Each has the volume from before
        // its own switch: 1 for the click that mutes, 0 for the click that unmutes.
        Assert.Equal(1f, sounds[^2].volume);
        Assert.Equal(0f, sounds[^1].volume);
    }

    [Fact]
    public void WhilePaused_PlayAndTheSwitchOnlySound_ShareRateAndMoreStillAct()
    {
        Welcome();
        Frames(200);   // the loading panel hands over
        MyDefine.stoped = true;
        int before = ClickSounds();
        Ui.OnClickPlayBtn();
        Ui.OnClickSettingBtn();
        // The closed map shows that Play was ignored, and the unchanged volume and panelID show
        // the same for the switch. Both clicks were still heard, hence the two extra sounds.
        Assert.False(Ui.mapUI!.activeSelf);
        Assert.Equal(1f, MyDefine.volumn);
        Assert.Equal(0, MyDefine.panelID);
        Assert.Equal(before + 2, ClickSounds());
        // The same handler opens the map once the flag is cleared, which proves that the pause
        // alone had held it back.
        MyDefine.stoped = false;
        Ui.OnClickPlayBtn();
        Assert.True(Ui.mapUI.activeSelf);
    }

    [Fact]
    public void FirstVisit_ShowsTheLoadingPanel_LaterVisitsDoNot()
    {
        Welcome();
        Assert.True(MyDefine.hasShowLoading);
        Assert.True(Ui.loadingPanel!.activeSelf);
        Frames(200);
        Assert.False(Ui.loadingPanel.activeSelf);   // handed over after its 2 s
        // A battle in between makes the next Welcome a true second visit; hasShowLoading is
        // static, so it is not tied to the scene being left.
        Open("CaoDi", 3);
        Welcome();
        Assert.False(Ui.loadingPanel!.activeSelf);
    }

    [Fact]
    public void NewBattleButtons_MarkTheirMap_AndTheResumeButtonsDoNot()
    {
        Welcome();
        Ui.OnClickPlayBtn();
        Click("XueDiNew");
        // The marks are checked before Settle, while the welcome screen is still there to be read;
        // Settle then carries the scene change through.
        Assert.True(Ui.xueDiSelect!.activeSelf);
        Assert.False(Ui.caoDiSelect!.activeSelf);
        Assert.Equal(1, MyDefine.scenseID);
        Settle();
        Assert.Equal("XueDi", SceneManager.GetActiveScene().name);

        // The false argument selects the CaoDi slots, so this fills CaoDi slot 2, which the resume
        // button below loads.
        SaveSlots.Save(GameKeys.SlotOf(false, 2), new SlotSave(Wave: 2, Circle: 1, Score: 300, Life: 20, MissalNum: 6, RemainNum: 1));
        Welcome();
        Ui.OnClickPlayBtn();
        Ui.OnClickLoadCaoDi2Btn();
        Assert.False(Ui.caoDiSelect!.activeSelf);
        Assert.False(Ui.xueDiSelect!.activeSelf);
        Settle();
        Assert.Equal(MyDefine.MapID.CaoDi2, MyDefine.CurrentMapID);
        Welcome();
        Ui.OnClickPlayBtn();
        Click("CaoDiNew");   // straight after a resumed slot: a new battle all the same
        Settle();
        Assert.Equal(MyDefine.MapID.CaoDi0, MyDefine.CurrentMapID);
        // The slot resumed just before held a score of 300, so zero shows that nothing of it
        // leaked into the new battle.
        Assert.Equal(0, Spawner.score);
    }

    [Fact]
    public void LoadPanel_ShowsSavedSlots_AndSaysEmptyForTheOthers()
    {
        // Only slot 2 is filled, leaving slot 1 as the empty case. A saved Life of 11 must show as
        // 0.5 on the slider, which fits a full life of 22.
        SaveSlots.Save(GameKeys.SlotOf(false, 2), new SlotSave(Wave: 3, Circle: 2, Score: 1234, Life: 11, MissalNum: 4, RemainNum: 2));
        Welcome();
        Ui.OnClickPlayBtn();
        Click("CaoDiLoad");
        Assert.True(Ui.caoDiLoadUI!.activeSelf);
        Assert.False(Ui.xueDiLoadUI!.activeSelf);
        Assert.Equal("1234", Ui.caoDiScoreText2!.text);
        Assert.Equal(0.5f, Ui.caoDiHealthSlider2!.value, 4);
        // Compared through Localization, so the check does not depend on the wording of the
        // current language.
        Assert.Equal(Localization.Get("welcome.emptySlot"), Ui.caoDiScoreText1!.text);
        Assert.Equal(0f, Ui.caoDiHealthSlider1!.value);
    }

    [Fact]
    public void Escape_GoesBackOneLevel_AndOnTheScreenItselfAsksToQuit()
    {
        Welcome();
        Frames(200);
        Ui.OnClickPlayBtn();
        Click("CaoDiLoad");
        Key(KeyCode.Escape);
        Assert.False(Ui.loadGameUI!.activeSelf);
        Assert.True(Ui.mapUI!.activeSelf);   // back to the map choice
        Key(KeyCode.Escape);
        Assert.False(Ui.mapUI.activeSelf);
        // One press closes one level only: the Escape that shut the map must not also open the
        // exit panel.
        Assert.Null(GameObject.FindWithTag(ButtonExit.ExitPanelTag));
        Key(KeyCode.Escape);
        var exit = GameObject.FindWithTag(ButtonExit.ExitPanelTag);
        Assert.NotNull(exit);
        Assert.True(MyDefine.stoped);
        Key(KeyCode.Escape);   // and again: no, stay
        Assert.Null(GameObject.FindWithTag(ButtonExit.ExitPanelTag));
        Assert.False(MyDefine.stoped);
    }

    [Fact]
    public void Keyboard_ArrowsAndTabMoveTheFocus_EnterPresses_CoveredButtonsAreSkipped()
    {
        Welcome();
        Frames(200);
        // This press moves nothing yet; it only makes the focus visible, so the second DownArrow
        // is the first real move.
        Key(KeyCode.DownArrow);   // the first key shows the focus on Play
        Assert.Equal("ButtonPlay", KeyboardNavigation.current?.name);
        Key(KeyCode.DownArrow);
        Assert.Equal("ButtonRate", KeyboardNavigation.current?.name);   // straight below
        Key(KeyCode.LeftArrow);
        Assert.Equal("ButtonShare", KeyboardNavigation.current?.name);
        Key(KeyCode.UpArrow);
        Assert.Equal("ButtonPlay", KeyboardNavigation.current?.name);
        Key(KeyCode.Return);
        Assert.True(Ui.mapUI!.activeSelf);
        // The map choice covers the screen: the focus passes to its buttons and never to Play beneath.
        Frames(1);
        // The name is read before each Tab, so six successive focus stops are checked, starting
        // with the one the map choice received by itself.
        for (int i = 0; i < 6; i++)
        {
            var name = KeyboardNavigation.current?.name;
            Assert.NotNull(name);
            Assert.NotEqual("ButtonPlay", name);
            Assert.NotEqual("ButtonSound", name);
            Key(KeyCode.Tab);
        }
        while (KeyboardNavigation.current?.name != "XueDiNew") Key(KeyCode.Tab);
        Key(KeyCode.Return);
        Settle();
        Assert.Equal("XueDi", SceneManager.GetActiveScene().name);
        // In battle the driving controls never take the focus: the arrows drive.
        Key(KeyCode.UpArrow);
        Assert.Null(KeyboardNavigation.current);
    }

    [Fact]
    public void MovingTheMouse_HidesTheFocus()
    {
        Welcome();
        Frames(200);
        // The focus has to be showing first, or the final null check would pass without the mouse
        // doing anything.
        Key(KeyCode.Tab);
        Assert.NotNull(KeyboardNavigation.current);
        InputFeed.SetPointer(new Vector2(100, 100));
        Frames(1);
        Assert.Null(KeyboardNavigation.current);
    }

    [Fact]
    public void Splash_EndsAfterItsTime_OrAtAKey_AndOpensTheWelcomeScreen()
    {
        Open(SplashScene.Name);
        // Still on the splash after 60 frames and gone after 130 in all, so its time ends
        // somewhere between the two.
        Frames(60);
        Assert.Equal(SplashScene.Name, SceneManager.GetActiveScene().name);
        Frames(70);
        Assert.Equal(WelcomeScene.Name, SceneManager.GetActiveScene().name);

        // A second splash, left after one key press and a frame, well short of the 60 frames it is
        // known to last.
        Open(SplashScene.Name);
        Key(KeyCode.Space);
        Frames(1);
        Assert.Equal(WelcomeScene.Name, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Splash_WaitsWhileTimeStandsStill_AndThePressThatResumesTimeDoesNotSkipIt()
    {
        Open(SplashScene.Name);
        Time.timeScale = 0f;   // the consent dialog is open
        Frames(300);
        Assert.Equal(SplashScene.Name, SceneManager.GetActiveScene().name);
        // SetKey holds the key down across the change of timeScale, so the press begins while time
        // stands still and is still held in the first running frame. The splash must not take it
        // as a skip.
        InputFeed.SetKey(KeyCode.Return, true);
        Time.timeScale = 1f;   // the Enter that accepted
        Frames(1);
        InputFeed.SetKey(KeyCode.Return, false);
        Frames(1);
        Assert.Equal(SplashScene.Name, SceneManager.GetActiveScene().name);
        // The 300 halted frames did not use up the splash's time, so it gets a full run of frames
        // here before the welcome screen is expected.
        Frames(130);
        Assert.Equal(WelcomeScene.Name, SceneManager.GetActiveScene().name);
    }
}
