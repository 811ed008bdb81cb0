/*
 * Checks that input on the options panel reaches the static state behind it: PlayerOptions,
 * SettingsStore, AudioMixer, Localization, Screen and ControlBindings. The base fixture's helpers
 * open a scene, click objects by name, press keys and advance frames; the assertions then compare
 * the widgets with that state. Because the state is static, the constructor and Dispose put the
 * mixer and window mode back around each test. A change made outside the panel needs a frame
 * before the panel's texts are read.
 */
using Grendar.Battle;
using Grendar.Content;
using Grendar.Frontend;
using Grendar.Platform;
using Xunit;

namespace Grendar.Tests.Frontend;

/// <summary>The options screen worked as a player works it: clicks and keys, from the welcome screen and the pause panel.</summary>
public class OptionsPanelTests : BattleFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each of them; gains and
    /// window mode would otherwise carry over from an earlier test.
    /// </summary>
    public OptionsPanelTests()
    {
        AudioMixer.Reset();
        Screen.fullScreen = false;
    }

    public override void Dispose()
    {
        AudioMixer.Reset();
        Screen.fullScreen = false;
        // Tests here leave Chinese selected and the selection is static, so it goes back before
        // the base fixture tears down.
        Localization.CurrentLanguage = Localization.DefaultLanguage;
        base.Dispose();
    }

    /// <summary>
    /// Looked up afresh on each use; it throws when no panel of that name can be found.
    /// </summary>
    private static OptionsPanel Panel => GameObject.Find(OptionsScreen.PanelName)!.GetComponent<OptionsPanel>()!;
    private static string CellText(string name) => Obj(name).transform.Find("Text")!.GetComponent<Text>()!.text;

    private void OpenFromWelcome()
    {
        Open(BattleNames.SceneWelcome, 3);
        Click("ButtonOptions");
        Frames(1);
        Assert.True(Obj(OptionsScreen.PanelName).activeSelf);
    }

    [Fact]
    public void GeneralPage_SetsVolumesLanguageAndSwitches_AndTheyAreStored()
    {
        OpenFromWelcome();
        // Each click takes off 10: master ends at 80 and engine at 90, so the engine gain is 0.8 ×
        // 0.9 = 0.72, while effects, left at full, follows the master alone at 0.8.
        Click("MasterDown"); Click("MasterDown");
        Click("EngineDown");
        Assert.Equal(80, PlayerOptions.masterVolume);
        Assert.Equal(0.8f * 0.9f, AudioMixer.Gain(AudioGroup.Engine), 3);
        Assert.Equal(0.8f, AudioMixer.Gain(AudioGroup.Effects), 3);
        Assert.Equal(80, SettingsStore.Current.GetInt(GameKeys.MasterVolume));
        Find<Slider>("EffectsSlider").value = 35;
        Assert.Equal(35, PlayerOptions.effectsVolume);
        Assert.Equal("35", Find<Text>("EffectsValue").text);
        Assert.Equal(1f, MyDefine.volumn); // the game's own switch is not these levels

        Click("LanguageButton"); // System → English
        Click("LanguageButton"); // → Simplified Chinese
        Assert.Equal("ChineseSimplified", SettingsStore.Current.GetString(GameKeys.Language));
        Assert.Equal("ChineseSimplified", Localization.CurrentLanguage);
        Assert.Equal("简体中文", CellText("LanguageButton"));
        Frames(1);
        Assert.Equal("设置", Obj(OptionsScreen.PanelName).transform.Find("Box/Title")!.GetComponent<Text>()!.text);

        Click("FullscreenButton");
        Assert.True(Screen.fullScreen);
        Click("FocusPauseButton");
        Assert.False(PlayerOptions.pauseOnFocusLoss);
        Click("FrameRateButton");
        Assert.True(PlayerOptions.showFrameRate);
    }

    [Fact]
    public void RefusalMessage_FollowsALanguageSwitch_AndFullscreenFollowsTheWindowKeys()
    {
        OpenFromWelcome();
        Click("TabControls");
        Click("ZoomCell0");
        // W already belongs to Forward, so the binding is refused and the message names that
        // action.
        Key(KeyCode.W);
        string english = Panel.message!.text;
        Assert.Contains("Forward", english);
        Localization.CurrentLanguage = "ChineseSimplified";
        Frames(1);
        Assert.NotEqual(english, Panel.message!.text);
        // Asking for the same refused binding again gives its text in the current language, which
        // the open message must now match.
        Assert.Equal(ControlBindings.BindKey(BindAction.Zoom, 0, KeyCode.W)!.Text, Panel.message!.text);
        Assert.DoesNotContain("Forward", Panel.message!.text);

        Click("TabGeneral");
        string off = CellText("FullscreenButton");
        Screen.fullScreen = true;   // F11 or Alt+Enter, as the window host turns them
        Frames(1);
        Assert.NotEqual(off, CellText("FullscreenButton"));
        Assert.Equal(Localization.Get("options.on"), CellText("FullscreenButton"));
    }

    [Fact]
    public void BindingCell_TakesTheNextKey_RefusesAConflictWithAMessage_EscapeCancelsThenCloses()
    {
        OpenFromWelcome();
        Click("TabControls");
        Click("FireCell0");
        Assert.True(Panel.waiting);
        Key(KeyCode.K);
        Assert.False(Panel.waiting);
        Assert.Equal(KeyCode.K, ControlBindings.Key(BindAction.Fire, 0));
        Assert.Equal("K", CellText("FireCell0"));

        Click("ZoomCell0");
        Key(KeyCode.W);
        Assert.Equal(KeyCode.Z, ControlBindings.Key(BindAction.Zoom, 0));
        Assert.Contains("Forward", Panel.message!.text);

        // Cells 0 and 1 are the two keyboard slots, while cell 2 takes a gamepad button and fills
        // pad slot 0. Press and release each get a frame, so the panel can see the button go down.
        Click("MissileCell2");
        InputFeed.SetPadConnected(true);
        InputFeed.SetPadButton(GamepadButton.LeftShoulder, true);
        Frames(1);
        InputFeed.SetPadButton(GamepadButton.LeftShoulder, false);
        Frames(1);
        Assert.Equal(GamepadButton.LeftShoulder, ControlBindings.Pad(BindAction.Missile, 0));

        Click("FireCell1");
        Key(KeyCode.Escape);
        Assert.False(Panel.waiting);
        Assert.True(Obj(OptionsScreen.PanelName).activeSelf, "the first Escape only cancels the wait");
        Assert.Equal(KeyCode.None, ControlBindings.Key(BindAction.Fire, 1));

        Click("ButtonReset");
        Assert.Equal(KeyCode.Space, ControlBindings.Key(BindAction.Fire, 0));
        Assert.Equal("Space", CellText("FireCell0"));

        Key(KeyCode.Escape);
        // Passes whether closing removes the panel or only deactivates it.
        Assert.False(GameObject.Find(OptionsScreen.PanelName)?.activeSelf ?? false);
        Assert.Null(GameObject.FindWithTag(ButtonExit.ExitPanelTag)); // the Escape that closed it opened nothing else
    }

    [Fact]
    public void FromThePausePanel_EscapeClosesOnlyTheOptions_AndTheBattleStaysPaused()
    {
        Open("CaoDi", 3);
        Key(KeyCode.Escape);
        Assert.True(MyDefine.stoped);
        Click("ButtonOptions");
        Frames(1);
        Assert.True(Obj(OptionsScreen.PanelName).activeSelf);
        // Two layers could take this Escape: it must be spent on the options alone, and only the
        // next press resumes the battle.
        Key(KeyCode.Escape);
        Assert.False(GameObject.Find(OptionsScreen.PanelName)?.activeSelf ?? false);
        Assert.True(Obj("GameStopPanel").activeSelf);
        Assert.True(MyDefine.stoped);
        Key(KeyCode.Escape);
        Assert.False(MyDefine.stoped);
    }
}
