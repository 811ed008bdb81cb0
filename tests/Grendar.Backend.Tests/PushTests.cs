/*
 * Tests the push service: an operator publishes to a topic, and clients receive the messages over
 * a long-lived event stream. OpenStream connects and waits for the server's confirmation,
 * ReadUntil collects lines until a test's condition holds, and WaitFor polls server state that
 * changes in the background. The first class runs on the in-memory server; the second uses a real
 * port and borrows the first one's Json helper. Waits on streams are bounded by a cancellation
 * token, since an open stream does not end by itself.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace Grendar.Backend.Tests;

public sealed class PushTests : IAsyncLifetime
{
    private readonly BackendFixture _b = new();
    public Task InitializeAsync() => _b.InitializeAsync();
    public Task DisposeAsync() => _b.DisposeAsync();

    /// <summary>
    /// Percent-encoded because it is put straight into the request path; the spaces would otherwise
    /// not be valid there.
    /// </summary>
    private const string Topic = "Request%20receive%20message.";

    internal static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");

    /// <summary>
    /// The condition sees all text read by this call, not just the last line. ReadLineAsync strips
    /// line ends, so they are put back, and the blank line that closes an event shows up as "\n\n".
    /// A stream that ends early throws instead of looping on null.
    /// </summary>
    internal static async Task<string> ReadUntil(StreamReader r, Func<string, bool> done, CancellationToken ct)
    {
        var sb = new StringBuilder();
        while (!done(sb.ToString()))
        {
            var line = await r.ReadLineAsync(ct) ?? throw new EndOfStreamException("stream ended");
            sb.Append(line).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>An open stream of the topic, read up to its "subscribed" event.</summary>
    internal static async Task<(HttpResponseMessage response, StreamReader reader)> OpenStream(HttpClient http, string topic, CancellationToken ct, long? lastSeen = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "/push/" + topic);
        if (lastSeen is { } id) req.Headers.Add("Last-Event-ID", id.ToString());
        // An event stream has no end, so waiting for the full body would hang; the call returns
        // once the headers are in.
        var resp = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal("text/event-stream", resp.Content.Headers.ContentType!.MediaType);
        var reader = new StreamReader(await resp.Content.ReadAsStreamAsync(ct));
        // Waiting here means the subscription exists before the test publishes, so no message can
        // slip past. Reading stops at the event's name line, so the rest of that event comes first
        // in the next read. Go on with the returned reader: it may already have buffered lines
        // that a new one would miss.
        await ReadUntil(reader, s => s.Contains("event: subscribed"), ct);
        return (resp, reader);
    }

    [Fact]
    public async Task PublishedMessage_ReachesTheStream_AndAReconnectResumesAfterTheLastId()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var op = _b.OperatorClient();
        var (stream, reader) = await OpenStream(_b.Http, Topic, cts.Token);

        var post = await op.PostAsync("/push/" + Topic, Json("""{ "sender": "studio", "text": "hello" }"""), cts.Token);
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        // Waits for the closing blank line as well as the data, so the id and event lines are in
        // the text wherever they stand within the event.
        var frame = await ReadUntil(reader, s => s.Contains("data: {") && s.EndsWith("\n\n"), cts.Token);
        Assert.Contains("event: message", frame);
        // Cuts off only the "data: " prefix; the brace used to find the line stays, as the first
        // character of the JSON.
        var data = frame.Split('\n').First(l => l.StartsWith("data: {"))["data: ".Length..];
        using var doc = JsonDocument.Parse(data);
        Assert.Equal("studio", doc.RootElement.GetProperty("sender").GetString());
        Assert.Equal("hello", doc.RootElement.GetProperty("text").GetString());
        long first = doc.RootElement.GetProperty("id").GetInt64();
        Assert.Contains($"id: {first}", frame);

        // Two more while nobody listens; a client back with the id it saw gets exactly those.
        stream.Dispose();
        await op.PostAsync("/push/" + Topic, Json("""{ "sender": "s", "text": "two" }"""), cts.Token);
        await op.PostAsync("/push/" + Topic, Json("""{ "sender": "s", "text": "three" }"""), cts.Token);
        var (again, r2) = await OpenStream(_b.Http, Topic, cts.Token, first);
        using (again)
        {
            // "three" was published last, so by the time it arrives the older messages that were
            // replayed are in the text too, and the absence of "hello" means something.
            var resumed = await ReadUntil(r2, s => s.Contains("\"three\""), cts.Token);
            Assert.Contains("\"two\"", resumed);
            Assert.DoesNotContain("\"hello\"", resumed);
        }
    }

    [Theory]
    [InlineData("{ \"text\": \"no sender\" }", "application/json", 400)]
    [InlineData("{ \"sender\": \"\", \"text\": \"x\" }", "application/json", 400)]
    [InlineData("{ \"sender\": 5, \"text\": \"x\" }", "application/json", 400)]
    [InlineData("[1, 2]", "application/json", 400)]
    [InlineData("{ broken", "application/json", 400)]
    [InlineData("sender=a&text=b", "application/x-www-form-urlencoded", 415)]
    public async Task BadPublishes_Are4xxWithAReason(string body, string type, int status)
    {
        // Uses the operator key so that the answer concerns the body and not a missing right to
        // publish.
        using var op = _b.OperatorClient();
        var r = await op.PostAsync("/push/t", new StringContent(body, Encoding.UTF8, type));
        // The response text is passed as the assertion message, so a wrong status shows the
        // server's reason in the test output.
        Assert.True(status == (int)r.StatusCode, await r.Content.ReadAsStringAsync());
        Assert.NotEqual("", (await r.Content.ReadAsStringAsync()).Trim());
    }

    [Fact]
    public async Task Streams_AreCappedPerInstallation_AndOthersStillGetTheirs()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var held = new System.Collections.Generic.List<HttpResponseMessage>();
        try
        {
            // Each stream has a topic of its own, so the refusal that follows can only come from a
            // count across topics.
            for (int i = 0; i < new ClientLimits().StreamsPerInstallation; i++) held.Add((await OpenStream(_b.Http, "t" + i, cts.Token)).response);
            // Reading only the headers keeps the test from hanging here if the stream were granted
            // after all.
            using var refused = await _b.Http.GetAsync("/push/more", HttpCompletionOption.ResponseHeadersRead, cts.Token);
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Contains("per installation", await refused.Content.ReadAsStringAsync(cts.Token));
            // A freshly issued token stands for another installation, whose count starts at zero.
            using var other = _b.NewClient(_b.Token(TimeSpan.Zero));
            held.Add((await OpenStream(other, "more", cts.Token)).response);
            // A closed stream frees its place.
            held[0].Dispose();
            // The server notices a closed connection some time later, so the test polls before
            // using the freed place. The disposed response is still in the list, hence the minus
            // one: with a cap of N, held has N + 1 items and N streams are live.
            await WaitFor(() => _b.Server.Context.Push.SubscriberCount == held.Count - 1, cts.Token);
            held.Add((await OpenStream(_b.Http, "again", cts.Token)).response);
            Assert.Equal(1, _b.Server.Context.Push.StreamCountsByTopic()["again"]);
        }
        finally { foreach (var h in held) h.Dispose(); }
    }

    /// <summary>
    /// Checks before the first delay, so a condition already met returns at once. There is no
    /// timeout of its own: the token ends the wait by making Task.Delay throw.
    /// </summary>
    internal static async Task WaitFor(Func<bool> condition, CancellationToken ct)
    {
        while (!condition()) await Task.Delay(20, ct);
    }
}

/// <summary>What needs a real socket: Kestrel's own refusals and the address a request comes from.</summary>
public sealed class PushOverSocketTests : IAsyncLifetime
{
    private readonly BackendFixture _b = new(realPort: true);
    public Task InitializeAsync() => _b.InitializeAsync();
    public Task DisposeAsync() => _b.DisposeAsync();

    [Fact]
    public async Task OversizedBodies_AreRefused()
    {
        // Refused on the declared length, before a byte of the body is read: with Expect: 100-continue
        // the client waits for that answer instead of writing into a closed connection.
        using var op = _b.OperatorClient();
        // Disposing the request also disposes its content, so each call needs a content object of
        // its own.
        async Task<HttpStatusCode> PostExpecting(HttpClient c, string path, HttpContent content)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
            req.Headers.ExpectContinue = true;
            return (await c.SendAsync(req)).StatusCode;
        }
        var big = "{\"sender\":\"s\",\"text\":\"" + new string('x', 20_000) + "\"}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await PostExpecting(op, "/push/t", PushTests.Json(big)));
        // Ten bytes above the server-wide limit. The bytes are zeros and not JSON, so getting 413
        // instead of 400 shows that size is judged before the content is parsed.
        var huge = new ByteArrayContent(new byte[BackendServer.MaxRequestBodyBytes + 10]);
        huge.Headers.ContentType = new("application/json");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await PostExpecting(_b.Http, "/analytics/events", huge));
    }

    [Fact]
    public async Task Publishing_FromThisMachine_StillNeedsTheOperatorKey()
    {
        // The same body is sent with no credentials, with an installation token, with a wrong key
        // and at last with the right one. The final 200 proves the body and path are good, so the
        // three 401s are about the key alone, even over loopback.
        var body = """{ "sender": "x", "text": "y" }""";
        Assert.Equal(HttpStatusCode.Unauthorized, (await _b.Anon.PostAsync("/push/t", PushTests.Json(body))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _b.Http.PostAsync("/push/t", PushTests.Json(body))).StatusCode);
        using var wrong = _b.NewClient(null);
        wrong.DefaultRequestHeaders.Add(OperatorKey.HeaderName, "not-the-key-0123456789");
        Assert.Equal(HttpStatusCode.Unauthorized, (await wrong.PostAsync("/push/t", PushTests.Json(body))).StatusCode);
        using var op = _b.OperatorClient();
        Assert.Equal(HttpStatusCode.OK, (await op.PostAsync("/push/t", PushTests.Json(body))).StatusCode);
    }
}
