/*
 * Drives the operator console over plain HTTP and checks who may read a page, which forms are
 * refused, and what a save does to the configuration file on disk. xUnit builds a new instance for
 * each test case, so each one starts with its own data folder, backend and cookie jar. A typical
 * test signs in, reads the hidden csrf and version fields out of a page, posts a form with them,
 * and compares both the status code and the file. The cookie jar ties these calls together: the
 * antiforgery and session cookies set by one answer go out with the next request.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Grendar.Backend;
using Microsoft.AspNetCore.Http;
using Xunit;

namespace Grendar.Console.Tests;

/// <summary>The console's guards one at a time, over plain HTTP against the real backend (no browser needed).</summary>
public sealed class ConsoleHttpTests : IAsyncLifetime
{
    private const string Key = ConsoleFixture.Key;
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-console-http-").FullName;
    private BackendServer _server = null!;
    private HttpClient _http = null!;

    /// <summary>
    /// The key file and the seeded data must be in the folder before the backend starts on it. Port
    /// 0 lets the system pick a free port, so the client can be built only afterwards, from the URL
    /// the server reports.
    /// </summary>
    public async Task InitializeAsync()
    {
        File.WriteAllText(Path.Combine(_dir, OperatorKey.FileName), Key + "\n");
        await Grendar.Sdk.Tests.SeededBackendData.Create(_dir);
        _server = await BackendServer.StartAsync("http://127.0.0.1:0", _dir);
        // Redirects are not followed, because the tests assert the 302 and 303 answers themselves;
        // a followed redirect would show the status of the page behind it.
        _http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
        {
            BaseAddress = new Uri(_server.Url),
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    /// <summary>
    /// The server stops before its folder is deleted, since it may still hold files there. A delete
    /// that fails with an IOException is ignored and leaves the folder behind without failing the
    /// test.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The antiforgery token of a console page (its cookie lands in the client's jar).</summary>
    private async Task<string> Token(string path)
    {
        // GetStringAsync throws on any status outside 200-299. With redirects off, asking for a
        // guarded page without a session therefore fails here, not later with a missing token.
        var html = await _http.GetStringAsync(path);
        return Regex.Match(html, "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value;
    }

    /// <summary>
    /// Sends a form with a chosen Origin header: "self" is replaced by the server's own URL, a null
    /// reference leaves the header out, and other text is sent as it stands. The string "null" is
    /// thus a real header value, the one browsers send for an opaque origin.
    /// </summary>
    private Task<HttpResponseMessage> Post(string path, Dictionary<string, string> fields, string? origin = "self")
    {
        var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields) };
        if (origin is not null) req.Headers.Add("Origin", origin == "self" ? _server.Url : origin);
        return _http.SendAsync(req);
    }

    /// <summary>
    /// Loads the sign-in page first, because the post needs both the token in its form and the
    /// matching cookie in the jar. The answer comes back unchecked: 303 for the right key, 401 for
    /// a wrong one.
    /// </summary>
    private async Task<HttpResponseMessage> SignIn(string key) =>
        await Post("/console/signin", new() { ["csrf"] = await Token("/console/signin"), ["key"] = key, ["tz"] = "Europe/Berlin" });

    /// <summary>
    /// Fills in a complete configuration form in which just adsRate varies, so a test can recognise
    /// its own save in the file. The version field is missing on purpose for the refusals; a test
    /// that expects a save, or a conflict, adds it.
    /// </summary>
    private Dictionary<string, string> ConfigForm(string csrf, string adsRate) => new()
    {
        ["csrf"] = csrf, ["adsRate"] = adsRate, ["adsRateMax"] = "300", ["adsRateMin"] = "60", ["skipRwdAdValue"] = "15",
        ["completeRwdAdValue"] = "60", ["noAdsTime"] = "10", ["showIconAd"] = "true", ["showVideoAd"] = "true",
        ["iconAdConfigURL"] = "{backend}/promo/icons.txt", ["videoAdConfigURL"] = "{backend}/promo/videos.txt",
        ["minimumFetchIntervalSeconds"] = "5",
    };

    /// <summary>
    /// Walks one signed-in session through the refusals, then a good save, then sign-out. The
    /// status differs by guard (400, 403, 415, 401), so an answer from the wrong guard fails the
    /// test.
    /// </summary>
    [Fact]
    public async Task EachGuard_RefusesAFormOnItsOwn()
    {
        Assert.Equal(HttpStatusCode.SeeOther, (await SignIn(Key)).StatusCode);
        var config = Path.Combine(_dir, ConfigEndpoints.FileName);
        // Taken before the first refused form and compared after the last one, so a refusal that
        // still wrote to the file is caught.
        var before = File.ReadAllBytes(config);
        var csrf = await Token("/console/config");

        // Signed in, from the console's own origin, but without the page's token.
        var noToken = ConfigForm(csrf, "1");
        // Just the form field goes; the antiforgery cookie is still in the jar, so the cookie
        // alone must not be enough.
        noToken.Remove("csrf");
        var r = await Post("/console/config", noToken);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains("antiforgery token", await r.Content.ReadAsStringAsync());

        // With the token, but sent from another origin (or from an opaque one).
        foreach (var origin in new[] { "http://evil.example", "null" })
            Assert.Equal(HttpStatusCode.Forbidden, (await Post("/console/config", ConfigForm(csrf, "1"), origin)).StatusCode);

        // Not a form at all.
        var json = new HttpRequestMessage(HttpMethod.Post, "/console/config") { Content = new StringContent("{\"adsRate\":1}", System.Text.Encoding.UTF8, "application/json") };
        // This request carries neither an Origin header nor a token, yet 415 is expected: the
        // content type has to be judged before those two.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await _http.SendAsync(json)).StatusCode);
        Assert.Equal(before, File.ReadAllBytes(config));

        // Everything right: saved.
        var ok = ConfigForm(csrf, "77");
        // The version comes from a page loaded just now, while csrf is still the value read at the
        // start. The token therefore has to stay valid across several page loads and posts, up to
        // the sign-out below.
        ok["version"] = Regex.Match(await _http.GetStringAsync("/console/config"), "name=\"version\" value=\"([^\"]+)\"").Groups[1].Value;
        Assert.Equal(HttpStatusCode.SeeOther, (await Post("/console/config", ok)).StatusCode);
        Assert.Contains("\"adsRate\": 77", File.ReadAllText(config));

        // Signed out, the same form with its token is refused.
        Assert.Equal(HttpStatusCode.SeeOther, (await Post("/console/signout", new() { ["csrf"] = csrf })).StatusCode);
        // A form without a session gets 401, unlike a page request, which is redirected to
        // sign-in. The rate of 5 differs from the saved 77, so the file check that follows would
        // show a write.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("/console/config", ConfigForm(csrf, "5"))).StatusCode);
        Assert.Contains("\"adsRate\": 77", File.ReadAllText(config));
    }

    [Theory]
    [InlineData("/console/config")]
    [InlineData("/console/push")]
    [InlineData("/console/analytics")]
    [InlineData("/console/leaderboards?board=grendar_best")]
    [InlineData("/console/promo")]
    public async Task EveryPage_SendsAVisitorWithoutASessionToSignIn(string path)
    {
        var r = await _http.GetAsync(path);
        // Redirect is 302 here, while an accepted form answers with 303 (SeeOther).
        Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
        // Location is a relative address, and Uri throws on AbsolutePath for those, so the text is
        // compared as it was sent.
        Assert.Equal("/console/signin", r.Headers.Location?.OriginalString);
        // A made-up session id is no session either.
        var forged = new HttpRequestMessage(HttpMethod.Get, path);
        // The header is written by hand, as this client never signed in and has no session cookie
        // in its jar.
        forged.Headers.Add("Cookie", ConsoleSessions.CookieName + "=made-up-session-id");
        Assert.Equal(HttpStatusCode.Redirect, (await _http.SendAsync(forged)).StatusCode);
    }

    [Theory]
    [InlineData("/console/config")]
    [InlineData("/console/config/restore")]
    [InlineData("/console/push")]
    [InlineData("/console/timezone")]
    [InlineData("/console/signout")]
    [InlineData("/console/leaderboards/remove")]
    [InlineData("/console/promo/icons")]
    [InlineData("/console/promo/icons/restore")]
    [InlineData("/console/promo/videos")]
    [InlineData("/console/promo/videos/restore")]
    [InlineData("/console/promo/fill")]
    [InlineData("/console/promo/fill/restore")]
    [InlineData("/console/promo/fill/unit")]
    public async Task EveryForm_IsRefusedWithoutItsToken_EvenFromASignedInBrowser(string path)
    {
        // The session and the Origin are both right in this test, which leaves the missing token
        // as the reason for refusal.
        await SignIn(Key);
        // One set of fields serves the different forms, so some paths receive fields meant for
        // others. Checking the message as well as the status keeps a 400 given for another reason
        // from passing.
        var r = await Post(path, new() { ["text"] = "x", ["unit"] = "Interstitial_Android", ["fail"] = "true", ["reason"] = "x", ["tz"] = "UTC" });
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains("antiforgery token", await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The page is opened at rate 180, the file is changed to 240 behind its back, and the form
    /// then posts 100 with the old version. The answer must be 409 and the file must still say 240.
    /// </summary>
    [Fact]
    public async Task ASaveFromAStalePage_DoesNotOverwriteAnEditMadeMeanwhile()
    {
        await SignIn(Key);
        var page = await _http.GetStringAsync("/console/config");
        var version = Regex.Match(page, "name=\"version\" value=\"([^\"]+)\"").Groups[1].Value;
        var config = Path.Combine(_dir, ConfigEndpoints.FileName);
        // Replace changes nothing when the text is not found, so this relies on the seeded file
        // holding exactly "adsRate": 180. With another default the 240 never gets into the file
        // and the test fails.
        File.WriteAllText(config, File.ReadAllText(config).Replace("\"adsRate\": 180", "\"adsRate\": 240")); // a hand edit
        var form = ConfigForm(Regex.Match(page, "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value, "100");
        form["version"] = version;
        var r = await Post("/console/config", form);
        Assert.Equal(HttpStatusCode.Conflict, r.StatusCode);
        Assert.Contains("changed since this page was opened", await r.Content.ReadAsStringAsync());
        Assert.Contains("\"adsRate\": 240", File.ReadAllText(config));
    }

    [Fact]
    public async Task ADamagedConfiguration_IsShownAsSuch_AndASaveReplacesIt_KeepingTheDamagedOneForRestore()
    {
        await SignIn(Key);
        var config = Path.Combine(_dir, ConfigEndpoints.FileName);
        // JSON cut off in the middle of a number, so it cannot be parsed.
        File.WriteAllText(config, "{ \"values\": { \"adsRate\": 12");
        var page = await _http.GetStringAsync("/console/config");
        Assert.Contains("cannot be used as it is", page);
        Assert.Equal(HttpStatusCode.InternalServerError, (await _http.GetAsync("/config")).StatusCode); // what the games get meanwhile

        var form = ConfigForm(Regex.Match(page, "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value, "200");
        // The page must offer a version even for a file it cannot read; without one the operator
        // could not save over the damage from the console.
        form["version"] = Regex.Match(page, "name=\"version\" value=\"([^\"]+)\"").Groups[1].Value;
        Assert.Equal(HttpStatusCode.SeeOther, (await Post("/console/config", form)).StatusCode);
        Assert.Contains("\"adsRate\": 200", File.ReadAllText(config));
        // The old content is kept character for character, not tidied or re-parsed, so a hand edit
        // with one slip in it is not lost.
        Assert.Equal("{ \"values\": { \"adsRate\": 12", File.ReadAllText(config + ".previous"));
        // The served text has no space after the colon while the file has one: /config writes its
        // own compact JSON and does not pass the file through.
        Assert.Contains("\"adsRate\":200", await _http.GetStringAsync("/config"));
    }

    /// <summary>
    /// Uses up the allowed failures with a different wrong key each time, then tries the right one.
    /// A 429 there shows that the limit is checked whatever the key; otherwise the right key would
    /// get its 303.
    /// </summary>
    [Fact]
    public async Task WrongKeys_AreCountedPerAddress_AndThenEvenTheRightKeyWaits()
    {
        for (int i = 0; i < ConsoleSessions.MaxFailures; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn("wrong-key-" + i + "-padding-padding")).StatusCode);
        var r = await SignIn(Key);
        Assert.Equal((HttpStatusCode)429, r.StatusCode);
        // A missing Retry-After header, or one given as a date, leaves Delta null. Comparing null
        // with > gives false, so both fail the test.
        Assert.True(r.Headers.RetryAfter?.Delta > TimeSpan.Zero);
    }

    /// <summary>
    /// Needs a second backend, because the one from InitializeAsync speaks plain HTTP. The test
    /// makes a short-lived certificate, starts a server on it, signs in by hand and reads the raw
    /// Set-Cookie headers, since the cookie jar does not keep SameSite.
    /// </summary>
    [Fact]
    public async Task OverHttps_TheSignInCookiesAreSecure()
    {
        var dir = Directory.CreateTempSubdirectory("grendar-console-tls-").FullName;
        // The server, client and certificate are declared inside the try, so they are disposed
        // before the finally block deletes the folder they use.
        try
        {
            using var rsa = System.Security.Cryptography.RSA.Create(2048);
            var req = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", rsa,
                System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
            var san = new System.Security.Cryptography.X509Certificates.SubjectAlternativeNameBuilder();
            // Clients match an IP address against the certificate's alternative names, so the
            // loopback address is listed there and not just in the subject.
            san.AddIpAddress(IPAddress.Loopback);
            req.CertificateExtensions.Add(san.Build());
            using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            File.WriteAllText(Path.Combine(dir, "cert.pem"), cert.ExportCertificatePem());
            File.WriteAllText(Path.Combine(dir, "key.pem"), rsa.ExportPkcs8PrivateKeyPem());
            var data = Path.Combine(dir, "data");
            await Grendar.Sdk.Tests.SeededBackendData.Create(data);
            await using var server = await BackendServer.StartAsync(new BackendOptions
            {
                Urls = "https://127.0.0.1:0", DataDir = data, OperatorKey = OperatorKey.FromValue(Key),
                Certificate = Path.Combine(dir, "cert.pem"), CertificateKey = Path.Combine(dir, "key.pem"),
            });
            var thumbprint = cert.Thumbprint;
            using var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
            // A self-signed certificate has no known issuer, so the normal check would reject it.
            // This one accepts the certificate made above, matched by thumbprint, and no other.
            handler.SslOptions.RemoteCertificateValidationCallback = (_, presented, _, _) =>
                presented is System.Security.Cryptography.X509Certificates.X509Certificate2 c && c.Thumbprint == thumbprint;
            using var http = new HttpClient(handler) { BaseAddress = new Uri(server.Url), Timeout = TimeSpan.FromSeconds(30) };

            var page = await http.GetAsync("/console/signin");
            // Assert.Single with a condition returns the one match and fails on none or on two, so
            // a cookie set twice is caught as well.
            var formCookie = Assert.Single(page.Headers.GetValues("Set-Cookie"), c => c.StartsWith(ConsoleEndpoints.AntiforgeryCookie + "=", StringComparison.Ordinal));
            var csrf = Regex.Match(await page.Content.ReadAsStringAsync(), "name=\"csrf\" value=\"([^\"]+)\"").Groups[1].Value;
            var signIn = new HttpRequestMessage(HttpMethod.Post, "/console/signin") { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["csrf"] = csrf, ["key"] = Key }) };
            signIn.Headers.Add("Origin", server.Url);
            var r = await http.SendAsync(signIn);
            Assert.Equal(HttpStatusCode.SeeOther, r.StatusCode);
            var session = Assert.Single(r.Headers.GetValues("Set-Cookie"), c => c.StartsWith(ConsoleSessions.CookieName + "=", StringComparison.Ordinal));
            foreach (var cookie in new[] { session, formCookie })
            {
                // Attribute names in Set-Cookie are case-insensitive, so both sides are compared
                // in lower case.
                var flags = cookie.ToLowerInvariant();
                Assert.Contains("; secure", flags);
                Assert.Contains("; httponly", flags);
                Assert.Contains("; samesite=strict", flags);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Calls the cookie options directly with a made-up request, which covers the http case that
    /// the TLS test cannot.
    /// </summary>
    [Theory]
    [InlineData("https", true)]
    [InlineData("http", false)]
    public void TheSessionCookie_IsSecureUnderHttps_AndAlwaysHttpOnlyAndStrict(string scheme, bool secure)
    {
        var http = new DefaultHttpContext();
        http.Request.Scheme = scheme;
        var o = ConsoleSessions.CookieOptions(http.Request);
        Assert.Equal(secure, o.Secure);
        Assert.True(o.HttpOnly);
        Assert.Equal(SameSiteMode.Strict, o.SameSite);
        // With this path a browser sends the session cookie to /console and below, and not to the
        // addresses the games use, such as /config.
        Assert.Equal("/console", o.Path);
    }
}
