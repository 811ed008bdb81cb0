using System;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Grendar.Backend;

/// <summary>
/// Push messaging: <c>GET /push/{topic}</c> is a Server-Sent Events stream of the topic's messages
/// (event "message", data {"id","sender","text","time"}, a comment line every 15 s to keep it open;
/// Last-Event-ID resumes after a reconnect). <c>POST /push/{topic}</c> with {"sender","text"}
/// publishes one message, from this machine only.
/// </summary>
public static class PushEndpoints
{
    public const int MaxTopicLength = 128;
    public const int MaxSenderLength = 200;
    public const int MaxTextLength = 4096;
    public const long MaxBodyBytes = 16 * 1024;
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    public static void MapPush(this WebApplication app, BackendContext ctx)
    {
        var broker = ctx.Push;
        var stopping = app.Lifetime.ApplicationStopping;

        app.MapGet("/push/{topic}", async (string topic, HttpContext http) =>
        {
            if (!ValidTopic(topic)) return RequestBody.Bad($"a topic is 1 to {MaxTopicLength} printable characters");
            long? lastSeen = long.TryParse(http.Request.Headers["Last-Event-ID"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
            var queue = broker.Subscribe(topic, lastSeen);
            if (queue is null) return Results.Text("too many open streams\n", statusCode: StatusCodes.Status503ServiceUnavailable);
            using var end = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping);
            try
            {
                http.Response.ContentType = "text/event-stream; charset=utf-8";
                http.Response.Headers.CacheControl = "no-cache";
                await http.Response.WriteAsync(": subscribed\n\n", end.Token);
                await http.Response.Body.FlushAsync(end.Token);
                while (!end.IsCancellationRequested)
                {
                    using var tick = CancellationTokenSource.CreateLinkedTokenSource(end.Token);
                    tick.CancelAfter(KeepAlive);
                    string frame;
                    try
                    {
                        var m = await queue.Reader.ReadAsync(tick.Token);
                        frame = Frame(m);
                    }
                    catch (OperationCanceledException) when (!end.IsCancellationRequested)
                    {
                        frame = ": keep-alive\n\n";
                    }
                    await http.Response.WriteAsync(frame, end.Token);
                    await http.Response.Body.FlushAsync(end.Token);
                }
            }
            catch (OperationCanceledException) { }
            catch (System.IO.IOException) { }
            finally { broker.Unsubscribe(topic, queue); }
            return Results.Empty;
        });

        app.MapPost("/push/{topic}", async (string topic, HttpContext http) =>
        {
            if (!IsLocal(http)) return Results.Text("publishing is allowed from this machine only\n", statusCode: StatusCodes.Status403Forbidden);
            if (!ValidTopic(topic)) return RequestBody.Bad($"a topic is 1 to {MaxTopicLength} printable characters");
            var (json, refusal) = await RequestBody.ReadJsonAsync(http.Request, MaxBodyBytes);
            if (refusal is not null) return refusal;
            if (json is not JsonObject o) return RequestBody.Bad("body must be an object {\"sender\", \"text\"}");
            var sender = RequestBody.String(o, "sender", MaxSenderLength);
            var text = RequestBody.String(o, "text", MaxTextLength);
            if (string.IsNullOrEmpty(sender)) return RequestBody.Bad($"\"sender\" must be a string of 1 to {MaxSenderLength} characters");
            if (text is null) return RequestBody.Bad($"\"text\" must be a string of at most {MaxTextLength} characters");
            var (m, delivered) = broker.Publish(topic, sender, text);
            return Results.Text(new JsonObject { ["id"] = m.Id, ["delivered"] = delivered }.ToJsonString(), "application/json");
        });
    }

    internal static bool IsLocal(HttpContext http) => http.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);

    internal static bool ValidTopic(string topic)
    {
        if (topic.Length is 0 or > MaxTopicLength) return false;
        foreach (char c in topic)
            if (char.IsControl(c) || c == '/') return false;
        return true;
    }

    private static string Frame(PushBroker.Message m)
    {
        var data = new JsonObject
        {
            ["id"] = m.Id,
            ["sender"] = m.Sender,
            ["text"] = m.Text,
            ["time"] = m.Time.ToString("O", CultureInfo.InvariantCulture),
        }.ToJsonString();
        return new StringBuilder().Append("id: ").Append(m.Id).Append("\nevent: message\ndata: ").Append(data).Append("\n\n").ToString();
    }
}
