/*
 * Posts scores to the leaderboard endpoints and reads the ranked entries back. Score builds a body
 * and names the installation that sends it, Post picks the client whose token stands for that
 * installation, and Top fetches a board and checks its ranks and dates on the way. The server
 * knows an installation by its token, so the name given to Post decides whether two scores compete
 * for one place or take two.
 */
using System;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Xunit;

namespace Grendar.Backend.Tests;

public sealed class LeaderboardTests : IAsyncLifetime
{
    private const string Board = "CgkIp7Gr0tAYEAIQAQ";
    /// <summary>
    /// The tests send long runs of posts, some from a single installation; with the client limits
    /// lifted, the answers come from the leaderboard's own rules.
    /// </summary>
    private readonly BackendFixture _b = new(limits: ClientLimits.Unbounded);
    public Task InitializeAsync() => _b.InitializeAsync();
    public Task DisposeAsync() => _b.DisposeAsync();

    /// <summary>
    /// One client per installation name, kept so that a name used again sends the same token and
    /// counts as the same installation.
    /// </summary>
    private readonly System.Collections.Generic.Dictionary<string, HttpClient> _installations = new();

    /// <summary>Posts as the named installation (each has a token of its own, issued a day ago).</summary>
    private Task<HttpResponseMessage> Post(string board, string json, string type = "application/json", string installation = "")
    {
        if (!_installations.TryGetValue(installation, out var c))
            _installations[installation] = c = installation == "" ? _b.Http : _b.NewClient(_b.Token(TimeSpan.FromDays(1)));
        return c.PostAsync("/leaderboards/" + board, new StringContent(json, Encoding.UTF8, type));
    }

    private Task<HttpResponseMessage> Post(string board, (string json, string installation) score) => Post(board, score.json, installation: score.installation);

    /// <summary>
    /// The installation travels beside the JSON and not in it: it only selects the client in Post.
    /// </summary>
    private static (string, string) Score(string player, string installation, long score) =>
        (JsonSerializer.Serialize(new { player, score }), installation);

    /// <summary>
    /// Keeps the server's order and does not sort, so callers can assert the ranking itself. Ranks
    /// must run 1, 2, 3 without gaps.
    /// </summary>
    private async Task<(string player, long score)[]> Top(string board)
    {
        using var doc = JsonDocument.Parse(await _b.Http.GetStringAsync("/leaderboards/" + board));
        var entries = doc.RootElement.GetProperty("entries");
        var list = new (string, long)[entries.GetArrayLength()];
        int i = 0;
        foreach (var e in entries.EnumerateArray())
        {
            Assert.Equal(i + 1, e.GetProperty("rank").GetInt32());
            Assert.True(DateTime.TryParse(e.GetProperty("date").GetString(), out _));
            list[i++] = (e.GetProperty("player").GetString()!, e.GetProperty("score").GetInt64());
        }
        return list;
    }

    [Fact]
    public async Task EachInstallationKeepsItsBest_AndTheBoardShowsTheTopTen()
    {
        Assert.Equal(HttpStatusCode.OK, (await Post(Board, Score("Ana", "inst1", 300))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Post(Board, Score("Ana", "inst1", 100))).StatusCode); // lower: the best stays
        Assert.Equal(HttpStatusCode.OK, (await Post(Board, Score("Bo", "inst2", 200))).StatusCode);
        Assert.Equal(new[] { ("Ana", 300L), ("Bo", 200L) }, await Top(Board));
        // P0 to P11 score 1000 to 1011, each from a new installation. With Ana and Bo that makes
        // 14 entries, so the board must cut to ten, led by P11 with 1011.
        for (int i = 0; i < 12; i++) Assert.Equal(HttpStatusCode.OK, (await Post(Board, Score("P" + i, "many" + i, 1000 + i))).StatusCode);
        var top = await Top(Board);
        Assert.Equal(10, top.Length);
        Assert.Equal(("P11", 1011L), top[0]);
        Assert.Empty(await Top("CgkIp7Gr0tAYEAIQAg")); // another board is its own
    }

    /// <summary>
    /// The rows cover a bad board id, then a player that is blank, holds a NUL or is too long, then
    /// scores that are negative, fractional, a string or too large, then a root that is not an
    /// object and a wrong content type. 9007199254740992 is 2^53, one above the largest integer
    /// that a JSON reader using doubles can hold without ambiguity.
    /// </summary>
    [Theory]
    [InlineData("bad-id!", "{\"player\":\"a\",\"installation\":\"i\",\"score\":1}", "application/json", HttpStatusCode.BadRequest)]
    [InlineData(Board, "{\"player\":\"\",\"installation\":\"i\",\"score\":1}", "application/json", HttpStatusCode.BadRequest)]
    [InlineData(Board, "{\"player\":\"a\\u0000b\",\"installation\":\"i\",\"score\":1}", "application/json", HttpStatusCode.BadRequest)]
    [InlineData(Board, "{\"player\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\",\"installation\":\"i\",\"score\":1}", "application/json", HttpStatusCode.BadRequest)]
    [InlineData(Board, "{\"player\":\"a\",\"installation\":\"i\",\"score\":-1}", "application/json", HttpStatusCode.BadRequest)]
    [InlineData(Board, "{\"player\":\"a\",\"installation\":\"i\",\"score\":1.5}", "application/json", HttpStatusCode.BadRequest)]
    [InlineData(Board, "{\"player\":\"a\",\"installation\":\"i\",\"score\":\"1\"}", "application/json", HttpStatusCode.BadRequest)]
    [InlineData(Board, "{\"player\":\"a\",\"installation\":\"i\",\"score\":9007199254740992}", "application/json", HttpStatusCode.BadRequest)]
    [InlineData(Board, "[1]", "application/json", HttpStatusCode.BadRequest)]
    [InlineData(Board, "{\"player\":\"a\",\"installation\":\"i\",\"score\":1}", "text/plain", HttpStatusCode.UnsupportedMediaType)]
    public async Task BadPostsAreRefusedWithAReason_AndStoreNothing(string board, string json, string type, HttpStatusCode expected)
    {
        var r = await Post(board, json, type);
        Assert.Equal(expected, r.StatusCode);
        Assert.NotEmpty(await r.Content.ReadAsStringAsync());
        Assert.Empty(await Top(Board));
    }

    [Fact]
    public async Task OversizedBodies_AndTooManyBoards_AreRefused()
    {
        // Valid JSON with a plausible score, so only its size can be the reason for the refusal.
        var big = "{\"player\":\"a\",\"score\":1,\"pad\":\"" + new string('x', 5000) + "\"}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post(Board, big)).StatusCode);
        // Fills the server to its cap exactly. This also relies on the oversized post above not
        // having created a board, or the last post of the loop would be refused.
        for (int i = 0; i < LeaderboardEndpoints.MaxBoards; i++)
            Assert.Equal(HttpStatusCode.OK, (await Post("b" + i, Score("a", "i", 1))).StatusCode);
        Assert.Equal(HttpStatusCode.InsufficientStorage, (await Post("one_more", Score("a", "i", 1))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Post("b0", Score("a", "i", 2))).StatusCode); // a known board still takes scores
    }
}
