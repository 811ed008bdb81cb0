/*
 * Accepts loopback connections and hands each one to the handler registered for its request path.
 * The accept loop starts in the constructor, and each connection is served by its own task. A
 * handler writes raw bytes to the stream, and the connection closes when it returns, so returning
 * early is how a body gets cut short.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Grendar.Platform.Tests.Web;

/// <summary>
/// A loopback HTTP server that misbehaves on purpose, one way per path. Written on raw sockets so it
/// can do what a well-behaved server library never would.
/// </summary>
internal sealed class HostileServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Url reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, Func<Stream, CancellationToken, Task>> _routes = new();
    public int Requests;

    public HostileServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    /// <summary>
    /// Registering a path again replaces its handler. Returning the server lets calls be chained.
    /// </summary>
    public HostileServer On(string path, Func<Stream, CancellationToken, Task> handler) { _routes[path] = handler; return this; }

    /// <summary>
    /// The head must hold the status line and headers, each ended by a line break, but not the
    /// blank line: the length, the close header and the blank line are added here.
    /// </summary>
    public HostileServer On(string path, string head, byte[] body) =>
        On(path, async (s, ct) =>
        {
            await Write(s, head + $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n", ct);
            await s.WriteAsync(body, ct);
        });

    public static Task Write(Stream s, string text, CancellationToken ct) => s.WriteAsync(Encoding.ASCII.GetBytes(text), ct).AsTask();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            // Cancelling the token or stopping the listener makes the wait throw, which ends the
            // loop.
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a handler that stalls does not keep the next client waiting.
            _ = Serve(c);
        }
    }

    private async Task Serve(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var path = await ReadRequestPath(s);
                Interlocked.Increment(ref Requests);
                if (path is not null && _routes.TryGetValue(path, out var h)) await h(s, _stop.Token);
                else await Write(s, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", _stop.Token);
            }
            catch (Exception) { /* the client hung up: that is what most of these tests want */ }
        }
    }

    private static async Task<string?> ReadRequestPath(Stream s)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        // Reads one byte at a time up to the blank line that ends the headers. A client that hangs
        // up early or sends more than 16384 characters gives null, which Serve answers with 404.
        while (!sb.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(one) == 0) return null;
            sb.Append((char)one[0]);
            if (sb.Length > 16384) return null;
        }
        // "GET /t HTTP/1.1" splits into three parts, of which "/t" is the path.
        var first = sb.ToString().Split("\r\n")[0].Split(' ');
        return first.Length >= 2 ? first[1] : null;
    }

    public void Dispose()
    {
        // Handlers waiting on the token are released first, then the port is closed.
        _stop.Cancel();
        _listener.Stop();
    }
}
