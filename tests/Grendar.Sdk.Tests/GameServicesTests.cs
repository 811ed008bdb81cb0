/*
 * Runs the desktop game services on SQLite files, in-process backends and a canned server, and
 * checks what is stored, what the boards return and what is refused. Operations answer through a
 * callback, so the tests send them through Await, which blocks until the callback has run. A
 * service must be signed in with Authenticate before it accepts a score. Services given no backend
 * address have only the local board. The ParseBoard tests need no service: they hand raw bytes to
 * the parser.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading;
using Grendar.Backend;
using Grendar.Platform;
using Grendar.TestSupport;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Grendar.Sdk.Tests;

/// <summary>The desktop game services: their store inside the settings database, their worker, and the real backend's boards.</summary>
public class GameServicesTests
{
    private const string Board = "CgkIp7Gr0tAYEAIQAQ";
    /// <summary>
    /// Only bounds a hang: Await returns as soon as the callback runs and fails the test when this
    /// time is up.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>Runs an operation and waits for its callback; returns the result and whether it came off the calling thread.</summary>
    private static (T result, bool offThread) Await<T>(Action<Action<T>> start)
    {
        var done = new ManualResetEventSlim();
        T result = default!;
        int thread = -1;
        // Result and thread are written before Set, so the waiting thread sees both once Wait
        // returns. If the callback ran on the calling thread, Set would already have happened,
        // Wait would return at once and offThread would be false.
        start(r => { result = r; thread = Environment.CurrentManagedThreadId; done.Set(); });
        Assert.True(done.Wait(Wait), "the services never answered");
        return (result, thread != Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// A missing board and an empty one both become an empty array, so tests that care about the
    /// difference check everyone or everyoneError as well.
    /// </summary>
    private static long[] Scores(IReadOnlyList<GameServices.Entry>? entries) => entries is null ? Array.Empty<long>() : Array.ConvertAll(ToArray(entries), e => e.score);
    private static GameServices.Entry[] ToArray(IReadOnlyList<GameServices.Entry> l) { var a = new GameServices.Entry[l.Count]; for (int i = 0; i < a.Length; i++) a[i] = l[i]; return a; }

    [Fact]
    public async System.Threading.Tasks.Task TwoInstallations_EachSeesItsOwnHere_AndBothUnderEveryone()
    {
        var root = Directory.CreateTempSubdirectory("grendar-boards-").FullName;
        await using var backend = await BackendServer.StartAsync("http://127.0.0.1:0", Path.Combine(root, "backend"));
        // Two installations: two data directories, each with its settings store holding a value of its own.
        var stores = new[] { new SettingsStore(Path.Combine(root, "a", "settings.db")), new SettingsStore(Path.Combine(root, "b", "settings.db")) };
        stores[0].SetInt("HightestScore", 300);
        // Each service opens the same database file that its settings store is holding open, so
        // the two must get along in one file.
        using var a = new GameServices(stores[0].FilePath, backend.Url, "Ana");
        using var b = new GameServices(stores[1].FilePath, backend.Url, "Bo");
        try
        {
            var (signedIn, offThread) = Await<bool>(cb => a.Authenticate(cb));
            Assert.True(signedIn && a.IsAuthenticated);
            Assert.True(offThread, "a completion callback arrived on the caller's thread");
            Assert.True(Await<bool>(cb => b.Authenticate(cb)).result);
            // Ana reports twice, the lower score first, to tell the boards apart: her own computer
            // lists both scores, the shared board only her best.
            foreach (var s in new long[] { 100, 300 }) Assert.True(Await<bool>(cb => a.ReportScore(s, Board, cb)).result);
            Assert.True(Await<bool>(cb => b.ReportScore(200, Board, cb)).result);

            var boardA = Await<GameServices.Board>(cb => a.LoadBoard(Board, cb)).result;
            var boardB = Await<GameServices.Board>(cb => b.LoadBoard(Board, cb)).result;
            Assert.Equal(new long[] { 300, 100 }, Scores(boardA.thisComputer));
            Assert.Equal(new long[] { 200 }, Scores(boardB.thisComputer));
            foreach (var board in new[] { boardA, boardB })
            {
                Assert.Null(board.everyoneError);
                // Ana's 100 is missing although it ranks within the top ten: the shared board
                // shows one entry for each player.
                Assert.Equal(new long[] { 300, 200 }, Scores(board.everyone));
                Assert.Equal(new[] { "Ana", "Bo" }, Array.ConvertAll(ToArray(board.everyone!), e => e.player));
                // The day of tolerance covers a run that passes midnight between the report and
                // this check.
                Assert.Equal(DateTime.UtcNow.Date, board.everyone![0].date.Date, TimeSpan.FromDays(1));
            }
        }
        finally
        {
            // The services are disposed here, ahead of the stores whose files they use. The using
            // declarations dispose them again at the end of the method, so Dispose has to bear a
            // second call.
            a.Dispose();
            b.Dispose();
            foreach (var s in stores) s.Dispose();
        }
        // The settings kept beside the boards are untouched by them.
        using var reopened = new SettingsStore(Path.Combine(root, "a", "settings.db"));
        Assert.Equal(300, reopened.GetInt("HightestScore"));
        // Clean-up is best effort: the backend and the reopened store are disposed only when the
        // method ends, so files may still be open here and an IOException is ignored.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public async System.Threading.Tasks.Task ATokenTheBackendNoLongerKnows_IsReplaced_AndTheScoreStillArrives()
    {
        var root = Directory.CreateTempSubdirectory("grendar-token-").FullName;
        // The port is chosen before any backend exists, because two backends have to appear one
        // after the other at the same address.
        var url = $"http://127.0.0.1:{LoopbackServer.FreePort()}";
        var store = new SettingsStore(Path.Combine(root, "game", "settings.db"));
        using var services = new GameServices(store.FilePath, url, "Ana");
        try
        {
            // No backend is listening yet, so sign-in has to succeed without one.
            Assert.True(Await<bool>(cb => services.Authenticate(cb)).result);
            // The first backend lives for this one statement and is then disposed, which frees the
            // port for the second.
            await using (await BackendServer.StartAsync(url, Path.Combine(root, "first")))
                Assert.True(Await<bool>(cb => services.ReportScore(100, Board, cb)).result);
            // Nothing is listening at this moment, so the token can only be the one kept from the
            // first backend.
            var first = await InstallationToken.For(store.FilePath).GetAsync(url, default);
            // Another backend on the same address, with a signing key of its own: the kept token is refused once, then replaced.
            await using var second = await BackendServer.StartAsync(url, Path.Combine(root, "second"));
            Assert.True(Await<bool>(cb => services.ReportScore(200, Board, cb)).result);
            var board = Await<GameServices.Board>(cb => services.LoadBoard(Board, cb)).result;
            Assert.Null(board.everyoneError);
            // The 100 went to the first backend's folder and the second began with its own, so
            // only the new score is there.
            Assert.Equal(new long[] { 200 }, Scores(board.everyone));
            var replaced = await InstallationToken.For(store.FilePath).GetAsync(url, default);
            Assert.NotEqual(first, replaced);
            // A different token is not enough; this shows that the second backend's own key
            // accepts it.
            Assert.True(second.Context.Tokens.TryVerify(replaced, out _, out _));
        }
        finally
        {
            services.Dispose();
            store.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void EveryScoreIsKeptWithItsDate_TheBoardShowsTheBestTen()
    {
        var dir = Directory.CreateTempSubdirectory("grendar-boards-").FullName;
        var path = Path.Combine(dir, "settings.db");
        // The block ends the service before the database is opened directly below, so the counts
        // are read from a file the service has let go.
        using (var s = new GameServices(path, null, "Ana"))
        {
            Assert.True(Await<bool>(cb => s.Authenticate(cb)).result);
            for (int i = 1; i <= 12; i++) Assert.True(Await<bool>(cb => s.ReportScore(i * 10, Board, cb)).result);
            var board = Await<GameServices.Board>(cb => s.LoadBoard(Board, cb)).result;
            // Scores 10 to 120 were reported; the best ten end at 30, so 10 and 20 drop off the
            // board.
            Assert.Equal(new long[] { 120, 110, 100, 90, 80, 70, 60, 50, 40, 30 }, Scores(board.thisComputer));
            Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, Array.ConvertAll(ToArray(board.thisComputer), e => e.rank));
            Assert.Null(board.everyone); // no backend: only this computer
            Assert.Null(board.everyoneError);
        }
        // Without pooling, closing the connection lets go of the file, which the directory's
        // deletion needs on Windows.
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT count(*), min(date) FROM game_scores;";
        using var r = c.ExecuteReader();
        r.Read();
        // All twelve rows are stored, the two that the board leaves out among them: the limit
        // applies to reading, not to keeping.
        Assert.Equal(12, r.GetInt64(0));
        Assert.True(DateTime.TryParse(r.GetString(1), out _));
        r.Close();
        db.Close();
        // Releases pooled connections that other code in the process may still hold on the file,
        // before the directory is deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Refusals_SignedOut_BadIds_AndAStoreThatCannotBeOpened()
    {
        using (var s = new GameServices(null, null, "Ana"))
        {
            Assert.False(Await<bool>(cb => s.ReportScore(5, Board, cb)).result); // not signed in yet
            Assert.True(Await<bool>(cb => s.Authenticate(cb)).result);
            // An empty id, one with quotes and spaces, one with path characters and one of 65
            // characters: each must be refused through the callback, not by an exception.
            foreach (var bad in new[] { "", "null'; DROP TABLE game_scores; --", "../x", new string('a', 65) })
                Assert.False(Await<bool>(cb => s.ReportScore(5, bad, cb)).result);
            Assert.True(Await<bool>(cb => s.ReportScore(5, Board, cb)).result);
            // Only the accepted score is listed, so the refused calls left nothing on this board.
            Assert.Equal(new long[] { 5 }, Scores(Await<GameServices.Board>(cb => s.LoadBoard(Board, cb)).result.thisComputer));
        }
        // A directory where the database file should be: sign-in fails and stays failed.
        var dir = Directory.CreateTempSubdirectory("grendar-boards-").FullName;
        using (var broken = new GameServices(dir, null, "Ana"))
        {
            Assert.False(Await<bool>(cb => broken.Authenticate(cb)).result);
            Assert.False(broken.IsAuthenticated);
        }
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Reports 60, 30 and 250. The 30 is answered with success but leaves the progress at 60, and
    /// the 250 is stored as 100 and sets the unlock date, which was null until then.
    /// </summary>
    [Fact]
    public void AchievementProgress_NeverGoesDown_AndUnlocksAtAHundredWithItsDate()
    {
        const string id = "CgkIp7Gr0tAYEAIQBA";
        GameServices.DescribeAchievement(id, "achievement.novice", "achievement.noviceDetail");
        using var s = new GameServices(null, null, "Ana");
        Assert.True(Await<bool>(cb => s.Authenticate(cb)).result);
        Assert.True(Await<bool>(cb => s.ReportProgress(id, 60, cb)).result);
        Assert.True(Await<bool>(cb => s.ReportProgress(id, 30, cb)).result);
        var mid = Await<IReadOnlyList<GameServices.AchievementState>>(cb => s.LoadAchievements(cb)).result;
        var one = Find(mid, id);
        Assert.Equal(60, one.progress);
        Assert.Null(one.unlocked);
        Assert.True(Await<bool>(cb => s.ReportProgress(id, 250, cb)).result);
        one = Find(Await<IReadOnlyList<GameServices.AchievementState>>(cb => s.LoadAchievements(cb)).result, id);
        Assert.Equal(100, one.progress);
        Assert.NotNull(one.unlocked);
    }

    private static GameServices.AchievementState Find(IReadOnlyList<GameServices.AchievementState> list, string id)
    {
        // Looks the achievement up by id, since its place in the list is not something the test
        // relies on.
        foreach (var a in list) if (a.id == id) return a;
        throw new InvalidOperationException("no achievement " + id);
    }

    /// <summary>
    /// Covers text that is not JSON, a root that is no object, entries that is no array, and a
    /// player, score or date of the wrong kind; a single bad field refuses the whole board. An
    /// empty list is valid. In the last row the doubled backslash passes the escape on to the JSON
    /// parser, which turns it into a control character.
    /// </summary>
    [Theory]
    [InlineData("not json", false, 0)]
    [InlineData("[]", false, 0)]
    [InlineData("{\"entries\": 5}", false, 0)]
    [InlineData("{\"entries\": [{\"player\": 1, \"score\": 5, \"date\": \"2026-01-01T00:00:00Z\"}]}", false, 0)]
    [InlineData("{\"entries\": [{\"player\": \"a\", \"score\": \"5\", \"date\": \"2026-01-01T00:00:00Z\"}]}", false, 0)]
    [InlineData("{\"entries\": [{\"player\": \"a\", \"score\": 5, \"date\": \"yesterday\"}]}", false, 0)]
    [InlineData("{\"entries\": []}", true, 0)]
    [InlineData("{\"entries\": [{\"player\": \"a\\u0007b\", \"score\": 5, \"date\": \"2026-01-01T00:00:00Z\"}]}", true, 1)]
    public void ABoardFromTheNetworkIsCheckedBeforeItIsShown(string json, bool accepted, int count)
    {
        var (entries, error) = GameServices.ParseBoard(Encoding.UTF8.GetBytes(json));
        Assert.Equal(accepted, error is null);
        // A refused board may have null entries, which count as zero here.
        Assert.Equal(count, entries?.Count ?? 0);
        if (count > 0) Assert.Equal("ab", entries![0].player); // control characters never reach the screen
    }

    [Fact]
    public void ABoardOfMoreThanTenIsCutToTen()
    {
        var sb = new StringBuilder("{\"entries\": [");
        // Doubled braces give single ones in the interpolated string, and the comma goes before
        // each entry but the first. Scores run from 1000 down to 976, so the entries are already
        // in rank order and only the cut is tested.
        for (int i = 0; i < 25; i++) sb.Append(i == 0 ? "" : ",").Append($"{{\"player\": \"p{i}\", \"score\": {1000 - i}, \"date\": \"2026-01-01T00:00:00Z\"}}");
        var (entries, error) = GameServices.ParseBoard(Encoding.UTF8.GetBytes(sb.Append("]}").ToString()));
        Assert.Null(error);
        Assert.Equal(GameServices.BoardSize, entries!.Count);
    }

    [Fact]
    public void ABoardWithALoneSurrogate_IsRefusedWithOneLine_AndTheLocalScoresStillShow()
    {
        // In a raw string the backslash stays, so the parser meets the escape itself. U+D800 is
        // half of a surrogate pair and is no valid character alone, although the JSON around it is
        // well formed.
        var body = Encoding.UTF8.GetBytes("""{"entries":[{"player":"\ud800","score":9,"date":"2026-01-01T00:00:00Z"}]}""");
        // The server is given a reply for the board's path only.
        using var server = new Grendar.TestSupport.LoopbackServer().On("/leaderboards/" + Board,
            "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\n", body);
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Keeps error lines only, so ordinary log output cannot upset the check for a single line.
        void OnLine(bool error, string line) { if (error) lines.Enqueue(line); }
        Log.Written += OnLine;
        try
        {
            using var s = new GameServices(null, server.Url(""), "Ana");
            Assert.True(Await<bool>(done => s.Authenticate(done)).result);
            // The local store is enough for a report to succeed, which gives the board below
            // something to show when the shared part is refused.
            Assert.True(Await<bool>(done => s.ReportScore(41, Board, done)).result);
            var board = Await<GameServices.Board>(done => s.LoadBoard(Board, done)).result;
            Assert.Equal(new long[] { 41 }, Scores(board.thisComputer));
            Assert.Null(board.everyone);
            Assert.Equal("not a leaderboard", board.everyoneError);
        }
        finally { Log.Written -= OnLine; }
        // Compares the complete text, so the refusal has to be logged once, with the board's id
        // and the same reason that everyoneError gives.
        Assert.Single(lines, l => l == $"game services: the backend's board {Board} is refused: not a leaderboard");
    }
}
