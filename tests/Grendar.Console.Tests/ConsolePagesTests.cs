/*
 * Checks the console's pages with data behind them: the analytics figures through ConsoleData
 * directly, and the pages themselves in a real browser. Both tests put events into the backend's
 * store through StoreEvents, which sets the time of receipt, something an upload over HTTP cannot
 * do. The browser test first runs Seed, signs in, and makes one save and one removal. It then
 * visits the pages at two viewport sizes and ends with checks on the charts and pictures. Its
 * steps depend on each other, as the later checks count what the earlier ones stored.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Threading.Tasks;
using Grendar.Backend;
using OpenQA.Selenium;
using Xunit;

namespace Grendar.Console.Tests;

/// <summary>
/// Every page with data in it, at the desktop size and at a phone's width: labelled controls, keyboard
/// entry through the skip link, nothing wider than the screen. Screenshots go to
/// $GRENDAR_CONSOLE_SCREENSHOTS when it is set (the docs' pictures are made that way).
/// </summary>
public sealed class ConsolePagesTests : IAsyncLifetime
{
    /// <summary>
    /// A plain field and not a shared class fixture: xUnit creates the class anew for each test, so
    /// each has its own backend, data folder and browser, and events stored by one do not enter the
    /// other's counts.
    /// </summary>
    private readonly ConsoleFixture _f = new();
    /// <summary>
    /// Read through a property because the browser does not exist until InitializeAsync has run.
    /// </summary>
    private Browser B => _f.Browser;

    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>Stores analytics events as if uploaded at <paramref name="received"/>, each its own batch (the ingestion endpoint stamps "now").</summary>
    private async Task StoreEvents(IEnumerable<(DateTime received, string kind, string name, string body)> events)
    {
        // The ids start again at seed-0 on each call, so they are unique within one call and not
        // across two calls on the same backend.
        int n = 0;
        foreach (var (t, kind, name, body) in events)
            await _f.Server.Context.Store.AddEventsAsync([new AnalyticsRow("seed-" + n++, kind, name, body, "seed")], t, long.MaxValue);
    }

    [Fact]
    public async Task EventsAreCountedInTheOperatorsDays_EvenInAZoneHalfAnHourOff()
    {
        // 23:50 and 00:10 local time in India fall in the same UTC hour (18:xx): counting by hour would put both on one day.
        var zone = TimeZoneInfo.FindSystemTimeZoneById("Asia/Kolkata");
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, zone));
        // Three days back puts the events well inside the 14 days asked for and far outside the
        // last hour.
        var day = today.AddDays(-3);
        // Turns a local time in the zone into UTC. India is 5:30 ahead, so 23:50 becomes 18:20 and
        // the next day's 00:10 becomes 18:40, both on the same UTC date.
        DateTime Utc(DateOnly d, int h, int m) => TimeZoneInfo.ConvertTimeToUtc(d.ToDateTime(new TimeOnly(h, m)), zone);
        await StoreEvents([
            (Utc(day.AddDays(-1), 23, 50), "design", "design:late", "{}"),
            (Utc(day, 0, 10), "design", "design:early", "{}"),
            (Utc(day, 0, 20), "design", "design:early", "{}"),
        ]);
        var v = await new ConsoleData(_f.Server.Context).Analytics(zone, 14, 12, 20);
        // Events exist on two days only, yet 14 entries are expected: days without events are
        // listed too. The last entry is today in the operator's zone, not in UTC.
        Assert.Equal(14, v.PerDay.Count);
        Assert.Equal(today, v.PerDay[^1].day);
        Assert.Equal(1, v.PerDay.Single(p => p.day == day.AddDays(-1)).events);
        Assert.Equal(2, v.PerDay.Single(p => p.day == day).events);
        // The total over the days equals the number stored, so no event is lost or counted twice
        // at the day boundary.
        Assert.Equal(3, v.PerDay.Sum(p => p.events));
        // Names come most frequent first: design:early has two events, design:late one.
        Assert.Equal(("design:early", 2L), v.PerName[0]);
        Assert.Equal((0L, 0L), v.LastHour);
    }

    /// <summary>
    /// Fills the backend for the page test: about two weeks of events straight into the store, then
    /// a live upload, scores and a push message over HTTP, as games and the operator would send
    /// them.
    /// </summary>
    private async Task Seed()
    {
        var now = DateTime.UtcNow;
        // The fixed seed repeats the same sequence of draws, so the mix of events stays the same
        // between runs while the times move with the clock.
        var rnd = new Random(7);
        var names = new (string kind, string name, string body)[]
        {
            ("progression", "progression:start:CaoDi", """{"kind":"progression","status":"start","partA":"CaoDi"}"""),
            ("progression", "progression:fail:CaoDi", """{"kind":"progression","status":"fail","partA":"CaoDi"}"""),
            ("progression", "progression:start:XueDi", """{"kind":"progression","status":"start","partA":"XueDi"}"""),
            ("ad", "ad:show:interstitial:primary:Interstitial", """{"kind":"ad","action":"show","adType":"interstitial","sdkName":"primary","placement":"Interstitial"}"""),
            ("ad", "ad:rewardReceived:rewardedVideo:primary:shop", """{"kind":"ad","action":"rewardReceived","adType":"rewardedVideo","sdkName":"primary","placement":"shop"}"""),
            ("design", "design:ZdRwdUI:Show:shop", """{"kind":"design","eventId":"ZdRwdUI:Show:shop"}"""),
        };
        // Thirteen rounds, the oldest first, each with a count drawn once: 20 to 79 events for d =
        // 12, rising by 6 a round to 92 to 151 for d = 0, so the chart shows growth.
        var events = new List<(DateTime, string, string, string)>();
        for (int d = 12; d >= 0; d--)
            for (int i = 0, n = 20 + rnd.Next(60) + (12 - d) * 6; i < n; i++)
            {
                // The product of two draws leans towards 0, so names early in the list come up
                // more often and the bars differ. For example 0.5 * 0.5 * 6 = 1.5 gives index 1,
                // the failed CaoDi.
                var (kind, name, body) = names[Math.Min(names.Length - 1, (int)Math.Floor(Math.Abs(rnd.NextDouble() * rnd.NextDouble()) * names.Length))];
                // Between 61 and 600 minutes are taken off. The oldest event is thus 12 days and
                // 10 hours old, which still falls within the 14 calendar days shown.
                events.Add((now.AddDays(-d).AddMinutes(-61 - rnd.Next(540)), kind, name, body)); // older than the last hour
            }
        // Times within a round are random, so sorting is what makes the store receive the events
        // in the order of their times.
        events.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        await StoreEvents(events);
        (await _f.PostJson("/analytics/events", """{"events":[{"id":"live-1","kind":"design","eventId":"ZdRwdUI:Clicked:shop"},{"id":"live-2","kind":"progression","status":"complete","partA":"XueDi"}]}""")).EnsureSuccessStatusCode();
        // The last score is some 25 times the next best; the page test removes that entry.
        foreach (var (player, score) in new[] { ("Marta", 48200), ("Kenji", 41750), ("Olu", 39900), ("Sam", 30120), ("Ines", 22400), ("TankAce_99", 1_200_000) })
            (await _f.PostJson("/leaderboards/grendar_best", $$"""{ "player": "{{player}}", "score": {{score}} }""")).EnsureSuccessStatusCode();
        // The topic has spaces in it and must be escaped to fit in a path. The request is built by
        // hand because it needs the operator's key, whereas PostJson sends an installation token.
        using var push = new HttpRequestMessage(HttpMethod.Post, _f.Url("/push/" + Uri.EscapeDataString("Request receive message.")))
        {
            Content = new StringContent("""{"sender":"studio","text":"Snowfield weekend: double score on XueDi"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        push.Headers.Add(OperatorKey.HeaderName, ConsoleFixture.Key);
        (await _f.Http.SendAsync(push)).EnsureSuccessStatusCode();
    }

    /// <summary>The whole page in one picture (for the docs), then the viewport back at 1280x720.</summary>
    private void FullPage(string file, int width)
    {
        var height = Convert.ToInt64(B.Driver.ExecuteScript("return document.documentElement.scrollHeight;"));
        // A screenshot covers just the viewport, so the viewport is stretched to the height of the
        // document first.
        B.Driver.ExecuteCdpCommand("Emulation.setDeviceMetricsOverride", new Dictionary<string, object?> { ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = false });
        B.Driver.GetScreenshot().SaveAsFile(file);
        // Without this the layout checks after the picture would run in the stretched viewport.
        B.Driver.ExecuteCdpCommand("Emulation.setDeviceMetricsOverride", new Dictionary<string, object?> { ["width"] = width, ["height"] = 720, ["deviceScaleFactor"] = 1, ["mobile"] = false });
    }

    [Fact]
    public async Task EveryPage_IsLabelled_KeyboardReachable_AndFitsTheDesktopAndAPhone()
    {
        await Seed();
        _f.SignIn();
        // One save and one removal, so the logs and the restore section have something to show.
        B.Type("v-adsRate", "150");
        B.Find(By.XPath("//button[.='Save configuration']")).Click();
        // Waiting for the notice makes sure the save was answered before the browser leaves the
        // page.
        B.Until(d => d.FindElement(By.ClassName("notice")).Displayed, "the save notice");
        B.Go(_f.Url("/console/leaderboards?board=grendar_best"));
        var forged = B.Find(By.XPath("//table[@id='entries']//tr[td='TankAce_99']"));
        // Looked up inside the row, so the reason and the button belong to this player's entry and
        // not to the first one in the table.
        forged.FindElement(By.Name("reason")).SendKeys("score beyond what a battle can give");
        forged.FindElement(By.TagName("button")).Click();
        B.Until(d => d.FindElement(By.ClassName("notice")).Displayed, "the removal notice");

        // A variable that is set but empty counts as not set. The pictures then go into the
        // fixture's folder and are deleted with it.
        var keep = Environment.GetEnvironmentVariable("GRENDAR_CONSOLE_SCREENSHOTS") is { Length: > 0 };
        var shots = keep ? Environment.GetEnvironmentVariable("GRENDAR_CONSOLE_SCREENSHOTS")! : Path.Combine(_f.Dir, "shots");
        Directory.CreateDirectory(shots);
        var pages = new[] { ("signin", "/console/signin"), ("config", "/console/config"), ("push", "/console/push"), ("analytics", "/console/analytics"), ("leaderboards", "/console/leaderboards"), ("promo", "/console/promo") };
        foreach (var (width, height, suffix) in new[] { (1280, 720, ""), (390, 844, "-phone") })
        {
            // The page's own size, whatever the headless window adds around it.
            B.Driver.ExecuteCdpCommand("Emulation.setDeviceMetricsOverride", new Dictionary<string, object?>
            {
                ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = suffix.Length > 0,
            });
            foreach (var (name, path) in pages)
            {
                // Signs out by dropping the session cookie, so the form is seen as a visitor sees
                // it. The sign-in at the end of this round is needed by the pages after it, which
                // would otherwise redirect here.
                if (name == "signin") B.Driver.Manage().Cookies.DeleteCookieNamed(ConsoleSessions.CookieName);
                B.Go(_f.Url(path));
                B.Until(d => ((IJavaScriptExecutor)d).ExecuteScript("return document.readyState")!.Equals("complete"), name + " loaded");
                // Catches a redirect: a lost session would end at /console/signin and the later
                // checks would examine the wrong page.
                Assert.Equal(path, B.UrlPath);
                // Taken before the layout checks, so a page that fails them has its picture
                // already.
                B.Driver.GetScreenshot().SaveAsFile(Path.Combine(shots, $"console-{name}{suffix}.png"));
                if (keep && suffix.Length == 0) FullPage(Path.Combine(shots, $"console-{name}-full.png"), width);
                // Finds the last element whose right edge passes the viewport by more than 1 px,
                // leaving out content inside a .scroll box, which may be wider. It decides nothing
                // and just names a culprit in the failure message.
                var widest = B.Driver.ExecuteScript("""
                    let w = null; for (const e of document.querySelectorAll('body *')) { const r = e.getBoundingClientRect(); if (r.right > document.documentElement.clientWidth + 1 && !e.closest('.scroll')) { w = e.tagName + '.' + e.className + '#' + e.id; } } return w;
                    """);
                Assert.Empty(B.UnlabelledControls());
                // scrollWidth grows past clientWidth when something overflows sideways: 412
                // against 390 on the phone would fail.
                var (scroll, client) = (Convert.ToInt64(B.Driver.ExecuteScript("return document.documentElement.scrollWidth;")), Convert.ToInt64(B.Driver.ExecuteScript("return document.documentElement.clientWidth;")));
                Assert.True(scroll <= client, $"{name} at {width} px is {scroll} px wide ({widest} sticks out)");
                // The sign-in page puts the focus in the key field by itself, so it is checked for
                // that and not for the skip link.
                if (name == "signin") Assert.Equal("key", B.Driver.SwitchTo().ActiveElement().GetAttribute("id"));
                else
                {
                    // On a page just opened, the first Tab reaches the skip link.
                    new OpenQA.Selenium.Interactions.Actions(B.Driver).SendKeys(Keys.Tab).Perform();
                    Assert.Equal("Skip to content", B.Driver.SwitchTo().ActiveElement().Text);
                }
                if (name == "signin") _f.SignIn();
            }
        }
        // The pages show what was seeded, in the browser's time zone and with the charts drawn.
        B.Go(_f.Url("/console/analytics"));
        // There is a bar for each of the 14 days, even an empty one: depending on the time of day,
        // the seeded events may not reach back to the first.
        Assert.Equal(14, B.Driver.FindElements(By.CssSelector("#per-day rect")).Count);
        Assert.NotEmpty(B.Driver.FindElements(By.CssSelector("#per-name rect")));
        Assert.Contains("ZdRwdUI:Clicked:shop", B.Find(By.Id("latest")).Text);
        // Seed's single live request carried two events, so 1 shows that this cell counts uploads
        // and not events. The other seeded events are at least 61 minutes old.
        Assert.Equal("1", B.Driver.FindElement(By.XPath("//table[@id='upload-rate']//tr[th='Last hour']/td[1]")).Text);
        B.Go(_f.Url("/console/promo"));
        var icons = B.Driver.FindElements(By.CssSelector("#icons img.preview"));
        // Assert.All passes on an empty list, so the list is checked first. An image that failed
        // to load has a naturalWidth of 0.
        Assert.NotEmpty(icons);
        Assert.All(icons, i => Assert.True(Convert.ToInt64(B.Driver.ExecuteScript("return arguments[0].naturalWidth;", i)) > 0, "an icon preview did not load"));
    }
}
