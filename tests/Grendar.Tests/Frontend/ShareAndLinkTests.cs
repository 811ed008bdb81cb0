using System;
using Grendar.Content;
using Grendar.Frontend;
using Grendar.Platform;
using TolvaSDK;
using Xunit;

namespace Grendar.Tests.Frontend;

/// <summary>Share and link buttons reach the application's share sheet and link opener with the right texts.</summary>
public sealed class ShareAndLinkTests : BattleFixture
{
    private readonly RecordingLinkOpener _links = new();
    private readonly RecordingShareSheet _shares = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these three fields capture the values
    /// from before the replacement.
    /// </summary>
    private readonly ILinkOpener? _savedOpener = Application.linkOpener;
    private readonly IShareSheet _savedSheet = Application.shareSheet;
    private readonly string _savedId = Application.identifier;

    public ShareAndLinkTests()
    {
        Application.linkOpener = _links;
        Application.shareSheet = _shares;
        Application.identifier = MyConsts.Grendar_GooglePlay_Identify;
    }

    public override void Dispose()
    {
        Application.linkOpener = _savedOpener;
        Application.shareSheet = _savedSheet;
        Application.identifier = _savedId;
        // The SDK instance is static as well; clearing it keeps a channel chosen here from
        // reaching the next test.
        Tolva.Instance = null;
        base.Dispose();
    }

    private static void OnChannel(Tolva.Channel ch)
    {
        // A living instance is reused, so a test can switch channels halfway. A new one is created
        // in the current scene, which is why callers open the scene first.
        if (!Tolva.Instance.Alive()) Tolva.Instance = new GameObject("SDK").AddComponent<Tolva>();
        Tolva.Instance!.curChannel = ch;
    }

    [Fact]
    public void WelcomeShare_OnGooglePlay_IsTheTankTextFollowedDirectlyByTheStoreLink()
    {
        Open(WelcomeScene.Name);
        OnChannel(Tolva.Channel.GooglePlay);
        Find<WelcomeUI>("WelcomeRoot").OnClickShareBtn();
        // Single also proves that one click shares exactly once.
        var (subject, text) = Assert.Single(_shares.Shared);
        Assert.Equal("", subject);
        Assert.Equal("Hi, Try this tank game, it's worth experiencing." + ConstData.storeURL, text);
        Assert.DoesNotContain(". http", text);
    }

    [Fact]
    public void WelcomeRate_OnAChannelWithoutALink_OpensNothing_AndSaysSo()
    {
        Open(WelcomeScene.Name);
        OnChannel(Tolva.Channel.a233);
        // The error count is shared by the process, so only the difference of one is checked.
        int errors = Log.ErrorCount;
        var ui = Find<WelcomeUI>("WelcomeRoot");
        ui.OnClickRateBtn();
        Assert.Empty(_links.Opened);
        Assert.Equal(errors + 1, Log.ErrorCount);
        ui.OnClickShareBtn();   // nothing left to share but an empty text
        Assert.Equal("", Assert.Single(_shares.Shared).text);

        OnChannel(Tolva.Channel.CNiOS);
        ui.OnClickRateBtn();
        // Single covers the earlier click too: had the channel without a link opened anything,
        // there would be two entries here.
        Assert.Equal(MyGameConfig.StoreURL(), Assert.Single(_links.Opened));
        Assert.StartsWith("https://", _links.Opened[0]);
    }

    [Fact]
    public void MyShare_SharesTheSubjectWithTwoBlanksBeforeTheLink()
    {
        Open(WelcomeScene.Name);
        var share = new GameObject("Share").AddComponent<MyShare>();
        Frames(1);
        // The subject already ends in one blank and the text adds another before the link, which
        // makes the two blanks expected here.
        Assert.Equal("Can you fight that tank?  " + ConstData.storeURL, share.shareText);
        share.ShareText();
        Assert.Equal(("Can you fight that tank? ", share.shareText), Assert.Single(_shares.Shared));
    }

    [Fact]
    public void OlderShare_PassesSubjectAndText_AndLogsTheCall()
    {
        Open(WelcomeScene.Name);
        var lines = new System.Collections.Generic.List<string>();
        // Held in a variable so that the same delegate can be removed in the finally block;
        // Log.Written is static and would otherwise keep calling it after the test.
        Action<bool, string> listen = (_, line) => lines.Add(line);
        Log.Written += listen;
        try
        {
            var share = new GameObject("OldShare").AddComponent<Share>();
            share.title = "Grendar";
            share.content = "come and play";
            Frames(1);
            share.OnClick();
        }
        finally { Log.Written -= listen; }
        Assert.Equal(("", "come and play"), Assert.Single(_shares.Shared));
        Assert.Contains("sharePluginClass is not null", lines);
        // IndexOf gives -1 for a missing line, so the condition below fails when either line is
        // absent as well as when their order is wrong.
        int start = lines.IndexOf("share call start"), end = lines.IndexOf("share call end");
        Assert.True(start >= 0 && end > start);
    }

    [Fact]
    public void LinkButtons_OpenTheirPages()
    {
        Open(WelcomeScene.Name);
        // All the buttons sit on one object and are clicked by hand, so the order of the calls
        // fixes the order of the expected list.
        var go = new GameObject("Links");
        go.AddComponent<Rate>().OnClick();
        go.AddComponent<BMoreNew>().OnClick();
        go.AddComponent<LinkZindle>().OnClick();
        go.AddComponent<LinkButton>().OnClick();
        go.AddComponent<LinkMorvane>().OnClick();
        go.AddComponent<LinkQuistal>().OnClick();
        Assert.Equal(new[]
        {
            ConstData.storeURL, ConstData.moreGamesURL,
            ConstData.storePartURL + "com.pelmor.zindle", ConstData.storePartURL + "com.pelmor.ferrow",
            ConstData.storePartURL + "com.pelmor.morvane", ConstData.storePartURL + "com.pelmor.quistal",
        }, _links.Opened);
    }

    [Fact]
    public void CopyrightPanelOver_RemovesTheSplash_AndOpensTheWelcomeScene()
    {
        // Starting from a battle scene makes the final scene name prove that a load took place.
        Open("CaoDi", 2);
        var splash = new GameObject("Splash").AddComponent<CopyrightPanel>();
        splash.CopyrightPanelOver();
        Settle();
        Assert.False(splash.gameObject.Alive());
        Assert.Equal(WelcomeScene.Name, SceneManager.GetActiveScene().name);
    }
}
