/*
 * Checks the /config endpoint against the config file in the fixture's data folder. Tests
 * overwrite that file while the server runs, fetch under a chosen client name and look at the
 * values served, so an edit has to take effect without a restart. The limit on fetching too often
 * is kept per client name, so a name used twice in one test can be refused.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using System.Threading.Tasks;
using Xunit;

namespace Grendar.Backend.Tests;

public sealed class ConfigTests : IAsyncLifetime
{
    private readonly BackendFixture _b = new();
    public Task InitializeAsync() => _b.InitializeAsync();
    public Task DisposeAsync() => _b.DisposeAsync();

    /// <summary>The address the client reached the server at, which "{backend}" stands for.</summary>
    private string Self => _b.Anon.BaseAddress!.ToString().TrimEnd('/');

    private void WriteConfig(string json) => File.WriteAllText(Path.Combine(_b.Dir, ConfigEndpoints.FileName), json);

    /// <summary>
    /// Goes through the client without a token, so /config has to answer anonymous callers; the
    /// header's value is what the fetch limit tells clients apart by.
    /// </summary>
    private async Task<HttpResponseMessage> Fetch(string client)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "/config");
        req.Headers.Add(ConfigEndpoints.ClientHeader, client);
        return await _b.Anon.SendAsync(req);
    }

    [Fact]
    public async Task FirstStart_WritesEditableDefaults_ServingTheTenKeys()
    {
        Assert.True(File.Exists(Path.Combine(_b.Dir, ConfigEndpoints.FileName)));
        var r = await Fetch("a");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        var v = doc.RootElement.GetProperty("values");
        Assert.Equal(180, v.GetProperty("adsRate").GetInt64());
        Assert.Equal(10, v.GetProperty("noAdsTime").GetInt64());
        Assert.True(v.GetProperty("showIconAd").GetBoolean());
        // The house-ad texts are the server's own, at the address the client reached it by.
        Assert.Equal(Self + "/promo/icons.txt", v.GetProperty("iconAdConfigURL").GetString());
        Assert.Equal(HttpStatusCode.OK, (await _b.Anon.GetAsync(new Uri(v.GetProperty("iconAdConfigURL").GetString()!))).StatusCode);
        // Catches a key added to or dropped from the defaults, which the checks above could miss.
        Assert.Equal(10, v.EnumerateObject().Count());
    }

    [Fact]
    public async Task HandEdits_ApplyAtOnce_AbsentKeysAreLeftOut_AndTheBackendPlaceholderIsFilled()
    {
        WriteConfig("""{ "minimumFetchIntervalSeconds": 0, "values": { "adsRateMax": 240, "iconAdConfigURL": "{backend}/x/icons.txt" } }""");
        using var doc = JsonDocument.Parse(await (await Fetch("b")).Content.ReadAsStringAsync());
        var v = doc.RootElement.GetProperty("values");
        // adsRate is 180 in the first-start defaults; its absence here shows that the file
        // replaces them and that nothing is merged in.
        Assert.False(v.TryGetProperty("adsRate", out _));
        Assert.Equal(240, v.GetProperty("adsRateMax").GetInt64());
        Assert.Equal(Self + "/x/icons.txt", v.GetProperty("iconAdConfigURL").GetString());
    }

    [Fact]
    public async Task FetchingTooOften_Is429WithRetryAfter_PerClient()
    {
        WriteConfig("""{ "minimumFetchIntervalSeconds": 3600, "values": { "adsRate": 1 } }""");
        Assert.Equal(HttpStatusCode.OK, (await Fetch("c")).StatusCode);
        var again = await Fetch("c");
        Assert.Equal((HttpStatusCode)429, again.StatusCode);
        var retry = again.Headers.RetryAfter!.Delta!.Value;
        // The wait counts down from the 3600 set above; the lower bound leaves up to 100 seconds
        // for a slow run between the two fetches.
        Assert.InRange(retry.TotalSeconds, 3500, 3600);
        Assert.Equal(HttpStatusCode.OK, (await Fetch("other")).StatusCode);
    }

    [Fact]
    public async Task ABrokenConfigFile_Is500WithTheReason_AndTheServiceStaysUp()
    {
        // The server started with a readable file, so the parse error first arises at the fetch.
        // It must become a 500 that names the file and leave other routes working.
        WriteConfig("{ oops");
        var r = await Fetch("d");
        Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
        Assert.Contains("config.json", await r.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await _b.Anon.GetAsync("/health")).StatusCode);
    }

    [Fact]
    public async Task ASecondStartKeepsTheEditedFile()
    {
        WriteConfig("""{ "values": { "adsRate": 77 } }""");
        // Runs beside the fixture's server over the same folder. Getting 77 rather than the
        // default 180 shows that startup leaves an existing file alone. It stops at the end of the
        // method, before the fixture deletes the folder.
        await using var second = await BackendServer.StartAsync("http://127.0.0.1:0", _b.Dir);
        using var http = new HttpClient { BaseAddress = new Uri(second.Url) };
        using var doc = JsonDocument.Parse(await http.GetStringAsync("/config"));
        Assert.Equal(77, doc.RootElement.GetProperty("values").GetProperty("adsRate").GetInt64());
    }
}
