using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using StbImageSharp;

namespace Grendar.Platform;

/// <summary>
/// One HTTP GET of text, bytes, an image or a file, run off the main thread. The outcome is handed to
/// the main thread through the engine's queue: <see cref="isDone"/>, the result fields and the
/// <see cref="completed"/> callback all change there, between frames, so game code can read them
/// freely and a timed routine can <c>yield return</c> the request to wait for it. No frame ever waits
/// on the network.
/// </summary>
/// <example><code>
/// var get = WebGet.Text(url).Send();
/// yield return get;
/// if (get.result == WebResult.Success) Use(get.text);
/// </code></example>
public sealed class WebGet : IAsyncOperation
{
    public readonly string url;
    public readonly WebKind kind;
    /// <summary>Where a <see cref="WebKind.File"/> download ends up; written under a temporary name, then renamed.</summary>
    public readonly string? filePath;
    /// <summary>Largest body accepted; set before <see cref="Send"/>.</summary>
    public long maxBytes;
    /// <summary>Overall time for the whole request, body included; set before <see cref="Send"/>.</summary>
    public TimeSpan timeout;

    public bool isDone { get; private set; }
    public WebResult result { get; private set; } = WebResult.InProgress;
    /// <summary>The HTTP status of the answer, 0 when none arrived.</summary>
    public int responseCode { get; private set; }
    /// <summary>Why the request failed, empty on success.</summary>
    public string error { get; private set; } = "";
    public string? text { get; private set; }
    public byte[]? data { get; private set; }
    public Texture2D? texture { get; private set; }
    public IReadOnlyDictionary<string, string> responseHeaders { get; private set; } = NoHeaders;

    /// <summary>Called on the main thread once the request has ended, whatever the result.</summary>
    public event Action<WebGet>? completed;

    private static readonly Dictionary<string, string> NoHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _abort = new();
    private int _sent;

    /// <summary>The worker, for tests that need to know the answer is in but not yet delivered.</summary>
    internal Task? Worker { get; private set; }

    private WebGet(string url, WebKind kind, string? filePath)
    {
        this.url = url;
        this.kind = kind;
        this.filePath = filePath;
        maxBytes = Web.DefaultCap(kind);
        timeout = Web.DefaultTimeout(kind);
    }

    public static WebGet Text(string url) => new(url, WebKind.Text, null);
    public static WebGet Bytes(string url) => new(url, WebKind.Bytes, null);
    /// <summary>An image decoded to an RGBA <see cref="Texture2D"/> (PNG, JPEG, BMP, GIF, TGA...).</summary>
    public static WebGet Image(string url) => new(url, WebKind.Image, null);
    /// <summary>A download written to <paramref name="path"/>: nothing is ever left there half written.</summary>
    public static WebGet File(string url, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new(url, WebKind.File, path);
    }

    public string? GetResponseHeader(string name) => responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the request and returns at once; the outcome arrives on the main thread.</summary>
    public WebGet Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException($"request for {url} was already sent");
        // Without an engine there is no game state to protect: the outcome is applied where it is ready.
        var queue = Engine.CurrentOrNull?.MainThread;
        queue?.Expect();
        Worker = Task.Run(async () =>
        {
            var outcome = await RunAsync().ConfigureAwait(false);
            if (queue is null) { Deliver(outcome); return; }
            queue.Post(() => Deliver(outcome));
            queue.Landed();
        });
        return this;
    }

    /// <summary>Ends a running request; it then completes as a connection error.</summary>
    public void Abort() => _abort.Cancel();

    private void Deliver(Outcome o)
    {
        result = o.result;
        responseCode = o.code;
        error = o.error;
        text = o.text;
        data = o.data;
        texture = o.texture;
        responseHeaders = o.headers ?? NoHeaders;
        isDone = true;
        completed?.Invoke(this);
    }

    private sealed class Outcome
    {
        public WebResult result;
        public int code;
        public string error = "";
        public string? text;
        public byte[]? data;
        public Texture2D? texture;
        public Dictionary<string, string>? headers;

        public Outcome Fail(WebResult r, string why) { result = r; error = why; return this; }
    }

    private async Task<Outcome> RunAsync()
    {
        var o = new Outcome();
        if (!Web.TryParseWebUrl(url, out var uri)) return o.Fail(WebResult.ConnectionError, $"'{url}' is not an http or https address");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        cts.CancelAfter(timeout);
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            using var resp = await Web.Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            o.code = (int)resp.StatusCode;
            o.headers = CollectHeaders(resp);
            if (!resp.IsSuccessStatusCode)
                return o.Fail(WebResult.ProtocolError, $"HTTP {o.code} {resp.ReasonPhrase}".TrimEnd());
            long? declared = resp.Content.Headers.ContentLength;
            if (declared > maxBytes)
                return o.Fail(WebResult.DataProcessingError, $"body of {declared} bytes is over the limit of {maxBytes}");
            if (kind == WebKind.Image && !LooksLikeImageType(resp.Content.Headers.ContentType?.MediaType))
                return o.Fail(WebResult.DataProcessingError, $"not an image (Content-Type {resp.Content.Headers.ContentType?.MediaType})");

            await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            if (kind == WebKind.File) return await ReadToFileAsync(body, o, cts.Token).ConfigureAwait(false);
            var bytes = await ReadCappedAsync(body, declared, maxBytes, cts.Token).ConfigureAwait(false);
            if (bytes is null) return o.Fail(WebResult.DataProcessingError, $"body is over the limit of {maxBytes} bytes");
            switch (kind)
            {
                case WebKind.Text:
                    o.text = DecodeText(bytes, resp.Content.Headers.ContentType?.CharSet);
                    break;
                case WebKind.Image:
                    var why = DecodeImage(bytes, out o.texture);
                    if (why is not null) return o.Fail(WebResult.DataProcessingError, why);
                    break;
            }
            o.data = bytes;
            o.result = WebResult.Success;
            return o;
        }
        catch (OperationCanceledException)
        {
            return o.Fail(WebResult.ConnectionError, _abort.IsCancellationRequested ? "aborted" : $"timed out after {timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return o.Fail(WebResult.ConnectionError, e.Message);
        }
        catch (IOException e)
        {
            // Includes a body that ends before its declared length.
            return o.Fail(WebResult.ConnectionError, e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            return o.Fail(WebResult.DataProcessingError, e.Message);
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage resp)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in resp.Headers) d[h.Key] = string.Join(", ", h.Value);
        foreach (var h in resp.Content.Headers) d[h.Key] = string.Join(", ", h.Value);
        return d;
    }

    private static bool LooksLikeImageType(string? mediaType) =>
        mediaType is null
        || mediaType.StartsWith("image/", StringComparison.OrdinalIgnoreCase)
        || mediaType.Equals("application/octet-stream", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the whole body, or returns null as soon as it passes the cap.</summary>
    internal static async Task<byte[]?> ReadCappedAsync(Stream body, long? declared, long maxBytes, CancellationToken ct)
    {
        var buffer = new byte[(int)Math.Clamp(declared ?? 16 * 1024, 256, 1 << 20)];
        int used = 0;
        while (true)
        {
            if (used == buffer.Length)
            {
                if (used >= maxBytes)
                {
                    // Full at the cap: one more byte means it is over.
                    var probe = new byte[1];
                    return await body.ReadAsync(probe, ct).ConfigureAwait(false) == 0 ? buffer : null;
                }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Min((long)buffer.Length * 2, Array.MaxLength)));
            }
            int n = await body.ReadAsync(buffer.AsMemory(used), ct).ConfigureAwait(false);
            if (n == 0) break;
            used += n;
        }
        if (used != buffer.Length) Array.Resize(ref buffer, used);
        return buffer;
    }

    private async Task<Outcome> ReadToFileAsync(Stream body, Outcome o, CancellationToken ct)
    {
        var final = Path.GetFullPath(filePath!);
        var dir = Path.GetDirectoryName(final)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(final) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        bool keep = false;
        try
        {
            await using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var chunk = ArrayPool<byte>.Shared.Rent(81920);
                try
                {
                    long total = 0;
                    int n;
                    while ((n = await body.ReadAsync(chunk.AsMemory(0, 81920), ct).ConfigureAwait(false)) > 0)
                    {
                        total += n;
                        if (total > maxBytes) return o.Fail(WebResult.DataProcessingError, $"body is over the limit of {maxBytes} bytes");
                        await fs.WriteAsync(chunk.AsMemory(0, n), ct).ConfigureAwait(false);
                    }
                }
                finally { ArrayPool<byte>.Shared.Return(chunk); }
                await fs.FlushAsync(ct).ConfigureAwait(false);
                fs.Flush(flushToDisk: true);
            }
            System.IO.File.Move(temp, final, overwrite: true);
            keep = true;
            o.result = WebResult.Success;
            return o;
        }
        finally
        {
            if (!keep) TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try { System.IO.File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string DecodeText(byte[] bytes, string? charset)
    {
        Encoding enc = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { enc = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        var span = bytes.AsSpan();
        var bom = enc.Preamble;
        if (bom.Length > 0 && span.StartsWith(bom)) span = span[bom.Length..];
        return enc.GetString(span);
    }

    /// <summary>Decodes to RGBA; returns why it could not, or null.</summary>
    internal static string? DecodeImage(byte[] bytes, out Texture2D? texture)
    {
        texture = null;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is null) return "not an image the decoder reads";
            var (w, h) = (info.Value.Width, info.Value.Height);
            if (w <= 0 || h <= 0 || w > Web.MaxImageSide || h > Web.MaxImageSide)
                return $"image of {w}x{h} is outside 1..{Web.MaxImageSide} pixels a side";
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var t = new Texture2D(img.Width, img.Height, "download");
            Buffer.BlockCopy(img.Data, 0, t.pixels, 0, t.pixels.Length);
            texture = t;
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            return "image could not be decoded: " + e.Message;
        }
    }
}
