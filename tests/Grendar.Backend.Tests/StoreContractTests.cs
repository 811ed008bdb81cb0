/*
 * Holds both stores to one set of expectations: the abstract class carries the tests, and each
 * derived class supplies OpenAsync, so xUnit runs the whole set once for SQLite and once for
 * PostgreSQL. xUnit builds a new object for each test, so the store, the log and the folder or
 * database behind them belong to one test. A restart is played by disposing Store, calling
 * OpenAsync again and assigning the result back, which lets DisposeAsync close the live store at
 * the end. Boards and push use fixed times, while analytics use the current clock because the
 * per-day reports take a number of days but no "now".
 */
using System;
using System.Linq;
using System.Threading.Tasks;
using Xunit;

namespace Grendar.Backend.Tests;

/// <summary>The same behaviours asked of both stores: each derived class opens one kind.</summary>
public abstract class StoreContractTests : IAsyncLifetime
{
    protected IBackendStore Store = null!;
    /// <summary>
    /// Survives a reopen within a test, so lines from every store the test opened gather here and
    /// can be counted.
    /// </summary>
    protected readonly LogSink Log = new();
    private static readonly DateTime T0 = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A store over the same data as every earlier call of this test (a restart).</summary>
    protected abstract Task<IBackendStore> OpenAsync();
    public virtual async Task InitializeAsync() => Store = await OpenAsync();
    /// <summary>
    /// Virtual so that a derived class can clean up its files once the store is closed.
    /// </summary>
    public virtual async Task DisposeAsync() { if (Store is not null) await Store.DisposeAsync(); }

    /// <summary>
    /// The body follows from the id alone: Row("a") holds {"id":"a"}, so a resent event is
    /// identical to the first.
    /// </summary>
    private static AnalyticsRow Row(string id, string name = "design:x") => new(id, "design", name, $"{{\"id\":\"{id}\"}}", "inst");

    [Fact]
    public async Task Boards_KeepEachInstallationsBest_RankIt_AndCapTheBoardCount()
    {
        // The result pairs "kept" with the installation's best score, so a lower score still
        // answers 300. The last argument caps the number of boards, not of entries.
        Assert.Equal((true, 300L), await Store.PostScoreAsync("b", "i1", "Ana", 300, T0, 3));
        Assert.Equal((true, 300L), await Store.PostScoreAsync("b", "i1", "Ana2", 100, T0.AddMinutes(1), 3)); // lower: best stays, name follows
        await Store.PostScoreAsync("b", "i2", "Bo", 300, T0.AddMinutes(2), 3); // a tie ranks the earlier date first
        await Store.PostScoreAsync("b", "i3", "Cy", 50, T0, 3);
        var top = await Store.TopEntriesAsync("b", 2);
        Assert.Equal(new[] { ("Ana2", 300L), ("Bo", 300L) }, top.Select(e => (e.Player, e.Score)));
        // The date stays that of the best score, not of the later, lower one; ties are ranked by
        // it.
        Assert.Equal(T0, top[0].Date);
        Assert.Equal("i1", top[0].Installation);

        await Store.PostScoreAsync("c", "i1", "Ana", 1, T0, 3);
        await Store.PostScoreAsync("d", "i1", "Ana", 1, T0, 3);
        // Boards b, c and d fill the cap of three, so a fourth is refused, while the next line
        // shows that b still takes new players.
        Assert.False((await Store.PostScoreAsync("e", "i1", "Ana", 1, T0, 3)).kept);
        Assert.True((await Store.PostScoreAsync("b", "i9", "Di", 1, T0, 3)).kept);
        Assert.Equal(new[] { "b", "c", "d" }, await Store.BoardNamesAsync());
    }

    [Fact]
    public async Task RemovingAnEntry_TakesItOffTheBoard_AndKeepsTheReason()
    {
        await Store.PostScoreAsync("b", "cheat", "X", 999_999, T0, 10);
        await Store.PostScoreAsync("b", "fair", "Y", 10, T0, 10);
        var cheat = (await Store.TopEntriesAsync("b", 10))[0];
        Assert.True(await Store.RemoveEntryAsync(cheat.Id, "impossible score", T0.AddHours(1)));
        // A second removal of the same id returns false and must not be logged, so the log below
        // holds one line with the first reason.
        Assert.False(await Store.RemoveEntryAsync(cheat.Id, "again", T0.AddHours(1)));
        Assert.Equal(new[] { "Y" }, (await Store.TopEntriesAsync("b", 10)).Select(e => e.Player));
        var log = Assert.Single(await Store.RemovalLogAsync(10));
        Assert.Equal(("b", "cheat", 999_999L, "impossible score"), (log.Board, log.Installation, log.Score, log.Reason));
    }

    [Fact]
    public async Task Analytics_StoresEachIdOnce_CountsByNameAndDay_AndListsTheNewest()
    {
        Assert.Equal(3, await Store.AddEventsAsync([Row("a"), Row("b", "design:y"), Row("c")], DateTime.UtcNow, 1000));
        Assert.Equal(1, await Store.AddEventsAsync([Row("a"), Row("d"), Row("d")], DateTime.UtcNow, 1000)); // resent, and twice in one batch
        var s = await Store.SummaryAsync();
        Assert.Equal(4, s.Total);
        // Of the four stored ids only b is design:y, which leaves three for design:x, while all
        // four share the kind.
        Assert.Equal(3, s.ByEvent["design:x"]);
        Assert.Equal(4, s.ByKind["design"]);
        var days = await Store.EventsPerDayAsync(7);
        Assert.Equal(3, days.Single(d => d.Name == "design:x").Count);
        Assert.Equal(DateTime.UtcNow.ToString("yyyy-MM-dd"), days[0].Day);
        var latest = await Store.LatestEventsAsync(2);
        // Resending "a" does not make it new again: d came with the second batch, and c was last
        // in the first.
        Assert.Equal(new[] { "d", "c" }, latest.Select(e => e.Id));
        Assert.Equal("{\"id\":\"d\"}", latest[0].Body);
    }

    [Theory]
    [InlineData("Asia/Kolkata")]      // half an hour off the UTC hours
    [InlineData("America/New_York")]  // behind UTC, with summer time
    [InlineData("Pacific/Kiritimati")] // fourteen hours ahead: its today is often UTC's tomorrow
    public async Task Analytics_CountsPerDayOfTheOperatorsZone(string zoneId)
    {
        var zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, zone));
        // Two days back keeps this day and the one before it inside the seven-day window, with no
        // event in the future.
        var day = today.AddDays(-2);
        // Turns the zone's wall time into UTC. In Kolkata (+5:30), 23:50 becomes 18:20 UTC and the
        // following 00:10 becomes 18:40 on the same UTC day, so grouping by UTC day would merge
        // what must stay apart.
        DateTime At(DateOnly d, int h, int m) => TimeZoneInfo.ConvertTimeToUtc(d.ToDateTime(new TimeOnly(h, m)), zone);
        // Around the zone's midnight, and one event older than a week.
        await Store.AddEventsAsync([Row("late")], At(day.AddDays(-1), 23, 50), 1000);
        await Store.AddEventsAsync([Row("early1")], At(day, 0, 10), 1000);
        await Store.AddEventsAsync([Row("early2")], At(day, 0, 20), 1000);
        await Store.AddEventsAsync([Row("old")], At(today.AddDays(-10), 12, 0), 1000);
        // Days run oldest first, and days without events are left out rather than listed as zero.
        Assert.Equal(new[] { new LocalDayCount(day.AddDays(-1), 1), new LocalDayCount(day, 2) }, await Store.EventsPerLocalDayAsync(7, zone));
        Assert.Equal(new LocalDayCount(today.AddDays(-10), 1), (await Store.EventsPerLocalDayAsync(30, zone))[0]);
    }

    [Fact]
    public async Task Analytics_PastTheCap_DropsTheOldestFirst_WithOneLogLine()
    {
        // Ids run from e0 to e149. The second batch reaches the cap of 100 exactly and the third
        // goes past it, hence the single log line.
        for (int batch = 0; batch < 3; batch++)
            await Store.AddEventsAsync(Enumerable.Range(0, 50).Select(i => Row($"e{batch * 50 + i}")).ToList(), DateTime.UtcNow, 100);
        var s = await Store.SummaryAsync();
        // The store may trim somewhat below the cap, but not under 90.
        Assert.InRange(s.Total, 90, 100);
        var kept = (await Store.LatestEventsAsync(1000)).Select(e => e.Id).ToHashSet();
        Assert.Contains("e149", kept);
        Assert.DoesNotContain("e0", kept);
        Assert.Single(Log.Lines, l => l.Contains("storage cap of 100 events"));
    }

    [Fact]
    public async Task PushIds_OnlyGrow_AcrossARestart_AndResumeReadsTheKeptOnes()
    {
        var first = await Store.AppendPushAsync("news", "s", "one", T0);
        var second = await Store.AppendPushAsync("news", "s", "two", T0);
        await Store.AppendPushAsync("other", "s", "elsewhere", T0);
        Assert.True(second.Id > first.Id);
        // The given id itself is excluded, and so is the message on the other topic.
        Assert.Equal(new[] { "two" }, (await Store.PushSinceAsync("news", first.Id, 10)).Select(m => m.Text));

        await Store.DisposeAsync();
        Store = await OpenAsync();
        var third = await Store.AppendPushAsync("news", "s", "three", T0);
        Assert.True(third.Id > second.Id);
        Assert.Equal(new[] { "two", "three" }, (await Store.PushSinceAsync("news", first.Id, 10)).Select(m => m.Text));
        // Recent messages span all topics, newest first, whereas reading since an id goes oldest
        // first within one topic.
        Assert.Equal(new[] { "three", "elsewhere", "two" }, (await Store.RecentPushAsync(3)).Select(m => m.Text));

        // Three messages are already on the topic, so eight too many are written and exactly the
        // limit must remain. The same constant binds both stores.
        for (int i = 0; i < SqliteStore.PushKeptPerTopic + 5; i++) await Store.AppendPushAsync("news", "s", "n" + i, T0);
        Assert.Equal(SqliteStore.PushKeptPerTopic, (await Store.PushSinceAsync("news", 0, 1000)).Count);
    }

    [Fact]
    public async Task SigningKey_IsTheFirstProposal_ForEveryLaterStart()
    {
        var key = await Store.SigningKeyAsync(InstallationTokens.NewKey());
        // Each call proposes a fresh key, so an equal answer means that the stored one won.
        Assert.Equal(key, await Store.SigningKeyAsync(InstallationTokens.NewKey()));
        await Store.RecordInstallationAsync("abc", T0);
        await Store.RecordInstallationAsync("abc", T0);
        await Store.DisposeAsync();
        Store = await OpenAsync();
        Assert.Equal(key, await Store.SigningKeyAsync(InstallationTokens.NewKey()));
        Assert.Equal(1, await Store.InstallationCountAsync());
    }
}

public sealed class SqliteStoreTests : StoreContractTests
{
    /// <summary>
    /// Made once per test object, so a reopened store finds the same files.
    /// </summary>
    private readonly string _dir = System.IO.Directory.CreateTempSubdirectory("grendar-store-").FullName;
    protected override Task<IBackendStore> OpenAsync() => Task.FromResult<IBackendStore>(new SqliteStore(_dir, Log.CreateLogger("store")));
    public override async Task DisposeAsync()
    {
        // The store closes first, since open files can block the deletion on some systems.
        await base.DisposeAsync();
        try { System.IO.Directory.Delete(_dir, true); } catch (System.IO.IOException) { }
    }
}

[Collection(PostgresCollection.Name)]
public sealed class PostgresStoreTests(PostgresCluster cluster) : StoreContractTests
{
    private string? _db;
    protected override async Task<IBackendStore> OpenAsync()
    {
        // Only the first open creates a database; a later one in the same test reconnects to it,
        // which makes it a restart.
        _db ??= await cluster.NewDatabaseAsync();
        return await PostgresStore.OpenAsync(_db, Log.CreateLogger("store"));
    }
}

