using System;
using System.Collections.Generic;
using System.IO;
using Microsoft.Data.Sqlite;

namespace Grendar.Platform;

/// <summary>
/// The persistent settings store: integers and strings by key, in one SQLite file. Every set is its own
/// committed transaction in write-ahead-log mode, so a value once set survives a crash or a kill of the
/// process without a disk flush per write. Reads come from memory. A damaged file is moved aside (and
/// logged as an error) and the game goes on with an empty store.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    private const int KindInt = 0, KindString = 1;

    private readonly Dictionary<string, (int kind, long i, string? s)> _values = new(StringComparer.Ordinal);
    private SqliteConnection? _db;
    private SqliteCommand? _upsert, _delete;

    public string? FilePath { get; }
    /// <summary>Where a damaged file was moved, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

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
        try
        {
            Open(path);
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidDataException)
        {
            Close();
            MoveAside(path, e);
            try { Open(path); }
            catch (Exception e2) when (e2 is SqliteException or IOException)
            {
                Close();
                Log.Error($"settings store '{path}' cannot be opened ({e2.Message}); settings are kept in memory for this run");
            }
        }
    }

    private void Open(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        // In WAL mode NORMAL keeps every commit across a process crash; only a power cut may lose the last ones.
        Exec("PRAGMA synchronous=NORMAL;");
        using (var check = _db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var r = check.ExecuteScalar() as string;
            if (r != "ok") throw new InvalidDataException($"integrity check failed: {r}");
        }
        Exec("CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
        _values.Clear();
        using (var read = _db.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, value FROM settings;";
            using var rd = read.ExecuteReader();
            while (rd.Read())
            {
                var key = rd.GetString(0);
                int kind = rd.GetInt32(1);
                if (kind == KindInt) _values[key] = (KindInt, rd.IsDBNull(2) ? 0 : rd.GetInt64(2), null);
                else _values[key] = (KindString, 0, rd.IsDBNull(2) ? "" : rd.GetString(2));
            }
        }
        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO settings(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$t", SqliteType.Integer);
        _upsert.Parameters.Add("$v", SqliteType.Blob);
        _upsert.Prepare();
        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM settings WHERE key = $k;";
        _delete.Parameters.Add("$k", SqliteType.Text);
        _delete.Prepare();
    }

    private void Exec(string sql)
    {
        using var c = _db!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private void MoveAside(string path, Exception why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var target = $"{path}.damaged-{stamp}";
        try
        {
            SqliteConnection.ClearAllPools();
            File.Move(path, target, overwrite: true);
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(path + side)) File.Move(path + side, target + side, overwrite: true);
            MovedAsidePath = target;
            Log.Error($"settings store '{path}' is damaged ({why.Message}); moved aside to '{target}', starting with an empty store");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings store '{path}' is damaged ({why.Message}) and could not be moved aside ({e.Message})");
        }
    }

    private void Close()
    {
        _upsert?.Dispose(); _upsert = null;
        _delete?.Dispose(); _delete = null;
        _db?.Dispose(); _db = null;
    }

    public void Dispose() => Close();

    // ---- reading ----

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when missing or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v.kind == KindInt ? unchecked((int)v.i) : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var v) && v.kind == KindString ? v.s ?? defaultValue : defaultValue;

    // ---- writing (each one committed at once) ----

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.kind == KindInt && old.i == value) return;
        _values[key] = (KindInt, value, null);
        Write(key, KindInt, value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (_values.TryGetValue(key, out var old) && old.kind == KindString && old.s == value) return;
        _values[key] = (KindString, 0, value);
        Write(key, KindString, value);
    }

    /// <summary>
    /// Sets several integers as one change, written in the given order inside one transaction: after a
    /// crash or a kill at any moment the file holds all of them or, for every key, its earlier value.
    /// </summary>
    public void SetInts(ReadOnlySpan<(string key, int value)> entries)
    {
        if (entries.Length == 0) return;
        foreach (var (key, _) in entries) ArgumentNullException.ThrowIfNull(key);
        foreach (var (key, value) in entries) _values[key] = (KindInt, value, null);
        if (_upsert is null || _db is null) return;
        SqliteTransaction? tx = null;
        try
        {
            tx = _db.BeginTransaction();
            _upsert.Transaction = tx;
            foreach (var (key, value) in entries)
            {
                _upsert.Parameters[0].Value = key;
                _upsert.Parameters[1].Value = KindInt;
                _upsert.Parameters[2].Value = value;
                _upsert.ExecuteNonQuery();
            }
            tx.Commit();
        }
        catch (SqliteException e)
        {
            try { tx?.Rollback(); } catch (SqliteException) { }
            Log.Error($"settings store: could not write {entries.Length} values together ({entries[0].key} ...): {e.Message}");
        }
        finally
        {
            _upsert.Transaction = null;
            tx?.Dispose();
        }
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key) || _delete is null) return;
        try
        {
            _delete.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
        }
        catch (SqliteException e) { Log.Error($"settings store: could not delete '{key}': {e.Message}"); }
    }

    private void Write(string key, int kind, object value)
    {
        if (_upsert is null) return;
        try
        {
            _upsert.Parameters[0].Value = key;
            _upsert.Parameters[1].Value = kind;
            _upsert.Parameters[2].Value = value;
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The value stays in memory for this run; the player is told through the log.
            Log.Error($"settings store: could not write '{key}': {e.Message}");
        }
    }
}

/// <summary>Short access to the current settings store, for game code.</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => SettingsStore.Current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => SettingsStore.Current.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => SettingsStore.Current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => SettingsStore.Current.SetString(key, value);
    public static void SetInts(ReadOnlySpan<(string key, int value)> entries) => SettingsStore.Current.SetInts(entries);
    public static bool HasKey(string key) => SettingsStore.Current.HasKey(key);
    public static void DeleteKey(string key) => SettingsStore.Current.DeleteKey(key);
}
