/*
 * Plays the start of the application from the first frame to the moment the loading panel hands
 * over, with the consent dialog, the age notice and the policy links on the way. Start throws away
 * any running engine, resets the static game and SDK state and boots a new one; Frames and Seconds
 * then move time on, and Click finds a widget's place on the screen and presses it there. Consent
 * is kept in Prefs under Tolva.ShowPrivacyKey, so a test sets that key before Start to play a
 * later start. The constructor replaces process-wide settings and Dispose puts them back.
 */
using System;
using System.IO;
using System.Numerics;
using Grendar.Content;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Tests.Frontend;

/// <summary>
/// The start of the application as a player meets it: the start-up scene with the SDK object, then the
/// loading panel's scene; clicks go through the pointer path at the buttons' places on the screen.
/// </summary>
public sealed class ConsentAndLoadingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-consent-").FullName;
    /// <summary>
    /// This and the next two fields are read before the constructor body runs, so they hold the
    /// values from before the test.
    /// </summary>
    private readonly ProductSettings _settingsBefore = ProductSettings.Current;
    private readonly string _identifierBefore = Application.identifier;
    private readonly ILinkOpener? _openerBefore = Application.linkOpener;
    private readonly RecordingLinkOpener _opener = new();
    /// <summary>
    /// Start does not replace this store, so what a test puts in Prefs beforehand is still there
    /// for the application it boots.
    /// </summary>
    private readonly SettingsStore _store = new(null);
    private Engine? _engine;
    private int _quits;

    public ConsentAndLoadingTests()
    {
        DataPaths.Configure(_dir);
        SettingsStore.Current = _store;
        Application.linkOpener = _opener;
        // Quitting is only counted, so the test process goes on and the number of requests can be
        // checked.
        Application.QuitRequested = () => _quits++;
        // A fixed language keeps the tests independent of the machine; a test that needs another
        // sets it before Start.
        SystemLocale.Current = SystemLanguage.English;
    }

    public void Dispose()
    {
        // The engine goes first, while the settings and data directory it was started with are
        // still in place.
        Stop();
        Application.linkOpener = _openerBefore;
        Application.QuitRequested = null;
        Application.identifier = _identifierBefore;
        ProductSettings.Current = _settingsBefore;
        SystemLocale.Reset();
        Localization.Reset();
        DataPaths.Configure(null);
        // An IOException here leaves the directory behind but does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>One start of the application on <paramref name="channel"/>, up to its first frame.</summary>
    private void Start(string channel = "GooglePlay", string scene = SdkCheckScene.Name)
    {
        Stop();
        // With two dollar signs only doubled braces insert a value, so the single braces stay as
        // plain JSON.
        ProductSettings.Current = ProductSettings.FromJson($$"""{ "channel": "{{channel}}", "privacyPolicyUrl": "https://studio.example/privacy", "termsUrl": "https://studio.example/terms" }""");
        Screen.SetSize(1280, 720);
        InputFeed.Reset();
        EventSystem.Reset();
        // Static state is not cleared by making a new engine, so these resets come before
        // GameBootstrap builds the scene on top of it.
        Tolva.ResetForTests();
        MyPool.ResetForTests();
        MySound.ResetForTests();
        Grendar.Battle.MyDefine.Reset();
        _engine = new Engine();
        GameBootstrap.Configure(_engine, new GameOptions());
        GameBootstrap.Start(_engine, scene);
        Frames(1);
    }

    /// <summary>
    /// Does nothing when no engine runs, so both Start and Dispose can call it without checking.
    /// </summary>
    private void Stop()
    {
        if (_engine is null) return;
        _engine.Dispose();
        _engine = null;
        Tolva.ResetForTests();
        AnalyticsService.Shutdown();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) { _engine!.Frame(1f / 60f); InputFeed.BeginFrame(); }
    }

    /// <summary>
    /// Rounds to whole frames of 1/60 s: 2.1 s is 126 frames, and a product that falls just under a
    /// whole number does not lose one.
    /// </summary>
    private void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    private void Click(GameObject widget)
    {
        var rt = widget.GetComponent<RectTransform>()!;
        Assert.True(widget.activeInHierarchy, $"'{widget.name}' is not on the screen");
        var p = RectTransformUtility.LocalPointToScreenPoint(rt, rt.rect.center);
        // The hit may be a child of the button, such as its label, so it is traced up to the
        // Button; without one the hit object itself counts. A widget covered by something else
        // fails here instead of passing the click on to the wrong target.
        Assert.Same(widget, EventSystem.Raycast(p)?.GetComponentInParent<Button>()?.gameObject ?? EventSystem.Raycast(p));
        InputFeed.SetPointer(p); InputFeed.SetButton(0, true); Frames(1);
        InputFeed.SetPointer(p); InputFeed.SetButton(0, false); Frames(1);
    }

    private GameObject? Dialog => Tolva.Instance!.myPrivacy!.dialog;
    private PrivacyDialog Consent => Dialog!.GetComponent<PrivacyDialog>()!;
    /// <summary>
    /// Falls back to the panel kept in _loading when the search finds none, so tests store it right
    /// after Start, before the panel is hidden.
    /// </summary>
    private MyLoading Loading => EngineObject.FindObjectOfType<MyLoading>() ?? _loading!;
    private MyLoading? _loading;
    private float Bar => Loading.loadingSlider!.value;

    [Fact]
    public void FirstStart_DialogStopsTheBar_UntilAccept_ThenTheBarFillsAndHandsOver()
    {
        Start();
        _loading = Loading;
        Assert.True(Dialog.Alive() && Dialog!.activeInHierarchy);
        Assert.IsType<PrivacyEN>(Consent);
        Assert.Equal(0f, Time.timeScale);
        // 300 frames with the time scale at 0: the engine still runs and takes input, but the bar
        // must not move.
        Seconds(5);
        Assert.Equal(0f, Bar);
        Assert.True(_loading.gameObject.activeSelf);

        Click(Consent.acceptBtn!.gameObject);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Dialog!.activeSelf);
        Assert.Equal(1, Prefs.GetInt(Tolva.ShowPrivacyKey));
        // The bar takes 2 s on this channel, so 0.1 s more is enough to see it fill and hand over.
        Seconds(2.1f);
        // entered counts the hand-overs, so 1 also shows that it did not happen twice.
        Assert.Equal(1, _loading.entered);
        Assert.False(_loading.gameObject.activeSelf);
        Assert.True(Tolva.Instance!.ads!.bannerNeedShow);
    }

    [Fact]
    public void FirstStart_TheSplashComesFirst_ThenTheConsentDialog()
    {
        Start(scene: SplashScene.Name);
        Assert.Equal(SplashScene.Name, SceneManager.GetActiveScene().name);
        Assert.False(Dialog.Alive() && Dialog!.activeInHierarchy, "the consent dialog covers the splash");
        Assert.Equal(1f, Time.timeScale);
        // Time still runs during the splash, so 150 frames carry it past its end and into the
        // welcome scene, where the dialog then stops time.
        Seconds(2.5f);
        Assert.Equal(WelcomeScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(Dialog.Alive() && Dialog!.activeInHierarchy);
        Assert.Equal(0f, Time.timeScale);
    }

    [Theory]
    [InlineData("GooglePlay", 2f)]
    [InlineData("WDiOS", 2f)]
    [InlineData("TapTap", 4f)]
    public void LaterStart_NoDialog_AndTheBarFillsInItsTime(string channel, float seconds)
    {
        // Stands for consent given at an earlier start, the same value that accepting the dialog
        // writes.
        Prefs.SetInt(Tolva.ShowPrivacyKey, 1);
        Start(channel);
        _loading = Loading;
        Assert.False(Dialog.Alive());
        Assert.Equal(1f, Time.timeScale);
        Seconds(seconds / 2);
        Assert.InRange(Bar, 0.45f, 0.55f);
        // Brackets the hand-over from both sides. With 4 s: 2 s to the middle, 1.9 s more makes
        // 3.9 s and nothing has happened yet, then 0.2 s makes 4.1 s and it has.
        Seconds(seconds / 2 - 0.1f);
        Assert.Equal(0, _loading.entered);
        Seconds(0.2f);
        Assert.Equal(1, _loading.entered);
        Assert.False(_loading.gameObject.activeSelf);
    }

    [Fact]
    public void AgeNotice_OpenedHalfway_HoldsTheHandOver_UntilItIsClosed()
    {
        Prefs.SetInt(Tolva.ShowPrivacyKey, 1);
        Start();
        _loading = Loading;
        Seconds(1f);
        Click(_loading.ageTipsBtn!.gameObject);
        Assert.True(_loading.ageTipsUI!.activeSelf);
        // One second was left on the bar, so after three it is full and only the open notice holds
        // the hand-over back.
        Seconds(3f);
        Assert.Equal(1f, Bar);
        Assert.Equal(0, _loading.entered);
        Assert.True(_loading.gameObject.activeSelf);
        Click(_loading.closeAgeTipsUIBtn!.gameObject);
        // Closing the notice hands over within the two frames of the click, with no further wait.
        Assert.Equal(1, _loading.entered);
        Assert.False(_loading.gameObject.activeSelf);
    }

    [Fact]
    public void FromTheKeyboard_TheFocusStartsOnAccept_AndTheSecondEnterAccepts()
    {
        Start();
        // Press and release each get their own frame, so two taps of the same key count as two
        // presses.
        void Tap(KeyCode k) { InputFeed.SetKey(k, true); Frames(1); InputFeed.SetKey(k, false); Frames(1); }
        Tap(KeyCode.Return);   // shows where the focus is and presses nothing
        Assert.Same(Consent.acceptBtn, KeyboardNavigation.current);
        Assert.True(Dialog!.activeSelf);
        // Moves to reject and back, which shows that the arrows move the focus and that Return
        // acts on the button that has it.
        Tap(KeyCode.LeftArrow);
        Assert.Same(Consent.rejectBtn, KeyboardNavigation.current);
        Tap(KeyCode.RightArrow);
        Tap(KeyCode.Return);
        Assert.False(Dialog!.activeSelf);
        Assert.Equal(1, Prefs.GetInt(Tolva.ShowPrivacyKey));
    }

    [Fact]
    public void Reject_ThenBack_KeepsTheDialogAndTimeStopped_ThenQuit_EndsWithoutConsent()
    {
        Start();
        Click(Consent.rejectBtn!.gameObject);
        Assert.True(Consent.quitGameUI!.activeSelf);
        // Going back closes only the quit question; the dialog under it stays open and time stays
        // stopped.
        Click(Consent.backGameBtn!.gameObject);
        Assert.False(Consent.quitGameUI.activeSelf);
        Assert.True(Dialog!.activeSelf);
        Assert.Equal(0f, Time.timeScale);

        Click(Consent.rejectBtn!.gameObject);
        Click(Consent.quitGameBtn!.gameObject);
        Assert.Equal(1, _quits);
        // Nothing was stored, so the next start would ask for consent again.
        Assert.Equal(0, Prefs.GetInt(Tolva.ShowPrivacyKey));
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, typeof(PrivacyCN), "隐私政策")]
    [InlineData(SystemLanguage.ChineseTraditional, typeof(PrivacyCN), "隱私政策")]
    [InlineData(SystemLanguage.Chinese, typeof(PrivacyCN), "隐私政策")]
    [InlineData(SystemLanguage.English, typeof(PrivacyEN), "Privacy Policy")]
    [InlineData(SystemLanguage.Italian, typeof(PrivacyEN), "Privacy Policy")]
    public void TheDialog_IsChineseForEveryChineseVariant_AndEnglishOtherwise(SystemLanguage language, Type dialog, string linkLabel)
    {
        // Set before Start, because the dialog and its text are chosen while the application
        // boots.
        SystemLocale.Current = language;
        Start();
        Assert.IsType(dialog, Consent);
        var text = ShownPolicy();
        Assert.Contains(linkLabel, text.text);
        // The targets come from the product settings given in Start, whatever the language of the
        // text around them.
        Assert.Contains("<a href=https://studio.example/privacy>", text.text);
        Assert.Contains("<a href=https://studio.example/terms>", text.text);
    }

    [Theory]
    [InlineData(MyConsts.Grendar_GooglePlay_Identify, "Pelmor Studio")]
    [InlineData("com.example.other", "Tolva Games")]
    public void ThePolicyWording_FollowsWhetherTheProductIsATolvaGame(string identifier, string publisher)
    {
        Application.identifier = identifier;
        Start();
        Assert.Equal(MyGameConfig.IsTolvaGames(), Consent.tolvaGamesTextContent!.activeSelf);
        // Exactly one of the two wordings is active, which ShownPolicy relies on to pick the text.
        Assert.NotEqual(Consent.tolvaGamesTextContent.activeSelf, Consent.pelmorStudioTextContent!.activeSelf);
        Assert.Contains(publisher, ShownPolicy().text);
    }

    [Fact]
    public void AClickOnALinkInTheDialog_OpensItsTarget_AndTheTextScrollsByWheelAndDrag()
    {
        Start();
        var text = ShownPolicy();
        // Computes the link areas from the text as it is laid out now, so the box below matches
        // what the pointer meets.
        text.InitHyperlinkInfo();
        var terms = text.hyperlinks[1];
        Assert.Equal("https://studio.example/terms", terms.Name);
        var box = terms.BoxList[0];
        var p = RectTransformUtility.LocalPointToScreenPoint(text.rectTransform, box.center);
        InputFeed.SetPointer(p); InputFeed.SetButton(0, true); Frames(1);
        InputFeed.SetPointer(p); InputFeed.SetButton(0, false); Frames(1);
        Assert.Equal(new[] { "https://studio.example/terms" }, _opener.Opened);

        // Squeeze the view so the text must scroll, then wheel down and drag back up.
        var scroll = text.GetComponentInParent<ScrollRect>()!;
        scroll.GetComponent<RectTransform>()!.sizeDelta = new Vector2(780, 120);
        Frames(1);
        Assert.True(scroll.maxOffset > 100);
        var mid = RectTransformUtility.LocalPointToScreenPoint(scroll.GetComponent<RectTransform>()!, Vector2.Zero);
        InputFeed.SetPointer(mid); InputFeed.SetScroll(new Vector2(0, -2)); Frames(1);
        // Wheel steps down are negative, and two of them move the text by twice the sensitivity,
        // starting from 0.
        Assert.Equal(2 * scroll.scrollSensitivity, scroll.scrollOffset, 1);
        InputFeed.SetPointer(mid); InputFeed.SetButton(0, true); Frames(1);
        // The drag goes down 60 pixels in two moves, which takes the text back toward its start;
        // more than 20 must come off the offset.
        InputFeed.SetPointer(mid + new Vector2(0, -30)); Frames(1);
        InputFeed.SetPointer(mid + new Vector2(0, -60)); InputFeed.SetButton(0, false); Frames(1);
        Assert.True(scroll.scrollOffset < 2 * scroll.scrollSensitivity - 20, $"dragged to {scroll.scrollOffset}");
        // Far more wheel travel than the text has, to check that the offset stops at 0 and does
        // not go negative.
        InputFeed.SetPointer(mid); InputFeed.SetScroll(new Vector2(0, 100)); Frames(1);
        Assert.Equal(0f, scroll.scrollOffset);
        Assert.Single(_opener.Opened);   // the drag over the text opened nothing
    }

    private TextHyperlink ShownPolicy()
    {
        var content = Consent.tolvaGamesTextContent!.activeSelf ? Consent.tolvaGamesTextContent : Consent.pelmorStudioTextContent!;
        return content.GetComponentInChildren<TextHyperlink>()!;
    }
}
