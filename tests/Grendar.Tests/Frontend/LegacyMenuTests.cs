/*
 * Drives the legacy menu scene through its tab buttons and checks what the player would see: which
 * panel slides in, which tab sprite is lit, and which labels and stars are filled. Most tests
 * store numbers and choose a tab in MyDefine.panelID first, then open the scene, because the menu
 * picks its first panel while it opens. DealButtons holds the shown and the incoming panel, which
 * the tests read to follow a slide. Sign-in and leaderboard results arrive some frames after the
 * click, so those tests poll for them instead of counting frames.
 */
using System;
using System.Numerics;
using Grendar.Battle;
using Grendar.Content;
using Grendar.Frontend;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Frontend;

/// <summary>The legacy menu "menu": tabs and their slide, the rank card, the map choice, the leaderboard buttons and the retired battle.</summary>
public sealed class LegacyMenuTests : BattleFixture
{
    /// <summary>
    /// Made anew for each test, as xUnit builds a new class instance per test. Scores are posted
    /// under the name Tester, which the leaderboard test looks for in the first row.
    /// </summary>
    private readonly GameServices _services = new(null, null, "Tester");

    public LegacyMenuTests() => GameServices.Current = _services;

    public override void Dispose()
    {
        // The current services are static and outlive the test, so they are reset here; otherwise
        // a later test could start out signed in.
        GameServices.ResetCurrent();
        base.Dispose();
    }

    /// <summary>
    /// Runs one frame at a time, with a 2 ms sleep between checks, until the condition holds. The
    /// limit is 30 seconds of clock time and not a number of frames, since the awaited work does
    /// not finish at a fixed frame. On timeout the exception names what was awaited.
    /// </summary>
    private void FramesUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("never happened: " + what);
            Frames(1);
            System.Threading.Thread.Sleep(2);
        }
    }

    private static void Tab(string name) => Find<MenuSceneButtons>(name).OnClick();
    private static DealButtons Deal => Find<DealButtons>(DealButtons.ObjectName);
    private static string? Sprite(string tab) => Obj(tab).transform.Find("Background")!.GetComponent<UISprite>()!.spriteName;
    /// <summary>
    /// The order is map, setting, card, and expected arrays must follow it. The ranks tab has no
    /// entry, so three "off" sprites are the sign that it was chosen.
    /// </summary>
    private static string[] TabSprites() => new[] { Sprite("ButtonMap"), Sprite("ButtonSetting"), Sprite("ButtonCard") }!;
    private static Transform Card => GameObject.Find("CardPanel(Clone)")?.transform ?? Deal.nowPanel!.transform;

    /// <summary>
    /// Counts the enabled sprites among the children prefix1 to prefixN. Numbering starts at 1, and
    /// a missing child fails the test with a null reference instead of counting as disabled.
    /// </summary>
    private static int Enabled(Transform card, string prefix, int upTo)
    {
        int n = 0;
        for (int i = 1; i <= upTo; i++) if (card.Find(prefix + i)!.GetComponent<UISprite>()!.enabled) n++;
        return n;
    }

    /// <summary>
    /// The second and third rows sit on either side of a step: 11999 gives one star and 12000 gives
    /// two. Tanks follow steps of their own, staying at one across that border and reaching three
    /// at 500000.
    /// </summary>
    [Theory]
    [InlineData(3999, 0, 0, 0)]
    [InlineData(11999, 1, 0, 1)]
    [InlineData(12000, 2, 0, 1)]
    [InlineData(250000, 10, 2, 2)]
    [InlineData(500000, 15, 3, 3)]
    public void TheRankCard_ShowsTheLevelOfTheBestScore(int best, int stars, int bigStars, int tanks)
    {
        Prefs.SetInt(GameKeys.HightestScore, best);
        MyDefine.panelID = MenuSceneButtons.TabCard;
        Open(MenuScene.Name);
        var card = Deal.nowPanel!.transform;
        Assert.Equal(stars, card.GetComponent<CardPanel>()!.level);
        Assert.Equal(stars, Enabled(card, "Start", 15));
        Assert.Equal(bigStars, Enabled(card, "StartBig", 3));
        for (int i = 1; i <= 3; i++)
        {
            // Tank names count from 1 and TankSprites from 0, so Tank2 takes entry 1. With one
            // tank earned, Tank2 must show TankLocked and keep a scale other than TankScale.
            var t = card.Find("Tank" + i)!;
            bool earned = i <= tanks;
            Assert.Equal(earned ? CardPanel.TankSprites[i - 1] : "TankLocked", t.GetComponent<UISprite>()!.spriteName);
            Assert.Equal(earned, t.localScale == CardPanel.TankScale);
        }
        Assert.Equal(best.ToString(), Find<UILabel>("HightestScoreLabel").text);
        Assert.Equal(new[] { MenuSceneButtons.MapOff, MenuSceneButtons.SettingOff, MenuSceneButtons.CardOn }, TabSprites());
    }

    [Fact]
    public void ATabSlidesIn_In20Frames_From800To0_AndAClickMidSlideOnlyChangesTheSprites()
    {
        Open(MenuScene.Name);
        var first = Deal.nowPanel!;
        Assert.Equal(new[] { MenuSceneButtons.MapOn, MenuSceneButtons.SettingOff, MenuSceneButtons.CardOff }, TabSprites());

        Tab("ButtonCard");
        var incoming = Deal.newPanel!;
        Assert.True(Deal.isStart);
        Assert.Equal(800f, incoming.transform.localPosition.X);
        // The slide covers 800 units in 20 frames, or 40 a frame. After 10 frames the new panel is
        // at 800 - 400 = 400, and the old one, pushed ahead of it, at 0 - 400 = -400.
        Frames(10);
        Assert.Equal(400f, incoming.transform.localPosition.X);
        Assert.Equal(-400f, first.transform.localPosition.X);

        // Mid-slide: the settings tab is marked, but the panel on its way stays the card.
        Tab("ButtonSetting");
        Assert.Equal(new[] { MenuSceneButtons.MapOff, MenuSceneButtons.SettingOn, MenuSceneButtons.CardOff }, TabSprites());
        Assert.Same(incoming, Deal.newPanel);
        Assert.Equal(MenuSceneButtons.TabCard, Deal.id);

        Frames(10);
        Assert.Equal(0f, incoming.transform.localPosition.X);
        Assert.Equal(-0.5f, incoming.transform.localPosition.Z);
        Assert.True(first.Alive()); // the twentieth step reached 0; the next frame ends the slide
        Frames(2);
        Assert.False(first.Alive());
        Assert.Same(incoming, Deal.nowPanel);
        Assert.False(Deal.isStart);
        Assert.True(Deal.isComplete);
        // The card won although settings was the last tab clicked. After a click in mid-slide the
        // lit tab and the shown panel can therefore differ.
        Assert.NotNull(incoming.GetComponent<CardPanel>());
    }

    [Fact]
    public void ClickingTheShownTab_OnlyUpdatesTheSprites_AndRanksMarksNone()
    {
        Open(MenuScene.Name);
        var shown = Deal.nowPanel;
        Tab("ButtonMap");
        // No slide may begin here, and the same panel object must stay: a click on the shown tab
        // does not rebuild it.
        Assert.False(Deal.isStart);
        Assert.Same(shown, Deal.nowPanel);
        Tab("ButtonRanks");
        Assert.Equal(new[] { MenuSceneButtons.MapOff, MenuSceneButtons.SettingOff, MenuSceneButtons.CardOff }, TabSprites());
        // 25 frames cover the 20 of the slide and the one that ends it, with a few to spare, so
        // nowPanel is the ranks panel by now.
        Frames(25);
        Assert.NotNull(Deal.nowPanel!.transform.Find("ButtonRankBest"));
    }

    [Fact]
    public void PlayWithNoMapChosen_SlidesToTheMapPanel_ThenPlayOpensTheRetiredBattle_WhichLeadsHome()
    {
        MyDefine.panelID = MenuSceneButtons.TabCard;
        Open(MenuScene.Name);
        // Level 0 means no map is chosen. Opening on the card tab matters, because the map panel
        // picks map one as soon as it starts and would hide this case.
        Assert.Equal(0, MyDefine.levelID);
        Tab("ButtonPlay");
        // The id already names the target tab while the slide is still running.
        Assert.Equal(MenuSceneButtons.TabMap, Deal.id);
        Frames(25);
        // The map panel started: map one is chosen, marked and described.
        Assert.Equal(1, MyDefine.levelID);
        Assert.True(Find<UISprite>("Select").enabled);
        Assert.Equal("Map One (Task：Destory Tanks)", Find<UILabel>("LabelMap").text);
        // The same button now acts differently: levelID is 1, so Play leaves the menu instead of
        // sliding to the map panel.
        Tab("ButtonPlay");
        Settle();
        Assert.Equal(RetiredBattleScene.Name, SceneManager.GetActiveScene().name);
        Click("ButtonWelcome");
        Settle();
        Assert.Equal(BattleNames.SceneWelcome, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void TheLegacyLoadButtons_AndTheRetiredScenesSettings_NeverDeadEnd()
    {
        Open(MenuScene.Name);
        // The test builds this button itself. ButtonSave1 is not tied to slot 1: on an object
        // named and tagged ButtonSave2 the click must yield loadGameID 2.
        var load = new GameObject("ButtonSave2") { tag = "ButtonSave2" }.AddComponent<ButtonSave1>();
        load.OnClick();
        Settle();
        Assert.Equal(2, MyDefine.loadGameID);
        Assert.Equal(RetiredBattleScene.Name, SceneManager.GetActiveScene().name);
        Find<ButtonSet>("ButtonSet").OnClick();
        Settle();
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
        // The return must land on the settings tab and not on the map tab the menu opened with at
        // first. The sprites show the tab, and the ButtonSound child shows that the right panel
        // was built.
        Assert.Equal(new[] { MenuSceneButtons.MapOff, MenuSceneButtons.SettingOn, MenuSceneButtons.CardOff }, TabSprites());
        Assert.NotNull(Deal.nowPanel!.transform.Find("ButtonSound"));
        Tab("ButtonBack");
        Settle();
        Assert.True(MyDefine.isBackToWelcomScene);
        Assert.Equal(BattleNames.SceneWelcome, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void TheWelcomeRecordsButton_OpensTheMenuOnTheCardTab()
    {
        Prefs.SetInt(GameKeys.HightestScore, 60000);
        Open(WelcomeScene.Name);
        Click("ButtonRecords");
        Settle();
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
        // 60000 points make level 5, so this checks the stored score as well as the tab. On
        // another tab there would be no CardPanel and the line would fail.
        Assert.Equal(5, Deal.nowPanel!.GetComponent<CardPanel>()!.level);
    }

    [Fact]
    public void TheHelpSheet_ClosesWithItsBack_AndOpensAgain()
    {
        MyDefine.panelID = MenuSceneButtons.TabCard;
        Open(MenuScene.Name);
        for (int round = 0; round < 2; round++)
        {
            Find<MenuSheetButton>("ButtonHelp").OnClick();
            Frames(1);
            // Set to something other than 1 so that the check below proves Back restores normal
            // speed. The second round shows that closing leaves the help button able to open a new
            // sheet.
            Time.timeScale = 0.5f;
            Find<Back>("ButtonClose").OnClick();
            Frames(1);
            Assert.Null(GameObject.Find("RankHelp(Clone)"));
            Assert.Equal(1f, Time.timeScale);
        }
    }

    [Theory]
    [InlineData("ButtonRankBest", GameKeys.HightestScore, MyConst.leaderboard_best_sorce_list)]
    [InlineData("ButtonRankKills", GameKeys.KillNum, MyConst.leaderboard_destory_tanks_list)]
    public void TheFirstClickSignsIn_TheNextPostsTheStoredNumber_AndOpensTheBoard(string button, string key, string board)
    {
        Prefs.SetInt(key, 4321);
        MyDefine.panelID = MenuSceneButtons.TabRanks;
        Open(MenuScene.Name);
        var label = Find<UILabel>("LabelAuthenticate");
        var rank = Find<GameServicesButton>(button);

        // The label changes within the click, but the sign-in itself ends some frames later. This
        // click must neither open the board nor post a score.
        rank.OnClick();
        Assert.Equal(GameServicesButton.Authenticating, label.text);
        FramesUntil(() => label.text == GameServicesButton.Authenticated, "the label says signed in");
        Assert.False(GameServicesScreen.shown.Alive());
        GameServices.Board? before = null;
        // Asks the service directly, past the screen. The answer comes through a callback, so the
        // variable stays null until it arrives.
        _services.LoadBoard(board, b => before = b);
        FramesUntil(() => before is not null, "the board loaded");
        Assert.Empty(before!.thisComputer); // signing in posted nothing

        rank.OnClick();
        Assert.True(GameServicesScreen.shown.Alive());
        var screen = GameServicesScreen.shown!;
        Assert.Equal(board, screen.boardId);
        FramesUntil(() => screen.thisComputerRows[0].Length > 0, "the board shows the post");
        // The row begins with rank, name and the stored number; what follows is left open. The
        // empty second row shows that the click posted once.
        Assert.StartsWith("1 Tester 4321 ", screen.thisComputerRows[0]);
        Assert.Equal("", screen.thisComputerRows[1]);
        Assert.NotEmpty(screen.everyoneText); // no backend: says so under "everyone"

        // Escape closes the board, and the tab row behind it did not act on the key.
        Key(KeyCode.Escape);
        Assert.False(GameServicesScreen.shown.Alive());
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void AFailedSignIn_LeavesTheLabelEmpty()
    {
        var dir = System.IO.Directory.CreateTempSubdirectory("grendar-ranks-").FullName;
        GameServices.ResetCurrent();
        // The replacement must be in place before the scene opens and the button is clicked.
        // Dispose resets it afterwards, just as it does the usual services.
        GameServices.Current = new GameServices(dir, null, "Tester"); // a directory is no database
        MyDefine.panelID = MenuSceneButtons.TabRanks;
        Open(MenuScene.Name);
        var label = Find<UILabel>("LabelAuthenticate");
        // This object is found as rank1 here and as GameServicesButton in the leaderboard test, so
        // both lookups must keep working on it.
        Find<rank1>("ButtonRankBest").OnClick();
        Assert.Equal(GameServicesButton.Authenticating, label.text);
        // A failed sign-in ends with an empty text, so the label does not stay at its
        // "authenticating" message for good.
        FramesUntil(() => label.text.Length == 0, "the label cleared");
        Assert.False(GameServices.Current.IsAuthenticated);
        System.IO.Directory.Delete(dir, true);
    }

    [Fact]
    public void TheAchievementsScreen_ListsTheFiveAchievements_AndAClickClosesIt()
    {
        MyDefine.panelID = MenuSceneButtons.TabRanks;
        Open(MenuScene.Name);
        var button = Find<AchievementsButton>("ButtonAchievements");
        button.OnClick();
        // Waits for both the service's flag and the label, so the second click comes when sign-in
        // is complete on both sides. Only then does the button open the screen.
        FramesUntil(() => _services.IsAuthenticated && Find<UILabel>("LabelAuthenticate").text == GameServicesButton.Authenticated, "signed in");
        button.OnClick();
        var screen = GameServicesScreen.shown!;
        Assert.True(screen.Alive());
        // State4 is the last of five rows counted from 0, and its text comes after the screen has
        // opened. Comparing with true turns a missing object into "not yet", so the wait goes on
        // instead of failing.
        FramesUntil(() => GameObject.Find("State4")?.GetComponent<Text>()?.text.StartsWith("Locked") == true, "the states arrived");
        Assert.Equal("Tank novice", Find<Text>("Name0").text);
        Find<Button>("Backdrop").onClick.Invoke();
        Frames(1);
        Assert.False(screen.Alive());
    }

    [Fact]
    public void TheLabels_ShowTheStoredNumbers()
    {
        Prefs.SetInt(GameKeys.KillNum, 77);
        Prefs.SetInt(GameKeys.HightestScore, 1234);
        MyDefine.panelID = MenuSceneButtons.TabCard;
        Open(MenuScene.Name);
        Assert.Equal("77", Find<UILabel>("LabelDestroyNum").text);
        Assert.Equal("1234", Find<UILabel>("HightestScoreLabel").text);

        // LabelScores shows the running battle's score, so the test moves to a battle scene. The
        // label starts as "-", which makes sure the 950 was written by the component.
        Open("CaoDi");
        var label = UiBuilder.LegacyLabel(Obj(BattleNames.UIRoot), "Scores", "-", Vector2.Zero, new Vector2(100, 30));
        Spawner.score = 950;
        label.gameObject.AddComponent<LabelScores>();
        Frames(1);
        Assert.Equal("950", label.text);
    }
}
