/*
 * Takes analytics events from the call that records them to the backend's summary, over a real
 * SQLite outbox in the fixture's folder and, where delivery matters, a real backend on loopback.
 * An event is stored as a row in outbox.db, sent either by the background uploader or by an
 * explicit UploadPendingAsync, and then read back from the summary's byEvent and total. Tests that
 * go through Initialize with a backend poll against a deadline, while those that pass
 * startUploader: false decide themselves when anything is sent. Initialize sets the process-wide
 * AnalyticsService.Current, so teardown has to shut it down after each test.
 */
using System;
using System.IO;
using System.Net.Http;
using System.Text.Json;
using System.Threading.Tasks;
using Grendar.Backend;
using Grendar.Platform;
using Grendar.TestSupport;
using Microsoft.Data.Sqlite;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests;

/// <summary>Analytics events from the SDK's entry point through the outbox to the real backend.</summary>
public sealed class AnalyticsTests : IAsyncLifetime
{
    private readonly SdkFixture _f = new();
    private BackendServer? _backend;
    /// <summary>
    /// Two services built one after the other in the same test open this same file, which is how a
    /// restart of the game is played.
    /// </summary>
    private string Outbox => Path.Combine(_f.Dir, "outbox.db");

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The process-wide service goes first, while its backend and its folder still exist. Shutdown
    /// also runs after tests that never called Initialize, so it has to accept having nothing to
    /// stop.
    /// </summary>
    public async Task DisposeAsync()
    {
        AnalyticsService.Shutdown();
        if (_backend is not null) await _backend.DisposeAsync();
        _f.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so callers must use the returned address. The
    /// restart test passes a fixed one, because its offline client was already given that address.
    /// </summary>
    private async Task<string> StartBackend(string url = "http://127.0.0.1:0")
    {
        _backend = await BackendServer.StartAsync(url, await SeededBackendData.Create(Path.Combine(_f.Dir, "backend")));
        return _backend.Url;
    }

    /// <summary>
    /// Needs StartBackend to have run, since the key is read from that backend's data folder.
    /// </summary>
    private async Task<JsonElement> Summary(string url)
    {
        using var http = new HttpClient();
        // The summary is the studio's: it needs the operator key the backend generated in its folder.
        http.DefaultRequestHeaders.Add(OperatorKey.HeaderName, File.ReadAllText(Path.Combine(_backend!.DataDir, OperatorKey.FileName)).Trim());
        using var doc = JsonDocument.Parse(await http.GetStringAsync(url + "/analytics/summary"));
        // The element belongs to the document, which is disposed on return; the clone stays
        // readable afterwards.
        return doc.RootElement.Clone();
    }

    [Fact]
    public async Task Events_ReachTheSummary_WithTheirFieldsAndSpellings()
    {
        var url = await StartBackend();
        AnalyticsService.Initialize(Outbox, url, 100);
        var ev = XSEvents.Instance!;
        // The method is spelled with one p, but the recorded event must read "Skipped".
        ev.LogCustomEventZdRwdUISkiped("shop");
        // An empty argument is kept as an empty last part, so the expected name ends in a colon:
        // "design:ZdRwdUI:Show:".
        ev.LogCustomEventZdRwdUIShow("");
        ev.LogAdEventIntAdShow("main");
        ev.LogAdEventBnrAdShow("main");
        ev.LogAdEventVdoAdClick("backup");
        ev.LogAdEventRwdAdComplete("main", "revive");
        ev.LogLevelStartEvent("CaoDi");
        ev.LogLevelFailEvent("CaoDi", "3");

        // One for each of the eight Log calls above. Each name is then required to count exactly
        // 1, so an event sent twice fails as well as a lost one.
        var summary = await WaitForTotal(url, 8);
        var e = summary.GetProperty("byEvent");
        foreach (var name in new[]
        {
            "design:ZdRwdUI:Skipped:shop", "design:ZdRwdUI:Show:",
            "ad:show:interstitial:main:Interstitial", "ad:show:banner:main:banner", "ad:clicked:video:backup:video",
            "ad:rewardReceived:rewardedVideo:main:revive", "progression:start:CaoDi", "progression:fail:CaoDi:3",
        })
            Assert.True(e.TryGetProperty(name, out var n) && n.GetInt64() == 1, $"missing {name}: {e}");
        // The backend counts a batch before its answer reaches the uploader, which only then empties the outbox.
        Assert.Equal(0, await WaitForPending(AnalyticsService.Current!, 0));
    }

    /// <summary>
    /// On timeout this returns the last count instead of throwing, so the caller's assertion shows
    /// how many events were left.
    /// </summary>
    private static async Task<int> WaitForPending(AnalyticsService service, int pending)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (service.Pending != pending && DateTime.UtcNow < until) await Task.Delay(20);
        return service.Pending;
    }

    /// <summary>The background uploader sends on its own; waits for it with a generous bound.</summary>
    private async Task<JsonElement> WaitForTotal(string url, long total)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var s = await Summary(url);
            // Past the deadline the incomplete summary is returned too, and the caller's own
            // assertions then report what is missing.
            if (s.GetProperty("total").GetInt64() >= total || DateTime.UtcNow > until) return s;
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task EventsWrittenWhileTheBackendIsDown_ArriveAfterItIsBack_AlsoAcrossARestart()
    {
        // Nothing listens on this port yet, so the first upload cannot connect; the backend is
        // started on the same port later.
        int port = LoopbackServer.FreePort();
        var url = $"http://127.0.0.1:{port}";
        // The block disposes the first service before the second one opens the same outbox file.
        using (var offline = new AnalyticsService(Outbox, url, 100, startUploader: false))
        {
            offline.AddDesignEvent("A:1");
            offline.AddProgressionEvent(ProgressionStatus.Complete, "XueDi");
            var (sent, failed) = await offline.UploadPendingAsync();
            // Nothing was sent and the attempt counts as failed, and both events must still be in
            // the outbox.
            Assert.Equal((0, true), (sent, failed));
            Assert.Equal(2, offline.Pending);
        }
        // The next run, with the backend up again.
        await StartBackend(url);
        using var online = new AnalyticsService(Outbox, url, 100, startUploader: false);
        online.AddDesignEvent("A:2");
        var r = await online.UploadPendingAsync();
        // The two events left by the first run plus A:2 make three, sent by a single call.
        Assert.Equal((3, false), r);
        Assert.Equal(0, online.Pending);
        var s = await Summary(url);
        Assert.Equal(3, s.GetProperty("total").GetInt64());
        Assert.Equal(1, s.GetProperty("byEvent").GetProperty("progression:complete:XueDi").GetInt64());
    }

    [Fact]
    public async Task AFullOutbox_DropsTheOldest_WithOneLogLine()
    {
        var url = await StartBackend();
        using var service = new AnalyticsService(Outbox, url, capacity: 5, startUploader: false);
        // With room for five, E:6 to E:9 each push out the oldest event, E:1 to E:4 in turn. That
        // leaves five pending and four dropped, yet only one log line for the four drops.
        for (int i = 1; i <= 9; i++) service.AddDesignEvent("E:" + i);
        Assert.Equal(5, service.Pending);
        Assert.Equal(4, service.Dropped);
        Assert.Equal(1, _f.CountLines(l => l.StartsWith("analytics: outbox full")));
        await service.UploadPendingAsync();
        var e = (await Summary(url)).GetProperty("byEvent");
        // Checks both sides: E:1 to E:4 must be absent from the summary and E:5 to E:9 present.
        for (int i = 1; i <= 9; i++) Assert.Equal(i > 4, e.TryGetProperty("design:E:" + i, out _));
    }

    [Fact]
    public void AnEvent_IsCommittedToTheFileBeforeTheCallReturns()
    {
        // With no backend address and no uploader, nothing can take the row away before it is
        // read.
        var service = new AnalyticsService(Outbox, null, 100, startUploader: false);
        service.AddAdEvent(AdAction.Show, AdType.Banner, "main", "banner");
        // What another process sees now is what a kill at this moment would leave.
        using (var other = new SqliteConnection($"Data Source={Outbox};Mode=ReadOnly;Pooling=False"))
        {
            // SQLite shows a second connection only committed data, so finding the row while the
            // service is still open proves the commit. Pooling is off so that closing the
            // connection also releases the file.
            other.Open();
            using var c = other.CreateCommand();
            c.CommandText = "SELECT body FROM outbox;";
            var body = (string)c.ExecuteScalar()!;
            using var doc = JsonDocument.Parse(body);
            Assert.Equal("banner", doc.RootElement.GetProperty("adType").GetString());
            Assert.Equal(32, doc.RootElement.GetProperty("id").GetString()!.Length);
        }
        service.Dispose();
    }

    [Fact]
    public void ADamagedOutbox_IsMovedAside_AndRecordingGoesOn()
    {
        // Written before the service is built, so that it finds plain text where a SQLite database
        // should be.
        File.WriteAllText(Outbox, "this is not a database, it only pretends to be one........................................");
        using var service = new AnalyticsService(Outbox, null, 100, startUploader: false);
        service.AddDesignEvent("after");
        Assert.Equal(1, service.Pending);
        Assert.Single(Directory.GetFiles(_f.Dir, "outbox.db.damaged-*"));
    }

    [Fact]
    public void AnOutboxOnAFullDisk_IsNotCalledDamaged_NorMoved()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full")) return;
        // Every write to /dev/full fails with "no space left on the device".
        File.CreateSymbolicLink(Outbox, "/dev/full");
        // Initialize must not throw here: the failure shows only as a log line and a null Current.
        AnalyticsService.Initialize(Outbox, null, 100);
        Assert.Null(AnalyticsService.Current);
        Assert.True(_f.Logged(l => l.StartsWith($"analytics: cannot open the outbox {Outbox}")));
        Assert.False(_f.Logged(l => l.Contains("damaged")));
        Assert.Empty(Directory.GetFiles(_f.Dir, "outbox.db.damaged-*"));
    }
}
