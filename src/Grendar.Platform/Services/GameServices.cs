using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using SQLitePCL;

namespace Grendar.Platform;

/// <summary>
/// The desktop's game services: sign-in of the local player (named after the desktop user),
/// leaderboards and achievements. Scores and progress are kept in the settings store's database file,
/// every posted score with its date; with a backend configured each score is also posted there, so a
/// board shows "this computer" and "everyone".
/// <para>Like a phone's game services, every operation runs on the service's own worker, one at a time
/// in the order asked, and its completion callback is called on that worker, never on the main thread:
/// a caller that touches game state moves the result onto the main thread first.</para>
/// </summary>
public sealed class GameServices : IDisposable
{
    /// <summary>Entries a board shows in each of its two lists.</summary>
    public const int BoardSize = 10;
    /// <summary>Ids are 1 … 64 letters, digits and '_' (the services' own ids are 18 of them).</summary>
    public const int MaxIdLength = 64;
    public const int MaxPlayerNameLength = 32;
    /// <summary>Scores kept per board on this computer; past it the lowest go.</summary>
    public const int MaxLocalScoresPerBoard = 10_000;
    public const long MaxBoardBytes = 64 * 1024;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    public sealed record Entry(int rank, string player, long score, DateTime date);

    /// <summary>One board: its best ten here, and the best ten of all players (null without a backend or when it could not be read).</summary>
    public sealed record Board(string id, IReadOnlyList<Entry> thisComputer, IReadOnlyList<Entry>? everyone, string? everyoneError);

    public sealed record AchievementState(string id, double progress, DateTime? unlocked);

    /// <summary>A board or an achievement the screens list, with the localization keys of its texts.</summary>
    public sealed record Description(string id, string titleKey, string? detailKey);

    private static GameServices? _current;

    /// <summary>The run's services: on the settings store's file, the product's backend and the desktop user's name.</summary>
    public static GameServices Current
    {
        get => _current ??= new GameServices(SettingsStore.Current.FilePath, ProductSettings.Current.Backend, LocalPlayerName());
        set => _current = value;
    }

    /// <summary>Closes the run's services (end of a run, a test's fresh start).</summary>
    public static void ResetCurrent()
    {
        _current?.Dispose();
        _current = null;
    }

    public string? StorePath { get; }
    public string? Backend { get; }
    public string PlayerName { get; }

    private volatile bool _signedIn;
    private int _signInRequests;

    /// <summary>Whether the local player is signed in (this run).</summary>
    public bool IsAuthenticated => _signedIn;
    /// <summary>Sign-ins asked of the service so far.</summary>
    public int SignInRequests => Volatile.Read(ref _signInRequests);

    private static readonly List<Description> _boards = new(), _achievements = new();
    private readonly Channel<Func<Task>> _work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _worker;
    private sqlite3? _db; // worker only
    private string _installation = "";

    /// <param name="storePath">The database file; null keeps everything in memory for this run.</param>
    /// <param name="backend">The publisher backend's base address, or null to stay on this computer.</param>
    public GameServices(string? storePath, string? backend, string playerName)
    {
        StorePath = storePath;
        Backend = string.IsNullOrEmpty(backend) ? null : backend.TrimEnd('/');
        PlayerName = CleanName(playerName);
        _worker = Task.Run(RunWorker);
    }

    /// <summary>The desktop user's name, cleaned for a board.</summary>
    public static string LocalPlayerName()
    {
        string n;
        try { n = Environment.UserName; } catch (InvalidOperationException) { n = ""; }
        return CleanName(n);
    }

    /// <summary>Control characters out, trimmed, at most <see cref="MaxPlayerNameLength"/>; nothing left is "Player".</summary>
    public static string CleanName(string? name)
    {
        var sb = new StringBuilder();
        foreach (var ch in name ?? "")
            if (!char.IsControl(ch) && sb.Length < MaxPlayerNameLength) sb.Append(ch);
        var s = sb.ToString().Trim();
        return s.Length == 0 ? "Player" : s;
    }

    public static bool IsValidId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        foreach (var ch in id) if (!(char.IsAsciiLetterOrDigit(ch) || ch == '_')) return false;
        return true;
    }

    // ---- what the screens list ----

    // The product's boards and achievements, the same for every installation of the run.
    public static void DescribeLeaderboard(string id, string titleKey) => Describe(_boards, id, titleKey, null);
    public static void DescribeAchievement(string id, string titleKey, string detailKey) => Describe(_achievements, id, titleKey, detailKey);
    public static IReadOnlyList<Description> Leaderboards => _boards;
    public static IReadOnlyList<Description> Achievements => _achievements;

    private static void Describe(List<Description> list, string id, string titleKey, string? detailKey)
    {
        if (!IsValidId(id)) throw new ArgumentException($"'{id}' is not a game-services id", nameof(id));
        list.RemoveAll(d => d.id == id);
        list.Add(new Description(id, titleKey, detailKey));
    }

    // ---- operations; callbacks come on the worker ----

    /// <summary>Signs the local player in: succeeds unless the services' store cannot be opened.</summary>
    public void Authenticate(Action<bool>? done)
    {
        Interlocked.Increment(ref _signInRequests);
        Enqueue(() =>
        {
            bool ok = Open();
            if (ok) _signedIn = true;
            Log.Info(ok ? $"game services: signed in as \"{PlayerName}\"" : "game services: sign-in failed");
            return Task.FromResult(ok);
        }, done, false);
    }

    /// <summary>Keeps the score here with its date and posts it to the backend when there is one; false when signed out, the id is not valid or it could not be kept.</summary>
    public void ReportScore(long score, string board, Action<bool>? done)
    {
        Enqueue(async () =>
        {
            if (!Ready("report a score", board)) return false;
            var date = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
            if (!TryRun("keep a score", db =>
                {
                    SqliteFile.Run(db, "INSERT INTO game_scores(board, player, score, date) VALUES (?1, ?2, ?3, ?4);", board, PlayerName, score, date);
                    SqliteFile.Run(db, """
                        DELETE FROM game_scores WHERE board = ?1 AND id NOT IN
                          (SELECT id FROM game_scores WHERE board = ?1 ORDER BY score DESC, id ASC LIMIT ?2);
                        """, board, MaxLocalScoresPerBoard);
                }))
                return false;
            if (Backend is not null) await PostAsync(board, score).ConfigureAwait(false);
            return true;
        }, done, false);
    }

    /// <summary>Raises an achievement's progress (0 … 100; it never goes down); at 100 it is unlocked with the date.</summary>
    public void ReportProgress(string achievement, double progress, Action<bool>? done)
    {
        Enqueue(() =>
        {
            if (!Ready("report progress", achievement) || double.IsNaN(progress)) return Task.FromResult(false);
            progress = Math.Clamp(progress, 0, 100);
            var date = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
            return Task.FromResult(TryRun("keep progress", db => SqliteFile.Run(db, """
                INSERT INTO game_achievements(id, progress, unlocked) VALUES (?1, ?2, CASE WHEN ?2 >= 100 THEN ?3 END)
                ON CONFLICT(id) DO UPDATE SET progress = max(progress, excluded.progress),
                  unlocked = coalesce(unlocked, excluded.unlocked);
                """, achievement, progress, date)));
        }, done, false);
    }

    /// <summary>Reads a board: the best ten here, and the best ten of everyone from the backend.</summary>
    public void LoadBoard(string board, Action<Board> done)
    {
        Enqueue(async () =>
        {
            if (!IsValidId(board)) return new Board(board, Array.Empty<Entry>(), null, "not a leaderboard id");
            var mine = ReadLocal(board);
            if (Backend is null) return new Board(board, mine, null, null);
            var (everyone, error) = await FetchAsync(board).ConfigureAwait(false);
            return new Board(board, mine, everyone, error);
        }, done, new Board(board, Array.Empty<Entry>(), null, "the board could not be read"));
    }

    /// <summary>The progress of every described achievement (0 and locked when never reported).</summary>
    public void LoadAchievements(Action<IReadOnlyList<AchievementState>> done)
    {
        var ids = _achievements.ConvertAll(d => d.id); // copied here: the worker never reads the list
        Enqueue(() =>
        {
            var list = new List<AchievementState>(ids.Count);
            foreach (var id in ids)
            {
                double p = 0;
                DateTime? when = null;
                if (Open())
                {
                    try
                    {
                        using var r = SqliteFile.Prepare(_db!, "SELECT progress, unlocked FROM game_achievements WHERE id = ?1;");
                        SqliteFile.Bind(_db!, r, id);
                        if (SqliteFile.Step(_db!, r))
                        {
                            p = raw.sqlite3_column_double(r, 0);
                            if (raw.sqlite3_column_type(r, 1) != raw.SQLITE_NULL) when = ParseDate(raw.sqlite3_column_text(r, 1).utf8_to_string());
                        }
                    }
                    catch (SqliteFailure e) { Log.Error($"game services: could not read achievement {id}: {e.Message}"); }
                }
                list.Add(new AchievementState(id, p, when));
            }
            return Task.FromResult<IReadOnlyList<AchievementState>>(list);
        }, done, Array.Empty<AchievementState>());
    }

    /// <summary>Opens the leaderboard screen on <paramref name="board"/> (null: the first described board). Main thread.</summary>
    public void ShowLeaderboardUI(string? board = null) => GameServicesScreen.ShowLeaderboards(this, board);

    /// <summary>Opens the achievement screen. Main thread.</summary>
    public void ShowAchievementsUI() => GameServicesScreen.ShowAchievements(this);

    /// <summary>Runs every operation asked so far (tests, the end of a run); false if they did not end within <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var done = new ManualResetEventSlim();
        Enqueue(() => Task.FromResult(true), _ => done.Set(), false);
        return done.Wait(timeout);
    }

    public void Dispose()
    {
        _work.Writer.TryComplete();
        try { _worker.Wait(RequestTimeout + TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }

    // ---- the worker ----

    /// <summary>Queues a job; its callback always comes, with <paramref name="failed"/> when the job itself broke.</summary>
    private void Enqueue<T>(Func<Task<T>> job, Action<T>? done, T failed)
    {
        bool queued = _work.Writer.TryWrite(async () =>
        {
            T result = failed;
            try { result = await job().ConfigureAwait(false); }
            catch (Exception e) { Log.Error($"game services: {e}"); }
            try { done?.Invoke(result); }
            catch (Exception e) { Log.Error($"game services: a completion callback failed: {e}"); }
        });
        if (!queued) Log.Error("game services: closed; the request is dropped");
    }

    private async Task RunWorker()
    {
        await foreach (var job in _work.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try { await job().ConfigureAwait(false); }
            catch (Exception e) { Log.Error($"game services: {e}"); }
        }
        _db?.Dispose();
        _db = null;
    }

    private bool Ready(string what, string id)
    {
        if (!_signedIn) { Log.Error($"game services: cannot {what}: the player is not signed in"); return false; }
        if (!IsValidId(id)) { Log.Error($"game services: cannot {what}: '{Shorten(id)}' is not an id (1 … {MaxIdLength} letters, digits or '_')"); return false; }
        return Open();
    }

    private bool Open()
    {
        if (_db is not null) return true;
        sqlite3? db = null;
        try
        {
            if (StorePath is not null) Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(StorePath))!);
            db = SqliteFile.Open(StorePath ?? ":memory:", raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE);
            SqliteFile.Exec(db, """
                PRAGMA busy_timeout = 5000;
                CREATE TABLE IF NOT EXISTS game_scores(id INTEGER PRIMARY KEY, board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, date TEXT NOT NULL);
                CREATE INDEX IF NOT EXISTS game_scores_board ON game_scores(board, score DESC);
                CREATE TABLE IF NOT EXISTS game_achievements(id TEXT PRIMARY KEY, progress REAL NOT NULL, unlocked TEXT);
                CREATE TABLE IF NOT EXISTS game_services(key TEXT PRIMARY KEY, value TEXT NOT NULL);
                """);
            SqliteFile.Run(db, "INSERT OR IGNORE INTO game_services(key, value) VALUES ('installation', ?1);", Guid.NewGuid().ToString("N"));
            _installation = SqliteFile.Scalar(db, "SELECT value FROM game_services WHERE key = 'installation';") ?? "";
            _db = db;
            return true;
        }
        catch (Exception e) when (e is SqliteFailure or IOException or UnauthorizedAccessException)
        {
            db?.Dispose();
            Log.Error($"game services: the store '{StorePath ?? "(memory)"}' cannot be opened: {e.Message}");
            return false;
        }
    }

    private bool TryRun(string what, Action<sqlite3> write)
    {
        try { write(_db!); return true; }
        catch (SqliteFailure e) { Log.Error($"game services: could not {what}: {e.Message}"); return false; }
    }

    private List<Entry> ReadLocal(string board)
    {
        var list = new List<Entry>(BoardSize);
        if (!Open()) return list;
        try
        {
            using var r = SqliteFile.Prepare(_db!, "SELECT player, score, date FROM game_scores WHERE board = ?1 ORDER BY score DESC, id ASC LIMIT ?2;");
            SqliteFile.Bind(_db!, r, board, BoardSize);
            while (SqliteFile.Step(_db!, r))
                list.Add(new Entry(list.Count + 1, raw.sqlite3_column_text(r, 0).utf8_to_string(), raw.sqlite3_column_int64(r, 1),
                    ParseDate(raw.sqlite3_column_text(r, 2).utf8_to_string()) ?? DateTime.MinValue));
        }
        catch (SqliteFailure e) { Log.Error($"game services: could not read board {board}: {e.Message}"); }
        return list;
    }

    private async Task PostAsync(string board, long score)
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, object> { ["player"] = PlayerName, ["installation"] = _installation, ["score"] = score });
        var reply = await InstallationToken.For(StorePath).SendAsync(() => Web.JsonPost(Backend + "/leaderboards/" + board, body), Backend!, MaxBoardBytes, RequestTimeout).ConfigureAwait(false);
        if (reply.Result == WebResult.ProtocolError) Log.Error($"game services: the backend refused a score for {board} (HTTP {reply.Status})");
        else if (!reply.IsSuccess) Log.Error($"game services: could not post a score for {board}: {reply.Error}");
    }

    private async Task<(List<Entry>? entries, string? error)> FetchAsync(string board)
    {
        var reply = await InstallationToken.For(StorePath).SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Backend + "/leaderboards/" + board), Backend!, MaxBoardBytes, RequestTimeout).ConfigureAwait(false);
        if (reply.Result == WebResult.ProtocolError) return (null, $"HTTP {reply.Status}");
        if (!reply.IsSuccess) return (null, reply.Result == WebResult.DataProcessingError ? "answer too large" : reply.Error);
        var parsed = ParseBoard(reply.Body);
        if (parsed.error is not null) Log.Error($"game services: the backend's board {board} is refused: {parsed.error}");
        return parsed;
    }

    /// <summary>The backend's {"entries": [{"player", "score", "date"}, ...]}: at most ten, each checked; a malformed answer is an error, not a board.</summary>
    internal static (List<Entry>? entries, string? error) ParseBoard(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("entries", out var arr) || arr.ValueKind != JsonValueKind.Array)
                return (null, "not a leaderboard");
            var list = new List<Entry>(BoardSize);
            foreach (var e in arr.EnumerateArray())
            {
                if (list.Count == BoardSize) break;
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("player", out var p) || p.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("score", out var sc) || sc.ValueKind != JsonValueKind.Number || !sc.TryGetInt64(out long score)
                    || !e.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String || ParseDate(d.GetString()) is not { } date)
                    return (null, "not a leaderboard");
                list.Add(new Entry(list.Count + 1, CleanName(p.GetString()), score, date));
            }
            return (list, null);
        }
        // A string with an escaped lone surrogate is valid JSON that reads as no text.
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return (null, "not a leaderboard"); }
    }

    private static DateTime? ParseDate(string? s)
        => DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d) ? d : null;

    private static string Shorten(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "…";
}
