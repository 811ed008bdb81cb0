using System;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;

namespace Grendar.Platform;

/// <summary>
/// The process's one HTTP client and its limits. Every request has a connect timeout and an overall
/// timeout that also covers reading the body, and every body a cap by kind, so a server that stalls,
/// lies about its length or never stops sending ends in a result instead of a hang.
/// </summary>
public static class Web
{
    /// <summary>Longest wait for a TCP (and TLS) connection.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);
    /// <summary>Redirects followed before the last redirect answer is reported as a protocol error.</summary>
    public const int MaxRedirects = 5;

    public const long MaxTextBytes = 1L << 20;
    public const long MaxImageBytes = 16L << 20;
    public const long MaxBytesBytes = 64L << 20;
    public const long MaxFileBytes = 256L << 20;
    /// <summary>Images larger than this on either side are refused before decoding.</summary>
    public const int MaxImageSide = 8192;

    private static readonly Lazy<HttpClient> _client = new(() => Create(followRedirects: true), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<HttpClient> _noRedirects = new(() => Create(followRedirects: false), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared client; its own timeout is off, each request carries its own.</summary>
    public static HttpClient Client => _client.Value;

    private static HttpClient Create(bool followRedirects)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            AllowAutoRedirect = followRedirects,
            MaxAutomaticRedirections = MaxRedirects,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxResponseHeadersLength = 64, // KiB
        };
        var c = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.ParseAdd("Grendar/" + SafeVersion());
        return c;
    }

    private static string SafeVersion()
    {
        var v = Application.version;
        return string.IsNullOrWhiteSpace(v) || v.IndexOfAny([' ', '/', '(', ')']) >= 0 ? "1.0" : v;
    }

    public static long DefaultCap(WebKind kind) => kind switch
    {
        WebKind.Text => MaxTextBytes,
        WebKind.Image => MaxImageBytes,
        WebKind.Bytes => MaxBytesBytes,
        _ => MaxFileBytes,
    };

    public static TimeSpan DefaultTimeout(WebKind kind) => kind switch
    {
        WebKind.Text => TimeSpan.FromSeconds(15),
        WebKind.Image => TimeSpan.FromSeconds(30),
        _ => TimeSpan.FromSeconds(120),
    };

    /// <summary>
    /// Opens a read stream to <paramref name="url"/> and closes it at once, blocking the calling thread
    /// for at most <paramref name="timeout"/>: true when a success answer started, false on anything else.
    /// Never throws. Blocks: call it off the main thread or accept the stall.
    /// </summary>
    public static bool OpenStream(string url, TimeSpan timeout)
    {
        if (!TryParseWebUrl(url, out var uri)) return false;
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            using var resp = Client.Send(req, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            return resp.IsSuccessStatusCode;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Largest request body sent (an analytics batch is a few tens of kilobytes).</summary>
    public const long MaxRequestBytes = 4L << 20;

    /// <summary>A POST of a JSON text; add headers to it before <see cref="SendAsync"/>.</summary>
    public static HttpRequestMessage JsonPost(string url, string json) =>
        new(HttpMethod.Post, url) { Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json") };

    /// <summary>
    /// One exchange of a worker with a server: the request (any method, headers and body of the
    /// caller's) is sent with the connect timeout, and the answer's body is read in full, at most
    /// <paramref name="cap"/> bytes, all within <paramref name="timeout"/>. Never throws: a refused
    /// address, a body over a cap (either way), a stall or <paramref name="ct"/> ending it all come back
    /// as a <see cref="WebReply"/> that says why. Call it off the main thread. Without
    /// <paramref name="followRedirects"/> a redirect is the answer itself (a caller that checks where
    /// its links point must not be led elsewhere).
    /// </summary>
    public static async Task<WebReply> SendAsync(HttpRequestMessage request, long cap, TimeSpan timeout, CancellationToken ct = default, bool followRedirects = true)
    {
        if (!TryParseWebUrl(request.RequestUri?.OriginalString, out _))
            return WebReply.Fail(WebResult.ConnectionError, 0, $"'{request.RequestUri}' is not an http or https address");
        if (request.Content?.Headers.ContentLength is long sending && sending > MaxRequestBytes)
            return WebReply.Fail(WebResult.DataProcessingError, 0, $"request body of {sending} bytes is over the limit of {MaxRequestBytes}");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(timeout);
        int status = 0;
        try
        {
            var client = followRedirects ? Client : _noRedirects.Value;
            using var resp = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (int)resp.StatusCode;
            long? declared = resp.Content.Headers.ContentLength;
            // An error answer whose body is over the cap is still the error its status says.
            var overCap = resp.IsSuccessStatusCode ? WebResult.DataProcessingError : WebResult.ProtocolError;
            if (declared > cap)
                return WebReply.Fail(overCap, status, $"answer of {declared} bytes is over the limit of {cap}", resp);
            await using var s = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var body = await WebGet.ReadCappedAsync(s, declared, cap, cts.Token).ConfigureAwait(false);
            if (body is null) return WebReply.Fail(overCap, status, $"answer is over the limit of {cap} bytes", resp);
            return resp.IsSuccessStatusCode
                ? new WebReply(WebResult.Success, status, "", body, resp)
                : new WebReply(WebResult.ProtocolError, status, $"HTTP {status}", body, resp);
        }
        catch (OperationCanceledException)
        {
            return WebReply.Fail(WebResult.ConnectionError, status, ct.IsCancellationRequested ? "aborted" : $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            // InvalidOperationException: a request message sent twice, or one the handler cannot send.
            return WebReply.Fail(WebResult.ConnectionError, status, e.Message);
        }
    }

    /// <summary>Only absolute http and https addresses are fetched.</summary>
    public static bool TryParseWebUrl(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }
}
