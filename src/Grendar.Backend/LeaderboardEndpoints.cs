/*
 * Accepts scores over HTTP and ranks them per board from a SQLite table. The handlers in
 * MapLeaderboards validate the input and shape the JSON, while LeaderboardStore owns the database
 * and decides what is kept. A post passes the id, body, name, installation and score checks in
 * turn, and the first failure answers without touching the store. Both handlers share one store,
 * whose single connection is guarded by a lock, so database work runs one call at a time.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;

namespace Grendar.Backend;

/// <summary>
/// Leaderboards of all players. <c>POST /leaderboards/{id}</c> takes {"player", "installation", "score"}
/// and keeps each installation's best score on that board with its date; <c>GET /leaderboards/{id}</c>
/// answers {"id", "entries": [{"rank", "player", "score", "date"}]}, the best ten, one line per
/// installation. Ids, names and scores are checked, bodies capped, and the number of boards limited.
/// </summary>
public static class LeaderboardEndpoints
{
    public const string FileName = "leaderboards.db";
    public const long MaxBodyBytes = 4096;
    public const int MaxIdLength = 64, MaxPlayerLength = 32, MaxInstallationLength = 64;
    public const int MaxBoards = 256;
    public const int TopSize = 10;
    /// <summary>Largest score accepted: exact in every JSON reader.</summary>
    public const long MaxScore = (1L << 53) - 1;

    public static void MapLeaderboards(this WebApplication app, BackendContext ctx)
    {
        var store = ctx.Own(new LeaderboardStore(ctx.PathOf(FileName)));

        app.MapPost("/leaderboards/{id}", async (string id, HttpContext http) =>
        {
            // Checked before the body is read, so a bad id costs no body parsing.
            if (!IsId(id, MaxIdLength)) return RequestBody.Bad($"a leaderboard id is 1 to {MaxIdLength} letters, digits or '_'");
            var (json, refusal) = await RequestBody.ReadJsonAsync(http.Request, MaxBodyBytes);
            if (refusal is not null) return refusal;
            if (json is not JsonObject o) return RequestBody.Bad("body must be {\"player\", \"installation\", \"score\"}");
            // Trimming comes before the emptiness test, so a name made only of spaces is refused.
            var player = RequestBody.String(o, "player", MaxPlayerLength)?.Trim();
            if (string.IsNullOrEmpty(player) || HasControl(player)) return RequestBody.Bad($"\"player\" must be 1 to {MaxPlayerLength} printable characters");
            var installation = RequestBody.String(o, "installation", MaxInstallationLength);
            if (installation is null || !IsId(installation, MaxInstallationLength)) return RequestBody.Bad("\"installation\" must be 1 to 64 letters, digits or '_'");
            // The kind test refuses "12" in quotes, TryGetValue refuses 12.5, and the range test
            // refuses -1.
            if (o["score"] is not JsonValue sv || sv.GetValueKind() != JsonValueKind.Number || !sv.TryGetValue(out long score) || score < 0 || score > MaxScore)
                return RequestBody.Bad($"\"score\" must be a whole number from 0 to {MaxScore}");
            // The answer carries the stored best, which may be higher than the score just posted.
            var (kept, best) = store.Post(id, installation, player, score, DateTime.UtcNow);
            if (!kept) return Results.Text($"at most {MaxBoards} leaderboards\n", statusCode: StatusCodes.Status507InsufficientStorage);
            return Results.Text(new JsonObject { ["id"] = id, ["best"] = best }.ToJsonString(), "application/json");
        });

        app.MapGet("/leaderboards/{id}", (string id) =>
        {
            if (!IsId(id, MaxIdLength)) return RequestBody.Bad($"a leaderboard id is 1 to {MaxIdLength} letters, digits or '_'");
            var entries = new JsonArray();
            // Count is read before the entry is added, so ranks run 1, 2, 3; equal scores still
            // get different ranks. An unknown board gives an empty array, not an error.
            foreach (var (player, score, date) in store.Top(id, TopSize))
                entries.Add(new JsonObject { ["rank"] = entries.Count + 1, ["player"] = player, ["score"] = score, ["date"] = date });
            return Results.Text(new JsonObject { ["id"] = id, ["entries"] = entries }.ToJsonString(), "application/json");
        });
    }

    /// <summary>
    /// ASCII only, so accented letters fail, as do spaces and hyphens: "weekly_1" passes,
    /// "weekly-1" does not. Null and empty fail too.
    /// </summary>
    internal static bool IsId(string? s, int max)
    {
        if (string.IsNullOrEmpty(s) || s.Length > max) return false;
        foreach (var ch in s) if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_')) return false;
        return true;
    }

    /// <summary>
    /// Catches tabs, line feeds and the like inside the name; Trim has already removed those at its
    /// ends.
    /// </summary>
    private static bool HasControl(string s)
    {
        foreach (var ch in s) if (char.IsControl(ch)) return true;
        return false;
    }
}

/// <summary>The boards in their own SQLite file: one row per board and installation, its best score.</summary>
public sealed class LeaderboardStore : IAsyncDisposable
{
    /// <summary>
    /// A SqliteConnection must not be used by several threads at once, so Post, Top and
    /// DisposeAsync each take this lock for their whole work.
    /// </summary>
    private readonly object _gate = new();
    private readonly SqliteConnection _db;

    /// <summary>
    /// Opens the file, creating it if needed, and prepares the schema before any call can arrive.
    /// With pooling off, disposing the connection really closes the file.
    /// </summary>
    public LeaderboardStore(string path)
    {
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        using var c = _db.CreateCommand();
        // Safe to repeat on each start thanks to IF NOT EXISTS. The primary key is what the upsert
        // in Post conflicts on, and the index serves the per-board ordering in Top.
        c.CommandText = """
            PRAGMA journal_mode=WAL;
            PRAGMA busy_timeout=2000;
            CREATE TABLE IF NOT EXISTS scores(
              board TEXT NOT NULL, installation TEXT NOT NULL, player TEXT NOT NULL,
              score INTEGER NOT NULL, date TEXT NOT NULL, posts INTEGER NOT NULL DEFAULT 1,
              PRIMARY KEY(board, installation));
            CREATE INDEX IF NOT EXISTS scores_top ON scores(board, score DESC);
            """;
        c.ExecuteNonQuery();
    }

    /// <summary>Keeps the score when it beats the installation's best (the name follows the latest post); false when the board would be one too many.</summary>
    public (bool kept, long best) Post(string board, string installation, string player, long score, DateTime when)
    {
        lock (_gate)
        {
            // The board count, the write and the read-back form one unit; leaving without Commit
            // rolls back.
            using var tx = _db.BeginTransaction();
            using var c = _db.CreateCommand();
            c.Transaction = tx;
            // One row comes back even from an empty table. The second column is 1 if some row has
            // this board, 0 if none does, and NULL when there are no rows, hence the IsDBNull
            // test.
            c.CommandText = "SELECT count(DISTINCT board), max(board = $b) FROM scores;";
            c.Parameters.AddWithValue("$b", board);
            // The reader must be closed before the command's text can be replaced below, so it has
            // its own block.
            using (var r = c.ExecuteReader())
            {
                r.Read();
                bool known = !r.IsDBNull(1) && r.GetInt64(1) == 1;
                // Only a new board can be refused: with 256 boards stored, posts to those 256
                // still go through.
                if (!known && r.GetInt64(0) >= LeaderboardEndpoints.MaxBoards) return (false, 0);
            }
            // Every SET expression sees the row as it was before the update, so the date test
            // compares with the old best. With 500 stored, a post of 300 changes the name and
            // raises posts but leaves score and date; a second 500 also keeps the earlier date.
            c.CommandText = """
                INSERT INTO scores(board, installation, player, score, date) VALUES ($b, $i, $p, $s, $d)
                ON CONFLICT(board, installation) DO UPDATE SET player = excluded.player, posts = posts + 1,
                  date = CASE WHEN excluded.score > score THEN excluded.date ELSE date END,
                  score = max(score, excluded.score);
                SELECT score FROM scores WHERE board = $b AND installation = $i;
                """;
            // $b is still bound from the first query, so only the other parameters are added.
            c.Parameters.AddWithValue("$i", installation);
            c.Parameters.AddWithValue("$p", player);
            c.Parameters.AddWithValue("$s", score);
            // The format writes a literal Z without converting, so the caller must pass UTC. Its
            // fixed width makes text order equal time order, which Top relies on for ties.
            c.Parameters.AddWithValue("$d", when.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
            // The insert returns no rows, so the scalar comes from the SELECT after it.
            long best = Convert.ToInt64(c.ExecuteScalar(), CultureInfo.InvariantCulture);
            tx.Commit();
            return (true, best);
        }
    }

    /// <summary>
    /// Highest score first; among equals, the earlier date leads. A board without rows gives an
    /// empty list.
    /// </summary>
    public List<(string player, long score, string date)> Top(string board, int n)
    {
        lock (_gate)
        {
            using var c = _db.CreateCommand();
            c.CommandText = "SELECT player, score, date FROM scores WHERE board = $b ORDER BY score DESC, date ASC LIMIT $n;";
            c.Parameters.AddWithValue("$b", board);
            c.Parameters.AddWithValue("$n", n);
            var list = new List<(string, long, string)>(n);
            using var r = c.ExecuteReader();
            while (r.Read()) list.Add((r.GetString(0), r.GetInt64(1), r.GetString(2)));
            return list;
        }
    }

    public ValueTask DisposeAsync()
    {
        // Taking the lock lets a running Post or Top finish before the connection closes.
        lock (_gate) _db.Dispose();
        return ValueTask.CompletedTask;
    }
}
