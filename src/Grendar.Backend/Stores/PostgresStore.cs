/*
 * Keeps scores, analytics events, installations, a token key and push messages in PostgreSQL, and
 * hands on push messages that other instances publish. OpenAsync creates the tables, starts
 * ListenAsync in the background and returns once LISTEN is active. Plain queries go through
 * Command and Rows, one pooled connection per statement; PostScoreAsync and AppendPushAsync hold
 * one connection for their related steps. AppendPushAsync announces a row id, and in other
 * instances ListenAsync passes it to OnNotificationAsync, which loads the row and calls the sinks
 * added by OnPush. DisposeAsync stops the listener before it closes the pool.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Grendar.Backend;

/// <summary>
/// The shared store: one PostgreSQL database for any number of instances. Connections come from
/// Npgsql's pool; push messages are announced with NOTIFY on "grendar_push" and every instance LISTENs
/// on a connection of its own, so a message published on one reaches the streams held by all.
/// </summary>
public sealed class PostgresStore : IBackendStore
{
    public const string Channel = "grendar_push";
    private const long SchemaLock = 0x4772656e646172; // advisory lock id: two instances starting at once create the tables once

    private readonly NpgsqlDataSource _db;
    private readonly string _listenConnection;
    private readonly ILogger _log;
    /// <summary>
    /// Put before the id in each notification this store sends, so OnNotificationAsync can tell its
    /// own from the rest. Twelve hex digits, so it cannot contain the colon that separates the two.
    /// </summary>
    private readonly string _instance = Guid.NewGuid().ToString("N")[..12];
    /// <summary>
    /// Guarded by a lock on the list itself. OnNotificationAsync copies it under that lock and
    /// calls the sinks outside it.
    /// </summary>
    private readonly List<Action<PushMessage>> _sinks = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Null until OpenAsync has created the schema, which is why DisposeAsync tests it: opening can
    /// fail earlier.
    /// </summary>
    private Task? _listener;
    /// <summary>
    /// Completed by the first successful LISTEN. Its continuations run asynchronously, so OpenAsync
    /// does not resume inside the listener's loop and hold it up.
    /// </summary>
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Lowest seq taken to be in events, or -1 until TrimEventsAsync first asks the database.
    /// Requests run in parallel, hence the Interlocked access.
    /// </summary>
    private long _oldestEvent = -1;

    public string Kind => "postgres";

    private PostgresStore(NpgsqlDataSource db, string listenConnection, ILogger log)
    {
        _db = db;
        _listenConnection = listenConnection;
        _log = log;
    }

    /// <summary>
    /// The caller gets a store that is ready and listening, or an exception. Any failure, such as
    /// the TimeoutException after 15 s without a LISTEN, disposes the half-built store and is
    /// thrown again.
    /// </summary>
    public static async Task<PostgresStore> OpenAsync(string connectionString, ILogger log)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        // 15 s and 30 s are Npgsql's defaults, so the shorter limits replace values that were left
        // alone: a connection string asking for 60 s keeps its 60 s.
        if (csb.Timeout == 15) csb.Timeout = 10;
        if (csb.CommandTimeout == 30) csb.CommandTimeout = 15;
        var db = NpgsqlDataSource.Create(csb.ConnectionString);
        // The listening connection lives for the whole run: kept out of the pool, with keep-alives so a
        // dead peer is noticed.
        var listen = new NpgsqlConnectionStringBuilder(csb.ConnectionString) { Pooling = false, KeepAlive = 15 }.ConnectionString;
        var store = new PostgresStore(db, listen, log);
        try
        {
            await store.CreateSchemaAsync();
            // Started after the schema is committed, because a notification may arrive as soon as
            // LISTEN runs and its handler reads the push table.
            store._listener = Task.Run(store.ListenAsync);
            await store._listening.Task.WaitAsync(TimeSpan.FromSeconds(15));
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        return store;
    }

    /// <summary>
    /// Runs at each start and leaves existing tables as they are. The advisory lock comes first and
    /// belongs to the transaction: a second instance waits on it until this one commits, then finds
    /// the tables in place. Commit or rollback frees the lock, so there is no unlock call.
    /// </summary>
    private async Task CreateSchemaAsync()
    {
        await using var c = await _db.OpenConnectionAsync();
        await using var tx = await c.BeginTransactionAsync();
        await Exec(c, $"SELECT pg_advisory_xact_lock({SchemaLock});");
        // The primary key of scores allows one row per board and installation, which the upsert in
        // PostScoreAsync relies on; the separate id is the handle RemoveEntryAsync takes. The
        // scores_top index follows the sort order of TopEntriesAsync. The unique events.id is what
        // refuses an event sent twice.
        await Exec(c, """
            CREATE TABLE IF NOT EXISTS settings(key text PRIMARY KEY, value bytea NOT NULL);
            CREATE TABLE IF NOT EXISTS installations(id text PRIMARY KEY, issued timestamptz NOT NULL);
            CREATE TABLE IF NOT EXISTS boards(name text PRIMARY KEY);
            CREATE TABLE IF NOT EXISTS scores(
              id bigserial UNIQUE, board text NOT NULL, installation text NOT NULL, player text NOT NULL,
              score bigint NOT NULL, date timestamptz NOT NULL, posts integer NOT NULL DEFAULT 1,
              PRIMARY KEY(board, installation));
            CREATE INDEX IF NOT EXISTS scores_top ON scores(board, score DESC, date);
            CREATE TABLE IF NOT EXISTS removals(
              seq bigserial PRIMARY KEY, entry bigint NOT NULL, board text NOT NULL, installation text NOT NULL,
              player text NOT NULL, score bigint NOT NULL, reason text NOT NULL, at timestamptz NOT NULL);
            CREATE TABLE IF NOT EXISTS events(
              seq bigserial PRIMARY KEY, id text NOT NULL UNIQUE, kind text NOT NULL, name text NOT NULL,
              body text NOT NULL, received timestamptz NOT NULL, installation text NOT NULL);
            CREATE TABLE IF NOT EXISTS push(
              id bigserial PRIMARY KEY, topic text NOT NULL, sender text NOT NULL, text text NOT NULL, at timestamptz NOT NULL);
            CREATE INDEX IF NOT EXISTS push_topic ON push(topic, id);
            """, tx);
        await tx.CommitAsync();
    }

    private static async Task Exec(NpgsqlConnection c, string sql, NpgsqlTransaction? tx = null)
    {
        await using var cmd = new NpgsqlCommand(sql, c, tx);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Binds by position: the parameters have no names, so the first value is $1, the second $2,
    /// and their order must match the SQL. The command borrows a pooled connection for each
    /// execution, so two commands made here never share a transaction.
    /// </summary>
    private NpgsqlCommand Command(string sql, params object[] args)
    {
        var cmd = _db.CreateCommand(sql);
        foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
        return cmd;
    }

    /// <summary>
    /// Reads the whole result before returning, so the connection is back in the pool when the
    /// caller sees the list. The row function must take its values at once, since the reader then
    /// moves on. No rows give an empty list, not null.
    /// </summary>
    private async Task<List<T>> Rows<T>(string sql, Func<NpgsqlDataReader, T> row, CancellationToken ct, params object[] args)
    {
        await using var cmd = Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<T>();
        while (await r.ReadAsync(ct)) list.Add(row(r));
        return list;
    }

    /// <summary>
    /// Npgsql sends a DateTime of kind Utc as timestamptz, the type of the time columns here.
    /// ToUniversalTime takes a value of unspecified kind for local time and shifts it; one already
    /// in UTC passes unchanged.
    /// </summary>
    private static DateTime Utc(DateTime t) => DateTime.SpecifyKind(t.ToUniversalTime(), DateTimeKind.Utc);

    // ---- installations

    public async Task<byte[]> SigningKeyAsync(byte[] proposal, CancellationToken ct = default)
    {
        // The first proposal stored wins. Later callers insert nothing and read back the stored
        // key, so instances that start together with different proposals still end up with the
        // same one.
        await using (var ins = Command("INSERT INTO settings(key, value) VALUES ('token-key', $1) ON CONFLICT (key) DO NOTHING;", proposal))
            await ins.ExecuteNonQueryAsync(ct);
        await using var get = Command("SELECT value FROM settings WHERE key = 'token-key';");
        return (byte[])(await get.ExecuteScalarAsync(ct))!;
    }

    public async Task RecordInstallationAsync(string installation, DateTime issued, CancellationToken ct = default)
    {
        // A repeated id changes nothing, so the first issue time stays.
        await using var cmd = Command("INSERT INTO installations(id, issued) VALUES ($1, $2) ON CONFLICT (id) DO NOTHING;", installation, Utc(issued));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<long> InstallationCountAsync(CancellationToken ct = default)
    {
        await using var cmd = Command("SELECT count(*) FROM installations;");
        return (long)(await cmd.ExecuteScalarAsync(ct))!;
    }

    // ---- boards

    public async Task<(bool kept, long best)> PostScoreAsync(string board, string installation, string player, long score, DateTime when, int maxBoards, CancellationToken ct = default)
    {
        // Gives (false, 0) when the board is new and the limit is reached, otherwise (true, best),
        // where best is the installation's highest score on the board and not necessarily the one
        // just posted.
        await using var c = await _db.OpenConnectionAsync(ct);
        // Positional parameters allow one statement per command.
        await using (var add = new NpgsqlCommand("""
            INSERT INTO boards(name) SELECT $1 WHERE (SELECT count(*) FROM boards) < $2 ON CONFLICT (name) DO NOTHING;
            """, c))
        await using (var known = new NpgsqlCommand("SELECT EXISTS (SELECT 1 FROM boards WHERE name = $1);", c))
        {
            known.Parameters.Add(new NpgsqlParameter { Value = board });
            // Asking first spares a known board the insert and its count. After the insert the
            // question is put again instead of looking at the row count, because another instance
            // may have added the name in between: nothing is inserted then, yet the board exists.
            // With maxBoards 50 and 50 names stored, the insert adds nothing and the second answer
            // is still no.
            if (!(bool)(await known.ExecuteScalarAsync(ct))!)
            {
                add.Parameters.Add(new NpgsqlParameter { Value = board });
                add.Parameters.Add(new NpgsqlParameter { Value = maxBoards });
                await add.ExecuteNonQueryAsync(ct);
                if (!(bool)(await known.ExecuteScalarAsync(ct))!) return (false, 0);
            }
        }
        // The right-hand sides see the row as it was before the update, so the date can be
        // compared with the old score although score is set too. With 500 stored, a post of 300
        // returns 500 and keeps the date, but still updates the player name and adds one to posts.
        // An equal score keeps the older date as well.
        await using var up = new NpgsqlCommand("""
            INSERT INTO scores(board, installation, player, score, date) VALUES ($1, $2, $3, $4, $5)
            ON CONFLICT (board, installation) DO UPDATE SET player = excluded.player, posts = scores.posts + 1,
              date = CASE WHEN excluded.score > scores.score THEN excluded.date ELSE scores.date END,
              score = GREATEST(scores.score, excluded.score)
            RETURNING score;
            """, c);
        foreach (var v in new object[] { board, installation, player, score, Utc(when) }) up.Parameters.Add(new NpgsqlParameter { Value = v });
        return (true, (long)(await up.ExecuteScalarAsync(ct))!);
    }

    /// <summary>
    /// Of equal scores the one reached earlier ranks higher, which works because PostScoreAsync
    /// moves the date only for a better score.
    /// </summary>
    public async Task<IReadOnlyList<BoardEntry>> TopEntriesAsync(string board, int n, CancellationToken ct = default) =>
        await Rows("SELECT id, installation, player, score, date FROM scores WHERE board = $1 ORDER BY score DESC, date ASC LIMIT $2;",
            r => new BoardEntry(r.GetInt64(0), board, r.GetString(1), r.GetString(2), r.GetInt64(3), Utc(r.GetDateTime(4))), ct, board, n);

    public async Task<IReadOnlyList<string>> BoardNamesAsync(CancellationToken ct = default) =>
        await Rows("SELECT name FROM boards ORDER BY name;", r => r.GetString(0), ct);

    public async Task<bool> RemoveEntryAsync(long entryId, string reason, DateTime when, CancellationToken ct = default)
    {
        // Deleting and logging are one statement, so an entry cannot vanish without its log row.
        // The row count is that of the INSERT: 1 when the entry existed, 0 for an unknown id,
        // which gives false.
        await using var cmd = Command("""
            WITH gone AS (DELETE FROM scores WHERE id = $1 RETURNING id, board, installation, player, score)
            INSERT INTO removals(entry, board, installation, player, score, reason, at)
              SELECT id, board, installation, player, score, $2, $3 FROM gone;
            """, entryId, reason, Utc(when));
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    public async Task<IReadOnlyList<BoardRemoval>> RemovalLogAsync(int n, CancellationToken ct = default) =>
        await Rows("SELECT entry, board, installation, player, score, reason, at FROM removals ORDER BY seq DESC LIMIT $1;",
            r => new BoardRemoval(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetString(5), Utc(r.GetDateTime(6))), ct, n);

    // ---- analytics

    public async Task<int> AddEventsAsync(IReadOnlyList<AnalyticsRow> rows, DateTime when, long maxEvents, CancellationToken ct = default)
    {
        // An empty batch ends here, with no query and no trim.
        if (rows.Count == 0) return 0;
        // unnest reads the five arrays side by side, so position i in each must belong to the same
        // event.
        var ids = new string[rows.Count];
        var kinds = new string[rows.Count];
        var names = new string[rows.Count];
        var bodies = new string[rows.Count];
        var installations = new string[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            ids[i] = rows[i].Id; kinds[i] = rows[i].Kind; names[i] = rows[i].Name; bodies[i] = rows[i].Body; installations[i] = rows[i].Installation;
        }
        // One statement for the whole batch: the arrays travel as parameters.
        await using var cmd = Command("""
            INSERT INTO events(id, kind, name, body, installation, received)
              SELECT i, k, n, b, s, $6 FROM unnest($1::text[], $2::text[], $3::text[], $4::text[], $5::text[]) AS t(i, k, n, b, s)
            ON CONFLICT (id) DO NOTHING;
            """, ids, kinds, names, bodies, installations, Utc(when));
        // Counts only new rows: an id already stored, or repeated within the batch, is skipped.
        // Three events of which one was sent before give 2.
        int added = await cmd.ExecuteNonQueryAsync(ct);
        if (added > 0) await TrimEventsAsync(maxEvents, ct);
        return added;
    }

    /// <summary>
    /// Sequence numbers only grow, so newest − oldest + 1 bounds the count without counting (gaps left by
    /// refused duplicates make it trim a little early, never late).
    /// </summary>
    private async Task TrimEventsAsync(long maxEvents, CancellationToken ct)
    {
        await using var newestCmd = Command("SELECT coalesce(max(seq), 0) FROM events;");
        long newest = (long)(await newestCmd.ExecuteScalarAsync(ct))!;
        // Asked once per run and then remembered. If another instance has trimmed since, the
        // remembered value is too low, which makes the estimate too high rather than too low.
        if (Interlocked.Read(ref _oldestEvent) < 0)
        {
            await using var oldestCmd = Command("SELECT coalesce(min(seq), 0) FROM events;");
            Interlocked.Exchange(ref _oldestEvent, (long)(await oldestCmd.ExecuteScalarAsync(ct))!);
        }
        if (newest - Interlocked.Read(ref _oldestEvent) + 1 <= maxEvents) return;
        // Cuts to 90 % of the cap, so that the next posts do not trim again. With a cap of 1000,
        // oldest 1 and newest 1001, the estimate is 1001; keepFrom becomes 1001 - 900 + 1 = 102,
        // and seq 102 to 1001 stay, at most 900 rows.
        long keepFrom = newest - maxEvents * 9 / 10 + 1;
        await using var del = Command("DELETE FROM events WHERE seq < $1;", keepFrom);
        int removed = await del.ExecuteNonQueryAsync(ct);
        Interlocked.Exchange(ref _oldestEvent, keepFrom);
        if (removed > 0) _log.LogWarning("analytics: storage cap of {Cap} events reached; removed the {Removed} oldest", maxEvents, removed);
    }

    public async Task<AnalyticsSummary> SummaryAsync(CancellationToken ct = default)
    {
        await using var cmd = Command("SELECT kind, name, count(*) FROM events GROUP BY kind, name ORDER BY kind, name;");
        // Shared with the SQLite store, which expects the columns in the order kind, name, count.
        return SqliteStore.Summarise(cmd);
    }

    /// <summary>
    /// The range includes today, hence 1 - days: 7 days start at midnight UTC six days ago. A day
    /// without events has no row.
    /// </summary>
    public async Task<IReadOnlyList<DayCount>> EventsPerDayAsync(int days, CancellationToken ct = default) =>
        await Rows("""
            SELECT to_char(received AT TIME ZONE 'UTC', 'YYYY-MM-DD') AS day, name, count(*) FROM events
            WHERE received >= $1 GROUP BY day, name ORDER BY day DESC, name;
            """, r => new DayCount(r.GetString(0), r.GetString(1), r.GetInt64(2)), ct, Utc(DateTime.UtcNow.Date.AddDays(1 - days)));

    public async Task<IReadOnlyList<LocalDayCount>> EventsPerLocalDayAsync(int days, TimeZoneInfo zone, CancellationToken ct = default)
    {
        // PostgreSQL knows the zones by their IANA names and puts each event on its day there, summer time included.
        var name = zone.HasIanaId ? zone.Id : TimeZoneInfo.TryConvertWindowsIdToIanaId(zone.Id, out var iana) ? iana : "UTC";
        // Reaches one day further back than asked, so the first local day is complete wherever its
        // midnight falls. The loop below then drops what lies outside the range.
        var rows = await Rows("""
            SELECT to_char(received AT TIME ZONE $2, 'YYYY-MM-DD'), count(*) FROM events WHERE received >= $1 GROUP BY 1;
            """, r => (r.GetString(0), r.GetInt64(1)), ct, Utc(DateTime.UtcNow.AddDays(-days - 1)), name);
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, zone));
        var list = new List<LocalDayCount>();
        // Keeps exactly the last days dates of the zone: with days 7 and today the 10th, the 4th
        // to the 10th.
        foreach (var (day, n) in rows)
            if (DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) && d > today.AddDays(-days) && d <= today)
                list.Add(new LocalDayCount(d, n));
        list.Sort((a, b) => a.Day.CompareTo(b.Day));
        return list;
    }

    /// <summary>
    /// Newest by order of storage (seq), not by the received time.
    /// </summary>
    public async Task<IReadOnlyList<StoredEvent>> LatestEventsAsync(int n, CancellationToken ct = default) =>
        await Rows("SELECT id, kind, name, body, installation, received FROM events ORDER BY seq DESC LIMIT $1;",
            r => new StoredEvent(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), Utc(r.GetDateTime(5))), ct, n);

    // ---- push

    public async Task<PushMessage> AppendPushAsync(string topic, string sender, string text, DateTime when, CancellationToken ct = default)
    {
        // Insert, trim and notification share one transaction, so a failure in any of them leaves
        // neither a row nor an announcement.
        await using var c = await _db.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using var ins = new NpgsqlCommand("INSERT INTO push(topic, sender, text, at) VALUES ($1, $2, $3, $4) RETURNING id;", c, tx);
        foreach (var v in new object[] { topic, sender, text, Utc(when) }) ins.Parameters.Add(new NpgsqlParameter { Value = v });
        long id = (long)(await ins.ExecuteScalarAsync(ct))!;
        // OFFSET skips the newest PushKeptPerTopic (64) rows of the topic and yields the id of the
        // next one; that row and older ones go. With ids 1 to 65 it yields 1, leaving 64. With 64
        // rows or fewer the subquery is NULL, and comparing with NULL deletes nothing.
        await using (var trim = new NpgsqlCommand(
            "DELETE FROM push WHERE topic = $1 AND id <= (SELECT id FROM push WHERE topic = $1 ORDER BY id DESC LIMIT 1 OFFSET $2);", c, tx))
        {
            trim.Parameters.Add(new NpgsqlParameter { Value = topic });
            trim.Parameters.Add(new NpgsqlParameter { Value = SqliteStore.PushKeptPerTopic });
            await trim.ExecuteNonQueryAsync(ct);
        }
        // pg_notify is used because the NOTIFY statement takes no parameters. Only the sender's
        // tag and the id travel; the receiver reads the text from the table.
        await using (var notify = new NpgsqlCommand("SELECT pg_notify($1, $2);", c, tx))
        {
            notify.Parameters.Add(new NpgsqlParameter { Value = Channel });
            notify.Parameters.Add(new NpgsqlParameter { Value = _instance + ":" + id.ToString(CultureInfo.InvariantCulture) });
            await notify.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct); // NOTIFY goes out with the commit, so a listener finds the row
        return new PushMessage(id, topic, sender, text, when);
    }

    /// <summary>
    /// Ascending ids let a caller pass the last id it received as the next afterId; the row with
    /// that id itself is left out.
    /// </summary>
    public async Task<IReadOnlyList<PushMessage>> PushSinceAsync(string topic, long afterId, int max, CancellationToken ct = default) =>
        await Rows("SELECT id, sender, text, at FROM push WHERE topic = $1 AND id > $2 ORDER BY id LIMIT $3;",
            r => new PushMessage(r.GetInt64(0), topic, r.GetString(1), r.GetString(2), Utc(r.GetDateTime(3))), ct, topic, afterId, max);

    public async Task<IReadOnlyList<PushMessage>> RecentPushAsync(int n, CancellationToken ct = default) =>
        await Rows("SELECT id, topic, sender, text, at FROM push ORDER BY id DESC LIMIT $1;",
            r => new PushMessage(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), Utc(r.GetDateTime(4))), ct, n);

    /// <summary>
    /// Sinks are only added, so one stays registered as long as the store lives.
    /// </summary>
    public void OnPush(Action<PushMessage> deliver)
    {
        lock (_sinks) _sinks.Add(deliver);
    }

    /// <summary>Holds the LISTEN connection; reconnects after a loss with a growing pause (1 s to 30 s).</summary>
    private async Task ListenAsync()
    {
        var ct = _stop.Token;
        var pause = TimeSpan.FromSeconds(1);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var c = new NpgsqlConnection(_listenConnection);
                await c.OpenAsync(ct);
                // Not awaited: the handler reads its row over a pooled connection while this one
                // goes back to waiting. It must be attached before LISTEN, or an early
                // notification would find no handler.
                c.Notification += (_, e) => _ = OnNotificationAsync(e.Payload);
                await using (var listen = new NpgsqlCommand("LISTEN " + Channel + ";", c)) await listen.ExecuteNonQueryAsync(ct);
                // Runs again after each reconnect, hence TrySetResult, which does nothing once the
                // task is complete.
                _listening.TrySetResult();
                pause = TimeSpan.FromSeconds(1);
                while (!ct.IsCancellationRequested) await c.WaitAsync(ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) when (e is NpgsqlException or System.IO.IOException or TimeoutException or InvalidOperationException)
            {
                _log.LogError("push: lost the PostgreSQL listening connection ({Message}); trying again in {Seconds} s", e.Message, pause.TotalSeconds);
                try { await Task.Delay(pause, ct); } catch (OperationCanceledException) { return; }
                // Failures in a row wait 1, 2, 4, 8, 16 and then 30 s; a successful LISTEN sets
                // the pause back to 1 s.
                pause = TimeSpan.FromSeconds(Math.Min(30, pause.TotalSeconds * 2));
            }
        }
    }

    private async Task OnNotificationAsync(string payload)
    {
        int colon = payload.IndexOf(':');
        // The payload is the sender's tag, a colon and the id. One without a colon, or with
        // nothing before it, is ignored, as is one whose id is not plain digits.
        if (colon <= 0 || payload.AsSpan(0, colon).SequenceEqual(_instance)) return; // this instance delivered its own at once
        if (!long.TryParse(payload.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return;
        try
        {
            var found = await Rows("SELECT id, topic, sender, text, at FROM push WHERE id = $1;",
                r => new PushMessage(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), Utc(r.GetDateTime(4))), _stop.Token, id);
            if (found.Count == 0) return; // trimmed already
            Action<PushMessage>[] sinks;
            // Copied so the sinks run without the lock, and one that calls OnPush does not change
            // the list being walked.
            lock (_sinks) sinks = _sinks.ToArray();
            foreach (var s in sinks) s(found[0]);
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or InvalidOperationException)
        {
            // Nobody awaits this task, so a failed read would go unnoticed if it were not logged
            // here.
            _log.LogError("push: message {Id} from another instance could not be read: {Message}", id, e.Message);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends the listener's wait or pause. It gets 5 s to finish before the pool
        // goes, and the token source is disposed last because the listener works with its token
        // until it ends.
        _stop.Cancel();
        if (_listener is not null)
        {
            try { await _listener.WaitAsync(TimeSpan.FromSeconds(5)); }
            catch (TimeoutException) { }
        }
        await _db.DisposeAsync();
        _stop.Dispose();
    }
}
