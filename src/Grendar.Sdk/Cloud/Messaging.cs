using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>One push message as the service hands it over.</summary>
public sealed class PushMessage
{
    public long Id { get; init; }
    public string Topic { get; init; } = "";
    public string From { get; init; } = "";
    public string Text { get; init; } = "";
}

public sealed class MessageReceivedEventArgs : EventArgs
{
    public PushMessage Message { get; }
    public MessageReceivedEventArgs(PushMessage m) => Message = m;
}

public sealed class TokenReceivedEventArgs : EventArgs
{
    public string Token { get; }
    public TokenReceivedEventArgs(string token) => Token = token;
}

/// <summary>
/// Push messaging over the backend's Server-Sent Events stream of a topic. The stream is held open on
/// a worker; when it drops it is opened again after a back-off (1 s doubling to a minute, back to 1 s
/// once a stream has held), resuming after the last message seen. Both events are raised on the main thread.
/// </summary>
public sealed class Messaging
{
    public static readonly TimeSpan HeadersTimeout = TimeSpan.FromSeconds(10);
    /// <summary>The server sends a comment every 15 s; this long without a byte means the stream is dead.</summary>
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(45);
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(1);
    public const int MaxLineBytes = 64 * 1024;
    public const int ErrorUnavailable = 10, ErrorRefused = 11;

    private readonly CloudServices _services;
    private readonly HashSet<string> _topics = new(StringComparer.Ordinal);
    private int _tokenSent;

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    /// <summary>Streams currently open (tests, diagnostics).</summary>
    public int OpenStreams => Volatile.Read(ref _open);
    private int _open;
    /// <summary>How many times a stream was opened, first one included.</summary>
    public int Connections => Volatile.Read(ref _connections);
    private int _connections;

    internal Messaging(CloudServices services) => _services = services;

    /// <summary>Notification permission: a desktop lets the game show its own notices, so it is granted.</summary>
    public Task RequestPermissionAsync() => Task.CompletedTask;

    /// <summary>
    /// Subscribes to <paramref name="topic"/> (call on the main thread). The task completes when the
    /// first stream opens and fails if that first attempt does; either way the stream keeps being
    /// reopened for the rest of the run.
    /// </summary>
    public Task SubscribeAsync(string topic)
    {
        ArgumentNullException.ThrowIfNull(topic);
        if (_services.Backend is null) return Task.FromException(new CloudException(ErrorUnavailable, "no backend address is configured"));
        lock (_topics) if (!_topics.Add(topic)) return Task.CompletedTask;
        var queue = Engine.Current.MainThread;
        var token = CloudServices.InstallationToken();
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(() => HoldStream(_services.Backend, topic, token, queue, first));
        return first.Task;
    }

    private async Task HoldStream(string backend, string topic, string token, MainThreadQueue queue, TaskCompletionSource first)
    {
        var stop = _services.Stopping;
        var url = backend + "/push/" + Uri.EscapeDataString(topic);
        var backoff = TimeSpan.FromSeconds(1);
        long? lastId = null;
        bool wasDown = false;
        while (!stop.IsCancellationRequested)
        {
            var opened = DateTime.UtcNow;
            bool connected = false;
            string why;
            try
            {
                HttpRequestMessage Request()
                {
                    var req = new HttpRequestMessage(HttpMethod.Get, url);
                    req.Headers.Add("Accept", "text/event-stream");
                    req.Headers.Add("X-Installation-Id", token);
                    if (lastId is { } id) req.Headers.Add("Last-Event-ID", id.ToString(CultureInfo.InvariantCulture));
                    return req;
                }
                using var headers = CancellationTokenSource.CreateLinkedTokenSource(stop);
                headers.CancelAfter(HeadersTimeout);
                using var resp = await InstallationToken.For(null).SendAsync(Request, backend, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode) throw new CloudException(ErrorRefused, $"{url} answered HTTP {(int)resp.StatusCode}");
                if (resp.Content.Headers.ContentType?.MediaType != "text/event-stream") throw new CloudException(ErrorRefused, $"{url} is not an event stream");
                connected = true;
                Interlocked.Increment(ref _connections);
                Interlocked.Increment(ref _open);
                first.TrySetResult();
                if (wasDown) { Log.Info($"push: stream of topic '{topic}' open again"); wasDown = false; }
                if (Interlocked.Exchange(ref _tokenSent, 1) == 0) queue.Post(() => TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token)));
                try
                {
                    await using var body = await resp.Content.ReadAsStreamAsync(stop).ConfigureAwait(false);
                    lastId = await ReadEvents(body, topic, lastId, queue, stop).ConfigureAwait(false);
                    why = "the server closed it";
                }
                finally { Interlocked.Decrement(ref _open); }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { break; }
            catch (StreamLostException e) { lastId = e.LastId; why = e.Message; }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or CloudException)
            {
                why = e is OperationCanceledException ? "no answer in time" : e.Message;
                if (!connected && first.TrySetException(e is CloudException ? e : new CloudException(ErrorUnavailable, why))) { }
            }
            if (connected && DateTime.UtcNow - opened > TimeSpan.FromSeconds(30)) backoff = TimeSpan.FromSeconds(1);
            if (!wasDown) { Log.Info($"push: stream of topic '{topic}' lost ({why}); reconnecting with back-off"); wasDown = true; }
            try { await Task.Delay(backoff, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxBackoff.Ticks));
        }
        first.TrySetCanceled();
    }

    private sealed class StreamLostException : Exception
    {
        public long? LastId { get; }
        public StreamLostException(string why, long? lastId) : base(why) => LastId = lastId;
    }

    /// <summary>Reads events until the stream ends; returns the id of the last message seen.</summary>
    private async Task<long?> ReadEvents(Stream body, string topic, long? lastId, MainThreadQueue queue, CancellationToken stop)
    {
        var buffer = new byte[8192];
        var line = new MemoryStream();
        var data = new StringBuilder();
        string evt = "";
        while (true)
        {
            int n;
            using (var idle = CancellationTokenSource.CreateLinkedTokenSource(stop))
            {
                idle.CancelAfter(IdleTimeout);
                try { n = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested)
                {
                    throw new StreamLostException($"nothing for {IdleTimeout.TotalSeconds:0} s", lastId);
                }
                catch (IOException e) { throw new StreamLostException(e.Message, lastId); }
            }
            if (n == 0) return lastId;
            for (int i = 0; i < n; i++)
            {
                byte b = buffer[i];
                if (b != (byte)'\n')
                {
                    if (line.Length >= MaxLineBytes) throw new StreamLostException("a line over the size limit", lastId);
                    line.WriteByte(b);
                    continue;
                }
                var text = Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length).TrimEnd('\r');
                line.SetLength(0);
                if (text.Length == 0)
                {
                    if (evt is "" or "message" && data.Length > 0 && ParseMessage(data.ToString(), topic) is { } m)
                    {
                        lastId = m.Id;
                        queue.Post(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(m)));
                    }
                    data.Clear();
                    evt = "";
                }
                else if (text.StartsWith("data:", StringComparison.Ordinal))
                {
                    if (data.Length + text.Length > MaxLineBytes) throw new StreamLostException("an event over the size limit", lastId);
                    if (data.Length > 0) data.Append('\n');
                    data.Append(text.AsSpan(5).TrimStart(' '));
                }
                else if (text.StartsWith("event:", StringComparison.Ordinal)) evt = text[6..].Trim();
            }
        }
    }

    private static PushMessage? ParseMessage(string json, string topic)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            return new PushMessage
            {
                Id = r.TryGetProperty("id", out var id) && id.TryGetInt64(out var n) ? n : 0,
                Topic = topic,
                From = r.TryGetProperty("sender", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "",
                Text = r.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "",
            };
        }
        catch (JsonException)
        {
            Log.Error($"push: a message on topic '{topic}' is not valid JSON; skipped");
            return null;
        }
    }
}
