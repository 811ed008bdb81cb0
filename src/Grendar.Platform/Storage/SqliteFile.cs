using System;
using System.Text;
using SQLitePCL;

namespace Grendar.Platform;

/// <summary>An SQLite result that is not success, with the library's code and message.</summary>
public sealed class SqliteFailure : Exception
{
    public int Code { get; }
    public SqliteFailure(int code, string message) : base(message) { Code = code; }

    private int Primary => Code & 0xff;
    /// <summary>Another connection holds a lock: the file is fine, only not available now.</summary>
    public bool IsBusy => Primary is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;
    /// <summary>The only results that mean the file itself is damaged.</summary>
    public bool IsDamage => Primary is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB;
}

/// <summary>
/// A thin layer over the native SQLite calls, used by the settings store because it needs exact
/// control of lock waits (the ADO.NET layer retries a busy statement for at least a second, far too
/// long for the game thread), by the analytics outbox and by the game services' scores, which need
/// nothing more (the ADO.NET layer and its connection-string parsing are megabytes of library for a
/// few statements).
/// </summary>
public static class SqliteFile
{
    /// <summary>
    /// Moves a damaged database file aside with its "-wal" and "-shm" files, under
    /// "NAME.damaged-STAMP" (with a counter when that is taken), never over an earlier copy; returns
    /// the new name. Throws <see cref="System.IO.IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.
    /// </summary>
    public static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string target = n == 1 ? $"{path}.damaged-{stamp}" : $"{path}.damaged-{stamp}-{n}";
            if (System.IO.File.Exists(target) || System.IO.File.Exists(target + "-wal")) continue;
            try { System.IO.File.Move(path, target, overwrite: false); }
            catch (System.IO.IOException) when (System.IO.File.Exists(target)) { continue; }
            foreach (var side in new[] { "-wal", "-shm" })
                if (System.IO.File.Exists(path + side)) System.IO.File.Move(path + side, target + side, overwrite: false);
            return target;
        }
    }

    private static volatile bool _ready;
    private static readonly object InitGate = new();

    /// <summary>Sets up the native provider once; a second thread arriving meanwhile waits for it.</summary>
    public static void Init()
    {
        if (_ready) return;
        lock (InitGate)
        {
            if (_ready) return;
            Batteries_V2.Init();
            _ready = true;
        }
    }

    public static sqlite3 Open(string fileOrUri, int flags)
    {
        Init();
        int rc = raw.sqlite3_open_v2(fileOrUri, out var db, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            var e = Fail(db, rc);
            db?.Dispose();
            throw e;
        }
        raw.sqlite3_extended_result_codes(db, 1);
        return db;
    }

    /// <summary>A read-only view of the main file that takes no locks and ignores any write-ahead log.</summary>
    public static sqlite3 OpenImmutable(string path)
        => Open("file:" + UriPath(System.IO.Path.GetFullPath(path)) + "?immutable=1", raw.SQLITE_OPEN_READONLY | raw.SQLITE_OPEN_URI);

    public static void Exec(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_exec(db, sql);
        if (rc != raw.SQLITE_OK) throw Fail(db, rc);
    }

    public static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != raw.SQLITE_OK) { stmt?.Dispose(); throw Fail(db, rc); }
        return stmt;
    }

    /// <summary>One step: true for a row, false when done; anything else throws.</summary>
    public static bool Step(sqlite3 db, sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        raw.sqlite3_reset(stmt);
        throw Fail(db, rc);
    }

    /// <summary>Binds <paramref name="args"/> to ?1, ?2, ... in order: each a long, an int, a double, a string or null.</summary>
    public static void Bind(sqlite3 db, sqlite3_stmt stmt, params object?[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            int rc = args[i] switch
            {
                null => raw.sqlite3_bind_null(stmt, i + 1),
                long l => raw.sqlite3_bind_int64(stmt, i + 1, l),
                int n => raw.sqlite3_bind_int64(stmt, i + 1, n),
                double d => raw.sqlite3_bind_double(stmt, i + 1, d),
                string s => raw.sqlite3_bind_text(stmt, i + 1, s),
                var other => throw new ArgumentException($"cannot bind a {other.GetType().Name}", nameof(args)),
            };
            if (rc != raw.SQLITE_OK) throw Fail(db, rc);
        }
    }

    /// <summary>Runs one statement with its parameters (see <see cref="Bind"/>) to its end.</summary>
    public static void Run(sqlite3 db, string sql, params object?[] args)
    {
        using var s = Prepare(db, sql);
        Bind(db, s, args);
        while (Step(db, s)) { }
    }

    /// <summary>Runs a statement that returns one text value (a pragma), or null.</summary>
    public static string? Scalar(sqlite3 db, string sql)
    {
        using var s = Prepare(db, sql);
        return Step(db, s) ? raw.sqlite3_column_text(s, 0).utf8_to_string() : null;
    }

    public static SqliteFailure Fail(sqlite3? db, int rc)
    {
        string msg = db is null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string();
        int code = db is null ? rc : raw.sqlite3_extended_errcode(db);
        if ((code & 0xff) != (rc & 0xff)) code = rc;
        return new SqliteFailure(code, msg);
    }

    /// <summary>Percent-encodes a path for an SQLite file URI (every byte but letters, digits, '/', '-', '_', '.').</summary>
    internal static string UriPath(string path)
    {
        var sb = new StringBuilder(path.Length + 16);
        foreach (byte b in Encoding.UTF8.GetBytes(path))
        {
            char c = (char)b;
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '/' or '-' or '_' or '.') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2"));
        }
        return sb.ToString();
    }
}
