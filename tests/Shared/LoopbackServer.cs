using System;
using System.Collections.Concurrent;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Grendar.TestSupport;

/// <summary>
/// A loopback HTTP server on raw sockets, so a test can answer the way a well-behaved server library
/// never would. Each connection carries one request: its head is read (at most 16 KiB), the request is
/// counted under its path, and the handler for that path (or the fallback, or a 404) writes whatever it
/// likes before the connection closes. A client that hangs up is what most callers want, so it is not an error.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    public const int MaxHeadBytes = 16384;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Func<Stream, CancellationToken, Task>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _heads = new(StringComparer.Ordinal);
    private readonly Func<string, Stream, CancellationToken, Task>? _fallback;
    private int _requests;

    /// <param name="fallback">Answers every path that has no handler of its own; without it such paths get a 404.</param>
    public LoopbackServer(Func<string, Stream, CancellationToken, Task>? fallback = null)
    {
        _fallback = fallback;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Requests whose head arrived, whatever their path.</summary>
    public int Requests => Volatile.Read(ref _requests);
    public int Count(string path) => _counts.TryGetValue(path, out var n) ? n : 0;
    /// <summary>The request head (request line and headers) of the latest request for <paramref name="path"/>.</summary>
    public string? LastHead(string path) => _heads.TryGetValue(path, out var h) ? h : null;

    public LoopbackServer On(string path, Func<Stream, CancellationToken, Task> handler) { _routes[path] = handler; return this; }

    /// <summary>Answers <paramref name="path"/> with <paramref name="head"/> (status line and headers), the body's length and the body.</summary>
    public LoopbackServer On(string path, string head, byte[] body) =>
        On(path, async (s, ct) =>
        {
            await Write(s, head + $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n", ct);
            await s.WriteAsync(body, ct);
        });

    public static Task Write(Stream s, string text, CancellationToken ct) => s.WriteAsync(Encoding.ASCII.GetBytes(text), ct).AsTask();

    /// <summary>A free loopback port: bound, read and released, so nothing listens on it.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    private async Task Serve(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var (path, head) = await ReadRequestHead(s, _stop.Token);
                if (path is not null)
                {
                    _heads[path] = head;
                    Interlocked.Increment(ref _requests);
                    _counts.AddOrUpdate(path, 1, static (_, n) => n + 1);
                    if (_routes.TryGetValue(path, out var h)) { await h(s, _stop.Token); return; }
                    if (_fallback is not null) { await _fallback(path, s, _stop.Token); return; }
                }
                await Write(s, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", _stop.Token);
            }
            catch (Exception) { /* the client hung up, or the server is stopping */ }
        }
    }

    /// <summary>The path of the request line and the head, or a null path when the head ends early, runs past the cap or has no path.</summary>
    private static async Task<(string? path, string head)> ReadRequestHead(Stream s, CancellationToken ct)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await s.ReadAsync(one, ct) == 0) return (null, "");
            head.Append((char)one[0]);
            if (head.Length > MaxHeadBytes) return (null, "");
        }
        var text = head.ToString();
        var first = text.Split("\r\n")[0].Split(' ');
        return (first.Length >= 2 ? first[1] : null, text);
    }

    private static bool EndsWithBlankLine(StringBuilder b) =>
        b.Length >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
