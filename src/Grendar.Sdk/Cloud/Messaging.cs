using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Net.ServerSentEvents;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>One push message as the service hands it over.</summary>
public sealed class PushMessage
{
    public long Id { get; init; }
    /// <summary>
    /// Filled from the subscription, not from the received JSON.
    /// </summary>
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
    /// <summary>
    /// Limits one line in bytes and also the joined data of one event in characters, so a server
    /// that sends no line end cannot grow the buffers without bound.
    /// </summary>
    public const int MaxLineBytes = 64 * 1024;
    /// <summary>
    /// ErrorUnavailable means no backend is configured or it gave no answer; ErrorRefused means it
    /// answered with a failure status or something other than an event stream.
    /// </summary>
    public const int ErrorUnavailable = 10, ErrorRefused = 11;

    private readonly CloudServices _services;
    /// <summary>
    /// Topics that already have a worker. It doubles as its own lock and is not reduced when a
    /// stream drops, because the same worker reconnects.
    /// </summary>
    private readonly HashSet<string> _topics = new(StringComparer.Ordinal);
    /// <summary>
    /// 0 until the token event has been queued, then 1. It is shared by all topics, so
    /// TokenReceived is raised once per instance, not once per stream.
    /// </summary>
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
        // Returns before the topic is recorded, so an offline attempt does not mark it as
        // subscribed.
        if (_services.Backend is null) return Task.FromException(new CloudException(ErrorUnavailable, "no backend address is configured"));
        // A repeated subscription completes at once, even if the first one is still connecting,
        // and starts no second stream.
        lock (_topics) if (!_topics.Add(topic)) return Task.CompletedTask;
        // The queue and the token are fetched here, on the caller's thread, because the token
        // comes from the settings store, which belongs to the main thread.
        var queue = Engine.Current.MainThread;
        var token = CloudServices.InstallationToken();
        // Without asynchronous continuations, code awaiting the subscription could run inside
        // TrySetResult and hold up the worker before it starts reading.
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(() => HoldStream(_services.Backend, topic, token, queue, first));
        return first.Task;
    }

    private async Task HoldStream(string backend, string topic, string token, MainThreadQueue queue, TaskCompletionSource first)
    {
        var stop = _services.Stopping;
        var url = backend + "/push/" + Uri.EscapeDataString(topic);
        var backoff = TimeSpan.FromSeconds(1);
        string? lastId = null;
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
                    if (lastId is not null) req.Headers.Add("Last-Event-ID", lastId);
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
        public string? LastId { get; }
        public StreamLostException(string why, string? lastId) : base(why) => LastId = lastId;
    }

    /// <summary>
    /// Reads events until the stream ends; returns the last event id seen, to resume after. Ids are a
    /// hint to the server, never a filter here: a backend that restarted may number from 1 again, and
    /// every message it sends is delivered.
    /// </summary>
    private async Task<string?> ReadEvents(Stream body, string topic, string? lastId, MainThreadQueue queue, CancellationToken stop)
    {
        var parser = CreateParser(body, topic, stop);
        try
        {
            await foreach (var item in parser.EnumerateAsync(stop).ConfigureAwait(false))
            {
                if (IsResumableId(parser.LastEventId)) lastId = parser.LastEventId;
                if (item.Data is not { } m) continue;
                queue.Post(() => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(m)));
            }
            return lastId;
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested) { throw new StreamLostException($"nothing for {IdleTimeout.TotalSeconds:0} s", lastId); }
        catch (IOException e) { throw new StreamLostException(e.Message, lastId); }
    }

    /// <summary>The reader of one stream: message events become messages (null for one refused), within the stream's limits.</summary>
    internal static SseParser<PushMessage?> CreateParser(Stream body, string topic, CancellationToken stop) =>
        SseParser.Create(new EventStreamLimits(body, IdleTimeout, MaxLineBytes, MaxLineBytes, stop),
            (type, data) => type == "message" ? ParseMessage(data, topic) : null);

    /// <summary>An id worth sending back in a header: short, visible ASCII (anything else a header cannot carry).</summary>
    private static bool IsResumableId(string id)
    {
        if (id.Length is 0 or > 128) return false;
        foreach (char c in id) if (c is < '!' or > '~') return false;
        return true;
    }

    /// <summary>A message event's JSON, or null (with one log line) when it is not one: the stream goes on either way.</summary>
    internal static PushMessage? ParseMessage(ReadOnlySpan<byte> data, string topic)
    {
        try
        {
            var reader = new Utf8JsonReader(data, new JsonReaderOptions { MaxDepth = 16 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            return new PushMessage
            {
                Id = r.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt64(out var n) ? n : 0,
                Topic = topic,
                From = r.TryGetProperty("sender", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "",
                Text = r.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "",
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a text with an escaped lone surrogate, which no string can hold.
            Log.Error($"push: a message on topic '{topic}' is refused ({(e is JsonException ? "not valid JSON" : "a text holds a lone surrogate escape")}); skipped");
            return null;
        }
    }
}
