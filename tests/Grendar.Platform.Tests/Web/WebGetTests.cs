/*
 * Checks HTTP downloads and posts against a scripted loopback server, by two routes: the
 * frame-driven WebGet object, and the OpenStream and SendAsync calls on Web, which need no frames.
 * A WebGet comes from a factory for its kind, is sent, and changes its visible state only when an
 * engine frame delivers the answer; Run and PumpUntilDone do that stepping. A route has to be
 * registered on the server before the request that uses it is sent. The server and the engine are
 * instance fields, and xUnit creates a new instance for every test case, so neither routes nor
 * engine state carry over.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Grendar.TestSupport;
using StbImageWriteSharp;
using Xunit;

namespace Grendar.Platform.Tests.Web;

public sealed class WebGetTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly LoopbackServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
    }

    /// <summary>Steps frames until the request is delivered; returns how many frames ran meanwhile.</summary>
    private int PumpUntilDone(WebGet get, int mainThreadId)
    {
        int frames = 0;
        // The limit is wall-clock time, not game time, so a request that hangs fails the test
        // instead of blocking the run.
        var bound = Stopwatch.StartNew();
        while (!get.isDone)
        {
            Assert.True(bound.Elapsed < TimeSpan.FromSeconds(60), $"request to {get.url} never ended");
            _engine.Frame(1f / 60f);
            frames++;
            Assert.Equal(mainThreadId, Environment.CurrentManagedThreadId);
            // Gives the network real time to answer. It also paces the loop: a two-second stall
            // allows at most about 1000 frames.
            Thread.Sleep(2);
        }
        return frames;
    }

    /// <summary>
    /// Takes a request that is not yet sent, pumps it to its end and checks that completed was
    /// raised on the calling thread. deliveredOn starts as null, so an event that never fires fails
    /// the comparison as well.
    /// </summary>
    private WebGet Run(WebGet get)
    {
        int main = Environment.CurrentManagedThreadId;
        int? deliveredOn = null;
        get.completed += g => deliveredOn = Environment.CurrentManagedThreadId;
        get.Send();
        // Holds even for a request that is bound to fail, such as a malformed address: the outcome
        // has to wait for a later frame.
        Assert.False(get.isDone);
        PumpUntilDone(get, main);
        Assert.Equal(main, deliveredOn);
        return get;
    }

    /// <summary>
    /// Encodes a w by h image of one opaque colour (200, 10, 30). PNG is lossless, so a test can
    /// compare decoded bytes exactly.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var pixels = new byte[w * h * 4];
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = 200; pixels[i + 1] = 10; pixels[i + 2] = 30; pixels[i + 3] = 255; }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    [Fact]
    public void Text_SucceedsWithBodyAndHeaders()
    {
        // The é takes two bytes in UTF-8, so the text comparison fails if the body is decoded one
        // byte per character.
        _server.On("/t", "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nX-Thing: abc\r\nDate: Tue, 01 Dec 2026 10:00:00 GMT\r\n", Encoding.UTF8.GetBytes("héllo\tworld"));
        var get = Run(WebGet.Text(_server.Url("/t")));
        Assert.Equal(WebResult.Success, get.result);
        Assert.Equal(200, get.responseCode);
        Assert.Equal("héllo\tworld", get.text);
        // Sent as X-Thing and asked for as x-thing: the lookup must ignore case.
        Assert.Equal("abc", get.GetResponseHeader("x-thing"));
        // The value contains a comma, so it would come back cut or changed if the header were
        // treated as a comma-separated list.
        Assert.Equal("Tue, 01 Dec 2026 10:00:00 GMT", get.GetResponseHeader("Date"));
        Assert.Equal("", get.error);
    }

    [Fact]
    public void Image_DecodesPngToRgba()
    {
        _server.On("/i.png", "HTTP/1.1 200 OK\r\nContent-Type: image/png\r\n", Png(3, 2));
        var get = Run(WebGet.Image(_server.Url("/i.png")));
        Assert.Equal(WebResult.Success, get.result);
        Assert.NotNull(get.texture);
        // Width and height differ so that a swap of the two is noticed.
        Assert.Equal((3, 2), (get.texture!.width, get.texture.height));
        // Bytes 0 and 2 are red and blue of the first pixel. Their values differ (200 and 30),
        // which tells RGBA from BGRA.
        Assert.Equal(200, get.texture.pixels[0]);
        Assert.Equal(30, get.texture.pixels[2]);
    }

    [Fact]
    public void File_IsWrittenWhole_AndAFailedOneLeavesNothing()
    {
        // Only the path is made here, not the directory, so the download has to create it.
        var dir = Path.Combine(Path.GetTempPath(), "grendar-web-" + Guid.NewGuid().ToString("N"));
        try
        {
            var body = new byte[200_000];
            // The fixed seed gives the same bytes on every run.
            new Random(3).NextBytes(body);
            _server.On("/v.mp4", "HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\n", body);
            var ok = Run(WebGet.File(_server.Url("/v.mp4"), Path.Combine(dir, "v.mp4")));
            Assert.Equal(WebResult.Success, ok.result);
            Assert.Equal(body, File.ReadAllBytes(Path.Combine(dir, "v.mp4")));

            // Promises 500,000 bytes and stops after 100,000, so the download fails when part of
            // the body has already arrived.
            _server.On("/cut.mp4", async (s, ct) =>
            {
                await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 500000\r\n\r\n", ct);
                await s.WriteAsync(body.AsMemory(0, 100_000), ct);
            });
            var cut = Run(WebGet.File(_server.Url("/cut.mp4"), Path.Combine(dir, "cut.mp4")));
            Assert.Equal(WebResult.ConnectionError, cut.result);
            // Listing the whole directory, not just looking for cut.mp4, also catches a partial
            // file left under a temporary name.
            Assert.Equal(new[] { "v.mp4" }, Array.ConvertAll(Directory.GetFiles(dir), Path.GetFileName));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row is path, request kind, expected result and expected status; the path must match a
    /// route registered in the test below. A body that stalls or ends early is a ConnectionError,
    /// one that is too large or no image is a DataProcessingError, and a bad status is a
    /// ProtocolError. The status stays the one received even if the body then fails, hence 200
    /// beside ConnectionError.
    /// </summary>
    public static TheoryData<string, WebKind, WebResult, int> HostileCases => new()
    {
        { "/silence", WebKind.Text, WebResult.ConnectionError, 200 },
        { "/lying", WebKind.Text, WebResult.ConnectionError, 200 },
        { "/endless", WebKind.Text, WebResult.DataProcessingError, 200 },
        { "/declared-huge", WebKind.Bytes, WebResult.DataProcessingError, 200 },
        { "/500", WebKind.Text, WebResult.ProtocolError, 500 },
        { "/loop", WebKind.Text, WebResult.ProtocolError, 302 },
        { "/html", WebKind.Image, WebResult.DataProcessingError, 200 },
        { "/garbage.png", WebKind.Image, WebResult.DataProcessingError, 200 },
    };

    /// <summary>
    /// Registers all the routes for every row but requests only the row's own path. It pumps
    /// directly instead of using Run because it needs the frame count.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileCases))]
    public void HostileServer_EndsInTheRightResultClass_WithoutHoldingAFrame(string path, WebKind kind, WebResult expected, int code)
    {
        _server
            .On("/silence", async (s, ct) =>
            {
                // The head arrives, so the status is known, but the 100 promised bytes never do;
                // only the timeout ends this request.
                await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n", ct);
                await Task.Delay(Timeout.Infinite, ct);
            })
            .On("/lying", async (s, ct) =>
            {
                // Sends 13 of the 1000 promised bytes and then returns.
                await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\nonly a little", ct);
            })
            .On("/endless", async (s, ct) =>
            {
                // No Content-Length is given, so the size limit can only be enforced by counting
                // the bytes as they arrive.
                await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n", ct);
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)'a');
                while (!ct.IsCancellationRequested) await s.WriteAsync(chunk, ct);
            })
            .On("/declared-huge", async (s, ct) =>
            {
                // Declares four times the limit and then sends no body. Expecting
                // DataProcessingError and not the ConnectionError of a stall means the refusal
                // must come from the header alone.
                await LoopbackServer.Write(s, $"HTTP/1.1 200 OK\r\nContent-Length: {Grendar.Platform.Web.MaxBytesBytes * 4}\r\n\r\n", ct);
                await Task.Delay(Timeout.Infinite, ct);
            })
            .On("/500", "HTTP/1.1 500 Internal Server Error\r\n", Encoding.ASCII.GetBytes("boom"))
            .On("/loop", "HTTP/1.1 302 Found\r\nLocation: /loop\r\n", Array.Empty<byte>())
            .On("/html", "HTTP/1.1 200 OK\r\nContent-Type: text/html\r\n", Encoding.ASCII.GetBytes("<html>not an image</html>"))
            .On("/garbage.png", "HTTP/1.1 200 OK\r\nContent-Type: image/png\r\n", Encoding.ASCII.GetBytes("\x89PNG but not really"));

        var get = kind switch
        {
            WebKind.Image => WebGet.Image(_server.Url(path)),
            WebKind.Bytes => WebGet.Bytes(_server.Url(path)),
            _ => WebGet.Text(_server.Url(path)),
        };
        // Short, so that the stalled row ends quickly, yet the endless body must reach the size
        // limit before it runs out.
        get.timeout = TimeSpan.FromSeconds(2);
        int main = Environment.CurrentManagedThreadId;
        var sent = Stopwatch.StartNew();
        get.Send();
        Assert.False(get.isDone);
        int frames = PumpUntilDone(get, main);
        Assert.Equal(expected, get.result);
        Assert.Equal(code, get.responseCode);
        Assert.NotEqual("", get.error);
        // A failed request exposes no content, even for /500, whose answer does carry a body.
        Assert.Null(get.text);
        Assert.Null(get.texture);
        // The frames went on while the server stalled: the request never held one.
        if (path == "/silence") Assert.True(frames > 10, $"only {frames} frames ran during a stalled request");
        Assert.True(sent.Elapsed < TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void ClosedPort_IsAConnectionError()
    {
        int port = LoopbackServer.FreePort();
        var get = Run(WebGet.Text($"http://127.0.0.1:{port}/"));
        Assert.Equal(WebResult.ConnectionError, get.result);
        // No answer was received, so there is no status to report and the code stays 0.
        Assert.Equal(0, get.responseCode);
        Assert.False(Grendar.Platform.Web.OpenStream($"http://127.0.0.1:{port}/", TimeSpan.FromSeconds(3)));
    }

    /// <summary>
    /// Two schemes other than HTTP and one string that is no URL. They fail through the normal
    /// delivery path: Run still requires isDone to be false right after Send and completed to fire
    /// on the main thread.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.org/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void NonWebAddresses_AreNeverFetched(string url)
    {
        var get = Run(WebGet.Text(url));
        Assert.Equal(WebResult.ConnectionError, get.result);
        Assert.False(Grendar.Platform.Web.OpenStream(url, TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void OpenStream_TrueOnSuccess_FalseOnErrorStatusOrStall()
    {
        _server.On("/ok", "HTTP/1.1 200 OK\r\n", Encoding.ASCII.GetBytes("fine"))
            .On("/500", "HTTP/1.1 500 Oops\r\n", Array.Empty<byte>())
            .On("/stall", (s, ct) => Task.Delay(Timeout.Infinite, ct));
        Assert.True(Grendar.Platform.Web.OpenStream(_server.Url("/ok"), TimeSpan.FromSeconds(10)));
        Assert.False(Grendar.Platform.Web.OpenStream(_server.Url("/500"), TimeSpan.FromSeconds(10)));
        // The call blocks, so the elapsed time shows that its one-second timeout was applied; 30
        // seconds leaves room for a slow machine.
        var t = Stopwatch.StartNew();
        Assert.False(Grendar.Platform.Web.OpenStream(_server.Url("/stall"), TimeSpan.FromSeconds(1)));
        Assert.True(t.Elapsed < TimeSpan.FromSeconds(30));
    }

    [Fact]
    public async Task DeliveryWaitsForTheMainThread_AndARoutineCanYieldIt()
    {
        _server.On("/t", "HTTP/1.1 200 OK\r\n", Encoding.ASCII.GetBytes("x"));
        var go = new GameObject("waiter");
        var host = go.AddComponent<Waiter>();
        host.url = _server.Url("/t");
        _engine.Frame(1f / 60f); // Start begins the routine
        Assert.NotNull(host.get);
        // Waits for the background work without stepping a frame, so the answer is complete while
        // delivery is still pending.
        await host.get!.Worker!.WaitAsync(TimeSpan.FromSeconds(30));
        // The answer is in, but nothing on the main thread has changed yet.
        Assert.False(host.get.isDone);
        Assert.Equal(WebResult.InProgress, host.get.result);
        Assert.Null(host.seen);
        // One frame must both deliver the result and resume the coroutine that yields on it, since
        // seen is checked straight afterwards.
        _engine.Frame(1f / 60f);
        Assert.True(host.get.isDone);
        Assert.Equal("x", host.seen);
    }

    /// <summary>
    /// Sends a request from a coroutine and yields on it. The url must be set before the first
    /// frame, because Start runs in that frame and the routine reads it at once.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public string url = "";
        public WebGet? get;
        public string? seen;
        public override void Start() => StartCoroutine(Routine());
        private System.Collections.IEnumerator Routine()
        {
            get = WebGet.Text(url).Send();
            yield return get;
            seen = get.text;
        }
    }

    [Fact]
    public async Task SendAsync_CarriesTheCallersHeadersAndBody_AndReadsErrorAnswersToo()
    {
        string? seen = null;
        _server.On("/post", async (st, ct) =>
        {
            // The head was read by the server; the body follows it.
            var body = new byte[11];
            // The JSON text {"a":12345} is exactly 11 bytes; with a larger buffer this read would
            // wait for bytes that never come.
            await st.ReadExactlyAsync(body, ct);
            seen = Encoding.UTF8.GetString(body);
            await LoopbackServer.Write(st, "HTTP/1.1 409 Conflict\r\nContent-Length: 4\r\nConnection: close\r\n\r\nnope", ct);
        });
        using var req = Grendar.Platform.Web.JsonPost(_server.Url("/post"), "{\"a\":12345}");
        req.Headers.Add("X-Installation-Token", "t0k");
        var reply = await Grendar.Platform.Web.SendAsync(req, 1024, TimeSpan.FromSeconds(10));
        // An error status still hands the caller its body, unlike WebGet, whose text is null after
        // a failure.
        Assert.Equal((WebResult.ProtocolError, 409, "nope"), (reply.Result, reply.Status, Encoding.UTF8.GetString(reply.Body)));
        Assert.Equal("{\"a\":12345}", seen);
        Assert.Contains("X-Installation-Token: t0k\r\n", _server.LastHead("/post"));
        Assert.Contains("Content-Type: application/json; charset=utf-8\r\n", _server.LastHead("/post"));
    }

    [Fact]
    public async Task SendAsync_RefusesABodyOverItsCap_ARequestOverTheLimit_AndAStall()
    {
        _server.On("/big", "HTTP/1.1 200 OK\r\n", new byte[2048]);
        _server.On("/stall", async (st, ct) => await Task.Delay(Timeout.Infinite, ct));
        using (var req = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, _server.Url("/big")))
        {
            // The cap of 1024 is half the 2048-byte body. The status is still reported, because
            // the head arrived before the body was refused.
            var r = await Grendar.Platform.Web.SendAsync(req, 1024, TimeSpan.FromSeconds(10));
            Assert.Equal((WebResult.DataProcessingError, 200), (r.Result, r.Status));
        }
        // Each x is one byte in UTF-8, so this body is a single byte over the request limit.
        using (var req = Grendar.Platform.Web.JsonPost(_server.Url("/big"), new string('x', (int)Grendar.Platform.Web.MaxRequestBytes + 1)))
        {
            int before = _server.Requests;
            var r = await Grendar.Platform.Web.SendAsync(req, 1024, TimeSpan.FromSeconds(10));
            Assert.Equal(WebResult.DataProcessingError, r.Result);
            // An unchanged request count shows that the oversized post was refused before it
            // reached the server.
            Assert.Equal(before, _server.Requests);
        }
        using (var req = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, _server.Url("/stall")))
        {
            var r = await Grendar.Platform.Web.SendAsync(req, 1024, TimeSpan.FromMilliseconds(300));
            Assert.Equal(WebResult.ConnectionError, r.Result);
            Assert.StartsWith("no answer within", r.Error);
        }
    }
}
