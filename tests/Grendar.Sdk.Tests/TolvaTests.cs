/*
 * Checks the SDK root component Tolva: which copy survives, when the consent dialog opens, how
 * channels are parsed and classed, and how the connectivity check answers. xUnit creates the class
 * anew for each test case, so each one starts with its own SdkFixture and disposes of it
 * afterwards. Tests write preferences first, then build an SDK object, then advance frames,
 * because the dialog is decided on start and not on creation. The connectivity test needs no SDK
 * object and works through ProductSettings.Current and loopback servers.
 */
using System;
using System.Diagnostics;
using System.Threading.Tasks;
using Grendar.Backend;
using Grendar.Platform;
using Grendar.TestSupport;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests;

public sealed class TolvaTests : IDisposable
{
    private readonly SdkFixture _f = new();
    public void Dispose() => _f.Dispose();

    public sealed class RecordingPrivacy : MyPrivacy
    {
        /// <summary>
        /// Counts the calls. The override leaves out the base method, so a call changes nothing but
        /// this number.
        /// </summary>
        public int Shown;
        public override void ShowPrivacyUI() => Shown++;
    }

    /// <summary>
    /// Assembles the SDK object by hand so that RecordingPrivacy fills the MyPrivacy slot. The
    /// object stays inactive while components are added, so activation finds the whole set in
    /// place.
    /// </summary>
    private static GameObject BuildWithRecordingPrivacy()
    {
        var go = new GameObject(SdkObject.Name);
        go.SetActive(false);
        go.AddComponent<Tolva>();
        go.AddComponent<Ads>();
        go.AddComponent<MyAds>();
        go.AddComponent<RecordingPrivacy>();
        go.AddComponent<MyReview>();
        go.AddComponent<MyLanguage>();
        go.AddComponent<MyShake>();
        go.SetActive(true);
        return go;
    }

    [Fact]
    public void SecondSdkObject_DestroysItself_AndTheFirstKeepsInstanceAndReferences()
    {
        // The second object uses another channel on purpose: if it took over, curChannel would
        // read TapTap instead of GooglePlay below.
        _f.Engine.RegisterScene("Next", () => SdkObject.Build(Tolva.Channel.TapTap));
        var first = SdkObject.Build(Tolva.Channel.GooglePlay);
        var root = first.GetComponent<Tolva>()!;
        Assert.Same(root, Tolva.Instance);
        Assert.Same(first.GetComponent<Ads>(), root.ads);
        Assert.Same(first.GetComponent<MyAds>(), root.myAds);
        Assert.Same(first.GetComponent<MyReview>(), root.myReview);
        Assert.Same(first.GetComponent<MyPrivacy>(), root.myPrivacy);
        Assert.Same(first.GetComponent<MyLanguage>(), root.myLanguage);
        Assert.Same(first.GetComponent<MyShake>(), root.myShake);
        _f.Frames(2);

        // A later scene carrying its own SDK object: that copy goes, the first stays as it was.
        _f.Engine.LoadSceneNow("Next");
        _f.Frames(2);
        Assert.True(first.IsAlive);
        Assert.True(first.IsPersistent);
        Assert.Same(root, Tolva.Instance);
        Assert.Equal(Tolva.Channel.GooglePlay, Tolva.Instance!.curChannel);
        Assert.Same(first.GetComponent<Ads>(), Tolva.Instance.ads);
        Assert.Equal(1, EngineObject.CountObjectsOfType<Tolva>());
    }

    /// <summary>
    /// The null row leaves the key unwritten, which must act like a stored 0. Only the stored 1
    /// keeps the dialog shut.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void ShowPrivacy_ZeroOrUnset_OpensTheConsentDialogOnStart(int? stored, int expectedCalls)
    {
        if (stored.HasValue) Prefs.SetInt("showPrivacy", stored.Value);
        var privacy = BuildWithRecordingPrivacy().GetComponent<RecordingPrivacy>()!;
        Assert.Equal(0, privacy.Shown); // on start, not on creation
        _f.Frames(3);
        Assert.Equal(expectedCalls, privacy.Shown);
        // Holds for all three rows, so analytics comes up whether or not the dialog was opened.
        Assert.NotNull(AnalyticsService.Current);
    }

    [Fact]
    public void SecondCopy_DoesNotOpenTheDialogAgain()
    {
        // Both copies exist before the first frame runs, so the second must be ruled out before
        // its start. The preference is unset, so a surviving second copy would count 1 too.
        var first = BuildWithRecordingPrivacy().GetComponent<RecordingPrivacy>()!;
        var second = BuildWithRecordingPrivacy().GetComponent<RecordingPrivacy>()!;
        _f.Frames(3);
        Assert.Equal(1, first.Shown);
        Assert.Equal(0, second.Shown);
    }

    [Theory]
    [InlineData(Tolva.Channel.GooglePlay, false)]
    [InlineData(Tolva.Channel.CNiOS, true)]
    [InlineData(Tolva.Channel.WDiOS, false)]
    [InlineData(Tolva.Channel.a233, true)]
    [InlineData(Tolva.Channel.HYKB, true)]
    [InlineData(Tolva.Channel.TapTap, true)]
    [InlineData(Tolva.Channel.MoMoYu, true)]
    public void IsChinaVersion_ForEveryChannel_AndChinaVersionShowFollowsIt(Tolva.Channel channel, bool china)
    {
        SdkObject.Build(channel);
        Assert.Equal(china, Tolva.IsChinaVersion());
        var badge = new GameObject("China only");
        badge.AddComponent<ChinaVersionShow>();
        // No frame has run since the component was added, so the badge must be switched on or off
        // at that moment.
        Assert.Equal(china, badge.activeSelf);
    }

    /// <summary>
    /// Covers a name, a name in other case, a number, a number with no channel, an unknown name and
    /// an empty value. The 99 row matters because .NET enum parsing accepts undefined numbers
    /// unless the result is checked.
    /// </summary>
    [Theory]
    [InlineData("TapTap", Tolva.Channel.TapTap)]
    [InlineData("taptap", Tolva.Channel.TapTap)]
    [InlineData("3", Tolva.Channel.a233)]
    [InlineData("99", Tolva.Channel.GooglePlay)]
    [InlineData("Steam", Tolva.Channel.GooglePlay)]
    [InlineData("", Tolva.Channel.GooglePlay)]
    public void ChannelSetting_ReadsNameOrNumber_AndFallsBackToGooglePlay(string value, Tolva.Channel expected) =>
        Assert.Equal(expected, Tolva.ParseChannel(value));

    [Fact]
    public async Task IsInternetConnected_TrueAgainstTheBackend_FalseOnAClosedPortOrWithoutAPage()
    {
        Assert.False(Tolva.IsInternetConnected()); // no backend, no page: false at once

        // Port 0 lets the system pick a free port, and backend.Url then carries the real one.
        await using var backend = await BackendServer.StartAsync("http://127.0.0.1:0", await SeededBackendData.Create(System.IO.Path.Combine(_f.Dir, "backend")));
        ProductSettings.Current = ProductSettings.FromJson($$"""{ "backend": "{{backend.Url}}" }""");
        // The check is synchronous, so it runs on a pool thread while the backend answers inside
        // this same process.
        Assert.True(await Task.Run(Tolva.IsInternetConnected));

        int port = LoopbackServer.FreePort();
        ProductSettings.Current = ProductSettings.FromJson($$"""{ "connectivityPage": "http://127.0.0.1:{{port}}/" }""");
        var t = Stopwatch.StartNew();
        Assert.False(await Task.Run(Tolva.IsInternetConnected));
        // The limit is the check's own timeout plus 20 s of slack, so a slow machine passes but a
        // hang fails.
        Assert.True(t.Elapsed < Tolva.ConnectivityTimeout + TimeSpan.FromSeconds(20));
    }
}
