/*
 * Checks how the SDK's messaging client reads a server-sent event stream, with a LoopbackServer
 * playing the push endpoint from hand-written text. Each test registers its handler before it
 * subscribes to the topic "news", so that the first connection already finds it. Handlers choose
 * their answer by connection number, which scripts what a reconnect will meet. Received messages
 * collect in _got, and the tests step frames with FramesUntil until the expected ones are there.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Grendar.TestSupport;
using TolvaSDK;
using Xunit;

namespace Grendar.Sdk.Tests.Cloud;

/// <summary>The push reader against a hand-written event stream on a loopback port.</summary>
public sealed class PushReaderTests : IDisposable
{
    private const string Path = "/push/news";
    private readonly SdkFixture _f = new();
    private readonly LoopbackServer _server = new();
    private readonly CloudServices _services;
    private readonly List<PushMessage> _got = new();

    public PushReaderTests()
    {
        _services = new CloudServices(_server.Url(""));
        _services.Messaging.MessageReceived += (_, e) => _got.Add(e.Message);
    }

    /// <summary>
    /// The reader is stopped before the server goes, because it reconnects whenever a stream is
    /// lost.
    /// </summary>
    public void Dispose()
    {
        _services.Stop();
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Without a Content-Length the body lasts until the connection closes, which is what lets a
    /// stream stay open.
    /// </summary>
    private const string StreamHead = "HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nConnection: close\r\n\r\n";

    /// <summary>
    /// The second line end makes the blank line that completes an event; without it the reader
    /// would go on collecting lines.
    /// </summary>
    private static string Event(string id, string json, string nl) => $"id: {id}{nl}event: message{nl}data: {json}{nl}{nl}";

    /// <summary>Serves connection n (from 1) with <paramref name="body"/>(n); a connection whose body is not closing stays open.</summary>
    private void Serve(Func<int, string> body, Func<int, bool>? closes = null) =>
        _server.On(Path, async (s, ct) =>
        {
            // The count already includes the current connection, so the first one gets 1.
            int n = _server.Count(Path);
            await LoopbackServer.Write(s, StreamHead + body(n), ct);
            // Returning from the handler closes the connection, so a stream that should stay open
            // waits here until the server stops.
            if (closes?.Invoke(n) != true) await Task.Delay(Timeout.Infinite, ct);
        });

    /// <summary>
    /// The task is dropped on purpose: the tests wait for the messages themselves.
    /// </summary>
    private void Subscribe() => _ = _services.Messaging.SubscribeAsync("news");

    private string[] Senders() => _got.Select(m => m.From).ToArray();

    [Theory]
    [InlineData("\n")]
    [InlineData("\r")]
    [InlineData("\r\n")]
    public void RefusedMessages_AreLoggedAndSkipped_TheStreamGoesOn_WhateverTheLineEnds(string nl)
    {
        // Events 1, 4 and 5 must arrive. Event 2 holds a lone surrogate and event 3 is broken
        // JSON, which gives the two logged refusals, while the leading comment and the "other"
        // event are passed over without one.
        Serve(_ => ": hello" + nl + nl
            + Event("1", """{"id":1,"sender":"one","text":"a"}""", nl)
            + Event("2", """{"id":2,"sender":"lone","text":"\ud800"}""", nl)
            + Event("3", "{oops", nl)
            + Event("4", """{"id":1099511627776,"sender":"big","text":"b"}""", nl)
            + $"event: other{nl}data: {{\"sender\":\"not a message\"}}{nl}{nl}"
            + Event("5", """{"id":5,"sender":"two","text":"c"}""", nl));
        Subscribe();
        _f.FramesUntil(() => _got.Count >= 3, "three messages");
        Assert.Equal(new[] { "one", "big", "two" }, Senders());
        // This id is 2 to the power of 40, too large for an int, so it must be carried as a long.
        Assert.Equal(1099511627776L, _got[1].Id);
        Assert.Equal(2, _f.CountLines(l => l.StartsWith("push: a message on topic 'news' is refused")));
        Assert.Equal(1, _services.Messaging.OpenStreams);
    }

    [Fact]
    public void AfterAReconnect_IdsThatWentBackwards_AreDelivered_AndTheLastIdIsOnlyAHint()
    {
        // The first connection sends id 5 and closes; the second sends the lower id 1 and stays
        // open.
        Serve(n => n == 1
                ? Event("5", """{"id":5,"sender":"before","text":"x"}""", "\n")
                : Event("1", """{"id":1,"sender":"after1","text":"y"}""", "\n"),
            closes: n => n == 1);
        Subscribe();
        _f.FramesUntil(() => _got.Count >= 2, "the message after the restart");
        Assert.Equal(new[] { "before", "after1" }, Senders());
        // The last request is the reconnect, and it must name the id seen before, although the
        // server answers with a lower one.
        Assert.Contains("Last-Event-ID: 5\r\n", _server.LastHead(Path));
    }

    /// <summary>
    /// The second value is the start of the body. "data: " is followed by x's with no line end,
    /// giving one endless line; the empty start is followed by complete data lines with no blank
    /// line between them, giving one endless event.
    /// </summary>
    public static TheoryData<string, string> Floods => new()
    {
        { "a line that never ends", "data: " },
        { "an event that never ends", "" },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void AFlood_EndsTheStreamAtItsCap_AndTheNextStreamIsRead(string what, string start)
    {
        long sent = 0;
        var flooded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.On(Path, async (s, ct) =>
        {
            if (_server.Count(Path) > 1)
            {
                await LoopbackServer.Write(s, StreamHead + Event("9", """{"id":9,"sender":"after","text":"z"}""", "\n"), ct);
                await Task.Delay(Timeout.Infinite, ct);
                return;
            }
            await LoopbackServer.Write(s, StreamHead + start, ct);
            var chunk = Encoding.ASCII.GetBytes(start.Length > 0 ? new string('x', 16384) : string.Concat(Enumerable.Repeat("data: xxxxxxxxxxxxxxxx\n", 700)));
            // Writing fails once the client hangs up, and that ends the loop. The test reads sent
            // only after flooded completes, which comes after the last addition.
            try { while (true) { await s.WriteAsync(chunk, ct); sent += chunk.Length; } }
            catch (Exception) { flooded.TrySetResult(); }
        });
        Subscribe();
        _f.FramesUntil(() => flooded.Task.IsCompleted, $"the client to hang up on {what}");
        _f.FramesUntil(() => _got.Count == 1, "the message of the next stream");
        Assert.Equal("after", _got[0].From);
        // The figure counts what the socket accepted, including bytes still in buffers, so the
        // bound is loose: 32 MiB.
        Assert.True(sent < 32L << 20, $"{sent >> 20} MiB of {what} were read");
        Assert.True(_f.Logged(l => l.StartsWith("push: stream of topic 'news' lost (a") && l.Contains("over the limit")));
    }
}
