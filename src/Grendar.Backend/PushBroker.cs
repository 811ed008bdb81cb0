using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Channels;

namespace Grendar.Backend;

/// <summary>
/// Push messages by topic: every subscriber of a topic gets each message published on it. A slow
/// subscriber's queue is bounded (its oldest messages go first), each topic remembers its last messages
/// so a client that reconnects with the id it saw last misses nothing, and the number of open streams is capped.
/// </summary>
public sealed class PushBroker
{
    public const int MaxSubscribers = 1000;
    public const int QueuePerSubscriber = 64;
    public const int RememberedPerTopic = 64;
    public const int MaxTopics = 1000;

    public sealed record Message(long Id, string Topic, string Sender, string Text, DateTime Time);

    private sealed class Topic
    {
        public readonly List<Channel<Message>> Subscribers = new();
        public readonly Queue<Message> Recent = new();
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Topic> _topics = new(StringComparer.Ordinal);
    private long _nextId;
    private int _subscribers;

    public int SubscriberCount { get { lock (_gate) return _subscribers; } }

    /// <summary>
    /// A queue of the topic's messages from now on (and those after <paramref name="lastSeenId"/> that
    /// are still remembered), or null when the server already holds as many streams as it allows.
    /// </summary>
    public Channel<Message>? Subscribe(string topic, long? lastSeenId)
    {
        var ch = Channel.CreateBounded<Message>(new BoundedChannelOptions(QueuePerSubscriber)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
            SingleReader = true,
        });
        lock (_gate)
        {
            if (_subscribers >= MaxSubscribers) return null;
            var t = GetOrAdd(topic);
            if (t is null) return null;
            if (lastSeenId is { } seen)
                foreach (var m in t.Recent)
                    if (m.Id > seen) ch.Writer.TryWrite(m);
            t.Subscribers.Add(ch);
            _subscribers++;
        }
        return ch;
    }

    public void Unsubscribe(string topic, Channel<Message> ch)
    {
        lock (_gate)
        {
            if (_topics.TryGetValue(topic, out var t) && t.Subscribers.Remove(ch)) _subscribers--;
        }
        ch.Writer.TryComplete();
    }

    public sealed record TopicState(string Name, int Streams, IReadOnlyList<Message> Recent);

    /// <summary>Each known topic with its open streams and the messages it still remembers (oldest first).</summary>
    public List<TopicState> Snapshot()
    {
        lock (_gate)
        {
            var list = new List<TopicState>(_topics.Count);
            foreach (var (name, t) in _topics) list.Add(new TopicState(name, t.Subscribers.Count, t.Recent.ToArray()));
            return list;
        }
    }

    /// <summary>Publishes one message; returns it and how many open streams it was queued on.</summary>
    public (Message message, int delivered) Publish(string topic, string sender, string text)
    {
        lock (_gate)
        {
            var m = new Message(++_nextId, topic, sender, text, DateTime.UtcNow);
            var t = GetOrAdd(topic);
            if (t is null) return (m, 0);
            t.Recent.Enqueue(m);
            while (t.Recent.Count > RememberedPerTopic) t.Recent.Dequeue();
            int n = 0;
            foreach (var s in t.Subscribers)
                if (s.Writer.TryWrite(m)) n++;
            return (m, n);
        }
    }

    private Topic? GetOrAdd(string topic)
    {
        if (_topics.TryGetValue(topic, out var t)) return t;
        if (_topics.Count >= MaxTopics)
        {
            // Forget a topic nobody listens to before refusing a new one.
            string? idle = null;
            foreach (var (k, v) in _topics)
                if (v.Subscribers.Count == 0) { idle = k; break; }
            if (idle is null) return null;
            _topics.Remove(idle);
        }
        return _topics[topic] = new Topic();
    }
}
