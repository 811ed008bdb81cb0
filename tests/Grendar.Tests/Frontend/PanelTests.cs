/*
 * Checks how the battle and welcome panels share one pause flag, MyDefine.stoped: opening a panel
 * sets it, closing the panel clears it, and several openers refuse to act while it is set. The
 * tests open a scene, act through a click, a key or a direct handler call, then read the flag, the
 * panel and, for pausing, the ad counters. Where a test leaves a battle it calls Settle before
 * looking at the active scene, so that the change can finish. Values a battle reads at its start,
 * such as preferences, save slots and the map id, are written before Open.
 */
using System.Numerics;
using Grendar.Battle;
using Grendar.Content;
using Grendar.Frontend;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Frontend;

/// <summary>The in-game panels on the real battle scene, driven by clicks and by the keys as the desktop backend feeds them.</summary>
public sealed class PanelTests : BattleFixture
{
    private static ButtonStop Stop => Find<ButtonStop>("ButtonStop");

    [Fact]
    public void PauseTwice_AsksForOneInterstitial_AndResumeHidesTheBanner()
    {
        Open("CaoDi", 3);
        int sounds = ClickSounds();
        Click("ButtonStop");
        // The second click finds the battle already paused: it still makes its sound, which brings
        // the count to plus two, but requests no further ad.
        Click("ButtonStop");
        Assert.Equal(sounds + 2, ClickSounds());
        Assert.Equal(1, AdCalls.InterstitialRequests);
        Assert.Equal(1, AdCalls.BannerRequests);
        Assert.True(MyDefine.stoped);
        Assert.True(Stop.gameStopPanel!.activeSelf);
        Assert.True(ModalPanel.IsOpen);

        // Going through the button's onClick also proves that the built panel wires it to the
        // resume code.
        Stop.gameStopPanel.transform.Find("Box/ButtonResume")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(MyDefine.stoped);
        Assert.False(Stop.gameStopPanel.activeSelf);
        Assert.Equal(1, AdCalls.BannerHides);
    }

    [Fact]
    public void WhilePaused_TheBattleStandsStill_ButAMissileInFlightFliesAndHits()
    {
        Prefs.SetInt(GameKeys.PlayTime, 30);   // missiles unlocked
        Prefs.SetInt(GameKeys.Notify, 1);      // and the unlock notice already seen
        Open("CaoDi", 150);                    // wave 1 out, both rails loaded, the launcher ready
        var enemy = GameObject.FindWithTag(BattleNames.TagEnemy)!;
        var player = GameObject.FindWithTag(BattleNames.TagMyTank)!;
        // Moves the enemy 45 units along Z from the tank and slightly up, so the missile has a
        // known target at a known distance. One frame runs with the new position before the
        // launch.
        enemy.transform.position = player.transform.position + new Vector3(0, 0.132f, 45);
        Frames(1);
        var launcher = Find<ButtonFireDismissial>(BattleNames.ButtonFireDismissial);
        int missiles = launcher.dismissialNum;
        launcher.OnClickFireMissalBtn();
        Assert.Equal(missiles - 1, launcher.dismissialNum);
        Stop.OnClickPauseBtn();

        var sc = Spawner;
        int score = sc.score, wave = sc.wave, circle = sc.circle;
        Vector3 enemyAt = enemy.transform.position, playerAt = player.transform.position;
        Frames(5);
        Assert.Equal(enemyAt, enemy.transform.position);
        Assert.Equal(playerAt, player.transform.position);
        // The flight length in frames is not fixed here, so the loop stops at the first change of
        // score and gives up after 600 frames; the assertion below then tells a hit from a
        // timeout.
        for (int i = 0; i < 600 && sc.score == score; i++) Frames(1);
        Assert.True(sc.score > score, "the missile launched before the pause never hit");
        Assert.True(MyDefine.stoped);
        Assert.Equal(playerAt, player.transform.position);
        // Thirty more frames give the spawner time to react to the empty field; wave and circle
        // must still be those read at the pause.
        Frames(30);
        Assert.Equal((wave, circle), (sc.wave, sc.circle));   // the spawner made no new wave
        Assert.Equal(0, sc.enemyNumNowInThisWave);   // the wave's one enemy died of the hit
    }

    [Theory]
    [InlineData(true, 900)]    // back keeps a better score
    [InlineData(false, 500)]   // quit does not
    public void LeavingThroughBack_StoresABetterBest_QuitDoesNot(bool back, int expectedBest)
    {
        Prefs.SetInt(GameKeys.HightestScore, 500);
        Open("CaoDi", 3);
        Spawner.score = 900;
        Stop.OnClickPauseBtn();
        var box = Stop.gameStopPanel!.transform.Find("Box")!;
        box.Find(back ? "ButtonBack" : "ButtonQuit")!.GetComponent<Button>()!.onClick.Invoke();
        // The flag is already clear when the click returns, before the scene change is settled, so
        // the pause is not carried into the welcome screen.
        Assert.False(MyDefine.stoped);
        Settle();
        Assert.Equal(WelcomeScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(expectedBest, Prefs.GetInt(GameKeys.HightestScore));
        Assert.Equal(expectedBest.ToString(), Find<WelcomeUI>("WelcomeRoot").highScores!.text);
    }

    [Fact]
    public void BackKeepsABetterBestOnly()
    {
        Prefs.SetInt(GameKeys.HightestScore, 2000);
        Open("CaoDi", 3);
        Spawner.score = 900;
        Stop.OnClickPauseBtn();
        Stop.gameStopPanel!.transform.Find("Box/ButtonBack")!.GetComponent<ButtonBack>()!.OnClickBackBtn();
        Settle();
        Assert.Equal(2000, Prefs.GetInt(GameKeys.HightestScore));
    }

    [Fact]
    public void ReplayOfAResumedBattle_RestoresTheSameSlot()
    {
        // Slot and map id have to be in place before Open, because the battle picks up its start
        // values from the slot that CurrentMapID names.
        var slot = GameKeys.SlotOf(false, 1);
        SaveSlots.Save(slot, new SlotSave(Wave: 4, Circle: 3, Score: 2500, Life: 22, MissalNum: 6, RemainNum: 1));
        MyDefine.CurrentMapID = MyDefine.MapID.CaoDi1;
        Open("CaoDi", 3);
        // Spoils the live score on purpose: after the replay, 2500 can then only come from the
        // saved slot, not from the battle left behind.
        Spawner.score = 9999;
        var over = Find<GameStart>(BattleNames.UIRoot).gameOverPanel!;
        over.transform.Find("Box/Button")!.GetComponent<ButtonReplay>()!.OnClickReplayBtn();
        Settle();
        Assert.Equal("CaoDi", SceneManager.GetActiveScene().name);
        Assert.Equal(MyDefine.MapID.CaoDi1, MyDefine.CurrentMapID);
        Assert.Equal(2500, Spawner.score);
        Assert.Equal(3, Spawner.circle);
    }

    [Fact]
    public void GameOverPanel_HasAWayHome_KeepingABetterBest()
    {
        Open("XueDi", 3);
        // This test stores no best beforehand, so even a score of 40 counts as better and is
        // written.
        Spawner.score = 40;
        var over = Find<GameStart>(BattleNames.UIRoot).gameOverPanel!;
        over.SetActive(true);
        over.transform.Find("Box/ButtonBack")!.GetComponent<Button>()!.onClick.Invoke();
        Settle();
        Assert.Equal(WelcomeScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(40, Prefs.GetInt(GameKeys.HightestScore));
    }

    [Fact]
    public void Escape_PausesWithThePausePanel_AndPressedAgainResumes()
    {
        Open("CaoDi", 3);
        Key(KeyCode.Escape);
        Assert.True(MyDefine.stoped);
        Assert.True(Stop.gameStopPanel!.activeSelf);
        Assert.Equal(1, AdCalls.InterstitialRequests);
        Key(KeyCode.Escape);
        Assert.False(MyDefine.stoped);
        Assert.False(Stop.gameStopPanel.activeSelf);
        // Extra frames catch a press that is handled twice, once to close the panel and once more
        // to open it.
        Frames(3);
        Assert.False(MyDefine.stoped);   // the closing press opened nothing again
    }

    [Fact]
    public void Escape_WhileTheSavePanelIsOpen_DoesNothing()
    {
        Open("CaoDi", 3);
        var save = Find<ButtonSave>("ButtonSave");
        // Opening the save panel sets the pause flag itself. Escape and Home must then leave
        // everything alone: no pause panel, no tagged copy and no ad request, with the battle
        // still frozen by the save panel.
        save.OnClickSaveBtn();
        Key(KeyCode.Escape);
        Key(KeyCode.Home);
        Assert.True(save.savePanel!.activeSelf);
        Assert.False(Stop.gameStopPanel!.activeSelf);
        Assert.Null(GameObject.FindWithTag(ButtonStop.StopPanelTag));
        Assert.True(MyDefine.stoped);
        Assert.Equal(0, AdCalls.InterstitialRequests);
    }

    [Fact]
    public void Escape_ThatClosesTheMissileNotice_DoesNotAlsoPause()
    {
        Open("CaoDi", 3);
        Key(KeyCode.F);   // missiles locked: the notice opens and holds the pause
        var launcher = Find<ButtonFireDismissial>(BattleNames.ButtonFireDismissial);
        Assert.True(launcher.dismissalPanel!.activeSelf);
        // One press must be spent on the notice alone. If the pause code also acted on it, the
        // flag would be set again and an interstitial counted.
        Key(KeyCode.Escape);
        Assert.False(launcher.dismissalPanel.activeSelf);
        Assert.False(Stop.gameStopPanel!.activeSelf);
        Assert.False(MyDefine.stoped);
        Assert.Equal(0, AdCalls.InterstitialRequests);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("ChineseSimplified")]
    public void BattlePanels_SpeakOneLanguageAtATime(string language)
    {
        // Set before the scene opens, so that texts fixed while it is built and texts refreshed
        // later both use it.
        Localization.CurrentLanguage = language;
        try
        {
            Open("CaoDi", 3);
            var root = Obj("ButtonStop").transform.parent!;
            foreach (var name in new[] { BattleNames.GameOverPanelNew, "DismissalPanel", "LockMissalPanel" })
            {
                var panel = root.Find(name)!.gameObject;
                panel.SetActive(true);
                Frames(1);
                foreach (var t in panel.GetComponentsInChildren<Text>(true))
                {
                    if (t.gameObject.name == "FinalScore") continue;   // "SCORE: " is the game's fixed label in every language
                    bool cjk = false;
                    // Treats any character from U+3000 up as Chinese: O is 0x4F and leaves the
                    // flag false, 设 is 0x8BBE and sets it. English texts must contain none;
                    // Chinese ones need at least one unless empty, and the word list catches
                    // English left beside the Chinese.
                    foreach (var c in t.text) cjk |= c >= 0x3000;
                    if (language == "English") Assert.False(cjk, $"{name}/{t.gameObject.name}: \"{t.text}\"");
                    else
                    {
                        Assert.True(cjk || t.text.Length == 0, $"{name}/{t.gameObject.name}: \"{t.text}\"");
                        foreach (var word in new[] { "REPLAY", "GAME OVER", "BEST", "Missiles", "OK" })
                            Assert.DoesNotContain(word, t.text);
                    }
                }
                panel.SetActive(false);
            }
        }
        finally { Localization.CurrentLanguage = Localization.DefaultLanguage; }
    }

    [Fact]
    public void BattleNotices_DrawOverThePauseAndSaveButtons_AndKeyPanelsOverEverything()
    {
        Open("CaoDi", 3);
        var stop = Obj("ButtonStop").transform;
        var root = stop.parent!;
        // Position among the siblings under the shared root, where later siblings draw over
        // earlier ones. A missing panel gives -1, which cannot exceed the buttons' index, so
        // absence fails the test too.
        int Index(string name)
        {
            for (int i = 0; i < root.childCount; i++) if (root.GetChild(i).gameObject.name == name) return i;
            return -1;
        }
        int buttons = System.Math.Max(Index("ButtonStop"), Index("ButtonSave"));
        foreach (var panel in new[] { BattleNames.GameOverPanelNew, "DismissalPanel", "LockMissalPanel", "GameStopPanel", "SavePanel" })
            Assert.True(Index(panel) > buttons, panel + " is drawn under the pause and save buttons");
        // Panels opened by Home are put under this parent, so it must be the last child to cover
        // the rest.
        Assert.Equal(root.childCount - 1, Index(ButtonStop.PanelParentName));
    }

    [Fact]
    public void Home_CopiesThePausePanelUnderPanel_AndItsResumeClosesTheCopy()
    {
        Open("CaoDi", 3);
        // Home clones the pause panel and leaves the original inactive, unlike Escape or a click
        // on the pause button, which show the original itself.
        Key(KeyCode.Home);
        var copy = GameObject.FindWithTag(ButtonStop.StopPanelTag);
        Assert.NotNull(copy);
        Assert.Equal(ButtonStop.PanelParentName, copy!.transform.parent!.gameObject.name);
        // The face sits 42 right; the dimming under it still covers the whole window.
        Assert.Equal(new Vector3(0, 0, -93), copy.transform.localPosition);
        var original = Stop.gameStopPanel!.transform.Find("Box")!.localPosition;
        Assert.Equal(original + new Vector3(42, 0, 0), copy.transform.Find("Box")!.localPosition);
        Assert.Equal(Vector2.Zero, copy.GetComponent<RectTransform>()!.offsetMin);
        Assert.Equal(new Vector3(1, 1, 360), copy.transform.localScale);
        Assert.Same(copy, Stop.thisPanel);
        Assert.False(Stop.gameStopPanel!.activeSelf);
        Assert.False(Find<Button>("ButtonStop").interactable);
        Assert.True(MyDefine.stoped);
        Assert.Equal(1, AdCalls.InterstitialRequests);
        Assert.Equal(0, AdCalls.BannerRequests);   // no banner on the key path
        Key(KeyCode.Home);
        Assert.Single(GameObject.FindGameObjectsWithTag(ButtonStop.StopPanelTag));

        copy.transform.Find("Box/ButtonResume")!.GetComponent<Button>()!.onClick.Invoke();
        Frames(1);
        Assert.Null(GameObject.FindWithTag(ButtonStop.StopPanelTag));
        Assert.True(Find<Button>("ButtonStop").interactable);
        Assert.False(MyDefine.stoped);
    }

    [Fact]
    public void OlderPanelWidgets_TestThePauseFlag_AndCloseWhatTheyOpened()
    {
        Open("CaoDi", 3);
        // A template is not counted among the live objects, although it carries a ButtonCancel.
        // That is why the blocked click below leaves a count of 0 and the successful one makes it
        // 1.
        var panelTemplate = UiBuilder.TemplateRoot("LegacyPanel", new Vector2(100, 100)).gameObject;
        var cancelChild = panelTemplate.CreateChild("ButtonCancel").AddComponent<ButtonCancel>();
        var opener = new GameObject("ButtonDismissal").AddComponent<ButtonDismissal>();
        opener.dismissalPanel = panelTemplate;

        MyDefine.stoped = true;
        opener.OnClick();
        Assert.Equal(0, GameObject.CountObjectsOfType<ButtonCancel>());
        MyDefine.stoped = false;
        opener.OnClick();
        opener.OnClick();   // the second click meets the pause flag
        Assert.Equal(1, GameObject.CountObjectsOfType<ButtonCancel>());
        Assert.True(MyDefine.stoped);
        GameObject.FindObjectOfType<ButtonCancel>()!.OnClick();
        Frames(1);
        Assert.Equal(0, GameObject.CountObjectsOfType<ButtonCancel>());
        Assert.False(MyDefine.stoped);
        Assert.NotNull(cancelChild);
    }

    [Fact]
    public void ExitConfirmation_OpensUnderCamera_NoCancels_YesQuits()
    {
        Open(WelcomeScene.Name);
        var exit = Find<ButtonExit>("WelcomeRoot");
        // Home on the welcome screen opens the exit question and keeps it in exit.o; the pause
        // flag goes up with it, and ButtonNo takes both away.
        Key(KeyCode.Home);
        Assert.NotNull(exit.o);
        Assert.Equal("Camera", exit.o!.transform.parent!.gameObject.name);
        Assert.True(MyDefine.stoped);
        var first = exit.o;
        exit.OnClick();
        Assert.Same(first, exit.o);   // one panel only
        first.GetComponentInChildren<ButtonNo>()!.OnClick();
        Frames(1);
        Assert.Null(GameObject.FindWithTag(ButtonExit.ExitPanelTag));
        Assert.False(MyDefine.stoped);

        bool quit = false;
        // The quit callback is static, so it is swapped for one that only records the call and
        // restored in finally, even when the handler throws.
        var saved = Application.QuitRequested;
        Application.QuitRequested = () => quit = true;
        try { new GameObject("Yes").AddComponent<ButtonYes>().OnClick(); }
        finally { Application.QuitRequested = saved; }
        Assert.True(quit);
    }

    [Fact]
    public void MoreGamesPanel_OpensOnceUnderPanel_AtItsPlacement()
    {
        Open("CaoDi", 3);
        var more = new GameObject("ButtonMore").AddComponent<ButtonMore>();
        more.morePanel = GameObject.CreateTemplate("MorePanel");
        more.OnClick();
        var first = more.o;
        Assert.NotNull(first);
        Assert.Equal(ButtonStop.PanelParentName, first!.transform.parent!.gameObject.name);
        Assert.Equal(new Vector3(112, -10, -5), first.transform.localPosition);
        Assert.Equal(new Vector3(274.3456f, 240.0038f, 1), first.transform.localScale);
        Assert.True(MyDefine.stoped);
        more.OnClick();
        Assert.Same(first, more.o);
    }

    [Fact]
    public void LegacySaveLoadPanelClose_ClearsThePause_TurnsItsOpenersOn_AndRemovesThePanel()
    {
        Open("CaoDi", 3);
        var load = new GameObject("ButtonLoadGame").AddComponent<UIButton>();
        // Both openers start disabled and the flag starts set, so the later checks can only pass
        // if the close button changed them.
        load.isEnabled = false;
        Find<Button>("ButtonSave").interactable = false;
        var panel = new GameObject("SaveLoadPanel");
        // The close button sits on a child, yet the whole parent panel must be gone after the
        // frame.
        var close = panel.CreateChild("Close").AddComponent<ButtonCancelSaveLoadPanel>();
        MyDefine.stoped = true;
        close.OnClick();
        Frames(1);
        Assert.False(MyDefine.stoped);
        Assert.True(load.isEnabled);
        Assert.True(Find<Button>("ButtonSave").interactable);
        Assert.False(panel.Alive());
    }

    [Fact]
    public void LegacyPlay_IsHeldByThePause_AndQuiteGameQuits()
    {
        Open(WelcomeScene.Name);
        // Gives the play button two values to clear. While the flag is set, panelID stays 1; once
        // the flag is cleared, the same click resets them to 0 and false.
        MyDefine.panelID = 1;
        MyDefine.isLoadSavedGame = true;
        var play = new GameObject("ButtonPlay").AddComponent<ButtonPlay>();
        MyDefine.stoped = true;
        play.OnClick();
        Assert.Equal(1, MyDefine.panelID);
        MyDefine.stoped = false;
        play.OnClick();
        Assert.Equal(0, MyDefine.panelID);
        Assert.False(MyDefine.isLoadSavedGame);

        bool quit = false;
        var saved = Application.QuitRequested;
        Application.QuitRequested = () => quit = true;
        try { new GameObject("Quit").AddComponent<QuiteGame>().OnClick(); }
        finally { Application.QuitRequested = saved; }
        Assert.True(quit);
    }

    [Fact]
    public void LegacySlotLabel_SaysTapToLoad_OnlyInTheLegacyMenu()
    {
        // In a battle scene the component must leave the label's text alone, even after a frame
        // has run.
        Open("CaoDi", 1);
        var label = new GameObject("Label").AddComponent<UILabel>();
        label.text = "as set";
        label.gameObject.AddComponent<LabelSaveLoad>();
        Frames(1);
        Assert.Equal("as set", label.text);
    }
}
