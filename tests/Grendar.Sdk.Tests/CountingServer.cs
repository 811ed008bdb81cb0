/*
 * Answers HTTP requests on a loopback port with one fixed text and keeps a count per path for
 * tests to read. The constructor starts listening before it returns, so the port in Url is already
 * known. An accept loop hands each connection to its own unawaited task, which is why the counts
 * sit in a concurrent dictionary; Dispose cancels the token those tasks share.
 */
using System;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Grendar.Sdk.Tests;

/// <summary>A loopback HTTP server that counts the requests per path and answers each with a one-line text.</summary>
internal sealed class CountingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, int> _counts = new();

    public CountingServer()
    {
        _listener.Start();
        _ = Accept();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";
    public int Count(string path) => _counts.TryGetValue(path, out var n) ? n : 0;

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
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
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads a byte at a time up to the blank line that ends the request head; the
                // 16384 limit stops a head that never ends.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16384)
                {
                    if (await s.ReadAsync(one, _stop.Token) == 0) return;
                    head.Append((char)one[0]);
                }
                // "GET /a?x=1 HTTP/1.1" splits at the spaces to "/a?x=1", so a query string is
                // part of the counted key.
                var parts = head.ToString().Split(' ');
                var path = parts.Length > 1 ? parts[1] : "";
                // Counted before the answer is written, so a client that has its answer finds its
                // request in Count.
                _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
                const string body = "header line only";
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"), _stop.Token);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
