/*
 * Posts batches of analytics events to /analytics/events and reads the counts back from
 * /analytics/summary. Writing goes through the fixture's client with an installation token,
 * reading through one with the operator key. xUnit builds a new instance of the class for each
 * test case, so each case has its own server over a fresh data folder and can assert exact totals.
 */
using System;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Xunit;

namespace Grendar.Backend.Tests;

public sealed class AnalyticsTests : IAsyncLifetime
{
    private readonly BackendFixture _b = new();
    public Task InitializeAsync() => _b.InitializeAsync();
    public Task DisposeAsync() => _b.DisposeAsync();

    private Task<HttpResponseMessage> Post(string json) =>
        _b.Http.PostAsync("/analytics/events", new StringContent(json, Encoding.UTF8, "application/json"));

    /// <summary>
    /// The clone is needed because the document is disposed on return; an element still tied to it
    /// would throw when the caller reads it.
    /// </summary>
    private async Task<JsonElement> Summary()
    {
        using var op = _b.OperatorClient();
        using var doc = JsonDocument.Parse(await op.GetStringAsync("/analytics/summary"));
        return doc.RootElement.Clone();
    }

    [Fact]
    public async Task Batch_IsStoredOncePerId_AndCountedByKindAndName()
    {
        const string batch = """
            { "events": [
              { "id": "e1", "kind": "progression", "status": "start", "partA": "CaoDi" },
              { "id": "e2", "kind": "progression", "status": "fail", "partA": "CaoDi", "partB": "3" },
              { "id": "e3", "kind": "ad", "action": "show", "adType": "interstitial", "sdkName": "main", "placement": "Interstitial" },
              { "id": "e4", "kind": "design", "eventId": "ZdRwdUI:Skipped:shop" }
            ] }
            """;
        var r = await Post(batch);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Post(batch)).StatusCode); // sent again after a kill
        var s = await Summary();
        // The batch went in twice, so 4 rather than 8 shows that repeated ids are not counted
        // again, though the second post still got its 200.
        Assert.Equal(4, s.GetProperty("total").GetInt64());
        Assert.Equal(2, s.GetProperty("byKind").GetProperty("progression").GetInt64());
        Assert.Equal(1, s.GetProperty("byKind").GetProperty("ad").GetInt64());
        var e = s.GetProperty("byEvent");
        // The keys join the kind and its fields with colons: e2 gives progression:fail:CaoDi:3,
        // while e1 has no partB and ends after partA.
        Assert.Equal(1, e.GetProperty("progression:start:CaoDi").GetInt64());
        Assert.Equal(1, e.GetProperty("progression:fail:CaoDi:3").GetInt64());
        Assert.Equal(1, e.GetProperty("ad:show:interstitial:main:Interstitial").GetInt64());
        Assert.Equal(1, e.GetProperty("design:ZdRwdUI:Skipped:shop").GetInt64());
    }

    /// <summary>
    /// In order: unknown kind, missing id, unaccepted adType, progression without partA, blank
    /// eventId, over-long id, events that is not an array, and a root that is not an object.
    /// </summary>
    [Theory]
    [InlineData("""{ "events": [ { "id": "x", "kind": "weird" } ] }""")]
    [InlineData("""{ "events": [ { "kind": "design", "eventId": "a" } ] }""")]
    [InlineData("""{ "events": [ { "id": "x", "kind": "ad", "action": "show", "adType": "popup", "sdkName": "s", "placement": "p" } ] }""")]
    [InlineData("""{ "events": [ { "id": "x", "kind": "progression", "status": "start" } ] }""")]
    [InlineData("""{ "events": [ { "id": "x", "kind": "design", "eventId": "" } ] }""")]
    [InlineData("""{ "events": [ { "id": "0123456789012345678901234567890123456789012345678901234567890123456789", "kind": "design", "eventId": "a" } ] }""")]
    [InlineData("""{ "events": "nope" }""")]
    [InlineData("""[]""")]
    public async Task MalformedBatches_Are400_AndStoreNothing(string json)
    {
        var r = await Post(json);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.NotEqual("", (await r.Content.ReadAsStringAsync()).Trim());
        Assert.Equal(0, (await Summary()).GetProperty("total").GetInt64());
    }
}
