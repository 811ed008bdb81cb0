using System;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Grendar.Sdk.Tests.Advertising;

/// <summary>
/// A loopback HTTP server that answers every request with the status and Date header the test
/// sets (or none), and counts the requests. Stands in for a time source whose clock the test owns.
/// </summary>
internal sealed class TimeSourceServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private int _hits;

    /// <summary>The Date header to send; null sends none.</summary>
    public volatile string? Date;
    public volatile int Status = 200;
    public int Hits => Volatile.Read(ref _hits);
    public string Url { get; }

    public TimeSourceServer()
    {
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>An address on which nothing listens.</summary>
    public static string ClosedUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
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
            var s = c.GetStream();
            var buf = new byte[4096];
            var seen = new StringBuilder();
            while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n;
                try { n = await s.ReadAsync(buf, _stop.Token); }
                catch (Exception) { return; }
                if (n == 0) return;
                seen.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            Interlocked.Increment(ref _hits);
            var date = Date;
            var head = $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Error")}\r\n" + (date is null ? "" : $"Date: {date}\r\n") + "Content-Length: 2\r\nConnection: close\r\n\r\nok";
            var bytes = Encoding.ASCII.GetBytes(head);
            try { await s.WriteAsync(bytes, _stop.Token); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
