/*
 * Exercises the promotional icon button and the HP and SP video panels with a catalogue downloaded
 * from a backend that runs for the length of one test. InitializeAsync starts that backend and
 * points the ads object at it. A test then optionally rewrites the icon catalogue, waits in
 * LoadIcons or LoadVideos until the downloads are cached, builds the widgets with MakeIcon or
 * MakeVideo, and moves time forward with Run. Store links opened by the widgets reach _opened
 * through the static Application.linkOpener, which DisposeAsync clears again. Loading has to
 * precede a show that is expected to succeed.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Threading.Tasks;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests.CrossPromotion;

/// <summary>The icon button and the video panels over a catalogue filled from the real backend.</summary>
public sealed class PromoUiTests : IAsyncLifetime
{
    private PromoFixture _f = null!;
    private string _url = "";
    /// <summary>
    /// Filled by Opener. xUnit creates a new instance of the class for each test, so the list
    /// starts empty every time.
    /// </summary>
    private readonly List<string> _opened = new();

    private sealed class Opener(List<string> opened) : ILinkOpener
    {
        public void Open(string url) => opened.Add(url);
    }

    public async Task InitializeAsync()
    {
        _f = new PromoFixture();
        _url = await _f.StartBackendAsync();
        // Both addresses need the base URL, which is known only once the backend has started, so
        // these assignments cannot move above StartBackendAsync.
        _f.ads.iconAdConfigURL = _url + "/promo/icons.txt";
        _f.ads.videoAdConfigURL = _url + "/promo/videos.txt";
        _f.ads.showIconAd = _f.ads.showVideoAd = true;
        Application.linkOpener = new Opener(_opened);
    }

    public async Task DisposeAsync()
    {
        Application.linkOpener = null;
        await _f.DisposeAsync();
    }

    /// <summary>
    /// Replaces the served icon catalogue, so it must run before LoadIcons. Rows are tab separated
    /// and numbered from 1, and Prepend puts the header ahead of them. ("A", 150, "skyhook-rally")
    /// as the first argument becomes index 1, name A, package com.pelmor.A, priority 150 and the
    /// image skyhook-rally.png; the tests on NeedFirstShowIconAdIdsList rely on these indexes.
    /// </summary>
    private void ServeIcons(params (string name, int priority, string media)[] rows)
        => File.WriteAllText(_f.CatalogueFile("icon.txt"), string.Join('\n', rows.Select((r, i) =>
            $"{i + 1}\t{r.name}\tcom.pelmor.{r.name}\t{r.priority}\t/promo/media/{r.media}.png\thttps://example.com/store/{r.name}\t-")
            .Prepend("index\tname\tpackage\tpriority\timage\tstore\tnote")));

    private void LoadIcons()
    {
        _f.ads.DownloadIconAdConfigTxt();
        // The count must be above zero as well as equal: before the catalogue arrives both lists
        // are empty, and 0 == 0 would end the wait at once.
        _f.Pump(() => _f.ads.IconAdIdsList.Count > 0 && _f.ads.HasDownloadedIconAdIdsList.Count == _f.ads.IconAdIdsList.Count);
    }

    private MyIconAD MakeIcon()
    {
        var root = new GameObject("IconAd");
        // The root stays inactive until the component has its button, image and label, so
        // activating it at the end finds everything wired.
        root.SetActive(false);
        var btnGo = root.CreateChild("MyIconAdBtn");
        var img = btnGo.AddComponent<Image>();
        var btn = btnGo.AddComponent<Button>();
        btn.targetGraphic = img;
        var label = btnGo.CreateChild("Name").AddComponent<Text>();
        // Hidden from the start, so an active button in a test can only come from a show.
        btnGo.SetActive(false);
        var icon = root.AddComponent<MyIconAD>();
        icon.myIconAdBtn = btn;
        icon.myIconAdImage = img;
        icon.myIconAdName = label;
        root.SetActive(true);
        return icon;
    }

    [Fact]
    public void IconShow_BeforeAnyIconIsCached_DoesNothing()
    {
        var icon = MakeIcon();
        icon.ShowMyIconAd();
        _f.Run(1f);
        Assert.False(icon.myIconAdBtn!.gameObject.activeSelf);
        // Looks past the hidden button: a show that finds no cached icon must not leave a routine
        // running and waiting for one.
        Assert.Equal(0, _f.engine.Routines.Count);
    }

    [Fact]
    public void IconShow_WithTheFeatureSwitchedOff_DoesNothing()
    {
        // With the icons cached, the switched-off flag is the one thing left that can keep the
        // button hidden.
        LoadIcons();
        _f.ads.showIconAd = false;
        var icon = MakeIcon();
        icon.ShowMyIconAd();
        _f.Run(0.5f);
        Assert.False(icon.myIconAdBtn!.gameObject.activeSelf);
    }

    [Fact]
    public void Rotation_ScalesEachIconIn_AndChangesEveryFourSeconds_FirstShowRowsFirst()
    {
        ServeIcons(("A", 150, "skyhook-rally"), ("B", 140, "harbor-keeper"), ("C", 20, "mole-miner"));
        LoadIcons();
        var icon = MakeIcon();
        var btn = icon.myIconAdBtn!.gameObject;
        icon.ShowMyIconAd();
        Assert.True(btn.activeSelf);
        Assert.Equal("A", icon.myIconAdName!.text);
        Assert.NotNull(icon.myIconAdImage!.sprite);
        // No frame has run yet: the show itself activates the button, sets the name and sprite,
        // and starts the scale at zero.
        Assert.Equal(Vector3.Zero, btn.transform.localScale);
        // Steps of 0.01 s keep the sampled moment close to 0.15 s, so the eased value of 0.75
        // stays within the 0.03 allowed on either side.
        _f.Run(0.15f, 0.01f);
        Assert.InRange(btn.transform.localScale.X, 0.72f, 0.78f); // 1 - (1 - 0.5)^2 half way through 0.3 s
        // 0.15 + 0.25 = 0.4 s, past the 0.3 s animation, so the scale must have landed on exactly
        // one.
        _f.Run(0.25f, 0.01f);
        Assert.Equal(Vector3.One, btn.transform.localScale);
        _f.Run(3.7f, 0.01f); // 4.1 s: the second icon, scaling in again
        Assert.True(btn.activeSelf);
        Assert.Equal("B", icon.myIconAdName.text);
        Assert.True(btn.transform.localScale.X < 1f);
        _f.Run(4f, 0.01f);
        // At 8.1 s the third icon is up. A and B, the first-show rows, are used up by then, so the
        // test accepts any of the three names.
        Assert.Contains(icon.myIconAdName.text, new[] { "A", "B", "C" });
        Assert.True(btn.activeSelf);
    }

    [Fact]
    public void IconClick_OpensTheShownIconsStoreLink_AndStopsTheRotation()
    {
        ServeIcons(("A", 150, "skyhook-rally"), ("B", 140, "harbor-keeper"));
        LoadIcons();
        var icon = MakeIcon();
        icon.ShowMyIconAd();
        // Just past the change at 4 s, so a click that still used the link of the first icon would
        // open A and fail.
        _f.Run(4.1f);
        Assert.Equal("B", icon.myIconAdName!.text);
        icon.myIconAdBtn!.onClick.Invoke();
        Assert.Equal(new[] { "https://example.com/store/B" }, _opened);
        Assert.False(icon.myIconAdBtn.gameObject.activeSelf);
        // Nine seconds would cover two further changes. The name still being B shows that the
        // rotation has ended and is not merely running behind a hidden button.
        _f.Run(9f, 0.05f);
        Assert.False(icon.myIconAdBtn.gameObject.activeSelf);
        Assert.Equal("B", icon.myIconAdName.text);
    }

    [Fact]
    public void TwoShows_RunTwoRotations_AndOneHideStopsBoth()
    {
        // Five rows that all count as first-show, so every pick by a rotation can be read off as
        // an index missing from NeedFirstShowIconAdIdsList.
        ServeIcons(("A", 150, "skyhook-rally"), ("B", 140, "harbor-keeper"), ("C", 130, "mole-miner"), ("D", 120, "frost-lantern"), ("E", 110, "paper-pilots"));
        LoadIcons();
        var icon = MakeIcon();
        icon.ShowMyIconAd();
        icon.ShowMyIconAd();
        // Each rotation asked once: two first-show rows used at once.
        Assert.Equal(new[] { 3, 4, 5 }, _f.ads.NeedFirstShowIconAdIdsList);
        // After 4.1 s each of the two rotations has picked once more, taking 3 and 4 and leaving
        // 5.
        _f.Run(4.1f);
        Assert.Equal(new[] { 5 }, _f.ads.NeedFirstShowIconAdIdsList);
        icon.HideMyIconAd();
        // Long enough for both rotations to change twice more. If either had survived the hide,
        // index 5 would be gone.
        _f.Run(9f, 0.05f);
        Assert.Equal(new[] { 5 }, _f.ads.NeedFirstShowIconAdIdsList);
        Assert.False(icon.myIconAdBtn!.gameObject.activeSelf);
    }

    // ------------------------------------------------------------------ video

    private MyVideoAD MakeVideo()
    {
        // Same pattern as MakeIcon: the root is activated only after both panels exist and the
        // component's fields are set. The local Panel function builds one tree for HP and one for
        // SP and returns its parts in the order in which the tuple assignments below read them.
        var root = new GameObject("VideoAd");
        root.SetActive(false);
        var v = root.AddComponent<MyVideoAD>();
        (Button area, Button close, VideoPlayer player, Text name, Text title) Panel(string n)
        {
            var panel = root.CreateChild(n);
            var areaGo = panel.CreateChild(n + "Btn");
            var img = areaGo.AddComponent<Image>();
            var area = areaGo.AddComponent<Button>();
            var player = areaGo.AddComponent<VideoPlayer>();
            player.targetImage = img;
            var close = panel.CreateChild("Close").AddComponent<Button>();
            var name = panel.CreateChild("Name").AddComponent<Text>();
            var title = panel.CreateChild("Title").AddComponent<Text>();
            panel.SetActive(false);
            return (area, close, player, name, title);
        }
        (v.HPAdBtn, v.CloseHPAdBtn, v.HPAdVideoPlayer, v.HPAdNameText, v.HPAdTitleText) = Panel("HP");
        (v.SPAdBtn, v.CloseSPAdBtn, v.SPAdVideoPlayer, v.SPAdNameText, v.SPAdTitleText) = Panel("SP");
        root.SetActive(true);
        return v;
    }

    private void LoadVideos()
    {
        _f.ads.DownloadIconAdConfigTxt();
        _f.ads.DownloadVideoAdConfigTxt();
        // Icons are loaded too, because the player shows the app's icon as its poster before the
        // video has frames. The exact count of 4 ties this wait to the catalogue the backend
        // serves: with another number of rows it would not finish.
        _f.Pump(() => _f.ads.HasDownloadedVideoAdIdsList.Count == 4 && _f.ads.HasDownloadedIconAdIdsList.Count == 4);
    }

    /// <summary>
    /// Relies on the tree made by MakeVideo, where the clickable area is a direct child of its
    /// panel.
    /// </summary>
    private static GameObject Panel(Button b) => b.transform.parent!.gameObject;

    [Fact]
    public void VideoShow_AppearsHalfASecondLater_EvenWhenHiddenInBetween_AndPlaysTheCachedFile()
    {
        LoadVideos();
        var v = MakeVideo();
        v.ShowMyVideoAd();
        var hp = Panel(v.HPAdBtn!);
        Assert.False(hp.activeSelf);
        // The texts are filled in by the show call itself, while the panel is still waiting out
        // its delay.
        Assert.Equal("Skyhook Rally", v.HPAdNameText!.text);
        Assert.Equal("Race the clouds", v.HPAdTitleText!.text);
        _f.Run(0.2f);
        v.HideMyVideoAd();
        // 0.2 + 0.36 = 0.56 s, just past the half second. The hide at 0.2 s does not cancel the
        // pending show.
        _f.Run(0.36f);
        Assert.True(hp.activeSelf);
        Assert.False(Panel(v.SPAdBtn!).activeSelf);
        var player = v.HPAdVideoPlayer!;
        Assert.Equal(_f.ads.curVideoPlayerURL, player.url);
        Assert.NotNull(player.posterSprite); // the app's icon until frames arrive
        _f.Pump(() => player.framesShown >= 3);
        Assert.True(player.isPlaying);
        v.CloseHPAdBtn!.onClick.Invoke();
        Assert.False(hp.activeSelf);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void VideoPanel_FollowsTheHpFlag_AndAClickOpensTheStoreAndHides()
    {
        LoadVideos();
        var v = MakeVideo();
        v.ShowMyVideoAd(); // Skyhook Rally, first shown, HP
        _f.Run(0.6f);
        // The next ones are random among the rest: find the SP one (Harbor Keeper).
        while (_f.ads.curVideoAdName != "Harbor Keeper")
        {
            // Each show picks another ad and updates curVideoAdName immediately, so the loop needs
            // no time to pass. The assertion ends the search with a message once the list of ads
            // still to show is empty.
            v.ShowMyVideoAd();
            Assert.True(_f.ads.NeedShowVideoAdIdsList.Count > 0, "Harbor Keeper was never offered");
        }
        _f.Run(0.6f);
        Assert.True(Panel(v.SPAdBtn!).activeSelf);
        Assert.False(Panel(v.HPAdBtn!).activeSelf);
        Assert.Equal("Guide every ship home", v.SPAdTitleText!.text);
        v.SPAdBtn!.onClick.Invoke();
        Assert.Equal("https://play.google.com/store/apps/details?id=com.pelmor.HarborKeeper", _opened.Last());
        Assert.False(Panel(v.SPAdBtn).activeSelf);
    }

    [Fact]
    public void VideoShow_WithNothingCachedOrTheFeatureOff_ShowsNothing()
    {
        var v = MakeVideo();
        v.ShowMyVideoAd();
        _f.Run(1f);
        Assert.False(Panel(v.HPAdBtn!).activeSelf);
        LoadVideos();
        _f.ads.showVideoAd = false;
        v.ShowMyVideoAd();
        _f.Run(1f);
        Assert.False(Panel(v.HPAdBtn!).activeSelf);
        // A refused show must not use up an ad: the four loaded ones are still waiting to be
        // shown.
        Assert.Equal(4, _f.ads.NeedShowVideoAdIdsList.Count);
    }
}
