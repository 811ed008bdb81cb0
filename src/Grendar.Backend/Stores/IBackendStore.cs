using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace Grendar.Backend;

/// <summary>One line of a board: the installation's best score under the name it posted last.</summary>
public sealed record BoardEntry(long Id, string Board, string Installation, string Player, long Score, DateTime Date);

/// <summary>A board line an operator took off, and why.</summary>
public sealed record BoardRemoval(long EntryId, string Board, string Installation, string Player, long Score, string Reason, DateTime When);

/// <summary>An analytics event as received: <see cref="Name"/> is what the summary counts, <see cref="Body"/> the event's JSON.</summary>
public sealed record AnalyticsRow(string Id, string Kind, string Name, string Body, string Installation);

public sealed record StoredEvent(string Id, string Kind, string Name, string Body, string Installation, DateTime Received);

public sealed record AnalyticsSummary(long Total, Dictionary<string, long> ByKind, Dictionary<string, long> ByEvent);

/// <summary>Events of one name on one day (UTC, "yyyy-MM-dd").</summary>
public sealed record DayCount(string Day, string Name, long Count);

/// <summary>Events on one day of a time zone.</summary>
public sealed record LocalDayCount(DateOnly Day, long Count);

public sealed record PushMessage(long Id, string Topic, string Sender, string Text, DateTime Time);

/// <summary>
/// Everything the service keeps that several instances must share: boards, installations, analytics
/// and push messages with their ids. SQLite in the data folder is the embedded default; PostgreSQL
/// lets N instances serve one game. Both run the same store tests.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres", for logs and tests.</summary>
    string Kind { get; }

    // Installations
    /// <summary>The key installation tokens are signed with, shared by every instance on this store; the first caller's proposal wins.</summary>
    Task<byte[]> SigningKeyAsync(byte[] proposal, CancellationToken ct = default);
    Task RecordInstallationAsync(string installation, DateTime issued, CancellationToken ct = default);
    Task<long> InstallationCountAsync(CancellationToken ct = default);

    // Boards
    /// <summary>
    /// Keeps the score when it beats the installation's best on the board (the name follows the latest
    /// post); kept is false when the board would be one more than <paramref name="maxBoards"/>.
    /// </summary>
    Task<(bool kept, long best)> PostScoreAsync(string board, string installation, string player, long score, DateTime when, int maxBoards, CancellationToken ct = default);
    /// <summary>The best <paramref name="n"/> lines of a board, best first (earlier date first on a tie).</summary>
    Task<IReadOnlyList<BoardEntry>> TopEntriesAsync(string board, int n, CancellationToken ct = default);
    Task<IReadOnlyList<string>> BoardNamesAsync(CancellationToken ct = default);
    /// <summary>Takes one line off its board and keeps the removal with its reason; false when no line has that id.</summary>
    Task<bool> RemoveEntryAsync(long entryId, string reason, DateTime when, CancellationToken ct = default);
    Task<IReadOnlyList<BoardRemoval>> RemovalLogAsync(int n, CancellationToken ct = default);

    // Analytics
    /// <summary>Stores the rows (an id seen before adds nothing); returns how many were new. Past <paramref name="maxEvents"/> the oldest go.</summary>
    Task<int> AddEventsAsync(IReadOnlyList<AnalyticsRow> rows, DateTime when, long maxEvents, CancellationToken ct = default);
    Task<AnalyticsSummary> SummaryAsync(CancellationToken ct = default);
    /// <summary>Counts per day and event name over the last <paramref name="days"/> days, newest day first.</summary>
    Task<IReadOnlyList<DayCount>> EventsPerDayAsync(int days, CancellationToken ct = default);
    /// <summary>Counts per day of <paramref name="zone"/> over its last <paramref name="days"/> days (today included); days without events are left out.</summary>
    Task<IReadOnlyList<LocalDayCount>> EventsPerLocalDayAsync(int days, TimeZoneInfo zone, CancellationToken ct = default);
    /// <summary>The newest <paramref name="n"/> events with their parameters (the event's JSON).</summary>
    Task<IReadOnlyList<StoredEvent>> LatestEventsAsync(int n, CancellationToken ct = default);

    // Push
    /// <summary>Stores a message under the next id (ids only grow, across restarts and instances) and hands it to every instance's streams.</summary>
    Task<PushMessage> AppendPushAsync(string topic, string sender, string text, DateTime when, CancellationToken ct = default);
    /// <summary>The topic's kept messages after <paramref name="afterId"/>, oldest first.</summary>
    Task<IReadOnlyList<PushMessage>> PushSinceAsync(string topic, long afterId, int max, CancellationToken ct = default);
    /// <summary>The newest <paramref name="n"/> messages of all topics, newest first.</summary>
    Task<IReadOnlyList<PushMessage>> RecentPushAsync(int n, CancellationToken ct = default);
    /// <summary>Called with every message appended anywhere (this instance or, on PostgreSQL, another).</summary>
    void OnPush(Action<PushMessage> deliver);
}
