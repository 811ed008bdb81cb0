/*
 * Checks end to end how the SDK object takes remote configuration and push messages from a
 * backend. A typical test writes a configuration, starts a server on it, builds the SDK object and
 * steps engine frames until an expected log line shows that a stage is finished. Then it checks
 * the fields of Ads and MyAds, the log and the request counts. The backend's address travels
 * through the static ProductSettings.Current, so it has to be set before the object is built. A
 * second loopback server counts downloads of the catalogue texts, which reveals a download started
 * by a switched-off or refused configuration.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Grendar.Backend;
using Grendar.Platform;
using Grendar.TestSupport;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests;

/// <summary>Remote configuration and push messaging against the real backend on a loopback port.</summary>
public sealed class MyCloudConfigTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this initialiser clears the SDK's
    /// statics and creates a fresh temporary folder before the test body runs.
    /// </summary>
    private readonly SdkFixture _f = new();
    /// <summary>
    /// Stays null in tests that start no server, hence the check in DisposeAsync.
    /// </summary>
    private BackendServer? _backend;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The order matters: the SDK's cloud services stop first, then the servers they talk to, and
    /// the fixture last, because it deletes the folder that holds the backend's data.
    /// </summary>
    public async Task DisposeAsync()
    {
        CloudServices.Shutdown();
        if (_backend is not null) await _backend.DisposeAsync();
        _texts.Dispose();
        _f.Dispose();
    }

    /// <summary>Where the catalogue's configuration texts are fetched from: each request is counted, each answered with a one-line text.</summary>
    private readonly LoopbackServer _texts = new(static (_, s, ct) =>
        LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 16\r\nConnection: close\r\n\r\nheader line only", ct));

    /// <summary>
    /// Building only sets the object up; the results the tests look for appear as frames are
    /// stepped. The consent flag has to be stored before the build.
    /// </summary>
    private static (Ads ads, MyAds myAds) BuildSdk()
    {
        // Consent given: these cases are about the configuration, not the dialog (whose templates are the game's content).
        Prefs.SetInt(Tolva.ShowPrivacyKey, 1);
        var go = SdkObject.Build(Tolva.Channel.GooglePlay);
        return (go.GetComponent<Ads>()!, go.GetComponent<MyAds>()!);
    }

    /// <summary>Steps frames until nothing is under way, so a download that should not start has had its chance.</summary>
    private void Settle() => _f.Quiet(20);

    /// <summary>
    /// Starts a backend on the given configuration and points the SDK at it. The text is written as
    /// it stands, so a test can pass broken JSON.
    /// </summary>
    private async Task<string> StartBackend(string configJson, string? urls = null)
    {
        var dir = await SeededBackendData.Create(Path.Combine(_f.Dir, "backend"));
        // Written before the server starts, so the server finds this file in its folder from the
        // beginning.
        File.WriteAllText(Path.Combine(dir, ConfigEndpoints.FileName), configJson);
        // Port 0 lets the system pick a free port; the address actually in use is then read back
        // from the server's Url.
        _backend = await BackendServer.StartAsync(urls ?? "http://127.0.0.1:0", dir);
        UseBackend(_backend.Url);
        return _backend.Url;
    }

    /// <summary>
    /// Replaces the product settings as a whole; the fixture puts the earlier ones back on
    /// disposal. The address goes into the JSON unescaped.
    /// </summary>
    private static void UseBackend(string url) => ProductSettings.Current = ProductSettings.FromJson($$"""{ "backend": "{{url}}" }""");

    /// <summary>
    /// Takes the bare members without their braces: "adsRate": 1 becomes {
    /// "minimumFetchIntervalSeconds": 0, "values": { "adsRate": 1 } }, and an empty text gives an
    /// empty values object.
    /// </summary>
    private static string Config(string values, int interval = 0) =>
        $$"""{ "minimumFetchIntervalSeconds": {{interval}}, "values": { {{values}} } }""";

    /// <summary>
    /// The state when nothing was applied. Tests that expect a refusal serve other values or none,
    /// so a partial apply would show here.
    /// </summary>
    private static void AssertDefaults(Ads ads, MyAds myAds)
    {
        Assert.Equal((180, 300, 60, 15, 60, 10), (ads.adsRateStart, ads.adsRateMax, ads.adsRateMin, ads.skipRwdAdValue, ads.completeRwdAdValue, ads.noAdsTime));
        Assert.False(myAds.showIconAd);
        Assert.False(myAds.showVideoAd);
    }

    [Fact]
    public void TheBackendsDefaultFile_ServesEveryRemoteValue_InTableOrder_WithTheSameWholeNumbers()
    {
        // The backend shares no code with the game: its shipped file is a copy, held to the table here.
        // It switches the house ads on with links to its own texts, so only the kinds of those must agree.
        using var doc = System.Text.Json.JsonDocument.Parse(ConfigEndpoints.DefaultFile);
        // A list keeps the order of the document, which the comparison of keys below depends on.
        var served = new System.Collections.Generic.List<(string key, System.Text.Json.JsonElement value)>();
        foreach (var p in doc.RootElement.GetProperty("values").EnumerateObject()) served.Add((p.Name, p.Value));
        // Also proves that both sides have the same length; Zip alone would stop silently at the
        // shorter one.
        Assert.Equal(RemoteValues.All.Select(v => v.Key), served.Select(s => s.key));
        foreach (var (v, (key, value)) in RemoteValues.All.Zip(served))
            switch (v.Default)
            {
                case long n: Assert.Equal(n, value.GetInt64()); break;
                // JSON has separate kinds for true and false, so either passes: the switch's type
                // is held to the table, not its value.
                case bool: Assert.True(value.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False, key); break;
                case string: Assert.Equal(System.Text.Json.JsonValueKind.String, value.ValueKind); break;
                // A default of a new type fails here until a rule for comparing it is added.
                default: Assert.Fail($"{key}: a default of kind {v.Default.GetType().Name}"); break;
            }
        Assert.Equal(RemoteValues.All.Select(v => v.Key), MyCloudConfig.Defaults.Select(d => d.Key));
    }

    /// <summary>
    /// A loopback port that refuses connections while the socket is held: bound but never listening,
    /// so no other program on a busy machine can start serving on it in the meantime.
    /// </summary>
    private static Socket ClosedPort(out int port)
    {
        // The caller owns the socket and must keep it undisposed for as long as the port has to
        // refuse.
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)s.LocalEndPoint!).Port;
        return s;
    }

    [Fact]
    public async Task Fetch_AppliesTheTenKeys_AndStartsOneDownloadPerSwitchedOnKind()
    {
        await StartBackend(Config($$"""
            "adsRate": 120, "adsRateMax": 400, "adsRateMin": 30, "skipRwdAdValue": 5, "completeRwdAdValue": 90,
            "noAdsTime": 20, "showIconAd": true, "showVideoAd": true,
            "iconAdConfigURL": "{{_texts.Url("/icons.txt")}}", "videoAdConfigURL": "{{_texts.Url("/videos.txt")}}"
            """));
        var (ads, myAds) = BuildSdk();
        _f.FramesUntil(() => _f.Logged(l => l.StartsWith("Remote data loaded and ready (last fetch time ")), "values applied");
        _f.Frames(2);

        Assert.Equal((120, 400, 30, 5, 90, 20), (ads.adsRateStart, ads.adsRateMax, ads.adsRateMin, ads.skipRwdAdValue, ads.completeRwdAdValue, ads.noAdsTime));
        Assert.True(myAds.showIconAd);
        Assert.True(myAds.showVideoAd);
        Assert.Equal(_texts.Url("/icons.txt"), myAds.iconAdConfigURL);
        Assert.Equal(_texts.Url("/videos.txt"), myAds.videoAdConfigURL);
        // Waits for the first request of each text, then settles and counts exactly, so a late
        // second download would fail the test.
        _f.FramesUntil(() => _texts.Count("/icons.txt") >= 1 && _texts.Count("/videos.txt") >= 1, "both texts requested");
        Settle();
        Assert.Equal(1, _texts.Count("/icons.txt"));
        Assert.Equal(1, _texts.Count("/videos.txt"));
        foreach (var line in new[] { "RemoteConfig configured and ready!", "Fetching data...", "Fetch completed successfully!" })
            Assert.Equal(1, _f.CountLines(l => l == line));
    }

    /// <summary>
    /// The icon link is served although the switch is off, so a download that ignored the switch
    /// would be counted.
    /// </summary>
    [Fact]
    public async Task KeysAbsentOnTheServer_ApplyTheirDefaults_AndIconAdOffStartsNoDownload()
    {
        await StartBackend(Config($$"""
            "adsRateMax": 250, "showIconAd": false, "iconAdConfigURL": "{{_texts.Url("/icons.txt")}}"
            """));
        var (ads, myAds) = BuildSdk();
        ads.adsRateStart = 999; // applying writes the registered default, not "leaves alone"
        _f.FramesUntil(() => _f.Logged(l => l.StartsWith("Remote data loaded and ready")), "values applied");
        _f.Frames(2);
        Assert.Equal(180, ads.adsRateStart);
        Assert.Equal(250, ads.adsRateMax);
        Assert.False(myAds.showIconAd);
        Assert.Equal(_texts.Url("/icons.txt"), myAds.iconAdConfigURL);
        Settle();
        Assert.Equal(0, _texts.Count("/icons.txt"));
    }

    [Fact]
    public void BackendDown_LeavesTheDefaults_WithOneErrorLine()
    {
        // Held until the test ends, so the address stays closed during every frame.
        using var down = ClosedPort(out int port);
        UseBackend($"http://127.0.0.1:{port}");
        var (ads, myAds) = BuildSdk();
        _f.FramesUntil(() => _f.Logged(l => l.StartsWith("Could not resolve all cloud-service dependencies: UnavailableOther")), "the check failing");
        _f.Frames(5);
        AssertDefaults(ads, myAds);
        // One line for the whole chain (the ad networks of the same object report their own failures).
        Assert.Equal(1, _f.CountLines(l => l.StartsWith("Could not resolve all cloud-service dependencies")));
        Assert.False(_f.Logged(l => l.StartsWith("Fetch") || l.StartsWith("SubscribeAsync")));
        Assert.False(_f.Logged(l => l == "Fetching data..."));
    }

    /// <summary>
    /// The fixture's product settings are an empty object, so there is no backend address. The
    /// check then ends in UnavailableMissing within three frames, where an address that refuses
    /// gives UnavailableOther.
    /// </summary>
    [Fact]
    public void Offline_FailsTheCheckAtOnce_AndNothingWaits()
    {
        var (ads, myAds) = BuildSdk();
        _f.Frames(3); // Start, then the answer on the next drain
        Assert.True(_f.Logged(l => l.StartsWith("Could not resolve all cloud-service dependencies: UnavailableMissing")));
        AssertDefaults(ads, myAds);
        Assert.Equal(0, CloudServices.Instance.Messaging.OpenStreams);
    }

    [Fact]
    public async Task AServerErrorOnFetch_IsLogged_AndLeavesTheDefaults()
    {
        // The server still starts and passes the dependency check; the failure only shows when the
        // configuration is fetched.
        await StartBackend("{ this is not json");
        var (ads, myAds) = BuildSdk();
        _f.FramesUntil(() => _f.Logged(l => l == "Fetch failed for unknown reason"), "the fetch failing");
        Assert.True(_f.Logged(l => l == "Fetch encountered an error."));
        AssertDefaults(ads, myAds);
    }

    [Fact]
    public async Task ThrottledFetch_LogsTheEnd_AndAppliesNothing()
    {
        // The served values differ from the defaults, so applying them by mistake would be
        // noticed.
        var url = await StartBackend(Config($"\"adsRate\": 1, \"showIconAd\": true, \"iconAdConfigURL\": \"{_texts.Url("/icons.txt")}\"", interval: 3600));
        const string token = "0123456789abcdef0123456789abcdef";
        // Stored before the SDK is built, so that its fetch and the one made by hand below count
        // as the same client.
        Prefs.SetString(CloudServices.TokenKey, token);
        using (var http = new HttpClient())
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, url + "/config");
            req.Headers.Add(ConfigEndpoints.ClientHeader, token);
            Assert.True((await http.SendAsync(req)).IsSuccessStatusCode); // this installation fetched a moment ago
        }
        var (ads, myAds) = BuildSdk();
        _f.FramesUntil(() => _f.Logged(l => l.StartsWith("Fetch throttled until ")), "the throttled answer");
        _f.Frames(3);
        var line = _f.Lines.Find(l => l.StartsWith("Fetch throttled until "))!;
        var end = DateTime.Parse(line["Fetch throttled until ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The interval of 3600 seconds ends 60 minutes after the fetch by hand; the range leaves
        // room for a slow run and for rounding.
        Assert.InRange((end - DateTime.Now).TotalMinutes, 55, 61);
        AssertDefaults(ads, myAds);
        Settle();
        Assert.Equal(0, _texts.Count("/icons.txt"));
        Assert.False(_f.Logged(l => l.StartsWith("Remote data loaded")));
    }

    /// <summary>
    /// 5000000000 exceeds the 32-bit maximum of 2147483647. Keys before it keep their new values
    /// (100 and 200), with no rollback, and keys after it are not reached: skipRwdAdValue stays 15
    /// although 1 was served.
    /// </summary>
    [Fact]
    public async Task AnIntegerBeyond32Bits_StopsTheApplyingAtThatKey()
    {
        await StartBackend(Config($$"""
            "adsRate": 100, "adsRateMax": 200, "adsRateMin": 5000000000, "skipRwdAdValue": 1,
            "showIconAd": true, "iconAdConfigURL": "{{_texts.Url("/icons.txt")}}"
            """));
        var (ads, myAds) = BuildSdk();
        _f.FramesUntil(() => _f.Logged(l => l.StartsWith("remote value 'adsRateMin'")), "the applying to stop");
        _f.Frames(2);
        Assert.Equal((100, 200), (ads.adsRateStart, ads.adsRateMax));
        Assert.Equal((60, 15, 60, 10), (ads.adsRateMin, ads.skipRwdAdValue, ads.completeRwdAdValue, ads.noAdsTime));
        Assert.False(myAds.showIconAd);
        Assert.Null(myAds.iconAdConfigURL);
        Settle();
        Assert.Equal(0, _texts.Count("/icons.txt"));
    }

    [Fact]
    public async Task PushMessages_AreLoggedWithTheirSender_AlsoAfterTheStreamReconnects()
    {
        // A fixed port is needed because the backend must return on the same address; port 0 could
        // give another one after the restart.
        int port = LoopbackServer.FreePort();
        var url = await StartBackend(Config(""), $"http://127.0.0.1:{port}");
        BuildSdk();
        _f.FramesUntil(() => _f.Logged(l => l == "SubscribeAsync completed"), "the subscription");
        Assert.True(_f.Logged(l => l == "RequestPermissionAsync completed"));
        _f.FramesUntil(() => _f.Logged(l => l == "Received a push registration token."), "the token");
        var token = Prefs.GetString(CloudServices.TokenKey);
        Assert.Equal(32, token.Length);
        // The log reports that a token arrived but must not contain the token itself.
        Assert.False(_f.Logged(l => l.Contains(token)));

        await Publish(url, "studio", "first");
        _f.FramesUntil(() => _f.Logged(l => l == "Received a new message from: studio"), "the first message");

        // The backend goes away and comes back on the same address: the stream is opened again.
        await _backend!.DisposeAsync();
        _backend = await BackendServer.StartAsync(url, Path.Combine(_f.Dir, "backend"));
        var messaging = CloudServices.Instance.Messaging;
        // Publishing waits until a second connection has been made and is open, so the message has
        // a stream to arrive on.
        _f.FramesUntil(() => messaging.Connections >= 2 && messaging.OpenStreams == 1, "the stream to reopen");
        await Publish(url, "second sender", "again");
        _f.FramesUntil(() => _f.Logged(l => l == "Received a new message from: second sender"), "the message after the reconnect");
        // The first message must not be delivered again after the reconnect.
        Assert.Equal(1, _f.CountLines(l => l == "Received a new message from: studio"));
    }

    /// <summary>
    /// Sends a push message as the operator. The key is read from the running backend's data folder
    /// on each call, so this also works after a restart.
    /// </summary>
    private async Task Publish(string url, string sender, string text)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Add(OperatorKey.HeaderName, File.ReadAllText(Path.Combine(_backend!.DataDir, OperatorKey.FileName)).Trim());
        var body = $$"""{ "sender": "{{sender}}", "text": "{{text}}" }""";
        // The topic contains spaces, so it is escaped to form a single path segment.
        var r = await http.PostAsync(url + "/push/" + Uri.EscapeDataString("Request receive message."), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.True(r.IsSuccessStatusCode);
    }
}
