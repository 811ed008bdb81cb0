using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Grendar.Platform;
using SQLitePCL;

namespace TolvaSDK;

/// <summary>
/// Events carry the words returned by the Name overloads, not these numbers, so reordering members
/// leaves the wire format alone, while a new member needs its own arm in Name.
/// </summary>
public enum ProgressionStatus { Start, Complete, Fail }
public enum AdAction { Clicked, Show, FailedShow, RewardReceived }
public enum AdType { Video, RewardedVideo, Interstitial, Banner }

/// <summary>
/// The analytics service on the desktop. Every event is written to a local SQLite outbox before the
/// call returns (committed, so a kill a moment later loses nothing), and a background uploader sends
/// the outbox in batches to the backend's <c>/analytics/events</c> when one is configured, deleting
/// only what the backend acknowledged. Offline, events wait and go out on a later run. The outbox is
/// bounded: beyond <see cref="Capacity"/> the oldest events are dropped, with one log line per run.
/// Events carry a unique id, so a batch sent again after a kill is stored once.
/// </summary>
public sealed class AnalyticsService : IDisposable
{
    public const string FileName = "analytics.db";
    public const int DefaultCapacity = 10_000;
    public const int BatchSize = 200;
    public static readonly TimeSpan UploadTimeout = TimeSpan.FromSeconds(10);
    /// <summary>The backend acknowledges a batch in a few bytes.</summary>
    public const long MaxAnswerBytes = 16 * 1024;
    private static readonly TimeSpan IdleWait = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(2);

    private static AnalyticsService? _current;
    /// <summary>
    /// Guards writes to _current, so two callers starting at the same moment cannot open the outbox
    /// twice. Readers of Current skip the lock and use a volatile read.
    /// </summary>
    private static readonly object InitGate = new();

    /// <summary>The service of this process once <see cref="Initialize()"/> has run.</summary>
    public static AnalyticsService? Current => Volatile.Read(ref _current);

    public int Capacity { get; }
    public string? Backend { get; }
    /// <summary>Events the backend has acknowledged in this run.</summary>
    public long Uploaded => Interlocked.Read(ref _uploaded);
    /// <summary>Events dropped from a full outbox in this run.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>
    /// Guards _db, both prepared statements, _loggedDrop and _disposed. The insert and its row id
    /// lookup depend on no other insert running between them.
    /// </summary>
    private readonly object _dbGate = new();
    private readonly sqlite3 _db;
    /// <summary>
    /// Prepared once and reused for each event. Run resets it after use, because SQLite refuses new
    /// bindings on a statement that has been stepped and not reset.
    /// </summary>
    private readonly sqlite3_stmt _insert;
    private readonly sqlite3_stmt _trim;
    private readonly string _session = Guid.NewGuid().ToString("N");
    /// <summary>
    /// Holds at most one permit, so many events arriving during an upload cause a single further
    /// pass, which then reads them all.
    /// </summary>
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Lets one upload pass run at a time. UploadPendingAsync is public, and two overlapping passes
    /// would read and post the same rows.
    /// </summary>
    private readonly SemaphoreSlim _uploadGate = new(1, 1);
    /// <summary>
    /// Null when no backend is set or the caller asked for no uploader; events are then only
    /// stored.
    /// </summary>
    private readonly Task? _uploader;
    /// <summary>
    /// Changed and read through Interlocked, because the public counters are read without taking
    /// _dbGate.
    /// </summary>
    private long _uploaded, _dropped;
    private bool _loggedDrop, _disposed;

    /// <summary>Starts the service once per process: outbox in the data directory, backend from the product settings.</summary>
    public static void Initialize() =>
        Initialize(Path.Combine(DataPaths.DataDir, FileName), ProductSettings.Current.Backend, DefaultCapacity);

    public static void Initialize(string outboxPath, string? backend, int capacity)
    {
        lock (InitGate)
        {
            // A second call keeps the running service and ignores its arguments. After a failed
            // open _current is still null, so a later call tries again.
            if (_current is not null) return;
            try { _current = new AnalyticsService(outboxPath, backend, capacity, startUploader: true); }
            catch (Exception e) when (e is SqliteFailure or IOException or UnauthorizedAccessException)
            {
                Log.Error($"analytics: cannot open the outbox {outboxPath}: {e.Message}; events of this run are not recorded");
            }
        }
    }

    /// <summary>Stops the service of this process (shutdown, tests); what is not sent stays in the outbox.</summary>
    public static void Shutdown()
    {
        AnalyticsService? s;
        // The instance is withdrawn under the lock but disposed outside it, since Dispose can wait
        // seconds for the uploader and would hold up Initialize meanwhile.
        lock (InitGate) { s = _current; _current = null; }
        s?.Dispose();
    }

    internal AnalyticsService(string outboxPath, string? backend, int capacity, bool startUploader)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        Capacity = capacity;
        Backend = backend;
        // SQLite creates a missing database file but not its directory.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outboxPath))!);
        _db = OpenOrMoveAside(outboxPath);
        // A constructor that throws leaves the caller no object to dispose, so the connection and
        // the first statement are released here.
        try
        {
            _insert = SqliteFile.Prepare(_db, "INSERT INTO outbox(body) VALUES (?1);");
            // ?1 is the newest row id and ?2 the capacity. With a capacity of 10,000 and newest id
            // 10,001 it deletes ids up to 1, leaving 10,000 rows. No row count is needed, because
            // ids rise with each insert.
            _trim = SqliteFile.Prepare(_db, "DELETE FROM outbox WHERE id <= ?1 - ?2;");
        }
        catch
        {
            _insert?.Dispose();
            _db.Dispose();
            throw;
        }
        // Started last, because the loop uses the connection as soon as it runs.
        if (startUploader && backend is not null) _uploader = Task.Run(UploadLoop);
    }

    /// <summary>
    /// Opens the outbox; only a file SQLite calls corrupt or not a database is damaged, and it is moved
    /// aside with its side files. Any other failure (a full disk, a locked or unwritable file) is
    /// thrown as it is: the file may be fine, and moving it would lose its events.
    /// </summary>
    private static sqlite3 OpenOrMoveAside(string path)
    {
        try { return Open(path); }
        catch (SqliteFailure e) when (e.IsDamage)
        {
            var aside = SqliteFile.MoveAside(path);
            Log.Error($"analytics: outbox {path} is damaged ({e.Message}); moved to {aside}, starting empty");
            return Open(path);
        }
    }

    private static sqlite3 Open(string path)
    {
        var db = SqliteFile.Open(path, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_FULLMUTEX);
        try
        {
            // Waits up to two seconds for a lock held by another connection before a statement
            // fails as busy.
            SqliteFile.Exec(db, "PRAGMA busy_timeout=2000;");
            // WAL with NORMAL sync: a committed event survives a killed process; only a power cut can cost the last ones.
            SqliteFile.Scalar(db, "PRAGMA journal_mode=WAL;");
            SqliteFile.Exec(db, "PRAGMA synchronous=NORMAL;");
            // quick_check yields the single value "ok" for a sound file. Throwing SqliteFailure
            // here sends other results down the same path as a file that will not open.
            if (SqliteFile.Scalar(db, "PRAGMA quick_check;") != "ok") throw new SqliteFailure(raw.SQLITE_CORRUPT, "quick_check failed");
            // AUTOINCREMENT keeps SQLite from reusing the ids of deleted rows. New events
            // therefore sort after older ones even once the table has been emptied, which the trim
            // and the range delete rely on.
            SqliteFile.Exec(db, "CREATE TABLE IF NOT EXISTS outbox(id INTEGER PRIMARY KEY AUTOINCREMENT, body TEXT NOT NULL);");
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Runs a prepared statement that returns no rows, then resets it.</summary>
    private void Run(sqlite3_stmt s)
    {
        // The reset sits in finally so that a failed step also leaves the statement ready for the
        // next event.
        try { SqliteFile.Step(_db, s); }
        finally { raw.sqlite3_reset(s); raw.sqlite3_clear_bindings(s); }
    }

    // ------------------------------------------------------------------ events

    public void AddProgressionEvent(ProgressionStatus status, string partA, string? partB = null) =>
        Append("progression", w =>
        {
            w.WriteString("status", Name(status));
            // A null partA is stored as an empty string, whereas a null partB leaves its property
            // out altogether.
            w.WriteString("partA", partA ?? "");
            if (partB is not null) w.WriteString("partB", partB);
        });

    public void AddAdEvent(AdAction action, AdType adType, string sdkName, string placement) =>
        Append("ad", w =>
        {
            w.WriteString("action", Name(action));
            w.WriteString("adType", Name(adType));
            w.WriteString("sdkName", sdkName ?? "");
            w.WriteString("placement", placement ?? "");
        });

    public void AddDesignEvent(string eventId) => Append("design", w => w.WriteString("eventId", eventId ?? ""));

    /// <summary>
    /// The last arm of each Name overload also catches values outside the enum, so an unknown
    /// status is written as "fail".
    /// </summary>
    internal static string Name(ProgressionStatus s) => s switch { ProgressionStatus.Start => "start", ProgressionStatus.Complete => "complete", _ => "fail" };
    internal static string Name(AdAction a) => a switch { AdAction.Clicked => "clicked", AdAction.Show => "show", AdAction.FailedShow => "failedShow", _ => "rewardReceived" };
    internal static string Name(AdType t) => t switch { AdType.Video => "video", AdType.RewardedVideo => "rewardedVideo", AdType.Interstitial => "interstitial", _ => "banner" };

    private void Append(string kind, Action<Utf8JsonWriter> fields)
    {
        // The JSON is built before _dbGate is taken, which keeps the time under the lock down to
        // the database work.
        var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // Stored inside the body, so a batch posted again carries the same ids and the backend
            // can recognise the repeats.
            w.WriteString("id", Guid.NewGuid().ToString("N"));
            w.WriteString("kind", kind);
            w.WriteString("time", DateTime.UtcNow);
            w.WriteString("session", _session);
            fields(w);
            w.WriteEndObject();
        }
        // Read only after the writer is disposed, because disposing flushes it. GetBuffer returns
        // the whole backing array, so the length limits decoding to the bytes written.
        var body = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        long dropped = 0;
        lock (_dbGate)
        {
            if (_disposed) { Log.Error($"analytics: {kind} event after shutdown not recorded"); return; }
            try
            {
                // Takes the write lock at the start, so a busy database fails here, before
                // anything has changed. It stands outside the inner try because there is no
                // transaction to roll back if it fails.
                SqliteFile.Exec(_db, "BEGIN IMMEDIATE;");
                try
                {
                    raw.sqlite3_bind_text(_insert, 1, body);
                    Run(_insert);
                    // The row id belongs to the insert just made, since this connection is used
                    // only under the lock.
                    raw.sqlite3_bind_int64(_trim, 1, raw.sqlite3_last_insert_rowid(_db));
                    raw.sqlite3_bind_int64(_trim, 2, Capacity);
                    Run(_trim);
                    // Rows removed by the trim: normally 0 below capacity and 1 per event once
                    // full, but more at once if this run uses a smaller capacity than the last.
                    dropped = raw.sqlite3_changes(_db);
                    SqliteFile.Exec(_db, "COMMIT;");
                }
                catch
                {
                    // The raw call returns an error code instead of throwing, so a failed rollback
                    // cannot hide the exception being rethrown.
                    raw.sqlite3_exec(_db, "ROLLBACK;");
                    throw;
                }
            }
            catch (SqliteFailure e)
            {
                Log.Error($"analytics: {kind} event not recorded: {e.Message}");
                return;
            }
            if (dropped > 0)
            {
                // Reached only after the commit succeeded, so a rolled-back trim is not counted.
                Interlocked.Add(ref _dropped, dropped);
                if (!_loggedDrop)
                {
                    _loggedDrop = true;
                    Log.Error($"analytics: outbox full ({Capacity} events), dropping the oldest until the backend takes them");
                }
            }
        }
        // Two threads can both see a count of zero and both release; the second then exceeds the
        // limit of one, which is harmless because a wake-up is already pending.
        if (_uploader is not null && _wake.CurrentCount == 0) { try { _wake.Release(); } catch (SemaphoreFullException) { } }
    }

    /// <summary>Events waiting in the outbox.</summary>
    public int Pending
    {
        get
        {
            lock (_dbGate)
            {
                using var c = SqliteFile.Prepare(_db, "SELECT COUNT(*) FROM outbox;");
                return SqliteFile.Step(_db, c) ? raw.sqlite3_column_int(c, 0) : 0;
            }
        }
    }

    // ------------------------------------------------------------------ upload

    private async Task UploadLoop()
    {
        var backoff = TimeSpan.FromSeconds(2);
        var wait = TimeSpan.Zero; // send what earlier runs left at once
        while (!_stop.IsCancellationRequested)
        {
            try { await _wake.WaitAsync(wait, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            var r = await UploadPendingAsync(_stop.Token).ConfigureAwait(false);
            if (r.failed)
            {
                // Successive failures wait 2, 4, 8, 16, 32, 64 and then 120 seconds; one success
                // returns the series to 2. A new event can cut such a wait short.
                wait = backoff;
                backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxBackoff.Ticks));
            }
            else
            {
                backoff = TimeSpan.FromSeconds(2);
                wait = IdleWait;
            }
        }
    }

    /// <summary>
    /// Sends the outbox in batches until it is empty or a batch fails; returns how many events the
    /// backend acknowledged and whether it stopped on a failure (offline, or the backend erring).
    /// </summary>
    public async Task<(int sent, bool failed)> UploadPendingAsync(CancellationToken ct = default)
    {
        if (Backend is null) return (0, false);
        await _uploadGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            int sent = 0;
            while (!ct.IsCancellationRequested)
            {
                var (ids, payload) = ReadBatch();
                if (ids.Count == 0) return (sent, false);
                var status = await PostAsync(payload, ct).ConfigureAwait(false);
                if (status is >= 200 and < 300 || status is >= 400 and < 500 && status != 401 && status != 408 && status != 429)
                {
                    // A 4xx answer will not change on a retry: that batch is dropped rather than blocking every later
                    // event. A 401 will, with the new token the next attempt asks for.
                    if (status >= 400) Log.Error($"analytics: backend refused a batch of {ids.Count} events (HTTP {status}); dropped");
                    else
                    {
                        sent += ids.Count;
                        Interlocked.Add(ref _uploaded, ids.Count);
                    }
                    Delete(ids);
                    continue;
                }
                return (sent, true);
            }
            return (sent, false);
        }
        catch (OperationCanceledException) { return (0, true); }
        finally { _uploadGate.Release(); }
    }

    private (List<long> ids, string payload) ReadBatch()
    {
        var ids = new List<long>(BatchSize);
        var sb = new StringBuilder("{\"events\":[");
        lock (_dbGate)
        {
            if (_disposed) return (ids, "");
            try
            {
                using var c = SqliteFile.Prepare(_db, "SELECT id, body FROM outbox ORDER BY id LIMIT ?1;");
                raw.sqlite3_bind_int(c, 1, BatchSize);
                while (SqliteFile.Step(_db, c))
                {
                    // Each body is already a complete JSON object, so joining them with commas
                    // forms a valid array without parsing them again.
                    if (ids.Count > 0) sb.Append(',');
                    ids.Add(raw.sqlite3_column_int64(c, 0));
                    sb.Append(raw.sqlite3_column_text(c, 1).utf8_to_string());
                }
            }
            catch (SqliteFailure e)
            {
                Log.Error($"analytics: could not read the outbox: {e.Message}");
                // Rows read before the failure are discarded, so a partly read batch is not
                // posted.
                ids.Clear();
                return (ids, "");
            }
        }
        sb.Append("]}");
        return (ids, sb.ToString());
    }

    private void Delete(List<long> ids)
    {
        lock (_dbGate)
        {
            if (_disposed) return;
            try
            {
                // The range matches exactly the rows that were read: the batch was taken in id
                // order from the lowest id, and events added since have higher ids. The list must
                // not be empty, which the caller checks first.
                using var c = SqliteFile.Prepare(_db, "DELETE FROM outbox WHERE id >= ?1 AND id <= ?2;");
                raw.sqlite3_bind_int64(c, 1, ids[0]);
                raw.sqlite3_bind_int64(c, 2, ids[^1]);
                SqliteFile.Step(_db, c);
            }
            catch (SqliteFailure e) { Log.Error($"analytics: could not clear {ids.Count} sent events from the outbox: {e.Message}"); }
        }
    }

    /// <summary>The HTTP status of the answer, or 0 when none came.</summary>
    private async Task<int> PostAsync(string payload, CancellationToken ct)
    {
        var reply = await InstallationToken.For(null).SendAsync(() => Web.JsonPost(Backend + "/analytics/events", payload), Backend!, MaxAnswerBytes, UploadTimeout, ct).ConfigureAwait(false);
        ct.ThrowIfCancellationRequested();
        // An acknowledgement too large to be one is no acknowledgement: the batch stays for a retry.
        return reply.Result is WebResult.Success or WebResult.ProtocolError ? reply.Status : 0;
    }

    public void Dispose()
    {
        lock (_dbGate)
        {
            if (_disposed) return;
            // Set before anything is closed, so Append, ReadBatch and Delete stop touching the
            // database from here on. A batch acknowledged after this point stays in the outbox and
            // is sent again in a later run under the same event ids.
            _disposed = true;
        }
        _stop.Cancel();
        // Waits without holding _dbGate, since the uploader may need that lock to finish. A
        // cancelled or failed loop surfaces as AggregateException, which must not stop the
        // clean-up below.
        try { _uploader?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        lock (_dbGate)
        {
            // Statements are disposed before the connection they belong to, under the lock so that
            // no call is midway through using them.
            _insert.Dispose();
            _trim.Dispose();
            _db.Dispose();
        }
    }
}
