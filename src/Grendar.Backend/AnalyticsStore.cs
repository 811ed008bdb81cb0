/*
 * Keeps analytics events in a SQLite table over one connection, open from construction to
 * disposal. Add writes a batch, Summary counts what is there, and both take the same lock as
 * disposal because requests share the connection and it must not be used by several threads at
 * once. The primary key on id, together with INSERT OR IGNORE, is what drops repeated events.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;

namespace Grendar.Backend;

/// <summary>
/// The backend's analytics events in its own SQLite file. Each event is stored once by its id, so a
/// batch a client sends again (it was killed before it saw the answer) adds nothing.
/// </summary>
public sealed class AnalyticsStore : IAsyncDisposable
{
    public sealed record Row(string Id, string Kind, string Name, string Body);

    private readonly object _gate = new();
    private readonly SqliteConnection _db;

    public AnalyticsStore(string path)
    {
        // Without pooling, disposing the connection really closes the file instead of keeping it
        // open for reuse.
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        // In WAL mode this setting syncs at checkpoints and not at each commit: a power cut may
        // lose the latest batches but does not corrupt the database.
        Exec("PRAGMA synchronous=NORMAL;");
        // Waits up to 2000 ms for a lock held by another connection before failing as busy.
        Exec("PRAGMA busy_timeout=2000;");
        Exec("""
            CREATE TABLE IF NOT EXISTS events(
              id TEXT PRIMARY KEY,
              kind TEXT NOT NULL,
              name TEXT NOT NULL,
              body TEXT NOT NULL,
              received TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS events_name ON events(name);
            """);
    }

    private void Exec(string sql)
    {
        using var c = _db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>Stores the rows in one transaction; returns how many were new.</summary>
    public int Add(IReadOnlyList<Row> rows)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            using var c = _db.CreateCommand();
            c.Transaction = tx;
            c.CommandText = "INSERT OR IGNORE INTO events(id, kind, name, body, received) VALUES ($i, $k, $n, $b, $r);";
            var pi = c.Parameters.Add("$i", SqliteType.Text);
            var pk = c.Parameters.Add("$k", SqliteType.Text);
            var pn = c.Parameters.Add("$n", SqliteType.Text);
            var pb = c.Parameters.Add("$b", SqliteType.Text);
            // Set once for the command, so all rows of a batch carry the same received time; the
            // other parameters are refilled for each row.
            c.Parameters.AddWithValue("$r", DateTime.UtcNow.ToString("O"));
            int added = 0;
            foreach (var r in rows)
            {
                pi.Value = r.Id; pk.Value = r.Kind; pn.Value = r.Name; pb.Value = r.Body;
                // The call returns 1 for an inserted row and 0 for an ignored one, so ids a, b, a
                // add up to 2 in an empty table.
                added += c.ExecuteNonQuery();
            }
            // If an insert throws, this is not reached and disposing the transaction rolls the
            // batch back, so the client can send it again whole.
            tx.Commit();
            return added;
        }
    }

    /// <summary>Counts by kind and by event name.</summary>
    public (long total, Dictionary<string, long> byKind, Dictionary<string, long> byEvent) Summary()
    {
        var byKind = new Dictionary<string, long>(StringComparer.Ordinal);
        var byEvent = new Dictionary<string, long>(StringComparer.Ordinal);
        long total = 0;
        lock (_gate)
        {
            using var c = _db.CreateCommand();
            c.CommandText = "SELECT kind, name, COUNT(*) FROM events GROUP BY kind, name ORDER BY kind, name;";
            using var r = c.ExecuteReader();
            while (r.Read())
            {
                long n = r.GetInt64(2);
                total += n;
                // A kind spans several groups, so its counts are summed: "ad" rows of 3 and 2 give
                // 5. A plain assignment is enough for names, because Validate starts each name
                // with its kind and so no name falls under two kinds.
                byKind[r.GetString(0)] = byKind.GetValueOrDefault(r.GetString(0)) + n;
                byEvent[r.GetString(1)] = n;
            }
        }
        return (total, byKind, byEvent);
    }

    public ValueTask DisposeAsync()
    {
        lock (_gate) _db.Dispose();
        return ValueTask.CompletedTask;
    }
}
