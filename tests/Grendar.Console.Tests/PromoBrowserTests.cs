/*
 * Edits the promotion page in a real browser and then asks the public endpoints, over a separate
 * HTTP client, what they now serve. Each test follows the same path: note the answer beforehand,
 * sign in, change something on the page, wait for the notice or the refusal, and ask again. The
 * wait matters, because the save runs in the browser while the check goes through the other
 * client. Each test has a fixture of its own, so a changed catalogue or fill file does not reach
 * the next.
 */
using System.IO;
using System.Net;
using System.Threading.Tasks;
using Grendar.Backend;
using OpenQA.Selenium;
using Xunit;

namespace Grendar.Console.Tests;

/// <summary>The cross-promotion and ads page: edits reach what the games and the ad networks are served.</summary>
public sealed class PromoBrowserTests : IAsyncLifetime
{
    /// <summary>
    /// Contains a slash, hence the encoding when it is put into a query string.
    /// </summary>
    private const string Unit = "4180726019355172/1100482913";
    private readonly ConsoleFixture _f = new();
    private Browser B => _f.Browser;

    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// Asks for a banner as a game would, without a console session: 200 means the unit fills, 404
    /// that it does not.
    /// </summary>
    private async Task<HttpStatusCode> BannerAnswer() => (await _f.Http.GetAsync(_f.Url("/ads/primary/banner?unit=" + WebUtility.UrlEncode(Unit)))).StatusCode;

    [Fact]
    public async Task MakingAUnitFail_StopsItsFill_AndRestoreLetsItFillAgain()
    {
        // Shows that the unit fills to begin with; without this the later 404 would prove nothing.
        Assert.Equal(HttpStatusCode.OK, await BannerAnswer());
        _f.SignIn();
        B.Go(_f.Url("/console/promo"));
        B.Find(By.XPath($"//table[@id='units']//tr[td/code='{Unit}']//button")).Click();
        B.Until(d => d.FindElement(By.ClassName("notice")).Text.StartsWith("Ad fill data saved"), "the save notice");
        Assert.Equal("made to fail", B.Find(By.XPath($"//table[@id='units']//tr[td/code='{Unit}']/td[4]")).Text);
        Assert.Equal(HttpStatusCode.NotFound, await BannerAnswer());

        // Restore works from the version that the save above set aside, so it needs that save to
        // have happened.
        B.Find(By.XPath("//button[.='Restore the previous ad fill data']")).Click();
        B.Until(d => d.FindElement(By.ClassName("notice")).Text.StartsWith("The previous version is back"), "the restore notice");
        Assert.Equal(HttpStatusCode.OK, await BannerAnswer());
    }

    [Fact]
    public async Task FillDataTheAdServerCouldNotUse_IsRefused_AndTheFileKept()
    {
        var path = Path.Combine(_f.Dir, AdServerEndpoints.Folder, AdServerEndpoints.FillFile);
        var before = File.ReadAllBytes(path);
        _f.SignIn();
        B.Go(_f.Url("/console/promo"));
        var area = B.Id("fill");
        // Sets the text by script and swaps just the first match, as JavaScript's replace does
        // with a string. If the seeded data had no such art the text would stay valid, no error
        // would appear and the wait below would fail.
        B.Driver.ExecuteScript("arguments[0].value = arguments[0].value.replace('\"art\": \"gems\"', '\"art\": \"flowers\"');", area);
        B.Find(By.XPath("//button[.='Save ad fill data']")).Click();
        var errors = B.Until(d => d.FindElement(By.Id("errors")), "the refusal");
        Assert.Contains("art is one of", errors.Text);
        Assert.Contains("\"art\": \"flowers\"", B.Id("fill").GetAttribute("value")); // the edit is kept for correcting
        // The same bytes, so the refused text was not written even for a moment that lasted, and
        // the banner still fills.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(HttpStatusCode.OK, await BannerAnswer());
    }

    [Fact]
    public async Task EditingTheIconCatalogue_ChangesTheServedText_AndABadRowIsRefused()
    {
        _f.SignIn();
        B.Go(_f.Url("/console/promo"));
        Assert.Contains("\t60\t", await _f.Http.GetStringAsync(_f.Url("/promo/icons.txt")));

        // The field name counts rows and columns from 0, so c1 is the one the message below calls
        // row 2.
        B.Type("icons-c1_3", "high"); // Harbor Keeper's priority
        B.Find(By.XPath("//button[.='Save icon catalogue']")).Click();
        Assert.Contains("Row 2: the priority is a whole number", B.Until(d => d.FindElement(By.Id("errors")), "the refusal").Text);
        // The refusal must leave the served text as it was, still with priority 60.
        Assert.Contains("\tHarbor Keeper\tcom.pelmor.HarborKeeper\t60\t", await _f.Http.GetStringAsync(_f.Url("/promo/icons.txt")));

        B.Type("icons-c1_3", "75");
        B.Find(By.XPath("//button[.='Save icon catalogue']")).Click();
        B.Until(d => d.FindElement(By.ClassName("notice")).Text.StartsWith("Icon catalogue saved"), "the save notice");
        var served = await _f.Http.GetStringAsync(_f.Url("/promo/icons.txt"));
        Assert.Contains("\tHarbor Keeper\tcom.pelmor.HarborKeeper\t75\t", served);
        Assert.Equal(7, served.Split('\n').Length); // header and six rows, the blank row not added
        // A final line break would also have made Split return an eighth, empty piece.
        Assert.False(served.EndsWith('\n'));
        // The accepted save keeps the replaced text beside the new one, which is what a restore
        // needs.
        Assert.True(File.Exists(Path.Combine(_f.Dir, CrossPromotionEndpoints.Folder, CrossPromotionEndpoints.IconText + ".previous")));
    }
}
