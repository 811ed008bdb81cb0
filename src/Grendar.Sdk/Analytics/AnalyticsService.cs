using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Grendar.Platform;
using Microsoft.Data.Sqlite;

namespace TolvaSDK;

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
    private static readonly TimeSpan IdleWait = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(2);

    private static AnalyticsService? _current;
    private static readonly object InitGate = new();

    /// <summary>The service of this process once <see cref="Initialize()"/> has run.</summary>
    public static AnalyticsService? Current => Volatile.Read(ref _current);

    public int Capacity { get; }
    public string? Backend { get; }
    /// <summary>Events the backend has acknowledged in this run.</summary>
    public long Uploaded => Interlocked.Read(ref _uploaded);
    /// <summary>Events dropped from a full outbox in this run.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    private readonly object _dbGate = new();
    private readonly SqliteConnection _db;
    private readonly SqliteCommand _insert;
    private readonly SqliteCommand _trim;
    private readonly string _session = Guid.NewGuid().ToString("N");
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _uploadGate = new(1, 1);
    private readonly Task? _uploader;
    private long _uploaded, _dropped;
    private bool _loggedDrop, _disposed;

    /// <summary>Starts the service once per process: outbox in the data directory, backend from the product settings.</summary>
    public static void Initialize() =>
        Initialize(Path.Combine(DataPaths.DataDir, FileName), ProductSettings.Current.Backend, DefaultCapacity);

    public static void Initialize(string outboxPath, string? backend, int capacity)
    {
        lock (InitGate)
        {
            if (_current is not null) return;
            try { _current = new AnalyticsService(outboxPath, backend, capacity, startUploader: true); }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"analytics: cannot open the outbox {outboxPath}: {e.Message}; events of this run are not recorded");
            }
        }
    }

    /// <summary>Stops the service of this process (shutdown, tests); what is not sent stays in the outbox.</summary>
    public static void Shutdown()
    {
        AnalyticsService? s;
        lock (InitGate) { s = _current; _current = null; }
        s?.Dispose();
    }

    internal AnalyticsService(string outboxPath, string? backend, int capacity, bool startUploader)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        Capacity = capacity;
        Backend = backend;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outboxPath))!);
        _db = OpenOrMoveAside(outboxPath);
        _insert = _db.CreateCommand();
        _insert.CommandText = "INSERT INTO outbox(body) VALUES ($b); SELECT last_insert_rowid();";
        _insert.Parameters.Add("$b", SqliteType.Text);
        _trim = _db.CreateCommand();
        _trim.CommandText = "DELETE FROM outbox WHERE id <= $last - $cap;";
        _trim.Parameters.Add("$last", SqliteType.Integer);
        _trim.Parameters.Add("$cap", SqliteType.Integer).Value = capacity;
        if (startUploader && backend is not null) _uploader = Task.Run(UploadLoop);
    }

    private static SqliteConnection OpenOrMoveAside(string path)
    {
        try { return Open(path); }
        catch (SqliteException e)
        {
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            Log.Error($"analytics: outbox {path} is damaged ({e.Message}); moved to {aside}, starting empty");
            SqliteConnection.ClearAllPools();
            File.Move(path, aside, overwrite: true);
            return Open(path);
        }
    }

    private static SqliteConnection Open(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        db.Open();
        try
        {
            Exec(db, "PRAGMA busy_timeout=2000;");
            // WAL with NORMAL sync: a committed event survives a killed process; only a power cut can cost the last ones.
            Exec(db, "PRAGMA journal_mode=WAL;");
            Exec(db, "PRAGMA synchronous=NORMAL;");
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                if (check.ExecuteScalar() as string != "ok") throw new SqliteException("quick_check failed", 11);
            }
            Exec(db, "CREATE TABLE IF NOT EXISTS outbox(id INTEGER PRIMARY KEY AUTOINCREMENT, body TEXT NOT NULL);");
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    // ------------------------------------------------------------------ events

    public void AddProgressionEvent(ProgressionStatus status, string partA, string? partB = null) =>
        Append("progression", w =>
        {
            w.WriteString("status", Name(status));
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

    internal static string Name(ProgressionStatus s) => s switch { ProgressionStatus.Start => "start", ProgressionStatus.Complete => "complete", _ => "fail" };
    internal static string Name(AdAction a) => a switch { AdAction.Clicked => "clicked", AdAction.Show => "show", AdAction.FailedShow => "failedShow", _ => "rewardReceived" };
    internal static string Name(AdType t) => t switch { AdType.Video => "video", AdType.RewardedVideo => "rewardedVideo", AdType.Interstitial => "interstitial", _ => "banner" };

    private void Append(string kind, Action<Utf8JsonWriter> fields)
    {
        var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", Guid.NewGuid().ToString("N"));
            w.WriteString("kind", kind);
            w.WriteString("time", DateTime.UtcNow);
            w.WriteString("session", _session);
            fields(w);
            w.WriteEndObject();
        }
        var body = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        long dropped = 0;
        lock (_dbGate)
        {
            if (_disposed) { Log.Error($"analytics: {kind} event after shutdown not recorded"); return; }
            try
            {
                using var tx = _db.BeginTransaction();
                _insert.Transaction = tx;
                _insert.Parameters["$b"].Value = body;
                long id = (long)_insert.ExecuteScalar()!;
                _trim.Transaction = tx;
                _trim.Parameters["$last"].Value = id;
                dropped = _trim.ExecuteNonQuery();
                tx.Commit();
            }
            catch (SqliteException e)
            {
                Log.Error($"analytics: {kind} event not recorded: {e.Message}");
                return;
            }
            if (dropped > 0)
            {
                Interlocked.Add(ref _dropped, dropped);
                if (!_loggedDrop)
                {
                    _loggedDrop = true;
                    Log.Error($"analytics: outbox full ({Capacity} events), dropping the oldest until the backend takes them");
                }
            }
        }
        if (_uploader is not null && _wake.CurrentCount == 0) { try { _wake.Release(); } catch (SemaphoreFullException) { } }
    }

    /// <summary>Events waiting in the outbox.</summary>
    public int Pending
    {
        get
        {
            lock (_dbGate)
            {
                using var c = _db.CreateCommand();
                c.CommandText = "SELECT COUNT(*) FROM outbox;";
                return Convert.ToInt32(c.ExecuteScalar());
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
                if (status is >= 200 and < 300 || status is >= 400 and < 500 && status != 408 && status != 429)
                {
                    // A 4xx answer will not change on a retry: that batch is dropped rather than blocking every later event.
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
            using var c = _db.CreateCommand();
            c.CommandText = "SELECT id, body FROM outbox ORDER BY id LIMIT $n;";
            c.Parameters.AddWithValue("$n", BatchSize);
            using var r = c.ExecuteReader();
            while (r.Read())
            {
                if (ids.Count > 0) sb.Append(',');
                ids.Add(r.GetInt64(0));
                sb.Append(r.GetString(1));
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
            using var c = _db.CreateCommand();
            c.CommandText = "DELETE FROM outbox WHERE id >= $a AND id <= $b;";
            c.Parameters.AddWithValue("$a", ids[0]);
            c.Parameters.AddWithValue("$b", ids[^1]);
            c.ExecuteNonQuery();
        }
    }

    /// <summary>The HTTP status of the answer, or 0 when none came.</summary>
    private async Task<int> PostAsync(string payload, CancellationToken ct)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(UploadTimeout);
        try
        {
            using var content = new StringContent(payload, Encoding.UTF8, "application/json");
            using var resp = await Web.Client.PostAsync(Backend + "/analytics/events", content, cts.Token).ConfigureAwait(false);
            return (int)resp.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException && !ct.IsCancellationRequested)
        {
            return 0;
        }
    }

    public void Dispose()
    {
        lock (_dbGate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _stop.Cancel();
        try { _uploader?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        lock (_dbGate)
        {
            _insert.Dispose();
            _trim.Dispose();
            _db.Dispose();
        }
    }
}
