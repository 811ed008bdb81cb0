/*
 * Keeps scores, analytics events, installations and push messages in three SQLite files, each held
 * by a Db with one writing connection and a gate. Most writes pass a delegate to Write, which runs
 * it under the gate; reads pass one to Read, which lends it a pooled connection. Events take
 * another path: AddEventsAsync queues a batch, and the background task WriteEventsAsync stores it
 * and completes the caller's task. After construction _knownBoards changes only under the boards
 * gate, and _oldestEvent under the analytics gate. DisposeAsync drains the queue before it closes
 * the files.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Grendar.Backend;

/// <summary>
/// The embedded store: SQLite files in the data folder ("leaderboards.db", "analytics.db", and
/// "backend.db" for installations and push messages). Reads run on pooled connections in parallel
/// (write-ahead log); writes of one file go through one connection behind an async gate, so a burst of
/// posts queues without threads sleeping in SQLite's busy handler. One instance per data folder.
/// </summary>
public sealed class SqliteStore : IBackendStore
{
    public const string BoardsFile = "leaderboards.db", AnalyticsFile = "analytics.db", BackendFile = "backend.db";
    /// <summary>Rows per INSERT statement: one statement per chunk instead of one per event.</summary>
    private const int InsertChunk = 100;
    /// <summary>
    /// PostgresStore trims to this number too, so both stores keep equally many messages per topic.
    /// </summary>
    public const int PushKeptPerTopic = 64;

    /// <summary>
    /// One database file. Whoever uses Writer must hold WriteGate, apart from the constructors,
    /// which run before the store is shared.
    /// </summary>
    private sealed class Db : IDisposable
    {
        public readonly string ConnectionString;
        public readonly SqliteConnection Writer;
        public readonly SemaphoreSlim WriteGate = new(1, 1);

        public Db(string path, string schema)
        {
            // The same string serves the writer, the readers and DisposeAsync, which finds the
            // pool to clear by it.
            ConnectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 10 }.ToString();
            Writer = new SqliteConnection(ConnectionString);
            Writer.Open();
            // WAL mode is recorded in the file and so holds for readers too, letting them read
            // while a write is under way. The other two settings belong to the connection, which
            // is why Reader sets busy_timeout again.
            Exec(Writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;");
            Exec(Writer, schema);
        }

        /// <summary>A pooled connection for reading (the pool keeps it open between requests).</summary>
        public SqliteConnection Reader()
        {
            // The caller owns the connection and must dispose it; that returns it to the pool.
            var c = new SqliteConnection(ConnectionString);
            c.Open();
            using var p = c.CreateCommand();
            p.CommandText = "PRAGMA busy_timeout=5000;";
            p.ExecuteNonQuery();
            return c;
        }

        public void Dispose()
        {
            Writer.Dispose();
            WriteGate.Dispose();
        }
    }

    private readonly Db _boards, _analytics, _backend;
    /// <summary>
    /// The names in the boards table, used as a set; the byte values mean nothing. It spares
    /// PostScoreAsync a query for a board it already knows.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> _knownBoards = new(StringComparer.Ordinal);
    private readonly ILogger _log;
    private readonly List<Action<PushMessage>> _pushSinks = new();
    private long _oldestEvent = -1; // rowid of the oldest analytics event kept, -1 unknown
    /// <summary>
    /// One reader, the task in _eventWriter, which the SingleReader option promises to the channel.
    /// Being unbounded, it takes a batch at once however many are waiting.
    /// </summary>
    private readonly Channel<PendingEvents> _eventQueue = Channel.CreateUnbounded<PendingEvents>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _eventWriter;

    public string Kind => "sqlite";

    public SqliteStore(string dataDir, ILogger log)
    {
        _log = log;
        // Names found in scores are copied into boards at each start, so a file that has scores
        // but no boards table yet still counts its boards against the limit.
        _boards = new Db(System.IO.Path.Combine(dataDir, BoardsFile), """
            CREATE TABLE IF NOT EXISTS scores(
              board TEXT NOT NULL, installation TEXT NOT NULL, player TEXT NOT NULL,
              score INTEGER NOT NULL, date TEXT NOT NULL, posts INTEGER NOT NULL DEFAULT 1,
              PRIMARY KEY(board, installation));
            CREATE INDEX IF NOT EXISTS scores_top ON scores(board, score DESC);
            CREATE TABLE IF NOT EXISTS boards(name TEXT PRIMARY KEY);
            INSERT OR IGNORE INTO boards(name) SELECT DISTINCT board FROM scores;
            CREATE TABLE IF NOT EXISTS removals(
              entry INTEGER NOT NULL, board TEXT NOT NULL, installation TEXT NOT NULL, player TEXT NOT NULL,
              score INTEGER NOT NULL, reason TEXT NOT NULL, at TEXT NOT NULL);
            """);
        _analytics = new Db(System.IO.Path.Combine(dataDir, AnalyticsFile), """
            CREATE TABLE IF NOT EXISTS events(
              id TEXT PRIMARY KEY, kind TEXT NOT NULL, name TEXT NOT NULL, body TEXT NOT NULL, received TEXT NOT NULL);
            """);
        // Files from before installations were known get the column, empty for their rows.
        if (!HasColumn(_analytics.Writer, "events", "installation"))
            Exec(_analytics.Writer, "ALTER TABLE events ADD COLUMN installation TEXT NOT NULL DEFAULT '';");
        // No index beyond the id's: every insert pays for each one, and the summaries read the whole table anyway.
        Exec(_analytics.Writer, "DROP INDEX IF EXISTS events_name;");
        // The id index of millions of events: kept in memory (64 MiB) rather than read back page by page.
        Exec(_analytics.Writer, "PRAGMA cache_size=-65536;");
        // AUTOINCREMENT keeps SQLite from handing out the id of a deleted message again.
        // PushSinceAsync needs that: a reused lower id would be missed by a caller that has
        // already read past it.
        _backend = new Db(System.IO.Path.Combine(dataDir, BackendFile), """
            CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, value BLOB NOT NULL);
            CREATE TABLE IF NOT EXISTS installations(id TEXT PRIMARY KEY, issued TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS push(
              id INTEGER PRIMARY KEY AUTOINCREMENT, topic TEXT NOT NULL, sender TEXT NOT NULL, text TEXT NOT NULL, at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS push_topic ON push(topic, id);
            """);
        // Started once the events table has its installation column, which InsertEvents fills.
        _eventWriter = Task.Run(WriteEventsAsync);
        // Loads the known names before the constructor returns, so the first post to an existing
        // board does not run into the board limit.
        using (var c = _boards.Writer.CreateCommand())
        {
            c.CommandText = "SELECT name FROM boards;";
            using var r = c.ExecuteReader();
            while (r.Read()) _knownBoards[r.GetString(0)] = 0;
        }
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Lets the constructor add a column just once, as SQLite's ALTER TABLE has no IF NOT EXISTS
    /// for columns. The table name becomes part of the SQL text, while the column is bound as a
    /// value. No matching row gives a null scalar, hence false.
    /// </summary>
    private static bool HasColumn(SqliteConnection db, string table, string column)
    {
        using var c = db.CreateCommand();
        c.CommandText = $"SELECT 1 FROM pragma_table_info('{table}') WHERE name = $c;";
        c.Parameters.AddWithValue("$c", column);
        return c.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Fixed width and always UTC, so comparing two stamps as text compares them in time. The range
    /// queries on received and the substr calls that cut out day or minute depend on this layout.
    /// </summary>
    internal static string Stamp(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
    /// <summary>
    /// Reads stamps with or without milliseconds, as the scores table stores whole seconds. Text
    /// that is no date gives DateTime.MinValue instead of an exception, so one bad row does not
    /// break a whole list.
    /// </summary>
    internal static DateTime ParseStamp(string s) =>
        DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : DateTime.MinValue;

    /// <summary>
    /// Runs work alone on the file's writing connection. The token covers only the wait for the
    /// gate; once work has begun it runs to its end. The wait stands outside the try, so a
    /// cancelled wait does not release a gate it never got.
    /// </summary>
    private static async Task<T> Write<T>(Db db, Func<SqliteConnection, T> work, CancellationToken ct)
    {
        await db.WriteGate.WaitAsync(ct).ConfigureAwait(false);
        try { return work(db.Writer); }
        finally { db.WriteGate.Release(); }
    }

    /// <summary>
    /// Runs work on the calling thread and returns a finished task. The connection closes on the
    /// way out, so work must return data it has read completely, not a reader or a lazy sequence.
    /// </summary>
    private static Task<T> Read<T>(Db db, Func<SqliteConnection, T> work)
    {
        using var c = db.Reader();
        return Task.FromResult(work(c));
    }

    // ---- installations

    public Task<byte[]> SigningKeyAsync(byte[] proposal, CancellationToken ct = default) => Write(_backend, db =>
    {
        using var c = db.CreateCommand();
        // The INSERT yields no result set, so the scalar is the value from the SELECT: the key
        // stored first, whoever proposed it. A later proposal is ignored.
        c.CommandText = "INSERT OR IGNORE INTO settings(key, value) VALUES ('token-key', $v); SELECT value FROM settings WHERE key = 'token-key';";
        c.Parameters.AddWithValue("$v", proposal);
        return (byte[])c.ExecuteScalar()!;
    }, ct);

    public Task RecordInstallationAsync(string installation, DateTime issued, CancellationToken ct = default) => Write(_backend, db =>
    {
        using var c = db.CreateCommand();
        // A known id is left as it is, with its first issue time.
        c.CommandText = "INSERT OR IGNORE INTO installations(id, issued) VALUES ($i, $t);";
        c.Parameters.AddWithValue("$i", installation);
        c.Parameters.AddWithValue("$t", Stamp(issued));
        return c.ExecuteNonQuery();
    }, ct);

    public Task<long> InstallationCountAsync(CancellationToken ct = default) => Read(_backend, db =>
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT count(*) FROM installations;";
        return (long)c.ExecuteScalar()!;
    });

    // ---- boards

    public async Task<(bool kept, long best)> PostScoreAsync(string board, string installation, string player, long score, DateTime when, int maxBoards, CancellationToken ct = default)
    {
        return await Write(_boards, db =>
        {
            using var tx = db.BeginTransaction();
            using var c = db.CreateCommand();
            c.Transaction = tx;
            // A known board skips the count, so reaching the limit never blocks posts to boards
            // that already exist.
            if (!_knownBoards.ContainsKey(board))
            {
                // Only a board not seen before counts the boards: a handful of rows, never the scores.
                c.CommandText = "SELECT count(*) FROM boards;";
                // Leaving here disposes the transaction without a commit, which rolls it back.
                // With maxBoards 50, a new name is accepted while 49 are stored and refused at 50.
                if ((long)c.ExecuteScalar()! >= maxBoards) return (false, 0L);
                c.CommandText = "INSERT OR IGNORE INTO boards(name) VALUES ($b);";
                c.Parameters.AddWithValue("$b", board);
                c.ExecuteNonQuery();
                // The same command is used again below and binds $b anew; without the clear the
                // name would be there twice.
                c.Parameters.Clear();
            }
            // Both CASE and max compare with the score stored before the update. With 40 stored, a
            // post of 55 returns 55 and takes the new date; another 55 changes only the player
            // name and posts, since the comparison is strict.
            c.CommandText = """
                INSERT INTO scores(board, installation, player, score, date) VALUES ($b, $i, $p, $s, $d)
                ON CONFLICT(board, installation) DO UPDATE SET player = excluded.player, posts = posts + 1,
                  date = CASE WHEN excluded.score > score THEN excluded.date ELSE date END,
                  score = max(score, excluded.score)
                RETURNING score;
                """;
            c.Parameters.AddWithValue("$b", board);
            c.Parameters.AddWithValue("$i", installation);
            c.Parameters.AddWithValue("$p", player);
            c.Parameters.AddWithValue("$s", score);
            c.Parameters.AddWithValue("$d", when.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
            long best = Convert.ToInt64(c.ExecuteScalar(), CultureInfo.InvariantCulture);
            tx.Commit();
            // Set only after the commit, so a failed transaction cannot leave a name in memory
            // that the table lacks.
            _knownBoards[board] = 0;
            return (true, best);
        }, ct).ConfigureAwait(false);
    }

    public Task<IReadOnlyList<BoardEntry>> TopEntriesAsync(string board, int n, CancellationToken ct = default) => Read(_boards, db =>
    {
        using var c = db.CreateCommand();
        // The rowid serves as the entry's id, the one RemoveEntryAsync expects. Equal scores are
        // ordered by the earlier date.
        c.CommandText = "SELECT rowid, installation, player, score, date FROM scores WHERE board = $b ORDER BY score DESC, date ASC LIMIT $n;";
        c.Parameters.AddWithValue("$b", board);
        c.Parameters.AddWithValue("$n", n);
        // Capped at 100 so that a large n does not reserve memory for rows that may not exist.
        var list = new List<BoardEntry>(Math.Min(n, 100));
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add(new BoardEntry(r.GetInt64(0), board, r.GetString(1), r.GetString(2), r.GetInt64(3), ParseStamp(r.GetString(4))));
        return (IReadOnlyList<BoardEntry>)list;
    });

    public Task<IReadOnlyList<string>> BoardNamesAsync(CancellationToken ct = default) => Read(_boards, db =>
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT name FROM boards ORDER BY name;";
        var list = new List<string>();
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add(r.GetString(0));
        return (IReadOnlyList<string>)list;
    });

    public Task<bool> RemoveEntryAsync(long entryId, string reason, DateTime when, CancellationToken ct = default) => Write(_boards, db =>
    {
        using var tx = db.BeginTransaction();
        using var c = db.CreateCommand();
        c.Transaction = tx;
        // The copy must come before the delete, as it reads the row from scores. The transaction
        // makes both take effect or neither.
        c.CommandText = """
            INSERT INTO removals(entry, board, installation, player, score, reason, at)
              SELECT rowid, board, installation, player, score, $r, $t FROM scores WHERE rowid = $id;
            DELETE FROM scores WHERE rowid = $id;
            """;
        c.Parameters.AddWithValue("$id", entryId);
        c.Parameters.AddWithValue("$r", reason);
        c.Parameters.AddWithValue("$t", Stamp(when));
        // The count adds up both statements: 2 for an entry that existed, 0 for an unknown id,
        // which then returns false.
        bool removed = c.ExecuteNonQuery() > 0;
        tx.Commit();
        return removed;
    }, ct);

    public Task<IReadOnlyList<BoardRemoval>> RemovalLogAsync(int n, CancellationToken ct = default) => Read(_boards, db =>
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT entry, board, installation, player, score, reason, at FROM removals ORDER BY rowid DESC LIMIT $n;";
        c.Parameters.AddWithValue("$n", n);
        var list = new List<BoardRemoval>();
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add(new BoardRemoval(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetString(5), ParseStamp(r.GetString(6))));
        return (IReadOnlyList<BoardRemoval>)list;
    });

    // ---- analytics

    private sealed record PendingEvents(IReadOnlyList<AnalyticsRow> Rows, string Received, long MaxEvents, TaskCompletionSource<int> Done);

    /// <summary>
    /// Queued for the one analytics writer, which commits the batches of all requests waiting at that
    /// moment in one transaction (group commit), and answers each with its own count once it is durable.
    /// </summary>
    public Task<int> AddEventsAsync(IReadOnlyList<AnalyticsRow> rows, DateTime when, long maxEvents, CancellationToken ct = default)
    {
        // Continuations run asynchronously, so code of the waiting requests does not run on the
        // writer task and delay the next group.
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // An unbounded channel refuses a write only once it is completed, which DisposeAsync does.
        // The caller then gets the exception through the task.
        if (!_eventQueue.Writer.TryWrite(new PendingEvents(rows, Stamp(when), maxEvents, done)))
            done.SetException(new ObjectDisposedException(nameof(SqliteStore)));
        return done.Task;
    }

    /// <summary>Rows of one transaction at most, so a flood cannot hold the file for long.</summary>
    private const int GroupRows = 20_000;

    /// <summary>
    /// Sole consumer of the event queue, running from the constructor until the queue is completed
    /// and empty. Each round takes what is waiting, stores it in one transaction and then answers
    /// the callers.
    /// </summary>
    private async Task WriteEventsAsync()
    {
        var reader = _eventQueue.Reader;
        var group = new List<PendingEvents>();
        var sql = new StringBuilder();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            group.Clear();
            int rows = 0;
            // The limit is tested before a batch is taken and a batch is not split, so a group can
            // exceed it by its last one: at 19,990 rows a batch of 50 still joins, making 20,040.
            while (rows < GroupRows && reader.TryRead(out var p)) { group.Add(p); rows += p.Rows.Count; }
            var counts = new int[group.Count];
            try
            {
                await _analytics.WriteGate.WaitAsync().ConfigureAwait(false);
                try
                {
                    var db = _analytics.Writer;
                    using var tx = db.BeginTransaction();
                    using var c = db.CreateCommand();
                    c.Transaction = tx;
                    // Each batch gets its own count. If two batches of the group carry the same
                    // event id, the first counts it and the second does not.
                    for (int g = 0; g < group.Count; g++) counts[g] = InsertEvents(c, sql, group[g]);
                    // The requests may carry different caps; the one queued last decides for the
                    // whole group.
                    long cap = group[^1].MaxEvents;
                    int removed = TrimEvents(c, cap);
                    tx.Commit();
                    if (removed > 0) _log.LogWarning("analytics: storage cap of {Cap} events reached; removed the {Removed} oldest", cap, removed);
                }
                finally { _analytics.WriteGate.Release(); }
                // Answers go out after the commit, so a caller that sees its count can rely on the
                // group having been committed.
                for (int g = 0; g < group.Count; g++) group[g].Done.TrySetResult(counts[g]);
            }
            catch (Exception e)
            {
                // A failure anywhere rolls back the whole group, so each of its callers gets the
                // exception. Catching it here keeps the loop alive for later batches.
                foreach (var p in group) p.Done.TrySetException(e);
            }
        }
    }

    /// <summary>
    /// Stores one batch in the caller's transaction and returns how many rows were new. The command
    /// and the builder are reused between chunks and batches, so both are cleared for each chunk.
    /// 250 rows become statements of 100, 100 and 50; an empty batch runs none and gives 0.
    /// </summary>
    private static int InsertEvents(SqliteCommand c, StringBuilder sql, PendingEvents p)
    {
        int added = 0;
        var rows = p.Rows;
        for (int start = 0; start < rows.Count; start += InsertChunk)
        {
            int n = Math.Min(InsertChunk, rows.Count - start);
            sql.Clear().Append("INSERT OR IGNORE INTO events(id, kind, name, body, received, installation) VALUES ");
            c.Parameters.Clear();
            // Bound once per statement, since the events of a batch share one received time. A
            // full chunk thus has 5 × 100 + 1 = 501 parameters; SQLite limits their number per
            // statement, which matters when raising InsertChunk.
            c.Parameters.AddWithValue("$r", p.Received);
            for (int i = 0; i < n; i++)
            {
                var row = rows[start + i];
                if (i > 0) sql.Append(',');
                // Writes only parameter names into the SQL, such as ($i0,$k0,$n0,$b0,$r,$s0) for
                // the first row; the values are bound below under the same names.
                sql.Append("($i").Append(i).Append(",$k").Append(i).Append(",$n").Append(i).Append(",$b").Append(i).Append(",$r,$s").Append(i).Append(')');
                c.Parameters.AddWithValue("$i" + i, row.Id);
                c.Parameters.AddWithValue("$k" + i, row.Kind);
                c.Parameters.AddWithValue("$n" + i, row.Name);
                c.Parameters.AddWithValue("$b" + i, row.Body);
                c.Parameters.AddWithValue("$s" + i, row.Installation);
            }
            c.CommandText = sql.Append(';').ToString();
            // Rows skipped by OR IGNORE, such as those with an id already stored, are not counted.
            added += c.ExecuteNonQuery();
        }
        return added;
    }

    /// <summary>Row ids grow by one per new event, so newest − oldest + 1 bounds the count without counting.</summary>
    private int TrimEvents(SqliteCommand c, long maxEvents)
    {
        c.Parameters.Clear();
        c.CommandText = "SELECT max(rowid) FROM events;";
        // On an empty table max gives NULL, which is not a long, so newest becomes 0 and the
        // method returns without deleting.
        long newest = c.ExecuteScalar() is long m ? m : 0;
        // Asked once and then kept up to date by the trims here, which works because only one
        // instance uses the folder. It needs no lock of its own: the writer task alone touches it.
        if (_oldestEvent < 0)
        {
            c.CommandText = "SELECT min(rowid) FROM events;";
            _oldestEvent = c.ExecuteScalar() is long o ? o : newest;
        }
        if (newest - _oldestEvent + 1 <= maxEvents) return 0;
        // With a cap of 200, oldest 501 and newest 701, the span is 201. keepFrom is 701 - 180 + 1
        // = 522, so rows 501 to 521 go and 180 stay. Only the lowest ids are deleted, so the
        // highest remains and new ids keep growing from it.
        long keepFrom = newest - maxEvents * 9 / 10 + 1; // trim to 90 %, so the trim does not run on every post
        c.CommandText = "DELETE FROM events WHERE rowid < $k;";
        c.Parameters.AddWithValue("$k", keepFrom);
        int removed = c.ExecuteNonQuery();
        _oldestEvent = keepFrom;
        return removed;
    }

    public Task<AnalyticsSummary> SummaryAsync(CancellationToken ct = default) => Read(_analytics, db =>
    {
        using var c = db.CreateCommand();
        c.CommandText = "SELECT kind, name, COUNT(*) FROM events GROUP BY kind, name ORDER BY kind, name;";
        return Summarise(c);
    });

    /// <summary>
    /// Takes the base class DbCommand so that PostgresStore can pass its own command. The query
    /// must return kind, name and count in this order.
    /// </summary>
    internal static AnalyticsSummary Summarise(System.Data.Common.DbCommand c)
    {
        var byKind = new Dictionary<string, long>(StringComparer.Ordinal);
        var byEvent = new Dictionary<string, long>(StringComparer.Ordinal);
        long total = 0;
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            long n = r.GetInt64(2);
            total += n;
            // A kind comes once for each of its event names, so its counts are added up: 3 and 2
            // for two names of one kind make 5.
            byKind[r.GetString(0)] = byKind.GetValueOrDefault(r.GetString(0)) + n;
            byEvent[r.GetString(1)] = n;
        }
        return new AnalyticsSummary(total, byKind, byEvent);
    }

    public Task<IReadOnlyList<DayCount>> EventsPerDayAsync(int days, CancellationToken ct = default) => Read(_analytics, db =>
    {
        using var c = db.CreateCommand();
        // The first ten characters of a stamp are its UTC date. The bare date in $from sorts
        // before any stamp of that day, so the whole first day is included; with 7 days that is
        // the day six days ago.
        c.CommandText = """
            SELECT substr(received, 1, 10) AS day, name, COUNT(*) FROM events WHERE received >= $from
            GROUP BY day, name ORDER BY day DESC, name;
            """;
        c.Parameters.AddWithValue("$from", DateTime.UtcNow.Date.AddDays(1 - days).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        var list = new List<DayCount>();
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add(new DayCount(r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return (IReadOnlyList<DayCount>)list;
    });

    public Task<IReadOnlyList<LocalDayCount>> EventsPerLocalDayAsync(int days, TimeZoneInfo zone, CancellationToken ct = default) => Read(_analytics, db =>
    {
        // Counted per UTC minute, then put on the zone's days: zones half or a quarter of an hour off get whole days too.
        using var c = db.CreateCommand();
        c.CommandText = "SELECT substr(received, 1, 16), COUNT(*) FROM events WHERE received >= $from GROUP BY 1;";
        // One day more than asked, so the first local day is complete; LocalDays drops the
        // surplus.
        c.Parameters.AddWithValue("$from", Stamp(DateTime.UtcNow.AddDays(-days - 1)));
        // Each entry is a UTC minute with its count. In a zone at +05:45, 18:20 UTC is 00:05 of
        // the next day, which counting by the hour would put on the wrong side of midnight.
        var minutes = new List<(DateTime, long)>();
        using (var r = c.ExecuteReader())
            while (r.Read())
                if (DateTime.TryParseExact(r.GetString(0), "yyyy-MM-ddTHH:mm", CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var minute))
                    minutes.Add((minute, r.GetInt64(1)));
        return LocalDays(minutes, days, zone);
    });

    /// <summary>Counts at UTC instants summed per day of <paramref name="zone"/>, kept for its last <paramref name="days"/> days.</summary>
    internal static IReadOnlyList<LocalDayCount> LocalDays(IEnumerable<(DateTime utc, long count)> counts, int days, TimeZoneInfo zone)
    {
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, zone));
        // Today counts as one of the days: with days 7 and today the 10th, first is the 4th.
        var first = today.AddDays(1 - days);
        // Sorted by date, so the list comes out oldest day first. Days without events get no
        // entry.
        var perDay = new SortedDictionary<DateOnly, long>();
        foreach (var (utc, n) in counts)
        {
            // SpecifyKind only labels the value as UTC and does not shift it; ConvertTimeFromUtc
            // rejects a value marked as local.
            var day = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), zone));
            if (day >= first && day <= today) perDay[day] = perDay.GetValueOrDefault(day) + n;
        }
        var list = new List<LocalDayCount>(perDay.Count);
        foreach (var (d, n) in perDay) list.Add(new LocalDayCount(d, n));
        return list;
    }

    public Task<IReadOnlyList<StoredEvent>> LatestEventsAsync(int n, CancellationToken ct = default) => Read(_analytics, db =>
    {
        using var c = db.CreateCommand();
        // Newest by order of storage: rowid grows with each insert, whatever the received time
        // says.
        c.CommandText = "SELECT id, kind, name, body, installation, received FROM events ORDER BY rowid DESC LIMIT $n;";
        c.Parameters.AddWithValue("$n", n);
        var list = new List<StoredEvent>();
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add(new StoredEvent(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), ParseStamp(r.GetString(5))));
        return (IReadOnlyList<StoredEvent>)list;
    });

    // ---- push

    public async Task<PushMessage> AppendPushAsync(string topic, string sender, string text, DateTime when, CancellationToken ct = default)
    {
        var m = await Write(_backend, db =>
        {
            using var tx = db.BeginTransaction();
            using var c = db.CreateCommand();
            c.Transaction = tx;
            c.CommandText = "INSERT INTO push(topic, sender, text, at) VALUES ($t, $s, $x, $a) RETURNING id;";
            c.Parameters.AddWithValue("$t", topic);
            c.Parameters.AddWithValue("$s", sender);
            c.Parameters.AddWithValue("$x", text);
            c.Parameters.AddWithValue("$a", Stamp(when));
            long id = (long)c.ExecuteScalar()!;
            // The DELETE binds $t again, so the parameters of the INSERT have to go first.
            c.Parameters.Clear();
            // Finds the newest row beyond the 64 to keep and deletes it with all older ones of the
            // topic. If there is no such row, the subquery is NULL and nothing matches.
            c.CommandText = "DELETE FROM push WHERE topic = $t AND id <= (SELECT id FROM push WHERE topic = $t ORDER BY id DESC LIMIT 1 OFFSET $k);";
            c.Parameters.AddWithValue("$t", topic);
            c.Parameters.AddWithValue("$k", PushKeptPerTopic);
            c.ExecuteNonQuery();
            tx.Commit();
            return new PushMessage(id, topic, sender, text, when);
        }, ct).ConfigureAwait(false);
        // By now the message is committed and the gate is free, so a sink can read the row and a
        // slow one does not hold up other writes. The sinks run one after another before this call
        // returns.
        Action<PushMessage>[] sinks;
        lock (_pushSinks) sinks = _pushSinks.ToArray();
        foreach (var s in sinks) s(m);
        return m;
    }

    public Task<IReadOnlyList<PushMessage>> PushSinceAsync(string topic, long afterId, int max, CancellationToken ct = default) => Read(_backend, db =>
    {
        using var c = db.CreateCommand();
        // Oldest first and strictly after afterId, so a caller can go on from the last id it got,
        // also when max cut the list short.
        c.CommandText = "SELECT id, sender, text, at FROM push WHERE topic = $t AND id > $a ORDER BY id LIMIT $n;";
        c.Parameters.AddWithValue("$t", topic);
        c.Parameters.AddWithValue("$a", afterId);
        c.Parameters.AddWithValue("$n", max);
        var list = new List<PushMessage>();
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add(new PushMessage(r.GetInt64(0), topic, r.GetString(1), r.GetString(2), ParseStamp(r.GetString(3))));
        return (IReadOnlyList<PushMessage>)list;
    });

    public Task<IReadOnlyList<PushMessage>> RecentPushAsync(int n, CancellationToken ct = default) => Read(_backend, db =>
    {
        using var c = db.CreateCommand();
        // Newest first across all topics, the reverse of PushSinceAsync.
        c.CommandText = "SELECT id, topic, sender, text, at FROM push ORDER BY id DESC LIMIT $n;";
        c.Parameters.AddWithValue("$n", n);
        var list = new List<PushMessage>();
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add(new PushMessage(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), ParseStamp(r.GetString(4))));
        return (IReadOnlyList<PushMessage>)list;
    });

    public void OnPush(Action<PushMessage> deliver)
    {
        // The same lock covers the copy in AppendPushAsync; a sink added while a message is being
        // delivered gets the next one.
        lock (_pushSinks) _pushSinks.Add(deliver);
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: completing the queue refuses new batches, and awaiting the writer
        // lets it store and answer those already queued while the analytics file is still open.
        _eventQueue.Writer.TryComplete();
        await _eventWriter.ConfigureAwait(false);
        foreach (var db in new[] { _boards, _analytics, _backend })
        {
            // Waits for a write in progress to finish. The gate is not released again, because it
            // is disposed just below.
            await db.WriteGate.WaitAsync().ConfigureAwait(false);
            // Only this store's pool: other servers of the process keep theirs.
            using (var pooled = new SqliteConnection(db.ConnectionString)) SqliteConnection.ClearPool(pooled);
            db.Dispose();
        }
    }
}
