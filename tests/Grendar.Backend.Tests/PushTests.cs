/*
 * Tests publishing to a topic and receiving from it as a server-sent event stream. A subscriber
 * opens a GET that stays open, and a POST to the same path must then show up in it as a frame.
 * Each message carries an id, which a returning client sends back to get what it missed. The
 * remaining tests cover refused bodies and the rule that only the local machine may publish. All
 * but the second server in the last test run on the fixture's loopback service.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;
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
    /// Already percent-encoded, as it is appended to the path as is; the topic itself contains
    /// spaces.
    /// </summary>
    private const string Topic = "Request%20receive%20message.";

    private static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");

    /// <summary>
    /// Collects lines until the text gathered in this call satisfies the condition, which is tested
    /// again after each line. A stream that closes early throws, and one that stays silent ends by
    /// the token, so a lost message fails the test and does not hang it.
    /// </summary>
    private static async Task<string> ReadUntil(StreamReader r, Func<string, bool> done, CancellationToken ct)
    {
        var sb = new StringBuilder();
        while (!done(sb.ToString()))
        {
            var line = await r.ReadLineAsync(ct) ?? throw new EndOfStreamException("stream ended");
            sb.Append(line).Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public async Task PublishedMessage_ReachesTheStream_AndAReconnectResumesAfterTheLastId()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Returns once the headers are in. The default option would wait for the end of a body
        // that stays open.
        using var stream = await _b.Http.GetAsync("/push/" + Topic, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        Assert.Equal("text/event-stream", stream.Content.Headers.ContentType!.MediaType);
        using var reader = new StreamReader(await stream.Content.ReadAsStreamAsync(cts.Token));
        // Waits for the service's subscribed line before publishing, so the message is sent to a
        // stream known to be listening.
        await ReadUntil(reader, s => s.Contains(": subscribed"), cts.Token);

        var post = await _b.Http.PostAsync("/push/" + Topic, Json("""{ "sender": "studio", "text": "hello" }"""), cts.Token);
        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        // Stops at the data line. The same reader carries on from the previous call, so this text
        // starts after the subscribed line.
        var frame = await ReadUntil(reader, s => s.Contains("data: "), cts.Token);
        Assert.Contains("event: message", frame);
        var data = frame.Split('\n').First(l => l.StartsWith("data: "))["data: ".Length..];
        using var doc = JsonDocument.Parse(data);
        Assert.Equal("studio", doc.RootElement.GetProperty("sender").GetString());
        Assert.Equal("hello", doc.RootElement.GetProperty("text").GetString());
        long first = doc.RootElement.GetProperty("id").GetInt64();

        // Two more while nobody listens; a client back with the id it saw gets exactly those.
        stream.Dispose();
        await _b.Http.PostAsync("/push/" + Topic, Json("""{ "sender": "s", "text": "two" }"""), cts.Token);
        await _b.Http.PostAsync("/push/" + Topic, Json("""{ "sender": "s", "text": "three" }"""), cts.Token);
        using var req = new HttpRequestMessage(HttpMethod.Get, "/push/" + Topic);
        // Last-Event-ID is the standard header with which an event stream client names the last
        // event it received.
        req.Headers.Add("Last-Event-ID", first.ToString());
        using var again = await _b.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        using var r2 = new StreamReader(await again.Content.ReadAsStreamAsync(cts.Token));
        // Messages are expected in the order published, so by the time three arrives, two must
        // already be in the text, and hello would be too if it had been replayed.
        var resumed = await ReadUntil(r2, s => s.Contains("\"three\""), cts.Token);
        Assert.Contains("\"two\"", resumed);
        Assert.DoesNotContain("\"hello\"", resumed);
    }

    /// <summary>
    /// The rows are a missing sender, an empty one, a number in its place, an array as root, broken
    /// JSON, and a form body, which gets 415 for its type and not 400.
    /// </summary>
    [Theory]
    [InlineData("{ \"text\": \"no sender\" }", "application/json", 400)]
    [InlineData("{ \"sender\": \"\", \"text\": \"x\" }", "application/json", 400)]
    [InlineData("{ \"sender\": 5, \"text\": \"x\" }", "application/json", 400)]
    [InlineData("[1, 2]", "application/json", 400)]
    [InlineData("{ broken", "application/json", 400)]
    [InlineData("sender=a&text=b", "application/x-www-form-urlencoded", 415)]
    public async Task BadPublishes_Are4xxWithAReason(string body, string type, int status)
    {
        var r = await _b.Http.PostAsync("/push/t", new StringContent(body, Encoding.UTF8, type));
        Assert.Equal(status, (int)r.StatusCode);
        Assert.NotEqual("", (await r.Content.ReadAsStringAsync()).Trim());
    }

    [Fact]
    public async Task OversizedBodies_AreRefused()
    {
        // Refused on the declared length, before a byte of the body is read: with Expect: 100-continue
        // the client waits for that answer instead of writing into a closed connection.
        async Task<HttpStatusCode> PostExpecting(string path, HttpContent content)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
            req.Headers.ExpectContinue = true;
            return (await _b.Http.SendAsync(req)).StatusCode;
        }
        var big = "{\"sender\":\"s\",\"text\":\"" + new string('x', 20_000) + "\"}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await PostExpecting("/push/t", Json(big)));
        // Ten bytes over the service's limit. The zero bytes are not JSON, which does not matter
        // because the size is refused first.
        var huge = new ByteArrayContent(new byte[BackendServer.MaxRequestBodyBytes + 10]);
        huge.Headers.ContentType = new("application/json");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await PostExpecting("/analytics/events", huge));
    }

    [Fact]
    public async Task Publishing_FromAnotherMachine_IsForbidden()
    {
        // The last address is an IPv4 address mapped into IPv6. It must be judged by the IPv4
        // address inside it, which here is not loopback.
        foreach (var (address, local) in new[] { ("127.0.0.1", true), ("::1", true), ("192.168.1.20", false), ("10.0.0.1", false), ("::ffff:192.168.1.20", false) })
        {
            var context = new DefaultHttpContext();
            context.Connection.RemoteIpAddress = IPAddress.Parse(address);
            Assert.True(PushEndpoints.IsLocal(context) == local, address);
        }
        // A context without a remote address counts as not local, so an unknown origin may not
        // publish.
        Assert.False(PushEndpoints.IsLocal(new DefaultHttpContext()));

        // And for real where this machine has a network address: a request to it is not loopback.
        var lan = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        // On a machine without a network address the test ends here, having made only the checks
        // on IsLocal.
        if (lan is null) return;
        // A second service is needed because the fixture's listens on loopback only. It gets its
        // own subfolder, so the two share no data.
        await using var open = await BackendServer.StartAsync($"http://{lan}:0", Path.Combine(_b.Dir, "lan"));
        using var http = new HttpClient { BaseAddress = new Uri(open.Url) };
        var r = await http.PostAsync("/push/t", Json("""{ "sender": "x", "text": "y" }"""));
        Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
        // The same body is accepted over loopback, which shows that the 403 above came from the
        // address and not from the message.
        Assert.Equal(HttpStatusCode.OK, (await _b.Http.PostAsync("/push/t", Json("""{ "sender": "x", "text": "y" }"""))).StatusCode);
    }
}
