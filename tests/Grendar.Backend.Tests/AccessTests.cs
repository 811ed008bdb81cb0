/*
 * Exercises the backend over HTTP to pin down who may call which route, which scores and bodies it
 * refuses, and how its rate limiter separates clients. The tests obtain a running service from
 * BackendFixture, call it through clients that carry an installation token, the operator key or
 * nothing, and check the status code, sometimes also the reply text, the log or the store. The
 * access and rate limit tests build a fixture for each test case, while the strict JSON cases
 * share one. Order matters inside several tests, because earlier requests use up the limiter's
 * budget that later assertions depend on.
 */
using System;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Xunit;

namespace Grendar.Backend.Tests;

/// <summary>Who may call what: installation tokens, the operator key, and the plausibility of scores.</summary>
public sealed class AccessTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test and each theory row, so limiter
    /// budgets, log lines and stored installations start fresh. The exact counts asserted below
    /// rely on that.
    /// </summary>
    private readonly BackendFixture _b = new();
    public Task InitializeAsync() => _b.InitializeAsync();
    public Task DisposeAsync() => _b.DisposeAsync();

    private static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");

    private const string Score = """{ "player": "Ana", "score": 1200 }""";
    private const string Events = """{ "events": [ { "id": "e1", "kind": "design", "eventId": "x" } ] }""";

    /// <summary>
    /// Builds a new message on each call because HttpClient refuses to send the same
    /// HttpRequestMessage twice. The body follows the path, so a POST with a good token is valid
    /// and can reach 200.
    /// </summary>
    private static HttpRequestMessage Request(string method, string path) => new(new HttpMethod(method), path)
    {
        Content = method == "POST" ? Json(path.StartsWith("/leaderboards") ? Score : Events) : null,
    };

    [Theory]
    [InlineData("POST", "/leaderboards/b1")]
    [InlineData("GET", "/leaderboards/b1")]
    [InlineData("POST", "/analytics/events")]
    [InlineData("GET", "/push/news")]
    public async Task InstallationRoutes_Refuse401_WithoutAValidToken(string method, string path)
    {
        var (installation, good) = _b.Server.Context.Tokens.Issue(DateTime.UtcNow.AddDays(-1));
        // Well formed but signed with a freshly made key, so only the signature check can tell it
        // from a token of this server.
        var otherKey = new InstallationTokens(InstallationTokens.NewKey()).Issue(DateTime.UtcNow.AddDays(-1)).token;
        // One character of the signature changed, the payload of another installation under this one's signature, garbage.
        var tampered = good[..^2] + (good[^2] == 'A' ? 'B' : 'A') + good[^1];
        var parts = good.Split('.');
        var swapped = "v1." + otherKey.Split('.')[1] + "." + parts[2];
        // The null entry sends no header at all and has to stay first: its 401 is asserted
        // strictly below, which holds only while the limiter has budget left.
        foreach (var bad in new[] { null, "", otherKey, tampered, swapped, "v1.x.y", new string('v', 5000) })
        {
            using var c = _b.NewClient(null);
            using var req = Request(method, path);
            if (bad is not null) req.Headers.TryAddWithoutValidation(InstallationTokens.HeaderName, bad);
            // Returns once the headers have arrived, so a route that keeps its body open cannot
            // stall the loop.
            using var r = await c.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
            // The limiter comes first: past the score route's few posts a minute, this address gets 429.
            Assert.True(r.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests, $"{bad}: {r.StatusCode}");
            Assert.True(bad is not null || r.StatusCode == HttpStatusCode.Unauthorized);
        }
        Assert.True(_b.Server.Context.Tokens.TryVerify(good, out var id, out _));
        Assert.Equal(installation, id);
        // The good token is tried last, from the same machine. It would fail here if the refused
        // calls had been charged to this token's own budget.
        using var ok = _b.NewClient(good);
        using var answer = await ok.SendAsync(Request(method, path), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    [Theory]
    [InlineData("/health")]
    [InlineData("/")]
    [InlineData("/config")]
    [InlineData("/promo/icons.txt")]
    [InlineData("/promo/media/skyhook-rally.png")]
    [InlineData("/ads/primary/banner?unit=u")]
    public async Task OpenRoutes_AnswerWithoutAToken(string path)
    {
        var r = await _b.Anon.GetAsync(path);
        // Only a 401 or a server error fails this test; another client error such as 404 passes,
        // since the subject is access and not content.
        Assert.NotEqual(HttpStatusCode.Unauthorized, r.StatusCode);
        Assert.True((int)r.StatusCode < 500, $"{path}: {r.StatusCode}");
    }

    [Fact]
    public async Task FirstContact_IssuesATokenTheOtherRoutesAccept_AndRecordsTheInstallation()
    {
        var r = await _b.Anon.PostAsync("/installations", null);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        var token = doc.RootElement.GetProperty("token").GetString()!;
        Assert.Matches("^[0-9a-f]{32}$", doc.RootElement.GetProperty("installation").GetString()!);
        using var c = _b.NewClient(token);
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync("/analytics/events", Json(Events))).StatusCode);
        // Checked after the analytics call, so the count of 1 also shows that using the token does
        // not record a second installation.
        Assert.Equal(1, await _b.Server.Context.Store.InstallationCountAsync());
    }

    [Fact]
    public async Task OperatorRoutes_NeedTheOperatorKey_AnInstallationTokenIsNotEnough()
    {
        Assert.Equal(HttpStatusCode.Unauthorized, (await _b.Http.GetAsync("/analytics/summary")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _b.Anon.GetAsync("/analytics/summary")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _b.Http.PostAsync("/push/t", Json("""{"sender":"s","text":"t"}"""))).StatusCode);
        using var op = _b.OperatorClient();
        Assert.Equal(HttpStatusCode.OK, (await op.GetAsync("/analytics/summary")).StatusCode);
        // The operator key is also accepted as a bearer credential in the Authorization header,
        // with no installation token present.
        using var bearer = _b.NewClient(null);
        bearer.DefaultRequestHeaders.Authorization = new("Bearer", BackendFixture.OperatorKeyValue);
        Assert.Equal(HttpStatusCode.OK, (await bearer.PostAsync("/push/t", Json("""{"sender":"s","text":"t"}"""))).StatusCode);
    }

    [Fact]
    public async Task Scores_AboveWhatABattleCouldReach_SinceTheTokenWasIssued_AreRefusedAndLogged()
    {
        // A token issued now allows the allowance only: an hour of battle at 350 points a second.
        using var fresh = _b.NewClient(_b.Token(TimeSpan.Zero));
        // 3600 s times 350 points gives 1,260,000, so 1,259,000 must pass and 1,261,000 must fail.
        // The limit grows with the token's age, and the margin of 1,000 points leaves nearly three
        // seconds between issuing the token and the refused post.
        long allowance = (long)LeaderboardEndpoints.BattleAllowance.TotalSeconds * LeaderboardEndpoints.MaxPointsPerSecond;
        Assert.Equal(HttpStatusCode.OK, (await fresh.PostAsync("/leaderboards/b", Json($$"""{"player":"a","score":{{allowance - 1000}}}"""))).StatusCode);
        var r = await fresh.PostAsync("/leaderboards/b", Json($$"""{"player":"a","score":{{allowance + 1000}}}"""));
        Assert.Equal((HttpStatusCode)422, r.StatusCode);
        Assert.Contains("more than any battle could reach", await r.Content.ReadAsStringAsync());
        Assert.True(_b.Log.Any("more than any battle could reach"));
        Assert.Equal((HttpStatusCode)422, (await fresh.PostAsync("/leaderboards/b", Json("""{"player":"a","score":9007199254740991}"""))).StatusCode);
        // An installation an hour old may hold an hour's worth more.
        using var older = _b.NewClient(_b.Token(TimeSpan.FromHours(1)));
        // With an hour of age the limit is about 2,520,000, so 2,260,000 passes although the fresh
        // token could not have posted it.
        Assert.Equal(HttpStatusCode.OK, (await older.PostAsync("/leaderboards/b", Json($$"""{"player":"b","score":{{allowance + 1_000_000}}}"""))).StatusCode);
    }

    [Fact]
    public async Task Scores_ArePerInstallation_WhateverTheBodyClaims_AndRateLimitedPerInstallation()
    {
        // Read from the default limits, so the loop spends exactly the per-minute quota and the
        // next post is the first one refused.
        var limit = new ClientLimits().ScoresPerMinute;
        for (int i = 0; i < limit; i++)
            Assert.Equal(HttpStatusCode.OK, (await _b.Http.PostAsync("/leaderboards/b", Json($$"""{"player":"a","installation":"someone_else{{i}}","score":{{i}}}"""))).StatusCode);
        var refused = await _b.Http.PostAsync("/leaderboards/b", Json("""{"player":"a","score":1}"""));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        using var other = _b.NewClient(_b.Token(TimeSpan.FromDays(1)));
        Assert.Equal(HttpStatusCode.OK, (await other.PostAsync("/leaderboards/b", Json("""{"player":"b","score":1}"""))).StatusCode);
        // GetStringAsync throws on an error status, so this also requires that reading the board
        // still works after the same client's posts are exhausted.
        using var doc = JsonDocument.Parse(await _b.Http.GetStringAsync("/leaderboards/b"));
        Assert.Equal(2, doc.RootElement.GetProperty("entries").GetArrayLength()); // one line per token, not per claimed name
    }
}

/// <summary>Input no binder should guess at, on every POST route: 400 with the reason and a log line.</summary>
public sealed class StrictJsonTests(StrictJsonTests.Backend b) : IClassFixture<StrictJsonTests.Backend>
{
    /// <summary>One service for all the cases: each refusal leaves nothing behind.</summary>
    public sealed class Backend() : BackendFixture(limits: ClientLimits.Unbounded);
    /// <summary>
    /// The twelve cases send from one shared service, so its limits are unbounded; otherwise a 429
    /// could take the place of the expected 400.
    /// </summary>
    private readonly BackendFixture _b = b;

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var route in new[] { "/leaderboards/b", "/analytics/events", "/push/t" })
            foreach (var fault in new[] { "utf8", "surrogate", "duplicate", "nested-duplicate" })
                data.Add(route, fault);
        return data;
    }

    /// <summary>
    /// Puts one fault into a body that is otherwise complete for its route, using a field that
    /// route's valid requests carry, so the fault is the reason for the refusal.
    /// </summary>
    private static byte[] Body(string route, string fault)
    {
        string field = route.StartsWith("/push") ? "sender" : route.StartsWith("/analytics") ? "eventId" : "player";
        string Wrap(string inner) => route.StartsWith("/push") ? $$"""{ {{inner}}, "text": "t" }"""
            : route.StartsWith("/analytics") ? $$"""{ "events": [ { "id": "e", "kind": "design", {{inner}} } ] }"""
            : $$"""{ {{inner}}, "score": 1 }""";
        // A C# string cannot carry a broken byte through the encoder, so U+0001 marks the place
        // and becomes 0xFF, which never occurs in UTF-8: "a", marker, "b" ends as 61 FF 62. The
        // surrogate is written as a six-character ASCII escape, so the bytes are valid and the
        // fault shows only when the escape is decoded. The last case repeats a key the route has
        // no use for, inside the event object for analytics and at the top level elsewhere.
        return fault switch
        {
            "utf8" => Encoding.UTF8.GetBytes(Wrap($"\"{field}\": \"a\u0001b\"")).Select(b => b == 1 ? (byte)0xFF : b).ToArray(),
            "surrogate" => Encoding.UTF8.GetBytes(Wrap($"\"{field}\": \"a\\ud800b\"")),
            "duplicate" => Encoding.UTF8.GetBytes(Wrap($"\"{field}\": \"a\", \"{field}\": \"b\"")),
            _ => Encoding.UTF8.GetBytes(Wrap($"\"{field}\": \"a\", \"extra\": 1, \"extra\": 2")),
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task InvalidUtf8_LoneSurrogates_AndDuplicateKeys_Are400WithAReasonAndALogLine(string route, string fault)
    {
        using var c = _b.NewClient(_b.Token(TimeSpan.FromDays(1)));
        // Sent along with the installation token so that one client passes the access check on all
        // three routes; a 401 would hide the 400 under test.
        c.DefaultRequestHeaders.Add(OperatorKey.HeaderName, BackendFixture.OperatorKeyValue);
        var content = new ByteArrayContent(Body(route, fault));
        content.Headers.ContentType = new("application/json");
        var r = await c.PostAsync(route, content);
        var text = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{r.StatusCode}: {text}");
        Assert.Contains(fault switch { "utf8" => "UTF-8", "surrogate" => "surrogate", _ => "Duplicate" }, text);
        Assert.True(_b.Log.Any("refused POST " + route), string.Join("\n", _b.Log.Lines));
    }
}

/// <summary>The per-client limiter on every route: one client's burst does not reach another.</summary>
public sealed class RateLimitTests : IAsyncLifetime
{
    /// <summary>
    /// Small enough for a short loop to exhaust, and each path starts with a full burst because
    /// each case has its own fixture.
    /// </summary>
    private readonly BackendFixture _b = new(limits: new ClientLimits { RequestsPerSecond = 1, Burst = 5 });
    public Task InitializeAsync() => _b.InitializeAsync();
    public Task DisposeAsync() => _b.DisposeAsync();

    [Theory]
    [InlineData("/health")]
    [InlineData("/leaderboards/b")]
    [InlineData("/promo/icons.txt")]
    public async Task ABurstPastTheLimit_Is429WithRetryAfter_ForThatClientOnly(string path)
    {
        HttpResponseMessage? refused = null;
        // With 5 at once and 1 more a second, all 20 could pass only if the loop took about 15
        // seconds, so a refusal is expected near the sixth request.
        for (int i = 0; i < 20 && refused is null; i++)
        {
            var r = await _b.Http.GetAsync(path);
            if (r.StatusCode == HttpStatusCode.TooManyRequests) refused = r;
        }
        Assert.NotNull(refused);
        Assert.NotNull(refused.Headers.RetryAfter);
        // Same machine but another token, so this fails if the limiter counts token holders by
        // address.
        using var other = _b.NewClient(_b.Token(TimeSpan.FromDays(1)));
        Assert.NotEqual(HttpStatusCode.TooManyRequests, (await other.GetAsync(path)).StatusCode);
    }
}
