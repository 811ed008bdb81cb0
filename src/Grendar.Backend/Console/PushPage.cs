/*
 * Sends push messages from a form and shows recent messages and open streams. The POST handler
 * checks the fields, publishes, records the action and redirects to the GET route with the new id
 * and the stream count, which become the notice there. A refused message skips publishing and
 * renders the page with status 400 and the typed values kept. Render serves both routes and reads
 * the streams and messages anew on each call, so the page shows the state at the time of the
 * request.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Grendar.Backend;

/// <summary>The push page: send a message to a topic, the last messages with their ids, and the open streams per topic.</summary>
internal static class PushPage
{
    /// <summary>The topic the game subscribes to.</summary>
    public const string GameTopic = "Request receive message.";
    /// <summary>
    /// Bounds the message list and also the per-topic message counts, which are taken from the same
    /// list.
    /// </summary>
    public const int ShownMessages = 30;

    public static void Map(RouteGroupBuilder group, ConsoleApp console)
    {
        // A notice appears only when the query has a sent id; a missing delivered count is shown
        // as 0.
        group.MapGet("/push", Task<IResult> (HttpContext http, long? sent, int? delivered) => console.Get(http, (s, csrf) =>
            Render(http, console, s, csrf, sent is { } id ? $"Message #{id} sent; it was queued on {delivered ?? 0} open stream(s)." : null,
                null, new List<string>(), StatusCodes.Status200OK)));

        group.MapPost("/push", Task<IResult> (HttpContext http) => console.Post(http, async (s, form) =>
        {
            // Topic and sender are trimmed before the check, so spaces around a topic do not make
            // it a different one. The text is passed on exactly as typed.
            string topic = form["topic"].ToString().Trim(), sender = form["sender"].ToString().Trim(), text = form["text"].ToString();
            var why = ConsoleData.CheckPush(topic, sender, text);
            // Passing the form lets Render fill the fields with what was typed, so a refused
            // message need not be written again.
            if (why is not null) return await Render(http, console, s, console.Token(http), null, form, new List<string> { why }, StatusCodes.Status400BadRequest);
            var (id, delivered) = await console.Data.Publish(topic, sender, text);
            // Recorded after publishing, because the id and the stream count exist only then. The
            // entry names the topic and leaves out the message text.
            console.Data.Record("push.send", $"#{id} to '{topic}' ({delivered} stream(s))");
            // The invariant culture keeps the formatting of the numbers in the address independent
            // of the server's locale.
            return ConsoleApp.SeeOther(string.Create(CultureInfo.InvariantCulture, $"/push?sent={id}&delivered={delivered}"));
        }));
    }

    private static async Task<IResult> Render(HttpContext http, ConsoleApp console, ConsoleSessions.Session s, string csrf, string? notice,
        IFormCollection? form, List<string> errors, int status)
    {
        var streams = await console.Data.StreamsPerTopic();
        var messages = await console.Data.RecentMessages(ShownMessages);
        var sb = new StringBuilder();
        sb.Append(Html.Notice(notice)).Append(Html.Errors(errors));
        // The defaults apply only when form is null, that is on a GET. After a refused post an
        // emptied topic stays empty, because a missing or blank field reads as "" and not as null.
        sb.Append($"""
            <section aria-labelledby="send-title">
            <h2 id="send-title">Send a message</h2>
            <form method="post" action="{ConsoleEndpoints.Root}/push">
            {Html.Csrf(csrf)}
            <div class="row">
            <div><label for="topic">Topic</label><input type="text" id="topic" name="topic" required maxlength="{PushEndpoints.MaxTopicLength}" size="30" value="{Html.E(form?["topic"].ToString() ?? GameTopic)}"></div>
            <div><label for="sender">Sender</label><input type="text" id="sender" name="sender" required maxlength="{PushEndpoints.MaxSenderLength}" value="{Html.E(form?["sender"].ToString() ?? "console")}"></div>
            </div>
            <p><label for="text">Text</label><textarea id="text" name="text" rows="3" maxlength="{PushEndpoints.MaxTextLength}">{Html.E(form?["text"].ToString() ?? "")}</textarea></p>
            <p class="muted">The game listens on “{Html.E(GameTopic)}”.</p>
            <p><button type="submit">Send</button></p>
            </form>
            </section>
            """);

        // Every topic with a stream open, and those of the last messages.
        var topics = new List<(string topic, int streams)>(streams);
        // Topics with open streams come first; a topic known only from a message is added with 0
        // streams, and once added it is not added again. With A on 2 streams and messages to B, B
        // and A, the list is A 2, B 0.
        foreach (var m in messages)
            if (!topics.Exists(t => t.topic == m.Topic)) topics.Add((m.Topic, 0));
        sb.Append("<section aria-labelledby=\"topics-title\"><h2 id=\"topics-title\">Topics</h2>");
        if (topics.Count == 0) sb.Append("<p>No stream is open and no message has been sent.</p>");
        else
        {
            sb.Append("<div class=\"scroll\"><table id=\"topics\"><thead><tr><th scope=\"col\">Topic</th><th scope=\"col\" class=\"num\">Open streams</th><th scope=\"col\" class=\"num\">Of the last messages</th></tr></thead><tbody>");
            // The last column counts only the messages fetched for this page, so it is not a
            // topic's total. A topic with open streams and no recent message shows 0.
            foreach (var (topic, n) in topics)
                sb.Append($"<tr><th scope=\"row\" class=\"wrap\">{Html.E(topic)}</th><td class=\"num\">{n}</td><td class=\"num\">{messages.Count(m => m.Topic == topic)}</td></tr>");
            sb.Append("</tbody></table></div>");
        }
        sb.Append("</section>");
        sb.Append("<section aria-labelledby=\"messages-title\"><h2 id=\"messages-title\">Last messages</h2>");
        // Tested apart from the topics, since a stream can be open before any message has been
        // sent.
        if (messages.Count == 0) sb.Append("<p>No message yet.</p>");
        else
        {
            sb.Append("<div class=\"scroll\"><table id=\"messages\" class=\"stack\"><thead><tr><th scope=\"col\" class=\"num\">Id</th><th scope=\"col\">Sent</th><th scope=\"col\">Topic</th><th scope=\"col\">Sender</th><th scope=\"col\">Text</th></tr></thead><tbody>");
            foreach (var m in messages)
                sb.Append($"<tr><td data-label=\"Id\">{m.Id}</td><td data-label=\"Sent\">{Html.Time(m.TimeUtc, s.Zone)}</td><td class=\"wrap\" data-label=\"Topic\">{Html.E(m.Topic)}</td><td class=\"wrap\" data-label=\"Sender\">{Html.E(m.Sender)}</td><td class=\"wrap\" data-label=\"Text\">{Html.E(m.Text)}</td></tr>");
            sb.Append("</tbody></table></div>");
        }
        sb.Append("</section>");
        return console.Document(http, "Push", "/push", s, sb.ToString(), status);
    }
}
