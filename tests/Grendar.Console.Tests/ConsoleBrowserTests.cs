/*
 * Drives the operator console through a real browser and checks each effect where it lands: the
 * configuration files, a game built from the SDK, an open push stream, the public board and the
 * store's removal log. Each test gets its own ConsoleFixture, which gives it the browser, the
 * server and the paths. A test signs in, acts on a page, and waits with B.Until for the server's
 * answer to show before it reads files or sends other requests. That order matters, because a
 * click can return before the server has finished the work.
 */
using System;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Grendar.Backend;
using Grendar.Platform;
using Grendar.Sdk.Tests;
using Grendar.TestSupport;
using OpenQA.Selenium;
using TolvaSDK;
using Xunit;

namespace Grendar.Console.Tests;

/// <summary>The console end to end: the real backend on a loopback port, driven through the system's Chromium.</summary>
public sealed class ConsoleBrowserTests : IAsyncLifetime
{
    private readonly ConsoleFixture _f = new();
    private Browser B => _f.Browser;

    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// Reads the file anew on each call, so a check sees what the server last wrote. The path is a
    /// parameter because the ".previous" copy is read the same way.
    /// </summary>
    private JsonObject ConfigOnDisk(string path) => (JsonObject)JsonNode.Parse(File.ReadAllText(path))!;

    [Fact]
    public void AWrongKey_IsRefused_AndTheRightKey_OpensASessionScriptsCannotRead()
    {
        B.Go(_f.Url("/console"));
        B.Until(d => new Uri(d.Url).AbsolutePath == "/console/signin", "the sign-in page for a visitor");
        Assert.Empty(B.UnlabelledControls());

        B.Id("key").SendKeys("not-the-key-but-long-enough" + Keys.Enter);
        B.Until(d => d.FindElement(By.Id("signin-error")).Text.Contains("That is not the operator key."), "the refusal");
        Assert.Null(B.Driver.Manage().Cookies.GetCookieNamed(ConsoleSessions.CookieName));
        B.Go(_f.Url("/console/push"));
        // Needs no wait: navigation returns after the page has loaded, redirects included.
        Assert.Equal("/console/signin", B.UrlPath);

        // The key field has the focus on arrival: typing and Enter sign in, without the mouse.
        B.Driver.SwitchTo().ActiveElement().SendKeys(ConsoleFixture.Key + Keys.Enter);
        // The refused visit was to the push page, yet signing in leads to the configuration page.
        B.Until(d => new Uri(d.Url).AbsolutePath == "/console/config", "the configuration page");
        var cookie = B.Driver.Manage().Cookies.GetCookieNamed(ConsoleSessions.CookieName);
        Assert.NotNull(cookie);
        Assert.True(cookie.IsHttpOnly);
        Assert.Equal("Strict", cookie.SameSite);
        Assert.False(cookie.Secure); // plain HTTP here; under HTTPS it is Secure (ConsoleHttpTests.OverHttps_TheSignInCookiesAreSecure)
        // The driver reads cookies from outside the page, so this asks again from inside it, where
        // an HttpOnly cookie must not show.
        Assert.DoesNotContain(ConsoleSessions.CookieName, (string)B.Driver.ExecuteScript("return document.cookie;")!);

        B.Find(By.CssSelector("header form button")).Click();
        B.Until(d => new Uri(d.Url).AbsolutePath == "/console/signin", "signed out");
        // Opening a console page directly shows that signing out ended the access, not just that
        // the browser was sent elsewhere.
        B.Go(_f.Url("/console/leaderboards"));
        Assert.Equal("/console/signin", B.UrlPath);
    }

    [Fact]
    public void ChangingAdsRate_IsAppliedByAHeadlessGameFetchingTheConfiguration_AndRestoreBringsTheOldValueBack()
    {
        _f.SignIn();
        // The fixture's starting value, which the save must move to ".previous" and the restore
        // must bring back.
        Assert.Equal(180, (int)ConfigOnDisk(_f.ConfigPath)["values"]!["adsRate"]!);
        B.Type("v-adsRate", "123");
        // Zero is an accepted minimum, and with it the interval can't hold back the game's fetch.
        B.Type("interval", "0");
        B.Find(By.XPath("//button[.='Save configuration']")).Click();
        B.Until(d => d.FindElement(By.ClassName("notice")).Text.StartsWith("Saved."), "the save notice");
        Assert.Equal(123, (int)ConfigOnDisk(_f.ConfigPath)["values"]!["adsRate"]!);
        Assert.Equal(180, (int)ConfigOnDisk(_f.ConfigPath + ".previous")["values"]!["adsRate"]!);
        // A finished save leaves no temporary file beside the configuration.
        Assert.Empty(Directory.GetFiles(_f.Dir, "*.tmp"));

        // In a string with two dollar signs, single braces are plain JSON and only double braces
        // insert a value, here the address of the running server.
        using (var game = new SdkFixture($$"""{ "backend": "{{_f.Server.Url}}" }"""))
        {
            Prefs.SetInt(Tolva.ShowPrivacyKey, 1);
            var sdk = SdkObject.Build(Tolva.Channel.GooglePlay);
            var ads = sdk.GetComponent<Ads>()!;
            // The game itself starts at 180, so the 123 read after the fetch can only be the value
            // saved in the console.
            Assert.Equal(180, ads.adsRateStart);
            game.FramesUntil(() => game.Logged(l => l.StartsWith("Remote data loaded and ready")), "the game applying the fetched values");
            // The log line tells that the data has arrived; two more frames leave the components
            // time to take it over.
            game.Frames(2);
            Assert.Equal(123, ads.adsRateStart);
            // The form did not change this one, so it must come through the fetch as it was.
            Assert.Equal(300, ads.adsRateMax);
        }

        B.Find(By.XPath("//button[.='Restore the previous version']")).Click();
        B.Until(d => d.FindElement(By.ClassName("notice")).Text.StartsWith("The previous version is back"), "the restore notice");
        Assert.Equal(180, (int)ConfigOnDisk(_f.ConfigPath)["values"]!["adsRate"]!);
        // The form is filled from the restored file, so page and disk agree.
        Assert.Equal("180", B.Id("v-adsRate").GetAttribute("value"));
        // The restore kept what it replaced: a second click undoes it.
        Assert.Equal(123, (int)ConfigOnDisk(_f.ConfigPath + ".previous")["values"]!["adsRate"]!);
    }

    /// <summary>
    /// The first value is whole but above 2,147,483,647, the largest 32-bit integer, and gets the
    /// same message as a fraction would. The two addresses are absolute but have a scheme other
    /// than http or https, and the last case is a negative interval.
    /// </summary>
    [Theory]
    [InlineData("v-adsRate", "5000000000", "adsRate must be a whole number")]
    [InlineData("v-noAdsTime", "1.5", "noAdsTime must be a whole number")]
    [InlineData("v-iconAdConfigURL", "ftp://example.org/icons.txt", "iconAdConfigURL must be empty or an absolute http or https address")]
    [InlineData("v-videoAdConfigURL", "javascript:alert(1)", "videoAdConfigURL must be empty or an absolute http or https address")]
    [InlineData("interval", "-5", "The minimum fetch interval is a whole number")]
    public void AValueTheGameWouldRefuse_IsNotSaved_AndTheFormSaysWhy(string field, string value, string message)
    {
        _f.SignIn();
        // Kept as bytes, so a rewrite with equal values but another layout would show up too.
        var before = File.ReadAllBytes(_f.ConfigPath);
        B.Type(field, value);
        B.Find(By.XPath("//button[.='Save configuration']")).Click();
        // The wait ignores a missing element, so it polls until the error list exists and then
        // returns it.
        var alert = B.Until(d => d.FindElement(By.Id("errors")), "the refusal");
        Assert.Contains(message, alert.Text);
        Assert.Equal(value, B.Id(field).GetAttribute("value")); // what was typed is kept for correcting
        Assert.Equal(before, File.ReadAllBytes(_f.ConfigPath));
        // A refused save must not touch the backup either, or a later restore would bring back the
        // wrong version.
        Assert.False(File.Exists(_f.ConfigPath + ".previous"));
    }

    [Fact]
    public async Task SendingAPushMessage_ReachesASubscribedClient_AndIsListedWithItsId()
    {
        // The spaces have to be escaped in the stream's address, while the console's table shows
        // the name as it stands.
        const string topic = "Request receive message.";
        using var cts = new CancellationTokenSource(Browser.Wait);
        // The stream stays open without an end, so the client's own timeout is off and the
        // cancellation token sets the limit.
        using var client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.Add(InstallationTokens.HeaderName, _f.Token());
        // Opened before the console page loads, so that the topic's row already counts one open
        // stream.
        using var stream = await client.GetStreamAsync(_f.Url("/push/" + Uri.EscapeDataString(topic)), cts.Token);
        using var reader = new StreamReader(stream);

        _f.SignIn();
        B.Go(_f.Url("/console/push"));
        var row = B.Find(By.XPath($"//table[@id='topics']//tr[th='{topic}']"));
        Assert.Equal("1", row.FindElements(By.TagName("td"))[0].Text);

        B.Type("text", "Double score weekend");
        B.Find(By.XPath("//button[.='Send']")).Click();
        var notice = B.Until(d => d.FindElement(By.ClassName("notice")).Text, "the sent notice");
        // Splitting on both signs leaves an empty piece between the space and the "#": a notice
        // starting "Word #12 " gives "Word", "", "12", so the id is at index 2.
        var id = long.Parse(notice.Split('#', ' ')[2]);
        Assert.Contains("queued on 1 open stream", notice);

        string? data = null;
        while (data is null)
        {
            // A null line means that the server closed the stream, which must fail at once instead
            // of looping. Lines other than data are skipped.
            var line = await reader.ReadLineAsync(cts.Token) ?? throw new EndOfStreamException("the stream closed");
            if (line.StartsWith("data: ") && line.Length > "data: ".Length) data = line["data: ".Length..]; // an empty one keeps the stream open
        }
        var m = JsonNode.Parse(data)!;
        Assert.Equal(id, (long)m["id"]!);
        Assert.Equal("Double score weekend", (string)m["text"]!);
        Assert.Equal("console", (string)m["sender"]!);
        // The newest message is the first row. XPath counts rows from 1, the list of cells from 0.
        var listed = B.Find(By.XPath("//table[@id='messages']/tbody/tr[1]")).FindElements(By.TagName("td"));
        Assert.Equal(id.ToString(), listed[0].Text);
        Assert.Equal("Double score weekend", listed[4].Text);
    }

    [Fact]
    public async Task RemovingAForgedScore_TakesItOffTheBoard_AndTheLogKeepsTheReason()
    {
        // The forged score is within what the backend can tell is possible (an hour of battle), so only an operator can take it off.
        foreach (var (player, score) in new[] { ("Alice", 1200), ("Bob", 900), ("xX_cheat_Xx", 1_000_000) })
            (await _f.PostJson("/leaderboards/grendar_best", $$"""{ "player": "{{player}}", "score": {{score}} }""")).EnsureSuccessStatusCode();
        _f.SignIn();
        B.Go(_f.Url("/console/leaderboards?board=grendar_best"));
        var forged = B.Find(By.XPath("//table[@id='entries']//tr[td='xX_cheat_Xx']"));
        // The reason field and the button are looked up inside the row found by player name, so
        // the removal hits this entry and no other.
        forged.FindElement(By.Name("reason")).SendKeys("impossible score: a battle cannot reach it");
        forged.FindElement(By.TagName("button")).Click();
        B.Until(d => d.FindElement(By.ClassName("notice")).Text.StartsWith("Removed xX_cheat_Xx's 1000000"), "the removal notice");

        var players = B.Driver.FindElements(By.XPath("//table[@id='entries']/tbody/tr/td[2]")).Select(e => e.Text).ToList();
        // The page lists the remaining players by falling score, 1200 before 900.
        Assert.Equal(new[] { "Alice", "Bob" }, players);
        // The board's answer is cached for a moment after an operator's change.
        var until = DateTime.UtcNow + Browser.Wait;
        string board;
        do
        {
            // A request message can be sent only once, so each round builds a new one.
            using var req = new HttpRequestMessage(HttpMethod.Get, _f.Url("/leaderboards/grendar_best"));
            req.Headers.Add(InstallationTokens.HeaderName, _f.Token());
            board = await (await _f.Http.SendAsync(req)).Content.ReadAsStringAsync();
            // Leaves on the first answer without the name. If the time runs out instead, the last
            // answer goes to the check below, which then fails.
            if (!board.Contains("xX_cheat_Xx")) break;
            await Task.Delay(100);
        } while (DateTime.UtcNow < until);
        Assert.DoesNotContain("xX_cheat_Xx", board);
        Assert.Contains("Alice", board);
        var log = B.Find(By.XPath("//table[@id='removals']/tbody/tr[1]")).Text;
        Assert.Contains("xX_cheat_Xx", log);
        Assert.Contains("impossible score: a battle cannot reach it", log);
        // Asks the store for its newest removal as well, so the reason is known to be recorded and
        // not merely shown on the page.
        Assert.Contains((await _f.Server.Context.Store.RemovalLogAsync(1)), r => r.Player == "xX_cheat_Xx" && r.Reason == "impossible score: a battle cannot reach it");
    }

    /// <summary>
    /// A page of another site that posts a form to the console while the operator is signed in. From
    /// 127.0.0.1 on another port it is the same site, so the browser sends the session cookie along:
    /// the missing antiforgery token and the foreign origin refuse it. From "localhost" it is another site.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    public void AFormPostedFromAnotherSite_IsRefused(string host)
    {
        // With a live session in the browser, a refusal can't be put down to the operator not
        // being signed in.
        _f.SignIn();
        var before = File.ReadAllBytes(_f.ConfigPath);
        // The form submits itself on load. Its rate of 1 differs from the stored one, so a post
        // that got through would change the file.
        var page = $"""
            <!doctype html><html><body>
            <form method="post" action="{_f.Url("/console/config")}">
            <input name="adsRate" value="1"><input name="minimumFetchIntervalSeconds" value="0"><input name="csrf" value="guessed">
            </form><script>document.forms[0].submit();</script></body></html>
            """;
        var body = System.Text.Encoding.UTF8.GetBytes(page);
        using var hostile = new LoopbackServer().On("/", "HTTP/1.1 200 OK\r\nContent-Type: text/html; charset=utf-8\r\n", body);
        // The same page is loaded under either host name, which alone decides whether the browser
        // counts it as the console's site.
        B.Go($"http://{host}:{hostile.Port}/");
        B.Until(d => new Uri(d.Url).AbsolutePath == "/console/config", "the hostile form's post to arrive");
        // Both hosts must end on this page. From "localhost" the Strict cookie stays behind, so
        // the refusal has to work without a recognised session and must not turn into the sign-in
        // page.
        B.Until(d => d.FindElement(By.TagName("h1")).Text == "Refused", "the refusal page");
        Assert.Contains("did not act on it", B.Text);
        Assert.Equal(before, File.ReadAllBytes(_f.ConfigPath));
    }
}
