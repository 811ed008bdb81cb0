using System;
using System.Collections.Generic;
using System.Threading.Channels;

namespace Grendar.Backend;

/// <summary>
/// This instance's open push streams by topic: every stream of a topic gets each message delivered on
/// it. A slow stream's queue is bounded (its oldest messages go first). Streams are capped in all, per
/// installation and per address, so one client cannot hold every stream of the server.
/// </summary>
public sealed class PushBroker
{
    public const int MaxSubscribers = 1000;
    public const int QueuePerSubscriber = 64;
    public const int MaxTopics = 1000;

    public sealed class Subscription
    {
        internal Subscription(PushBroker owner, string topic, string installation, string address)
        {
            Owner = owner;
            Topic = topic;
            Installation = installation;
            Address = address;
            Queue = Channel.CreateBounded<PushMessage>(new BoundedChannelOptions(QueuePerSubscriber)
            {
                FullMode = BoundedChannelFullMode.DropOldest,
                SingleReader = true,
            });
        }
        public PushBroker Owner { get; }
        public string Topic { get; }
        public string Installation { get; }
        public string Address { get; }
        public Channel<PushMessage> Queue { get; }
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, List<Subscription>> _topics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _perInstallation = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private int _subscribers;

    public int SubscriberCount { get { lock (_gate) return _subscribers; } }

    /// <summary>Open streams per topic on this instance (topics without a stream are left out).</summary>
    public Dictionary<string, int> StreamCountsByTopic()
    {
        lock (_gate)
        {
            var counts = new Dictionary<string, int>(_topics.Count, StringComparer.Ordinal);
            foreach (var (topic, subs) in _topics) if (subs.Count > 0) counts[topic] = subs.Count;
            return counts;
        }
    }

    /// <summary>A new stream of the topic, or null with the reason when a cap is reached.</summary>
    public (Subscription? sub, string why) Subscribe(string topic, string installation, string address, ClientLimits limits)
    {
        lock (_gate)
        {
            if (_subscribers >= MaxSubscribers) return (null, "too many open streams on this server");
            if (_perInstallation.GetValueOrDefault(installation) >= limits.StreamsPerInstallation)
                return (null, $"at most {limits.StreamsPerInstallation} open streams per installation");
            if (_perAddress.GetValueOrDefault(address) >= limits.StreamsPerAddress)
                return (null, $"at most {limits.StreamsPerAddress} open streams per address");
            if (!_topics.TryGetValue(topic, out var subs))
            {
                if (_topics.Count >= MaxTopics && !ForgetIdleTopic()) return (null, "too many topics open on this server");
                _topics[topic] = subs = new List<Subscription>();
            }
            var s = new Subscription(this, topic, installation, address);
            subs.Add(s);
            _subscribers++;
            _perInstallation[installation] = _perInstallation.GetValueOrDefault(installation) + 1;
            _perAddress[address] = _perAddress.GetValueOrDefault(address) + 1;
            return (s, "");
        }
    }

    public void Unsubscribe(Subscription s)
    {
        lock (_gate)
        {
            if (_topics.TryGetValue(s.Topic, out var subs) && subs.Remove(s))
            {
                _subscribers--;
                Decrement(_perInstallation, s.Installation);
                Decrement(_perAddress, s.Address);
                if (subs.Count == 0) _topics.Remove(s.Topic);
            }
        }
        s.Queue.Writer.TryComplete();
    }

    /// <summary>Queues the message on this instance's streams of its topic; returns how many.</summary>
    public int Deliver(PushMessage m)
    {
        lock (_gate)
        {
            if (!_topics.TryGetValue(m.Topic, out var subs)) return 0;
            int n = 0;
            foreach (var s in subs)
                if (s.Queue.Writer.TryWrite(m)) n++;
            return n;
        }
    }

    private static void Decrement(Dictionary<string, int> counts, string key)
    {
        if (counts.TryGetValue(key, out var n)) { if (n <= 1) counts.Remove(key); else counts[key] = n - 1; }
    }

    private bool ForgetIdleTopic()
    {
        foreach (var (k, v) in _topics)
            if (v.Count == 0) { _topics.Remove(k); return true; }
        return false;
    }
}
