/*
 * Carries each message from a POST through the store, which gives it an id, into the broker's
 * queues and out to the open event streams. A GET subscribes first, then reads the messages kept
 * since the client's last id, and hands both to Stream, which sends the kept ones before the
 * queued ones. The two sources can overlap, so Stream relies on growing ids to drop repeats. The
 * subscription must be given back on every way out, or it keeps counting against the broker's
 * caps.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net.ServerSentEvents;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Grendar.Backend;

/// <summary>
/// Push messaging: <c>GET /push/{topic}</c> is a Server-Sent Events stream of the topic's messages
/// (event "message", id and data {"id","sender","text","time"}; an event "subscribed" first and a
/// "keep-alive" every 15 s; Last-Event-ID resumes after a reconnect from the kept messages, on any
/// instance). <c>POST /push/{topic}</c> with {"sender","text"} publishes one message and needs the
/// operator key.
/// </summary>
public static class PushEndpoints
{
    public const int MaxTopicLength = 128;
    public const int MaxSenderLength = 200;
    public const int MaxTextLength = 4096;
    /// <summary>
    /// Room for the longest fields unescaped: (4096 + 200) characters at up to 3 UTF-8 bytes each
    /// make 12888 of these 16384 bytes.
    /// </summary>
    public const long MaxBodyBytes = 16 * 1024;
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    /// <summary>A message to publish; other fields are read (a duplicate among them is refused) and ignored.</summary>
    public sealed record PushPost(string? Sender, string? Text)
    {
        [System.Text.Json.Serialization.JsonExtensionData] public Dictionary<string, JsonElement>? Other { get; init; }
    }

    public static void MapPush(this WebApplication app, BackendContext ctx)
    {
        var stopping = app.Lifetime.ApplicationStopping;
        var broker = ctx.Push;
        // Brings in messages appended on other instances. One posted here may be queued by this
        // callback and by the POST handler; Stream sends it once.
        ctx.Store.OnPush(m => broker.Deliver(m));

        app.MapGet("/push/{topic}", async (string topic, HttpContext http) =>
        {
            if (!ValidTopic(topic)) return Results.Text($"a topic is 1 to {MaxTopicLength} printable characters\n", statusCode: 400);
            var caller = Caller.Of(http);
            // Digits only: a missing, signed or malformed header gives null, so nothing is
            // replayed, while "0" replays from the oldest kept messages, within the limit.
            long? lastSeen = long.TryParse(http.Request.Headers["Last-Event-ID"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
            // Subscribing before the store is read leaves no gap in which a new message is missed.
            // Installation is non-null because the request guards answer 401 without a token on
            // this route.
            var (sub, why) = broker.Subscribe(topic, caller.Installation!, caller.Address, ctx.Limits);
            if (sub is null) return Results.Text(why + "\n", statusCode: StatusCodes.Status429TooManyRequests);
            IReadOnlyList<PushMessage> missed;
            try { missed = lastSeen is { } seen ? await ctx.Store.PushSinceAsync(topic, seen, PushBroker.QueuePerSubscriber, http.RequestAborted) : []; }
            catch
            {
                // Stream's finally has not been entered yet, so the slot must be released here.
                broker.Unsubscribe(sub);
                throw;
            }
            http.Response.Headers.CacheControl = "no-cache";
            // Stream takes over the linked source and disposes it; either a client disconnect or a
            // server shutdown cancels it.
            return TypedResults.ServerSentEvents(Stream(sub, missed, CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping)));
        });

        app.MapPost("/push/{topic}", async (string topic, PushPost body, HttpContext http) =>
        {
            if (!ValidTopic(topic)) return Results.Text($"a topic is 1 to {MaxTopicLength} printable characters\n", statusCode: 400);
            if (string.IsNullOrEmpty(body.Sender) || body.Sender.Length > MaxSenderLength) return Results.Text($"\"sender\" must be a string of 1 to {MaxSenderLength} characters\n", statusCode: 400);
            if (body.Text is null || body.Text.Length > MaxTextLength) return Results.Text($"\"text\" must be a string of at most {MaxTextLength} characters\n", statusCode: 400);
            var m = await ctx.Store.AppendPushAsync(topic, body.Sender, body.Text, DateTime.UtcNow, http.RequestAborted);
            // Counts this instance's queues only; a full queue still accepts, dropping its oldest
            // message.
            int delivered = broker.Deliver(m);
            return Results.Json(new { id = m.Id, delivered });
        }).RequireOperator(ctx.Operator).WithBodyLimit(MaxBodyBytes);
    }

    /// <summary>The missed messages, then live ones; an id already sent is never sent again.</summary>
    private static async IAsyncEnumerable<SseItem<string>> Stream(PushBroker.Subscription sub, IReadOnlyList<PushMessage> missed, CancellationTokenSource end)
    {
        long last = 0;
        try
        {
            yield return new SseItem<string>("", "subscribed");
            foreach (var m in missed)
            {
                last = m.Id;
                yield return Item(m);
            }
            while (!end.IsCancellationRequested)
            {
                PushMessage? next = null;
                bool over = false;
                // A new timer for each wait. After 15 quiet seconds only tick is cancelled, so
                // next stays null and a keep-alive follows; if end was cancelled, over stops the
                // loop. The flags exist because C# forbids yield inside a try with a catch.
                using (var tick = CancellationTokenSource.CreateLinkedTokenSource(end.Token))
                {
                    tick.CancelAfter(KeepAlive);
                    try { next = await sub.Queue.Reader.ReadAsync(tick.Token); }
                    catch (OperationCanceledException) { over = end.IsCancellationRequested; }
                    catch (System.Threading.Channels.ChannelClosedException) { over = true; }
                }
                if (over) break;
                if (next is null) yield return new SseItem<string>("", "keep-alive");
                else if (next.Id > last)
                {
                    last = next.Id;
                    yield return Item(next);
                }
            }
        }
        finally
        {
            sub.Owner.Unsubscribe(sub);
            end.Dispose();
        }
    }

    /// <summary>
    /// Only real messages carry an id, so "subscribed" and "keep-alive" leave the client's resume
    /// position unchanged.
    /// </summary>
    private static SseItem<string> Item(PushMessage m) => new(Data(m), "message") { EventId = m.Id.ToString(CultureInfo.InvariantCulture) };

    private static string Data(PushMessage m) => JsonSerializer.Serialize(new
    {
        id = m.Id,
        sender = m.Sender,
        text = m.Text,
        time = m.Time.ToString("O", CultureInfo.InvariantCulture),
    });

    internal static bool ValidTopic(string topic)
    {
        if (topic.Length is 0 or > MaxTopicLength) return false;
        foreach (char c in topic)
            if (char.IsControl(c) || c == '/') return false;
        return true;
    }
}
