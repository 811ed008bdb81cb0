using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using SQLitePCL;

namespace Grendar.Platform;

/// <summary>
/// The persistent settings store: integers and strings by key, in one SQLite file. Reads come from
/// memory. Every set is committed at once in write-ahead-log mode, so a value once set survives a crash
/// or a kill of the process, as long as no other program holds the file.
/// <para>Other programs holding the file are not damage. At start the store waits briefly for a lock
/// and then runs on with what it could read; a write that finds the file locked is kept and retried
/// by a background thread, never waited for on the game thread and never dropped. Only a file that
/// SQLite reports corrupt or not a database is moved aside (never over an earlier copy). A location
/// that cannot be written keeps the values it could read and the changes of the run in memory, and
/// says once that progress will not be kept.</para>
/// </summary>
public sealed class SettingsStore : IDisposable
{
    private const int KindInt = 0, KindString = 1;
    /// <summary>How long a start waits for another program's lock before it runs on without it.</summary>
    internal static int OpenWaitMs = 1200;
    /// <summary>The game thread's wait for a lock: well under a frame.</summary>
    private const int GameThreadBusyMs = 5;
    /// <summary>The background retry's wait for a lock, and the pause between its attempts.</summary>
    private const int RetryBusyMs = 250, RetryPauseMs = 200;
    /// <summary>At close, how long kept changes may still wait for the lock.</summary>
    private const int CloseWaitMs = 1500;
    private const string CreateTable = "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);";

    // Classes, not structs: the dictionaries over them then run the base library's shared code for
    // reference types, precompiled, instead of code compiled at run time for each struct (and the
    // types loaded for it). A value is made only when a setting changes.
    private sealed class Entry
    {
        public readonly int Kind, I;
        public readonly string? S;
        public Entry(int kind, int i, string? s) { Kind = kind; I = i; S = s; }
    }

    private sealed class Change
    {
        public bool Delete;
        public Entry? Value;
        public long Seq;
    }

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    // Changes not yet committed, by key (the newest wins); guarded by _pendingGate.
    private readonly object _pendingGate = new();
    private readonly Dictionary<string, Change> _pending = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, Change>> _batch = new();
    private long _seq;

    // The connection and its statements; guarded by _dbGate, which the game thread only ever tries.
    private readonly object _dbGate = new();
    private sqlite3? _db;
    private sqlite3_stmt? _begin, _commit, _rollback, _upsert, _delete;
    private bool _needsTable, _needsRelayout, _layoutHasKind, _recheck, _wantWal;
    private volatile bool _keep; // changes go to the file (false: memory only for this run)
    private bool _busyLogged;

    private Thread? _retry;
    private readonly AutoResetEvent _wake = new(false);
    private volatile bool _stopping;

    public string? FilePath { get; }
    /// <summary>Where a damaged file was moved, if it was.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>True when the location cannot be written: changes live in memory for this run only.</summary>
    public bool IsReadOnly { get; private set; }
    /// <summary>Changes kept because the file was locked, waiting for the background retry.</summary>
    public int PendingWrites { get { lock (_pendingGate) return _pending.Count; } }
    /// <summary>Transactions committed to the file so far (diagnostics, tests).</summary>
    public int Commits => Volatile.Read(ref _commits);
    private int _commits;

    private static SettingsStore? _current;
    /// <summary>The store the game reads and writes; an in-memory one until a file is opened.</summary>
    public static SettingsStore Current
    {
        get => _current ??= new SettingsStore(null);
        set => _current = value;
    }

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; null keeps it in memory only.</summary>
    public SettingsStore(string? path)
    {
        FilePath = path;
        if (path is null) return;
        path = Path.GetFullPath(path);
        FilePath = path;
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReadWithoutWriting(path, e.Message);
            return;
        }
        OpenForWriting(path);
    }

    // ---- opening ----

    private void OpenForWriting(string path)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                _db = SqliteFile.Open(path, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_FULLMUTEX);
                if (raw.sqlite3_db_readonly(_db, "main") == 1)
                {
                    CloseDb();
                    ReadWithoutWriting(path, "the file is read-only");
                    return;
                }
                raw.sqlite3_busy_timeout(_db, 100);
                Load(_db, path);
                _keep = true;
                _wantWal = true;
                lock (_dbGate) { if (Flush(RetryBusyMs)) return; }
                // A flush that failed for good (full disk, I/O error) has said so and stopped keeping: no lock to wait for.
                if (_keep) NoteBusy();
                return;
            }
            catch (SqliteFailure f) when (f.IsBusy)
            {
                CloseDb();
                if (clock.ElapsedMilliseconds < OpenWaitMs) { Thread.Sleep(50); continue; }
                RunOnLocked(path);
                return;
            }
            catch (SqliteFailure f) when (f.IsDamage || f.Code == raw.SQLITE_ERROR)
            {
                // Corrupt, not a database, or a settings table whose values cannot be read at all.
                CloseDb();
                if (MovedAsidePath is not null || !MoveAside(path, f.Message)) { ReadWithoutWriting(path, f.Message); return; }
            }
            catch (SqliteFailure f)
            {
                // Read-only location, no room, permissions: the file is fine, this run cannot write it.
                CloseDb();
                ReadWithoutWriting(path, f.Message);
                return;
            }
        }
    }

    /// <summary>Another program holds the file: read what it lets us read and keep changes until it lets go.</summary>
    private void RunOnLocked(string path)
    {
        _values.Clear();
        TryReadImmutable(path);
        try
        {
            _db = SqliteFile.Open(path, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_FULLMUTEX);
            _keep = true;
            _wantWal = true;
            _needsTable = _needsRelayout = false;
            _recheck = true; // the layout is looked at once the file can be read
            Log.Error($"settings store '{path}' is in use by another program; running with the {_values.Count} values that could be read, changes are kept and written when it is free");
            _busyLogged = true;
            StartRetry();
        }
        catch (SqliteFailure f)
        {
            ReadOnlyNotice(path, f.Message);
        }
    }

    private void ReadWithoutWriting(string path, string why)
    {
        _values.Clear();
        if (File.Exists(path))
        {
            try
            {
                using var db = SqliteFile.Open(path, raw.SQLITE_OPEN_READONLY | raw.SQLITE_OPEN_FULLMUTEX);
                raw.sqlite3_busy_timeout(db, 100);
                Load(db, path);
            }
            catch (SqliteFailure) { _values.Clear(); TryReadImmutable(path); }
        }
        ReadOnlyNotice(path, why);
    }

    private void ReadOnlyNotice(string path, string why)
    {
        IsReadOnly = true;
        _keep = false;
        Log.Error($"progress will not be kept: the settings store '{path}' cannot be written ({why}); {_values.Count} values were read, changes last until the game ends");
    }

    private void TryReadImmutable(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var db = SqliteFile.OpenImmutable(path);
            Load(db, path);
        }
        catch (SqliteFailure) { _values.Clear(); }
    }

    private readonly struct Layout
    {
        public readonly bool Exists, HasKey, HasKind, HasValue, KeyIsOnlyKey;
        public Layout(bool exists, bool hasKey, bool hasKind, bool hasValue, bool keyIsOnlyKey)
        { Exists = exists; HasKey = hasKey; HasKind = hasKind; HasValue = hasValue; KeyIsOnlyKey = keyIsOnlyKey; }
        public bool Readable => HasKey && HasValue;
        public bool NeedsRelayout => !HasKind || !KeyIsOnlyKey;
    }

    private static Layout ReadLayout(sqlite3 db)
    {
        bool hasKey = false, hasKind = false, hasValue = false, keyIsPk = false;
        int keyParts = 0, columns = 0;
        using var info = SqliteFile.Prepare(db, "PRAGMA table_info(settings);");
        while (SqliteFile.Step(db, info))
        {
            columns++;
            string name = raw.sqlite3_column_text(info, 1).utf8_to_string() ?? "";
            int pk = raw.sqlite3_column_int(info, 5);
            if (pk > 0) keyParts++;
            if (name.Equals("key", StringComparison.OrdinalIgnoreCase)) { hasKey = true; keyIsPk = pk == 1; }
            else if (name.Equals("kind", StringComparison.OrdinalIgnoreCase)) hasKind = true;
            else if (name.Equals("value", StringComparison.OrdinalIgnoreCase)) hasValue = true;
        }
        return new Layout(columns > 0, hasKey, hasKind, hasValue, keyIsPk && keyParts == 1);
    }

    /// <summary>Checks the file and reads every readable row into memory; notes what the file still needs.</summary>
    private void Load(sqlite3 db, string path)
    {
        _values.Clear();
        var check = SqliteFile.Scalar(db, "PRAGMA quick_check;");
        if (check != "ok") throw new SqliteFailure(raw.SQLITE_CORRUPT, $"integrity check failed: {check}");
        var layout = ReadLayout(db);
        _needsTable = !layout.Exists;
        _needsRelayout = false;
        if (!layout.Exists) return;
        if (!layout.Readable) throw new SqliteFailure(raw.SQLITE_ERROR, "the settings table has no key or no value column");
        _needsRelayout = layout.NeedsRelayout;
        _layoutHasKind = layout.HasKind;
        bool hasKind = layout.HasKind;

        int skipped = 0, clamped = 0;
        string? firstClamped = null;
        using (var read = SqliteFile.Prepare(db, hasKind ? "SELECT key, kind, value FROM settings;" : "SELECT key, NULL, value FROM settings;"))
        {
            while (SqliteFile.Step(db, read))
            {
                if (raw.sqlite3_column_type(read, 0) == raw.SQLITE_NULL) { skipped++; continue; }
                string key = raw.sqlite3_column_text(read, 0).utf8_to_string() ?? "";
                int valueType = raw.sqlite3_column_type(read, 2);
                int kind;
                if (hasKind)
                {
                    if (raw.sqlite3_column_type(read, 1) == raw.SQLITE_NULL) { skipped++; continue; }
                    kind = raw.sqlite3_column_int64(read, 1) == KindInt ? KindInt : KindString;
                }
                else if (valueType is raw.SQLITE_INTEGER or raw.SQLITE_FLOAT) kind = KindInt;
                else if (valueType is raw.SQLITE_TEXT or raw.SQLITE_BLOB) kind = KindString;
                else { skipped++; continue; }

                if (kind == KindString)
                {
                    _values[key] = new Entry(KindString, 0, valueType == raw.SQLITE_NULL ? "" : raw.sqlite3_column_text(read, 2).utf8_to_string() ?? "");
                    continue;
                }
                long v = valueType == raw.SQLITE_FLOAT
                    ? (long)Math.Clamp(double.IsNaN(raw.sqlite3_column_double(read, 2)) ? 0 : raw.sqlite3_column_double(read, 2), long.MinValue, long.MaxValue)
                    : raw.sqlite3_column_int64(read, 2);
                if (v is > int.MaxValue or < int.MinValue)
                {
                    clamped++;
                    firstClamped ??= key;
                    v = Math.Clamp(v, int.MinValue, int.MaxValue);
                }
                _values[key] = new Entry(KindInt, (int)v, null);
            }
        }
        if (skipped > 0) Log.Error($"settings store '{path}': {skipped} rows without a key or kind cannot be read and were skipped");
        if (clamped > 0) Log.Error($"settings store '{path}': {clamped} values outside the 32-bit range (first '{firstClamped}') read as the nearest bound");
    }

    private bool MoveAside(string path, string why)
    {
        try
        {
            var target = SqliteFile.MoveAside(path);
            MovedAsidePath = target;
            Log.Error($"settings store '{path}' is damaged ({why}); moved aside to '{target}', starting with an empty store");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings store '{path}' is damaged ({why}) and could not be moved aside ({e.Message})");
            return false;
        }
    }

    // ---- writing ----

    /// <summary>
    /// Commits every kept change in one transaction, waiting at most <paramref name="busyMs"/> for a lock.
    /// The caller holds <see cref="_dbGate"/>. False leaves the changes kept for a later try.
    /// </summary>
    private bool Flush(int busyMs)
    {
        var db = _db;
        if (db is null || !_keep) return false;
        _batch.Clear();
        lock (_pendingGate) foreach (var p in _pending) _batch.Add(p);
        if (_batch.Count == 0 && !_needsTable && !_needsRelayout && !_recheck && !_wantWal) return true;
        raw.sqlite3_busy_timeout(db, busyMs);
        bool inTransaction = false;
        try
        {
            if (_wantWal)
            {
                // Switching the journal needs the file to itself; a busy file keeps its journal until a later try.
                try { SqliteFile.Exec(db, "PRAGMA journal_mode=WAL;"); SqliteFile.Exec(db, "PRAGMA synchronous=NORMAL;"); _wantWal = false; }
                catch (SqliteFailure f) when (f.IsBusy) { }
            }
            if (_batch.Count == 0 && !_needsTable && !_needsRelayout && !_recheck) return true;
            _begin ??= SqliteFile.Prepare(db, "BEGIN IMMEDIATE;");
            Run(db, _begin);
            inTransaction = true;
            if (_recheck) Recheck(db);
            if (_needsTable) EnsureTable(db);
            if (_needsRelayout) Relayout(db);
            foreach (var (key, change) in _batch)
            {
                if (change.Delete) Delete(db, key);
                else Upsert(db, key, change.Value!);
            }
            _commit ??= SqliteFile.Prepare(db, "COMMIT;");
            Run(db, _commit);
            inTransaction = false;
            Interlocked.Increment(ref _commits);
            if (_needsRelayout) Log.Info($"settings store '{FilePath}' had another table layout; its values were read over into a fresh table");
            _needsTable = _needsRelayout = _recheck = false;
            lock (_pendingGate)
                foreach (var (key, change) in _batch)
                    if (_pending.TryGetValue(key, out var now) && now.Seq == change.Seq) _pending.Remove(key);
            _batch.Clear();
            return true;
        }
        catch (SqliteFailure f)
        {
            if (inTransaction)
            {
                _rollback ??= SqliteFile.Prepare(db, "ROLLBACK;");
                raw.sqlite3_step(_rollback);
                raw.sqlite3_reset(_rollback);
            }
            _batch.Clear();
            if (f.IsBusy) return false;
            // The file refuses writes for good (read-only, full disk, I/O error): say it once, keep memory.
            lock (_pendingGate) _pending.Clear();
            ReadOnlyNotice(FilePath!, f.Message);
            return false;
        }
    }

    private static void Run(sqlite3 db, sqlite3_stmt s)
    {
        try { SqliteFile.Step(db, s); }
        finally { raw.sqlite3_reset(s); }
    }

    /// <summary>Creates the table when the file has none (a new store, or one read while it was locked).</summary>
    private void EnsureTable(sqlite3 db)
    {
        var exists = SqliteFile.Scalar(db, "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'settings';");
        if (exists is null) SqliteFile.Exec(db, CreateTable);
    }

    /// <summary>Copies the readable rows of a table of another layout into a fresh one, all in the open transaction.</summary>
    private void Relayout(sqlite3 db)
    {
        string kind = _layoutHasKind ? "CASE WHEN kind = 0 THEN 0 ELSE 1 END" : "CASE WHEN typeof(value) IN ('integer', 'real') THEN 0 ELSE 1 END";
        string readable = _layoutHasKind ? "kind IS NOT NULL" : "value IS NOT NULL";
        SqliteFile.Exec(db, "DROP TABLE IF EXISTS settings_previous_layout; ALTER TABLE settings RENAME TO settings_previous_layout;");
        SqliteFile.Exec(db, CreateTable);
        SqliteFile.Exec(db, $"INSERT OR REPLACE INTO settings(key, kind, value) SELECT key, {kind}, value FROM settings_previous_layout WHERE key IS NOT NULL AND {readable};");
        SqliteFile.Exec(db, "DROP TABLE settings_previous_layout;");
        _upsert?.Dispose(); _upsert = null;
        _delete?.Dispose(); _delete = null;
    }

    /// <summary>A store locked at start was read without its layout: look at it now, inside the transaction.</summary>
    private void Recheck(sqlite3 db)
    {
        var layout = ReadLayout(db);
        _needsTable = !layout.Exists;
        if (!layout.Exists) return;
        if (!layout.Readable) throw new SqliteFailure(raw.SQLITE_READONLY, "its settings table has no key or no value column");
        _needsRelayout = layout.NeedsRelayout;
        _layoutHasKind = layout.HasKind;
    }

    private void Upsert(sqlite3 db, string key, Entry v)
    {
        _upsert ??= SqliteFile.Prepare(db, "INSERT INTO settings(key, kind, value) VALUES(?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;");
        raw.sqlite3_bind_text(_upsert, 1, key);
        raw.sqlite3_bind_int(_upsert, 2, v.Kind);
        if (v.Kind == KindInt) raw.sqlite3_bind_int(_upsert, 3, v.I);
        else raw.sqlite3_bind_text(_upsert, 3, v.S ?? "");
        Run(db, _upsert);
    }

    private void Delete(sqlite3 db, string key)
    {
        _delete ??= SqliteFile.Prepare(db, "DELETE FROM settings WHERE key = ?1;");
        raw.sqlite3_bind_text(_delete, 1, key);
        Run(db, _delete);
    }

    private void Keep(string key, bool delete, Entry? value)
    {
        if (!_keep) return;
        lock (_pendingGate) _pending[key] = new Change { Delete = delete, Value = value, Seq = ++_seq };
        WriteNow();
    }

    /// <summary>Commits what is kept if the file is free now; otherwise leaves it to the background retry.</summary>
    private void WriteNow()
    {
        bool written = false;
        // The game thread never waits for the background retry: if it holds the connection, this change goes with it.
        if (Monitor.TryEnter(_dbGate))
        {
            try { written = Flush(GameThreadBusyMs); }
            finally { Monitor.Exit(_dbGate); }
        }
        if (!written && _keep) NoteBusy();
    }

    private void NoteBusy()
    {
        if (!_busyLogged)
        {
            _busyLogged = true;
            Log.Error($"settings store '{FilePath}' is locked by another program; changes are kept and written when it is free");
        }
        StartRetry();
        _wake.Set();
    }

    /// <summary>Whether the background retry for a locked file runs (tests).</summary>
    internal bool RetryRunning => _retry is { IsAlive: true };

    private void StartRetry()
    {
        if (_retry is not null) return;
        _retry = new Thread(RetryLoop) { IsBackground = true, Name = "settings store retry" };
        _retry.Start();
    }

    private void RetryLoop()
    {
        while (!_stopping)
        {
            _wake.WaitOne(RetryPauseMs);
            if (_stopping) return;
            bool done;
            int count;
            lock (_dbGate)
            {
                if (_db is null || !_keep) return;
                count = PendingWrites;
                done = Flush(RetryBusyMs);
            }
            if (done && _busyLogged)
            {
                _busyLogged = false;
                Log.Info($"settings store '{FilePath}' is free again; {count} kept changes written");
            }
        }
    }

    private void CloseDb()
    {
        _begin?.Dispose(); _begin = null;
        _commit?.Dispose(); _commit = null;
        _rollback?.Dispose(); _rollback = null;
        _upsert?.Dispose(); _upsert = null;
        _delete?.Dispose(); _delete = null;
        _db?.Dispose(); _db = null;
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _retry?.Join(2000);
        lock (_dbGate)
        {
            if (_db is not null && _keep && PendingWrites > 0)
            {
                var clock = Stopwatch.StartNew();
                while (!Flush(RetryBusyMs) && _keep && clock.ElapsedMilliseconds < CloseWaitMs) Thread.Sleep(50);
                int left = PendingWrites;
                if (left > 0) Log.Error($"settings store '{FilePath}': {left} changes could not be written, another program still holds the file");
            }
            CloseDb();
        }
    }

    // ---- reading ----

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when missing or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v.Kind == KindInt ? v.I : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var v) && v.Kind == KindString ? v.S ?? defaultValue : defaultValue;

    // ---- writing (each one committed at once when the file is free) ----

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Kind == KindInt && old.I == value) return;
        var e = new Entry(KindInt, value, null);
        _values[key] = e;
        Keep(key, false, e);
    }

    /// <summary>Adds to a counter, stopping at the 32-bit bounds instead of wrapping around.</summary>
    public void AddInt(string key, int delta)
    {
        long sum = (long)GetInt(key, 0) + delta;
        SetInt(key, (int)Math.Clamp(sum, int.MinValue, int.MaxValue));
    }

    /// <summary>
    /// Sets several integers as one change: they are kept and committed together in one transaction, so
    /// after a crash or a kill at any moment the file holds all of them or, for every key, its earlier value.
    /// </summary>
    public void SetInts(ReadOnlySpan<(string key, int value)> entries)
    {
        if (entries.Length == 0) return;
        foreach (var (key, _) in entries) ArgumentNullException.ThrowIfNull(key);
        foreach (var (key, value) in entries) _values[key] = new Entry(KindInt, value, null);
        if (!_keep) return;
        // Kept under one lock, so a flush takes all of them or none.
        lock (_pendingGate)
            foreach (var (key, value) in entries) _pending[key] = new Change { Value = new Entry(KindInt, value, null), Seq = ++_seq };
        WriteNow();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (_values.TryGetValue(key, out var old) && old.Kind == KindString && old.S == value) return;
        var e = new Entry(KindString, 0, value);
        _values[key] = e;
        Keep(key, false, e);
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key)) return;
        Keep(key, true, null);
    }
}

/// <summary>Short access to the current settings store, for game code.</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => SettingsStore.Current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => SettingsStore.Current.SetInt(key, value);
    /// <summary>Adds to a counter; it stops at the 32-bit bounds.</summary>
    public static void AddInt(string key, int delta) => SettingsStore.Current.AddInt(key, delta);
    public static void SetInts(ReadOnlySpan<(string key, int value)> entries) => SettingsStore.Current.SetInts(entries);
    public static string GetString(string key, string defaultValue = "") => SettingsStore.Current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => SettingsStore.Current.SetString(key, value);
    public static bool HasKey(string key) => SettingsStore.Current.HasKey(key);
    public static void DeleteKey(string key) => SettingsStore.Current.DeleteKey(key);
}
